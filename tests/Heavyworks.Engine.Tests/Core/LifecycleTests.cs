/*
 * Drives a headless host one frame at a time and checks when component hooks run: creation, first
 * frame, frames, physics steps, routines, switching off and destruction. A test builds its scene
 * in the callback given to host.Start, advances with host.Step and compares what was recorded.
 * Recorder writes its hook calls, as "id.hook", to one static list, so each test clears that list
 * before it starts and some clear it again to look at a single phase. Thrower fails in its frame
 * hook on purpose, and the log sink added in the constructor catches what the host reports about
 * it.
 */
using System.Collections;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Tests.Core;

[Collection(ProcessState.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly MemoryLogSink log = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the host and the sink are fresh
    /// every time, while the log they attach to is shared and must be given its sink back in
    /// Dispose.
    /// </summary>
    public LifecycleTests() => Log.AddSink(log);

    public void Dispose()
    {
        // The host goes first, so the sink is still attached while the host shuts down.
        host.Dispose();
        Log.RemoveSink(log);
    }

    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so that several recorders write into one sequence and their relative order can
        /// be asserted. This relies on the tests of one class running one after another.
        /// </summary>
        public static List<string> Events { get; } = [];

        private string? id;

        public string Id
        {
            // The object's name stands in until an id is set. A component added during play needs
            // this, because its create and enable hooks have already run when AddComponent
            // returns.
            get => id ?? Owner.Name;
            set => id = value;
        }

        /// <summary>
        /// Read only in OnFirstFrame, so it has to be set before the component's first step.
        /// </summary>
        public bool StartRoutineAtFirstFrame { get; set; }

        protected override void OnCreate() => Events.Add($"{Id}.create");

        protected override void OnEnabled() => Events.Add($"{Id}.enable");

        protected override void OnFirstFrame()
        {
            Events.Add($"{Id}.first");
            if (StartRoutineAtFirstFrame)
            {
                StartRoutine(Body());
            }
        }

        protected override void OnFrame() => Events.Add($"{Id}.frame");

        protected override void OnAfterFrame() => Events.Add($"{Id}.after");

        protected override void OnPhysicsStep() => Events.Add($"{Id}.physics");

        protected override void OnDisabled() => Events.Add($"{Id}.disable");

        protected override void OnDestroyed() => Events.Add($"{Id}.destroy");

        private IEnumerator Body()
        {
            // Never ends by itself, so when "routine" events cease it is the host that stopped
            // them.
            while (true)
            {
                Events.Add($"{Id}.routine");
                yield return null;
            }
        }
    }

    private sealed class Thrower : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame()
        {
            // Counted before the throw, so failed frames are included.
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void Creation_hooks_run_after_the_whole_scene_is_built_then_frames_follow_the_documented_order()
    {
        Recorder.Events.Clear();
        host.Start(scene =>
        {
            var a = scene.CreateObject("A").AddComponent<Recorder>();
            a.Id = "a";
            a.StartRoutineAtFirstFrame = true;
            Recorder.Events.Add("built-a");
            var b = scene.CreateObject("B").AddComponent<Recorder>();
            b.Id = "b";
            Recorder.Events.Add("built-b");
        });
        // Both "built" entries come first, which shows that no hook ran inside the callback.
        // Create and enable then run as a pair for a before b gets its own.
        Assert.Equal(["built-a", "built-b", "a.create", "a.enable", "b.create", "b.enable"], Recorder.Events);

        Recorder.Events.Clear();
        host.FrameTime = 0.02f; // exactly one physics step per frame
        host.Step();
        // Physics hooks run only for components that have had their first frame.
        // A routine runs at once up to its first wait; a frame wait resumes in the next frame.
        Assert.Equal(["a.first", "a.routine", "b.first", "a.frame", "b.frame", "a.after", "b.after"], Recorder.Events);

        Recorder.Events.Clear();
        host.Step();
        // With one physics step due, physics comes before the frame hooks, and the waiting routine
        // resumes between the frame and after-frame hooks.
        Assert.Equal(["a.physics", "b.physics", "a.frame", "b.frame", "a.routine", "a.after", "b.after"], Recorder.Events);
    }

    [Fact]
    public void Switching_off_disables_and_stops_routines_and_switching_on_again_does_not_recreate()
    {
        Recorder.Events.Clear();
        Recorder? r = null;
        host.Start(scene =>
        {
            r = scene.CreateObject("A").AddComponent<Recorder>();
            r.Id = "a";
            r.StartRoutineAtFirstFrame = true;
        });
        // Uses up the first frame and starts the routine, so that the events after the clear come
        // from the switching alone.
        host.Step();
        Recorder.Events.Clear();
        r!.Owner.SetActive(false);
        host.Step();
        Assert.Equal(["a.disable"], Recorder.Events);

        Recorder.Events.Clear();
        r.Owner.SetActive(true);
        // The frame time is left at its default in this test, so physics events are filtered out
        // below rather than counted on.
        host.Step();
        // Enabled again; the routine ended for good and the first frame does not repeat.
        Assert.Equal(["a.enable", "a.frame", "a.after"], Recorder.Events.Where(e => e != "a.physics"));
    }

    [Fact]
    public void A_component_on_an_inactive_object_is_created_when_the_object_is_first_switched_on()
    {
        Recorder.Events.Clear();
        SceneObject? child = null;
        host.Start(scene =>
        {
            var parent = scene.CreateObject("Parent");
            parent.SetActive(false);
            child = scene.CreateObject("Child", parent.Transform);
            // The id can still be set after AddComponent here, because the inactive parent holds
            // back the create hook.
            child.AddComponent<Recorder>().Id = "c";
        });
        host.Step();
        Assert.Empty(Recorder.Events);
        Assert.False(child!.ActiveInHierarchy);
        child.Transform.Parent!.Owner.SetActive(true);
        // Checked before the next step: switching on the parent runs the child's pending hooks at
        // once.
        Assert.Equal(["c.create", "c.enable"], Recorder.Events);
        host.Step();
        Assert.Contains("c.first", Recorder.Events);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_equals_null()
    {
        Recorder.Events.Clear();
        SceneObject? obj = null;
        host.Start(scene =>
        {
            obj = scene.CreateObject("A");
            obj.AddComponent<Recorder>().Id = "a";
            scene.CreateObject("Child", obj.Transform).AddComponent<Recorder>().Id = "child";
        });
        host.Step();
        Recorder.Events.Clear();
        obj!.Destroy();
        Assert.True(obj != null);
        host.Step();
        // The variable still holds its reference, so this passes only through the type's own ==
        // operator; Assert.Null would test the reference instead.
        Assert.True(obj == null);
        Assert.Contains("a.destroy", Recorder.Events);
        Assert.Contains("child.destroy", Recorder.Events);
        Assert.Null(host.Scene.Find("A"));
        // Inactive ones are included so that a component merely switched off would be found and
        // fail the test.
        Assert.Empty(host.Scene.FindComponents<Recorder>(includeInactive: true));
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_with_object_and_component_and_the_game_goes_on()
    {
        Thrower? t = null;
        Recorder.Events.Clear();
        host.Start(scene =>
        {
            t = scene.CreateObject("Bad Object").AddComponent<Thrower>();
            scene.CreateObject("Good").AddComponent<Recorder>().Id = "g";
        });
        host.Step(3);
        // Three throws in three steps: a failing component is not switched off, and "Good" still
        // gets its frame each time.
        Assert.Equal(3, t!.Frames);
        Assert.Equal(3, Recorder.Events.Count(e => e == "g.frame"));
        var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, m =>
        {
            Assert.Contains("boom", m, StringComparison.Ordinal);
            Assert.Contains("'Bad Object'", m, StringComparison.Ordinal);
            Assert.Contains(nameof(Thrower), m, StringComparison.Ordinal);
            Assert.Contains("Frame", m, StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Components_added_during_play_are_created_at_once_and_start_next_frame()
    {
        Recorder.Events.Clear();
        host.Start(_ => { });
        host.Scene.CreateObject("late").AddComponent<Recorder>();
        Assert.Equal(["late.create", "late.enable"], Recorder.Events);
        host.Step();
        // Indexes 0 and 1 hold create and enable from before the step, so index 2 is the first
        // event of the new frame.
        Assert.Equal("late.first", Recorder.Events[2]);
    }
}
