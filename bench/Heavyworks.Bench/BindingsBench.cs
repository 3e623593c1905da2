/*
 * Feeds scripted key and stick changes into a headless game and times each frame together with the
 * control reads that follow it. Run installs the default bindings, activates the crane set, then
 * calls the local function Frame for the warm-up and again for the measured frames. Frame changes
 * the input, steps the host and only then polls, so the reads follow the step that handled the
 * change. Median time, bytes per frame and a checksum are printed at the end.
 */
using System.Diagnostics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Game.Core;

namespace Heavyworks.Bench;

/// <summary>
/// Cost of the game's default bindings each frame: the table fed into the virtual axes, plus what the machine
/// controllers and HUD read (six held controls, the travel and tower axes, a dozen actions), with keys and sticks moving.
/// </summary>
internal static class BindingsBench
{
    private const int WarmupFrames = 300;
    private const int MeasuredFrames = 5000;

    private static readonly string[] Actions =
    [
        GameBindings.Pause, GameBindings.Camera, GameBindings.Regime, GameBindings.Horn, GameBindings.NextSlide,
        GameBindings.Handbrake, GameBindings.Boost, GameBindings.GearForward, GameBindings.GearReverse,
        GameBindings.Grab, GameBindings.ConcreteLever, GameBindings.Restart,
    ];

    private static readonly string[] Axes =
    [
        GameBindings.CraneHorizontal, GameBindings.ExcavatorHorizontal, GameBindings.ExcavatorMovingVertical,
        GameBindings.ExcavatorMovingHorizontal, GameBindings.Throttle, GameBindings.Steer,
    ];

    public static void Run(string[] args)
    {
        _ = args;
        var bindings = GameBindings.CreateDefaults();
        using var host = new HeadlessHost(1f / 60f);
        host.Start(scene => InputBindingsSystem.Install(scene, bindings));
        GameBindings.Activate(bindings, GameBindings.Crane, operating: true, panelShown: false);
        HeldControl[] held =
        [
            new(bindings, GameBindings.CraneBoom), new(bindings, GameBindings.CraneTelescope), new(bindings, GameBindings.CraneRope),
            new(bindings, GameBindings.ExcavatorMainArm), new(bindings, GameBindings.ExcavatorSecondArm), new(bindings, GameBindings.ExcavatorBucket),
        ];
        // Every value read is added here and printed as the checksum, so the reads have a visible
        // result and cannot be dropped as dead work.
        float sink = 0f;

        void Frame(int i)
        {
            // In each 30 frames W is down for 15 and up for 15. The stick moves only as W goes
            // down: i % 90 is then 0, 30 or 60, which gives -1, -0.33 and 0.33.
            if (i % 30 == 0)
            {
                host.Input.Hold(Key.W);
                host.Input.SetGamepadAxis(GamepadAxis.LeftX, (i % 90) / 45f - 1f);
            }
            else if (i % 30 == 15)
            {
                host.Input.Release(Key.W);
            }
            host.Step();
            foreach (var h in held)
            {
                sink += h.Poll() ?? 0f;
            }
            foreach (var a in Axes)
            {
                sink += host.Runtime.Input.GetAxis(a);
            }
            foreach (var a in Actions)
            {
                sink += bindings.WasActionPressed(a) ? 1f : 0f;
            }
        }

        for (int i = 0; i < WarmupFrames; i++)
        {
            Frame(i);
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Sized in advance and created before the byte count is read, so the list's storage is not
        // counted against the frames.
        var times = new List<double>(MeasuredFrames);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            sw.Restart();
            Frame(i);
            sw.Stop();
            times.Add(sw.Elapsed.TotalMilliseconds * 1000.0);
        }
        long allocAfter = GC.GetAllocatedBytesForCurrentThread();

        Stats.Print("bindings.us_per_frame.median", Stats.Median(times));
        // Whole-number division: a total under 5000 bytes prints as 0, which also hides the one
        // Stopwatch created inside the measured span.
        Stats.Print("bindings.alloc_bytes_per_frame", (allocAfter - allocBefore) / MeasuredFrames);
        Stats.Print("bindings.checksum", sink, "0");
    }
}
