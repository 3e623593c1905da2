/*
 * Builds the HUD's button pictures as white textures computed in code, with no image files. A
 * request for a shared texture or sprite goes to a locked cache, and on a miss the icon is painted
 * by a switch that hands a painter one distance function after another. Sdf makes those functions,
 * and the painter samples each at every pixel centre and merges the result into one coverage
 * array, which becomes the texture's alpha. Shapes act in the order they are given: a cut removes
 * only what was added before it, and a later add can fill the hole again.
 */
using System.Numerics;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Content;

/// <summary>The pictures of the HUD's buttons and controls.</summary>
public enum Icon
{
    Pause,
    Play,
    Camera,
    Horn,
    GearD,
    GearR,

    /// <summary>The driving regime: a wheel with its tyre.</summary>
    Drive,

    /// <summary>The crane's operating regime.</summary>
    CraneHook,

    /// <summary>The excavator's operating regime.</summary>
    ExcavatorBucket,

    /// <summary>The concrete mixer's operating regime.</summary>
    MixerDrum,
    Lock,
    Restart,
    Next,

    /// <summary>Three bars.</summary>
    Menu,
    Home,
    Grab,
    ArrowLeft,
    ArrowRight,
    ArrowUp,
    ArrowDown,
    SteeringWheel,

    /// <summary>A plain disc (joystick knobs, round buttons).</summary>
    Disc,

    /// <summary>A thin circle (joystick bases).</summary>
    Ring,

    /// <summary>A five-pointed star (the stars a level's best time earns).</summary>
    Star,
}

/// <summary>
/// Icons drawn by code: white shapes on transparent, to be tinted by the image that shows them. Each shape is a
/// signed distance field sampled once per pixel, so edges are smooth and crisp at any size the icon is drawn at;
/// the default is 128 pixels square. The same icon always gives the same texture and sprite objects.
/// </summary>
public static class Icons
{
    public const int DefaultSize = 128;

    /// <summary>
    /// Each cache also serves as its own lock object, so read or write it only while holding that
    /// lock.
    /// </summary>
    private static readonly Dictionary<Icon, Texture> Textures = [];
    private static readonly Dictionary<Icon, Sprite> Sprites = [];

    public static IReadOnlyList<Icon> All { get; } = Enum.GetValues<Icon>();

    /// <summary>The icon's texture at the default size (made on first use, then shared).</summary>
    public static Texture Get(Icon icon)
    {
        // The lock is held through the drawing as well, so two threads asking for the same icon
        // cannot draw it twice and end up with different objects.
        lock (Textures)
        {
            if (!Textures.TryGetValue(icon, out var t))
            {
                // If drawing throws, nothing is stored, and the next request for that icon tries
                // again.
                t = Draw(icon, DefaultSize);
                Textures[icon] = t;
            }
            return t;
        }
    }

    /// <summary>The icon as a sprite (the whole texture), shared like the texture.</summary>
    public static Sprite Sprite(Icon icon)
    {
        // The texture is fetched before the sprite lock is taken, so this method never holds both
        // locks at once and the two cannot deadlock.
        var texture = Get(icon);
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(icon, out var s))
            {
                s = new Sprite(texture, "Icon." + icon);
                Sprites[icon] = s;
            }
            return s;
        }
    }

    /// <summary>Draws a fresh copy of the icon at a size in pixels (square, 8..1024).</summary>
    public static Texture Draw(Icon icon, int size)
    {
        // Both bounds are checked before the painter allocates size * size floats, which at 1024
        // is about a million of them.
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(size, 1024);
        var p = new IconPainter(size);
        Paint(icon, p);
        return p.ToTexture("Icon." + icon);
    }

    /// <summary>The machines' and the driving controls' icons; the rest are painted by <see cref="PaintMenuIcon"/>.</summary>
    private static void Paint(Icon icon, IconPainter p)
    {
        switch (icon)
        {
            case Icon.Pause:
                p.Add(Sdf.Box(new(0.35f, 0.5f), new(0.09f, 0.3f), 0.04f));
                p.Add(Sdf.Box(new(0.65f, 0.5f), new(0.09f, 0.3f), 0.04f));
                break;
            case Icon.Play:
                // Rounding grows the triangle by 0.04 on each side, so its left edge is drawn at
                // 0.30, not at 0.34.
                p.Add(Sdf.Rounded(Sdf.Polygon(new(0.34f, 0.22f), new(0.34f, 0.78f), new(0.8f, 0.5f)), 0.04f));
                break;
            case Icon.Camera:
                p.Add(Sdf.Box(new(0.5f, 0.57f), new(0.4f, 0.26f), 0.07f));
                p.Add(Sdf.Rounded(Sdf.Polygon(new(0.3f, 0.34f), new(0.38f, 0.22f), new(0.62f, 0.22f), new(0.7f, 0.34f)), 0.02f));
                // Cutting 0.18 and then adding 0.11 leaves a clear ring 0.07 wide round the lens.
                // Swapping the two steps would erase the lens.
                p.Cut(Sdf.Circle(new(0.5f, 0.57f), 0.18f));
                p.Add(Sdf.Circle(new(0.5f, 0.57f), 0.11f));
                p.Cut(Sdf.Box(new(0.78f, 0.42f), new(0.04f, 0.025f), 0.01f));
                break;
            case Icon.Horn:
                p.Add(Sdf.Rounded(Sdf.Polygon(
                    new(0.08f, 0.43f), new(0.24f, 0.43f), new(0.58f, 0.2f), new(0.58f, 0.8f), new(0.24f, 0.57f), new(0.08f, 0.57f)), 0.025f));
                p.Add(Sdf.Arc(new(0.52f, 0.5f), 0.2f, 0.055f, -38f, 38f));
                p.Add(Sdf.Arc(new(0.52f, 0.5f), 0.33f, 0.055f, -38f, 38f));
                break;
            case Icon.GearD:
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.44f, 0.05f));
                p.Add(Sdf.Segment(new(0.36f, 0.27f), new(0.36f, 0.73f), 0.055f));
                p.Add(Sdf.Segment(new(0.36f, 0.27f), new(0.46f, 0.27f), 0.055f));
                p.Add(Sdf.Segment(new(0.36f, 0.73f), new(0.46f, 0.73f), 0.055f));
                // The bowl starts and ends at (0.46, 0.27) and (0.46, 0.73), where the two short
                // bars end, and its thickness of 0.11 is twice their radius of 0.055. Change these
                // numbers together or the letter shows steps.
                p.Add(Sdf.Arc(new(0.46f, 0.5f), 0.23f, 0.11f, -90f, 90f));
                break;
            case Icon.GearR:
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.44f, 0.05f));
                p.Add(Sdf.Segment(new(0.36f, 0.27f), new(0.36f, 0.73f), 0.055f));
                p.Add(Sdf.Segment(new(0.36f, 0.27f), new(0.5f, 0.27f), 0.055f));
                p.Add(Sdf.Segment(new(0.36f, 0.51f), new(0.5f, 0.51f), 0.055f));
                // The same fit as in the other letter: 0.39 - 0.12 and 0.39 + 0.12 give 0.27 and
                // 0.51, the heights of the two bars.
                p.Add(Sdf.Arc(new(0.5f, 0.39f), 0.12f, 0.11f, -90f, 90f));
                p.Add(Sdf.Segment(new(0.5f, 0.52f), new(0.65f, 0.73f), 0.055f));
                break;
            case Icon.Drive:
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.37f, 0.15f));
                for (int i = 0; i < 12; i++)
                {
                    // Tread blocks notched into the tyre's outer edge.
                    float a = i * MathF.Tau / 12f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // The tyre's outer edge lies at 0.37 + 0.075 = 0.445 and the notch begins at
                    // 0.43 - 0.022 = 0.408, so each one bites about 0.037 deep and runs out past
                    // the edge.
                    p.Cut(Sdf.Segment(new Vector2(0.5f) + (dir * 0.43f), new Vector2(0.5f) + (dir * 0.47f), 0.022f));
                }
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.235f, 0.04f));
                p.Add(Sdf.Circle(new(0.5f, 0.5f), 0.08f));
                for (int i = 0; i < 5; i++)
                {
                    // Y points down, so -90 degrees puts the first spoke straight up; the others
                    // follow 72 degrees apart.
                    float a = (-90f + (i * 72f)) * MathF.PI / 180f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p.Add(Sdf.Segment(new Vector2(0.5f), new Vector2(0.5f) + (dir * 0.23f), 0.03f));
                }
                // The hole is cut last because every spoke starts at the centre and would fill it
                // again.
                p.Cut(Sdf.Circle(new(0.5f, 0.5f), 0.03f));
                break;
            case Icon.SteeringWheel:
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.37f, 0.1f));
                p.Add(Sdf.Circle(new(0.5f, 0.53f), 0.11f));
                // The spokes end inside the rim, which covers 0.32 to 0.42 from the centre, so
                // their round ends do not stick out of the wheel.
                p.Add(Sdf.Segment(new(0.5f, 0.53f), new(0.15f, 0.47f), 0.055f));
                p.Add(Sdf.Segment(new(0.5f, 0.53f), new(0.85f, 0.47f), 0.055f));
                p.Add(Sdf.Segment(new(0.5f, 0.53f), new(0.5f, 0.86f), 0.055f));
                p.Cut(Sdf.Circle(new(0.5f, 0.53f), 0.045f));
                break;
            case Icon.CraneHook:
                p.Add(Sdf.Segment(new(0.58f, 0.02f), new(0.58f, 0.16f), 0.03f));
                p.Add(Sdf.Box(new(0.58f, 0.24f), new(0.17f, 0.1f), 0.035f));
                p.Cut(Sdf.Circle(new(0.58f, 0.24f), 0.035f));
                p.Add(Sdf.Segment(new(0.58f, 0.32f), new(0.58f, 0.6f), 0.06f));
                // The hook starts at 0 degrees, at (0.58, 0.62), just under the end of the shank,
                // and runs clockwise through the bottom to 35 degrees past the left side. Its
                // thickness of 0.12 matches the shank's radius of 0.06.
                p.Add(Sdf.Arc(new(0.41f, 0.62f), 0.17f, 0.12f, 0f, 215f));
                break;
            case Icon.ExcavatorBucket:
                // Side view: hinge lugs on the top plate, the rounded back, teeth at the front edge.
                p.Add(Sdf.Circle(new(0.46f, 0.15f), 0.08f));
                p.Add(Sdf.Circle(new(0.7f, 0.17f), 0.08f));
                p.Cut(Sdf.Circle(new(0.46f, 0.15f), 0.03f));
                p.Cut(Sdf.Circle(new(0.7f, 0.17f), 0.03f));
                p.Add(Sdf.Rounded(Sdf.Polygon(
                    new(0.3f, 0.22f), new(0.72f, 0.22f), new(0.85f, 0.34f), new(0.88f, 0.52f), new(0.8f, 0.7f),
                    new(0.64f, 0.82f), new(0.4f, 0.86f), new(0.24f, 0.8f), new(0.26f, 0.5f)), 0.025f));
                p.Cut(Sdf.Arc(new(0.3f, 0.52f), 0.4f, 0.03f, -40f, 50f));
                for (int i = 0; i < 3; i++)
                {
                    float y = 0.62f + (i * 0.1f);
                    p.Add(Sdf.Rounded(Sdf.Polygon(new(0.28f, y - 0.05f), new(0.28f, y + 0.045f), new(0.05f, y + 0.04f)), 0.012f));
                }
                break;
            case Icon.MixerDrum:
                // The mixer truck: cab, the turning drum with its spiral blades, wheels.
                p.Add(Sdf.Rounded(Sdf.Polygon(new(0.05f, 0.74f), new(0.05f, 0.5f), new(0.12f, 0.4f), new(0.27f, 0.4f), new(0.27f, 0.74f)), 0.02f));
                p.Cut(Sdf.Rounded(Sdf.Polygon(new(0.1f, 0.55f), new(0.15f, 0.46f), new(0.22f, 0.46f), new(0.22f, 0.55f)), 0.01f));
                p.Add(Sdf.Segment(new(0.08f, 0.74f), new(0.92f, 0.74f), 0.04f));
                p.Add(Sdf.UnevenCapsule(new(0.42f, 0.56f), new(0.72f, 0.38f), 0.13f, 0.22f));
                p.Cut(Sdf.Segment(new(0.47f, 0.36f), new(0.58f, 0.68f), 0.022f));
                p.Cut(Sdf.Segment(new(0.64f, 0.2f), new(0.76f, 0.6f), 0.022f));
                // The drum's small end reaches down to 0.56 + 0.13 = 0.69, so this cut clears a
                // gap from 0.64 to 0.68 to keep it apart from the frame. The bar added next fills
                // 0.68 to 0.72 and gives the gap a straight lower edge.
                p.Cut(Sdf.Segment(new(0.32f, 0.66f), new(0.9f, 0.66f), 0.02f));
                p.Add(Sdf.Segment(new(0.32f, 0.7f), new(0.92f, 0.7f), 0.02f));
                foreach (float x in (ReadOnlySpan<float>)[0.18f, 0.66f, 0.83f])
                {
                    // The cut is 0.03 larger than the wheel, which opens a wheel arch in the
                    // bodywork already painted; the wheel and its hub hole must follow it.
                    p.Cut(Sdf.Circle(new(x, 0.82f), 0.11f));
                    p.Add(Sdf.Circle(new(x, 0.82f), 0.08f));
                    p.Cut(Sdf.Circle(new(x, 0.82f), 0.028f));
                }
                break;
            default:
                // Values without a case above are passed on, and the second switch throws for
                // those it does not know either.
                PaintMenuIcon(icon, p);
                break;
        }
    }

    /// <summary>The menus' and panels' icons, and the arrows and plain shapes.</summary>
    private static void PaintMenuIcon(Icon icon, IconPainter p)
    {
        switch (icon)
        {
            case Icon.Lock:
                // With Y down, 180 to 360 degrees is the upper half of the circle. It ends at x
                // 0.33 and 0.67, where the two legs take over.
                p.Add(Sdf.Arc(new(0.5f, 0.38f), 0.17f, 0.08f, 180f, 360f));
                p.Add(Sdf.Segment(new(0.33f, 0.38f), new(0.33f, 0.5f), 0.04f));
                p.Add(Sdf.Segment(new(0.67f, 0.38f), new(0.67f, 0.5f), 0.04f));
                p.Add(Sdf.Box(new(0.5f, 0.67f), new(0.29f, 0.22f), 0.06f));
                p.Cut(Sdf.Circle(new(0.5f, 0.62f), 0.06f));
                p.Cut(Sdf.Box(new(0.5f, 0.72f), new(0.025f, 0.08f), 0.02f));
                break;
            case Icon.Restart:
            {
                var c = new Vector2(0.5f, 0.53f);
                const float r = 0.3f;
                const float start = -40f;
                // The arc sweeps 290 degrees and leaves a gap of 70 for the arrowhead, which sits
                // at the start of the arc.
                p.Add(Sdf.Arc(c, r, 0.1f, start, 250f));
                float a = start * MathF.PI / 180f;
                var radial = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var along = new Vector2(MathF.Sin(a), -MathF.Cos(a));   // the way of decreasing angle, into the gap
                var at = c + (radial * r);
                // The base of the head spans 0.28 across a stroke 0.1 wide, and its tip lies 0.17
                // into the gap. Everything derives from the start angle, so moving that angle
                // moves the head with the arc.
                p.Add(Sdf.Rounded(Sdf.Polygon(at + (radial * 0.14f), at + (along * 0.17f), at - (radial * 0.14f)), 0.015f));
                break;
            }
            case Icon.Next:
                p.Add(Sdf.Rounded(Sdf.Polygon(new(0.2f, 0.22f), new(0.2f, 0.78f), new(0.62f, 0.5f)), 0.035f));
                p.Add(Sdf.Box(new(0.73f, 0.5f), new(0.065f, 0.28f), 0.03f));
                break;
            case Icon.Menu:
                p.Add(Sdf.Segment(new(0.2f, 0.28f), new(0.8f, 0.28f), 0.065f));
                p.Add(Sdf.Segment(new(0.2f, 0.5f), new(0.8f, 0.5f), 0.065f));
                p.Add(Sdf.Segment(new(0.2f, 0.72f), new(0.8f, 0.72f), 0.065f));
                break;
            case Icon.Home:
                p.Add(Sdf.Box(new(0.72f, 0.27f), new(0.05f, 0.1f), 0.01f));
                p.Add(Sdf.Polygon(new(0.24f, 0.48f), new(0.5f, 0.26f), new(0.76f, 0.48f), new(0.76f, 0.86f), new(0.24f, 0.86f)));
                p.Add(Sdf.Segment(new(0.12f, 0.5f), new(0.5f, 0.17f), 0.06f));
                p.Add(Sdf.Segment(new(0.5f, 0.17f), new(0.88f, 0.5f), 0.06f));
                // The door reaches down to 0.87, just past the wall's lower edge at 0.86, so it is
                // open at the bottom.
                p.Cut(Sdf.Box(new(0.5f, 0.76f), new(0.075f, 0.11f), 0.02f));
                break;
            case Icon.Grab:
                p.Add(Sdf.Box(new(0.53f, 0.66f), new(0.22f, 0.2f), 0.1f));
                p.Add(Sdf.Segment(new(0.36f, 0.6f), new(0.36f, 0.34f), 0.055f));
                p.Add(Sdf.Segment(new(0.48f, 0.58f), new(0.48f, 0.22f), 0.055f));
                p.Add(Sdf.Segment(new(0.6f, 0.58f), new(0.6f, 0.24f), 0.055f));
                p.Add(Sdf.Segment(new(0.72f, 0.6f), new(0.72f, 0.34f), 0.05f));
                p.Add(Sdf.Segment(new(0.34f, 0.74f), new(0.16f, 0.52f), 0.058f));
                break;
            case Icon.ArrowUp:
            case Icon.ArrowDown:
            case Icon.ArrowLeft:
            case Icon.ArrowRight:
            {
                // One arrow pointing up is drawn for all four directions and turned clockwise;
                // only ArrowUp reaches the fallback of 0.
                float turn = icon switch { Icon.ArrowRight => 90f, Icon.ArrowDown => 180f, Icon.ArrowLeft => 270f, _ => 0f };
                var head = Sdf.Rounded(Sdf.Polygon(new(0.5f, 0.14f), new(0.86f, 0.52f), new(0.14f, 0.52f)), 0.03f);
                var shaft = Sdf.Box(new(0.5f, 0.66f), new(0.12f, 0.2f), 0.03f);
                p.Add(Sdf.Turned(head, turn));
                p.Add(Sdf.Turned(shaft, turn));
                break;
            }
            case Icon.Disc:
                p.Add(Sdf.Circle(new(0.5f, 0.5f), 0.48f));
                break;
            case Icon.Ring:
                // The outer edge is 0.455 + 0.025 = 0.48, the same as the disc's radius, so the
                // two line up when drawn at the same size.
                p.Add(Sdf.Ring(new(0.5f, 0.5f), 0.455f, 0.05f));
                break;
            case Icon.Star:
            {
                var points = new Vector2[10];
                for (int i = 0; i < points.Length; i++)
                {
                    // Even corners are the points and odd ones the notches, 36 degrees apart from
                    // straight up. Corner 0 is at (0.5, 0.08), while the lowest points reach only
                    // about 0.91; the centre at 0.54 balances that difference.
                    float r = i % 2 == 0 ? 0.46f : 0.19f;
                    float a = (i * 36f - 90f) * MathF.PI / 180f;
                    points[i] = new Vector2(0.5f + (r * MathF.Cos(a)), 0.54f + (r * MathF.Sin(a)));
                }
                p.Add(Sdf.Rounded(Sdf.Polygon(points), 0.02f));
                break;
            }
            default:
                // An enum value added without a case in either switch ends here the first time it
                // is drawn.
                throw new ArgumentOutOfRangeException(nameof(icon), icon, "No such icon.");
        }
    }

    /// <summary>Coverage of one icon, built from shapes added and cut in order.</summary>
    private sealed class IconPainter(int size)
    {
        /// <summary>
        /// Stored row by row and starting at 0, so a pixel no shape touches stays transparent.
        /// </summary>
        private readonly float[] coverage = new float[size * size];

        public void Add(Func<Vector2, float> shape) => Apply(shape, cut: false);

        public void Cut(Func<Vector2, float> shape) => Apply(shape, cut: true);

        public Texture ToTexture(string name)
        {
            var t = new Texture(size, size, name) { Repeat = false, Smooth = true };
            for (int i = 0; i < coverage.Length; i++)
            {
                // The colour is white even where alpha is 0, so smoothing between pixels does not
                // pull a dark fringe into the edges. Coverage 0.5 becomes alpha 128.
                t.Pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(Math.Clamp(coverage[i], 0f, 1f) * 255f));
            }
            return t;
        }

        private void Apply(Func<Vector2, float> shape, bool cut)
        {
            float inv = 1f / size;
            for (int y = 0; y < size; y++)
            {
                for (int x = 0; x < size; x++)
                {
                    // The shape is sampled at the pixel's centre, hence the half. The distance
                    // comes back in icon units and is multiplied by the size below to count in
                    // pixels.
                    float d = shape(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv));
                    // One pixel of smooth edge, centred on the shape's outline.
                    float c = Math.Clamp(0.5f - (d * size), 0f, 1f);
                    int i = (y * size) + x;
                    // Taking the maximum joins shapes without overlapping edges adding up. A cut
                    // limits the pixel to what the shape leaves free: a full pixel cut with c =
                    // 0.25 keeps 0.75.
                    coverage[i] = cut ? MathF.Min(coverage[i], 1f - c) : MathF.Max(coverage[i], c);
                }
            }
        }
    }

    /// <summary>Signed distances (negative inside) in icon units: 0..1 across, Y down, angles in degrees clockwise from +X.</summary>
    private static class Sdf
    {
        public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

        /// <summary>
        /// The thickness is the full width, half on each side of the radius: radius 0.44 and
        /// thickness 0.05 cover 0.415 to 0.465.
        /// </summary>
        public static Func<Vector2, float> Ring(Vector2 c, float r, float thickness) =>
            p => MathF.Abs(Vector2.Distance(p, c) - r) - (thickness * 0.5f);

        /// <summary>
        /// The radius is half the line's width and also extends the round ends beyond both points.
        /// </summary>
        public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float radius) => p => SegmentDistance(p, a, b) - radius;

        /// <summary>
        /// The half sizes include the rounded corner, so rounding does not enlarge the box. The
        /// corner should not exceed the smaller half size.
        /// </summary>
        public static Func<Vector2, float> Box(Vector2 c, Vector2 half, float corner) => p =>
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(corner);
            // The first term counts outside the shrunken box, the second inside it. At the centre
            // of a pause bar q is (-0.05, -0.26), which gives 0 - 0.05 - 0.04 = -0.09, the
            // distance to the nearest side.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
        };

        /// <summary>A ring between two angles with round ends; the arc runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
        public static Func<Vector2, float> Arc(Vector2 c, float r, float thickness, float from, float to) => p =>
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            // C#'s remainder keeps the sign, so 360 is added and the remainder taken again to land
            // in 0..360. For the lock's arc from 180, straight up is a = -90: the difference of
            // -270 becomes 90, which is within the sweep of 180. This needs from to be no greater
            // than to.
            float rel = (((a - from) % 360f) + 360f) % 360f;
            if (rel <= to - from)
            {
                return MathF.Abs(d.Length() - r) - (thickness * 0.5f);
            }
            // Beyond the sweep the nearest part is one of the two ends, each a disc half the
            // thickness in radius.
            var e0 = c + (r * Dir(from));
            var e1 = c + (r * Dir(to));
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - (thickness * 0.5f);
        };

        /// <summary>Any simple polygon (even–odd inside test).</summary>
        public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
        {
            // Distances stay squared until the end, so only one root is taken per pixel. The list
            // needs at least one corner.
            float d = Vector2.DistanceSquared(p, v[0]);
            bool inside = false;
            // j trails i and starts at the last corner, so the closing edge is covered too.
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // b runs from the nearest point of the edge to p, with the clamp keeping that
                // point between the corners. Two equal neighbouring corners would divide zero by
                // zero and give NaN, so corners must differ from their neighbours.
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
                d = MathF.Min(d, b.LengthSquared());
                // Counts the edges crossed by a ray going right from p; an odd count means inside.
                // The first test holds only when the two Y values differ, so the division cannot
                // be by zero, and a corner level with p is not counted twice.
                if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < ((v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y)) + v[i].X)
                {
                    inside = !inside;
                }
            }
            return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
        };

        /// <summary>Two circles of different radii joined by tangents (a drum, a cone).</summary>
        public static Func<Vector2, float> UnevenCapsule(Vector2 a, Vector2 b, float ra, float rb) => p =>
        {
            // Work in the frame of the axis a→b.
            var axis = b - a;
            // The two centres must differ, because the axis is divided by this length.
            float h = axis.Length();
            var dir = axis / h;
            var q0 = p - a;
            // X is the distance from the axis, made positive since both sides mirror each other,
            // and Y is the position along it from a.
            var q = new Vector2(MathF.Abs((q0.X * -dir.Y) + (q0.Y * dir.X)), Vector2.Dot(q0, dir));
            float s = (ra - rb) / h;
            // When one circle contains the other, s goes beyond 1 or -1; the maximum keeps the
            // root from turning into NaN.
            float c = MathF.Sqrt(MathF.Max(0f, 1f - (s * s)));
            // The position measured along the tangent line: below 0 the circle at a is nearest,
            // above c * h the circle at b, and between them the straight side.
            float k = (q.X * -s) + (q.Y * c);
            if (k < 0f)
            {
                return q.Length() - ra;
            }
            if (k > c * h)
            {
                return (q - new Vector2(0f, h)).Length() - rb;
            }
            return Vector2.Dot(q, new Vector2(c, s)) - ra;
        };

        /// <summary>
        /// Moves the outline outwards by r, which rounds outer corners and makes the shape larger,
        /// so corners passed in must lie r inside the wanted edge.
        /// </summary>
        public static Func<Vector2, float> Rounded(Func<Vector2, float> shape, float r) => p => shape(p) - r;

        /// <summary>A shape turned clockwise about the icon's centre.</summary>
        public static Func<Vector2, float> Turned(Func<Vector2, float> shape, float degrees)
        {
            // The sample point is turned the opposite way, which makes the shape itself appear
            // turned clockwise. The sine and cosine are worked out once here, not per pixel.
            float a = -degrees * MathF.PI / 180f;
            float cs = MathF.Cos(a);
            float sn = MathF.Sin(a);
            return p =>
            {
                var d = p - new Vector2(0.5f);
                // For 90 degrees cs is 0 and sn is -1, so the point (0.86, 0.5) is looked up at
                // (0.5, 0.14): the tip of the upward arrow shows up on the right.
                return shape(new Vector2(0.5f + (d.X * cs) - (d.Y * sn), 0.5f + (d.X * sn) + (d.Y * cs)));
            };
        }

        private static Vector2 Dir(float degrees)
        {
            float a = degrees * MathF.PI / 180f;
            return new Vector2(MathF.Cos(a), MathF.Sin(a));
        }

        private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float len = ab.LengthSquared();
            // Clamping t keeps the nearest point between the ends. When both ends coincide t is 0,
            // which avoids dividing by zero and gives the distance to that one point.
            float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
            return Vector2.Distance(p, a + (ab * t));
        }
    }
}
