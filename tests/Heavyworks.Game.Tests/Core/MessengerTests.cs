/*
 * Exercises the string-keyed event bus reached through Messenger and its generic forms: which
 * listeners may join an event, when a broadcast throws, how removal picks a listener and in what
 * order handlers run. Handlers append to one call list, and a test compares that list, or the
 * exact text of a thrown exception, with what it expects. The bus keeps its table in static state,
 * so it is reset before and after a test. Tests that look at MessengerInternal.eventTable depend
 * on that clean start.
 */
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Core;

public sealed class MessengerTests : IDisposable
{
    private const string Event = "TEST_EVENT";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so this list starts empty
    /// without being cleared. Tests that broadcast in two stages clear it themselves in between.
    /// </summary>
    private readonly List<string> calls = new();

    public MessengerTests()
    {
        // The table outlives the test instance. A listener left from elsewhere would answer the
        // broadcasts here, and the assertions that the table is empty would fail.
        MessengerInternal.ResetForTests();
    }

    public void Dispose()
    {
        // xUnit disposes the instance even after a failed assertion, so handlers bound to this
        // test's call list do not stay on the bus for the next one.
        MessengerInternal.ResetForTests();
    }

    /// <summary>A listener owner: its handlers write "name" or "name:payload" to the shared call list.</summary>
    private sealed class Owner(List<string> calls, string name)
    {
        /// <summary>
        /// Runs inside OnEvent after the call has been recorded, which lets a test change
        /// subscriptions or broadcast again in the middle of a broadcast. Null means the handler
        /// only records.
        /// </summary>
        public Action? During;

        public void OnEvent()
        {
            calls.Add(name);
            During?.Invoke();
        }

        public void OnInt(int value) => calls.Add($"{name}:{value}");

        public void OnString(string value) => calls.Add($"{name}:{value}");

        /// <summary>
        /// The object parameter lets this method serve as an Action&lt;string&gt; as well as an
        /// Action&lt;object&gt;, which the removal test for general handlers needs.
        /// </summary>
        public void OnAnything(object value) => calls.Add($"{name}:{value}");

        public int Returning(int value)
        {
            // Recorded before the value is returned, so the list shows whether the result callback
            // ran before or after the next listener.
            calls.Add($"{name} returns {value}");
            return value;
        }
    }

    [Fact]
    public void Broadcast_without_listeners_is_silent_only_when_no_listener_is_required()
    {
        Messenger.Broadcast(UIEvents.GRABB_CLICKED, MessengerMode.DONT_REQUIRE_LISTENER);
        Messenger<int>.Broadcast(UIEvents.GRABB_CLICKED, 3, MessengerMode.DONT_REQUIRE_LISTENER);
        // With no listener there is no result, so the callback must not run either; the empty call
        // list below proves it.
        Messenger<int>.Broadcast<int>(UIEvents.GRABB_CLICKED, 3, r => calls.Add($"callback {r}"), MessengerMode.DONT_REQUIRE_LISTENER);
        Assert.Empty(calls);

        const string expected = "Broadcasting message GRABB_CLICKED but no listener found.";
        Assert.Equal(expected, Assert.Throws<BroadcastException>(() => Messenger.Broadcast(UIEvents.GRABB_CLICKED, MessengerMode.REQUIRE_LISTENER)).Message);
        // Leaving the mode out gives the same exception as REQUIRE_LISTENER, so a listener is
        // required by default.
        Assert.Equal(expected, Assert.Throws<BroadcastException>(() => Messenger.Broadcast(UIEvents.GRABB_CLICKED)).Message);
        Assert.Equal(expected, Assert.Throws<BroadcastException>(() => Messenger<bool>.Broadcast(UIEvents.GRABB_CLICKED, true)).Message);
        Assert.Equal(expected, Assert.Throws<BroadcastException>(() => Messenger.Broadcast<int>(UIEvents.GRABB_CLICKED, _ => { })).Message);
        // A failed broadcast must not leave an entry behind for the event it looked up.
        Assert.Empty(MessengerInternal.eventTable);
    }

    [Fact]
    public void Adding_a_listener_of_another_signature_fails_and_keeps_the_first_one()
    {
        var first = new Owner(calls, "first");
        var second = new Owner(calls, "second");
        Messenger<int>.AddListener(GameEvents.SCOOP_EMPTIED, first.OnInt);

        // Events are keyed by name alone, not by payload type, so Messenger<string> meets the
        // Action<int> that Messenger<int> stored and has to refuse.
        var error = Assert.Throws<ListenerException>(() => Messenger<string>.AddListener(GameEvents.SCOOP_EMPTIED, second.OnString));
        Assert.Equal(
            "Attempting to add listener with inconsistent signature for event type SCOOP_EMPTIED. " +
            "Current listeners have type Action<int> and listener being added has type Action<string>",
            error.Message);

        // The refused add must leave the chain as it was: the int broadcast still reaches the
        // first listener and nobody else.
        Messenger<int>.Broadcast(GameEvents.SCOOP_EMPTIED, 1);
        Assert.Equal(["first:1"], calls);
    }

    /// <summary>
    /// Pairs an add with the type name its error must show. The lambda's shape picks the overload:
    /// a body without a value becomes an Action, while "() =&gt; 1" becomes a Func&lt;int&gt;. The
    /// last row covers nullable, nested generic and array types, where the runtime's own names
    /// differ from C# spelling.
    /// </summary>
    public static TheoryData<Action, string> MismatchedAdds => new()
    {
        { () => Messenger.AddListener(Event, () => { }), "Action" },
        { () => Messenger.AddListener(Event, () => 1), "Func<int>" },
        { () => Messenger<int>.AddListener(Event, (int _) => "x"), "Func<int, string>" },
        { () => Messenger<bool, string>.AddListener(Event, (_, _) => { }), "Action<bool, string>" },
        { () => Messenger<int?, List<float>, string[]>.AddListener(Event, (_, _, _) => { }), "Action<int?, List<float>, string[]>" },
    };

    [Theory]
    [MemberData(nameof(MismatchedAdds))]
    public void Signature_names_in_messages_read_like_csharp(Action add, string signature)
    {
        // Action<long> matches none of the rows, so each add meets an existing listener of another
        // type and throws.
        Messenger<long>.AddListener(Event, _ => { });

        var error = Assert.Throws<ListenerException>(add);

        Assert.EndsWith($"Current listeners have type Action<long> and listener being added has type {signature}", error.Message);
    }

    [Fact]
    public void Removal_errors_carry_their_messages_and_leave_the_table_alone()
    {
        var owner = new Owner(calls, "owner");

        // The event has no entry yet, so removal fails on the unknown name before any signature
        // can be compared.
        var unknown = Assert.Throws<ListenerException>(() => Messenger.RemoveListener(UIEvents.MENU_CLICKED, owner.OnEvent));
        Assert.Equal("Attempting to remove listener for type MENU_CLICKED but Messenger doesn't know about this event type.", unknown.Message);

        Messenger.AddListener(UIEvents.MENU_CLICKED, owner.OnEvent);
        var mismatch = Assert.Throws<ListenerException>(() => Messenger<int>.RemoveListener(UIEvents.MENU_CLICKED, owner.OnInt));
        Assert.Equal(
            "Attempting to remove listener with inconsistent signature for event type MENU_CLICKED. " +
            "Current listeners have type Action and listener being removed has type Action<int>",
            mismatch.Message);

        // Returning gives back an int, so the method group binds to the result-returning overload
        // and the message names a Func<int, int>.
        var resultMismatch = Assert.Throws<ListenerException>(() => Messenger<int>.RemoveListener(UIEvents.MENU_CLICKED, owner.Returning));
        Assert.EndsWith("listener being removed has type Func<int, int>", resultMismatch.Message);

        // After two refused removals the original listener must still be there, and be called
        // once.
        Messenger.Broadcast(UIEvents.MENU_CLICKED);
        Assert.Equal(["owner"], calls);
    }

    [Fact]
    public void A_handler_subscribed_twice_is_called_twice_and_needs_two_removals()
    {
        var owner = new Owner(calls, "owner");
        Messenger.AddListener(UIEvents.PAUSE_CLICKED, owner.OnEvent);
        Messenger.AddListener(UIEvents.PAUSE_CLICKED, owner.OnEvent);

        Messenger.Broadcast(UIEvents.PAUSE_CLICKED);
        Assert.Equal(2, calls.Count);

        Messenger.RemoveListener(UIEvents.PAUSE_CLICKED, owner.OnEvent);
        // Without clearing, the two calls from the first broadcast would be counted along with the
        // single one expected next.
        calls.Clear();
        Messenger.Broadcast(UIEvents.PAUSE_CLICKED);
        Assert.Single(calls);

        Messenger.RemoveListener(UIEvents.PAUSE_CLICKED, owner.OnEvent);
        // Removing the last listener drops the key itself. That is why the next broadcast finds no
        // listener and a third removal reports an unknown event instead of passing quietly.
        Assert.False(MessengerInternal.eventTable.ContainsKey(UIEvents.PAUSE_CLICKED));
        Assert.Throws<BroadcastException>(() => Messenger.Broadcast(UIEvents.PAUSE_CLICKED));

        var third = Assert.Throws<ListenerException>(() => Messenger.RemoveListener(UIEvents.PAUSE_CLICKED, owner.OnEvent));
        Assert.Equal("Attempting to remove listener for type PAUSE_CLICKED but Messenger doesn't know about this event type.", third.Message);
    }

    [Fact]
    public void Removal_takes_the_most_recent_appearance_of_the_same_owner_and_method()
    {
        var a = new Owner(calls, "a");
        var b = new Owner(calls, "b");
        // The chain becomes a, b, a. Taking out the last a leaves a, b; taking out the first would
        // leave b, a, which the final assertion would catch.
        Messenger.AddListener(Event, a.OnEvent);
        Messenger.AddListener(Event, b.OnEvent);
        Messenger.AddListener(Event, a.OnEvent);

        // A fresh delegate over the same owner and method is the same listener.
        Messenger.RemoveListener(Event, new Action(a.OnEvent));

        Messenger.Broadcast(Event);
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void A_general_handler_passed_as_a_narrower_listener_is_still_found_for_removal()
    {
        var owner = new Owner(calls, "owner");
        Messenger<string>.AddListener(Event, owner.OnAnything);  // an Action<string> over OnAnything(object)
        Messenger<string>.AddListener(Event, owner.OnString);

        Messenger<string>.Broadcast(Event, "x");
        Action<object> general = owner.OnAnything;
        Messenger<string>.RemoveListener(Event, general);         // the same handler, carried as an Action<object>
        Messenger<string>.Broadcast(Event, "y");

        // Both handlers see "x", but only OnString sees "y". The stored delegate is an
        // Action<string> and the one passed for removal is still an Action<object> at run time.
        // Delegates of different types are not equal, so the match must rest on owner and method.
        Assert.Equal(["owner:x", "owner:x", "owner:y"], calls);
    }

    [Fact]
    public void Removing_a_listener_that_is_not_subscribed_changes_nothing()
    {
        var a = new Owner(calls, "a");
        var twin = new Owner(calls, "twin");
        Messenger<int>.AddListener(Event, a.OnInt);

        // The event is known and the type fits, so a listener that is not found is ignored without
        // an exception. Matching by method alone would wrongly remove a's handler here.
        Messenger<int>.RemoveListener(Event, twin.OnInt); // same method, another owner
        Messenger<int>.RemoveListener(Event, _ => { });     // a lambda of the right type

        Messenger<int>.Broadcast(Event, 5);
        Assert.Equal(["a:5"], calls);
    }

    [Fact]
    public void A_broadcast_walks_the_chain_as_it_was_when_it_started()
    {
        var first = new Owner(calls, "first");
        var second = new Owner(calls, "second");
        var late = new Owner(calls, "late");
        // Changes the chain while it is being walked. The running broadcast must still reach
        // second and must not reach late; both changes show from the next broadcast on.
        first.During = () =>
        {
            Messenger.RemoveListener(Event, first.OnEvent);
            Messenger.AddListener(Event, late.OnEvent);
        };
        Messenger.AddListener(Event, first.OnEvent);
        Messenger.AddListener(Event, second.OnEvent);

        Messenger.Broadcast(Event);
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        Messenger.Broadcast(Event);
        Assert.Equal(["second", "late"], calls);
    }

    [Fact]
    public void A_listener_may_broadcast_while_it_is_being_called()
    {
        var outer = new Owner(calls, "outer");
        var inner = new Owner(calls, "inner");
        // The nested broadcast uses another event and payload type, and finishes before the outer
        // one moves on, so "inner:Ground" lands between "outer" and "after".
        outer.During = () => Messenger<string>.Broadcast(GameEvents.EARTH_IN_TRUCK, "Ground");
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, outer.OnEvent);
        Messenger<string>.AddListener(GameEvents.EARTH_IN_TRUCK, inner.OnString);
        Messenger.AddListener(UIEvents.CAMERA_CLICKED, () => calls.Add("after"));

        Messenger.Broadcast(UIEvents.CAMERA_CLICKED);

        Assert.Equal(["outer", "inner:Ground", "after"], calls);
    }

    [Fact]
    public void An_error_in_a_listener_stops_the_broadcast_and_reaches_the_broadcaster_unchanged()
    {
        var failure = new InvalidOperationException("hook failed");
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, v => calls.Add($"before:{v}"));
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, _ => throw failure);
        Messenger<bool>.AddListener(UIEvents.CONCRETE_LEVER_CLICKED, v => calls.Add($"after:{v}"));

        // DONT_REQUIRE_LISTENER excuses a missing listener, not a failing one. The same exception
        // object must come out, unwrapped, and the third listener must not run.
        var raised = Assert.Throws<InvalidOperationException>(() => Messenger<bool>.Broadcast(UIEvents.CONCRETE_LEVER_CLICKED, true, MessengerMode.DONT_REQUIRE_LISTENER));

        Assert.Same(failure, raised);
        Assert.Equal(["before:True"], calls);
    }

    [Fact]
    public void Result_broadcast_hands_each_result_to_the_callback_before_the_next_listener_runs()
    {
        var one = new Owner(calls, "one");
        var two = new Owner(calls, "two");
        Messenger<int>.AddListener<int>(Event, v => one.Returning(v));
        Messenger<int>.AddListener<int>(Event, v => two.Returning(v + 1));

        // Payload 1 goes to both listeners: the first returns 1 and the callback gets 1, then the
        // second returns 1 + 1 and the callback gets 2. Collecting the results first would put
        // both callbacks at the end.
        Messenger<int>.Broadcast<int>(Event, 1, r => calls.Add($"callback {r}"));

        Assert.Equal(["one returns 1", "callback 1", "two returns 2", "callback 2"], calls);
    }

    [Fact]
    public void Result_listeners_are_removed_like_any_other()
    {
        var owner = new Owner(calls, "owner");
        Messenger<int>.AddListener<int>(Event, owner.Returning);
        Messenger<int>.RemoveListener<int>(Event, owner.Returning);

        Assert.Empty(MessengerInternal.eventTable);
    }

    /// <summary>
    /// These broadcasts miss the stored Action&lt;int&gt; in different ways: no payload, another
    /// payload type, a result expected from the listener, or one value too many.
    /// </summary>
    public static TheoryData<Action> MismatchedBroadcasts => new()
    {
        () => Messenger.Broadcast(Event),
        () => Messenger<string>.Broadcast(Event, "x"),
        () => Messenger<int>.Broadcast<int>(Event, 1, _ => { }),
        () => Messenger<int, int>.Broadcast(Event, 1, 2),
    };

    [Theory]
    [MemberData(nameof(MismatchedBroadcasts))]
    public void A_broadcast_of_another_signature_calls_nobody(Action broadcast)
    {
        var owner = new Owner(calls, "owner");
        Messenger<int>.AddListener(Event, owner.OnInt);

        // A listener of the wrong type surfaces as a failed cast, unlike the empty entry tested
        // below, which gives a BroadcastException.
        Assert.Throws<InvalidCastException>(broadcast);

        Assert.Empty(calls);
    }

    [Fact]
    public void An_empty_listener_leaves_an_entry_without_listeners()
    {
        // Adding null to a new event creates its key with no delegate behind it, so the event is
        // known yet has nobody to call.
        Messenger.AddListener(Event, null!);

        // The mode excuses an event without an entry. Here the entry exists, so even
        // DONT_REQUIRE_LISTENER throws.
        Assert.Equal(
            "Broadcasting message TEST_EVENT but listeners have a different signature than the broadcaster.",
            Assert.Throws<BroadcastException>(() => Messenger.Broadcast(Event, MessengerMode.DONT_REQUIRE_LISTENER)).Message);
        Assert.Equal(
            "Attempting to remove listener with for event type TEST_EVENT but current listener is null.",
            Assert.Throws<ListenerException>(() => Messenger.RemoveListener(Event, () => { })).Message);

        // A real listener of any signature may still join the empty entry.
        var owner = new Owner(calls, "owner");
        Messenger<string>.AddListener(Event, owner.OnString);
        Messenger<string>.Broadcast(Event, "x");
        Assert.Equal(["owner:x"], calls);
    }

    [Fact]
    public void Payloads_of_two_and_three_values_arrive_in_order()
    {
        Messenger<int, string>.AddListener("PAIR", (a, b) => calls.Add($"{a} {b}"));
        Messenger<bool, int, string>.AddListener<string>("TRIPLE", (a, b, c) => $"{a} {b} {c}");

        Messenger<int, string>.Broadcast("PAIR", 7, "seven");
        // The listener only returns its text. It reaches the list because calls.Add is passed as
        // the result callback.
        Messenger<bool, int, string>.Broadcast<string>("TRIPLE", true, 3, "c", calls.Add);

        Assert.Equal(["7 seven", "True 3 c"], calls);
    }

    [Theory]
    [InlineData(GameEvents.START_DIGGIND, "START_DIGGING")]
    [InlineData(UIEvents.RESTART_CLICKED, "RESTAR_CLICKED")]
    public void Odd_event_names_keep_their_values_on_the_bus(string constant, string onTheBus)
    {
        // Events are matched by string value, so changing the text of either constant would part
        // it from any code that uses the literal.
        Assert.Equal(onTheBus, constant);
    }
}
