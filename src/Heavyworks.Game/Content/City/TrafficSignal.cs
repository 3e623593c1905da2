using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Content.City;

/// <summary>What a traffic-light head shows.</summary>
public enum SignalLight
{
    Red,
    Amber,
    Green,
}

/// <summary>
/// The lights of one junction. The two axes take turns: green, amber, then a moment of red both ways before the
/// other axis gets its green. Heads on lanes along X show <see cref="StateX"/>, heads on lanes along Z show
/// <see cref="StateZ"/>. The traffic network reads <see cref="IsRed"/> (amber counts as stop) or listens to
/// <see cref="Changed"/>.
/// </summary>
public sealed class TrafficSignal : Component
{
    public float greenSeconds = 9f;
    public float amberSeconds = 2.5f;
    public float clearanceSeconds = 1.5f;

    /// <summary>Where in its cycle this junction starts, in seconds, so neighbouring junctions do not switch together.</summary>
    public float phaseOffset;

    private readonly List<(MeshRenderer Head, StreetAxis Axis)> heads = [];
    private SignalHeadMeshes? meshes;
    private float clock;

    public SignalLight StateX { get; private set; } = SignalLight.Green;
    public SignalLight StateZ { get; private set; } = SignalLight.Red;

    /// <summary>Raised when either axis changes its light.</summary>
    public event Action<TrafficSignal>? Changed;

    public float CycleSeconds => 2f * (greenSeconds + amberSeconds + clearanceSeconds);

    public SignalLight State(StreetAxis axis) => axis == StreetAxis.X ? StateX : StateZ;

    /// <summary>Whether traffic on lanes along <paramref name="axis"/> must stop (red or amber).</summary>
    public bool IsRed(StreetAxis axis) => State(axis) != SignalLight.Green;

    /// <summary>The lights of both axes <paramref name="t"/> seconds into a cycle.</summary>
    public (SignalLight X, SignalLight Z) StatesAt(float t)
    {
        float half = greenSeconds + amberSeconds + clearanceSeconds;
        float cycle = 2f * half;
        t = ((t % cycle) + cycle) % cycle;
        bool xTurn = t < half;
        float into = xTurn ? t : t - half;
        var active = into < greenSeconds ? SignalLight.Green : into < greenSeconds + amberSeconds ? SignalLight.Amber : SignalLight.Red;
        return xTurn ? (active, SignalLight.Red) : (SignalLight.Red, active);
    }

    /// <summary>Adds a head that shows the light of one axis.</summary>
    internal void AddHead(MeshRenderer head, StreetAxis axis, SignalHeadMeshes headMeshes)
    {
        meshes = headMeshes;
        heads.Add((head, axis));
        head.Mesh = MeshFor(State(axis));
    }

    protected override void OnCreate() => Apply(StatesAt(phaseOffset), force: true);

    protected override void OnFrame()
    {
        clock += Time.DeltaTime;
        Apply(StatesAt(clock + phaseOffset), force: false);
    }

    private void Apply((SignalLight X, SignalLight Z) s, bool force)
    {
        if (!force && s.X == StateX && s.Z == StateZ)
        {
            return;
        }
        StateX = s.X;
        StateZ = s.Z;
        foreach (var (head, axis) in heads)
        {
            head.Mesh = MeshFor(State(axis));
        }
        if (!force)
        {
            Changed?.Invoke(this);
        }
    }

    private Mesh? MeshFor(SignalLight light) => meshes is null ? null : light switch
    {
        SignalLight.Red => meshes.Red,
        SignalLight.Amber => meshes.Amber,
        _ => meshes.Green,
    };
}
