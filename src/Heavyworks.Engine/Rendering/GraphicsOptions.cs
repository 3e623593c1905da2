namespace Heavyworks.Engine.Rendering;

/// <summary>How far the town is drawn before the fog hides it.</summary>
public enum DrawDistance
{
    Near = 0,
    Normal = 1,
    Far = 2,
}

/// <summary>
/// The drawing quality: sun shadows, multisampling (0 for off, 2 or 4 samples) and the draw distance. The desktop
/// program chooses <see cref="Detected"/> from the renderer it finds at start; the player's choices in the settings
/// replace it, one option at a time.
/// </summary>
public sealed record GraphicsOptions(bool Shadows, int Multisampling, DrawDistance DrawDistance)
{
    /// <summary>What a graphics card affords: everything on, the town drawn to the far fog.</summary>
    public static readonly GraphicsOptions GraphicsCard = new(true, 4, DrawDistance.Far);

    /// <summary>What a software renderer affords at full frame rate: no shadows, no multisampling, a nearer fog.</summary>
    public static readonly GraphicsOptions SoftwareRenderer = new(false, 0, DrawDistance.Near);

    /// <summary>
    /// The sample counts offered, in turn. Raylib opens its window either without multisampling or with four samples,
    /// so those are the two there are; the window takes a change at the next start.
    /// </summary>
    public static readonly int[] MultisamplingSteps = [0, 4];

    /// <summary>
    /// The share of the scene's fog distances the town is drawn to: the fog begins and ends nearer by this factor and
    /// whatever lies beyond is not drawn.
    /// </summary>
    public float DrawDistanceScale => DrawDistanceScaleOf(DrawDistance);

    public static float DrawDistanceScaleOf(DrawDistance d) => d switch
    {
        DrawDistance.Near => 0.6f,
        DrawDistance.Normal => 0.8f,
        _ => 1f,
    };
}
