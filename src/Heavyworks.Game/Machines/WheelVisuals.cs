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

    protected override void OnAfterFrame()
    {
        if (!EngineObject.Alive(controller) || wheels is null)
        {
            return;
        }
        var states = controller!.Wheels;
        for (int i = 0; i < states.Count; i++)
        {
            var state = states[i];
            var wheel = wheels.Owner.FindChild(state.Settings.Name);
            if (wheel is null)
            {
                continue;
            }
            var t = wheel.Transform;
            t.LocalPosition = state.LocalCenter;
            t.LocalRotation = Angles.Euler(0f, state.SteerAngle, 0f);
            if (wheel.FindChild(TyreName) is { } tyre)
            {
                tyre.Transform.LocalRotation = Angles.Euler(state.SpinAngle, 0f, 0f);
            }
        }
    }
}
