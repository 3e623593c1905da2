using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>
/// A small strip that tells the player their progress cannot be saved, for a few seconds of real time, without
/// pausing anything or catching the pointer. Shows the first failure of the run only (<see cref="SaveProblem"/>).
/// </summary>
public sealed class SaveNotice : Component
{
    /// <summary>Seconds of real time the notice stays on screen.</summary>
    public const float ShowSeconds = 8f;

    /// <summary>The strip shown and hidden.</summary>
    public SceneObject? panel;

    /// <summary>The strip's words.</summary>
    public UiText? text;

    private float left;

    public bool IsShowing => panel is { ActiveSelf: true };

    protected override void OnFrame()
    {
        if (IsShowing)
        {
            left -= Time.UnscaledDeltaTime;
            if (left <= 0f)
            {
                panel!.SetActive(false);
            }
            return;
        }
        if (panel is null || text is null || SaveProblem.Take() is not { } reason)
        {
            return;
        }
        text.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.Get("SaveFailed"), reason);
        left = ShowSeconds;
        panel.SetActive(true);
    }
}
