using Heavyworks.Engine;
namespace Heavyworks.Game.Monetisation;

/// <summary>What the cross-promotion banner remembers for the whole run of its runtime (not saved).</summary>
public static class CrossPromoData
{
    /// <summary>Whether a banner with "once" set has already been shown in this run.</summary>
    public static bool isCrossShowed
    {
        get => GameRuntime.CurrentState<Run>().Showed;
        set => GameRuntime.CurrentState<Run>().Showed = value;
    }

    internal static void ResetForTests() => isCrossShowed = false;

    /// <summary>One runtime's run.</summary>
    private sealed class Run
    {
        public bool Showed;
    }
}
