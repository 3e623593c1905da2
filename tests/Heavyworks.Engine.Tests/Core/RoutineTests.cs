/*
 * Checks how routines started on a component wait, resume and stop, by stepping a headless game by
 * hand at 0.02 s a frame. The constructor starts a scene holding one Probe; a test starts the
 * probe's iterators or timed calls, advances the host, then reads the marks or counters they left.
 * Time moves with Step and StepSeconds rather than the wall clock, so outcomes come down to frame
 * counts: 10 steps are 0.2 s. Setting the time scale before stepping separates scaled time from
 * real time.
 */
using System.Collections;
using Heavyworks.Engine.Hosting;

namespace Heavyworks.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost host = new(0.02f);
    /// <summary>
    /// Assigned by the scene callback in the constructor, which has run by the time Start returns,
    /// so tests use it without a null check.
    /// </summary>
    private Probe probe = null!;

    public RoutineTests() => host.Start(scene => probe = scene.CreateObject("Probe").AddComponent<Probe>());

    public void Dispose() => host.Dispose();

    private sealed class Probe : Component
    {
        public List<string> Marks { get; } = [];

        public IEnumerator WaitScaled(float s)
        {
            yield return new WaitSeconds(s);
            Marks.Add("scaled");
        }

        public IEnumerator WaitReal(float s)
        {
            yield return new WaitRealSeconds(s);
            Marks.Add("real");
        }

        public IEnumerator WaitPhysics()
        {
            yield return WaitPhysicsStep.Instance;
            // The mark records where the resume happened: inside a physics step or elsewhere in
            // the frame.
            Marks.Add(Time.InPhysicsStep ? "physics-in-step" : "physics");
        }

        public IEnumerator Nested()
        {
            yield return Inner();
            Marks.Add("outer");
        }

        public IEnumerator Until(Func<bool> cond)
        {
            yield return new WaitUntil(cond);
            Marks.Add("until");
        }

        public IEnumerator Reused()
        {
            // One wait object serves all three yields, so it has to count a new 0.1 s each time
            // instead of staying finished.
            var w = new WaitSeconds(0.1f);
            for (int i = 0; i < 3; i++)
            {
                yield return w;
                Marks.Add($"tick{i}");
            }
        }

        private IEnumerator Inner()
        {
            yield return null;
            Marks.Add("inner");
        }
    }

    /// <summary>
    /// Both waits last 0.5 s and the host advances 0.6 s. At scale 0 scaled time stands still, so
    /// just the real wait ends.
    /// </summary>
    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Scaled_waits_follow_the_time_scale_and_real_waits_do_not(float scale, bool scaledDone)
    {
        host.Time.Scale = scale;
        probe.StartRoutine(probe.WaitScaled(0.5f));
        probe.StartRoutine(probe.WaitReal(0.5f));
        host.StepSeconds(0.6f);
        Assert.Equal(scaledDone, probe.Marks.Contains("scaled"));
        Assert.Contains("real", probe.Marks);
    }

    [Fact]
    public void Two_runtimes_keep_their_own_clocks_and_waits()
    {
        using var other = new HeadlessHost(0.02f);
        Probe second = null!;
        other.Start(scene => second = scene.CreateObject("Probe").AddComponent<Probe>());
        probe.StartRoutine(probe.WaitScaled(0.1f));
        second.StartRoutine(second.WaitScaled(0.1f));
        // Set after both routines have started: the pause must hold the second wait yet leave the
        // first runtime's scale at 1.
        other.Time.Scale = 0f;
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            other.Step();
        }
        Assert.Equal(["scaled"], probe.Marks);
        Assert.Empty(second.Marks);
        Assert.Equal(1f, host.Time.Scale);
        // Ten frames of 0.02 s make 0.2 s. The paused runtime's scaled clock stays at 0 while its
        // real clock still reaches 0.2.
        Assert.Equal(0.2f, probe.Time.TimeSinceStart, 4);
        Assert.Equal(0f, second.Time.TimeSinceStart);
        Assert.Equal(0.2f, second.Time.RealTimeSinceStart, 4);
    }

    [Fact]
    public void Physics_waits_resume_after_a_step_and_never_while_paused()
    {
        host.Time.Scale = 0f;
        probe.StartRoutine(probe.WaitPhysics());
        host.Step(10);
        Assert.Empty(probe.Marks);
        host.Time.Scale = 1f;
        // One unpaused frame is enough: it holds a physics step, and the routine resumes while
        // that step is still under way.
        host.Step();
        Assert.Equal(["physics-in-step"], probe.Marks);
    }

    [Fact]
    public void Nested_routines_run_to_their_end_before_the_outer_one_goes_on()
    {
        probe.StartRoutine(probe.Nested());
        // Two frames cover Inner's wait for a frame and the return to Nested, which may add its
        // mark only after Inner has ended.
        host.Step(2);
        Assert.Equal(["inner", "outer"], probe.Marks);
    }

    [Fact]
    public void Wait_until_checks_every_frame_and_a_reused_wait_rearms()
    {
        bool flag = false;
        probe.StartRoutine(probe.Until(() => flag));
        probe.StartRoutine(probe.Reused());
        host.Step(3);
        Assert.DoesNotContain("until", probe.Marks);
        flag = true;
        host.Step();
        Assert.Contains("until", probe.Marks);
        // Three waits of 0.1 s take about 15 frames. Four have already passed, so another 0.35 s
        // leaves room to spare.
        host.StepSeconds(0.35f);
        Assert.Equal(["tick0", "tick1", "tick2"], probe.Marks.Where(m => m.StartsWith("tick", StringComparison.Ordinal)));
    }

    [Fact]
    public void Delayed_and_repeating_calls_run_on_time_and_stop_with_the_object()
    {
        int later = 0, repeats = 0, realCalls = 0;
        probe.CallLater(() => later++, 0.1f);
        probe.CallRepeating(() => repeats++, 0.1f, 0.1f);
        // No frame runs between the two calls above and this line, so they have used none of their
        // 0.1 s when scaled time stops.
        host.Time.Scale = 0f;
        probe.CallLater(() => realCalls++, 0.1f, realTime: true);
        host.StepSeconds(0.2f);
        Assert.Equal(0, later);
        Assert.Equal(1, realCalls);
        host.Time.Scale = 1f;
        // Scaled time starts counting here. The repeats fall at 0.1, 0.2 and 0.3 s, and 0.31 s
        // stays well short of a fourth at 0.4 s.
        host.StepSeconds(0.31f);
        Assert.Equal(1, later);
        Assert.Equal(3, repeats);
        probe.Owner.SetActive(false);
        host.StepSeconds(0.5f);
        Assert.Equal(3, repeats);
    }

    [Fact]
    public void Cancel_calls_stops_delayed_calls_but_not_other_routines()
    {
        int calls = 0;
        probe.CallRepeating(() => calls++, 0.05f, 0.05f);
        probe.StartRoutine(probe.WaitScaled(0.3f));
        host.StepSeconds(0.12f);
        probe.CancelCalls();
        // Comparing with the count at the moment of cancelling avoids relying on how many 0.05 s
        // calls fit into 0.12 s.
        int seen = calls;
        host.StepSeconds(0.3f);
        Assert.Equal(seen, calls);
        Assert.Contains("scaled", probe.Marks);
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed()
    {
        var r = probe.StartRoutine(probe.WaitScaled(0.2f));
        probe.Owner.Destroy();
        // Well past the 0.2 s wait, so an empty list means the routine was dropped and is not
        // merely still waiting.
        host.StepSeconds(0.5f);
        Assert.True(r.IsDone);
        Assert.Empty(probe.Marks);
    }

    [Fact]
    public void At_time_scale_zero_no_physics_step_runs_and_scaled_delta_is_zero()
    {
        var counter = host.Scene.CreateObject("Counter").AddComponent<StepCounter>();
        host.Step();
        host.Time.Scale = 0f;
        int before = counter.Steps;
        host.Step(20);
        Assert.Equal(before, counter.Steps);
        Assert.Equal(0f, host.Time.DeltaTime);
        Assert.True(host.Time.UnscaledDeltaTime > 0f);
        host.Time.Scale = 1f;
        host.Step(5);
        // Five frames give exactly five steps, so the twenty paused frames left no backlog to
        // catch up on.
        Assert.Equal(before + 5, counter.Steps);
    }

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        protected override void OnPhysicsStep()
        {
            // During a physics step DeltaTime gives the fixed step length instead of the frame's.
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Steps++;
        }
    }
}
