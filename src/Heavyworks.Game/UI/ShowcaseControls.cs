using Heavyworks.Engine;
using Heavyworks.Engine.Input;

namespace Heavyworks.Game.UI;

/// <summary>Shows the pause label while game time is stopped, and goes back to the menu on a key.</summary>
public sealed class ShowcaseControls : Component
{
    public SceneObject? pausedLabel;
    public Key menuKey = Key.M;
    public string menuScene = "Menu";

    protected override void OnFrame()
    {
        bool paused = Time.Scale <= 0f;
        if (pausedLabel is not null && pausedLabel.ActiveSelf != paused)
        {
            pausedLabel.SetActive(paused);
        }
        if (Input.WasKeyPressed(menuKey))
        {
            Time.Scale = 1f;
            Scenes.Load(menuScene);
        }
    }
}
