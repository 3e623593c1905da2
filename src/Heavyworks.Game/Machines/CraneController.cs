using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Audio;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Moves the crane's working equipment while the player operates it: turns the tower, raises and lowers the boom,
/// slides the telescopic sections, and pays out or hauls in the rope the hook hangs on. Every motion is set directly
/// on the parts each frame, scaled by the frame time. The hydraulic noise plays while anything moves.
/// </summary>
/// <remarks>
/// The three operating scroll bars spring back to 0.5 (<see cref="ManipulatorScrollbar"/>) and act only at exactly 0
/// or exactly 1. The tower follows the virtual axis "CraneHorizontal" fed by its on-screen joystick (and the bound
/// keys and sticks). Despite their names <see cref="minLiftingLength"/> and <see cref="maxLiftingLength"/> are boom
/// angles in degrees.
/// </remarks>
public sealed class CraneController : Component
{
    public const string TowerAxis = "CraneHorizontal";

    /// <summary>Signed rope length of the last operated frame: negative when the anchor is below the hook.</summary>
    public float trossDist;

    /// <summary>The tower's on-screen joystick; the tower turns only while it is enabled (or when the crane has none).</summary>
    public Component? towerControl;

    /// <summary>Boom lifting: 1 raises, 0 lowers.</summary>
    public UiScrollbar? holeCraneControl;

    /// <summary>Telescope: 1 extends, 0 retracts.</summary>
    public UiScrollbar? smallCraneControl;

    /// <summary>Rope: 1 hauls in (hook rises), 0 pays out (hook lowers).</summary>
    public UiScrollbar? hookCraneControl;

    /// <summary>Pivot of the whole boom, turned about its own z axis.</summary>
    public Transform? holeCrane;

    /// <summary>Sliding boom sections, each moving along its own local x axis.</summary>
    public Transform[] telescopicArms = [];

    public Transform? hook;

    /// <summary>The point at the boom tip the rope hangs from.</summary>
    public Transform? trossAnchor;

    /// <summary>The rope: its length is its local y scale, its first child marks its lower end.</summary>
    public Transform? tross;

    /// <summary>The turning superstructure.</summary>
    public SceneObject? tower;

    /// <summary>Tower turning rate at full axis deflection, degrees per second.</summary>
    public float speedOfVehicle = 10f;

    /// <summary>Telescope speed, metres per second.</summary>
    public float speedOfTelecsopic = 10f;

    /// <summary>Boom lifting rate, degrees per second.</summary>
    public float speedOfLifting = 10f;

    /// <summary>Per section, its largest local x.</summary>
    public float[] maxTelescopicLength = [];

    /// <summary>Lowest boom angle, degrees.</summary>
    public float minLiftingLength;

    /// <summary>Highest boom angle, degrees.</summary>
    public float maxLiftingLength = 70f;

    /// <summary>Longest rope: the largest hook-to-anchor distance, metres.</summary>
    public float maxTrosLength = 15f;

    public SoundSource? hydraulicSound;

    /// <summary>Per section, its local x at the first frame: the retracted limit.</summary>
    public float[] minTelescopicLength = [];

    /// <summary>Something moved in the current frame.</summary>
    public bool playHydraulicSound;

    /// <summary>Whether the noise is playing, as last started or stopped.</summary>
    public bool currentHydraulicStatus;

    /// <summary>
    /// The hook has just taken a load while the rope was being paid out: the rope holds until its control is let go,
    /// so a player still holding "down" does not drive the new load into the ground under it.
    /// </summary>
    public bool ropeHeldAfterPickUp;

    private HookController? hookController;
    private bool hookWasLoaded;

    protected override void OnFirstFrame()
    {
        minTelescopicLength = new float[telescopicArms.Length];
        for (int i = 0; i < telescopicArms.Length; i++)
        {
            minTelescopicLength[i] = telescopicArms[i].LocalPosition.X;
        }
    }

    protected override void OnFrame()
    {
        if (!IsOperating())
        {
            if (EngineObject.Alive(hydraulicSound))
            {
                hydraulicSound!.Stop();
            }
            currentHydraulicStatus = false;
            return;
        }

        playHydraulicSound = false;
        ApllyLifting();
        ApllyTelescopic();
        ApllyHooking();
        ApllyTowerRotation();

        if (playHydraulicSound != currentHydraulicStatus)
        {
            if (EngineObject.Alive(hydraulicSound))
            {
                if (playHydraulicSound)
                {
                    hydraulicSound!.Play();
                }
                else
                {
                    hydraulicSound!.Stop();
                }
            }
            currentHydraulicStatus = playHydraulicSound;
        }
    }

    private static bool IsOperating() =>
        Managers.Player is { } player && EngineObject.Alive(player) && player.driveRegime == PlayerManager.PlayerState.NonDrive;

    private static float ValueOf(UiScrollbar? control) => EngineObject.Alive(control) ? control!.Value : 0.5f;

    private void ApllyLifting()
    {
        if (holeCrane is null)
        {
            return;
        }
        float control = ValueOf(holeCraneControl);
        float angle = Angles.Signed(holeCrane.LocalEulerAngles.Z);
        if (control == 1f && angle < maxLiftingLength)
        {
            holeCrane.Rotate(new Vector3(0f, 0f, speedOfLifting * Time.DeltaTime), Space.Self);
            playHydraulicSound = true;
        }
        else if (control == 0f && angle > minLiftingLength)
        {
            holeCrane.Rotate(new Vector3(0f, 0f, -speedOfLifting * Time.DeltaTime), Space.Self);
            playHydraulicSound = true;
        }
    }

    private void ApllyTelescopic()
    {
        float control = ValueOf(smallCraneControl);
        var step = new Vector3(speedOfTelecsopic * Time.DeltaTime, 0f, 0f);
        for (int i = 0; i < telescopicArms.Length; i++)
        {
            var arm = telescopicArms[i];
            float x = arm.LocalPosition.X;
            if (control == 1f && x < maxTelescopicLength[i])
            {
                arm.LocalPosition += step;
                playHydraulicSound = true;
            }
            else if (control == 0f && x > minTelescopicLength[i])
            {
                arm.LocalPosition -= step;
                playHydraulicSound = true;
            }
        }
    }

    private void ApllyHooking()
    {
        if (hook is null || trossAnchor is null || tross is null)
        {
            return;
        }
        float control = ValueOf(hookCraneControl);
        hookController ??= GetComponent<HookController>();
        bool loaded = hookController is { IsFree: false };
        if (loaded && !hookWasLoaded && control == 0f)
        {
            ropeHeldAfterPickUp = true;
        }
        hookWasLoaded = loaded;
        if (control != 0f)
        {
            ropeHeldAfterPickUp = false;
        }
        float d = Vector3.Distance(hook.Position, trossAnchor.Position);
        if (trossAnchor.Position.Y < hook.Position.Y)
        {
            d = -d;
        }
        trossDist = d;
        var grow = new Vector3(0f, Time.DeltaTime, 0f);
        if (control == 0f && d < maxTrosLength && !ropeHeldAfterPickUp)
        {
            tross.LocalScale += grow;
            playHydraulicSound = true;
        }
        else if (control == 1f && d > 0f)
        {
            tross.LocalScale -= grow;
            playHydraulicSound = true;
        }
        if (tross.ChildCount > 0)
        {
            hook.Position = tross.GetChild(0).Position;
        }
    }

    private void ApllyTowerRotation()
    {
        if (!EngineObject.Alive(tower) || (EngineObject.Alive(towerControl) && !towerControl!.Enabled))
        {
            return;
        }
        float t = Input.GetAxis(TowerAxis);
        if (t == 0f)
        {
            return;
        }
        float yaw = tower!.Transform.EulerAngles.Y;
        tower.Transform.Rotation = Angles.Euler(0f, yaw + (t * speedOfVehicle * Time.DeltaTime), 0f);
        playHydraulicSound = true;
    }
}
