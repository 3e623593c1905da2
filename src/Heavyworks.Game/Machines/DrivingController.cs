using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Vehicles;
using Heavyworks.Game.Audio;
using Heavyworks.Game.Core;
using Jitter2.Dynamics;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Drives a machine on its wheels: owns the machine's vehicle model (suspension, tyres, engine and gears, brakes,
/// steering) and moves the machine's own rigid body with it every physics step.
/// </summary>
/// <remarks>
/// The driving inputs are plain properties that the keys, the gamepad and the on-screen controls feed. Which of the
/// three steering inputs counts is chosen by the two steering flags: tilt with <see cref="UseAccelerometer"/>, the
/// on-screen wheel with <see cref="UseSteeringWheel"/>, otherwise the arrow buttons.
/// In <see cref="excavatorMode"/> the controller reads the excavator's travel axes itself instead.
/// At its start the controller puts its sound sources (engine, tyre skid, brake, wind; one for each clip set) on
/// objects under the child "All Audio Sources", made if the machine has none; switching that child off silences
/// the machine. The outputs (<see cref="EngineRpm01"/>, <see cref="EngineLoad"/>, <see cref="SkidAmount"/>,
/// <see cref="WheelSmoke"/>, <see cref="SpeedKmh"/>, <see cref="Wheels"/>) also serve drawing and effects.
/// </remarks>
public sealed class DrivingController : Component, IDrivingSteering
{
    public const string AudioSourcesName = PlayerManager.AudioSourcesChildName;
    public const string TravelVerticalAxis = "ExcavatorMovingVertical";
    public const string TravelHorizontalAxis = "ExcavatorMovingHorizontal";

    /// <summary>Excavator turning on the spot, degrees per second at full deflection of the travel axis.</summary>
    public const float ExcavatorTurnRate = 40f;

    /// <summary>The handbrake acts only above this input.</summary>
    public const float HandbrakeThreshold = 0.1f;

    private VehicleSettings? settings;
    private readonly List<RaycastHit> hits = [];
    private GroundRay? groundRay;
    private int modelRegistration;
    private bool massApplied;
    private GearSelector selector = GearSelector.Forward;
    private bool autoReverse = true;
    private SoundSource? engineSource;
    private SoundSource? skidSource;
    private SoundSource? brakeSource;
    private SoundSource? windSource;
    private bool brakingFromSpeed;

    // ----- scene settings -----

    /// <summary>The machine's tuning, unless <see cref="tuning"/> replaces it.</summary>
    public DrivingPreset preset = DrivingPreset.Truck;

    /// <summary>A tuning of its own for this machine; copied when first needed.</summary>
    public VehicleSettings? tuning;

    /// <summary>The excavator's travel: input from the travel axes, turning on the spot, no wheel smoke.</summary>
    public bool excavatorMode;

    /// <summary>The machine offers a boost button: <see cref="Boost"/> then follows <see cref="BoostButton"/>.</summary>
    public bool hasBoostButton;

    /// <summary>Layers the wheels stand on.</summary>
    public int groundLayers = Layers.All;

    /// <summary>The body to drive; the one on this object when not set.</summary>
    public PhysicsBody? body;

    /// <summary>Engine hum, looped; its pitch follows the engine speed.</summary>
    public AudioClip? engineSound;

    /// <summary>Tyre squeal, looped; loud as the tyres slide.</summary>
    public AudioClip? skidSound;

    /// <summary>Air brake letting go, played when the machine has braked to a stop.</summary>
    public AudioClip? brakeSound;

    /// <summary>Wind, looped; rises with speed.</summary>
    public AudioClip? windSound;

    // ----- steering flags -----

    /// <summary>Steer by device tilt (<see cref="TiltSteer"/>).</summary>
    public bool UseAccelerometer { get; set; }

    /// <summary>Steer by the on-screen steering wheel (<see cref="WheelSteer"/>).</summary>
    public bool UseSteeringWheel { get; set; }

    // ----- inputs -----

    /// <summary>Accelerator, 0 … 1.</summary>
    public float Throttle { get; set; }

    /// <summary>Brake, 0 … 1; held at a standstill it reverses.</summary>
    public float Brake { get; set; }

    /// <summary>Steering from the arrow buttons or keys, −1 (left) … 1 (right).</summary>
    public float Steer { get; set; }

    /// <summary>Steering from the on-screen wheel, −1 … 1.</summary>
    public float WheelSteer { get; set; }

    /// <summary>Steering from device tilt, −1 … 1.</summary>
    public float TiltSteer { get; set; }

    /// <summary>Handbrake, 0 … 1.</summary>
    public float Handbrake { get; set; }

    /// <summary>Drive boost, 1 (none) … 2.5; with a boost button, twice the button's value within that range.</summary>
    public float Boost { get; set; } = 1f;

    /// <summary>The boost button's value, 0 … 1 (read when the machine <see cref="hasBoostButton"/>).</summary>
    public float BoostButton { get; set; }

    /// <summary>Gear selector: forward, reverse or neutral. With <see cref="AutoReverse"/> the pedals also change it.</summary>
    public GearSelector Selector
    {
        get => Model?.Selector ?? selector;
        set
        {
            selector = value;
            Model?.Selector = value;
        }
    }

    /// <summary>Held brake at a standstill engages reverse, held throttle forward again.</summary>
    public bool AutoReverse
    {
        get => autoReverse;
        set
        {
            autoReverse = value;
            Model?.AutoReverse = value;
        }
    }

    // ----- outputs -----

    /// <summary>The vehicle model once the body is live; rebuilt when the body is.</summary>
    public VehicleModel? Model { get; private set; }

    /// <summary>This controller's own copy of its tuning, taken from <see cref="tuning"/> or <see cref="preset"/> when first needed.</summary>
    public VehicleSettings Settings => settings ??= (tuning ?? DrivingTunings.For(preset)).Clone();

    public SceneObject? AudioSources { get; private set; }

    public float SpeedKmh => Model?.SpeedKmh ?? 0f;

    /// <summary>Signed speed along the machine's forward axis, m/s.</summary>
    public float ForwardSpeed => Model?.ForwardSpeed ?? 0f;

    /// <summary>Engine speed from idle (0) to the rev limit (1).</summary>
    public float EngineRpm01 => Model?.EngineRpmNormalized ?? 0f;

    /// <summary>How hard the engine works, 0 … 1.</summary>
    public float EngineLoad => Model?.EngineLoad ?? 0f;

    /// <summary>How hard the tyres slide, 0 … 1 (for the skid sound).</summary>
    public float SkidAmount => Model?.MaxSkid ?? 0f;

    /// <summary>Smoke from the sliding tyres, 0 … 1; none in <see cref="excavatorMode"/>.</summary>
    public float WheelSmoke => excavatorMode ? 0f : SkidAmount;

    /// <summary>Engaged gear: 1 … n forward, −1 reverse, 0 neutral.</summary>
    public int Gear => Model?.Gear ?? 0;

    public bool IsShifting => Model?.IsShifting ?? false;

    public IReadOnlyList<WheelState> Wheels => Model?.Wheels ?? [];

    /// <summary>The steering input that counted in the last step, −1 … 1.</summary>
    public float ActiveSteer { get; private set; }

    /// <summary>
    /// Where to draw one wheel, in the machine object's space: its centre on the suspension, turned by its steering
    /// about the up axis and by its rolling about its axle.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) WheelLocalPose(int wheel)
    {
        if (Model is null || (uint)wheel >= (uint)Model.Wheels.Count)
        {
            var list = Settings.Wheels;
            return (uint)wheel < (uint)list.Count
                ? (list[wheel].LocalPosition - (Vector3.UnitY * list[wheel].SuspensionRestLength), Quaternion.Identity)
                : (Vector3.Zero, Quaternion.Identity);
        }

        var w = Model.Wheels[wheel];
        const float toRadians = MathF.PI / 180f;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, w.SteerAngle * toRadians)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle * toRadians);
        return (w.LocalCenter, rotation);
    }

    /// <summary>Smoke from one wheel's tyre, 0 … 1; none in <see cref="excavatorMode"/>.</summary>
    public float WheelSmokeOf(int wheel) =>
        excavatorMode || Model is null || (uint)wheel >= (uint)Model.Wheels.Count ? 0f : Model.Wheels[wheel].Skid;

    protected override void OnCreate()
    {
        // Taken from the preset or tuning on first use, after the scene has set them.
        settings = null;
        Model = null;
        massApplied = false;
        groundRay = null;
        AudioSources = Owner.FindChild(AudioSourcesName) ?? Scene.CreateObject(AudioSourcesName, Transform);
        engineSource = PlaceSound("Engine", engineSound, loop: true);
        skidSource = PlaceSound("Skid", skidSound, loop: true);
        brakeSource = PlaceSound("Brake", brakeSound, loop: false);
        windSource = PlaceSound("Wind", windSound, loop: true);
    }

    /// <summary>A positional source for one clip under the audio child, reusing one a copied machine brought along.</summary>
    private SoundSource? PlaceSound(string name, AudioClip? clip, bool loop)
    {
        if (clip is null || AudioSources is null)
        {
            return null;
        }

        var holder = AudioSources.FindChild(name) ?? Scene.CreateObject(name, AudioSources.Transform);
        var source = holder.GetComponent<SoundSource>() ?? holder.AddComponent<SoundSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.PlayOnEnable = loop;
        source.SpatialBlend = 1f;
        source.MinDistance = 6f;
        source.MaxDistance = 90f;
        source.Volume = loop && !ReferenceEquals(clip, engineSound) ? 0f : source.Volume;
        if (loop && source.IsActiveAndEnabled && !source.IsPlaying)
        {
            source.Play();
        }

        return source;
    }

    /// <summary>Engine, skid and wind follow the driving every frame.</summary>
    protected override void OnFrame()
    {
        if (engineSource != null)
        {
            float rpm = Model?.EngineRpm ?? Settings.Engine.IdleRpm;
            var (pitch, volume) = SoundSynth.EngineVoice(rpm, EngineLoad);
            engineSource.Pitch = pitch;
            engineSource.Volume = volume;
        }

        if (skidSource != null)
        {
            float skid = SkidAmount;
            skidSource.Volume = 0.9f * skid;
            skidSource.Pitch = 0.9f + (0.2f * skid);
        }

        if (windSource != null)
        {
            float top = MathF.Max(Settings.Engine.MaxSpeedKmh, 1f);
            float share = Math.Clamp(SpeedKmh / top, 0f, 1f);
            windSource.Volume = 0.5f * share * share;
            windSource.Pitch = 0.8f + (0.4f * share);
        }
    }

    protected override void OnDisabled() => DropModel();

    protected override void OnDestroyed() => DropModel();

    private void DropModel()
    {
        Model?.Dispose();
        Model = null;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        var pb = body ??= GetComponent<PhysicsBody>();
        if (pb is null || !(dt > 0f))
        {
            return;
        }

        if (!massApplied)
        {
            massApplied = true;
            if (Settings.Mass > 0f)
            {
                pb.Mass = Settings.Mass;
            }
        }

        var native = pb.Native;
        if (native is null)
        {
            return;
        }

        var model = Model;
        // A body switched off and on again keeps its Jitter2 body, but its wheels, engine and gears start afresh.
        if (model is null || model.Body != native || modelRegistration != pb.Registrations)
        {
            modelRegistration = pb.Registrations;
            var own = Settings.Clone();
            own.Mass = 0f; // the body's mass is the physics body's setting, applied above
            groundRay ??= CastGround;
            model?.Dispose();
            model = new VehicleModel(native, own, groundRay) { Selector = selector, AutoReverse = autoReverse };
            Model = model;
        }

        model.CenterOfMass = pb.CenterOfMass;
        if (excavatorMode)
        {
            ReadTravelAxes(native, dt);
        }
        else
        {
            ReadBoostButton();
        }

        ActiveSteer = excavatorMode ? 0f
            : UseAccelerometer ? TiltSteer
            : UseSteeringWheel ? WheelSteer
            : Steer;

        model.Throttle = Throttle;
        model.Brake = Brake;
        model.Steer = ActiveSteer;
        model.Handbrake = Handbrake > HandbrakeThreshold ? Handbrake : 0f;
        model.Boost = Boost;
        model.HandbrakeAllWheels = excavatorMode;
        model.HandbrakeFactor = excavatorMode ? 1f : Settings.HandbrakeFactor;
        model.Step(dt);
        selector = model.Selector;
        ListenForBrakeStop(model);
    }

    /// <summary>The air brake lets go with a hiss once the machine has braked from speed to a stop.</summary>
    private void ListenForBrakeStop(VehicleModel model)
    {
        float speed = MathF.Abs(model.ForwardSpeed);
        if (Brake <= 0.3f)
        {
            brakingFromSpeed = false;
        }
        else if (speed > 3f)
        {
            brakingFromSpeed = true;
        }
        else if (brakingFromSpeed && speed < 0.3f)
        {
            brakingFromSpeed = false;
            if (brakeSource != null && brakeSound is not null && brakeSource.IsActiveAndEnabled)
            {
                brakeSource.PlayOneShot(brakeSound);
            }
        }
    }

    /// <summary>The excavator's own travel input, read every physics step while the machine is in its drive regime.</summary>
    private void ReadTravelAxes(RigidBody native, float dt)
    {
        var player = Managers.Player;
        if (player != null && player.driveRegime != PlayerManager.PlayerState.Drive)
        {
            // Operating: the travel stick is hidden. Keeping a deflected stick's last throttle would drive the
            // machine on for good (and it would never slow enough to be held still), so travel rests as if released.
            Throttle = 0f;
            Brake = 0f;
            Steer = 0f;
            Handbrake = 1f;
            return;
        }

        float v = Input.GetAxis(TravelVerticalAxis);
        float h = Input.GetAxis(TravelHorizontalAxis);
        bool straight = MathF.Abs(h) < 0.8f;
        Throttle = v > 0f && straight && !(Model?.IsShifting ?? false) ? v : 0f;
        Brake = v < 0f && straight ? -v : 0f;
        Steer = 0f;
        if (h != 0f)
        {
            // Turns on the spot: the body itself is turned about its own up axis.
            float angle = ExcavatorTurnRate * h * dt * (MathF.PI / 180f);
            var turned = Quaternion.Normalize((Quaternion)native.Orientation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
            native.Orientation = turned;
        }

        Handbrake = v == 0f && h == 0f ? 1f : 0f;
        ReadBoostButton();
    }

    private void ReadBoostButton()
    {
        if (hasBoostButton)
        {
            Boost = Math.Clamp(2f * BoostButton, 1f, 2.5f);
        }
    }

    private bool CastGround(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out RigidBody? hitBody)
    {
        point = default;
        normal = default;
        hitBody = null;
        hits.Clear();
        PhysicsWorld.Of(Scene).RaycastAll(origin, direction, maxDistance, groundLayers, false, hits);
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var hit in hits)
        {
            if (hit.Distance >= best || IsOwnPart(hit) || IsLightLoose(hit))
            {
                continue;
            }

            best = hit.Distance;
            point = hit.Point;
            normal = hit.Normal;
            hitBody = hit.Body?.Native;
            found = true;
        }

        hits.Clear();
        return found;
    }

    /// <summary>
    /// A loose body far lighter than the machine (a bin, a cone, a bench) is no ground to stand on: the wheel rolls
    /// over it and shoves it aside instead of riding up on it.
    /// </summary>
    private bool IsLightLoose(RaycastHit hit) =>
        hit.Body is { BodyType: BodyType.Dynamic } other && body is { } own && other.Mass < own.Mass * LightLooseShare;

    /// <summary>Loose bodies under this share of the machine's mass are not ground for its wheels.</summary>
    public const float LightLooseShare = 0.05f;

    /// <summary>The machine's own colliders (its body and anything under its object) are not ground.</summary>
    private bool IsOwnPart(RaycastHit hit)
    {
        if (hit.Body is { } b && ReferenceEquals(b, body))
        {
            return true;
        }

        for (var t = hit.Collider.Transform; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, Transform))
            {
                return true;
            }
        }

        return false;
    }
}
