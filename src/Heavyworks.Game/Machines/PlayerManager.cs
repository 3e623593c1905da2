using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Owns the machine the player controls in this level, knows its kind, and holds the drive regime: driving, or
/// standing and operating the machine's equipment.
/// </summary>
public sealed class PlayerManager : Component, IManager
{
    public const string AudioSourcesChildName = "All Audio Sources";

    public enum PlayerState
    {
        Drive = 0,
        NonDrive = 1,
    }

    /// <summary>The machine the player controls in this level; set when the level is set up.</summary>
    public SceneObject? player;

    public VehicleType currentType { get; private set; }

    public PlayerState driveRegime { get; private set; }

    public void Initialize()
    {
        // The mission manager chooses and places the machine during level set-up.
    }

    protected override void OnFirstFrame()
    {
        ChangeDriveRegime(PlayerState.Drive);
        SetVehicleType();
    }

    public void Activate(SceneObject? machine)
    {
        if (machine is null)
        {
            Log.Error("There is no reference on player in PlayerManager");
            return;
        }
        player = machine;
        if (!machine.ActiveSelf)
        {
            machine.SetActive(true);
        }
    }

    public void SetVehicleType()
    {
        if (player is null)
        {
            Log.Info("No player in selected");
            return;
        }
        var vehicle = player.GetComponent<Vehicle>();
        if (vehicle is not null)
        {
            currentType = vehicle.GetVehicleType;
        }
    }

    public void ChangeDriveRegime(PlayerState state)
    {
        driveRegime = state;
        if (player is null)
        {
            return;
        }
        var sounds = player.FindChild(AudioSourcesChildName);
        sounds?.SetActive(state == PlayerState.Drive);
    }

    /// <summary>Holds the player's machine still for 3 seconds (its velocity, not its spin).</summary>
    public void StopPlayer()
    {
        if (player is null)
        {
            return;
        }
        StartRoutine(Stop());
    }

    private IEnumerator Stop()
    {
        float duration = 0.02f;
        float timerTime = 3f;
        // One wait of 0.02 s of game time is one physics step: waiting for the step itself zeroes the velocity
        // right after every step, 150 times in exactly 3 seconds, whatever the frame rate.
        var wait = Time.FixedDeltaTime >= duration - 1e-6f ? (object)WaitPhysicsStep.Instance : new WaitSeconds(duration);
        while (true)
        {
            timerTime -= duration;
            var body = player is null ? null : player.GetComponent<PhysicsBody>();
            if (body is not null)
            {
                body.Velocity = Vector3.Zero;
            }
            yield return wait;
            if (timerTime <= 0f)
            {
                yield break;
            }
        }
    }
}
