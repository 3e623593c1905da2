using System.Numerics;
using Heavyworks.Engine;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The idle watcher: when its object has stood still for more than 5 seconds of game time it shows
/// <see cref="LoseUI"/> and stops the game. It acts on its own, without the mission manager.
/// </summary>
public sealed class CargoLose : Component
{
    /// <summary>Seconds of standing still after which the game stops.</summary>
    public const float IdleLimit = 5f;

    /// <summary>Positions closer than this squared distance (0.00001 m apart) count as the same.</summary>
    public const float SameSquaredDistance = 1e-10f;

    /// <summary>The screen shown when the object stood still too long; scene setting.</summary>
    public SceneObject? LoseUI;

    private Vector3 position_old;
    private float Timer;

    /// <summary>Seconds the object has stood still.</summary>
    public float IdleTime => Timer;

    protected override void OnFrame()
    {
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, position_old) < SameSquaredDistance)
        {
            Timer += Time.DeltaTime;
            if (Timer > IdleLimit)
            {
                LoseUI?.SetActive(true);
                Time.Scale = 0f;
            }
        }
        else
        {
            Timer = 0f;
        }
        position_old = position;
    }
}
