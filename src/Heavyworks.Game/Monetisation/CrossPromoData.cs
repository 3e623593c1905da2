namespace Heavyworks.Game.Monetisation;

/// <summary>What the cross-promotion banner remembers for the whole run (not saved).</summary>
public static class CrossPromoData
{
    /// <summary>Whether a banner with "once" set has already been shown in this run.</summary>
    public static bool isCrossShowed { get; set; }

    internal static void ResetForTests() => isCrossShowed = false;
}
