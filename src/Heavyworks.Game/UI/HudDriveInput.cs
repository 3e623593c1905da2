using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;
using Heavyworks.Game.Machines;
using Heavyworks.Engine.Vehicles;

namespace Heavyworks.Game.UI;

/// <summary>A button that reports whether a pointer holds it down (pedals, steering arrows, handbrake).</summary>
public sealed class HeldButton : Component
{
    public bool held;

    protected override void OnPointerDown(PointerEvent e) => held = true;

    protected override void OnPointerUp(PointerEvent e) => held = false;

    protected override void OnDisabled() => held = false;
}

/// <summary>
/// Feeds the on-screen driving controls into the player's driving controller on top of the keys and pads: the gas
/// and brake pedals, the steering arrows or the steering wheel, and the handbrake. Runs after the frame's input has
/// been written, so a held on-screen control wins over a key at rest. Shows the arrows or the wheel by the machine's
/// steering type (neither for tilt steering).
/// </summary>
public sealed class HudDriveInput : Component
{
    public HeldButton? gas;
    public HeldButton? brake;
    public HeldButton? left;
    public HeldButton? right;
    public HeldButton? handbrake;

    /// <summary>The wheel: a joystick whose sideways travel is the wheel's turn.</summary>
    public UiJoystick? wheel;

    public SceneObject? arrowsGroup;
    public SceneObject? wheelGroup;

    protected override void OnAfterFrame()
    {
        var players = Managers.Player;
        var player = players is null || players.IsDestroyed ? null : players.player;
        var controller = player is null ? null : player.GetComponent<DrivingController>();
        if (controller is null)
        {
            return;
        }
        ShowSteering(controller);
        bool panel = players!.GetComponent<PlayerDriveInput>()?.panelShown ?? false;
        if (players.driveRegime != PlayerManager.PlayerState.Drive || panel || controller.excavatorMode)
        {
            return;
        }
        if (Held(gas))
        {
            controller.Throttle = 1f;
        }
        if (Held(brake))
        {
            controller.Brake = 1f;
        }
        float arrows = (Held(right) ? 1f : 0f) - (Held(left) ? 1f : 0f);
        if (arrows != 0f)
        {
            controller.Steer = arrows;
        }
        if (wheel is not null && wheel.Pressed)
        {
            controller.WheelSteer = Math.Clamp(wheel.Value.X, -1f, 1f);
        }
        if (Held(handbrake))
        {
            controller.Handbrake = 1f;
        }
    }

    private void ShowSteering(DrivingController controller)
    {
        bool useWheel = !controller.UseAccelerometer && controller.UseSteeringWheel;
        bool useArrows = !controller.UseAccelerometer && !controller.UseSteeringWheel;
        Show(arrowsGroup, useArrows);
        Show(wheelGroup, useWheel);
    }

    private static bool Held(HeldButton? b) => b is not null && b.IsActiveAndEnabled && b.held;

    private static void Show(SceneObject? o, bool on)
    {
        if (o is not null && !o.IsDestroyed && o.ActiveSelf != on)
        {
            o.SetActive(on);
        }
    }
}

/// <summary>
/// The gear selector's toggle: the forward indicator's button puts the machine in reverse and shows the reverse
/// indicator, and the other way round; gears chosen by key show too. When the selector is shown or hidden (the HUD
/// resets it after a pause) the machine goes back to the forward gear with the picture.
/// </summary>
public sealed class GearToggle : Component
{
    public DefaultGear? display;

    protected override void OnCreate()
    {
        display ??= GetComponent<DefaultGear>();
        Bind(display?.gearDButton, ToReverse);
        Bind(display?.gearRButton, ToForward);
    }

    protected override void OnEnabled() => SetGear(GearSelector.Forward, show: false);

    protected override void OnDisabled() => SetGear(GearSelector.Forward, show: false);

    protected override void OnDestroyed()
    {
        if (display?.gearDButton is { } d)
        {
            d.Clicked -= ToReverse;
        }
        if (display?.gearRButton is { } r)
        {
            r.Clicked -= ToForward;
        }
    }

    protected override void OnFrame()
    {
        if (Controller() is { } c && display is not null)
        {
            bool reverseShown = display.gearR is not null && display.gearR.ActiveSelf;
            bool reverse = c.Selector == GearSelector.Reverse;
            if (reverse != reverseShown)
            {
                Display(reverse);
            }
        }
    }

    private void ToReverse() => SetGear(GearSelector.Reverse, show: true);

    private void ToForward() => SetGear(GearSelector.Forward, show: true);

    private void SetGear(GearSelector gear, bool show)
    {
        if (Controller() is { } c)
        {
            c.Selector = gear;
        }
        if (show)
        {
            Display(gear == GearSelector.Reverse);
        }
    }

    private void Display(bool reverse)
    {
        if (display is null)
        {
            return;
        }
        Set(display.gearD, display.gearDImage, display.gearDButton, !reverse);
        Set(display.gearR, display.gearRImage, display.gearRButton, reverse);
    }

    private static void Set(SceneObject? o, UiImage? image, UiButton? button, bool on)
    {
        if (o is not null && !o.IsDestroyed)
        {
            o.SetActive(on);
        }
        if (image is not null)
        {
            image.Enabled = on;
        }
        if (button is not null)
        {
            button.Enabled = on;
        }
    }

    private static DrivingController? Controller()
    {
        var players = Managers.Player;
        var player = players is null || players.IsDestroyed ? null : players.player;
        return player is null ? null : player.GetComponent<DrivingController>();
    }

    private static void Bind(UiButton? button, Action a)
    {
        if (button is not null)
        {
            button.Clicked -= a;
            button.Clicked += a;
        }
    }
}

/// <summary>
/// The pause key (Escape, the pad's Start): pauses through the HUD's pause button, and while the pause panel shows,
/// plays on through its play button — one of the two per press, never both.
/// </summary>
public sealed class HudPauseKey : Component
{
    public UiButton? pauseButton;
    public UiButton? playButton;
    public SceneObject? pausePanel;

    protected override void OnFrame()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is null || !bindings.WasActionPressed(GameBindings.Pause))
        {
            return;
        }
        if (pausePanel is not null && pausePanel.ActiveInHierarchy)
        {
            playButton?.Click();
        }
        else
        {
            pauseButton?.Click();
        }
    }
}
