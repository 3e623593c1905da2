using Heavyworks.Engine;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.UI;

/// <summary>
/// A HUD button that turns a press into one messenger event with no payload, sent whether or not anyone listens.
/// It knows nothing of its listeners. <see cref="Click"/> is bound to the click of the <see cref="UiButton"/> on the
/// same object when the component is created (and again at its first frame, for buttons added later); scene code
/// does not bind it a second time.
/// </summary>
public abstract class HudEventButton : Component
{
    /// <summary>The event this button sends.</summary>
    protected abstract string EventName { get; }

    /// <summary>Sends the button's event.</summary>
    public void Click() => Messenger.Broadcast(EventName, MessengerMode.DONT_REQUIRE_LISTENER);

    protected override void OnCreate() => HudButtonBinding.Bind(this, Click);

    protected override void OnFirstFrame() => HudButtonBinding.Bind(this, Click);

    protected override void OnDestroyed() => HudButtonBinding.Unbind(this, Click);
}

/// <summary>"PLAY_CLICKED": the HUD resumes the game.</summary>
public sealed class PlayButton : HudEventButton
{
    protected override string EventName => UIEvents.PLAY_CLICKED;
}

/// <summary>"PAUSE_CLICKED": the HUD pauses the game.</summary>
public sealed class PauseButton : HudEventButton
{
    protected override string EventName => UIEvents.PAUSE_CLICKED;
}

/// <summary>"RESTAR_CLICKED": the HUD restarts the level.</summary>
public sealed class Restart : HudEventButton
{
    protected override string EventName => UIEvents.RESTART_CLICKED;
}

/// <summary>"MENU_CLICKED": the HUD goes back to the menu.</summary>
public sealed class MenuButton : HudEventButton
{
    protected override string EventName => UIEvents.MENU_CLICKED;
}

/// <summary>"NEXT_LEVEL_CLICKED": the HUD moves on to the next level (the audio manager plays no click for it).</summary>
public sealed class NextLevelButton : HudEventButton
{
    protected override string EventName => UIEvents.NEXT_LEVEL_CLICKED;
}

/// <summary>"CAMERA_CLICKED": the camera manager switches to the next view.</summary>
public sealed class CameraButton : HudEventButton
{
    protected override string EventName => UIEvents.CAMERA_CLICKED;
}

/// <summary>"GRABB_CLICKED": nobody needs to listen; the hook grabs by contact.</summary>
public sealed class GrabbButton : HudEventButton
{
    protected override string EventName => UIEvents.GRABB_CLICKED;
}

/// <summary>Binds a HUD control's click handler to the button on its own object, at most once.</summary>
internal static class HudButtonBinding
{
    public static void Bind(Component c, Action click)
    {
        if (c.GetComponent<UiButton>() is { } button)
        {
            // Remove first: binding again (a copy made from a template, a later first frame) never doubles the click.
            button.Clicked -= click;
            button.Clicked += click;
        }
    }

    public static void Unbind(Component c, Action click)
    {
        if (c.GetComponent<UiButton>() is { } button)
        {
            button.Clicked -= click;
        }
    }
}
