using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Physics;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Traffic;

/// <summary>A box seen from above: an oriented rectangle on the ground and the heights it spans.</summary>
public readonly struct Footprint
{
    public readonly Vector2 Centre;
    public readonly Vector2 AxisX;
    public readonly Vector2 AxisZ;
    public readonly float HalfX;
    public readonly float HalfZ;
    public readonly float MinY;
    public readonly float MaxY;

    public Footprint(Vector2 centre, Vector2 axisX, Vector2 axisZ, float halfX, float halfZ, float minY, float maxY)
    {
        Centre = centre;
        AxisX = axisX;
        AxisZ = axisZ;
        HalfX = halfX;
        HalfZ = halfZ;
        MinY = minY;
        MaxY = maxY;
    }

    /// <summary>
    /// The ground this footprint covers while it moves at <paramref name="velocity"/> (in plan) for <paramref name="seconds"/>:
    /// stretched along its own axes towards the motion.
    /// </summary>
    public Footprint Swept(Vector2 velocity, float seconds)
    {
        var move = velocity * seconds;
        float alongX = Vector2.Dot(move, AxisX);
        float alongZ = Vector2.Dot(move, AxisZ);
        var centre = Centre + (AxisX * (alongX * 0.5f)) + (AxisZ * (alongZ * 0.5f));
        return new Footprint(centre, AxisX, AxisZ, HalfX + (MathF.Abs(alongX) * 0.5f), HalfZ + (MathF.Abs(alongZ) * 0.5f), MinY, MaxY);
    }

    /// <summary>Radius of the circle round the rectangle.</summary>
    public float Radius => MathF.Sqrt((HalfX * HalfX) + (HalfZ * HalfZ));

    /// <summary>The footprint of a box collider as it stands now, grown by <paramref name="margin"/> on every side of the plan.</summary>
    public static Footprint Of(BoxCollider box, float margin = 0f)
    {
        var t = box.Transform;
        var scale = t.LossyScale;
        var centre = t.TransformPoint(box.Center);
        var rotation = t.Rotation;
        return At(new Vector3(centre.X, centre.Y, centre.Z), rotation, box.Size * scale * 0.5f, margin);
    }

    /// <summary>The footprint of a box of half extents <paramref name="half"/> centred at <paramref name="centre"/> and turned by <paramref name="rotation"/>.</summary>
    public static Footprint At(Vector3 centre, Quaternion rotation, Vector3 half, float margin = 0f)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var ax = Flat(right);
        var az = Flat(forward);
        // A box tipped over still covers its plan: the height it spans is its vertical reach.
        float reachY = (MathF.Abs(right.Y) * half.X) + (MathF.Abs(up.Y) * half.Y) + (MathF.Abs(forward.Y) * half.Z);
        float tilt = half.Y * Len(up);
        float hx = (half.X * Len(right)) + tilt + margin;
        float hz = (half.Z * Len(forward)) + tilt + margin;
        return new Footprint(new Vector2(centre.X, centre.Z), ax, az, hx, hz, centre.Y - reachY, centre.Y + reachY);
    }

    private static float Len(Vector3 v) => MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));

    private static Vector2 Flat(Vector3 v)
    {
        var f = new Vector2(v.X, v.Z);
        float l = f.Length();
        return l > 1e-5f ? f / l : Vector2.UnitX;
    }

    /// <summary>
    /// How deep the two footprints overlap in plan (the least overlap over the four separating axes), or a negative
    /// number (the gap along the best separating axis) when they are apart; boxes at different heights never overlap.
    /// </summary>
    public static float Overlap(in Footprint a, in Footprint b)
    {
        if (a.MaxY < b.MinY || b.MaxY < a.MinY)
        {
            return -1f;
        }
        var d = b.Centre - a.Centre;
        float least = float.PositiveInfinity;
        least = MathF.Min(least, Along(a, b, d, a.AxisX));
        least = MathF.Min(least, Along(a, b, d, a.AxisZ));
        least = MathF.Min(least, Along(a, b, d, b.AxisX));
        least = MathF.Min(least, Along(a, b, d, b.AxisZ));
        return least;
    }

    private static float Along(in Footprint a, in Footprint b, Vector2 d, Vector2 axis)
    {
        float ra = (a.HalfX * MathF.Abs(Vector2.Dot(a.AxisX, axis))) + (a.HalfZ * MathF.Abs(Vector2.Dot(a.AxisZ, axis)));
        float rb = (b.HalfX * MathF.Abs(Vector2.Dot(b.AxisX, axis))) + (b.HalfZ * MathF.Abs(Vector2.Dot(b.AxisZ, axis)));
        return ra + rb - MathF.Abs(Vector2.Dot(d, axis));
    }
}

/// <summary>
/// The player's machine as the traffic sees it: the footprints of its solid boxes tagged "Player", taken once a frame,
/// and the circle round all of them, so a bot far away spends one distance test on it.
/// </summary>
public static class MachineShape
{
    // What is taken is the running game's: each runtime has its own (see Shape below).
    private static List<BoxCollider> Boxes => Taken.Boxes;
    private static Footprint[] prints { get => Taken.Prints; set => Taken.Prints = value; }
    private static Footprint[] ahead { get => Taken.Ahead; set => Taken.Ahead = value; }
    private static int count { get => Taken.Count; set => Taken.Count = value; }
    private static Vector2 lastCentre { get => Taken.LastCentre; set => Taken.LastCentre = value; }
    private static Vector2 velocity { get => Taken.Velocity; set => Taken.Velocity = value; }

    /// <summary>Seconds of the machine's motion that bots keep out of, besides the ground it stands on.</summary>
    public const float Lead = 1f;
    private static int frame { get => Taken.Frame; set => Taken.Frame = value; }
    private static Scene? scene { get => Taken.Scene; set => Taken.Scene = value; }
    private static SceneObject? machine { get => Taken.Machine; set => Taken.Machine = value; }
    private static Vector2 centre { get => Taken.Centre; set => Taken.Centre = value; }
    private static float radius { get => Taken.Radius; set => Taken.Radius = value; }

    private static Shape Taken => GameRuntime.CurrentState<Shape>();

    /// <summary>How many footprints the machine has now.</summary>
    public static int Count => count;

    /// <summary>The centre of the circle round the machine.</summary>
    public static Vector2 Centre => centre;

    /// <summary>The radius of the circle round the machine.</summary>
    public static float Radius => radius;

    /// <summary>The machine's footprint number <paramref name="i"/>.</summary>
    public static ref readonly Footprint Get(int i) => ref prints[i];

    /// <summary>Takes the machine's footprints for this frame (once; later calls in the same frame do nothing).</summary>
    public static void Refresh()
    {
        var active = Scenes.Active;
        int now = active?.Runtime.Time.FrameCount ?? -1;
        if (frame == now && ReferenceEquals(scene, active))
        {
            return;
        }
        frame = now;
        scene = active;
        var player = Managers.Player?.player;
        if (!ReferenceEquals(player, machine))
        {
            machine = player;
            lastCentre = default;
            Boxes.Clear();
            if (player != null)
            {
                foreach (var b in player.GetComponentsInChildren<BoxCollider>(true))
                {
                    if (b.Owner.Tag == CarAI.PlayerTag)
                    {
                        Boxes.Add(b);
                    }
                }
            }
        }
        count = 0;
        if (machine == null || !machine.ActiveInHierarchy)
        {
            radius = 0f;
            return;
        }
        if (prints.Length < Boxes.Count)
        {
            prints = new Footprint[Boxes.Count];
            ahead = new Footprint[Boxes.Count];
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var b in Boxes)
        {
            if (b.IsTrigger || !b.IsActiveAndEnabled)
            {
                continue;
            }
            var f = Footprint.Of(b);
            prints[count++] = f;
            float r = f.Radius;
            min = Vector2.Min(min, f.Centre - new Vector2(r));
            max = Vector2.Max(max, f.Centre + new Vector2(r));
        }
        if (count == 0)
        {
            radius = 0f;
            return;
        }
        centre = (min + max) * 0.5f;
        radius = (max - min).Length() * 0.5f;
        // The machine's speed over the ground, from where its boxes were a frame ago.
        float dt = active?.Runtime.Time.DeltaTime ?? 0f;
        var v = dt > 0f && lastCentre != default ? (centre - lastCentre) / dt : Vector2.Zero;
        velocity = v.LengthSquared() > 30f * 30f ? Vector2.Zero : v;
        lastCentre = centre;
        float lead = velocity.Length() * Lead;
        for (int i = 0; i < count; i++)
        {
            ahead[i] = prints[i].Swept(velocity, Lead);
        }
        radius += lead;
    }

    /// <summary>The machine's speed over the ground (in plan), metres per second.</summary>
    public static Vector2 Velocity => velocity;

    /// <summary>
    /// Like <see cref="Overlap"/>, against the ground the machine covers now and in its next <see cref="Lead"/> seconds:
    /// a bot's path keeps out of both.
    /// </summary>
    public static float OverlapAhead(in Footprint f)
    {
        var taken = Taken;
        float worst = float.NegativeInfinity;
        for (int i = 0; i < taken.Count; i++)
        {
            worst = MathF.Max(worst, Footprint.Overlap(f, taken.Ahead[i]));
        }
        return worst;
    }

    /// <summary>The deepest overlap of <paramref name="f"/> with any of the machine's footprints (negative: the least gap).</summary>
    public static float Overlap(in Footprint f)
    {
        var taken = Taken;
        float worst = float.NegativeInfinity;
        for (int i = 0; i < taken.Count; i++)
        {
            worst = MathF.Max(worst, Footprint.Overlap(f, taken.Prints[i]));
        }
        return worst;
    }

    /// <summary>Whether <paramref name="o"/> carries one of the machine's boxes.</summary>
    public static bool Owns(SceneObject? o)
    {
        foreach (var b in Taken.Boxes)
        {
            if (ReferenceEquals(b.Owner, o))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Forgets the machine (a new scene).</summary>
    public static void Reset()
    {
        machine = null;
        Boxes.Clear();
        count = 0;
        lastCentre = default;
        velocity = Vector2.Zero;
        frame = -1;
    }

    /// <summary>The machine as one runtime's traffic last took it.</summary>
    private sealed class Shape
    {
        public readonly List<BoxCollider> Boxes = [];
        public Footprint[] Prints = new Footprint[16];
        public Footprint[] Ahead = new Footprint[16];
        public int Count;
        public Vector2 LastCentre;
        public Vector2 Velocity;
        public int Frame = -1;
        public Scene? Scene;
        public SceneObject? Machine;
        public Vector2 Centre;
        public float Radius;
    }
}

/// <summary>
/// The bots that are out, as footprints taken once a frame: cars look for walkers in their path, and a bot that backs
/// off or goes round looks for any other bot in its way.
/// </summary>
public static class TrafficCrowd
{
    // What is taken is the running game's: each runtime has its own (see Crowd below).
    private static Footprint[] prints { get => Taken.Prints; set => Taken.Prints = value; }
    private static CarAI[] agents { get => Taken.Agents; set => Taken.Agents = value; }
    private static bool[] walkers { get => Taken.Walkers; set => Taken.Walkers = value; }
    private static int count { get => Taken.Count; set => Taken.Count = value; }
    private static int frame { get => Taken.Frame; set => Taken.Frame = value; }
    private static Scene? scene { get => Taken.Scene; set => Taken.Scene = value; }

    private static Crowd Taken => GameRuntime.CurrentState<Crowd>();

    /// <summary>Takes the footprints of the spawner's bots that are out and on (once a frame).</summary>
    public static void Refresh()
    {
        var active = Scenes.Active;
        int now = active?.Runtime.Time.FrameCount ?? -1;
        if (frame == now && ReferenceEquals(scene, active))
        {
            return;
        }
        frame = now;
        scene = active;
        count = 0;
        var list = Managers.Bots?.objects_spawned;
        if (list is null)
        {
            return;
        }
        if (prints.Length < list.Count)
        {
            int n = Math.Max(list.Count, prints.Length * 2);
            prints = new Footprint[n];
            agents = new CarAI[n];
            walkers = new bool[n];
        }
        foreach (var node in list)
        {
            var agent = node.NPC;
            if (!node.obj.ActiveInHierarchy || agent.CarCollider is not { } box)
            {
                continue;
            }
            prints[count] = Footprint.Of(box);
            agents[count] = agent;
            walkers[count] = node.obj.Tag != CarAI.TrafficCarTag;
            count++;
        }
    }

    /// <summary>Whether a walker stands within <paramref name="radius"/> of <paramref name="p"/> (in plan).</summary>
    public static bool AnyWalkerNear(Vector3 p, float radius)
    {
        var q = new Vector2(p.X, p.Z);
        var taken = Taken;
        for (int i = 0; i < taken.Count; i++)
        {
            if (taken.Walkers[i] && Vector2.DistanceSquared(taken.Prints[i].Centre, q) < radius * radius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Whether a walker that does not move stands within <paramref name="radius"/> of <paramref name="p"/> (in plan).</summary>
    public static bool StandingWalkerNear(Vector3 p, float radius)
    {
        var q = new Vector2(p.X, p.Z);
        var taken = Taken;
        for (int i = 0; i < taken.Count; i++)
        {
            if (taken.Walkers[i] && taken.Agents[i].Stands && Vector2.DistanceSquared(taken.Prints[i].Centre, q) < radius * radius)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a walker other than <paramref name="self"/> stands in the footprint, leaving out any walker that already
    /// stands in <paramref name="already"/> (the ground the car covers now: one beside it or against it is not one it
    /// would drive into).
    /// </summary>
    public static bool WalkerIn(in Footprint f, CarAI self, in Footprint already, out CarAI? walker) => Any(f, self, walkersOnly: true, already, out walker);

    /// <summary>Whether any bot other than <paramref name="self"/> stands in the footprint.</summary>
    public static bool AnyIn(in Footprint f, CarAI self) => Any(f, self, walkersOnly: false, default, out _);

    /// <summary>Whether any bot other than <paramref name="self"/> stands in the footprint, and the first one found.</summary>
    public static bool AnyIn(in Footprint f, CarAI self, out CarAI? found) => Any(f, self, walkersOnly: false, default, out found);

    /// <summary>
    /// Whether a bot other than <paramref name="self"/> stands in <paramref name="then"/> deeper than in
    /// <paramref name="now"/> (where <paramref name="self"/> stands): moving from one to the other, it would come
    /// nearer that bot. One it already touches and moves away from does not count.
    /// </summary>
    public static bool AnyComingNearer(in Footprint now, in Footprint then, CarAI self)
    {
        float reach = then.Radius + 3f;
        var taken = Taken;
        for (int i = 0; i < taken.Count; i++)
        {
            if (ReferenceEquals(taken.Agents[i], self) || Vector2.DistanceSquared(taken.Prints[i].Centre, then.Centre) > reach * reach)
            {
                continue;
            }
            float into = Footprint.Overlap(then, taken.Prints[i]);
            if (into > 0f && into > Footprint.Overlap(now, taken.Prints[i]) + 1e-3f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool Any(in Footprint f, CarAI self, bool walkersOnly, in Footprint already, out CarAI? found)
    {
        found = null;
        float reach = f.Radius + 3f;
        var taken = Taken;
        var prints = taken.Prints;
        var agents = taken.Agents;
        var walkers = taken.Walkers;
        for (int i = 0; i < taken.Count; i++)
        {
            if ((walkersOnly && !walkers[i]) || ReferenceEquals(agents[i], self)
                || Vector2.DistanceSquared(prints[i].Centre, f.Centre) > reach * reach)
            {
                continue;
            }
            if (Footprint.Overlap(f, prints[i]) > 0f && !(already.HalfX > 0f && Footprint.Overlap(already, prints[i]) > 0f))
            {
                found = agents[i];
                return true;
            }
        }
        return false;
    }

    /// <summary>The bots as one runtime's traffic last took them.</summary>
    private sealed class Crowd
    {
        public Footprint[] Prints = new Footprint[64];
        public CarAI[] Agents = new CarAI[64];
        public bool[] Walkers = new bool[64];
        public int Count;
        public int Frame = -1;
        public Scene? Scene;
    }
}
