/*
 * Supplies terrain collision to Jitter2 by building triangles from the height array when a query
 * needs them, instead of storing a mesh. A height field enters a shared, locked list when
 * constructed and leaves it on Release; in between, the contact ids it reserved can be traced back
 * to it. Contact, overlap and ray queries each narrow the terrain to a few quads, have Triangle
 * build the two halves of each, and test those. Contacts go straight into the physics world, while
 * overlaps and ray hits are returned to the caller.
 */
using System.Numerics;
using Heavyworks.Engine.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Heavyworks.Engine.Terrain;

/// <summary>One terrain triangle in world space, as a support map for Jitter2's narrow phase.</summary>
internal struct TerrainTriangle : ISupportMappable
{
    /// <summary>
    /// World-space corners, wound so that (B - A) x (C - A) points upwards; Collide takes its
    /// contact normal from this order.
    /// </summary>
    public JVector A;
    public JVector B;
    public JVector C;

    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        // The support point of a triangle is its corner farthest along the direction, so three dot
        // products are enough. On a tie either corner is a valid answer.
        float a = JVector.Dot(A, direction), b = JVector.Dot(B, direction), c = JVector.Dot(C, direction);
        result = a > b ? (a > c ? A : C) : (b > c ? B : C);
    }

    public readonly void GetCenter(out JVector point) => point = (A + B + C) * (1f / 3f);
}

/// <summary>
/// The collision of a terrain: one broad-phase proxy over the terrain's extent that makes the triangles under a
/// body on demand from the live height array, so a dig costs no more than writing its heights. Quads are split
/// along the diagonal from (x+1, z) to (x, z+1), as in the drawn mesh. The terrain does not move or rotate.
/// </summary>
internal sealed class HeightField : IDynamicTreeProxy, IRayCastable
{
    /// <summary>
    /// Shared by every terrain and locked on each access, because the static lookups have only a
    /// contact id to start from.
    /// </summary>
    private static readonly List<HeightField> Live = [];
    private readonly PhysicsWorld world;
    private readonly ulong baseId;
    private readonly ulong idCount;

    public HeightField(PhysicsWorld world, TerrainCollider collider)
    {
        this.world = world;
        Collider = collider;
        Origin = collider.Transform.Position;
        PoseVersion = collider.Transform.PoseVersion;
        var data = collider.Data;
        // Reserves two ids per height sample rather than per quad, so that ((z * width) + x) * 2 +
        // k can serve as the offset. A 5 x 5 heightmap reserves 50, and its last quad (3, 3) uses
        // offsets up to 37. The range is fixed here, so the ids stay inside it only while the
        // heightmap keeps these dimensions.
        int cells = data is null ? 1 : (data.HeightmapWidth * data.HeightmapHeight * 2);
        (baseId, _) = World.RequestId(cells);
        idCount = (ulong)cells;
        lock (Live)
        {
            Live.Add(this);
        }
    }

    public TerrainCollider Collider { get; }

    /// <summary>The terrain's corner in world space; the world moves it (on the main thread) when the terrain's object moves.</summary>
    public Vector3 Origin { get; set; }

    public int PoseVersion { get; set; }

    public int NodePtr { get; set; }

    public int SetIndex { get; set; } = -1;

    public JVector Velocity => JVector.Zero;

    /// <summary>
    /// Built from the terrain's full Size, not its current heights, so digging leaves the box
    /// unchanged. The extra unit below and above gives even a flat terrain some thickness. Without
    /// data, a unit cube stands in for the size.
    /// </summary>
    public JBoundingBox WorldBoundingBox
    {
        get
        {
            var size = Collider.Data?.Size ?? Vector3.One;
            return new JBoundingBox((Origin - new Vector3(0f, 1f, 0f)).ToJ(), (Origin + size + new Vector3(0f, 1f, 0f)).ToJ());
        }
    }

    /// <summary>The first id of the terrain whose triangle ids include <paramref name="id"/>.</summary>
    public static ulong? Owning(ulong id) => Find(id)?.baseId;

    public static Collider? ColliderOwning(ulong id) => Find(id)?.Collider;

    private static HeightField? Find(ulong id)
    {
        lock (Live)
        {
            foreach (var hf in Live)
            {
                // The range is half-open: baseId + idCount is already outside this terrain.
                if (id >= hf.baseId && id < hf.baseId + hf.idCount)
                {
                    return hf;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// Ends id lookups for this terrain: from here on Owning and ColliderOwning return null for its
    /// ids. Only the list entry is dropped here.
    /// </summary>
    public void Release()
    {
        lock (Live)
        {
            Live.Remove(this);
        }
    }

    /// <summary>
    /// Heights are stored row by row along x: with w = 5, sample (2, 3) is h[17]. The stored value
    /// is a factor of the terrain's height, scaled by sy.
    /// </summary>
    private JVector Vertex(float[] h, int w, float dx, float dz, float sy, int x, int z) =>
        new(Origin.X + (x * dx), Origin.Y + (h[(z * w) + x] * sy), Origin.Z + (z * dz));

    /// <summary>The triangle k (0 or 1) of quad (x, z).</summary>
    private void Triangle(TerrainData d, int x, int z, int k, out TerrainTriangle t)
    {
        // Fetched on every call, so a query sees heights changed since the last one.
        var h = d.RawHeights;
        int w = d.HeightmapWidth;
        // SampleSpacing is two-dimensional: its Y is the spacing along world z.
        var sp = d.SampleSpacing;
        float sy = d.Size.Y;
        if (k == 0)
        {
            t.A = Vertex(h, w, sp.X, sp.Y, sy, x, z);
            t.B = Vertex(h, w, sp.X, sp.Y, sy, x, z + 1);
            t.C = Vertex(h, w, sp.X, sp.Y, sy, x + 1, z);
        }
        else
        {
            t.A = Vertex(h, w, sp.X, sp.Y, sy, x + 1, z);
            t.B = Vertex(h, w, sp.X, sp.Y, sy, x, z + 1);
            t.C = Vertex(h, w, sp.X, sp.Y, sy, x + 1, z + 1);
        }
    }

    /// <summary>The quads under a box, clipped to the grid; false when the box misses the terrain.</summary>
    private bool CellsUnder(TerrainData d, in JBoundingBox box, out int x0, out int z0, out int x1, out int z1)
    {
        var sp = d.SampleSpacing;
        // With origin 0, spacing 0.5 and 5 samples a side, a box from 0.6 to 1.2 covers quads 1 to
        // 2. The last quad is width - 2, since a quad needs the sample after it. A box left of the
        // terrain gives a negative x1 against x0 = 0, which the final test reports as a miss.
        x0 = Math.Max(0, (int)MathF.Floor((box.Min.X - Origin.X) / sp.X));
        z0 = Math.Max(0, (int)MathF.Floor((box.Min.Z - Origin.Z) / sp.Y));
        x1 = Math.Min(d.HeightmapWidth - 2, (int)MathF.Floor((box.Max.X - Origin.X) / sp.X));
        z1 = Math.Min(d.HeightmapHeight - 2, (int)MathF.Floor((box.Max.Z - Origin.Z) / sp.Y));
        return x0 <= x1 && z0 <= z1;
    }

    /// <summary>Makes the contacts of one body shape with the triangles under it. Runs on the broad phase's threads.</summary>
    public bool Collide(IDynamicTreeProxy other)
    {
        // Only active dynamic bodies get contacts. The result is false on every path; contacts are
        // reported through RegisterContact alone.
        if (other is not RigidBodyShape rbs || rbs.RigidBody is not { } body || body.MotionType != MotionType.Dynamic || !body.IsActive)
        {
            return false;
        }
        var d = Collider.Data;
        if (d is null)
        {
            return false;
        }
        var box = rbs.WorldBoundingBox;
        if (!CellsUnder(d, box, out int x0, out int z0, out int x1, out int z1))
        {
            return false;
        }
        var w = world.Native;
        ref var data = ref body.Data;
        // A small slack keeps triangles just under the shape in the test: with a lowest point of
        // 2.00, only those wholly below 1.95 are skipped.
        float floor = box.Min.Y - 0.05f;
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int k = 0; k < 2; k++)
                {
                    Triangle(d, x, z, k, out var t);
                    // A triangle wholly below the shape's lowest point cannot touch it.
                    if (t.A.Y < floor && t.B.Y < floor && t.C.Y < floor)
                    {
                        continue;
                    }
                    if (NarrowPhase.MprEpa(t, rbs, data.Orientation, data.Position, out var pA, out var pB, out _, out float penetration))
                    {
                        // The face normal replaces the one MprEpa computed, so coplanar
                        // neighbouring triangles push a body in the same direction.
                        var normal = JVector.Normalize(JVector.Cross(t.B - t.A, t.C - t.A));
                        // The same triangle gets the same id in every step, and Find maps it back
                        // to this terrain. At width 5, quad (2, 3) with k = 1 has offset 35.
                        ulong id = baseId + (ulong)((((z * d.HeightmapWidth) + x) * 2) + k);
                        w.RegisterContact(id, rbs.ShapeId, w.NullBody, body, pA, pB, normal);
                    }
                }
            }
        }
        return false;
    }

    /// <summary>True when a shape at a pose touches a triangle of the terrain.</summary>
    public bool Overlaps(RigidBodyShape shape, in JQuaternion orientation, in JVector position, in JBoundingBox box)
    {
        var d = Collider.Data;
        if (d is null || !CellsUnder(d, box, out int x0, out int z0, out int x1, out int z1))
        {
            return false;
        }
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                for (int k = 0; k < 2; k++)
                {
                    Triangle(d, x, z, k, out var t);
                    if (t.A.Y < box.Min.Y && t.B.Y < box.Min.Y && t.C.Y < box.Min.Y)
                    {
                        // The shape is wholly above this triangle.
                        continue;
                    }
                    if (t.A.Y > box.Max.Y && t.B.Y > box.Max.Y && t.C.Y > box.Max.Y)
                    {
                        // Wholly below the ground counts as touching it.
                        return true;
                    }
                    if (NarrowPhase.Overlap(t, shape, orientation, position))
                    {
                        return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>Walks the quads along the ray (grid traversal) and returns the first triangle hit from above or below.</summary>
    public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var d = Collider.Data;
        if (d is null)
        {
            return false;
        }
        var box = WorldBoundingBox;
        var o = origin.ToN();
        var dir = direction.ToN();
        if (!ClipToBox(o, dir, box.Min.ToN(), box.Max.ToN(), out float t0, out float t1))
        {
            return false;
        }
        var sp = d.SampleSpacing;
        // Moves the point where the ray enters the box into terrain space; dividing by the spacing
        // then gives grid units, one per quad.
        var start = o + (dir * t0) - Origin;
        float gx = start.X / sp.X, gz = start.Z / sp.Y;
        // Rounding, or entry exactly on the far border, can land one quad outside the grid, hence
        // the clamp.
        int x = Math.Clamp((int)MathF.Floor(gx), 0, d.HeightmapWidth - 2);
        int z = Math.Clamp((int)MathF.Floor(gz), 0, d.HeightmapHeight - 2);
        float ddx = dir.X / sp.X, ddz = dir.Z / sp.Y;
        int stepX = ddx > 0 ? 1 : -1, stepZ = ddz > 0 ? 1 : -1;
        // tMax is the ray parameter at the next grid line, tDelta the parameter between lines.
        // From gx = 2.25 with ddx = 0.5 and t0 = 0, the line at 3 is reached at 1.5 and later ones
        // every 2. An axis the ray does not move along gets infinity, so a vertical ray tests one
        // quad and stops.
        float tMaxX = MathF.Abs(ddx) < 1e-12f ? float.PositiveInfinity : t0 + ((((ddx > 0 ? x + 1 : x) - gx) / ddx));
        float tMaxZ = MathF.Abs(ddz) < 1e-12f ? float.PositiveInfinity : t0 + ((((ddz > 0 ? z + 1 : z) - gz) / ddz));
        float tDeltaX = MathF.Abs(ddx) < 1e-12f ? float.PositiveInfinity : MathF.Abs(1f / ddx);
        float tDeltaZ = MathF.Abs(ddz) < 1e-12f ? float.PositiveInfinity : MathF.Abs(1f / ddz);
        // More steps than a straight line can take across the grid, so the loop ends whatever the
        // floating-point values do.
        int guard = d.HeightmapWidth + d.HeightmapHeight + 4;
        while (guard-- > 0)
        {
            float best = float.PositiveInfinity;
            Vector3 bestN = default;
            for (int k = 0; k < 2; k++)
            {
                Triangle(d, x, z, k, out var t);
                // Either half of the quad may be hit, so the nearer one wins. Quads are visited in
                // ray order, which lets the first quad with a hit end the walk.
                if (RayTriangle(o, dir, t.A.ToN(), t.B.ToN(), t.C.ToN(), out float l, out var n) && l < best)
                {
                    best = l;
                    bestN = n;
                }
            }
            if (best < float.PositiveInfinity)
            {
                // Lambda is a multiple of the direction vector, and equals a distance only when
                // that vector has unit length.
                lambda = best;
                normal = bestN.ToJ();
                return true;
            }
            if (tMaxX < tMaxZ)
            {
                // The next quad would begin beyond the point where the ray leaves the box.
                if (tMaxX > t1)
                {
                    break;
                }
                x += stepX;
                tMaxX += tDeltaX;
            }
            else
            {
                if (tMaxZ > t1)
                {
                    break;
                }
                z += stepZ;
                tMaxZ += tDeltaZ;
            }
            if (x < 0 || z < 0 || x > d.HeightmapWidth - 2 || z > d.HeightmapHeight - 2)
            {
                break;
            }
        }
        return false;
    }

    /// <summary>
    /// Intersects the ray's parameter ranges between each pair of box faces. On one axis, origin 5
    /// and direction -2 against 0..4 give 2.5 and 0.5, swapped to 0.5..2.5. Starting tEnter at 0
    /// rejects boxes behind the origin and makes a ray that starts inside enter at 0.
    /// </summary>
    private static bool ClipToBox(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float tEnter, out float tExit)
    {
        tEnter = 0f;
        tExit = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-12f)
            {
                // Parallel to these faces, the ray is either between them all along or never;
                // dividing by di would be meaningless.
                if (oi < min[i] || oi > max[i])
                {
                    return false;
                }
                continue;
            }
            float a = (min[i] - oi) / di, b = (max[i] - oi) / di;
            if (a > b)
            {
                (a, b) = (b, a);
            }
            tEnter = MathF.Max(tEnter, a);
            tExit = MathF.Min(tExit, b);
            if (tEnter > tExit)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Ray against a triangle from either side, edges included (so rays down a grid line do not slip through).</summary>
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float lambda, out Vector3 normal)
    {
        const float edge = 1e-5f;
        lambda = 0f;
        var e1 = b - a;
        var e2 = c - a;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle's plane, or the
        // triangle has no area.
        if (MathF.Abs(det) < 1e-12f)
        {
            return false;
        }
        float inv = 1f / det;
        var s = o - a;
        // u and v are the hit point's weights towards b and c; inside the triangle both are at
        // least 0 and their sum at most 1, give or take the edge tolerance.
        float u = Vector3.Dot(s, p) * inv;
        if (u < -edge || u > 1f + edge)
        {
            return false;
        }
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < -edge || u + v > 1f + edge)
        {
            return false;
        }
        lambda = Vector3.Dot(e2, q) * inv;
        // Turns the normal against the ray, so a hit from below reports a downward one.
        if (Vector3.Dot(normal, d) > 0f)
        {
            normal = -normal;
        }
        // A negative lambda puts the hit behind the ray's origin.
        return lambda >= 0f;
    }
}
