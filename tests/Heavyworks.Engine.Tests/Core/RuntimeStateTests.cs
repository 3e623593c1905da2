/*
 * Checks that what code reaches through static entry points (the current runtime, posted
 * deliveries, log sinks, random numbers, the data folder, scene overrides) belongs to the flow
 * that set it. The tests set something here, run rival code through Beside, which starts a task
 * without this flow's execution context, and confirm that the two do not mix. A plain Task.Run is
 * the counterpart: it inherits the context, so it sees what its starter set. Making or stepping a
 * host changes which runtime is current, so the order of those calls matters.
 */
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Core;

/// <summary>
/// Games side by side: what one runtime (or the code that starts it) holds never reaches another, and what it hands to
/// other threads comes back to it.
/// </summary>
public class RuntimeStateTests
{
    private sealed class Counter
    {
        public int Value;
    }

    /// <summary>
    /// Runs <paramref name="run"/> in a flow of its own that inherits nothing from this one, as a test running side by
    /// side does.
    /// </summary>
    private static Task<T> Beside<T>(Func<T> run)
    {
        // Async-local values travel with the execution context, so a task started while its flow
        // is suppressed gets none of this test's. The task is returned and not awaited inside the
        // block, because the suppression must be undone on the thread that began it.
        using (ExecutionContext.SuppressFlow())
        {
            return Task.Run(run);
        }
    }

    [Fact]
    public void Each_runtime_has_its_own_state_and_the_current_one_is_the_last_made_or_stepped()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Same(b.Runtime, GameRuntime.Current);
        // This goes to b, the last made. Stepping a then makes a current, so the increment below
        // takes a's fresh counter from 0 to 1 and leaves b's at 2.
        GameRuntime.CurrentState<Counter>().Value = 2;
        a.Step();
        Assert.Same(a.Runtime, GameRuntime.Current);
        GameRuntime.CurrentState<Counter>().Value++;

        Assert.Equal(1, a.Runtime.State<Counter>().Value);
        Assert.Equal(2, b.Runtime.State<Counter>().Value);
        // The state object is made on first request and kept, so asking twice gives the same
        // instance.
        Assert.Same(a.Runtime.State<Counter>(), a.Runtime.State<Counter>());
    }

    [Fact]
    public async Task The_current_runtime_follows_the_tasks_its_code_starts_and_not_code_beside_it()
    {
        using var host = new HeadlessHost();
        var inTask = await Task.Run(() => GameRuntime.Current);
        Assert.Same(host.Runtime, inTask);

        var besideRuntime = await Beside(() =>
        {
            using var other = new HeadlessHost();
            // The host is disposed as the task ends; the returned runtime serves only for
            // comparing identity.
            return other.Runtime;
        });
        Assert.NotSame(besideRuntime, host.Runtime);
        Assert.Same(host.Runtime, GameRuntime.Current);
    }

    [Fact]
    public async Task A_delivery_goes_to_the_runtime_whose_code_posted_it()
    {
        using var mine = new HeadlessHost();
        var ran = new List<string>();
        // Posted from a worker the game started, as a finished download is.
        await Task.Run(() => MainThread.Post(() => ran.Add("mine")));

        // The worker was awaited, so the delivery is already waiting when this starts. With one
        // queue for all runtimes, these three frames would run it.
        int ranBeside = await Beside(() =>
        {
            using var other = new HeadlessHost();
            other.Step(3);
            return ran.Count;
        });
        Assert.Equal(0, ranBeside);

        // The delivery runs on a frame of the runtime that was current for the worker that posted
        // it.
        mine.Step();
        Assert.Equal(["mine"], ran);
    }

    [Fact]
    public async Task A_scoped_log_sink_gets_the_lines_of_its_own_flow_only()
    {
        var sink = new MemoryLogSink();
        Log.AddScopedSink(sink);
        try
        {
            Log.Warning("here");
            await Task.Run(() => Log.Warning("started here"));
            await Beside(() =>
            {
                var own = new MemoryLogSink();
                Log.AddScopedSink(own);
                Log.Warning("beside");
                // The count goes unused; Beside needs a function that returns a value.
                return own.Lines.Count;
            });
            Assert.Equal(["here", "started here"], sink.Lines.Select(l => l.Message));
        }
        finally
        {
            Log.RemoveScopedSink(sink);
        }
        // Logged after the removal, so the sink must still hold just the two earlier lines.
        Log.Warning("after");
        Assert.Equal(2, sink.Lines.Count);
    }

    [Fact]
    public async Task A_seeded_sequence_is_not_drawn_from_by_code_beside_it()
    {
        // A separate service with the same seed supplies the reference sequence, out of reach of
        // the static generator.
        var expected = new RandomService(11);
        float[] wanted = [expected.Value, expected.Value, expected.Value, expected.Value];

        Rand.Seed(11);
        float first = Rand.Value;
        await Beside(() =>
        {
            Rand.Seed(5);
            // Sum forces the lazy Select to run; without it no number would be drawn.
            return Enumerable.Range(0, 100).Select(_ => Rand.Value).Sum();
        });
        // One value was drawn before the other flow ran and three after it, so a shared generator
        // would go wrong from the second value on.
        float[] drawn = [first, Rand.Value, Rand.Value, Rand.Value];
        Assert.Equal(wanted, drawn);
    }

    [Fact]
    public async Task A_data_folder_override_and_its_saved_files_hold_for_the_code_that_set_it()
    {
        var mine = Path.Combine(Path.GetTempPath(), "heavyworks-tests", Guid.NewGuid().ToString("N"));
        DataPaths.Override = mine;
        try
        {
            var seen = await Beside(() => DataPaths.Override);
            Assert.NotEqual(mine, seen);
            Assert.Equal(mine, await Task.Run(() => DataPaths.Override));

            var store = KeyValueStore.Default;
            Assert.Same(store, KeyValueStore.Default);
            var besideStore = await Beside(() =>
            {
                // The other flow picks its own folder before it first asks for the default store,
                // then clears that store itself. The outer flow clears its own in the finally
                // block.
                DataPaths.Override = Path.Combine(mine, "beside");
                var theirs = KeyValueStore.Default;
                KeyValueStore.ResetDefault();
                return theirs;
            });
            Assert.NotSame(store, besideStore);
        }
        finally
        {
            KeyValueStore.ResetDefault();
            DataPaths.Override = null;
        }
    }

    [Fact]
    public async Task A_scene_builder_put_in_place_of_the_registered_one_is_used_by_its_own_flow_only()
    {
        // Registrations are seen by other flows, as the check beside this one shows, so a random
        // name avoids clashes with tests running at the same time.
        var name = "Stage" + Guid.NewGuid().ToString("N");
        Scenes.Register(name, scene => scene.CreateObject("Registered"));
        Scenes.Override(name, scene => scene.CreateObject("Variant"));

        using var mine = new HeadlessHost();
        mine.Start(name);
        Assert.NotNull(mine.Find("Variant"));

        var besideBuilt = await Beside(() =>
        {
            using var other = new HeadlessHost();
            other.Start(name);
            // Both halves are needed: the registered builder ran, and the override set by the
            // outer flow did not.
            return other.Find("Registered") is not null && other.Find("Variant") is null;
        });
        Assert.True(besideBuilt);

        // Loading it again in this game builds the variant again.
        Scenes.Load(name);
        // Load only queues the scene; this step carries out the replacement, with the override
        // still in force.
        mine.Step();
        Assert.NotNull(mine.Find("Variant"));
    }
}
