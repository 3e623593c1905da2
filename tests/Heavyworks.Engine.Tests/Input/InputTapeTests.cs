/*
 * Checks the tape that stores one row of integers per frame, and the system that records a scene's
 * input to it and plays it back. The first two tests use the tape and its reader alone, with valid
 * rows and with damaged bytes. The others go through headless hosts: one run records answers and
 * bytes, and a second host plays the bytes with the same bindings and must give equal answers in
 * every frame. Playing needs the row width that belongs to those bindings.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.Tests.Input;

public sealed class InputTapeTests
{
    [Fact]
    public void Rows_come_back_exactly_with_runs_changes_of_any_size_and_the_last_run()
    {
        var rows = new List<int[]>();
        var random = new Random(5);
        for (int f = 0; f < 2000; f++)
        {
            var row = f == 0 ? new int[6] : (int[])rows[^1].Clone();
            // Only every seventh frame changes a value, so the rows between form runs of repeats.
            // The last change falls on frame 1995, which makes the tape end inside a run that
            // ToBytes still has to include.
            if (f % 7 == 0)
            {
                row[random.Next(6)] = random.Next(-100000, 100000);
            }
            if (f == 1000)
            {
                // Both ends of the int range are in this row, so the difference from the row
                // before need not fit in an int.
                row = [int.MinValue, int.MaxValue, -1, 1, 0, 300];
            }
            rows.Add(row);
        }
        // The capacity is far below what 2000 frames need, which forces the tape to grow while
        // rows are appended.
        var tape = new InputTape(6, capacity: 16);
        foreach (var row in rows)
        {
            tape.Append(row);
        }
        var reader = new InputTape.Reader(tape.ToBytes(), 6);
        var read = new int[6];
        foreach (var row in rows)
        {
            Assert.True(reader.Next(read));
            Assert.Equal(row, read);
        }
        // The end must be reported as false; going on with the last run would invent frames.
        Assert.False(reader.Next(read));
        Assert.Equal(2000, tape.Frames);
    }

    [Theory]
    [InlineData(new byte[] { })]
    [InlineData(new byte[] { 0, 5, 3, 0 })]
    [InlineData(new byte[] { 0, 0, 200 })]
    [InlineData(new byte[] { 0, 0, 1, 9, 2, 0, 0, 0 })]
    [InlineData(new byte[] { 7 })]
    [InlineData(new byte[] { 0xE0 })]
    [InlineData(new byte[] { 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_damaged_tape_is_refused_as_invalid_data_never_read_out_of_bounds(byte[] bytes)
    {
        // Construction and reading are both inside the lambda, since either may be where the bytes
        // are refused. Assert.Throws wants this exact exception type, so an index error from a bad
        // position fails the test.
        Assert.Throws<InvalidDataException>(() =>
        {
            var reader = new InputTape.Reader(bytes, 4);
            var row = new int[4];
            while (reader.Next(row))
            {
            }
        });
    }

    [Fact]
    public void Taped_bindings_answer_a_replay_as_they_answered_the_keys_and_recording_allocates_nothing_per_frame()
    {
        var bindings = new InputBindings(new BindingSet("Drive", alwaysActive: true)
            .Axis("Steer", new KeyBinding(Key.D, Key.A), new GamepadAxisBinding(GamepadAxis.LeftX))
            .Action("Horn", new KeyBinding(Key.H)));
        var answers = new List<(float Steer, bool Down, bool Pressed)>();
        byte[] tapeBytes;
        using (var host = new HeadlessHost())
        {
            InputTapeSystem? tape = null;
            host.Start(scene =>
            {
                InputBindingsSystem.Install(scene, bindings);
                tape = InputTapeSystem.Record(scene, bindings);
            });
            host.Input.GamepadConnected = true;
            long allocated = 0;
            for (int f = 0; f < 600; f++)
            {
                host.Input.SetGamepadAxis(GamepadAxis.LeftX, MathF.Sin(f * 0.05f));
                // The horn is down for frames 10 to 39 of every 90, which gives the tape several
                // presses and releases as well as the moving stick.
                if (f % 90 == 10)
                {
                    host.Input.Hold(Key.H);
                }
                if (f % 90 == 40)
                {
                    host.Input.Release(Key.H);
                }
                long before = GC.GetAllocatedBytesForCurrentThread();
                host.Step();
                // The first 100 frames are not counted, leaving room for one-time costs such as
                // compilation and first buffers. The reading is taken before answers.Add, whose
                // list allocates as it grows.
                allocated += f >= 100 ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
                answers.Add((host.Runtime.Input.GetAxis("Steer"), bindings.IsActionDown("Horn"), bindings.WasActionPressed("Horn")));
            }
            Assert.Equal(0, allocated);
            tapeBytes = tape!.Recording!.ToBytes();
        }
        // A stick swept every frame for ten seconds, with its axis and the horn: under 20 KB a minute.
        Assert.InRange(tapeBytes.Length * 6, 1, 20 * 1024);
        // These two checks make sure the recording holds presses and partial stick values, without
        // which the replay comparison could pass on zeros.
        Assert.Contains(answers, a => a.Pressed);
        Assert.Contains(answers, a => a.Steer is > 0.3f and < 0.9f);

        using var replay = new HeadlessHost();
        replay.Start(scene =>
        {
            InputBindingsSystem.Install(scene, bindings);
            // The width is computed from the same bindings that were recorded, because the reader
            // splits the bytes into rows by it.
            InputTapeSystem.Play(scene, bindings, tapeBytes, InputTapeSystem.RowWidth(bindings));
        });
        // The keys held now are not the replay's: they do nothing.
        replay.Input.Hold(Key.A);
        for (int f = 0; f < 600; f++)
        {
            replay.Step();
            // The floats are compared without tolerance: a replay has to give the same value, not
            // a close one.
            Assert.Equal(answers[f], (replay.Runtime.Input.GetAxis("Steer"), bindings.IsActionDown("Horn"), bindings.WasActionPressed("Horn")));
        }
    }

    [Fact]
    public void Each_recording_keeps_its_own_pointer_rule_when_two_games_record_side_by_side()
    {
        var bindings = new InputBindings(new BindingSet("Drive", alwaysActive: true).Action("Horn", new KeyBinding(Key.H)));
        using var tilt = new HeadlessHost();
        using var buttons = new HeadlessHost();
        // The two recordings share one bindings table and differ only in pointerAlways, so a rule
        // kept in common state would make the two positions below agree.
        tilt.Start(scene => InputTapeSystem.Record(scene, bindings, pointerAlways: true));
        buttons.Start(scene => InputTapeSystem.Record(scene, bindings));
        foreach (var host in new[] { tilt, buttons })
        {
            host.Input.ClickAt(new Vector2(100, 100));
            // The steps let the click finish, so that the following move is made with no button
            // held.
            host.Step(3);
            host.Input.MoveMouse(new Vector2(300, 200));
            host.Step();
        }
        // Tilt steering follows the pointer without a button; otherwise it rests where the click left it.
        Assert.Equal(new Vector2(300, 200), tilt.Runtime.Input.MousePosition);
        Assert.Equal(new Vector2(100, 100), buttons.Runtime.Input.MousePosition);
    }
}
