namespace Heavyworks.Game.Missions;

/// <summary>Scene tags the objective triggers compare.</summary>
public static class ObjectiveTags
{
    /// <summary>The player's machine colliders.</summary>
    public const string Player = "Player";

    /// <summary>Cargo that must stay inside its area.</summary>
    public const string Cargo = "Cargo";
}
