namespace Heavyworks.Game.Core;

/// <summary>Raised by the messenger when a subscription or a removal does not fit the listeners already under the event name.</summary>
public sealed class ListenerException : Exception
{
    public ListenerException(string message)
        : base(message)
    {
    }
}
