using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Moves the excavator on its tracks by forces while driving: forward and back by the travel joystick's vertical
/// axis, turning about the body's up axis by its horizontal axis. Both are accelerations, whatever the mass.
/// </summary>
public sealed class ExcavatorMoving : Component
{
    /// <summary>Forward acceleration at full deflection, m/s².</summary>
    public float linearSpeed = 5f;

    /// <summary>Turning acceleration at full deflection about the body's up axis, rad/s².</summary>
    public float angularSpeed = 30f;

    /// <summary>Last value of "ExcavatorMovingVertical".</summary>
    public float forwardRear;

    /// <summary>Last value of "ExcavatorMovingHorizontal".</summary>
    public float leftRight;

    public PhysicsBody? rigidbodyThis;

    protected override void OnFirstFrame() => rigidbodyThis = GetComponent<PhysicsBody>();

    protected override void OnPhysicsStep()
    {
        if (Managers.Player is { } p && p.driveRegime != PlayerManager.PlayerState.Drive)
        {
            return;
        }
        forwardRear = Input.GetAxis(ExcavatorController.TravelVerticalAxis);
        leftRight = Input.GetAxis(ExcavatorController.TravelHorizontalAxis);
        var body = rigidbodyThis;
        if (body is null || body.IsKinematic)
        {
            return;
        }
        if (forwardRear != 0f)
        {
            body.AddAcceleration(Transform.Forward * (linearSpeed * forwardRear));
        }
        if (leftRight != 0f)
        {
            body.AngularVelocity += Transform.Up * (angularSpeed * leftRight * Time.DeltaTime);
        }
    }
}
