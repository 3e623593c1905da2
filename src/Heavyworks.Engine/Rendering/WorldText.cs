namespace Heavyworks.Engine.Rendering;

/// <summary>
/// Text drawn in the world at its object's pose (signs, floating messages). The text's face looks along the
/// object's −Z so that an object turned towards the camera shows it readable; <see cref="Billboard"/> turns it to the
/// camera on its own.
/// </summary>
public sealed class WorldText : Component
{

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line of text in metres.</summary>
    public float Size { get; set; } = 1f;

    /// <summary>Outline drawn behind the glyphs for readability; alpha 0 for none.</summary>
    public Color Outline { get; set; } = new(0, 0, 0, 0.6f);

    /// <summary>Draw facing the camera whatever the object's rotation.</summary>
    public bool Billboard { get; set; }

    /// <summary>Higher orders draw later, over world geometry of lower order, without depth testing above 0.</summary>
    public int DrawOrder { get; set; }

    public static IReadOnlyList<WorldText> ActiveIn(GameRuntime runtime) => runtime.Live<WorldText>();

    private List<WorldText> ActiveList => Scene.Runtime.Live<WorldText>();

    protected override void OnEnabled() => ActiveList.Add(this);

    protected override void OnDisabled() => ActiveList.Remove(this);
}
