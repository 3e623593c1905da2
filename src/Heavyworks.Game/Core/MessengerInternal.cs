using Heavyworks.Engine;
using System.Globalization;
using System.Text;

namespace Heavyworks.Game.Core;

/// <summary>
/// The table behind every messenger front end: one entry per event name, each holding the chain of listeners
/// subscribed under that name, all of one delegate type. The table lives as long as its runtime; scene changes
/// leave it alone. Main thread only, no locking.
/// </summary>
/// <remarks>
/// A listener's signature is the delegate type it was subscribed as (<c>Action</c>, <c>Action&lt;int&gt;</c>,
/// <c>Func&lt;string, bool&gt;</c>...). Two listeners are the same listener when they call the same method on the
/// same target, whichever delegate instance carries them. In error messages a signature is written the way it
/// reads in C#, without namespaces and with the language's keywords for built-in types:
/// <c>Action</c>, <c>Action&lt;int&gt;</c>, <c>Func&lt;string, bool&gt;</c>, <c>Action&lt;List&lt;int&gt;, float?&gt;</c>.
/// <para>
/// A null listener is accepted and adds nothing: under a name without an entry it leaves an entry with an empty
/// chain, on which broadcasts and removals fail with their messages until a real listener joins it. The game never
/// subscribes one.
/// </para>
/// <para>
/// A broadcast whose signature differs from its listeners' raises an <see cref="InvalidCastException"/> before any
/// listener is called.
/// </para>
/// </remarks>
public static class MessengerInternal
{
    /// <summary>The chain of one event name: its listeners in subscription order and the delegate type they share.</summary>
    internal sealed class ListenerChain
    {
        /// <summary>The delegate type of the listeners; null while the chain holds none.</summary>
        public Type? Signature;

        public readonly List<Delegate> Listeners = new();

        public bool IsEmpty => Listeners.Count == 0;
    }

    // The running game's subscriptions: each runtime has its own table.
    internal static Dictionary<string, ListenerChain> eventTable => GameRuntime.CurrentState<EventTable>().Chains;

    /// <summary>The mode of a broadcast that names none.</summary>
    public static readonly MessengerMode DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;

    /// <summary>
    /// Subscribes <paramref name="listener"/> under <paramref name="eventType"/> at the end of its chain.
    /// A listener already in the chain is added again and is then called once per appearance.
    /// </summary>
    /// <exception cref="ListenerException">The chain holds listeners of another signature; nothing is added.</exception>
    public static void AddListener<T>(string eventType, T listener)
        where T : Delegate
    {
        OnListenerAdding(eventType, listener);

        // A listener bound to nothing leaves the chain as it was (the entry made above stays, empty).
        if (listener is null)
        {
            return;
        }

        ListenerChain chain = eventTable[eventType];
        chain.Signature ??= typeof(T);
        chain.Listeners.Add(listener);
    }

    /// <summary>
    /// Removes the most recently added appearance of <paramref name="listener"/> from the chain of
    /// <paramref name="eventType"/>, and the name's entry once its chain is empty. A listener that is not in the
    /// chain leaves it unchanged.
    /// </summary>
    /// <exception cref="ListenerException">The name is unknown, its chain is empty, or its listeners have another signature.</exception>
    public static void RemoveListener<T>(string eventType, T listener)
        where T : Delegate
    {
        OnListenerRemoving(eventType, listener);

        if (listener is not null)
        {
            List<Delegate> listeners = eventTable[eventType].Listeners;
            for (int i = listeners.Count - 1; i >= 0; i--)
            {
                if (IsSameListener(listeners[i], listener))
                {
                    listeners.RemoveAt(i);
                    break;
                }
            }
        }

        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// A copy of the chain of <paramref name="eventType"/> as listeners of type <typeparamref name="T"/>, or null
    /// when the name has no entry. The copy is the caller's own: later subscriptions and removals do not touch it.
    /// </summary>
    /// <exception cref="BroadcastException">The name's entry has an empty chain.</exception>
    /// <exception cref="InvalidCastException">The chain's listeners are not of type <typeparamref name="T"/>.</exception>
    public static T[]? GetInvocationList<T>(string eventType)
        where T : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out ListenerChain? chain))
        {
            return null;
        }

        if (chain.IsEmpty)
        {
            throw CreateBroadcastSignatureException(eventType);
        }

        if (chain.Signature != typeof(T))
        {
            throw new InvalidCastException(string.Format(
                CultureInfo.InvariantCulture,
                "Listeners of event {0} have type {1} and cannot be called as {2}.",
                eventType,
                SignatureName(chain.Signature!),
                SignatureName(typeof(T))));
        }

        var copy = new T[chain.Listeners.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i] = (T)chain.Listeners[i];
        }

        return copy;
    }

    /// <summary>Makes sure <paramref name="eventType"/> has an entry and that its listeners share the new listener's signature.</summary>
    public static void OnListenerAdding<T>(string eventType, T listener)
        where T : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out ListenerChain? chain))
        {
            chain = new ListenerChain();
            eventTable.Add(eventType, chain);
        }

        if (!chain.IsEmpty && chain.Signature != typeof(T))
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType,
                SignatureName(chain.Signature!),
                SignatureName(typeof(T))));
        }
    }

    /// <summary>Makes sure a removal of a listener of type <typeparamref name="T"/> under <paramref name="eventType"/> fits the table.</summary>
    public static void OnListenerRemoving<T>(string eventType, T listener)
        where T : Delegate
    {
        if (!eventTable.TryGetValue(eventType, out ListenerChain? chain))
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener for type {0} but Messenger doesn't know about this event type.",
                eventType));
        }

        if (chain.IsEmpty)
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with for event type {0} but current listener is null.",
                eventType));
        }

        if (chain.Signature != typeof(T))
        {
            throw new ListenerException(string.Format(
                CultureInfo.InvariantCulture,
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType,
                SignatureName(chain.Signature!),
                SignatureName(typeof(T))));
        }
    }

    /// <summary>Drops the entry of <paramref name="eventType"/> when its chain has become empty.</summary>
    public static void OnListenerRemoved(string eventType)
    {
        if (eventTable.TryGetValue(eventType, out ListenerChain? chain) && chain.IsEmpty)
        {
            eventTable.Remove(eventType);
        }
    }

    /// <summary>In <see cref="MessengerMode.REQUIRE_LISTENER"/>, makes sure somebody is subscribed under <paramref name="eventType"/>.</summary>
    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.REQUIRE_LISTENER && !eventTable.ContainsKey(eventType))
        {
            throw new BroadcastException(string.Format(
                CultureInfo.InvariantCulture,
                "Broadcasting message {0} but no listener found.",
                eventType));
        }
    }

    /// <summary>The error for a broadcast under a name whose listeners cannot take it.</summary>
    public static BroadcastException CreateBroadcastSignatureException(string eventType)
    {
        return new BroadcastException(string.Format(
            CultureInfo.InvariantCulture,
            "Broadcasting message {0} but listeners have a different signature than the broadcaster.",
            eventType));
    }

    /// <summary>Empties the table. The game never does this; tests start from a clean table with it.</summary>
    internal static void ResetForTests()
    {
        eventTable.Clear();
    }

    /// <summary>The signature as it reads in C#: <c>Action&lt;int&gt;</c>, <c>Func&lt;string, bool&gt;</c>.</summary>
    internal static string SignatureName(Type type)
    {
        var text = new StringBuilder();
        AppendTypeName(text, type);
        return text.ToString();
    }

    private static bool IsSameListener(Delegate inChain, Delegate candidate)
    {
        if (inChain.Equals(candidate))
        {
            return true;
        }

        // Delegate equality also asks for one runtime type, which variance can break (an Action<object> handed in as
        // an Action<string>); the listener is still the same method on the same target.
        return inChain.GetType() != candidate.GetType()
            && !IsCombined(inChain)
            && !IsCombined(candidate)
            && ReferenceEquals(inChain.Target, candidate.Target)
            && inChain.Method == candidate.Method;
    }

    private static bool IsCombined(Delegate d) => d.GetInvocationList().Length > 1;

    private static void AppendTypeName(StringBuilder text, Type type)
    {
        if (type.IsArray)
        {
            AppendTypeName(text, type.GetElementType()!);
            text.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
            return;
        }

        Type? nullableOf = Nullable.GetUnderlyingType(type);
        if (nullableOf is not null)
        {
            AppendTypeName(text, nullableOf);
            text.Append('?');
            return;
        }

        string? keyword = Keyword(type);
        if (keyword is not null)
        {
            text.Append(keyword);
            return;
        }

        string name = type.Name;
        int tick = name.IndexOf('`', StringComparison.Ordinal);
        if (!type.IsGenericType || tick < 0)
        {
            text.Append(name);
            return;
        }

        text.Append(name, 0, tick).Append('<');
        Type[] arguments = type.GetGenericArguments();
        for (int i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            AppendTypeName(text, arguments[i]);
        }

        text.Append('>');
    }

    private static string? Keyword(Type type)
    {
        if (type == typeof(void)) return "void";
        if (type == typeof(object)) return "object";
        if (type == typeof(string)) return "string";
        if (type == typeof(bool)) return "bool";
        if (type == typeof(char)) return "char";
        if (type == typeof(byte)) return "byte";
        if (type == typeof(sbyte)) return "sbyte";
        if (type == typeof(short)) return "short";
        if (type == typeof(ushort)) return "ushort";
        if (type == typeof(int)) return "int";
        if (type == typeof(uint)) return "uint";
        if (type == typeof(long)) return "long";
        if (type == typeof(ulong)) return "ulong";
        if (type == typeof(float)) return "float";
        if (type == typeof(double)) return "double";
        if (type == typeof(decimal)) return "decimal";
        return null;
    }

    /// <summary>One runtime's subscriptions.</summary>
    private sealed class EventTable
    {
        public Dictionary<string, ListenerChain> Chains { get; } = new(StringComparer.Ordinal);
    }
}
