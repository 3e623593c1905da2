using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Damps sudden jumps of a rigid body's velocity and limits its spin about the world vertical, at the rate of the
/// physics steps.
/// </summary>
/// <remarks>
/// While enabled it runs a two-step cycle: a sampling step records the body's velocity; the next, checking, step
/// compares that sample with the velocity kept at the previous check. A change larger than
/// <see cref="RangeLimitChange"/> sets the body back to the kept velocity × <see cref="downChange"/>
/// (× <see cref="downChange"/>² for a change of twice the limit or more). The check then keeps the body's velocity
/// and clamps the vertical spin to ±<see cref="angularChange"/>. A jump that happens between a sampling step and its
/// check is seen by neither. The first check after enabling starts from the body's velocity at enabling, so a body
/// that is already moving is not mistaken for one that jumped.
/// </remarks>
public sealed class KostilBody : Component
{
    /// <summary>Body velocity sampled at the last sampling step.</summary>
    public Vector3 curentVelosVector3;

    /// <summary>Body velocity kept at the last checking step.</summary>
    public Vector3 oldVelosVector3;

    /// <summary>The body watched; the body on this object when not set.</summary>
    public PhysicsBody? SelfRigidbody;

    /// <summary>Largest accepted change of velocity between two steps, m/s.</summary>
    public float RangeLimitChange = 0.5f;

    /// <summary>Damping factor applied on a jump.</summary>
    public float downChange = 0.9f;

    /// <summary>Largest spin about the world vertical, radians per second.</summary>
    public float angularChange = 0.1f;

    private Routine? routine;

    protected override void OnEnabled()
    {
        if (!EngineObject.Alive(SelfRigidbody))
        {
            SelfRigidbody = GetComponent<PhysicsBody>();
        }
        if (SelfRigidbody is null)
        {
            Log.Warning($"KostilBody on '{Owner.Name}' has no rigid body to watch.");
            return;
        }
        oldVelosVector3 = SelfRigidbody.Velocity;
        routine = StartRoutine(Watch(SelfRigidbody));
    }

    protected override void OnDisabled()
    {
        // Switching the component off does not end its routines by itself; a later enabling starts a fresh one.
        StopRoutine(routine);
        routine = null;
    }

    private IEnumerator Watch(PhysicsBody body)
    {
        while (EngineObject.Alive(body))
        {
            curentVelosVector3 = body.Velocity;
            yield return WaitPhysicsStep.Instance;
            if (!EngineObject.Alive(body))
            {
                yield break;
            }

            float change = Vector3.Distance(oldVelosVector3, curentVelosVector3);
            if (change > RangeLimitChange)
            {
                float factor = change < 2f * RangeLimitChange ? downChange : downChange * downChange;
                body.Velocity = oldVelosVector3 * factor;
            }
            oldVelosVector3 = body.Velocity;

            var spin = body.AngularVelocity;
            if (spin.Y > angularChange)
            {
                body.AngularVelocity = spin with { Y = angularChange };
            }
            else if (spin.Y < -angularChange)
            {
                body.AngularVelocity = spin with { Y = -angularChange };
            }
            yield return WaitPhysicsStep.Instance;
        }
    }
}
