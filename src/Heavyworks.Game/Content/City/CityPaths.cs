using System.Numerics;

namespace Heavyworks.Game.Content.City;

/// <summary>
/// One lane of a street between two junctions, in its direction of travel (traffic keeps to the right). It starts
/// just past the crossing of the junction it leaves and ends at the stop line before the crossing of the junction
/// it reaches; the way across a junction is left to the traffic network, which joins <see cref="CityJunction.Incoming"/>
/// lanes to <see cref="CityJunction.Outgoing"/> ones.
/// </summary>
public sealed record CityLane(int Id, int Street, StreetAxis Axis, Vector3 Direction, int FromJunction, int ToJunction,
    IReadOnlyList<Vector3> Points)
{
    public Vector3 Start => Points[0];
    public Vector3 End => Points[^1];

    /// <summary>Points along the lane no more than <paramref name="spacing"/> apart, both ends included.</summary>
    public IReadOnlyList<Vector3> Sample(float spacing) => CityPathMath.Sample(Points, false, spacing);
}

/// <summary>
/// A walking path along the middle of a sidewalk, walked both ways. Block sidewalks are closed loops round their
/// block; <see cref="Block"/> is (x, z) of the block, or (−1, −1) for the sidewalk round the outside of the town.
/// </summary>
public sealed record CityWalkway(int Id, (int X, int Z) Block, IReadOnlyList<Vector3> Points, bool Closed)
{
    /// <summary>Points along the loop no more than <paramref name="spacing"/> apart (a closed loop does not repeat its start).</summary>
    public IReadOnlyList<Vector3> Sample(float spacing) => CityPathMath.Sample(Points, Closed, spacing);
}

/// <summary>
/// A zebra crossing over one arm of a junction, from a point on one walkway to a point on the other, walked both ways.
/// <see cref="Axis"/> is the axis of the street it crosses.
/// </summary>
public sealed record CityCrossing(int Id, int Junction, StreetAxis Axis, int WalkwayA, int WalkwayB, Vector3 A, Vector3 B);

/// <summary>
/// A junction of the grid: its centre, the side of its square, whether it has traffic lights, the lanes that reach it
/// and leave it, and its crossings.
/// </summary>
public sealed record CityJunction(int Id, int X, int Z, Vector3 Centre, float Size, bool Signalled,
    IReadOnlyList<int> Incoming, IReadOnlyList<int> Outgoing, IReadOnlyList<int> Crossings);

/// <summary>
/// Where a lane waits at a red light: the stop line at the end of <see cref="Lane"/>, the junction, the axis of the
/// lane (the light shows the same to every lane on one axis) and the index of the light in
/// <see cref="CityLayout.TrafficLights"/>.
/// </summary>
public readonly record struct CityTrafficStop(int Lane, int Junction, Vector3 Position, StreetAxis Axis, int Light);

/// <summary>The paths of cars and pedestrians through the town, for the traffic network to turn into waypoints.</summary>
public sealed record CityPaths(
    IReadOnlyList<CityLane> Lanes,
    IReadOnlyList<CityWalkway> Walkways,
    IReadOnlyList<CityCrossing> Crossings,
    IReadOnlyList<CityJunction> Junctions,
    IReadOnlyList<CityTrafficStop> Stops);

internal static class CityPathMath
{
    public static IReadOnlyList<Vector3> Sample(IReadOnlyList<Vector3> points, bool closed, float spacing)
    {
        if (spacing <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(spacing), "Spacing must be positive.");
        }
        var result = new List<Vector3>();
        int segments = closed ? points.Count : points.Count - 1;
        for (int s = 0; s < segments; s++)
        {
            var a = points[s];
            var b = points[(s + 1) % points.Count];
            int steps = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / spacing));
            for (int k = 0; k < steps; k++)
            {
                result.Add(Vector3.Lerp(a, b, (float)k / steps));
            }
        }
        if (!closed && points.Count > 0)
        {
            result.Add(points[^1]);
        }
        return result;
    }
}
