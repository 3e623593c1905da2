using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>
/// The excavator's working equipment. While operating, turns the tower by the tower joystick and swings the main
/// arm, the second arm and the bucket by their self-centring sliders, plays the hydraulic noise while anything moves
/// and holds the machine still (kinematic once it has slowed below 0.3 m/s). While driving, runs the two track
/// textures with the ground covered and counter-rotates them when turning.
/// </summary>
/// <remarks>
/// Each arm part swings about its own z axis and stays within its limits around the angle it had at the first frame
/// (its signed local z angle then). A part tests its limit before its step, so it may pass it by one step.
/// </remarks>
public sealed class ExcavatorController : Component
{
    /// <summary>The speed below which the operated machine is held kinematic, m/s.</summary>
    public const float HoldSpeed = 0.3f;

    /// <summary>Above this speed the tracks follow the motion even with the travel axis released, m/s.</summary>
    public const float StandSpeed = 0.03f;

    /// <summary>Track texture units per second at full turning deflection.</summary>
    public const float TurnScrollRate = 3f;

    public const string TowerAxis = "ExcavatorHorizontal";
    public const string TravelVerticalAxis = "ExcavatorMovingVertical";
    public const string TravelHorizontalAxis = "ExcavatorMovingHorizontal";

    public Transform? holeArm;
    public Transform? smallArm;
    public Transform? scoop;
    public UiScrollbar? holeArmControls;
    public UiScrollbar? smallArmControls;
    public UiScrollbar? scoopControls;
    public Transform? tower;
    public Material? leftTrack;
    public Material? rightTrack;

    /// <summary>Tower turning rate, degrees per second at full axis deflection.</summary>
    public float speedOfExcavator = 10f;

    /// <summary>Swing rate of the main and second arm, degrees per second.</summary>
    public float speedOfArm = 10f;

    /// <summary>Swing rate of the bucket, degrees per second.</summary>
    public float speedOfScoop = 50f;

    public float holeArmMaxAngle = 30f;
    public float holeArmMinAngle = -30f;
    public float smallArmMaxAngle = 30f;
    public float smallArmMinAngle = -30f;
    public float scoopMaxAngle = 30f;
    public float scoopMinAngle = -30f;

    public SoundSource? hydraulicSound;

    public float initialHoleArmAngle;
    public float initialSmallArmAngle;
    public float initialScoopAngle;

    /// <summary>Something moved in the current frame.</summary>
    public bool playHydraulicSound;

    /// <summary>Whether the hydraulic noise is playing (last started rather than stopped).</summary>
    public bool currentHydraulicStatus;

    private PhysicsBody? body;

    protected override void OnFirstFrame()
    {
        body = GetComponent<PhysicsBody>() ?? GetComponentInParent<PhysicsBody>();
        initialHoleArmAngle = SignedZ(holeArm);
        initialSmallArmAngle = SignedZ(smallArm);
        initialScoopAngle = SignedZ(scoop);
        currentHydraulicStatus = false;
    }

    protected override void OnFrame()
    {
        float dt = Time.DeltaTime;
        if (!Operating)
        {
            ApllyTrackOffset(dt);
            if (body != null)
            {
                body.IsKinematic = false;
            }
            hydraulicSound?.Stop();
            currentHydraulicStatus = false;
            return;
        }

        if (body != null && !body.IsKinematic && body.Velocity.Length() < HoldSpeed)
        {
            body.IsKinematic = true;
        }

        playHydraulicSound = false;

        float t = Input.GetAxis(TowerAxis);
        if (t != 0f && tower != null)
        {
            // Turned about the undercarriage's up axis: on level ground this is the world yaw, and on a slope the
            // tower keeps sitting on its ring.
            var e = tower.LocalEulerAngles;
            tower.LocalEulerAngles = new Vector3(e.X, e.Y + (t * speedOfExcavator * dt), e.Z);
            playHydraulicSound = true;
        }

        ApllyRotationTransform(holeArm, holeArmControls, initialHoleArmAngle + holeArmMinAngle, initialHoleArmAngle + holeArmMaxAngle, speedOfArm, dt);
        ApllyRotationTransform(smallArm, smallArmControls, initialSmallArmAngle + smallArmMinAngle, initialSmallArmAngle + smallArmMaxAngle, speedOfArm, dt);
        ApllyRotationTransform(scoop, scoopControls, initialScoopAngle + scoopMinAngle, initialScoopAngle + scoopMaxAngle, speedOfScoop, dt);

        if (playHydraulicSound != currentHydraulicStatus)
        {
            if (playHydraulicSound)
            {
                hydraulicSound?.Play();
            }
            else
            {
                hydraulicSound?.Stop();
            }
            currentHydraulicStatus = playHydraulicSound;
        }
    }

    /// <summary>True in the operating regime; a scene without a player manager drives.</summary>
    private static bool Operating => Managers.Player is { } p && p.driveRegime == PlayerManager.PlayerState.NonDrive;

    private void ApllyRotationTransform(Transform? part, UiScrollbar? control, float min, float max, float rate, float dt)
    {
        if (part is null || control is null)
        {
            return;
        }
        float a = SignedZ(part);
        float value = control.Value;
        var e = part.LocalEulerAngles;
        if (a < max && value == 1f)
        {
            part.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + (rate * dt));
            playHydraulicSound = true;
        }
        else if (a > min && value == 0f)
        {
            part.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - (rate * dt));
            playHydraulicSound = true;
        }
    }

    /// <summary>
    /// Runs both tracks with the distance travelled (one texture unit per metre) and counter-rotates them when
    /// turning. Rolling faster than <see cref="StandSpeed"/> with the travel axis released or pulled back, the tracks
    /// run the way the machine actually moves, so a coasting machine never shows its tracks running against it.
    /// </summary>
    private void ApllyTrackOffset(float dt)
    {
        float v = Input.GetAxis(TravelVerticalAxis);
        float h = Input.GetAxis(TravelHorizontalAxis);
        float s = 0f;
        float along = 0f;
        if (body != null)
        {
            var vel = body.Velocity;
            s = vel.Length();
            along = Vector3.Dot(vel, Transform.Forward);
        }

        int run;
        if (v > 0f)
        {
            run = 1;
        }
        else if (s <= StandSpeed)
        {
            run = v < 0f ? -1 : 0;
        }
        else
        {
            run = along >= 0f ? 1 : -1;
        }

        var roll = new Vector2(0f, -run * s * dt);
        var turn = new Vector2(0f, TurnScrollRate * h * dt);
        if (leftTrack is not null)
        {
            leftTrack.TextureOffset = leftTrack.TextureOffset + roll - turn;
        }
        if (rightTrack is not null)
        {
            rightTrack.TextureOffset = rightTrack.TextureOffset + roll + turn;
        }
    }

    private static float SignedZ(Transform? part) => part is null ? 0f : Angles.Signed(part.LocalEulerAngles.Z);
}
