using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Cameras;

/// <summary>
/// On the main camera's object: switches the view of the player's machine between its ten camera modes — chase (0),
/// orbit (1), cockpit (2), wheel (3), fixed tracking (4), left (5), right (6), under the cockpit (7), arm (8) and
/// top (9) — skipping the ones that are switched off or that the machine cannot offer. The C key (and the bound
/// camera button) moves to the next. While the player operates the crane, the orbit view (1) is the crane's work
/// view (<see cref="CraneWorkCamera"/>), which the change to operating picks.
/// </summary>
public sealed class VhcCamManager : Component
{
    public const int ModeCount = 10;
    public const float AnchoredFieldOfView = 60f;

    public VhcFollowCamera? carCamera;
    public OrbitCamera? orbitScript;
    public VhcCockpitCamera? cockpitCamera;
    public VhcWheelCamera? wheelCamera;
    public bool useOrbitCamera;
    public bool useFixedCamera;
    public Transform? camLeft;
    public Transform? camRight;
    public Transform? camUnderCockpit;
    public Transform? camLoggerHand;
    public Transform? camFromTop;
    public bool[] enabledCams = [true, true, true, true, true, true, true, true, true, true];
    public float dist = 10f;
    public float height = 5f;
    public int cameraChangeCount;
    public Transform? target;

    private float? detachedFieldOfView;
    private int pressHandledFrame = -1;

    protected override void OnFirstFrame()
    {
        cameraChangeCount = 0;
        carCamera = GetComponent<VhcFollowCamera>();
        target = carCamera?.target;
        orbitScript = GetComponent<OrbitCamera>() ?? Owner.AddComponent<OrbitCamera>();
        if (cameraChangeCount == 0 && orbitScript.Enabled && carCamera is not null && carCamera.Enabled)
        {
            // Mode 0 is the chase view: the orbit waits until it is chosen.
            orbitScript.Enabled = false;
        }
    }

    protected override void OnFrame()
    {
        if (CameraPressed())
        {
            ChangeCamera();
        }
    }

    /// <summary>The C key or the bound camera control went down this frame (not while a full-screen ad owns the keys).</summary>
    private bool CameraPressed()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is { IsSuspended: true } || Input.PressesUsedUp)
        {
            return false;
        }
        return Input.WasKeyPressed(Key.C) || (bindings is not null && bindings.WasActionPressed(GameBindings.Camera));
    }

    /// <summary>
    /// Moves to the next mode that is switched on and that the machine offers. One press of the camera key moves one
    /// mode, also when the press reaches the manager twice in its frame (the key here, and a HUD camera button
    /// bound to the same key sending "CAMERA_CLICKED").
    /// </summary>
    public void ChangeCamera()
    {
        if (CameraPressed())
        {
            if (pressHandledFrame == Time.FrameCount)
            {
                return;
            }
            pressHandledFrame = Time.FrameCount;
        }
        Next();
    }

    /// <summary>Back to the chase view (or the first switched-on mode after it).</summary>
    public void DefaultCamera()
    {
        cameraChangeCount = ModeCount;
        Next();
    }

    private void Next()
    {
        if (enabledCams is null || enabledCams.Length < ModeCount || Array.IndexOf(enabledCams, true) is < 0 or >= ModeCount)
        {
            Log.Warning("VhcCamManager: no camera mode is switched on");
            return;
        }

        // Each pass advances once; a mode that cannot be set up sends the search on. Mode 0 always can, so when
        // it is switched on one lap ends the search; otherwise two laps find every mode that can.
        for (int attempt = 0; attempt < ModeCount * 2; attempt++)
        {
            target = carCamera?.target;
            if (target is null || target.Owner.IsDestroyed)
            {
                return;
            }

            camLeft = target.Owner.GetComponentInChildren<CameraLeft>()?.Transform;
            camRight = target.Owner.GetComponentInChildren<CameraRight>()?.Transform;
            camUnderCockpit = target.Owner.GetComponentInChildren<CameraCockpit>()?.Transform;
            camLoggerHand = target.Owner.GetComponentInChildren<CameraLogger>()?.Transform;
            camFromTop = target.Owner.GetComponentInChildren<CameraTop>()?.Transform;

            Advance();
            while (!enabledCams[cameraChangeCount])
            {
                Advance();
            }

            if (target.Owner.GetComponent<VhcCameraSettings>() is { } settings)
            {
                dist = settings.distance;
                height = settings.height;
                carCamera!.distance = dist;
                carCamera.height = height;
            }
            if (useOrbitCamera && orbitScript is not null)
            {
                orbitScript.targetTransform = target;
                orbitScript.distance = dist;
            }
            if (target.Owner.GetComponentInChildren<VhcCockpitCamera>() is { } cockpit)
            {
                cockpitCamera = cockpit;
            }
            if (target.Owner.GetComponentInChildren<VhcWheelCamera>() is { } wheel)
            {
                wheelCamera = wheel;
            }

            if (Apply(cameraChangeCount))
            {
                return;
            }
        }
        Log.Warning("VhcCamManager: none of the switched-on camera modes fits this machine");
    }

    private void Advance()
    {
        cameraChangeCount++;
        if (cameraChangeCount >= ModeCount)
        {
            cameraChangeCount = 0;
        }
    }

    /// <summary>Sets up one mode; false when the machine cannot offer it.</summary>
    private bool Apply(int mode)
    {
        var fixedCamera = Scene.FindComponent<VhcFixedCamera>();
        switch (mode)
        {
            case 0:
                StopFixed(fixedCamera);
                SetFollow(true);
                SetOrbit(false);
                Detach();
                carCamera?.Snap();
                return true;
            case 1:
                if (!useOrbitCamera || orbitScript is null)
                {
                    return false;
                }
                StopFixed(fixedCamera);
                SetFollow(false);
                Detach();
                if (OperatedCrane() is { } crane)
                {
                    // Operating the crane, the orbit view is the work view: hook, load and target in one picture.
                    SetOrbit(false);
                    var work = GetComponent<CraneWorkCamera>() ?? Owner.AddComponent<CraneWorkCamera>();
                    work.crane = crane;
                    work.Enabled = true;
                    return true;
                }
                SetOrbit(true);
                return true;
            case 4:
                if (!useFixedCamera || fixedCamera is null)
                {
                    return false;
                }
                SetOrbit(false);
                SetFollow(false);
                Detach();
                fixedCamera.StartTracking(GetComponent<Camera>(), target);
                return true;
            default:
                var anchor = mode switch
                {
                    2 => cockpitCamera is null || cockpitCamera.IsDestroyed ? null : cockpitCamera.Transform,
                    3 => wheelCamera is null || wheelCamera.IsDestroyed ? null : wheelCamera.Transform,
                    5 => camLeft,
                    6 => camRight,
                    7 => camUnderCockpit,
                    8 => camLoggerHand,
                    _ => camFromTop,
                };
                if (anchor is null || anchor.Owner.IsDestroyed)
                {
                    return false;
                }
                // A fixed camera left tracking would pull the camera off its anchor every frame.
                StopFixed(fixedCamera);
                SetOrbit(false);
                SetFollow(false);
                Anchor(anchor);
                return true;
        }
    }

    private void StopFixed(VhcFixedCamera? fixedCamera)
    {
        if (fixedCamera is not null)
        {
            fixedCamera.tracking = false;
        }
    }

    private void SetFollow(bool on)
    {
        if (carCamera is not null)
        {
            carCamera.Enabled = on;
        }
    }

    private void SetOrbit(bool on)
    {
        if (orbitScript is not null)
        {
            orbitScript.Enabled = on;
        }
        if (!on && GetComponent<CraneWorkCamera>() is { } work)
        {
            work.Enabled = false;
        }
    }

    /// <summary>The crane's controller when the machine viewed is a crane the player is operating.</summary>
    private Machines.CraneController? OperatedCrane()
    {
        var players = Managers.Player;
        if (target is null || players is null || players.IsDestroyed
            || players.driveRegime != Machines.PlayerManager.PlayerState.NonDrive)
        {
            return null;
        }
        return target.Owner.GetComponent<Machines.CraneController>();
    }

    private void Anchor(Transform anchor)
    {
        var camera = GetComponent<Camera>();
        if (camera is not null && detachedFieldOfView is null)
        {
            detachedFieldOfView = camera.FieldOfView;
        }
        Transform.SetParent(anchor, keepWorldPose: false);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        camera?.FieldOfView = AnchoredFieldOfView;
    }

    private void Detach()
    {
        if (Transform.Parent is not null)
        {
            Transform.SetParent(null, keepWorldPose: true);
        }
        if (detachedFieldOfView is float fov && GetComponent<Camera>() is { } camera)
        {
            camera.FieldOfView = fov;
        }
        detachedFieldOfView = null;
    }
}
