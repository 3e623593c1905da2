namespace Heavyworks.Game.Core;

/// <summary>Names of the game-play events on the messenger. Senders and listeners both use these constants.</summary>
public static class GameEvents
{
    public const string MISSION_COMPLETED = "MISSION_COMPLETED";

    // The constant's name and its value on the bus are spelled differently; keep both as they are.
    public const string START_DIGGIND = "START_DIGGING";

    public const string STOP_DIGGING = "STOP_DIGGING";

    /// <summary>Payload: the film's name (string).</summary>
    public const string FILM_START = "FILM_START";

    /// <summary>Payload: progress (int).</summary>
    public const string DIGGED = "DIGGED";

    /// <summary>Payload: what was emptied over the truck, "Ground" or "Garbage" (string).</summary>
    public const string EARTH_IN_TRUCK = "EARTH_IN_TRUCK";

    public const string ACTIVATE_EARTH = "ACTIVATE_EARTH";

    public const string ACTIVATE_DEFAULT_CAMERA = "ACTIVATE_DEFAULT_CAMERA";

    /// <summary>Payload: progress to add (int).</summary>
    public const string SCOOP_EMPTIED = "SCOOP_EMPTIED";
}
