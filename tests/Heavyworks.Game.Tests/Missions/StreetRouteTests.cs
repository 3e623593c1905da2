using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Content.Levels;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Missions;

/// <summary>The way to a driving level's goal through the town's streets, and the way its machine starts facing.</summary>
public sealed class StreetRouteTests
{
    private static CityLayout Town => CityBuilder.GetModel().Layout;

    /// <summary>Where the guidance leads on a level: its task target's finish, else its finish zone, else its marker.</summary>
    private static Vector3 Goal(LevelEntry entry)
    {
        foreach (var kind in new[] { "PositionFinish", "Finish", "Beacon" })
        {
            if (entry.objects.FirstOrDefault(o => o.kind == kind) is { } o)
            {
                return o.at.Resolve(Town).Position;
            }
        }
        throw new InvalidOperationException($"level {entry.level} has no goal");
    }

    private static IEnumerable<Vector3> Along(IReadOnlyList<Vector3> route, float step)
    {
        for (int i = 0; i + 1 < route.Count; i++)
        {
            float length = Vector3.Distance(route[i], route[i + 1]);
            for (float d = 0f; d < length; d += step)
            {
                yield return Vector3.Lerp(route[i], route[i + 1], d / length);
            }
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(15)]
    [InlineData(19)]
    [InlineData(20)]
    public void A_drive_starts_facing_a_way_through_the_streets_that_goes_through_no_building(int level)
    {
        var entry = LevelTable.Current.levels[level - 1];
        var (start, heading, _) = entry.start.Resolve(Town);
        var goal = Goal(entry);
        var routes = CityMap.Routes(Town);
        var route = new List<Vector3>();
        routes.Route(start, goal, route);

        Assert.Equal(new Vector3(goal.X, 0f, goal.Z), route[^1]);
        var inBuilding = Along(route, 1f).Where(p => Town.Buildings.Any(b => b.Footprint.Contains(p))).ToList();
        Assert.True(inBuilding.Count == 0, $"level {level}: the way runs through a building at {string.Join(", ", inBuilding.Take(3))}");
        // Fenced yards are crossed only where the way starts or ends.
        var yards = routes.Yards.Where(y => !y.Contains(start) && !y.Contains(goal)).ToList();
        var inYard = Along(route, 1f).Where(p => yards.Any(y => y.Contains(p))).ToList();
        Assert.True(inYard.Count == 0, $"level {level}: the way crosses a yard at {string.Join(", ", inYard.Take(3))}");

        // The machine starts facing the first stretch of the way, give or take a bend.
        var ahead = StreetRoutes.PointAhead(route, start, 12f) - start;
        float wanted = MathF.Atan2(ahead.X, ahead.Z) * Angles.Rad2Deg;
        float off = MathF.Abs(((wanted - heading + 540f) % 360f) - 180f);
        Assert.True(off < 50f, $"level {level} starts heading {heading:0}°, but its way leaves at {wanted:0}° ({off:0}° off)");
    }

    [Fact]
    public void Off_the_way_the_point_ahead_is_found_from_the_nearest_stretch_and_ends_at_the_goal()
    {
        var line = new List<Vector3> { new(0, 0, 0), new(0, 0, 20), new(30, 0, 20) };
        Assert.Equal(new Vector3(0, 0, 15), StreetRoutes.PointAhead(line, new Vector3(4, 0, 5), 10f));
        Assert.Equal(new Vector3(5, 0, 20), StreetRoutes.PointAhead(line, new Vector3(-3, 0, 15), 10f));
        Assert.Equal(new Vector3(30, 0, 20), StreetRoutes.PointAhead(line, new Vector3(25, 0, 21), 40f));
        Assert.Equal(4f, StreetRoutes.DistanceToLine(line, new Vector3(4, 0, 5)), 3);
    }

    [Fact]
    public void The_way_turns_at_junctions_instead_of_cutting_across_a_block()
    {
        // A grid of streets 0, 100, 200 both ways; from the middle of one street to the middle of another.
        var routes = new StreetRoutes([0f, 100f, 200f], [0f, 100f, 200f], []);
        var route = new List<Vector3>();
        routes.Route(new Vector3(50, 0, 2), new Vector3(198, 0, 50), route);
        Assert.Equal([new(50, 0, 2), new(50, 0, 0), new(100, 0, 0), new(200, 0, 0), new(200, 0, 50), new(198, 0, 50)], route);
    }
}
