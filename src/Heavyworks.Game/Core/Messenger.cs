namespace Heavyworks.Game.Core;

// One front end per payload count. All of them share the table and the checks of MessengerInternal,
// so one event name carries one signature whichever front end subscribed to it.

/// <summary>The messenger for events with no payload.</summary>
public static class Messenger
{
    /// <summary>Subscribes <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener(string eventType, Action handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Subscribes a listener that returns a value; its results go to the callback of a result broadcast.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener<TReturn>(string eventType, Func<TReturn> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener(string eventType, Action handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener<TReturn>(string eventType, Func<TReturn> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Calls every listener under <paramref name="eventType"/> in subscription order, in <see cref="MessengerInternal.DEFAULT_MODE"/>.</summary>
    public static void Broadcast(string eventType)
    {
        Broadcast(eventType, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every listener under <paramref name="eventType"/> in subscription order. The broadcast walks a copy of
    /// the chain taken when it starts, so listeners may subscribe and unsubscribe while it runs. An error raised by
    /// a listener ends the broadcast and reaches the caller unchanged.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast(string eventType, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        Action[]? listeners = MessengerInternal.GetInvocationList<Action>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Action listener in listeners)
        {
            listener();
        }
    }

    /// <summary>Result broadcast in <see cref="MessengerInternal.DEFAULT_MODE"/>: each listener's result goes to <paramref name="returnCall"/> before the next listener runs.</summary>
    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall)
    {
        Broadcast(eventType, returnCall, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every value-returning listener under <paramref name="eventType"/> in subscription order and hands each
    /// result to <paramref name="returnCall"/> at once, before the next listener runs. With nobody subscribed nothing
    /// is called, the callback included.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<TReturn>[]? listeners = MessengerInternal.GetInvocationList<Func<TReturn>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Func<TReturn> listener in listeners)
        {
            returnCall(listener());
        }
    }
}

/// <summary>The messenger for events with one payload value.</summary>
public static class Messenger<T1>
{
    /// <summary>Subscribes <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener(string eventType, Action<T1> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Subscribes a listener that returns a value; its results go to the callback of a result broadcast.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener<TReturn>(string eventType, Func<T1, TReturn> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener(string eventType, Action<T1> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener<TReturn>(string eventType, Func<T1, TReturn> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Calls every listener under <paramref name="eventType"/> in subscription order, in <see cref="MessengerInternal.DEFAULT_MODE"/>.</summary>
    public static void Broadcast(string eventType, T1 arg1)
    {
        Broadcast(eventType, arg1, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every listener under <paramref name="eventType"/> in subscription order. The broadcast walks a copy of
    /// the chain taken when it starts, so listeners may subscribe and unsubscribe while it runs. An error raised by
    /// a listener ends the broadcast and reaches the caller unchanged.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast(string eventType, T1 arg1, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        Action<T1>[]? listeners = MessengerInternal.GetInvocationList<Action<T1>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Action<T1> listener in listeners)
        {
            listener(arg1);
        }
    }

    /// <summary>Result broadcast in <see cref="MessengerInternal.DEFAULT_MODE"/>: each listener's result goes to <paramref name="returnCall"/> before the next listener runs.</summary>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, Action<TReturn> returnCall)
    {
        Broadcast(eventType, arg1, returnCall, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every value-returning listener under <paramref name="eventType"/> in subscription order and hands each
    /// result to <paramref name="returnCall"/> at once, before the next listener runs. With nobody subscribed nothing
    /// is called, the callback included.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T1, TReturn>[]? listeners = MessengerInternal.GetInvocationList<Func<T1, TReturn>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Func<T1, TReturn> listener in listeners)
        {
            returnCall(listener(arg1));
        }
    }
}

/// <summary>The messenger for events with two payload values.</summary>
public static class Messenger<T1, T2>
{
    /// <summary>Subscribes <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener(string eventType, Action<T1, T2> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Subscribes a listener that returns a value; its results go to the callback of a result broadcast.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener<TReturn>(string eventType, Func<T1, T2, TReturn> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener(string eventType, Action<T1, T2> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener<TReturn>(string eventType, Func<T1, T2, TReturn> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Calls every listener under <paramref name="eventType"/> in subscription order, in <see cref="MessengerInternal.DEFAULT_MODE"/>.</summary>
    public static void Broadcast(string eventType, T1 arg1, T2 arg2)
    {
        Broadcast(eventType, arg1, arg2, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every listener under <paramref name="eventType"/> in subscription order. The broadcast walks a copy of
    /// the chain taken when it starts, so listeners may subscribe and unsubscribe while it runs. An error raised by
    /// a listener ends the broadcast and reaches the caller unchanged.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast(string eventType, T1 arg1, T2 arg2, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        Action<T1, T2>[]? listeners = MessengerInternal.GetInvocationList<Action<T1, T2>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Action<T1, T2> listener in listeners)
        {
            listener(arg1, arg2);
        }
    }

    /// <summary>Result broadcast in <see cref="MessengerInternal.DEFAULT_MODE"/>: each listener's result goes to <paramref name="returnCall"/> before the next listener runs.</summary>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall)
    {
        Broadcast(eventType, arg1, arg2, returnCall, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every value-returning listener under <paramref name="eventType"/> in subscription order and hands each
    /// result to <paramref name="returnCall"/> at once, before the next listener runs. With nobody subscribed nothing
    /// is called, the callback included.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, T2 arg2, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T1, T2, TReturn>[]? listeners = MessengerInternal.GetInvocationList<Func<T1, T2, TReturn>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Func<T1, T2, TReturn> listener in listeners)
        {
            returnCall(listener(arg1, arg2));
        }
    }
}

/// <summary>The messenger for events with three payload values.</summary>
public static class Messenger<T1, T2, T3>
{
    /// <summary>Subscribes <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener(string eventType, Action<T1, T2, T3> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Subscribes a listener that returns a value; its results go to the callback of a result broadcast.</summary>
    /// <exception cref="ListenerException">Listeners of another signature are already subscribed under the name.</exception>
    public static void AddListener<TReturn>(string eventType, Func<T1, T2, T3, TReturn> handler)
    {
        MessengerInternal.AddListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of <paramref name="handler"/> under <paramref name="eventType"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener(string eventType, Action<T1, T2, T3> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Removes the most recent subscription of a value-returning <paramref name="handler"/>.</summary>
    /// <exception cref="ListenerException">The name is unknown, or its listeners have another signature.</exception>
    public static void RemoveListener<TReturn>(string eventType, Func<T1, T2, T3, TReturn> handler)
    {
        MessengerInternal.RemoveListener(eventType, handler);
    }

    /// <summary>Calls every listener under <paramref name="eventType"/> in subscription order, in <see cref="MessengerInternal.DEFAULT_MODE"/>.</summary>
    public static void Broadcast(string eventType, T1 arg1, T2 arg2, T3 arg3)
    {
        Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every listener under <paramref name="eventType"/> in subscription order. The broadcast walks a copy of
    /// the chain taken when it starts, so listeners may subscribe and unsubscribe while it runs. An error raised by
    /// a listener ends the broadcast and reaches the caller unchanged.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast(string eventType, T1 arg1, T2 arg2, T3 arg3, MessengerMode mode)
    {
        MessengerInternal.OnBroadcasting(eventType, mode);
        Action<T1, T2, T3>[]? listeners = MessengerInternal.GetInvocationList<Action<T1, T2, T3>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Action<T1, T2, T3> listener in listeners)
        {
            listener(arg1, arg2, arg3);
        }
    }

    /// <summary>Result broadcast in <see cref="MessengerInternal.DEFAULT_MODE"/>: each listener's result goes to <paramref name="returnCall"/> before the next listener runs.</summary>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall)
    {
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.DEFAULT_MODE);
    }

    /// <summary>
    /// Calls every value-returning listener under <paramref name="eventType"/> in subscription order and hands each
    /// result to <paramref name="returnCall"/> at once, before the next listener runs. With nobody subscribed nothing
    /// is called, the callback included.
    /// </summary>
    /// <exception cref="BroadcastException">Nobody listens and <paramref name="mode"/> requires a listener, or the name's chain is empty.</exception>
    /// <exception cref="InvalidCastException">The listeners under the name have another signature; none is called.</exception>
    public static void Broadcast<TReturn>(string eventType, T1 arg1, T2 arg2, T3 arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        ArgumentNullException.ThrowIfNull(returnCall);
        MessengerInternal.OnBroadcasting(eventType, mode);
        Func<T1, T2, T3, TReturn>[]? listeners = MessengerInternal.GetInvocationList<Func<T1, T2, T3, TReturn>>(eventType);
        if (listeners is null)
        {
            return;
        }

        foreach (Func<T1, T2, T3, TReturn> listener in listeners)
        {
            returnCall(listener(arg1, arg2, arg3));
        }
    }
}
