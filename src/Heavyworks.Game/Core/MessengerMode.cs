namespace Heavyworks.Game.Core;

/// <summary>Whether a broadcast insists on reaching at least one listener.</summary>
public enum MessengerMode : int
{
    /// <summary>A broadcast nobody listens to does nothing.</summary>
    DONT_REQUIRE_LISTENER = 0,

    /// <summary>A broadcast under a name nobody has subscribed to raises a <see cref="BroadcastException"/>.</summary>
    REQUIRE_LISTENER = 1,
}
