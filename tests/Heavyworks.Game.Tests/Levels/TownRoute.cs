using System.Numerics;
using Heavyworks.Game.Content.City;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>
/// A way through the town as a player is told it: from where the machine stands, out through a site's gate, along
/// the right-hand lanes of named streets, turning at the junctions where they cross, in through another site's gate
/// and on to a place inside ("out of the truck bay, right at Depot Road and Central Avenue, into the building site").
/// Places inside a site are given in its gate's frame, as the level file gives them: metres to the right of the way
/// in and metres inside the gate. <see cref="Points"/> are the points a driver steers through.
/// </summary>
internal sealed class TownRoute
{
    private static CityLayout Town => CityBuilder.GetModel().Layout;

    /// <summary>From a lane's centre to the street's centre line.</summary>
    private const float LaneOffset = CityLayout.LaneWidth * 0.5f;

    /// <summary>From a site's gate to the centre line of the street it opens on.</summary>
    private const float GateToStreet = CityLayout.SidewalkWidth + (CityLayout.StreetWidth * 0.5f);

    /// <summary>
    /// One place of the route: <see cref="OnStreet"/> is where it lies on a street's centre line (for the way the
    /// lanes run; null inside a site), and <see cref="Emit"/> gives its points from the way in and the way out.
    /// </summary>
    private sealed record Stop(Vector3? OnStreet, Func<Vector3, Vector3, IEnumerable<Vector3>> Emit);

    private readonly List<Stop> stops = [];

    private TownRoute(Vector3 start) => stops.Add(new Stop(Flat(start), (_, _) => Array.Empty<Vector3>()));

    /// <summary>A route from where the machine stands (its own position is not one of the points).</summary>
    public static TownRoute From(Vector3 start) => new(start);

    /// <summary>A place inside a site: <paramref name="right"/> metres to the right of the way in, <paramref name="inside"/> metres in.</summary>
    public TownRoute InSite(string site, float right, float inside)
    {
        var at = InGateFrame(site, right, inside);
        stops.Add(new Stop(null, (_, _) => new[] { at }));
        return this;
    }

    /// <summary>A place given as it stands, such as a level's finish.</summary>
    public TownRoute To(Vector3 place)
    {
        var at = Flat(place);
        stops.Add(new Stop(null, (_, _) => new[] { at }));
        return this;
    }

    /// <summary>
    /// Out through the site's gate onto the street it opens on, into the lane towards the next place of the route,
    /// <paramref name="lead"/> metres on.
    /// </summary>
    public TownRoute OutOf(string site, float lead = 6f)
    {
        var gate = InGateFrame(site, 0f, -2f);
        var street = OnGateStreet(site);
        stops.Add(new Stop(street, (_, way) => new[] { gate, street + Right(way) + (way * lead) }));
        return this;
    }

    /// <summary>Turns at the junction of two named streets (or goes straight over it) from the lane in to the lane out.</summary>
    public TownRoute Turn(string street, string crossStreet)
    {
        var centre = Flat(Town.Junction(street, crossStreet).Centre);
        stops.Add(new Stop(centre, (into, way) => Vector3.Dot(into, way) > 0.9f ? Array.Empty<Vector3>() : new[] { centre + Right(into) + Right(way) }));
        return this;
    }

    /// <summary>In from the lane, <paramref name="lead"/> metres short of the site's gate, to just inside the gate.</summary>
    public TownRoute InTo(string site, float lead = 3f)
    {
        var gate = InGateFrame(site, 0f, 1f);
        var street = OnGateStreet(site);
        stops.Add(new Stop(street, (into, _) => new[] { street + Right(into) - (into * lead), gate }));
        return this;
    }

    /// <summary>The points to steer through, in order.</summary>
    public Vector3[] Points
    {
        get
        {
            var points = new List<Vector3>();
            for (int i = 0; i < stops.Count; i++)
            {
                points.AddRange(stops[i].Emit(Way(i, -1), Way(i, +1)));
            }
            return [.. points];
        }
    }

    /// <summary>
    /// The way the lanes run at stop <paramref name="i"/>: along the street from the last place on a street before it
    /// (<paramref name="side"/> −1) or towards the next one after it (+1), along the axis it mostly runs.
    /// </summary>
    private Vector3 Way(int i, int side)
    {
        var here = stops[i].OnStreet;
        if (here is null)
        {
            return Vector3.Zero;
        }
        for (int k = i + side; k >= 0 && k < stops.Count; k += side)
        {
            if (stops[k].OnStreet is { } there)
            {
                var d = side > 0 ? there - here.Value : here.Value - there;
                return MathF.Abs(d.X) >= MathF.Abs(d.Z) ? new Vector3(MathF.Sign(d.X), 0f, 0f) : new Vector3(0f, 0f, MathF.Sign(d.Z));
            }
        }
        return Vector3.Zero;
    }

    /// <summary>From a street's centre line to the middle of the right-hand lane, driving along <paramref name="way"/>.</summary>
    private static Vector3 Right(Vector3 way) => new Vector3(way.Z, 0f, -way.X) * LaneOffset;

    private static Vector3 InGateFrame(string site, float right, float inside)
    {
        var gate = Town.Anchor(site + ".Gate");
        return Flat(gate.Position + Vector3.Transform(new Vector3(right, 0f, inside), gate.Rotation));
    }

    /// <summary>Where the street a site's gate opens on passes the gate, on its centre line.</summary>
    private static Vector3 OnGateStreet(string site) => InGateFrame(site, 0f, -GateToStreet);

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
