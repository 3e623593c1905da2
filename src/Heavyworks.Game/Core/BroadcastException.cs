namespace Heavyworks.Game.Core;

/// <summary>Raised by the messenger when a broadcast cannot be delivered as asked.</summary>
public sealed class BroadcastException : Exception
{
    public BroadcastException(string message)
        : base(message)
    {
    }
}
