using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Vehicles;

// The vehicle model's suspension: finding the ground under each wheel, springs, dampers and anti-roll bars.
public sealed partial class VehicleModel
{
    private void FindGround(Vector3 position, Quaternion orientation, Vector3 up, Vector3 forward, Vector3 right)
    {
        var down = -up;
        int grounded = 0;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Settings;
            ref var k = ref work[i];
            k = default;
            var mount = position + Vector3.Transform(s.LocalPosition - CenterOfMass, orientation);
            float rest = s.SuspensionRestLength;
            float length = rest;
            if (CastWheelRay(w, mount, down, rest + s.Radius * Settings.Suspension.RayReach, out var point, out var normal, out var hitBody))
            {
                length = StandOnGround(w, ref k, mount, down, SafeNormalize(normal, up), point, hitBody);
                if (k.Grounded)
                {
                    grounded++;
                }
            }

            float rad = w.SteerAngle * (MathF.PI / 180f);
            k.WheelForward = forward * MathF.Cos(rad) + right * MathF.Sin(rad);
            w.IsGrounded = k.Grounded;
            if (!k.Grounded)
            {
                w.GroundBody = null;
            }

            w.SuspensionLength = length;
            w.Compression = rest > 0f ? Math.Clamp((rest - length) / rest, 0f, 1f) : 0f;
            w.ContactPoint = k.Grounded ? k.Point : mount + down * (rest + s.Radius);
            w.ContactNormal = k.Grounded ? k.Normal : up;
        }

        WheelsOnGround = grounded;
    }

    /// <summary>
    /// The ground under a wheel's mount. A ray can slip through exactly along a triangle edge: a wheel that stood on
    /// the ground stands on last step's ground for one step when its ray finds nothing.
    /// </summary>
    private bool CastWheelRay(WheelState w, Vector3 mount, Vector3 down, float reach, out Vector3 point, out Vector3 normal, out RigidBody? hitBody)
    {
        if (ground(mount, down, reach, out point, out normal, out hitBody))
        {
            w.LastGround = (point, normal, hitBody);
            w.MissedRays = 0;
            return true;
        }
        if (w.IsGrounded && w.MissedRays == 0 && w.LastGround is { } last)
        {
            (point, normal, hitBody) = last;
            w.MissedRays = 1;
            return true;
        }
        w.LastGround = null;
        return false;
    }

    /// <summary>
    /// Puts the wheel on the ground its ray found, when the ground is not too steep and within the suspension's
    /// travel; returns the suspension's length (its rest length when the wheel hangs free).
    /// </summary>
    private float StandOnGround(WheelState w, ref WheelWork k, Vector3 mount, Vector3 down, Vector3 normal, Vector3 point, RigidBody? hitBody)
    {
        var s = w.Settings;
        float rest = s.SuspensionRestLength;
        float cos = -Vector3.Dot(down, normal);
        if (cos <= Settings.Suspension.MinGroundCosine)
        {
            return rest;
        }
        // The wheel touches the ground plane where its circle meets it, not where the ray does:
        // on a slope this keeps the wheel from sinking into the ground.
        float height = Vector3.Dot(mount - point, normal);
        float length = (height - s.Radius) / cos;
        if (length > rest)
        {
            return rest;
        }
        var center = mount + down * length;
        k.Grounded = true;
        k.Point = center - normal * s.Radius;
        k.Normal = normal;
        k.Mount = mount;
        k.Length = length;
        k.GroundVelocity = PointVelocity(hitBody, k.Point);
        w.GroundBody = hitBody;
        return length;
    }

    private void ApplySuspension(float dt, Vector3 position, ref Vector3 velocity, ref Vector3 angular, float invMass, JSymmetricMatrix invInertia)
    {
        int n = Math.Max(WheelsOnGround, 1);
        SpringForces();
        AntiRollForces();

        var dv = Vector3.Zero;
        var dw = Vector3.Zero;
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var k = ref work[i];
            if (!k.Grounded)
            {
                continue;
            }

            var w = wheels[i];
            var s = w.Settings;
            var arm = k.Point - position;
            var pointVelocity = velocity + Vector3.Cross(angular, arm) - k.GroundVelocity;
            float normalSpeed = Vector3.Dot(pointVelocity, k.Normal);
            float force = MathF.Max(0f, k.Force - s.Damper * normalSpeed);
            float impulse = force * dt;
            if (k.Length < 0f)
            {
                // Bottomed out: stop the wheel going further into the ground and push it back out.
                float bias = MathF.Min(Settings.Suspension.BottomOutCorrection * -k.Length / dt, Settings.Suspension.MaxBottomOutSpeed);
                float need = (bias - normalSpeed) / (n * EffectiveInverseMass(arm, k.Normal, invMass, invInertia) + GroundInverseMass(w.GroundBody, k.Point, k.Normal));
                impulse += MathF.Max(0f, need);
            }

            k.Force = impulse / dt;
            w.Load = k.Force;
            var j = k.Normal * impulse;
            k.GroundImpulse = j;
            dv += j * invMass;
            dw += Mul(invInertia, Vector3.Cross(arm, j));
        }

        for (int i = 0; i < wheels.Length; i++)
        {
            if (!work[i].Grounded)
            {
                wheels[i].Load = 0f;
            }
        }

        velocity += dv;
        angular += dw;
    }

    /// <summary>Each grounded wheel's spring force from its compression.</summary>
    private void SpringForces()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var k = ref work[i];
            k.Force = 0f;
            if (!k.Grounded)
            {
                continue;
            }

            var s = wheels[i].Settings;
            float compression = Math.Clamp(s.SuspensionRestLength - k.Length, 0f, s.SuspensionRestLength);
            k.Force = s.Spring * compression;
        }
    }

    /// <summary>The anti-roll bars move force from the more compressed wheel of an axle to the other.</summary>
    private void AntiRollForces()
    {
        foreach (var bar in Settings.AntiRollBars)
        {
            if ((uint)bar.LeftWheel >= (uint)wheels.Length || (uint)bar.RightWheel >= (uint)wheels.Length)
            {
                continue;
            }

            ref var l = ref work[bar.LeftWheel];
            ref var r = ref work[bar.RightWheel];
            float cl = l.Grounded ? wheels[bar.LeftWheel].Compression : 0f;
            float cr = r.Grounded ? wheels[bar.RightWheel].Compression : 0f;
            float travel = 0.5f * (wheels[bar.LeftWheel].Settings.SuspensionRestLength + wheels[bar.RightWheel].Settings.SuspensionRestLength);
            float push = (cl - cr) * travel * bar.Stiffness;
            if (l.Grounded)
            {
                l.Force += push;
            }

            if (r.Grounded)
            {
                r.Force -= push;
            }
        }
    }

    private void PushGroundBodies()
    {
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var k = ref work[i];
            var gb = wheels[i].GroundBody;
            if (!k.Grounded || gb is null || gb.MotionType != MotionType.Dynamic || gb == Body)
            {
                continue;
            }

            JVector impulse = -k.GroundImpulse;
            JVector at = k.Point;
            gb.ApplyImpulse(impulse, at);
        }
    }
}
