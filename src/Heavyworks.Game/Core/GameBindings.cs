using System.Text;
using Heavyworks.Engine.Input;

namespace Heavyworks.Game.Core;

/// <summary>
/// The game's keyboard and gamepad controls: one binding set per regime of play, so the same keys can mean
/// different things on different machines without ever meaning two things at once.
/// </summary>
/// <remarks>
/// Active sets: "UI" always; then, by what is on screen, exactly one of "Panel" (a pause, win or lose panel shows),
/// "Drive" (driving a wheeled machine), "Drive.Excavator" (driving the excavator on its tracks),
/// "Operate.Crane", "Operate.Excavator" or "Operate.ConcreteMixer" (the operating regime). <see cref="SetsFor"/>
/// makes that choice. The operating sliders are driven through <see cref="HeldControl"/> on the axes
/// <see cref="CraneBoom"/>, <see cref="CraneTelescope"/>, <see cref="CraneRope"/>, <see cref="ExcavatorMainArm"/>,
/// <see cref="ExcavatorSecondArm"/> and <see cref="ExcavatorBucket"/>: their plus side is the slider's value 1.
/// </remarks>
public static class GameBindings
{
    // Binding sets.
    public const string UiSet = "UI";
    public const string PanelSet = "Panel";
    public const string DriveSet = "Drive";
    public const string DriveExcavatorSet = "Drive.Excavator";
    public const string OperateCraneSet = "Operate.Crane";
    public const string OperateExcavatorSet = "Operate.Excavator";
    public const string OperateConcreteMixerSet = "Operate.ConcreteMixer";
    public const string CardSet = "Card";

    // Machines, by the names of the machine type.
    public const string Truck = "Truck";
    public const string ConcreteMixer = "ConcreteMixer";
    public const string Excavator = "Excavator";
    public const string Crane = "Crane";

    // Always: the HUD's own buttons.
    /// <summary>Pauses; while the pause panel shows, plays on.</summary>
    public const string Pause = "Pause";
    public const string Camera = "Camera";
    public const string Regime = "Regime";
    public const string Horn = "Horn";
    public const string NextSlide = "NextSlide";

    // Panels.
    public const string Restart = "Restart";
    public const string NextLevel = "NextLevel";
    public const string Menu = "Menu";
    public const string SaveReplay = "SaveReplay";

    // Driving.
    /// <summary>Axis 0..1.</summary>
    public const string Throttle = "Throttle";
    /// <summary>Axis 0..1.</summary>
    public const string Brake = "Brake";
    /// <summary>Axis −1 (left) .. 1 (right).</summary>
    public const string Steer = "Steer";
    public const string Handbrake = "Handbrake";
    public const string Boost = "Boost";
    public const string GearForward = "GearForward";
    public const string GearReverse = "GearReverse";

    // Excavator travel (virtual axes of the tracks).
    public const string ExcavatorMovingVertical = "ExcavatorMovingVertical";
    public const string ExcavatorMovingHorizontal = "ExcavatorMovingHorizontal";

    // Crane.
    /// <summary>Tower turning, the virtual axis of the tower joystick.</summary>
    public const string CraneHorizontal = "CraneHorizontal";
    /// <summary>Plus: boom up.</summary>
    public const string CraneBoom = "CraneBoom";
    /// <summary>Plus: sections out.</summary>
    public const string CraneTelescope = "CraneTelescope";
    /// <summary>Plus: rope in, hook up (the rope slider's value 1).</summary>
    public const string CraneRope = "CraneRope";
    public const string Grab = "Grab";

    // Excavator arm.
    /// <summary>Tower turning, the virtual axis of the tower joystick.</summary>
    public const string ExcavatorHorizontal = "ExcavatorHorizontal";
    /// <summary>Plus: towards the main arm's upper limit.</summary>
    public const string ExcavatorMainArm = "ExcavatorMainArm";
    /// <summary>Plus: towards the second arm's upper limit.</summary>
    public const string ExcavatorSecondArm = "ExcavatorSecondArm";
    /// <summary>Plus: towards the bucket's upper limit.</summary>
    public const string ExcavatorBucket = "ExcavatorBucket";

    // Concrete mixer.
    /// <summary>Held: the pouring lever is pulled down.</summary>
    public const string ConcreteLever = "ConcreteLever";

    // The controls card (the next-slide key closes it too).
    public const string CloseCard = "CloseCard";

    /// <summary>What each control does, for the controls page: (set, control, minus side or null for an action, plus side).</summary>
    private static readonly (string Set, string Control, string? Minus, string Plus)[] Labels =
    [
        (UiSet, Pause, null, "Pause / play on"),
        (UiSet, Camera, null, "Next camera view"),
        (UiSet, Regime, null, "Switch between driving and operating"),
        (UiSet, Horn, null, "Horn (hold)"),
        (UiSet, NextSlide, null, "Next mission text"),
        (PanelSet, Restart, null, "Restart the level"),
        (PanelSet, NextLevel, null, "Next level"),
        (PanelSet, Menu, null, "Back to the menu"),
        (PanelSet, SaveReplay, null, "Save a replay of the level (win and lose panels)"),
        (DriveSet, Throttle, null, "Throttle"),
        (DriveSet, Brake, null, "Brake"),
        (DriveSet, Steer, "Steer left", "Steer right"),
        (DriveSet, Handbrake, null, "Handbrake"),
        (DriveSet, Boost, null, "Boost"),
        (DriveSet, GearForward, null, "Gear D (forward)"),
        (DriveSet, GearReverse, null, "Gear R (reverse)"),
        (DriveExcavatorSet, ExcavatorMovingVertical, "Travel back", "Travel forward"),
        (DriveExcavatorSet, ExcavatorMovingHorizontal, "Turn left", "Turn right"),
        (DriveExcavatorSet, Boost, null, "Boost"),
        (DriveExcavatorSet, GearForward, null, "Gear D (forward)"),
        (DriveExcavatorSet, GearReverse, null, "Gear R (reverse)"),
        (OperateCraneSet, CraneHorizontal, "Turn the tower left", "Turn the tower right"),
        (OperateCraneSet, CraneBoom, "Boom down", "Boom up"),
        (OperateCraneSet, CraneTelescope, "Telescope in", "Telescope out"),
        (OperateCraneSet, CraneRope, "Rope down (hook lowers)", "Rope up (hook rises)"),
        (OperateCraneSet, Grab, null, "Grab"),
        (OperateExcavatorSet, ExcavatorHorizontal, "Turn the tower left", "Turn the tower right"),
        (OperateExcavatorSet, ExcavatorMainArm, "Main arm down", "Main arm up"),
        (OperateExcavatorSet, ExcavatorSecondArm, "Second arm down", "Second arm up"),
        (OperateExcavatorSet, ExcavatorBucket, "Bucket down", "Bucket up"),
        (OperateConcreteMixerSet, ConcreteLever, null, "Pull the pouring lever"),
        (CardSet, CloseCard, null, "Close the controls card"),
    ];

    private static readonly (string Set, string Title, string When)[] SetTexts =
    [
        (UiSet, "Always", "Whenever a level is being played."),
        (PanelSet, "Pause, win and lose panels", "While one of these panels shows; the machine controls rest meanwhile."),
        (DriveSet, "Driving the truck, the concrete mixer and the crane", "In the driving regime of the wheeled machines."),
        (DriveExcavatorSet, "Driving the excavator", "In the driving regime of the excavator, which travels on its tracks."),
        (OperateCraneSet, "Operating the crane", "In the operating regime of the crane."),
        (OperateExcavatorSet, "Operating the excavator", "In the operating regime of the excavator."),
        (OperateConcreteMixerSet, "Operating the concrete mixer", "In the operating regime of the concrete mixer."),
        (CardSet, "Controls card", "While a machine's controls card shows (the first time it is operated, or from the pause panel); the machine rests meanwhile, and the next-slide key closes the card too."),
    ];

    /// <summary>A fresh copy of the default table; only the "UI" set is active.</summary>
    public static InputBindings CreateDefaults()
    {
        var ui = new BindingSet(UiSet, alwaysActive: true)
            .Action(Pause, K(Key.Escape), B(GamepadButton.Start))
            .Action(Camera, K(Key.C), B(GamepadButton.RightShoulder))
            .Action(Regime, K(Key.Tab), B(GamepadButton.X))
            .Action(Horn, K(Key.H), B(GamepadButton.Y))
            .Action(NextSlide, K(Key.Enter), B(GamepadButton.DpadRight));

        var panel = new BindingSet(PanelSet)
            .Action(Restart, K(Key.R), B(GamepadButton.Back))
            .Action(NextLevel, K(Key.N), B(GamepadButton.A))
            .Action(Menu, K(Key.M), B(GamepadButton.B))
            .Action(SaveReplay, K(Key.V), B(GamepadButton.DpadLeft));

        var drive = new BindingSet(DriveSet)
            .Axis(Throttle, K(Key.W), K(Key.Up), A(GamepadAxis.RightTrigger))
            .Axis(Brake, K(Key.S), K(Key.Down), A(GamepadAxis.LeftTrigger))
            .Axis(Steer, Keys(Key.A, Key.D), Keys(Key.Left, Key.Right), A(GamepadAxis.LeftX))
            .Action(Handbrake, K(Key.Space), B(GamepadButton.A))
            .Action(Boost, K(Key.LeftShift), B(GamepadButton.LeftShoulder))
            .Action(GearForward, K(Key.E), B(GamepadButton.DpadUp))
            .Action(GearReverse, K(Key.Q), B(GamepadButton.DpadDown));

        var driveExcavator = new BindingSet(DriveExcavatorSet)
            .Axis(ExcavatorMovingVertical, Keys(Key.S, Key.W), Keys(Key.Down, Key.Up), Keys(Key.K, Key.I),
                A(GamepadAxis.LeftY), A(GamepadAxis.RightTrigger), A(GamepadAxis.LeftTrigger, invert: true))
            .Axis(ExcavatorMovingHorizontal, Keys(Key.A, Key.D), Keys(Key.Left, Key.Right), Keys(Key.J, Key.L),
                A(GamepadAxis.LeftX))
            .Action(Boost, K(Key.LeftShift), B(GamepadButton.LeftShoulder))
            .Action(GearForward, K(Key.E), B(GamepadButton.DpadUp))
            .Action(GearReverse, K(Key.Q), B(GamepadButton.DpadDown));

        var crane = new BindingSet(OperateCraneSet)
            .Axis(CraneHorizontal, Keys(Key.A, Key.D), Keys(Key.Left, Key.Right), A(GamepadAxis.LeftX))
            .Axis(CraneBoom, Keys(Key.S, Key.W), A(GamepadAxis.LeftY))
            .Axis(CraneTelescope, Keys(Key.F, Key.R), A(GamepadAxis.RightY))
            .Axis(CraneRope, Keys(Key.Down, Key.Up), A(GamepadAxis.RightTrigger), A(GamepadAxis.LeftTrigger, invert: true))
            .Action(Grab, K(Key.G), B(GamepadButton.B));

        var excavator = new BindingSet(OperateExcavatorSet)
            .Axis(ExcavatorHorizontal, Keys(Key.A, Key.D), A(GamepadAxis.LeftX))
            .Axis(ExcavatorMainArm, Keys(Key.S, Key.W), A(GamepadAxis.LeftY))
            .Axis(ExcavatorSecondArm, Keys(Key.Down, Key.Up), A(GamepadAxis.RightY))
            .Axis(ExcavatorBucket, Keys(Key.Left, Key.Right), A(GamepadAxis.RightX),
                A(GamepadAxis.RightTrigger), A(GamepadAxis.LeftTrigger, invert: true));

        var mixer = new BindingSet(OperateConcreteMixerSet)
            .Action(ConcreteLever, K(Key.L), B(GamepadButton.A));

        var card = new BindingSet(CardSet)
            .Action(CloseCard, K(Key.Space), B(GamepadButton.A));

        return new InputBindings(ui, panel, drive, driveExcavator, crane, excavator, mixer, card);
    }

    /// <summary>
    /// The sets to have active (besides "UI") for a machine ("Truck", "ConcreteMixer", "Excavator", "Crane"), its
    /// regime, and whether a pause, win or lose panel shows. The truck has no operating controls, so operating it
    /// leaves only "UI" on, as the HUD then shows no machine controls either.
    /// </summary>
    public static IReadOnlyList<string> SetsFor(string machine, bool operating, bool panelShown, bool cardShown = false)
    {
        if (cardShown)
        {
            return [CardSet];
        }
        if (panelShown)
        {
            return [PanelSet];
        }
        if (!operating)
        {
            return machine == Excavator ? [DriveExcavatorSet] : [DriveSet];
        }
        return machine switch
        {
            Crane => [OperateCraneSet],
            Excavator => [OperateExcavatorSet],
            ConcreteMixer => [OperateConcreteMixerSet],
            _ => [],
        };
    }

    /// <summary>Makes the table's active sets follow <see cref="SetsFor"/>.</summary>
    public static void Activate(InputBindings bindings, string machine, bool operating, bool panelShown, bool cardShown = false) =>
        bindings.ActivateOnly(SetsFor(machine, operating, panelShown, cardShown));

    /// <summary>
    /// The set a machine's controls card lists for its regime: the operating set of the crane, the excavator and the
    /// mixer, and the driving set otherwise (the truck is only driven).
    /// </summary>
    public static string CardSetFor(string machine, bool operating) =>
        SetsFor(machine, operating, panelShown: false) is [var set] ? set : DriveSet;

    /// <summary>
    /// Whether a machine's card is the one shown by itself the first time: the operating card of a machine that has
    /// operating controls, or the truck's driving card.
    /// </summary>
    public static bool IsFirstTimeCard(string machine, bool operating) =>
        operating ? machine is Crane or Excavator or ConcreteMixer : machine == Truck;

    /// <summary>The controls page (docs/controls.md) for the default table.</summary>
    public static string DescribeDefaults() => Describe(CreateDefaults());

    /// <summary>A controls page in Markdown for a table with the game's sets and controls.</summary>
    public static string Describe(InputBindings bindings)
    {
        var sb = new StringBuilder();
        sb.Append("# Controls\n\n");
        sb.Append("Every on-screen control of the game also answers to the keyboard and to a gamepad. ");
        sb.Append("The keys are grouped by what is on screen, so one key never does two things at once. ");
        sb.Append("Holding a key of an operating slider puts the slider at its end; releasing it lets the slider spring back. ");
        sb.Append("A gamepad stick counts as held once it is pushed past half way; sticks and triggers ignore the first fifth of their travel.\n\n");
        sb.Append("This page is generated from the game's default bindings (`GameBindings.DescribeDefaults()`); a test keeps it up to date.\n");

        foreach (var (setName, title, when) in SetTexts)
        {
            var set = bindings.FindSet(setName) ?? throw new InvalidOperationException($"The table has no set \"{setName}\".");
            sb.Append("\n## ").Append(title).Append("\n\n").Append(when).Append(" (Binding set `").Append(setName).Append("`.)\n\n");
            sb.Append("| Control | Keyboard | Gamepad |\n|---|---|---|\n");
            foreach (var control in set.Controls)
            {
                var label = Array.Find(Labels, l => l.Set == setName && l.Control == control.Name);
                if (label.Plus is null)
                {
                    throw new InvalidOperationException($"The control \"{setName}.{control.Name}\" has no description.");
                }
                if (label.Minus is { } minus)
                {
                    Row(sb, minus, control, -1);
                }
                Row(sb, label.Plus, control, 1);
            }
        }

        sb.Append("\n## Changing the bindings\n\n");
        sb.Append("The bindings are kept in `settings.json` in the game's data folder (next to the saved progress), one line per control, ");
        sb.Append("for example `\"bindings.Drive.Steer\": \"Keys A D, Keys Left Right, Axis LeftX\"`. ");
        sb.Append("A control lists its bindings separated by commas:\n\n");
        sb.Append("- `Key W`: a key;\n");
        sb.Append("- `Keys S W`: a pair of keys, the first for the minus side and the second for the plus side;\n");
        sb.Append("- `Button A`, `Buttons DpadDown DpadUp`: a gamepad button, or a pair;\n");
        sb.Append("- `Axis LeftX`, `Axis LeftTrigger invert`, `Axis RightY dead 0.1`: a stick or trigger, optionally turned round and with its own dead zone (0.2 unless given);\n");
        sb.Append("- `none`: nothing.\n\n");
        sb.Append("Key names: ").Append(string.Join(", ", Enum.GetNames<Key>().Where(n => n != nameof(Key.None)))).Append(" (D0–D9 are the digit keys).\n\n");
        sb.Append("Gamepad buttons: ").Append(string.Join(", ", Enum.GetNames<GamepadButton>())).Append(".\n\n");
        sb.Append("Gamepad axes: ").Append(string.Join(", ", Enum.GetNames<GamepadAxis>())).Append(" (sticks read up and right as plus; triggers read 0 to 1).\n\n");
        sb.Append("An entry that cannot be read is replaced by its default, with a warning in the log; an entry for a control the game does not know is ignored ");
        sb.Append("and dropped at the next save. Keys bound twice within what is active together are kept, with a warning.\n");
        return sb.ToString();
    }

    private static void Row(StringBuilder sb, string label, BoundControl control, int direction) =>
        sb.Append("| ").Append(label)
            .Append(" | ").Append(BindingDisplay.Describe(control, direction, gamepad: false))
            .Append(" | ").Append(BindingDisplay.Describe(control, direction, gamepad: true))
            .Append(" |\n");

    private static KeyBinding K(Key key) => new(key);

    private static KeyBinding Keys(Key minus, Key plus) => new(plus, minus);

    private static GamepadButtonBinding B(GamepadButton button) => new(button);

    private static GamepadAxisBinding A(GamepadAxis axis, bool invert = false) => new(axis, invert: invert);
}
