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
public sealed class VehicleModel : IDisposable
{
    private const int Iterations = 6;
    private const float MinRollingSpeed = 0.5f;
    private const float RpmPerRadPerSecond = 60f / (2f * MathF.PI);

    private readonly GroundRay ground;
    private readonly WheelState[] wheels;
    private readonly WheelWork[] work;
    private int gearIndex;
    private int shiftTarget;
    private float shiftTimer;
    private float selectorTimer;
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

    /// <summary>Drive torque multiplier, 1 (none) … 2.5; also raises the governed top speed.</summary>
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
        SpeedKmh = velocity.Length() * 3.6f;

        UpdateSteering(dt);
        UpdateSelector(dt);
        var (drive, brake) = PedalsForSelector();
        UpdateShifting(dt);

        bool dynamic = body.MotionType == MotionType.Dynamic;
        bool wantsToMove = drive > 0.01f || brake > 0.01f;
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
            foreach (var w in wheels)
            {
                w.Load = 0f;
                w.Skid = 0f;
            }

            UpdateEngine(dt, drive);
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

        IsHolding = WheelsOnGround > 0 && drive <= 0.01f
            && (velocity - groundVelocity).Length() < Settings.HoldSpeed && (angular - groundAngular).Length() < 0.5f;

        ApplySuspension(dt, position, ref velocity, ref angular, invMass, invInertia);
        float wheelTorque = UpdateEngine(dt, drive);
        PrepareTyres(dt, drive, brake, wheelTorque, position, velocity, angular);
        SolveTyres(dt, position, gravityStep, ref velocity, ref angular, invMass, invInertia);
        FinishWheels(dt, position, velocity, angular, gravityStep);

        float speed = velocity.Length();
        if (speed > 0f && Settings.Drag > 0f)
        {
            float drop = MathF.Min(speed, Settings.Drag * speed * speed * dt * invMass);
            velocity -= velocity / speed * drop;
        }

        ApplyVelocityChange(world, velocity - startVelocity, angular - startAngular);
        PushGroundBodies();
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

    private void UpdateSteering(float dt)
    {
        var s = Settings.Steering;
        float target = Math.Clamp(Steer, -1f, 1f);
        bool returning = MathF.Abs(target) < MathF.Abs(steerPosition) || MathF.Sign(target) * MathF.Sign(steerPosition) < 0f;
        float rate = returning ? s.ReturnRate : s.SteerRate;
        steerPosition = MoveTowards(steerPosition, target, rate * dt);
        float speed = MathF.Abs(ForwardSpeed);
        float t = Math.Clamp(speed * 3.6f / MathF.Max(s.LockSpeedKmh, 0.1f), 0f, 1f);
        SteerLock = s.MaxAngle + (s.AngleAtSpeed - s.MaxAngle) * t;
        if (s.MaxLateralAcceleration > 0f && wheelbase > 0f && speed > 1f)
        {
            // A turn of radius R at speed v needs v²/R sideways; R is about the wheelbase over tan(lock).
            float limit = MathF.Atan(wheelbase * s.MaxLateralAcceleration / (speed * speed)) * (180f / MathF.PI);
            SteerLock = MathF.Min(SteerLock, limit);
        }

        float angle = steerPosition * SteerLock;
        foreach (var w in wheels)
        {
            w.SteerAngle = w.Settings.Steerable ? angle : 0f;
        }
    }

    private void UpdateSelector(float dt)
    {
        if (!AutoReverse)
        {
            selectorTimer = 0f;
            return;
        }

        bool towardsReverse = Selector == GearSelector.Forward && Brake > 0.1f && Throttle < 0.1f && ForwardSpeed < 0.5f;
        bool towardsForward = Selector == GearSelector.Reverse && Throttle > 0.1f && Brake < 0.1f && ForwardSpeed > -0.5f;
        if (!towardsReverse && !towardsForward)
        {
            selectorTimer = 0f;
            return;
        }

        selectorTimer += dt;
        if (selectorTimer >= Settings.ReverseDelay)
        {
            Selector = towardsReverse ? GearSelector.Reverse : GearSelector.Forward;
            selectorTimer = 0f;
        }
    }

    private (float Drive, float Brake) PedalsForSelector()
    {
        float throttle = Math.Clamp(Throttle, 0f, 1f);
        float brake = Math.Clamp(Brake, 0f, 1f);
        return Selector switch
        {
            GearSelector.Forward => (throttle, brake),
            GearSelector.Reverse => AutoReverse ? (brake, throttle) : (throttle, brake),
            _ => (0f, brake),
        };
    }

    private void UpdateShifting(float dt)
    {
        var e = Settings.Engine;
        switch (Selector)
        {
            case GearSelector.Neutral:
                Gear = 0;
                shiftTimer = 0f;
                return;
            case GearSelector.Reverse:
                if (Gear != -1)
                {
                    Gear = -1;
                    gearIndex = 0;
                    shiftTimer = e.ShiftTime;
                    shiftTarget = 0;
                }

                break;
            default:
                if (Gear <= 0)
                {
                    shiftTimer = Gear < 0 ? e.ShiftTime : 0f;
                    gearIndex = 0;
                    Gear = 1;
                    shiftTarget = 0;
                }

                break;
        }

        if (shiftTimer > 0f)
        {
            shiftTimer -= dt;
            if (shiftTimer <= 0f)
            {
                shiftTimer = 0f;
                if (Selector == GearSelector.Forward)
                {
                    gearIndex = shiftTarget;
                    Gear = gearIndex + 1;
                }
            }

            return;
        }

        if (Selector != GearSelector.Forward)
        {
            return;
        }

        float wheelRpm = DrivenWheelRpm(e.ForwardGears[gearIndex] * e.FinalDrive);
        if (wheelRpm > e.ShiftUpRpm && gearIndex < e.ForwardGears.Length - 1)
        {
            shiftTarget = gearIndex + 1;
            shiftTimer = e.ShiftTime;
        }
        else if (wheelRpm < e.ShiftDownRpm && gearIndex > 0)
        {
            shiftTarget = gearIndex - 1;
            shiftTimer = e.ShiftTime;
        }
    }

    /// <summary>
    /// Engine speed from the driven wheels that touch the ground: a wheel in the air spins freely and says nothing
    /// about how fast the vehicle goes, so it must not run the engine into its rev limit and cut the drive of the
    /// others. With every driven wheel in the air, all of them count.
    /// </summary>
    private float DrivenWheelRpm(float totalRatio)
    {
        bool onlyGrounded = DrivenGroundedCount() > 0;
        float sum = 0f;
        int count = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven && (w.IsGrounded || !onlyGrounded))
            {
                sum += w.AngularVelocity;
                count++;
            }
        }

        return count == 0 ? 0f : MathF.Abs(sum / count * totalRatio) * RpmPerRadPerSecond;
    }

    private int DrivenCount()
    {
        int n = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven)
            {
                n++;
            }
        }

        return n;
    }

    private int DrivenGroundedCount()
    {
        int n = 0;
        foreach (var w in wheels)
        {
            if (w.Settings.Driven && w.IsGrounded)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Whether this driven wheel takes engine torque: the differential's brake-based traction aid holds a wheel that
    /// has lost contact, so the drive goes to the wheels on the ground; with none on the ground, every driven wheel spins.
    /// </summary>
    private bool TakesDrive(WheelState w, int drivenGrounded) => w.Settings.Driven && (w.IsGrounded || drivenGrounded == 0);

    /// <summary>Engine speed and the drive torque for each driven wheel (signed: negative drives backwards).</summary>
    private float UpdateEngine(float dt, float drive)
    {
        var e = Settings.Engine;
        float span = MathF.Max(e.MaxRpm - e.IdleRpm, 1f);
        int driven = DrivenCount();
        bool engaged = Gear != 0 && !IsShifting && driven > 0;
        float ratio = Gear switch
        {
            > 0 => e.ForwardGears[gearIndex] * e.FinalDrive,
            < 0 => -e.ReverseGear * e.FinalDrive,
            _ => 0f,
        };

        if (!engaged)
        {
            // Out of gear the engine revs freely with the accelerator.
            float pedal = Selector == GearSelector.Neutral ? Math.Clamp(Throttle, 0f, 1f) : drive;
            float target = e.IdleRpm + pedal * span * 0.8f;
            EngineRpm = MoveTowards(EngineRpm, target, 4000f * dt);
            EngineRpmNormalized = Math.Clamp((EngineRpm - e.IdleRpm) / span, 0f, 1f);
            EngineLoad = 0f;
            return 0f;
        }

        float wheelRpm = DrivenWheelRpm(ratio);
        // Pulling away the clutch slips: the engine runs up towards its peak torque with the accelerator
        // instead of labouring at the wheels' speed, and takes up the drive as the wheels catch up.
        float launchRpm = e.IdleRpm + (drive * MathF.Max(e.PeakTorqueRpm - e.IdleRpm, 0f));
        EngineRpm = Math.Clamp(MathF.Max(wheelRpm, launchRpm), e.IdleRpm, e.MaxRpm);
        EngineRpmNormalized = (EngineRpm - e.IdleRpm) / span;

        float curve = EngineRpm < e.PeakTorqueRpm
            ? 0.6f + 0.4f * Math.Clamp((EngineRpm - e.IdleRpm) / MathF.Max(e.PeakTorqueRpm - e.IdleRpm, 1f), 0f, 1f)
            : 1f - 0.25f * Math.Clamp((EngineRpm - e.PeakTorqueRpm) / MathF.Max(e.MaxRpm - e.PeakTorqueRpm, 1f), 0f, 1f);
        float limiter = Math.Clamp((e.MaxRpm - wheelRpm) / 50f, 0f, 1f);
        float boost = Math.Clamp(Boost, 1f, 2.5f);
        float topSpeed = (Gear < 0 ? e.MaxReverseSpeedKmh : e.MaxSpeedKmh * (1f + e.BoostSpeedBonus * (boost - 1f))) / 3.6f;
        float governor = Math.Clamp((topSpeed - MathF.Abs(ForwardSpeed)) / (0.03f * topSpeed + 0.2f), 0f, 1f);
        float demand = drive * limiter * governor;
        EngineLoad = demand;
        // The torque is shared among the wheels that pass it to the ground.
        int drivenGrounded = DrivenGroundedCount();
        return e.MaxTorque * curve * demand * boost * ratio * e.Efficiency / (drivenGrounded > 0 ? drivenGrounded : driven);
    }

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
            bool hit = ground(mount, down, rest + s.Radius * 1.5f, out var point, out var normal, out var hitBody);
            if (hit)
            {
                w.LastGround = (point, normal, hitBody);
                w.MissedRays = 0;
            }
            else if (w.IsGrounded && w.MissedRays == 0 && w.LastGround is { } last)
            {
                // A ray can slip through exactly along a triangle edge: stand on last step's ground for one step.
                (point, normal, hitBody) = last;
                hit = true;
                w.MissedRays = 1;
            }
            else
            {
                w.LastGround = null;
            }

            float length = rest;
            if (hit)
            {
                normal = SafeNormalize(normal, up);
                float cos = -Vector3.Dot(down, normal);
                if (cos > 0.2f)
                {
                    // The wheel touches the ground plane where its circle meets it, not where the ray does:
                    // on a slope this keeps the wheel from sinking into the ground.
                    float height = Vector3.Dot(mount - point, normal);
                    length = (height - s.Radius) / cos;
                    if (length <= rest)
                    {
                        var center = mount + down * length;
                        k.Grounded = true;
                        k.Point = center - normal * s.Radius;
                        k.Normal = normal;
                        k.Mount = mount;
                        k.Length = length;
                        k.GroundVelocity = PointVelocity(hitBody, k.Point);
                        w.GroundBody = hitBody;
                        grounded++;
                    }
                    else
                    {
                        length = rest;
                    }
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

    private void ApplySuspension(float dt, Vector3 position, ref Vector3 velocity, ref Vector3 angular, float invMass, JSymmetricMatrix invInertia)
    {
        int n = Math.Max(WheelsOnGround, 1);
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
                float bias = MathF.Min(0.2f * -k.Length / dt, 2f);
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

    private void PrepareTyres(float dt, float drive, float brake, float wheelTorque, Vector3 position, Vector3 velocity, Vector3 angular)
    {
        var t = Settings.Tyres;
        float handbrake = Math.Clamp(Handbrake, 0f, 1f);
        float engineBrake = 0f;
        int driven = DrivenCount();
        int drivenGrounded = DrivenGroundedCount();
        if (drive <= 0.01f && Gear != 0 && !IsShifting && driven > 0)
        {
            var e = Settings.Engine;
            float ratio = Gear > 0 ? e.ForwardGears[gearIndex] * e.FinalDrive : e.ReverseGear * e.FinalDrive;
            engineBrake = e.EngineBrakeTorque * ratio / driven;
        }

        float peakRatio = MathF.Max(t.PeakSlipRatio, 1e-3f);
        float peakAngle = MathF.Max(t.PeakSlipAngle, 1e-2f) * (MathF.PI / 180f);
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Settings;
            ref var k = ref work[i];
            float brakeTorque = s.Braked ? brake * Settings.BrakeTorque : 0f;
            if (handbrake > 0f && (s.Handbrake || HandbrakeAllWheels))
            {
                brakeTorque += handbrake * Settings.BrakeTorque * HandbrakeFactor;
            }

            if (s.Driven)
            {
                brakeTorque += engineBrake;
            }

            brakeTorque += t.RollingResistance * MathF.Max(k.Force, 0f) * s.Radius;
            k.BrakeLimit = brakeTorque * dt;
            k.Locked = IsHolding && k.Grounded;
            if (k.Locked)
            {
                w.AngularVelocity = 0f;
            }

            if (k.Grounded)
            {
                var normal = k.Normal;
                var f = k.WheelForward - normal * Vector3.Dot(k.WheelForward, normal);
                f = SafeNormalize(f, Vector3.Cross(normal, Vector3.UnitX));
                k.Forward = f;
                k.Side = Vector3.Cross(normal, f);
                var arm = k.Point - position;
                var pv = velocity + Vector3.Cross(angular, arm) - k.GroundVelocity;
                float vLong = Vector3.Dot(pv, f);
                float vLat = Vector3.Dot(pv, k.Side);
                float load = MathF.Max(k.Force, 0f);
                k.MaxLong = t.LongitudinalGrip * load * dt;
                k.MaxLat = t.LateralGrip * load * dt;
                if (k.Locked)
                {
                    k.LimitLong = k.MaxLong;
                    k.LimitLat = k.MaxLat;
                    k.GammaLong = 0f;
                    k.GammaLat = 0f;
                }
                else
                {
                    // The slip left over from the last step decides whether the tyre still grips or slides;
                    // this step's drive and brake then ask for grip up to that limit.
                    float rolling = MathF.Max(MathF.Abs(vLong), MinRollingSpeed);
                    float slipRatio = MathF.Abs(w.AngularVelocity * s.Radius - vLong) / rolling;
                    float slipAngle = MathF.Atan2(MathF.Abs(vLat), rolling);
                    k.LimitLong = k.MaxLong * SlideFalloff(slipRatio / peakRatio, t.SlideFactor);
                    k.LimitLat = k.MaxLat * SlideFalloff(slipAngle / peakAngle, t.SlideFactor);

                    // Below the peak the force grows with slip: grip = 2 × peak force × (slip / peak slip).
                    // Solved implicitly as a soft constraint, so it stays steady at any stiffness.
                    k.GammaLong = k.MaxLong > 0f ? rolling * peakRatio / (2f * k.MaxLong) : float.PositiveInfinity;
                    k.GammaLat = k.MaxLat > 0f ? rolling * peakAngle / (2f * k.MaxLat) : float.PositiveInfinity;
                }
            }

            if (TakesDrive(w, drivenGrounded) && !k.Locked)
            {
                float torque = wheelTorque;
                if (Settings.TractionControl && k.Grounded)
                {
                    // Never ask a tyre for more than its grip: the wheels do not spin up under full power.
                    float grip = k.MaxLong * s.Radius / dt;
                    torque = Math.Clamp(torque, -grip, grip);
                }

                w.AngularVelocity += torque * dt / s.Inertia;
            }
        }
    }

    private void SolveTyres(float dt, Vector3 position, Vector3 gravityStep, ref Vector3 velocity, ref Vector3 angular, float invMass, JSymmetricMatrix invInertia)
    {
        int n = Math.Max(WheelsOnGround, 1);
        for (int i = 0; i < wheels.Length; i++)
        {
            ref var k = ref work[i];
            if (!k.Grounded)
            {
                continue;
            }

            var arm = k.Point - position;
            var gb = wheels[i].GroundBody;
            k.InvMassLong = n * EffectiveInverseMass(arm, k.Forward, invMass, invInertia) + GroundInverseMass(gb, k.Point, k.Forward);
            k.InvMassLat = n * EffectiveInverseMass(arm, k.Side, invMass, invInertia) + GroundInverseMass(gb, k.Point, k.Side);
        }

        for (int iteration = 0; iteration < Iterations; iteration++)
        {
            var dv = Vector3.Zero;
            var dw = Vector3.Zero;
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                var s = w.Settings;
                ref var k = ref work[i];
                float inertia = s.Inertia;
                if (!k.Grounded || (k.MaxLong <= 0f && k.MaxLat <= 0f) || !float.IsFinite(k.GammaLong))
                {
                    float stop = -w.AngularVelocity * inertia;
                    float old = k.BrakeAccum;
                    k.BrakeAccum = Math.Clamp(old + stop, -k.BrakeLimit, k.BrakeLimit);
                    w.AngularVelocity += (k.BrakeAccum - old) / inertia;
                    continue;
                }

                var arm = k.Point - position;
                var pv = velocity + gravityStep + Vector3.Cross(angular, arm) - k.GroundVelocity;
                float vLong = Vector3.Dot(pv, k.Forward);
                float gamma = k.GammaLong;

                // Wheel, brake and tyre are solved together: first as if the brake holds the wheel still,
                // and if that asks more of the brake than it has, with the brake slipping at its limit.
                float wantLong = Math.Clamp(k.AccumLong + (-vLong - gamma * k.AccumLong) / (k.InvMassLong + gamma), -k.LimitLong, k.LimitLong);
                float brakeTotal = k.BrakeAccum + (wantLong - k.AccumLong) * s.Radius - w.AngularVelocity * inertia;
                bool held = k.Locked || MathF.Abs(brakeTotal) <= k.BrakeLimit;
                float rolled = 0f;
                if (!held)
                {
                    brakeTotal = Math.Clamp(brakeTotal, -k.BrakeLimit, k.BrakeLimit);
                    rolled = w.AngularVelocity + (brakeTotal - k.BrakeAccum) / inertia;
                    float slip = rolled * s.Radius - vLong;
                    float invLong = k.InvMassLong + s.Radius * s.Radius / inertia;
                    wantLong = Math.Clamp(k.AccumLong + (slip - gamma * k.AccumLong) / (invLong + gamma), -k.LimitLong, k.LimitLong);
                }

                float wantLat = float.IsFinite(k.GammaLat)
                    ? Math.Clamp(k.AccumLat + (-Vector3.Dot(pv, k.Side) - k.GammaLat * k.AccumLat) / (k.InvMassLat + k.GammaLat), -k.LimitLat, k.LimitLat)
                    : 0f;

                // Grip is shared between driving and cornering: keep the pair inside the friction ellipse.
                float ex = k.MaxLong > 0f ? wantLong / k.MaxLong : 0f;
                float ey = k.MaxLat > 0f ? wantLat / k.MaxLat : 0f;
                float e2 = ex * ex + ey * ey;
                if (e2 > 1f)
                {
                    float scale = 1f / MathF.Sqrt(e2);
                    wantLong *= scale;
                    wantLat *= scale;
                }

                float dLong = wantLong - k.AccumLong;
                float dLat = wantLat - k.AccumLat;
                if (held)
                {
                    k.BrakeAccum = k.Locked ? 0f : k.BrakeAccum + dLong * s.Radius - w.AngularVelocity * inertia;
                    w.AngularVelocity = 0f;
                }
                else
                {
                    k.BrakeAccum = brakeTotal;
                    w.AngularVelocity = rolled - dLong * s.Radius / inertia;
                }

                k.AccumLong = wantLong;
                k.AccumLat = wantLat;

                var j = k.Forward * dLong + k.Side * dLat;
                k.GroundImpulse += j;
                dv += j * invMass;
                dw += Mul(invInertia, Vector3.Cross(arm, j));
            }

            velocity += dv;
            angular += dw;
        }
    }

    private void FinishWheels(float dt, Vector3 position, Vector3 velocity, Vector3 angular, Vector3 gravityStep)
    {
        var t = Settings.Tyres;
        float peakRatio = MathF.Max(t.PeakSlipRatio, 1e-3f);
        float peakAngle = MathF.Max(t.PeakSlipAngle, 1e-2f) * (MathF.PI / 180f);
        float maxSkid = 0f;
        for (int i = 0; i < wheels.Length; i++)
        {
            var w = wheels[i];
            var s = w.Settings;
            ref var k = ref work[i];
            if (k.Grounded)
            {
                var arm = k.Point - position;
                var pv = velocity + gravityStep + Vector3.Cross(angular, arm) - k.GroundVelocity;
                float vLong = Vector3.Dot(pv, k.Forward);
                float slideLong = (k.Locked ? 0f : w.AngularVelocity * s.Radius) - vLong;
                float slideLat = Vector3.Dot(pv, k.Side);
                w.SlideSpeed = MathF.Sqrt(slideLong * slideLong + slideLat * slideLat);
                float rolling = MathF.Max(MathF.Abs(vLong), MinRollingSpeed);
                float beyondPeak = MathF.Max(MathF.Abs(slideLong) / rolling / peakRatio, MathF.Atan2(MathF.Abs(slideLat), rolling) / peakAngle) - 1f;
                w.Skid = Math.Clamp(beyondPeak, 0f, 1f) * Math.Clamp(w.SlideSpeed - 0.3f, 0f, 1f);
            }
            else
            {
                // In the air the bearings slow the wheel down (the brakes acted in the solve).
                float spinDown = 0.5f * s.Inertia * dt;
                float stop = -w.AngularVelocity * s.Inertia;
                w.AngularVelocity += Math.Clamp(stop, -spinDown, spinDown) / s.Inertia;
                float limit = MaxWheelSpin(s);
                w.AngularVelocity = Math.Clamp(w.AngularVelocity, -limit, limit);
                w.SlideSpeed = 0f;
                w.Skid = 0f;
            }

            float spin = w.SpinAngle + w.AngularVelocity * dt * (180f / MathF.PI);
            spin %= 360f;
            w.SpinAngle = spin < 0f ? spin + 360f : spin;
            maxSkid = MathF.Max(maxSkid, w.Skid);
        }

        MaxSkid = maxSkid;
    }

    /// <summary>A wheel in the air spins no faster than the engine can turn it in its highest gear.</summary>
    private float MaxWheelSpin(WheelSettings s)
    {
        var e = Settings.Engine;
        float lowest = e.ReverseGear;
        foreach (float g in e.ForwardGears)
        {
            lowest = MathF.Min(lowest, g);
        }

        lowest *= e.FinalDrive;
        return s.Driven && lowest > 0f ? e.MaxRpm / RpmPerRadPerSecond / lowest * 1.05f : 200f;
    }

    private void SettleWhileAsleep(float dt)
    {
        IsHolding = true;
        EngineLoad = 0f;
        var e = Settings.Engine;
        EngineRpm = MoveTowards(EngineRpm, e.IdleRpm, 4000f * dt);
        EngineRpmNormalized = Math.Clamp((EngineRpm - e.IdleRpm) / MathF.Max(e.MaxRpm - e.IdleRpm, 1f), 0f, 1f);
        MaxSkid = 0f;
        foreach (var w in wheels)
        {
            w.AngularVelocity = 0f;
            w.Skid = 0f;
            w.SlideSpeed = 0f;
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

    /// <summary>Distance along the body between the steering wheels and the others (0 when either set is empty).</summary>
    private static float Wheelbase(List<WheelSettings> list)
    {
        float steer = 0f, fixedZ = 0f;
        int ns = 0, nf = 0;
        foreach (var w in list)
        {
            if (w.Steerable)
            {
                steer += w.LocalPosition.Z;
                ns++;
            }
            else
            {
                fixedZ += w.LocalPosition.Z;
                nf++;
            }
        }

        return ns == 0 || nf == 0 ? 0f : MathF.Abs(steer / ns - fixedZ / nf);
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

    /// <summary>Share of the peak grip left at a slip (given relative to the peak slip): all of it up to the peak, falling to the sliding value by three times the peak.</summary>
    internal static float SlideFalloff(float x, float slide) =>
        x <= 1f ? 1f : 1f - (1f - slide) * MathF.Min((x - 1f) * 0.5f, 1f);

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
