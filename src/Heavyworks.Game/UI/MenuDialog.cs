using Heavyworks.Engine;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.UI;

/// <summary>
/// A small question or notice over the menu, on a canvas of its own above the menu's panels, so that the keyboard and
/// pad focus stays on its buttons while it shows and Escape presses its back button.
/// </summary>
public sealed class MenuDialog : Component
{
    /// <summary>Drawn over the menu and the promotion banner, under the ads.</summary>
    public const int SortOrder = 100;

    /// <summary>The notice's changing words, when it has any.</summary>
    public UiText? body;

    public bool IsShown => Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);

    /// <summary>Shows the dialog with <paramref name="text"/> as its changing words.</summary>
    public void Show(string text)
    {
        if (body is not null)
        {
            body.Text = text;
        }
        Owner.SetActive(true);
    }

    public void Hide() => Owner.SetActive(false);
}
