using System.Numerics;

namespace Heavyworks.Game.Missions;

/// <summary>
/// The town's streets as a grid of centre lines for finding the way: streets along x at <see cref="RowsZ"/> and
/// along z at <see cref="ColumnsX"/>, crossing at junctions, and fenced yards that are left and entered only through
/// their gate. A route runs from a point out of its yard (if it is in one) to the nearest street, along the streets
/// by the shortest way, and off the street into the goal's yard through its gate.
/// </summary>
public sealed class StreetRoutes
{
    /// <summary>A yard: its ground (x and z bounds), the middle of its gate, and where the gate meets the street.</summary>
    public readonly record struct Yard(Vector2 Min, Vector2 Max, Vector3 Gate, Vector3 StreetPoint)
    {
        public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Z >= Min.Y && p.Z <= Max.Y;
    }

    private readonly float[] xs;
    private readonly float[] zs;
    private readonly Yard[] yards;

    // Dijkstra's working arrays, one entry per junction plus the two ends, kept between calls.
    private readonly float[] cost;
    private readonly int[] previous;
    private readonly bool[] done;

    public StreetRoutes(IReadOnlyList<float> columnsX, IReadOnlyList<float> rowsZ, IReadOnlyList<Yard> yards)
    {
        xs = [.. columnsX];
        zs = [.. rowsZ];
        Array.Sort(xs);
        Array.Sort(zs);
        this.yards = [.. yards];
        int n = (xs.Length * zs.Length) + 2;
        cost = new float[n];
        previous = new int[n];
        done = new bool[n];
    }

    public IReadOnlyList<float> ColumnsX => xs;

    public IReadOnlyList<float> RowsZ => zs;

    public IReadOnlyList<Yard> Yards => yards;

    /// <summary>The yard a point stands in, if any.</summary>
    public Yard? YardAt(Vector3 p)
    {
        foreach (var y in yards)
        {
            if (y.Contains(p))
            {
                return y;
            }
        }
        return null;
    }

    /// <summary>
    /// The way from <paramref name="from"/> to <paramref name="to"/> as a line of points (at ground height), written
    /// into <paramref name="into"/>: the start, the way out of its yard, the street corners to take, the way into the
    /// goal's yard, the goal.
    /// </summary>
    public void Route(Vector3 from, Vector3 to, List<Vector3> into)
    {
        into.Clear();
        var fromYard = YardAt(from);
        var toYard = YardAt(to);
        into.Add(Flat(from));
        if (fromYard is { } fy && toYard is { } ty && fy.Gate == ty.Gate)
        {
            // Both in the same yard: straight across it.
            into.Add(Flat(to));
            return;
        }
        var (startPoint, startA, startB) = Attach(fromYard is { } a ? a.StreetPoint : from);
        var (endPoint, endA, endB) = Attach(toYard is { } b ? b.StreetPoint : to);
        if (fromYard is { } yardOut)
        {
            into.Add(Flat(yardOut.Gate));
        }
        AddIfApart(into, startPoint);
        if (!SameStreet(startA, startB, endA, endB))
        {
            AddJunctions(into, startPoint, startA, startB, endPoint, endA, endB);
        }
        AddIfApart(into, endPoint);
        if (toYard is { } yardIn)
        {
            AddIfApart(into, Flat(yardIn.Gate));
        }
        AddIfApart(into, Flat(to));
    }

    /// <summary>
    /// The point of a route line at <paramref name="ahead"/> metres past the line's point nearest to
    /// <paramref name="position"/> (the goal when the line ends sooner).
    /// </summary>
    public static Vector3 PointAhead(IReadOnlyList<Vector3> line, Vector3 position, float ahead)
    {
        if (line.Count == 0)
        {
            return position;
        }
        if (line.Count == 1)
        {
            return line[0];
        }
        var p = Flat(position);
        int bestSegment = 0;
        float bestT = 0f, bestDistance = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(p, a + (ab * t));
            if (d < bestDistance)
            {
                (bestDistance, bestSegment, bestT) = (d, i, t);
            }
        }
        var at = Vector3.Lerp(line[bestSegment], line[bestSegment + 1], bestT);
        float left = ahead;
        for (int i = bestSegment; i + 1 < line.Count; i++)
        {
            var next = line[i + 1];
            float step = Vector3.Distance(at, next);
            if (step >= left)
            {
                return at + ((next - at) * (left / MathF.Max(step, 1e-6f)));
            }
            left -= step;
            at = next;
        }
        return line[^1];
    }

    /// <summary>Distance from a point to a route line, on the ground.</summary>
    public static float DistanceToLine(IReadOnlyList<Vector3> line, Vector3 position)
    {
        var p = Flat(position);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i];
            var ab = line[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector3.Distance(p, a + (ab * t)));
        }
        return line.Count == 1 ? Vector3.Distance(p, line[0]) : best;
    }

    private static Vector3 Flat(Vector3 p) => new(p.X, 0f, p.Z);

    private static void AddIfApart(List<Vector3> line, Vector3 p)
    {
        if (line.Count == 0 || Vector3.DistanceSquared(line[^1], p) > 0.25f)
        {
            line.Add(p);
        }
    }

    private int Node(int ix, int iz) => ix + (iz * xs.Length);

    private Vector3 NodePosition(int node) => new(xs[node % xs.Length], 0f, zs[node / xs.Length]);

    private static bool SameStreet(int a1, int b1, int a2, int b2) => (a1 == a2 && b1 == b2) || (a1 == b2 && b1 == a2);

    /// <summary>The nearest point on any street centre line, with the two junctions at the ends of its stretch.</summary>
    private (Vector3 Point, int A, int B) Attach(Vector3 p)
    {
        float best = float.MaxValue;
        (Vector3, int, int) result = (Flat(p), 0, 0);
        // Streets along x (constant z).
        for (int iz = 0; iz < zs.Length; iz++)
        {
            float x = Math.Clamp(p.X, xs[0], xs[^1]);
            float d = MathF.Abs(p.Z - zs[iz]) + MathF.Abs(p.X - x);
            if (d < best)
            {
                int ix = Stretch(xs, x);
                best = d;
                result = (new Vector3(x, 0f, zs[iz]), Node(ix, iz), Node(ix + 1, iz));
            }
        }
        // Streets along z (constant x).
        for (int ix = 0; ix < xs.Length; ix++)
        {
            float z = Math.Clamp(p.Z, zs[0], zs[^1]);
            float d = MathF.Abs(p.X - xs[ix]) + MathF.Abs(p.Z - z);
            if (d < best)
            {
                int iz = Stretch(zs, z);
                best = d;
                result = (new Vector3(xs[ix], 0f, z), Node(ix, iz), Node(ix, iz + 1));
            }
        }
        return result;
    }

    /// <summary>The index of the stretch between two neighbouring lines that holds <paramref name="v"/>.</summary>
    private static int Stretch(float[] lines, float v)
    {
        for (int i = 0; i + 2 < lines.Length; i++)
        {
            if (v < lines[i + 1])
            {
                return i;
            }
        }
        return lines.Length - 2;
    }

    /// <summary>The junctions of the shortest way along the streets from one stretch to another, by Dijkstra's rule.</summary>
    private void AddJunctions(List<Vector3> into, Vector3 start, int sa, int sb, Vector3 end, int ea, int eb)
    {
        int junctions = xs.Length * zs.Length;
        int source = junctions, target = junctions + 1;
        Array.Fill(cost, float.MaxValue);
        Array.Fill(previous, -1);
        Array.Clear(done);
        cost[source] = 0f;
        while (true)
        {
            int u = -1;
            float best = float.MaxValue;
            for (int i = 0; i < cost.Length; i++)
            {
                if (!done[i] && cost[i] < best)
                {
                    best = cost[i];
                    u = i;
                }
            }
            if (u < 0 || u == target)
            {
                break;
            }
            done[u] = true;
            var at = u == source ? start : NodePosition(u);
            if (u == source)
            {
                Relax(u, sa, Vector3.Distance(at, NodePosition(sa)));
                Relax(u, sb, Vector3.Distance(at, NodePosition(sb)));
                continue;
            }
            if (u == ea || u == eb)
            {
                Relax(u, target, Vector3.Distance(at, end));
            }
            int ix = u % xs.Length, iz = u / xs.Length;
            if (ix > 0) Relax(u, Node(ix - 1, iz), xs[ix] - xs[ix - 1]);
            if (ix + 1 < xs.Length) Relax(u, Node(ix + 1, iz), xs[ix + 1] - xs[ix]);
            if (iz > 0) Relax(u, Node(ix, iz - 1), zs[iz] - zs[iz - 1]);
            if (iz + 1 < zs.Length) Relax(u, Node(ix, iz + 1), zs[iz + 1] - zs[iz]);
        }
        int first = into.Count;
        for (int n = previous[target]; n >= 0 && n != source; n = previous[n])
        {
            into.Add(NodePosition(n));
        }
        into.Reverse(first, into.Count - first);
    }

    private void Relax(int from, int to, float length)
    {
        float c = cost[from] + length;
        if (!done[to] && c < cost[to])
        {
            cost[to] = c;
            previous[to] = from;
        }
    }
}
