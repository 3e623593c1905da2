using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Game.Traffic;

/// <summary>
/// The lights of one crossing. The two directions take turns: A green while B is red, A amber, all red, then B green
/// while A is red, B amber, all red, and round again. Each direction's stop nodes get <see cref="Waypoint.redLight"/>
/// set whenever that direction is not green (amber stops arriving traffic too), and the lamps of its heads show the
/// phase through their materials.
/// </summary>
public sealed class TrafficLight : Component
{
    /// <summary>The phases in order.</summary>
    public enum LightPhase
    {
        GreenA,
        AmberA,
        AllRedAfterA,
        GreenB,
        AmberB,
        AllRedAfterB,
    }

    /// <summary>Stop nodes of the first direction.</summary>
    public Waypoint[] stopsA = [];

    /// <summary>Stop nodes of the crossing direction.</summary>
    public Waypoint[] stopsB = [];

    public float greenTime = 10f;
    public float amberTime = 2f;
    public float allRedTime = 1.5f;

    /// <summary>Seconds into the cycle at start, so neighbouring crossings need not switch together.</summary>
    public float startOffset;

    /// <summary>Lamp objects of the direction A heads (one of each colour per head).</summary>
    public SceneObject[] redLampsA = [];
    public SceneObject[] amberLampsA = [];
    public SceneObject[] greenLampsA = [];

    /// <summary>Lamp objects of the direction B heads.</summary>
    public SceneObject[] redLampsB = [];
    public SceneObject[] amberLampsB = [];
    public SceneObject[] greenLampsB = [];

    /// <summary>Materials of a dark lamp and of the three lit colours.</summary>
    public Material? lampOff;
    public Material? redOn;
    public Material? amberOn;
    public Material? greenOn;

    private LightPhase phase;
    private float left;

    public LightPhase Phase => phase;

    /// <summary>Seconds left in the current phase.</summary>
    public float TimeLeft => left;

    /// <summary>Whether the stops of direction A (or B) are held.</summary>
    public bool IsRedFor(bool directionA) => directionA ? phase != LightPhase.GreenA : phase != LightPhase.GreenB;

    protected override void OnCreate()
    {
        SetPhase(LightPhase.GreenA);
        float offset = startOffset;
        while (offset > 0f)
        {
            float step = MathF.Min(offset, left);
            offset -= step;
            Advance(step);
        }
    }

    protected override void OnFrame() => Advance(Time.DeltaTime);

    /// <summary>Moves the cycle on by <paramref name="seconds"/> of game time.</summary>
    internal void Advance(float seconds)
    {
        left -= seconds;
        int guard = 0;
        while (left <= 0f && guard++ < 6)
        {
            float over = -left;
            SetPhase((LightPhase)(((int)phase + 1) % 6));
            left -= over;
        }
    }

    /// <summary>Switches to a phase at once: stops and lamps follow, and the phase's full time starts.</summary>
    public void SetPhase(LightPhase value)
    {
        phase = value;
        left = value switch
        {
            LightPhase.GreenA or LightPhase.GreenB => greenTime,
            LightPhase.AmberA or LightPhase.AmberB => amberTime,
            _ => allRedTime,
        };
        if (left <= 0f)
        {
            left = 0.01f;
        }
        bool redA = IsRedFor(true);
        bool redB = IsRedFor(false);
        foreach (var stop in stopsA)
        {
            if (stop is not null)
            {
                stop.redLight = redA;
                stop.amberLight = phase == LightPhase.AmberA;
                stop.amberUntil = Time.TimeSinceStart + left;
            }
        }
        foreach (var stop in stopsB)
        {
            if (stop is not null)
            {
                stop.redLight = redB;
                stop.amberLight = phase == LightPhase.AmberB;
                stop.amberUntil = Time.TimeSinceStart + left;
            }
        }
        ShowHead(redLampsA, amberLampsA, greenLampsA, phase == LightPhase.GreenA, phase == LightPhase.AmberA);
        ShowHead(redLampsB, amberLampsB, greenLampsB, phase == LightPhase.GreenB, phase == LightPhase.AmberB);
    }

    private void ShowHead(SceneObject[] red, SceneObject[] amber, SceneObject[] green, bool isGreen, bool isAmber)
    {
        Light(red, !isGreen && !isAmber ? redOn : lampOff);
        Light(amber, isAmber ? amberOn : lampOff);
        Light(green, isGreen ? greenOn : lampOff);
    }

    private static void Light(SceneObject[] lamps, Material? material)
    {
        if (material is null)
        {
            return;
        }
        foreach (var lamp in lamps)
        {
            if (lamp is not null)
            {
                if (lamp.GetComponent<MeshRenderer>() is { } r)
                {
                    r.Material = material;
                }
            }
        }
    }
}
