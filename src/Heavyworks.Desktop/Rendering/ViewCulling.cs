using System.Numerics;

namespace Heavyworks.Desktop.Rendering;

/// <summary>
/// What the camera can see of a bounding sphere given in the camera's own space (Z forward): inside the view pyramid,
/// nearer than the layer's draw distance and nearer than the end of the fog, past which everything is the fog's
/// colour and drawing it changes nothing.
/// </summary>
internal readonly struct ViewCulling
{
    private readonly Vector2 side;     // normalised (1, −tan) of the left/right planes
    private readonly Vector2 vertical; // the same for the top/bottom planes
    private readonly float near;
    private readonly float fogEnd;

    /// <param name="tanHorizontal">Tangent of half the horizontal field of view.</param>
    /// <param name="tanVertical">Tangent of half the vertical field of view.</param>
    /// <param name="near">The near clipping distance.</param>
    /// <param name="fogEnd">Where the fog becomes solid, or infinity without fog.</param>
    public ViewCulling(float tanHorizontal, float tanVertical, float near, float fogEnd = float.PositiveInfinity)
    {
        side = Vector2.Normalize(new Vector2(1f, -tanHorizontal));
        vertical = Vector2.Normalize(new Vector2(1f, -tanVertical));
        this.near = near;
        this.fogEnd = fogEnd > 0f ? fogEnd : float.PositiveInfinity;
    }

    /// <summary>Whether the sphere may be in the view pyramid.</summary>
    public bool InView(Vector3 p, float radius) =>
        p.Z + radius >= near
        && (MathF.Abs(p.X) * side.X) + (p.Z * side.Y) <= radius
        && (MathF.Abs(p.Y) * vertical.X) + (p.Z * vertical.Y) <= radius;

    /// <summary>Whether any of the sphere is both in view and nearer than <paramref name="drawDistance"/> and the fog's end.</summary>
    public bool MayShow(Vector3 p, float radius, float drawDistance) =>
        p.Length() - radius <= MathF.Min(drawDistance, fogEnd) && InView(p, radius);

    /// <summary>
    /// Draw order of opaque merged cells: upright ones (buildings, trees, walls) before flat ones (ground, roads,
    /// pavements), each near to far, so what stands on the ground hides it before the ground is shaded.
    /// </summary>
    public static int CompareDrawOrder((bool Flat, float Distance) a, (bool Flat, float Distance) b) =>
        a.Flat != b.Flat ? (a.Flat ? 1 : -1) : a.Distance.CompareTo(b.Distance);

    /// <summary>Bounds no taller than this count as flat ground for <see cref="CompareDrawOrder"/>.</summary>
    public const float FlatHeight = 1f;

    public static bool IsFlat(Vector3 boundsMin, Vector3 boundsMax) => boundsMax.Y - boundsMin.Y <= FlatHeight;
}
