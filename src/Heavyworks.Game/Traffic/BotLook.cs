using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.Services;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// Gives a bot one of its looks (a paint, an outfit) each time it comes out of the pool: the look's meshes go onto
/// the bot's renderers (<see cref="looks"/> holds one mesh per renderer for each look, look after look), or the look's
/// tint onto <see cref="tinted"/>.
/// </summary>
public sealed class BotLook : Component
{
    public MeshRenderer[] renderers = [];
    public Mesh[] looks = [];

    /// <summary>A renderer that wears one of <see cref="tints"/> per look (a car's paint) instead of swapping meshes.</summary>
    public MeshRenderer? tinted;
    public Color[] tints = [];

    /// <summary>The look shown now.</summary>
    public int Current { get; private set; } = -1;

    public int LookCount => renderers.Length == 0 ? (tinted is null ? 0 : tints.Length) : looks.Length / renderers.Length;

    protected override void OnEnabled()
    {
        if (LookCount > 0)
        {
            Show(Rand.Range(0, LookCount));
        }
    }

    public void Show(int look)
    {
        Current = look;
        if (tinted is not null && tints.Length > 0)
        {
            tinted.Tint = tints[look % tints.Length];
        }
        for (int i = 0; i < renderers.Length; i++)
        {
            renderers[i].Mesh = looks[(look * renderers.Length) + i];
        }
    }
}

/// <summary>The police car's light bar: its two halves flash red and blue in turn.</summary>
public sealed class PoliceLights : Component
{
    public MeshRenderer? left;
    public MeshRenderer? right;
    public Material? red;
    public Material? blue;
    public Material? dark;

    /// <summary>Flashes per second of each half.</summary>
    public float rate = 2.5f;

    private int shown = -1;

    protected override void OnFrame()
    {
        int half = (int)(Time.TimeSinceStart * rate * 2f) & 1;
        if (half == shown)
        {
            return;
        }
        shown = half;
        left?.Material = half == 0 ? red : dark;
        right?.Material = half == 1 ? blue : dark;
    }
}
