using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Missions;

/// <summary>
/// Finds the level's goal (the task target while it guides, otherwise the level's finish zone or floating marker)
/// and keeps a way to it along the streets from the player's machine, planned again when the machine leaves it.
/// The guidance arrow aims at <see cref="AimPoint"/>, a point a little way along that route; on a level whose goal
/// has no task target this guide shows and turns the arrow itself, hiding it near the goal as the task target would.
/// </summary>
public sealed class RouteGuide : Component
{
    /// <summary>The town's streets; set in the scene.</summary>
    public StreetRoutes? routes;

    /// <summary>The task target of the scene; set in the scene.</summary>
    public TaskController? task;

    /// <summary>Metres along the route to the point the arrow aims at.</summary>
    public float aimAhead = 24f;

    /// <summary>Off the route by more than this, in metres, the way is planned again.</summary>
    public float replanDistance = 9f;

    /// <summary>Within this distance of the goal, in metres, the arrow of a level without a task target hides.</summary>
    public float arrivedRadius = 8f;

    private readonly List<Vector3> route = [];
    private Vector3 plannedTo;
    private Transform? levelGoal;
    private bool searched;

    /// <summary>The points of the way to the goal, the machine's position first; empty without a goal.</summary>
    public IReadOnlyList<Vector3> Route => route;

    /// <summary>Where the goal is, or null when the level has none.</summary>
    public Vector3? Goal { get; private set; }

    /// <summary>The point of the route the arrow aims at, at ground height.</summary>
    public Vector3 AimPoint { get; private set; }

    /// <summary>True when the level's own goal (not a task target) decides the arrow.</summary>
    public bool GuidesArrow => levelGoal is not null && !TaskGuides;

    private bool TaskGuides => task is not null && task.Owner.ActiveInHierarchy && task.radiuses != 0f;

    protected override void OnAfterFrame()
    {
        var player = Managers.Player?.player;
        if (!searched && Managers.Missions is { IsSetUp: true })
        {
            searched = true;
            levelGoal = FindLevelGoal();
        }
        Goal = TaskGuides ? task!.Transform.Position : levelGoal?.Position;
        if (player is null || player.IsDestroyed || Goal is not { } goal)
        {
            route.Clear();
            return;
        }
        var at = player.Transform.Position;
        if (route.Count == 0 || Vector3.DistanceSquared(plannedTo, goal) > 1f || StreetRoutes.DistanceToLine(route, at) > replanDistance)
        {
            Plan(at, goal);
        }
        AimPoint = StreetRoutes.PointAhead(route, at, aimAhead);
        if (GuidesArrow && task?.arrow is { } arrow)
        {
            var flat = new Vector2(goal.X - at.X, goal.Z - at.Z);
            bool show = flat.Length() > arrivedRadius;
            if (arrow.Owner.ActiveSelf != show)
            {
                arrow.Owner.SetActive(show);
            }
            TaskController.Aim(arrow, AimPoint);
        }
    }

    private void Plan(Vector3 from, Vector3 goal)
    {
        plannedTo = goal;
        if (routes is null)
        {
            route.Clear();
            route.Add(new Vector3(from.X, 0f, from.Z));
            route.Add(new Vector3(goal.X, 0f, goal.Z));
            return;
        }
        routes.Route(from, goal, route);
    }

    /// <summary>The level's finish zone, or else its floating marker, or else its pouring zone.</summary>
    private static Transform? FindLevelGoal()
    {
        var missions = Managers.Missions;
        int index = missions.currentMission - 1;
        if (index < 0 || index >= missions.missionObjects.Length || missions.missionObjects[index] is not { } level)
        {
            return null;
        }
        if (level.GetComponentInChildren<FinishReached>() is { } finish)
        {
            return finish.Transform;
        }
        if (level.GetComponentInChildren<ArrowIsFloating>() is { } marker)
        {
            return marker.Transform.Parent ?? marker.Transform;
        }
        return level.GetComponentInChildren<CorrectZoneReached>()?.Transform;
    }
}
