using System.Collections;
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The task target of a level with a destination: a spherical trigger zone put on the level's finish marker. While
/// the player's machine is outside it the guidance arrow is shown and turned towards it every frame; inside it the
/// arrow is hidden. Reaching the destination is counted by the level's own triggers, not here.
/// </summary>
public sealed class TaskController : Component
{
    /// <summary>
    /// The arrow's fixed tilt about its x axis, in degrees: nearly level, so that it reads as a direction to drive in
    /// (tilted steeply down it pointed at the road under the machine, not at the way ahead), with its nose a little
    /// down so that the chase view, which looks at it from just above, sees its length and not only its tail.
    /// </summary>
    public const float ArrowTilt = 15f;

    /// <summary>The guidance arrow; set in the scene.</summary>
    public Transform? arrow;

    /// <summary>True while the player's machine is inside the zone, or when there is no zone.</summary>
    public bool correct_zone;

    /// <summary>Radius of the zone in metres; 0 means no zone and no arrow.</summary>
    public float radiuses;

    /// <summary>The way to the target along the streets; the arrow points along it. Without one it points straight at the target.</summary>
    public RouteGuide? guide;

    private readonly ZoneOccupants players = new();
    private Vector3 tmpVect3;

    /// <summary>The arrow's last applied rotation angles, in degrees.</summary>
    public Vector3 ArrowAngles => tmpVect3;

    /// <summary>
    /// Starts turning the arrow (its first turn happens at once, towards where the target still is) and puts the zone
    /// at <paramref name="finish"/>; with no radius the zone and the arrow are switched off. <paramref name="start"/>
    /// is not used.
    /// </summary>
    public void Activate(Vector3 start, Vector3 finish)
    {
        StartRoutine(ArrowRoutine());
        var zone = GetComponent<SphereCollider>();
        if (radiuses != 0f)
        {
            Transform.Position = finish;
            if (zone is null)
            {
                Log.Warning($"TaskController on '{Owner.Name}' has no sphere collider; the zone cannot be reached.");
            }
            else
            {
                zone.Enabled = true;
                zone.Radius = radiuses;
            }
            arrow?.Owner.SetActive(true);
            correct_zone = false;
        }
        else
        {
            if (zone is not null)
            {
                zone.Enabled = false;
            }
            correct_zone = true;
            arrow?.Owner.SetActive(false);
        }
    }

    /// <summary>Moves the task target to <paramref name="target"/>'s position; without a target it stays.</summary>
    public void SetNewTarget(Transform? target)
    {
        if (target is null)
        {
            Log.Warning($"TaskController on '{Owner.Name}' was given no new target; it stays where it is.");
            return;
        }
        Transform.Position = target.Position;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player && players.Enter(other))
        {
            correct_zone = true;
            arrow?.Owner.SetActive(false);
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Tag == ObjectiveTags.Player && players.Leave(other))
        {
            correct_zone = false;
            arrow?.Owner.SetActive(true);
        }
    }

    protected override void OnDisabled() => players.Clear();

    /// <summary>Turns the arrow to head for <paramref name="point"/>, its tilt fixed at <see cref="ArrowTilt"/>; returns its angles.</summary>
    public static Vector3 Aim(Transform arrow, Vector3 point)
    {
        arrow.LookAt(point);
        var angles = arrow.EulerAngles;
        var applied = new Vector3(ArrowTilt, angles.Y, angles.Z);
        arrow.EulerAngles = applied;
        return applied;
    }

    private IEnumerator ArrowRoutine()
    {
        while (radiuses != 0f)
        {
            if (arrow is not null)
            {
                tmpVect3 = Aim(arrow, guide is { Route.Count: > 1 } ? guide.AimPoint : Transform.Position);
            }
            yield return null;
        }
    }
}
