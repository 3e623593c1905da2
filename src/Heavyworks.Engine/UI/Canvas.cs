using System.Numerics;

namespace Heavyworks.Engine.UI;

/// <summary>
/// The root of a user interface. Its elements are laid out in reference pixels against
/// <see cref="ReferenceResolution"/> and scaled to the window; canvases with a higher <see cref="SortOrder"/>
/// are drawn over the others and take the pointer first.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 scales with the window's width, 1 with its height, between them a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>
    /// The least of the reference layout that must stay in the window, in reference pixels (zero: no such limit): in
    /// a narrow or low window the scale drops below the blended one so that this much still fits.
    /// </summary>
    public Vector2 MinimumReferenceSize { get; set; }

    /// <summary>Every enabled canvas, in the order they were enabled.</summary>
    public static IReadOnlyList<Canvas> AllIn(GameRuntime runtime) => runtime.Live<Canvas>();

    private List<Canvas> EnabledList => Scene.Runtime.Live<Canvas>();

    /// <summary>Reference pixels → screen pixels for a window of this size.</summary>
    public float ScaleFor(Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0 || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return 1f;
        }
        float w = MathF.Log2(screenSize.X / ReferenceResolution.X);
        float h = MathF.Log2(screenSize.Y / ReferenceResolution.Y);
        float t = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        float scale = MathF.Pow(2f, w + ((h - w) * t));
        if (MinimumReferenceSize.X > 0f)
        {
            scale = MathF.Min(scale, screenSize.X / MinimumReferenceSize.X);
        }
        if (MinimumReferenceSize.Y > 0f)
        {
            scale = MathF.Min(scale, screenSize.Y / MinimumReferenceSize.Y);
        }
        return scale;
    }

    /// <summary>The scale for the current window.</summary>
    public float Scale => ScaleFor(Input.ScreenSize);

    /// <summary>The canvas's own rectangle in reference pixels: the whole window.</summary>
    public Rect ReferenceRect
    {
        get
        {
            var screen = Input.ScreenSize;
            float s = ScaleFor(screen);
            return new Rect(0, 0, screen.X / s, screen.Y / s);
        }
    }

    protected override void OnCreate() => EnsureSystem();

    // A canvas kept across a scene change brings the pointer handling into its new scene.
    protected override void OnFrame() => EnsureSystem();

    private void EnsureSystem()
    {
        if (Scene.GetSystem<UiSystem>() is null)
        {
            Scene.AddSystem(new UiSystem(Scene.Runtime));
        }
    }

    protected override void OnEnabled()
    {
        EnabledList.Remove(this);
        EnabledList.Add(this);
    }

    protected override void OnDisabled() => EnabledList.Remove(this);

    protected override void OnDestroyed() => EnabledList.Remove(this);
}
