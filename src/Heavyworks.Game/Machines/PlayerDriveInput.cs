using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Feeds the player's driving controller from the bound keys, pedals and sticks while the machine is in its drive
/// regime, and keeps the active binding sets matched to the machine and regime. Tilt steering, which a phone reads
/// from its accelerometer, is read on the desktop from the gamepad's left stick when it is pushed, and otherwise from
/// the mouse's sideways position in the window (centre straight, the outer fifths full lock).
/// </summary>
public sealed class PlayerDriveInput : Component
{
    /// <summary>Share of the window width from the centre at which the mouse gives full tilt lock.</summary>
    public const float MouseTiltRange = 0.3f;

    /// <summary>While true (a pause, win or lose panel shows), only the panel's bindings are active.</summary>
    public bool panelShown;

    /// <summary>While true (a controls card shows), only the card's bindings are active and the machine rests.</summary>
    public bool cardShown;

    private DrivingController? fed;
    private (VehicleType Type, PlayerManager.PlayerState Regime, bool Panel, bool Card, SceneObject? Player)? applied;

    protected override void OnFrame()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        var players = Managers.Player;
        var player = players is null ? null : players.player;
        if (bindings is null || players is null || player is null)
        {
            Release();
            return;
        }

        var regime = players.driveRegime;
        // A full-screen ad takes the keys and pads away from the machine and the panels until it closes.
        bool adShown = Replays.PlaySession.FullScreenAdShows(bindings);
        var state = (players.currentType, regime, panelShown || adShown, cardShown, (SceneObject?)player);
        if (applied != state)
        {
            applied = state;
            if (adShown)
            {
                bindings.ActivateOnly();
            }
            else
            {
                GameBindings.Activate(bindings, players.currentType.ToString(), regime != PlayerManager.PlayerState.Drive, panelShown, cardShown);
            }
        }

        var controller = player.GetComponent<DrivingController>();
        if (!ReferenceEquals(controller, fed))
        {
            Release();
            fed = controller;
        }
        if (controller is null || controller.excavatorMode)
        {
            // The excavator reads its own travel axes.
            return;
        }
        if (regime != PlayerManager.PlayerState.Drive || panelShown || adShown || cardShown)
        {
            Rest(controller);
            return;
        }

        controller.Throttle = Math.Clamp(bindings.GetBoundAxis(GameBindings.Throttle), 0f, 1f);
        controller.Brake = Math.Clamp(bindings.GetBoundAxis(GameBindings.Brake), 0f, 1f);
        float steer = Math.Clamp(bindings.GetBoundAxis(GameBindings.Steer), -1f, 1f);
        controller.Steer = steer;
        controller.WheelSteer = steer;
        controller.TiltSteer = TiltFromPadOrMouse(Input);
        controller.Handbrake = bindings.IsActionDown(GameBindings.Handbrake) ? 1f : 0f;
        controller.Boost = bindings.IsActionDown(GameBindings.Boost) ? 1f : 0f;
        if (bindings.WasActionPressed(GameBindings.GearForward))
        {
            controller.Selector = Engine.Vehicles.GearSelector.Forward;
        }
        else if (bindings.WasActionPressed(GameBindings.GearReverse))
        {
            controller.Selector = Engine.Vehicles.GearSelector.Reverse;
        }
    }

    protected override void OnDisabled() => Release();

    internal static float TiltFromPadOrMouse(FrameInput input)
    {
        float stick = input.GamepadConnected ? input.GetGamepadAxis(GamepadAxis.LeftX) : 0f;
        if (MathF.Abs(stick) > Binding.DefaultDeadZone)
        {
            return Binding.ApplyDeadZone(stick, Binding.DefaultDeadZone);
        }
        var size = input.ScreenSize;
        if (size.X <= 0f)
        {
            return 0f;
        }
        float offset = (input.MousePosition.X - (size.X * 0.5f)) / (size.X * MouseTiltRange);
        return Math.Clamp(offset, -1f, 1f);
    }

    private static void Rest(DrivingController c)
    {
        c.Throttle = 0f;
        c.Brake = 0f;
        c.Steer = 0f;
        c.WheelSteer = 0f;
        c.TiltSteer = 0f;
        c.Boost = 0f;
    }

    private void Release()
    {
        if (fed is not null && !fed.IsDestroyed)
        {
            Rest(fed);
        }
        fed = null;
    }

}
