using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Game.Content.City;
using Heavyworks.Game.Traffic;

namespace Heavyworks.Game.Content.Traffic;

/// <summary>
/// The town's waypoint network, laid from its lane, walkway and crossing paths. Every node is manual (its exits are
/// set here, never found by rays), because the two directions of a street run 4 m apart and linking rays would join
/// them. Car lanes are one line of nodes per direction, ending at the stop line, where links across the junction lead
/// straight on, right, and left through a node in the middle (never back the way the car came). Walkways are walked
/// both ways; at every crossing a pedestrian steps to a kerb node on its right-hand side, which at signalled junctions
/// is a stop held while the street it crosses has green. Nodes float <see cref="BotModels.OriginHeight"/> above the
/// ground, like the bots' origins.
/// </summary>
public sealed class TrafficNetwork
{
    /// <summary>Greatest distance between neighbouring nodes of a lane or walkway.</summary>
    public const float NodeSpacing = 8f;

    /// <summary>How far a kerb node stands from the walkway's corner, towards the street, and to the walker's right.</summary>
    public const float KerbStep = 1f;
    public const float KerbSide = 0.6f;

    private readonly Dictionary<int, List<Waypoint>> laneNodes = [];
    private readonly List<Waypoint> carNodes = [];
    private readonly List<Waypoint> walkNodes = [];
    private readonly Dictionary<int, (List<Waypoint> A, List<Waypoint> B)> stopsByJunction = [];

    private TrafficNetwork(SceneObject root) => Root = root;

    /// <summary>"Nodes", holding the car nodes ("Nodes/Lanes") and the pedestrians' ("Nodes/Walkways").</summary>
    public SceneObject Root { get; }

    /// <summary>Every node that cars drive along, lanes and junction links.</summary>
    public IReadOnlyList<Waypoint> CarNodes => carNodes;

    /// <summary>Every node that pedestrians walk along, walkways and crossings.</summary>
    public IReadOnlyList<Waypoint> WalkNodes => walkNodes;

    /// <summary>The nodes of one lane, from its start to its stop line.</summary>
    public IReadOnlyList<Waypoint> LaneNodes(int lane) => laneNodes[lane];

    /// <summary>
    /// The traffic-light stops of a signalled junction: <c>A</c> the ones held unless lanes along X have green (the X
    /// lanes' stop lines and the kerbs of crossings over the Z street), <c>B</c> the same for Z.
    /// </summary>
    public (IReadOnlyList<Waypoint> A, IReadOnlyList<Waypoint> B) StopsAt(int junction) =>
        stopsByJunction.TryGetValue(junction, out var s) ? (s.A, s.B) : ([], []);

    /// <summary>Builds the nodes under a new object "Nodes" (under <paramref name="parent"/>).</summary>
    public static TrafficNetwork Build(Scene scene, CityLayout layout, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(layout);
        var root = scene.CreateObject("Nodes", parent);
        var net = new TrafficNetwork(root);
        net.BuildLanes(scene, layout.Paths);
        net.BuildWalkways(scene, layout);
        return net;
    }

    // ------------------------------------------------------------------------------------------------ lanes

    private void BuildLanes(Scene scene, CityPaths paths)
    {
        var lanesRoot = scene.CreateObject("Lanes", Root.Transform).Transform;
        var lift = new Vector3(0, BotModels.OriginHeight, 0);
        foreach (var lane in paths.Lanes)
        {
            var points = lane.Sample(NodeSpacing);
            var nodes = new List<Waypoint>(points.Count);
            for (int i = 0; i < points.Count; i++)
            {
                nodes.Add(AddNode(scene, lanesRoot, $"Lane{lane.Id}.{i}", points[i] + lift, lane.Direction, GameLayers.Road));
            }
            for (int i = 0; i + 1 < nodes.Count; i++)
            {
                nodes[i].possibleNodes = [nodes[i + 1].Owner];
            }
            laneNodes[lane.Id] = nodes;
            carNodes.AddRange(nodes);
        }

        // Across each junction: from every lane's stop line into every lane leaving the junction, except back.
        foreach (var junction in paths.Junctions)
        {
            foreach (int inId in junction.Incoming)
            {
                var lane = paths.Lanes[inId];
                var last = laneNodes[inId][^1];
                var f = lane.Direction;
                var right = new Vector3(f.Z, 0f, -f.X);
                var exits = new List<SceneObject?>();
                foreach (int outId in junction.Outgoing)
                {
                    var outLane = paths.Lanes[outId];
                    if (outLane.ToJunction == lane.FromJunction && Vector3.Dot(outLane.Direction, f) < -0.9f)
                    {
                        continue; // a U-turn
                    }
                    var first = laneNodes[outId][0].Owner;
                    if (Vector3.Dot(outLane.Direction, right) < -0.5f)
                    {
                        // A left turn sweeps through the junction's near half, so it clears the oncoming left-turner.
                        var mid = junction.Centre + (f * 0.5f) + (right * 0.5f) + lift;
                        var turn = AddNode(scene, lanesRoot, $"Turn{inId}-{outId}", mid, Vector3.Normalize(outLane.Direction + f), GameLayers.Road);
                        turn.possibleNodes = [first];
                        carNodes.Add(turn);
                        exits.Add(turn.Owner);
                    }
                    else
                    {
                        exits.Add(first);
                    }
                }
                if (exits.Count == 0)
                {
                    // A dead end (the town has none): turn round rather than stop for good.
                    foreach (int outId in junction.Outgoing)
                    {
                        exits.Add(laneNodes[outId][0].Owner);
                    }
                }
                last.possibleNodes = [.. exits];
            }
        }

        foreach (var stop in paths.Stops)
        {
            var node = laneNodes[stop.Lane][^1];
            node.trafficNode = true;
            Stops(stop.Junction, stop.Axis == StreetAxis.X).Add(node);
        }
    }

    private List<Waypoint> Stops(int junction, bool a)
    {
        if (!stopsByJunction.TryGetValue(junction, out var s))
        {
            s = ([], []);
            stopsByJunction[junction] = s;
        }
        return a ? s.A : s.B;
    }

    // ------------------------------------------------------------------------------------------------ walkways

    private void BuildWalkways(Scene scene, CityLayout layout)
    {
        var paths = layout.Paths;
        var walkRoot = scene.CreateObject("Walkways", Root.Transform).Transform;
        var lift = new Vector3(0, BotModels.OriginHeight, 0);
        var pause = new List<Vector3>();
        foreach (var p in layout.Props)
        {
            if (p.Kind is PropKind.Bench or PropKind.Bin)
            {
                pause.Add(p.Position);
            }
        }

        // Where each crossing ends on its two walkways: those points become nodes of the walkway.
        var ends = new Dictionary<int, List<Vector3>>();
        foreach (var c in paths.Crossings)
        {
            AddEnd(ends, c.WalkwayA, c.A);
            AddEnd(ends, c.WalkwayB, c.B);
        }

        var endNodes = new Dictionary<(int Walkway, int X, int Z), Waypoint>();
        foreach (var walkway in paths.Walkways)
        {
            var loop = walkway.Points;
            var must = new List<float>();
            float perimeter = 0f;
            var starts = new float[loop.Count];
            for (int i = 0; i < loop.Count; i++)
            {
                starts[i] = perimeter;
                must.Add(perimeter);
                perimeter += Vector3.Distance(loop[i], loop[(i + 1) % loop.Count]);
            }
            if (ends.TryGetValue(walkway.Id, out var list))
            {
                foreach (var e in list)
                {
                    must.Add(ArcOf(loop, starts, e));
                }
            }
            must.Sort();
            var stations = new List<(float S, bool Must)>();
            for (int i = 0; i < must.Count; i++)
            {
                float a = must[i], b = i + 1 < must.Count ? must[i + 1] : must[0] + perimeter;
                if (b - a < 0.5f)
                {
                    continue; // the same point twice
                }
                stations.Add((a, true));
                int steps = (int)MathF.Ceiling((b - a) / NodeSpacing);
                for (int k = 1; k < steps; k++)
                {
                    stations.Add((a + ((b - a) * k / steps), false));
                }
            }

            var nodes = new List<Waypoint>(stations.Count);
            for (int i = 0; i < stations.Count; i++)
            {
                var at = PointAt(loop, starts, perimeter, stations[i].S);
                var next = PointAt(loop, starts, perimeter, stations[(i + 1) % stations.Count].S);
                var node = AddNode(scene, walkRoot, $"Walk{walkway.Id}.{i}", at + lift, next - at, GameLayers.Sidewalk);
                // Pedestrians stop a while by the benches and bins, and at every few shop fronts.
                node.actionNode = !stations[i].Must && (NearAny(pause, at, 3.5f) || (i % 7 == 3));
                nodes.Add(node);
                if (stations[i].Must)
                {
                    endNodes[(walkway.Id, Key(at.X), Key(at.Z))] = node;
                }
            }
            for (int i = 0; i < nodes.Count; i++)
            {
                nodes[i].possibleNodes = [nodes[(i + 1) % nodes.Count].Owner, nodes[(i + nodes.Count - 1) % nodes.Count].Owner];
            }
            walkNodes.AddRange(nodes);
        }

        var signalled = new HashSet<int>();
        foreach (var j in paths.Junctions)
        {
            if (j.Signalled)
            {
                signalled.Add(j.Id);
            }
        }
        foreach (var c in paths.Crossings)
        {
            if (!endNodes.TryGetValue((c.WalkwayA, Key(c.A.X), Key(c.A.Z)), out var nodeA)
                || !endNodes.TryGetValue((c.WalkwayB, Key(c.B.X), Key(c.B.Z)), out var nodeB))
            {
                continue;
            }
            var d = Vector3.Normalize(c.B - c.A);
            var side = new Vector3(d.Z, 0f, -d.X) * KerbSide;
            var a = c.A + lift;
            var b = c.B + lift;
            var aOut = AddNode(scene, walkRoot, $"Crossing{c.Id}.AOut", a + (d * KerbStep) + side, d, GameLayers.Sidewalk);
            var bIn = AddNode(scene, walkRoot, $"Crossing{c.Id}.BIn", b - (d * KerbStep) + side, d, GameLayers.Sidewalk);
            var bOut = AddNode(scene, walkRoot, $"Crossing{c.Id}.BOut", b - (d * KerbStep) - side, -d, GameLayers.Sidewalk);
            var aIn = AddNode(scene, walkRoot, $"Crossing{c.Id}.AIn", a + (d * KerbStep) - side, -d, GameLayers.Sidewalk);
            aOut.possibleNodes = [bIn.Owner];
            bIn.possibleNodes = [nodeB.Owner];
            bOut.possibleNodes = [aIn.Owner];
            aIn.possibleNodes = [nodeA.Owner];
            nodeA.possibleNodes = [.. nodeA.possibleNodes, aOut.Owner];
            nodeB.possibleNodes = [.. nodeB.possibleNodes, bOut.Owner];
            walkNodes.Add(aOut);
            walkNodes.Add(bIn);
            walkNodes.Add(bOut);
            walkNodes.Add(aIn);
            if (signalled.Contains(c.Junction))
            {
                // Walkers cross a street while its own traffic is held: over a street along X when Z has green.
                aOut.trafficNode = bOut.trafficNode = true;
                var list = Stops(c.Junction, c.Axis == StreetAxis.Z);
                list.Add(aOut);
                list.Add(bOut);
            }
        }
    }

    private static void AddEnd(Dictionary<int, List<Vector3>> ends, int walkway, Vector3 p)
    {
        if (!ends.TryGetValue(walkway, out var list))
        {
            ends[walkway] = list = [];
        }
        list.Add(p);
    }

    private static int Key(float v) => (int)MathF.Round(v * 4f);

    private static bool NearAny(List<Vector3> points, Vector3 p, float radius)
    {
        foreach (var q in points)
        {
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if ((dx * dx) + (dz * dz) < radius * radius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Arc length along a closed loop to the point on it nearest to <paramref name="p"/>.</summary>
    private static float ArcOf(IReadOnlyList<Vector3> loop, float[] starts, Vector3 p)
    {
        float best = float.PositiveInfinity, arc = 0f;
        for (int i = 0; i < loop.Count; i++)
        {
            var a = loop[i];
            var b = loop[(i + 1) % loop.Count];
            var ab = b - a;
            float len = ab.Length();
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / (len * len), 0f, 1f);
            float d = Vector3.DistanceSquared(a + (ab * t), p);
            if (d < best)
            {
                best = d;
                arc = starts[i] + (t * len);
            }
        }
        return arc;
    }

    private static Vector3 PointAt(IReadOnlyList<Vector3> loop, float[] starts, float perimeter, float s)
    {
        s = ((s % perimeter) + perimeter) % perimeter;
        for (int i = loop.Count - 1; i >= 0; i--)
        {
            if (s >= starts[i])
            {
                var a = loop[i];
                var b = loop[(i + 1) % loop.Count];
                float len = Vector3.Distance(a, b);
                return Vector3.Lerp(a, b, len > 0f ? (s - starts[i]) / len : 0f);
            }
        }
        return loop[0];
    }

    /// <summary>A manual node facing <paramref name="forward"/>, tagged "Node", on the layer of the ground it serves.</summary>
    private static Waypoint AddNode(Scene scene, Transform parent, string name, Vector3 position, Vector3 forward, int layer)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Tag = Waypoint.NodeTag;
        obj.Layer = layer;
        obj.Transform.Position = position;
        var flat = new Vector3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() > 1e-6f)
        {
            obj.Transform.Rotation = Angles.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        }
        var wp = obj.AddComponent<Waypoint>();
        wp.manual = true;
        wp.possibleNodes = [];
        return wp;
    }
}
