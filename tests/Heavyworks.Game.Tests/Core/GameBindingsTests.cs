/*
 * Checks the default key and gamepad table: which control sets are active in each situation, what
 * held inputs then deliver, and whether the table survives saving and matches its documentation
 * page. Activate picks the sets from machine, regime and panel. The host reads input through the
 * same bindings object that the tests change, so a switch shows in the axes after the next step.
 * HeldControl turns a control into a value from 0 to 1 that rests at 0.5.
 */
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;

namespace Heavyworks.Game.Tests.Core;

public sealed class GameBindingsTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly InputBindings bindings = GameBindings.CreateDefaults();

    /// <summary>
    /// Field initialisers run before this body, so the bindings exist when the system is installed
    /// in the scene.
    /// </summary>
    public GameBindingsTests() => host.Start(scene => InputBindingsSystem.Install(scene, bindings));

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Crosses four machines with both regimes and both panel states, 4 * 2 * 2 = 16 cases.
    /// </summary>
    public static TheoryData<string, bool, bool> Situations()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var machine in new[] { GameBindings.Truck, GameBindings.ConcreteMixer, GameBindings.Excavator, GameBindings.Crane })
        {
            foreach (var operating in new[] { false, true })
            {
                foreach (var panel in new[] { false, true })
                {
                    data.Add(machine, operating, panel);
                }
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Situations))]
    public void No_input_means_two_things_in_any_situation_of_play(string machine, bool operating, bool panelShown)
    {
        GameBindings.Activate(bindings, machine, operating, panelShown);
        // Remembers which control claimed each physical input, across all sets active at once,
        // since two sets can clash even when each is consistent on its own.
        var owner = new Dictionary<PhysicalInput, string>();
        var clashes = new List<string>();
        foreach (var set in bindings.Sets.Where(s => bindings.IsSetActive(s.Name)))
        {
            foreach (var control in set.Controls)
            {
                // One control may list the same input twice; Distinct counts it once.
                foreach (var input in control.Bindings.SelectMany(b => b.Inputs(control.Kind == ControlKind.Axis)).Distinct())
                {
                    // Only a different control name is a clash, so the same control may appear in
                    // two active sets.
                    if (owner.TryGetValue(input, out var other) && other != control.Name)
                    {
                        clashes.Add($"{input}: {other} and {control.Name}");
                    }
                    owner[input] = control.Name;
                }
            }
        }
        Assert.Empty(clashes);
        // The bindings' own conflict search has to agree with the independent count above.
        Assert.Empty(bindings.FindConflicts());
    }

    /// <summary>
    /// The null row means that an operating truck has no set of its own and only the interface set
    /// remains. In the last row a shown panel displaces the crane's controls although the crane is
    /// being operated.
    /// </summary>
    [Theory]
    [InlineData(GameBindings.Crane, true, false, GameBindings.OperateCraneSet)]
    [InlineData(GameBindings.Excavator, true, false, GameBindings.OperateExcavatorSet)]
    [InlineData(GameBindings.ConcreteMixer, true, false, GameBindings.OperateConcreteMixerSet)]
    [InlineData(GameBindings.Truck, true, false, null)]
    [InlineData(GameBindings.Excavator, false, false, GameBindings.DriveExcavatorSet)]
    [InlineData(GameBindings.Crane, false, false, GameBindings.DriveSet)]
    [InlineData(GameBindings.Truck, false, false, GameBindings.DriveSet)]
    [InlineData(GameBindings.Crane, true, true, GameBindings.PanelSet)]
    public void One_machine_set_follows_the_machine_and_its_regime(string machine, bool operating, bool panel, string? expected)
    {
        GameBindings.Activate(bindings, machine, operating, panel);
        Assert.Equal(expected is null ? [GameBindings.UiSet] : [GameBindings.UiSet, expected], bindings.ActiveSets);
    }

    [Fact]
    public void Keys_reach_the_crane_controls_and_let_go_when_the_regime_changes()
    {
        GameBindings.Activate(bindings, GameBindings.Crane, operating: true, panelShown: false);
        var boom = new HeldControl(bindings, GameBindings.CraneBoom);
        var rope = new HeldControl(bindings, GameBindings.CraneRope);
        // The three inputs stay held for the whole test. Only the active set changes, so each
        // difference in the second half comes from the regime.
        host.Input.Hold(Key.D);
        host.Input.Hold(Key.W);
        host.Input.SetGamepadAxis(GamepadAxis.LeftTrigger, 0.8f);
        host.Step();

        Assert.Equal(1f, host.Runtime.Input.GetAxis(GameBindings.CraneHorizontal));
        Assert.Equal(1f, boom.Poll());
        Assert.Equal(0f, rope.Poll());                       // left trigger pays the rope out
        // W is down, but the driving set is inactive, so the throttle must stay at zero.
        Assert.Equal(0f, host.Runtime.Input.GetAxis(GameBindings.Throttle));

        GameBindings.Activate(bindings, GameBindings.Crane, operating: false, panelShown: false);
        // The axes are read again only after a step, which lets the new sets take effect.
        host.Step();

        Assert.Equal(0f, host.Runtime.Input.GetAxis(GameBindings.CraneHorizontal));
        // Back at rest although W is still held, so the boom does not keep moving after the
        // switch.
        Assert.Equal(0.5f, boom.Poll());
        Assert.Equal(1f, host.Runtime.Input.GetAxis(GameBindings.Throttle));   // W now drives
        // The raw trigger value of 0.8 arrives as 0.75, so the axis is rescaled on its way to the
        // game.
        Assert.Equal(0.75f, host.Runtime.Input.GetAxis(GameBindings.Brake), 4); // the same trigger brakes
        Assert.Equal(1f, host.Runtime.Input.GetAxis(GameBindings.Steer));
    }

    [Fact]
    public void The_excavator_travels_and_digs_on_the_axes_its_machine_reads()
    {
        GameBindings.Activate(bindings, GameBindings.Excavator, operating: false, panelShown: false);
        host.Input.Hold(Key.I);
        host.Input.Hold(Key.J);
        host.Step();
        Assert.Equal(1f, host.Runtime.Input.GetAxis(GameBindings.ExcavatorMovingVertical));
        Assert.Equal(-1f, host.Runtime.Input.GetAxis(GameBindings.ExcavatorMovingHorizontal));
        // The excavator has its own driving set, so the ordinary steering axis must stay silent.
        Assert.Equal(0f, host.Runtime.Input.GetAxis(GameBindings.Steer));

        host.Input.ReleaseAll();
        GameBindings.Activate(bindings, GameBindings.Excavator, operating: true, panelShown: false);
        host.Input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        host.Input.SetGamepadAxis(GamepadAxis.RightX, 0.9f);
        host.Step();
        Assert.Equal(0f, host.Runtime.Input.GetAxis(GameBindings.ExcavatorMovingVertical));
        Assert.Equal(-1f, host.Runtime.Input.GetAxis(GameBindings.ExcavatorHorizontal));
        // A stick at 0.9 already counts as fully held here, while the untouched main arm rests at
        // 0.5.
        Assert.Equal(1f, new HeldControl(bindings, GameBindings.ExcavatorBucket).Value);
        Assert.Equal(0.5f, new HeldControl(bindings, GameBindings.ExcavatorMainArm).Value);
    }

    [Fact]
    public void The_whole_default_table_survives_a_round_trip_through_the_settings_file()
    {
        // A fresh random folder keeps parallel or repeated runs from reading each other's
        // settings.
        var folder = Path.Combine(Path.GetTempPath(), "heavyworks-tests", Guid.NewGuid().ToString("N"));
        var log = new MemoryLogSink();
        Log.AddScopedSink(log);
        try
        {
            var file = Path.Combine(folder, UserSettings.DefaultFileName);
            // No file exists yet, so this load yields the defaults and Save writes them out.
            Assert.True(UserSettings.Load(GameBindings.CreateDefaults(), file).Save());
            var back = UserSettings.Load(GameBindings.CreateDefaults(), file);

            // Covers both loads and the save: neither a missing file nor the saved one may cause a
            // log line.
            Assert.Empty(log.Lines);
            Assert.Equal(GameBindings.DescribeDefaults(), GameBindings.Describe(back.Bindings));
            // Compares control by control in order, so a failure names the set and the control
            // that changed.
            Assert.Equal(
                bindings.Sets.SelectMany(s => s.Controls.Select(c => $"{s.Name}.{c.Name}={c.BindingsText}")),
                back.Bindings.Sets.SelectMany(s => s.Controls.Select(c => $"{s.Name}.{c.Name}={c.BindingsText}")));
        }
        finally
        {
            // Removed even when an assertion fails, so the sink does not collect lines from later
            // tests.
            Log.RemoveScopedSink(log);
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void The_committed_controls_page_matches_the_default_table()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Tests run from a build output folder, so this climbs until it meets the solution file.
        // Reaching the root of the drive leaves dir null, which the assertion below reports.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Heavyworks.slnx")))
        {
            dir = dir.Parent;
        }
        Assert.NotNull(dir);
        var page = Path.Combine(dir.FullName, "docs", "controls.md");
        var expected = GameBindings.DescribeDefaults();
        // With this variable set to 1 the run rewrites the page first; otherwise it only compares.
        if (Environment.GetEnvironmentVariable("HEAVYWORKS_WRITE_CONTROLS_PAGE") == "1")
        {
            File.WriteAllText(page, expected);
        }
        Assert.True(File.Exists(page), "docs/controls.md is missing: run the tests with HEAVYWORKS_WRITE_CONTROLS_PAGE=1");
        // Line endings are normalised on the file's side only, so a checkout with CRLF still
        // matches, and the generated text itself has to use plain line feeds.
        Assert.Equal(expected, File.ReadAllText(page).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_page_names_every_control_and_the_machines_virtual_axes()
    {
        var page = GameBindings.DescribeDefaults();
        Assert.Contains("| Throttle | W / Up | Right trigger |", page);
        Assert.Contains("| Steer left | A / Left | Left stick ← |", page);
        Assert.Contains("| Rope down (hook lowers) | Down | Left trigger |", page);
        Assert.Contains("| Pull the pouring lever | L | Pad A |", page);
        Assert.Contains(GameBindings.CraneHorizontal, bindings.FindSet(GameBindings.OperateCraneSet)!.Controls.Select(c => c.Name));
        Assert.Contains(GameBindings.ExcavatorHorizontal, bindings.FindSet(GameBindings.OperateExcavatorSet)!.Controls.Select(c => c.Name));
        // Expects exactly these two axes in this order, so adding an axis to the set fails here as
        // well.
        Assert.Equal(
            [GameBindings.ExcavatorMovingVertical, GameBindings.ExcavatorMovingHorizontal],
            bindings.FindSet(GameBindings.DriveExcavatorSet)!.Controls.Where(c => c.Kind == ControlKind.Axis).Select(c => c.Name));
    }
}
