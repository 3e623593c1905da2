using Heavyworks.Engine;

namespace Heavyworks.Game.UI;

/// <summary>Opens one of the menu's panels at the start.</summary>
public sealed class MenuPreview : Component
{
    public Func<UIController, SceneObject?>? panel;

    protected override void OnFirstFrame()
    {
        if (Scene.FindComponent<UIController>() is { } panels && panel is not null)
        {
            panels.ShowOnly(panel(panels));
        }
    }
}
