using System.Numerics;
using System.Runtime.InteropServices;

namespace Heavyworks.Engine.Rendering;

/// <summary>Faces of a box, for leaving out the ones nobody sees (the underside of a building).</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Right = 1,      // +X
    Left = 2,       // -X
    Top = 4,        // +Y
    Bottom = 8,     // -Y
    Back = 16,      // +Z
    Front = 32,     // -Z
    All = Right | Left | Top | Bottom | Back | Front,
    AllButBottom = All & ~Bottom,
}

/// <summary>
/// Accumulates positions, normals, uvs, vertex colours and triangles and turns them into a <see cref="Mesh"/>.
/// <para>
/// Every primitive takes its own vertex colour and a local transform (applied after the primitive's own
/// placement). Faces are flat-shaded (each face has its own vertices) for the hard-edged low-poly look, unless a
/// primitive offers smoothing. Triangles are wound clockwise seen from their front face (left-handed: X right,
/// Y up, Z forward), so <c>(b - a) x (c - a)</c> points out of the front face, as <see cref="Mesh.RecalculateNormals"/>
/// expects. A transform that mirrors (negative determinant) flips the winding so that faces still face outward.
/// </para>
/// <para>
/// Texture coordinates follow the picture's layout: v = 0 is the top row of a texture. Where a primitive takes
/// <c>uvMetres</c> greater than zero, its uvs are planar projections of the primitive's local coordinates divided
/// by that many metres, so a texture repeats at the same size on every face and lines up across neighbouring
/// primitives built in the same frame; the bottom of the picture sits on y = 0.
/// </para>
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>The most vertices a mesh can have for renderers limited to 16-bit indices.</summary>
    public const int MaxVerticesFor16BitIndices = 65535;

    private readonly List<Vector3> positions;
    private readonly List<Vector3> normals;
    private readonly List<Vector2> uvs;
    private readonly List<Color32> colors;
    private readonly List<int> indices;

    // State of the primitive being built.
    private Matrix4x4 matrix = Matrix4x4.Identity;
    private Matrix4x4 normalMatrix = Matrix4x4.Identity;
    private bool identity = true;
    private bool mirrored;
    private Color32 color = Color32.White;

    public MeshBuilder(int vertexCapacity = 256)
    {
        positions = new List<Vector3>(vertexCapacity);
        normals = new List<Vector3>(vertexCapacity);
        uvs = new List<Vector2>(vertexCapacity);
        colors = new List<Color32>(vertexCapacity);
        indices = new List<int>(vertexCapacity * 3 / 2);
    }

    public int VertexCount => positions.Count;
    public int IndexCount => indices.Count;
    public int TriangleCount => indices.Count / 3;

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        colors.Clear();
        indices.Clear();
    }

    /// <summary>
    /// A local transform built from a position, Euler angles in degrees (applied Z, then X, then Y, so y is the
    /// heading, as <see cref="Angles.Euler(Vector3)"/>) and a scale: the same matrix a scene object's transform makes.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(Angles.Euler(eulerDegrees))
        * Matrix4x4.CreateTranslation(position);

    // ------------------------------------------------------------------ raw access

    /// <summary>Adds one vertex exactly as given (no transform, no colour state) and returns its index.</summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color color)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        colors.Add(color.ToColor32());
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle over existing vertices, clockwise seen from its front.</summary>
    public void AddTriangleIndices(int a, int b, int c)
    {
        int count = positions.Count;
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(a), "A triangle must use vertices already added.");
        }
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    // ------------------------------------------------------------------ faces

    /// <summary>A flat triangle, clockwise seen from its front.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color? color = null, Matrix4x4? transform = null)
    {
        Begin(color, transform);
        var n = SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int i = Emit(a, n, new Vector2(0, 1));
        Emit(b, n, new Vector2(0.5f, 0));
        Emit(c, n, new Vector2(1, 1));
        Tri(i, i + 1, i + 2);
    }

    /// <summary>
    /// A flat quad given clockwise seen from its front: bottom-left, top-left, top-right, bottom-right. Its uvs span
    /// the whole texture, top of the picture along the top edge.
    /// </summary>
    public void AddQuad(Vector3 bottomLeft, Vector3 topLeft, Vector3 topRight, Vector3 bottomRight,
        Color? color = null, Matrix4x4? transform = null)
    {
        Begin(color, transform);
        Quad(bottomLeft, topLeft, topRight, bottomRight,
            new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
    }

    // ------------------------------------------------------------------ box and wedge

    /// <summary>
    /// An axis-aligned box around <paramref name="center"/> (before <paramref name="transform"/>). With
    /// <paramref name="uvMetres"/> above zero the texture repeats every that many metres on every face; otherwise
    /// each face shows the whole texture once.
    /// </summary>
    public void AddBox(Vector3 center, Vector3 size, Color? color = null, Matrix4x4? transform = null,
        float uvMetres = 0f, BoxFaces faces = BoxFaces.All)
    {
        Begin(color, transform);
        var h = Vector3.Abs(size) * 0.5f;
        // For each face: outward normal n, and the face's right r and up u seen from the front (u x r = n).
        if ((faces & BoxFaces.Right) != 0) BoxFace(center, h, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, uvMetres);
        if ((faces & BoxFaces.Left) != 0) BoxFace(center, h, -Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY, uvMetres);
        if ((faces & BoxFaces.Top) != 0) BoxFace(center, h, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, uvMetres);
        if ((faces & BoxFaces.Bottom) != 0) BoxFace(center, h, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, uvMetres);
        if ((faces & BoxFaces.Back) != 0) BoxFace(center, h, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY, uvMetres);
        if ((faces & BoxFaces.Front) != 0) BoxFace(center, h, -Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, uvMetres);
    }

    private void BoxFace(Vector3 c, Vector3 h, Vector3 n, Vector3 r, Vector3 u, float uvMetres)
    {
        var fc = c + (n * h);
        var rr = r * h;
        var uu = u * h;
        var bl = fc - rr - uu;
        var tl = fc - rr + uu;
        var tr = fc + rr + uu;
        var br = fc + rr - uu;
        if (uvMetres > 0f)
        {
            Quad(bl, tl, tr, br, Planar(bl, r, u, uvMetres), Planar(tl, r, u, uvMetres),
                Planar(tr, r, u, uvMetres), Planar(br, r, u, uvMetres), n);
        }
        else
        {
            Quad(bl, tl, tr, br, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), n);
        }
    }

    private static Vector2 Planar(Vector3 p, Vector3 right, Vector3 up, float metres) =>
        new(Vector3.Dot(p, right) / metres, -Vector3.Dot(p, up) / metres);

    /// <summary>
    /// A ramp filling the box <paramref name="center"/> ± <paramref name="size"/>/2: flat underneath, full height at
    /// the back (+Z), sloping down to nothing at the front (-Z). Rotate it to point elsewhere.
    /// </summary>
    public void AddWedge(Vector3 center, Vector3 size, Color? color = null, Matrix4x4? transform = null, float uvMetres = 0f)
    {
        Begin(color, transform);
        var h = Vector3.Abs(size) * 0.5f;
        var min = center - h;
        var max = center + h;
        var fl = new Vector3(min.X, min.Y, min.Z); // front bottom left
        var fr = new Vector3(max.X, min.Y, min.Z);
        var bl = new Vector3(min.X, min.Y, max.Z); // back bottom left
        var br = new Vector3(max.X, min.Y, max.Z);
        var tl = new Vector3(min.X, max.Y, max.Z); // back top left
        var tr = new Vector3(max.X, max.Y, max.Z);

        // Slope: seen from the front-top, its bottom edge is the front edge.
        var slopeUp = Vector3.Normalize(tl - fl);
        WedgeQuad(fl, tl, tr, fr, Vector3.UnitX, slopeUp, uvMetres);
        // Back wall.
        WedgeQuad(br, tr, tl, bl, -Vector3.UnitX, Vector3.UnitY, uvMetres);
        // Bottom.
        WedgeQuad(bl, fl, fr, br, Vector3.UnitX, -Vector3.UnitZ, uvMetres);
        // Sides: right (+X) sees back to its right, left (-X) sees front to its right.
        WedgeTri(fr, tr, br, Vector3.UnitZ, uvMetres);
        WedgeTri(bl, tl, fl, -Vector3.UnitZ, uvMetres);
    }

    private void WedgeQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 r, Vector3 u, float uvMetres)
    {
        if (uvMetres > 0f)
        {
            Quad(a, b, c, d, Planar(a, r, u, uvMetres), Planar(b, r, u, uvMetres), Planar(c, r, u, uvMetres),
                Planar(d, r, u, uvMetres));
        }
        else
        {
            Quad(a, b, c, d, new Vector2(0, 1), new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        }
    }

    private void WedgeTri(Vector3 a, Vector3 b, Vector3 c, Vector3 r, float uvMetres)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        Vector2 ua, ub, uc;
        if (uvMetres > 0f)
        {
            ua = Planar(a, r, Vector3.UnitY, uvMetres);
            ub = Planar(b, r, Vector3.UnitY, uvMetres);
            uc = Planar(c, r, Vector3.UnitY, uvMetres);
        }
        else
        {
            ua = new Vector2(0, 1);
            ub = new Vector2(1, 0);
            uc = new Vector2(1, 1);
        }
        int i = Emit(a, n, ua);
        Emit(b, n, ub);
        Emit(c, n, uc);
        Tri(i, i + 1, i + 2);
    }

    // ------------------------------------------------------------------ round things

    /// <summary>A cylinder from <paramref name="start"/> to <paramref name="end"/> (any direction), with flat facets.</summary>
    public void AddCylinder(Vector3 start, Vector3 end, float radius, int segments = 12, Color? color = null,
        Matrix4x4? transform = null, bool caps = true, bool smooth = false) =>
        AddFrustum(start, end, radius, radius, segments, color, transform, caps, smooth);

    /// <summary>A cone standing on its base at <paramref name="baseCenter"/>, pointing at <paramref name="tip"/>.</summary>
    public void AddCone(Vector3 baseCenter, Vector3 tip, float radius, int segments = 12, Color? color = null,
        Matrix4x4? transform = null, bool cap = true, bool smooth = false) =>
        AddFrustum(baseCenter, tip, radius, 0f, segments, color, transform, cap, smooth);

    /// <summary>
    /// A truncated cone from <paramref name="start"/> (radius <paramref name="startRadius"/>) to
    /// <paramref name="end"/> (radius <paramref name="endRadius"/>). <paramref name="smooth"/> shades the side
    /// round (pipes, drums) while the caps keep hard edges.
    /// </summary>
    public void AddFrustum(Vector3 start, Vector3 end, float startRadius, float endRadius, int segments = 12,
        Color? color = null, Matrix4x4? transform = null, bool caps = true, bool smooth = false)
    {
        var axis = end - start;
        float length = axis.Length();
        if (length < 1e-9f)
        {
            throw new ArgumentException("A cylinder needs two different end points.", nameof(end));
        }
        Begin(color, transform);
        var w = axis / length;
        var (p, q) = Basis(w);
        ReadOnlySpan<Vector2> profile = [new(MathF.Abs(startRadius), 0f), new(MathF.Abs(endRadius), length)];
        Revolve(start, p, q, w, profile, segments, smooth);
        if (caps)
        {
            if (startRadius != 0f) Cap(start, p, q, -w, MathF.Abs(startRadius), segments);
            if (endRadius != 0f) Cap(end, p, q, w, MathF.Abs(endRadius), segments);
        }
    }

    /// <summary>A low-poly sphere (or, through a scaling transform, an ellipsoid such as a tree crown).</summary>
    public void AddSphere(Vector3 center, float radius, int segments = 10, int rings = 6, Color? color = null,
        Matrix4x4? transform = null, bool smooth = false)
    {
        rings = Math.Max(rings, 2);
        Begin(color, transform);
        Span<Vector2> profile = rings <= 64 ? stackalloc Vector2[rings + 1] : new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float phi = MathF.PI * k / rings;
            profile[k] = new Vector2(radius * MathF.Sin(phi), -radius * MathF.Cos(phi));
        }
        profile[0].X = 0f;
        profile[rings].X = 0f;
        if (smooth)
        {
            RevolveSphereSmooth(center, profile, segments, radius);
        }
        else
        {
            Revolve(center, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, profile, segments, false);
        }
    }

    /// <summary>
    /// A surface of revolution about the Y axis. The profile holds (radius, y) points; listed from bottom to top
    /// the surface faces away from the axis (list them top to bottom for the inside of a drum). A point with
    /// radius 0 closes the surface there. <paramref name="smooth"/> shades round the axis but keeps hard edges
    /// between profile segments.
    /// </summary>
    public void AddLathe(ReadOnlySpan<Vector2> profile, int segments = 16, Color? color = null,
        Matrix4x4? transform = null, bool smooth = false)
    {
        if (profile.Length < 2)
        {
            throw new ArgumentException("A lathe profile needs at least two points.", nameof(profile));
        }
        Begin(color, transform);
        Revolve(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, profile, segments, smooth);
    }

    private static (Vector3 P, Vector3 Q) Basis(Vector3 w)
    {
        // p x q = w, so that angles grow the way the revolve code expects.
        var helper = MathF.Abs(w.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var p = Vector3.Normalize(Vector3.Cross(helper, w));
        var q = Vector3.Cross(w, p);
        return (p, q);
    }

    /// <summary>
    /// Sweeps a (radius, height) profile round the axis w through origin, p and q spanning the rings (p x q = w).
    /// Each profile segment makes a band of quads from the lower ring (k) to the upper one (k + 1).
    /// </summary>
    private void Revolve(Vector3 origin, Vector3 p, Vector3 q, Vector3 w, ReadOnlySpan<Vector2> profile, int segments, bool smooth)
    {
        segments = Math.Max(segments, 3);
        float step = MathF.Tau / segments;
        float total = 0f;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            total += Vector2.Distance(profile[k], profile[k + 1]);
        }
        float along = 0f;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            var lo = profile[k];
            var hi = profile[k + 1];
            float segLen = Vector2.Distance(lo, hi);
            if (segLen < 1e-9f)
            {
                continue;
            }
            float vLo = total > 0f ? 1f - (along / total) : 1f;
            along += segLen;
            float vHi = total > 0f ? 1f - (along / total) : 0f;
            // Outward normal of the band in the (radial, axial) plane.
            float nr = (hi.Y - lo.Y) / segLen;
            float nw = -(hi.X - lo.X) / segLen;
            for (int i = 0; i < segments; i++)
            {
                float a0 = step * i;
                float a1 = step * (i + 1);
                var r0 = (MathF.Cos(a0) * p) + (MathF.Sin(a0) * q);
                var r1 = (MathF.Cos(a1) * p) + (MathF.Sin(a1) * q);
                var lo0 = origin + (r0 * lo.X) + (w * lo.Y);
                var lo1 = origin + (r1 * lo.X) + (w * lo.Y);
                var hi0 = origin + (r0 * hi.X) + (w * hi.Y);
                var hi1 = origin + (r1 * hi.X) + (w * hi.Y);
                float u0 = (float)i / segments;
                float u1 = (float)(i + 1) / segments;
                // Clockwise from outside: lower ring at angle i+1, upper ring at i+1, upper at i, lower at i.
                var a = lo1; var b = hi1; var c = hi0; var d = lo0;
                var ua = new Vector2(u1, vLo); var ub = new Vector2(u1, vHi);
                var uc = new Vector2(u0, vHi); var ud = new Vector2(u0, vLo);
                bool topPoint = hi.X == 0f;
                bool bottomPoint = lo.X == 0f;
                if (topPoint && bottomPoint)
                {
                    continue;
                }
                if (smooth)
                {
                    var na = (r1 * nr) + (w * nw);
                    var nd = (r0 * nr) + (w * nw);
                    if (topPoint || bottomPoint)
                    {
                        // The point vertex takes the middle normal.
                        var rm = (MathF.Cos((a0 + a1) * 0.5f) * p) + (MathF.Sin((a0 + a1) * 0.5f) * q);
                        var nm = (rm * nr) + (w * nw);
                        if (topPoint)
                        {
                            int s = Emit(a, na, ua);
                            Emit(b, nm, new Vector2((u0 + u1) * 0.5f, vHi));
                            Emit(d, nd, ud);
                            Tri(s, s + 1, s + 2);
                        }
                        else
                        {
                            int s = Emit(a, nm, new Vector2((u0 + u1) * 0.5f, vLo));
                            Emit(b, na, ub);
                            Emit(c, nd, uc);
                            Tri(s, s + 1, s + 2);
                        }
                    }
                    else
                    {
                        int s = Emit(a, na, ua);
                        Emit(b, na, ub);
                        Emit(c, nd, uc);
                        Emit(d, nd, ud);
                        Tri(s, s + 1, s + 2);
                        Tri(s, s + 2, s + 3);
                    }
                }
                else if (topPoint)
                {
                    FlatTri(a, b, d, ua, new Vector2((u0 + u1) * 0.5f, vHi), ud);
                }
                else if (bottomPoint)
                {
                    FlatTri(a, b, c, new Vector2((u0 + u1) * 0.5f, vLo), ub, uc);
                }
                else
                {
                    Quad(a, b, c, d, ua, ub, uc, ud);
                }
            }
        }
    }

    private void RevolveSphereSmooth(Vector3 center, ReadOnlySpan<Vector2> profile, int segments, float radius)
    {
        // Shared vertices per ring, normals straight out from the centre.
        segments = Math.Max(segments, 3);
        int rings = profile.Length - 1;
        int first = positions.Count;
        for (int k = 0; k <= rings; k++)
        {
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var dir = new Vector3(profile[k].X * MathF.Sin(a), profile[k].Y, profile[k].X * MathF.Cos(a)) / radius;
                Emit(center + (dir * radius), dir, new Vector2((float)i / segments, 1f - ((float)k / rings)));
            }
        }
        int stride = segments + 1;
        for (int k = 0; k < rings; k++)
        {
            for (int i = 0; i < segments; i++)
            {
                int lo0 = first + (k * stride) + i;
                int lo1 = lo0 + 1;
                int hi0 = lo0 + stride;
                int hi1 = hi0 + 1;
                // Clockwise from outside: lo1, hi1, hi0, lo0; the pole rows keep only their real triangle.
                if (k < rings - 1) Tri(lo1, hi1, hi0);
                if (k > 0) Tri(lo1, hi0, lo0);
            }
        }
    }

    private void Cap(Vector3 c, Vector3 p, Vector3 q, Vector3 n, float radius, int segments)
    {
        segments = Math.Max(segments, 3);
        int first = positions.Count;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            Emit(c + (radius * ((cs * p) + (sn * q))), n, new Vector2(0.5f + (0.5f * cs), 0.5f - (0.5f * sn)));
        }
        // p x q = w: a fan over the ring in growing angle has (b - a) x (c - a) along +w.
        bool facesW = Vector3.Dot(n, Vector3.Cross(p, q)) > 0f;
        for (int i = 1; i + 1 < segments; i++)
        {
            if (facesW) Tri(first, first + i, first + i + 1);
            else Tri(first, first + i + 1, first + i);
        }
    }

    // ------------------------------------------------------------------ extrusion and grid

    /// <summary>
    /// A 2-D profile in the XY plane (any simple polygon, either winding, concave allowed) extruded along Z from
    /// <paramref name="zStart"/> to <paramref name="zEnd"/>, with flat sides and, if asked, capped ends.
    /// </summary>
    public void AddExtrusion(ReadOnlySpan<Vector2> profile, float zStart, float zEnd, Color? color = null,
        Matrix4x4? transform = null, bool caps = true, float uvMetres = 0f)
    {
        if (profile.Length < 3)
        {
            throw new ArgumentException("An extruded profile needs at least three points.", nameof(profile));
        }
        if (zEnd < zStart)
        {
            (zStart, zEnd) = (zEnd, zStart);
        }
        Begin(color, transform);
        // Work on an anticlockwise copy (in XY with y up).
        var pts = profile.ToArray();
        if (SignedArea(pts) < 0f)
        {
            Array.Reverse(pts);
        }
        int n = pts.Length;
        float perimeter = 0f;
        for (int k = 0; k < n; k++)
        {
            perimeter += Vector2.Distance(pts[k], pts[(k + 1) % n]);
        }
        float run = 0f;
        for (int k = 0; k < n; k++)
        {
            var a2 = pts[k];
            var b2 = pts[(k + 1) % n];
            float len = Vector2.Distance(a2, b2);
            if (len < 1e-9f)
            {
                continue;
            }
            // Edge from P to Q of an anticlockwise polygon: its outside is to the right.
            var p0 = new Vector3(a2, zStart); var p1 = new Vector3(a2, zEnd);
            var q0 = new Vector3(b2, zStart); var q1 = new Vector3(b2, zEnd);
            Vector2 uq0, uq1, up1, up0;
            if (uvMetres > 0f)
            {
                float uA = run / uvMetres, uB = (run + len) / uvMetres;
                uq0 = new Vector2(zStart / uvMetres, -uB); uq1 = new Vector2(zEnd / uvMetres, -uB);
                up1 = new Vector2(zEnd / uvMetres, -uA); up0 = new Vector2(zStart / uvMetres, -uA);
            }
            else
            {
                float uA = perimeter > 0 ? run / perimeter : 0, uB = perimeter > 0 ? (run + len) / perimeter : 1;
                uq0 = new Vector2(uB, 1); uq1 = new Vector2(uB, 0); up1 = new Vector2(uA, 0); up0 = new Vector2(uA, 1);
            }
            Quad(q0, q1, p1, p0, uq0, uq1, up1, up0);
            run += len;
        }
        if (!caps)
        {
            return;
        }
        var tris = Triangulate(pts);
        var min = pts[0];
        var max = pts[0];
        foreach (var pt in pts)
        {
            min = Vector2.Min(min, pt);
            max = Vector2.Max(max, pt);
        }
        var extent = Vector2.Max(max - min, new Vector2(1e-6f));
        Vector2 CapUv(Vector2 pt, bool mirrorU) =>
            uvMetres > 0f
                ? new Vector2((mirrorU ? -pt.X : pt.X) / uvMetres, -pt.Y / uvMetres)
                : new Vector2(mirrorU ? (max.X - pt.X) / extent.X : (pt.X - min.X) / extent.X, (max.Y - pt.Y) / extent.Y);
        // Anticlockwise triangles in XY have (b - a) x (c - a) along +Z: as they are for the back end (+Z),
        // reversed for the front end (-Z).
        int back = positions.Count;
        foreach (var pt in pts)
        {
            Emit(new Vector3(pt, zEnd), Vector3.UnitZ, CapUv(pt, true));
        }
        int front = positions.Count;
        foreach (var pt in pts)
        {
            Emit(new Vector3(pt, zStart), -Vector3.UnitZ, CapUv(pt, false));
        }
        for (int t = 0; t < tris.Count; t += 3)
        {
            Tri(back + tris[t], back + tris[t + 1], back + tris[t + 2]);
            Tri(front + tris[t], front + tris[t + 2], front + tris[t + 1]);
        }
    }

    /// <summary>
    /// A flat grid facing +Y centred on <paramref name="center"/>, <paramref name="size"/> metres along X and Z, with
    /// shared vertices so it can be edited later (ground, terrain patches). An optional height function of the local
    /// (x, z) raises the vertices; normals then follow the surface.
    /// </summary>
    public void AddGrid(Vector3 center, Vector2 size, int segmentsX = 1, int segmentsZ = 1, Color? color = null,
        Matrix4x4? transform = null, float uvMetres = 0f, Func<float, float, float>? height = null)
    {
        segmentsX = Math.Max(segmentsX, 1);
        segmentsZ = Math.Max(segmentsZ, 1);
        Begin(color, transform);
        int first = positions.Count;
        float dx = size.X / segmentsX;
        float dz = size.Y / segmentsZ;
        float x0 = center.X - (size.X * 0.5f);
        float z0 = center.Z - (size.Y * 0.5f);
        for (int j = 0; j <= segmentsZ; j++)
        {
            for (int i = 0; i <= segmentsX; i++)
            {
                float x = x0 + (i * dx);
                float z = z0 + (j * dz);
                float y = center.Y;
                var n = Vector3.UnitY;
                if (height is not null)
                {
                    y += height(x, z);
                    float ex = MathF.Max(dx * 0.5f, 1e-4f), ez = MathF.Max(dz * 0.5f, 1e-4f);
                    float sx = (height(x + ex, z) - height(x - ex, z)) / (2f * ex);
                    float sz = (height(x, z + ez) - height(x, z - ez)) / (2f * ez);
                    n = Vector3.Normalize(new Vector3(-sx, 1f, -sz));
                }
                var uv = uvMetres > 0f
                    ? new Vector2(x / uvMetres, -z / uvMetres)
                    : new Vector2((float)i / segmentsX, 1f - ((float)j / segmentsZ));
                Emit(new Vector3(x, y, z), n, uv);
            }
        }
        int stride = segmentsX + 1;
        for (int j = 0; j < segmentsZ; j++)
        {
            for (int i = 0; i < segmentsX; i++)
            {
                int a = first + (j * stride) + i; // near left
                int d = a + 1;                   // near right
                int b = a + stride;              // far left
                int c = b + 1;                   // far right
                Tri(a, b, c);
                Tri(a, c, d);
            }
        }
    }

    // ------------------------------------------------------------------ merging

    /// <summary>Appends a copy of every vertex and triangle of <paramref name="mesh"/>.</summary>
    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity, Color.White);

    /// <summary>
    /// Appends <paramref name="mesh"/> moved by <paramref name="transform"/>, its vertex colours multiplied by
    /// <paramref name="tint"/>. A mesh without normals gets them from its triangles; without colours, white.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int vc = mesh.Positions.Length;
        var meshNormals = mesh.Normals;
        if (meshNormals.Length != vc)
        {
            var copy = new Mesh { Positions = mesh.Positions, Indices = mesh.Indices };
            copy.RecalculateNormals();
            meshNormals = copy.Normals;
        }
        AppendData(mesh.Positions, meshNormals, mesh.Uvs, mesh.Colors, mesh.Indices, transform, tint);
    }

    /// <summary>Appends what another builder holds, moved and tinted.</summary>
    public void Append(MeshBuilder other, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (ReferenceEquals(other, this))
        {
            throw new ArgumentException("A builder cannot append itself.", nameof(other));
        }
        AppendData(CollectionsMarshal.AsSpan(other.positions), CollectionsMarshal.AsSpan(other.normals),
            CollectionsMarshal.AsSpan(other.uvs), CollectionsMarshal.AsSpan(other.colors),
            CollectionsMarshal.AsSpan(other.indices), transform, tint);
    }

    private void AppendData(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nor, ReadOnlySpan<Vector2> uv,
        ReadOnlySpan<Color32> col, ReadOnlySpan<int> idx, Matrix4x4 transform, Color tint)
    {
        Begin(Color.White, transform);
        int baseIndex = positions.Count;
        bool tinted = tint != Color.White;
        for (int i = 0; i < pos.Length; i++)
        {
            var c = i < col.Length ? col[i] : Color32.White;
            if (tinted)
            {
                c = new Color32(Mul(c.R, tint.R), Mul(c.G, tint.G), Mul(c.B, tint.B), Mul(c.A, tint.A));
            }
            positions.Add(identity ? pos[i] : Vector3.Transform(pos[i], matrix));
            normals.Add(identity ? nor[i] : SafeNormalize(Vector3.TransformNormal(nor[i], normalMatrix), nor[i]));
            uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            colors.Add(c);
        }
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Tri(baseIndex + idx[t], baseIndex + idx[t + 1], baseIndex + idx[t + 2]);
        }
    }

    private static byte Mul(byte channel, float k) => (byte)Math.Clamp(MathF.Round(channel * k), 0f, 255f);

    // ------------------------------------------------------------------ output

    /// <summary>A new mesh holding a copy of everything built so far, bounds computed.</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh
        {
            Name = name,
            Positions = [.. positions],
            Normals = [.. normals],
            Uvs = [.. uvs],
            Colors = [.. colors],
            Indices = [.. indices],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// Splits what was built into meshes of at most <paramref name="maxVertices"/> vertices each (65,535 for
    /// renderers with 16-bit indices), keeping every triangle whole and in order. A mesh that fits comes back as one.
    /// </summary>
    public IReadOnlyList<Mesh> ToMeshChunks(string name = "Mesh", int maxVertices = MaxVerticesFor16BitIndices)
    {
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk must hold at least one triangle.");
        }
        return Split(ToMesh(name), maxVertices);
    }

    /// <summary>
    /// Splits any mesh into meshes of at most <paramref name="maxVertices"/> vertices, keeping every triangle whole
    /// and in order (for renderers with 16-bit indices). A mesh that fits comes back as itself. Vertex attributes the
    /// mesh lacks stay empty in the pieces.
    /// </summary>
    public static IReadOnlyList<Mesh> Split(Mesh mesh, int maxVertices = MaxVerticesFor16BitIndices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (maxVertices < 3)
        {
            throw new ArgumentOutOfRangeException(nameof(maxVertices), "A chunk must hold at least one triangle.");
        }
        var positions = mesh.Positions;
        if (positions.Length <= maxVertices)
        {
            return [mesh];
        }
        var indices = mesh.Indices;
        var normals = mesh.Normals.Length == positions.Length ? mesh.Normals : null;
        var uvs = mesh.Uvs.Length == positions.Length ? mesh.Uvs : null;
        var colors = mesh.Colors.Length == positions.Length ? mesh.Colors : null;
        var result = new List<Mesh>();
        var remap = new int[positions.Length];
        var stamp = new int[positions.Length];
        int generation = 1;
        var cPos = new List<Vector3>();
        var cNor = new List<Vector3>();
        var cUv = new List<Vector2>();
        var cCol = new List<Color32>();
        var cIdx = new List<int>();

        void Flush()
        {
            if (cIdx.Count == 0)
            {
                return;
            }
            var piece = new Mesh
            {
                Name = $"{mesh.Name}#{result.Count}",
                Positions = [.. cPos],
                Normals = [.. cNor],
                Uvs = [.. cUv],
                Colors = [.. cCol],
                Indices = [.. cIdx],
            };
            piece.MarkChanged();
            result.Add(piece);
            cPos.Clear(); cNor.Clear(); cUv.Clear(); cCol.Clear(); cIdx.Clear();
            generation++;
        }

        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                bool seenInTriangle = k > 0 && (indices[t] == v || (k > 1 && indices[t + 1] == v));
                if (stamp[v] != generation && !seenInTriangle)
                {
                    fresh++;
                }
            }
            if (cPos.Count + fresh > maxVertices)
            {
                Flush();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = indices[t + k];
                if (stamp[v] != generation)
                {
                    stamp[v] = generation;
                    remap[v] = cPos.Count;
                    cPos.Add(positions[v]);
                    if (normals is not null) cNor.Add(normals[v]);
                    if (uvs is not null) cUv.Add(uvs[v]);
                    if (colors is not null) cCol.Add(colors[v]);
                }
                cIdx.Add(remap[v]);
            }
        }
        Flush();
        return result;
    }

    // ------------------------------------------------------------------ internals

    private void Begin(Color? c, Matrix4x4? transform)
    {
        color = (c ?? Color.White).ToColor32();
        if (transform is { } m && !m.IsIdentity)
        {
            matrix = m;
            identity = false;
            mirrored = m.GetDeterminant() < 0f;
            normalMatrix = Matrix4x4.Invert(m, out var inv) ? Matrix4x4.Transpose(inv) : m;
        }
        else
        {
            matrix = Matrix4x4.Identity;
            normalMatrix = Matrix4x4.Identity;
            identity = true;
            mirrored = false;
        }
    }

    private int Emit(Vector3 p, Vector3 n, Vector2 uv)
    {
        if (identity)
        {
            positions.Add(p);
            normals.Add(n);
        }
        else
        {
            positions.Add(Vector3.Transform(p, matrix));
            normals.Add(SafeNormalize(Vector3.TransformNormal(n, normalMatrix), n));
        }
        uvs.Add(uv);
        colors.Add(color);
        return positions.Count - 1;
    }

    private void Tri(int a, int b, int c)
    {
        indices.Add(a);
        if (mirrored)
        {
            indices.Add(c);
            indices.Add(b);
        }
        else
        {
            indices.Add(b);
            indices.Add(c);
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        // Diagonals of a clockwise quad: (c - a) x (d - b) points out of its front.
        var n = SafeNormalize(Vector3.Cross(c - a, d - b), Vector3.UnitY);
        Quad(a, b, c, d, ua, ub, uc, ud, n);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud, Vector3 n)
    {
        int s = Emit(a, n, ua);
        Emit(b, n, ub);
        Emit(c, n, uc);
        Emit(d, n, ud);
        Tri(s, s + 1, s + 2);
        Tri(s, s + 2, s + 3);
    }

    private void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        var n = SafeNormalize(Vector3.Cross(b - a, c - a), Vector3.UnitY);
        int s = Emit(a, n, ua);
        Emit(b, n, ub);
        Emit(c, n, uc);
        Tri(s, s + 1, s + 2);
    }

    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : fallback;
    }

    private static float SignedArea(ReadOnlySpan<Vector2> pts)
    {
        float area = 0f;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }
        return area * 0.5f;
    }

    /// <summary>Ear clipping of an anticlockwise simple polygon; triangles come out anticlockwise.</summary>
    internal static List<int> Triangulate(ReadOnlySpan<Vector2> pts)
    {
        var result = new List<int>((pts.Length - 2) * 3);
        var remaining = new List<int>(pts.Length);
        for (int i = 0; i < pts.Length; i++)
        {
            remaining.Add(i);
        }
        int guard = 0;
        while (remaining.Count > 3 && guard < pts.Length * pts.Length)
        {
            guard++;
            bool clipped = false;
            for (int i = 0; i < remaining.Count; i++)
            {
                int ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                int ib = remaining[i];
                int ic = remaining[(i + 1) % remaining.Count];
                var a = pts[ia];
                var b = pts[ib];
                var c = pts[ic];
                float cross = Cross2(b - a, c - b);
                if (cross < 0f)
                {
                    continue; // reflex corner
                }
                if (cross == 0f)
                {
                    // A straight-through corner adds nothing: drop it.
                    remaining.RemoveAt(i);
                    clipped = true;
                    break;
                }
                bool inside = false;
                foreach (int j in remaining)
                {
                    if (j == ia || j == ib || j == ic)
                    {
                        continue;
                    }
                    if (PointInTriangle(pts[j], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }
                if (inside)
                {
                    continue;
                }
                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped)
            {
                break; // not a simple polygon: fan what is left rather than loop for ever
            }
        }
        for (int i = 1; i + 1 < remaining.Count; i++)
        {
            result.Add(remaining[0]);
            result.Add(remaining[i]);
            result.Add(remaining[i + 1]);
        }
        return result;
    }

    private static float Cross2(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool PointInTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float d1 = Cross2(b - a, p - a);
        float d2 = Cross2(c - b, p - b);
        float d3 = Cross2(a - c, p - c);
        return d1 >= 0f && d2 >= 0f && d3 >= 0f;
    }
}
