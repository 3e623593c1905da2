using Heavyworks.Engine;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Turns a machine's drawn wheels from its driving controller after every frame: each wheel object (a child of
/// <see cref="wheels"/> named as the controller's wheel) steers about its up axis and sits where the suspension
/// holds it; its child <see cref="TyreName"/> rolls about its X axis.
/// </summary>
public sealed class WheelVisuals : Component
{
    public const string TyreName = "Tyre";

    public DrivingController? controller;

    /// <summary>The group holding the wheel objects, unscaled and at the machine's origin.</summary>
    public Transform? wheels;

    private (Transform? Wheel, Transform? Tyre)[] parts = [];
    private IReadOnlyList<Engine.Vehicles.WheelState>? partsFor;

    protected override void OnAfterFrame()
    {
        if (!EngineObject.Alive(controller) || wheels is null)
        {
            return;
        }
        var states = controller!.Wheels;
        if (!ReferenceEquals(states, partsFor))
        {
            // The controller's wheels are rebuilt with its vehicle model; look the drawn wheels up again.
            partsFor = states;
            parts = new (Transform?, Transform?)[states.Count];
            for (int i = 0; i < states.Count; i++)
            {
                var wheel = wheels.Owner.FindChild(states[i].Settings.Name);
                parts[i] = (wheel?.Transform, wheel?.FindChild(TyreName)?.Transform);
            }
        }
        for (int i = 0; i < states.Count; i++)
        {
            var state = states[i];
            var (wheel, tyre) = parts[i];
            if (wheel is null)
            {
                continue;
            }
            wheel.LocalPosition = state.LocalCenter;
            wheel.LocalRotation = Angles.Euler(0f, state.SteerAngle, 0f);
            if (tyre is not null)
            {
                tyre.LocalRotation = Angles.Euler(state.SpinAngle, 0f, 0f);
            }
        }
    }
}
