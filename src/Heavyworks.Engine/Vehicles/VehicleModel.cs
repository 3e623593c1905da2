using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Vehicles;

/// <summary>
/// A raycast-wheel vehicle on one rigid body. Call <see cref="Step"/> once per physics step, before the world
/// steps: every suspension, tyre, drive and brake effect is applied there as a change of the body's velocity,
/// so it acts in that same step (forces added with <c>AddForce</c> would only act one step later).
/// </summary>
/// <remarks>
/// Tyre force grows with slip (slip ratio along the wheel, slip angle across it) up to a peak, and the slip left
/// from the last step decides whether the tyre still grips or slides at a lower value; the two directions share
/// one friction ellipse. Wheel spin, brake and tyre are solved together in a few iterations. Each wheel's share
/// of the body's mass is the body's mass over the number of wheels on the ground, so four wheels never cancel the
/// same motion four times over (the usual cause of shaking at rest). Below <see cref="VehicleSettings.HoldSpeed"/> with no drive
/// asked for, the wheels lock and hold the body still, including against this step's gravity.
/// With substeps the velocity change is spread over the world's substeps like gravity is; dispose the model to
/// stop it listening to the world.
/// </remarks>
public sealed partial class VehicleModel : IDisposable
{
    private const float RpmPerRadPerSecond = 60f / (2f * MathF.PI);
    private const float KmhPerMetrePerSecond = 3.6f;

    private readonly GroundRay ground;
    private readonly WheelState[] wheels;
    private readonly WheelWork[] work;
    private int gearIndex;
    private int shiftTarget;
    private float shiftTimer;
    private float selectorTimer;
    private bool brakeDown;
    private bool brakeFromWalk;
    private float steerPosition;
    private readonly float wheelbase;
    private World? subscribedWorld;
    private World.WorldStep? preSubStep;
    private Vector3 pendingVelocity;
    private Vector3 pendingAngular;
    private int pendingSteps;

    public VehicleModel(RigidBody body, VehicleSettings settings, GroundRay ground)
    {
        ArgumentNullException.ThrowIfNull(body);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(ground);
        if (settings.Wheels.Count == 0)
        {
            throw new ArgumentException("A vehicle needs at least one wheel.", nameof(settings));
        }

        if (settings.Engine.ForwardGears.Length == 0)
        {
            throw new ArgumentException("The gearbox needs at least one forward gear.", nameof(settings));
        }

        Body = body;
        Settings = settings;
        this.ground = ground;
        wheels = settings.Wheels.Select(w => new WheelState(w)).ToArray();
        work = new WheelWork[wheels.Length];
        if (settings.Mass > 0f)
        {
            body.SetMassInertia(settings.Mass);
        }

        // Jitter2 takes a share of the velocity off every step (0.2 % by default, 10 % per second at 50 steps):
        // far more than a rolling truck loses. The vehicle's own drag and rolling resistance stand in for it.
        body.Damping = (0f, body.Damping.angular);

        wheelbase = Wheelbase(settings.Wheels);
        HandbrakeFactor = settings.HandbrakeFactor;
        EngineRpm = settings.Engine.IdleRpm;
        Gear = 1;
    }

    public RigidBody Body { get; }
    public VehicleSettings Settings { get; }
    public IReadOnlyList<WheelState> Wheels => wheels;

    // ----- inputs -----

    /// <summary>Accelerator, 0 … 1. In reverse with <see cref="AutoReverse"/> it brakes.</summary>
    public float Throttle { get; set; }

    /// <summary>Brake pedal, 0 … 1. With <see cref="AutoReverse"/> it reverses once the vehicle has stopped.</summary>
    public float Brake { get; set; }

    /// <summary>Steering input, −1 (full left) … 1 (full right). The wheels follow it at the steering rates.</summary>
    public float Steer { get; set; }

    /// <summary>Handbrake, 0 … 1.</summary>
    public float Handbrake { get; set; }

    /// <summary>Drive torque multiplier, 1 (none) … <see cref="EngineSettings.MaxBoost"/>; also raises the governed top speed.</summary>
    public float Boost { get; set; } = 1f;

    /// <summary>Switch between forward and reverse from the pedals at a standstill.</summary>
    public bool AutoReverse { get; set; } = true;

    /// <summary>The handbrake acts on every wheel instead of the handbrake wheels only.</summary>
    public bool HandbrakeAllWheels { get; set; }

    /// <summary>Handbrake torque per wheel as a multiple of the brake torque at full handbrake.</summary>
    public float HandbrakeFactor { get; set; }

    public GearSelector Selector { get; set; } = GearSelector.Forward;

    /// <summary>
    /// Where the body's centre of mass sits in the frame the wheel positions are given in (zero when they are
    /// given relative to the centre of mass itself). Update it when the body's shapes change.
    /// </summary>
    public Vector3 CenterOfMass { get; set; }

    // ----- outputs -----

    /// <summary>Engaged gear: 1 … n forward, −1 reverse, 0 neutral.</summary>
    public int Gear { get; private set; }

    /// <summary>A gear change is under way; the engine does not drive meanwhile.</summary>
    public bool IsShifting => shiftTimer > 0f;

    public float EngineRpm { get; private set; }

    /// <summary>Engine speed between idle (0) and the rev limit (1), for the engine sound.</summary>
    public float EngineRpmNormalized { get; private set; }

    /// <summary>How much of the engine's torque is asked for, 0 … 1, for the engine sound.</summary>
    public float EngineLoad { get; private set; }

    /// <summary>Speed along the body's forward axis, m/s (negative when rolling backwards).</summary>
    public float ForwardSpeed { get; private set; }

    public float SpeedKmh { get; private set; }

    /// <summary>Where the steering is, −1 … 1, after ramping towards <see cref="Steer"/>.</summary>
    public float SteerPosition => steerPosition;

    /// <summary>Current full lock in degrees at this speed.</summary>
    public float SteerLock { get; private set; }

    /// <summary>The largest wheel skid, 0 … 1.</summary>
    public float MaxSkid { get; private set; }

    public int WheelsOnGround { get; private set; }

    /// <summary>The wheels are holding the vehicle still.</summary>
    public bool IsHolding { get; private set; }

    /// <summary>Clears wheel spin, steering and gearbox state, e.g. after the vehicle was placed somewhere new.</summary>
    public void Reset()
    {
        foreach (var w in wheels)
        {
            w.AngularVelocity = 0f;
            w.Skid = 0f;
            w.SlideSpeed = 0f;
            w.LastGround = null;
            w.MissedRays = 0;
        }

        steerPosition = 0f;
        shiftTimer = 0f;
        selectorTimer = 0f;
        brakeDown = false;
        brakeFromWalk = false;
        gearIndex = 0;
        Selector = GearSelector.Forward;
        Gear = 1;
        EngineRpm = Settings.Engine.IdleRpm;
    }

    /// <summary>Advances the vehicle by one physics step of <paramref name="dt"/> seconds. Call it before the world steps.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        var body = Body;
        Vector3 position = body.Position;
        var orientation = (Quaternion)body.Orientation;
        Vector3 velocity = body.Velocity;
        Vector3 angular = body.AngularVelocity;
        var up = Vector3.Transform(Vector3.UnitY, orientation);
        var forward = Vector3.Transform(Vector3.UnitZ, orientation);
        var right = Vector3.Transform(Vector3.UnitX, orientation);

        ForwardSpeed = Vector3.Dot(velocity, forward);
        SpeedKmh = velocity.Length() * KmhPerMetrePerSecond;

        UpdateSteering(dt);
        UpdateSelector(dt);
        var (drive, brake) = PedalsForSelector();
        UpdateShifting(dt);

        bool dynamic = body.MotionType == MotionType.Dynamic;
        bool wantsToMove = drive > Settings.PedalDeadZone || brake > Settings.PedalDeadZone;
        if (dynamic && !body.IsActive)
        {
            if (!wantsToMove)
            {
                SettleWhileAsleep(dt);
                return;
            }

            body.SetActivationState(true);
        }

        FindGround(position, orientation, up, forward, right);
        if (!dynamic)
        {
            StepCarried(dt, drive);
            return;
        }

        float invMass = 1f / body.Mass;
        JSymmetricMatrix invInertia = body.Data.InverseInertiaWorld;
        // Grip cancels the motion the body will have once this step's gravity is in: on a slope at rest it
        // then stays put instead of creeping by one step's gravity every step.
        var world = body.World;
        Vector3 gravityStep = body.AffectedByGravity && world is not null ? (Vector3)world.Gravity * dt : Vector3.Zero;
        var startVelocity = velocity;
        var startAngular = angular;

        // Held still relative to what the wheels stand on, which may itself be moving.
        var (groundVelocity, groundAngular) = GroundMotion();
        IsHolding = WheelsOnGround > 0 && drive <= Settings.PedalDeadZone
            && (velocity - groundVelocity).Length() < Settings.HoldSpeed && (angular - groundAngular).Length() < Settings.HoldTurnSpeed;

        ApplySuspension(dt, position, ref velocity, ref angular, invMass, invInertia);
        float wheelTorque = UpdateEngine(dt, drive);
        PrepareTyres(dt, drive, brake, wheelTorque, position, velocity, angular);
        SolveTyres(dt, position, gravityStep, ref velocity, ref angular, invMass, invInertia);
        FinishWheels(dt, position, velocity, angular, gravityStep);

        ApplyDrag(dt, invMass, ref velocity);
        ApplyVelocityChange(world, velocity - startVelocity, angular - startAngular);
        PushGroundBodies();
    }

    /// <summary>A body that is not dynamic (carried, placed by code) only turns its engine; its wheels bear nothing.</summary>
    private void StepCarried(float dt, float drive)
    {
        foreach (var w in wheels)
        {
            w.Load = 0f;
            w.Skid = 0f;
        }

        UpdateEngine(dt, drive);
    }

    /// <summary>The mean motion of what the wheels on the ground stand on (zero on static ground).</summary>
    private (Vector3 Velocity, Vector3 Angular) GroundMotion()
    {
        var groundVelocity = Vector3.Zero;
        var groundAngular = Vector3.Zero;
        for (int i = 0; i < wheels.Length; i++)
        {
            if (work[i].Grounded)
            {
                groundVelocity += work[i].GroundVelocity;
                if (wheels[i].GroundBody is { MotionType: not MotionType.Static } gb)
                {
                    groundAngular += (Vector3)gb.AngularVelocity;
                }
            }
        }

        if (WheelsOnGround > 0)
        {
            groundVelocity /= WheelsOnGround;
            groundAngular /= WheelsOnGround;
        }

        return (groundVelocity, groundAngular);
    }

    /// <summary>Air drag, growing with the square of the speed; it never turns the body round.</summary>
    private void ApplyDrag(float dt, float invMass, ref Vector3 velocity)
    {
        float speed = velocity.Length();
        if (speed > 0f && Settings.Drag > 0f)
        {
            float drop = MathF.Min(speed, Settings.Drag * speed * speed * dt * invMass);
            velocity -= velocity / speed * drop;
        }
    }

    /// <summary>Stops listening to the world's substeps; call it when the model is no longer stepped.</summary>
    public void Dispose()
    {
        if (subscribedWorld is not null)
        {
            subscribedWorld.PreSubStep -= preSubStep;
            subscribedWorld = null;
        }

        pendingSteps = 0;
    }

    /// <summary>
    /// With substeps the world adds gravity a piece per substep; the wheels' velocity change is spread the same way,
    /// so at rest the two cancel within every substep and the body neither moves nor shows a speed.
    /// </summary>
    private void ApplyVelocityChange(World? world, Vector3 dv, Vector3 dw)
    {
        int substeps = world is null ? 1 : Math.Max(world.SubstepCount, 1);
        if (substeps == 1)
        {
            pendingSteps = 0;
            Body.Velocity = (Vector3)Body.Velocity + dv;
            Body.AngularVelocity = (Vector3)Body.AngularVelocity + dw;
            return;
        }

        if (!ReferenceEquals(subscribedWorld, world))
        {
            Dispose();
            preSubStep ??= _ => ApplyPendingSubstep();
            world!.PreSubStep += preSubStep;
            subscribedWorld = world;
        }

        pendingVelocity = dv / substeps;
        pendingAngular = dw / substeps;
        pendingSteps = substeps;
    }

    private void ApplyPendingSubstep()
    {
        if (pendingSteps <= 0)
        {
            return;
        }

        pendingSteps--;
        Body.Velocity = (Vector3)Body.Velocity + pendingVelocity;
        Body.AngularVelocity = (Vector3)Body.AngularVelocity + pendingAngular;
    }

    private void SettleWhileAsleep(float dt)
    {
        IsHolding = true;
        EngineLoad = 0f;
        var e = Settings.Engine;
        EngineRpm = MoveTowards(EngineRpm, e.IdleRpm, e.FreeRevRate * dt);
        EngineRpmNormalized = Math.Clamp((EngineRpm - e.IdleRpm) / MathF.Max(e.MaxRpm - e.IdleRpm, 1f), 0f, 1f);
        MaxSkid = 0f;
        foreach (var w in wheels)
        {
            w.AngularVelocity = 0f;
            w.Skid = 0f;
            w.SlideSpeed = 0f;
        }
    }

    private static Vector3 PointVelocity(RigidBody? b, Vector3 point)
    {
        if (b is null || b.MotionType == MotionType.Static)
        {
            return Vector3.Zero;
        }

        Vector3 v = b.Velocity;
        Vector3 w = b.AngularVelocity;
        Vector3 p = b.Position;
        return v + Vector3.Cross(w, point - p);
    }

    private static float EffectiveInverseMass(Vector3 arm, Vector3 direction, float invMass, JSymmetricMatrix invInertia)
    {
        var c = Vector3.Cross(arm, direction);
        return invMass + Vector3.Dot(c, Mul(invInertia, c));
    }

    private static float GroundInverseMass(RigidBody? b, Vector3 point, Vector3 direction)
    {
        if (b is null || b.MotionType != MotionType.Dynamic)
        {
            return 0f;
        }

        Vector3 p = b.Position;
        return EffectiveInverseMass(point - p, direction, 1f / b.Mass, b.Data.InverseInertiaWorld);
    }

    private static Vector3 Mul(JSymmetricMatrix m, Vector3 v)
    {
        JVector jv = v;
        return JVector.Transform(jv, m);
    }

    private static float MoveTowards(float current, float target, float maxDelta)
    {
        float d = target - current;
        return MathF.Abs(d) <= maxDelta ? target : current + MathF.Sign(d) * maxDelta;
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-6f ? v / len : fallback;
    }

    private struct WheelWork
    {
        public bool Grounded;
        public bool Locked;
        public Vector3 Mount;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 WheelForward;
        public Vector3 Forward;
        public Vector3 Side;
        public Vector3 GroundVelocity;
        public Vector3 GroundImpulse;
        public float Length;
        public float Force;
        public float BrakeLimit;
        public float BrakeAccum;
        public float MaxLong;
        public float MaxLat;
        public float LimitLong;
        public float LimitLat;
        public float AccumLong;
        public float AccumLat;
        public float GammaLong;
        public float GammaLat;
        public float InvMassLong;
        public float InvMassLat;
    }
}
