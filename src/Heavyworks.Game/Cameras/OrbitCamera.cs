using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// Circles a target point: drag with the right mouse button (or push the right stick) to orbit, turn the wheel
/// (or the triggers) to zoom. Works while the game is paused. An optional slow turn for showcase views.
/// With <see cref="targetTransform"/> set it circles that object (a machine) instead of the fixed point. The pad's
/// right stick orbits only while no operating controls are bound to it, and its triggers zoom only while neither
/// driving nor operating controls are (they are the pedals and the rope).
/// </summary>
public sealed class OrbitCamera : Component
{
    public Vector3 target = new(0, 1, 0);
    /// <summary>An object to circle; while set, <see cref="target"/> follows it, <see cref="targetHeight"/> above its origin.</summary>
    public Transform? targetTransform;
    public float targetHeight = 1.5f;
    public float distance = 14f;
    public float minDistance = 4f;
    public float maxDistance = 60f;
    /// <summary>Heading around the target in degrees (0 looks along +Z).</summary>
    public float yaw = 35f;
    /// <summary>Height angle in degrees above the horizontal.</summary>
    public float pitch = 25f;
    public float minPitch = 5f;
    public float maxPitch = 85f;
    /// <summary>Degrees per pixel of mouse drag.</summary>
    public float dragSpeed = 0.3f;
    /// <summary>Degrees per second at full stick.</summary>
    public float stickSpeed = 120f;
    /// <summary>Share of the distance one wheel notch zooms.</summary>
    public float zoomStep = 0.12f;
    /// <summary>Degrees per second the view turns by itself (0 for none).</summary>
    public float autoTurn;

    private bool dragging;

    protected override void OnCreate() => Apply();

    protected override void OnAfterFrame()
    {
        float dt = Time.UnscaledDeltaTime;
        if (!Input.IsMouseDown(MouseButton.Right))
        {
            dragging = false;
        }
        else if (dragging)
        {
            var d = Input.MouseDelta;
            yaw += d.X * dragSpeed;
            pitch += d.Y * dragSpeed;
        }
        else if (Input.WasMousePressed(MouseButton.Right) && !Input.PointerOverUi)
        {
            dragging = true;   // the drag counts from here: the press frame's jump is not a drag
        }
        if (Input.GamepadConnected)
        {
            var (stickFree, triggersFree) = PadFree();
            if (stickFree)
            {
                yaw += Input.GetGamepadAxis(GamepadAxis.RightX) * stickSpeed * dt;
                pitch -= Input.GetGamepadAxis(GamepadAxis.RightY) * stickSpeed * dt;
            }
            if (triggersFree)
            {
                float zoom = Input.GetGamepadAxis(GamepadAxis.RightTrigger) - Input.GetGamepadAxis(GamepadAxis.LeftTrigger);
                distance *= 1f - (zoom * dt);
            }
        }
        if (Input.MouseWheel != 0f && !Input.PointerOverUi)
        {
            distance *= MathF.Pow(1f - zoomStep, Input.MouseWheel);
        }
        yaw += autoTurn * dt;
        Apply();
    }

    /// <summary>
    /// Whether the right stick and the triggers are free for the view: the stick unless an operating set is active,
    /// the triggers unless a driving or operating set is.
    /// </summary>
    private (bool Stick, bool Triggers) PadFree()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is null)
        {
            return (true, true);
        }
        bool operating = bindings.IsSetActive(GameBindings.OperateCraneSet)
            || bindings.IsSetActive(GameBindings.OperateExcavatorSet)
            || bindings.IsSetActive(GameBindings.OperateConcreteMixerSet);
        bool driving = bindings.IsSetActive(GameBindings.DriveSet) || bindings.IsSetActive(GameBindings.DriveExcavatorSet);
        return (!operating, !operating && !driving);
    }

    /// <summary>Puts the camera on its orbit and aims it at the target.</summary>
    public void Apply()
    {
        if (targetTransform is not null && !targetTransform.Owner.IsDestroyed)
        {
            target = targetTransform.Position + (Vector3.UnitY * targetHeight);
        }
        pitch = Math.Clamp(pitch, minPitch, maxPitch);
        distance = Math.Clamp(distance, minDistance, maxDistance);
        yaw = ((yaw % 360f) + 360f) % 360f;
        var rotation = Angles.Euler(pitch, yaw, 0f);
        var offset = Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        Transform.Position = target + offset;
        Transform.Rotation = rotation;
    }
}
