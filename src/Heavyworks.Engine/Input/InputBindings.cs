using Heavyworks.Engine.Services;

namespace Heavyworks.Engine.Input;

public enum ControlKind
{
    /// <summary>A button: down, pressed, released.</summary>
    Action,

    /// <summary>A value −1..1, written each frame into the engine's virtual axis of the same name.</summary>
    Axis,
}

/// <summary>A named action or axis of a binding set, with the physical inputs bound to it.</summary>
public sealed class BoundControl
{
    internal BoundControl(string name, ControlKind kind, IEnumerable<Binding> bindings)
    {
        Name = name;
        Kind = kind;
        Items = Checked(bindings);
    }

    public string Name { get; }

    public ControlKind Kind { get; }

    public IReadOnlyList<Binding> Bindings => Items;

    /// <summary>The bindings as an array, so the per-frame reads walk them without an enumerator.</summary>
    internal Binding[] Items { get; set; }

    /// <summary>Place of the control in its table's list of all controls (every set, in table order).</summary>
    internal int Index { get; set; }

    /// <summary>The bindings in their text form, joined by ", " ("none" when nothing is bound).</summary>
    public string BindingsText => Items.Length == 0 ? BindingSet.NoBindings : string.Join(", ", (object[])Items);

    internal static Binding[] Checked(IEnumerable<Binding> bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Binding[] items = [.. bindings];
        if (Array.IndexOf(items, null) >= 0)
        {
            throw new ArgumentException("A control cannot be bound to null.", nameof(bindings));
        }
        return items;
    }
}

/// <summary>
/// A group of actions and axes that are active together, such as the driving controls or the crane's operating
/// controls. Names inside one set are unique. An always-active set (the user interface's) is never switched off.
/// </summary>
public sealed class BindingSet
{
    /// <summary>The text form of a control bound to nothing.</summary>
    public const string NoBindings = "none";

    private readonly List<BoundControl> controls = [];

    public BindingSet(string name, bool alwaysActive = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        AlwaysActive = alwaysActive;
    }

    public string Name { get; }

    public bool AlwaysActive { get; }

    public IReadOnlyList<BoundControl> Controls => controls;

    internal InputBindings? Owner { get; set; }

    internal bool Active { get; set; }

    public BindingSet Action(string name, params Binding[] bindings) => Add(name, ControlKind.Action, bindings);

    public BindingSet Axis(string name, params Binding[] bindings) => Add(name, ControlKind.Axis, bindings);

    public BoundControl? Find(string name)
    {
        foreach (var c in controls)
        {
            if (c.Name == name)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>Replaces what a control of this set is bound to.</summary>
    public void Rebind(string control, IEnumerable<Binding> bindings)
    {
        var c = Find(control) ?? throw new ArgumentException($"The set \"{Name}\" has no control \"{control}\".", nameof(control));
        c.Items = BoundControl.Checked(bindings);
    }

    private BindingSet Add(string name, ControlKind kind, Binding[] bindings)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (Find(name) is not null)
        {
            throw new ArgumentException($"The set \"{Name}\" already has a control \"{name}\".", nameof(name));
        }
        Owner?.CheckKind(name, kind);
        controls.Add(new BoundControl(name, kind, bindings));
        Owner?.Reindex();
        return this;
    }

    internal BindingSet Copy()
    {
        var copy = new BindingSet(Name, AlwaysActive);
        foreach (var c in controls)
        {
            copy.controls.Add(new BoundControl(c.Name, c.Kind, c.Items));
        }
        return copy;
    }
}

/// <summary>Two controls that can be active together and share a physical input.</summary>
public readonly record struct BindingConflict(string SetA, string ControlA, string SetB, string ControlB, PhysicalInput Input)
{
    public override string ToString() =>
        $"{Input} is bound to both \"{SetA}.{ControlA}\" and \"{SetB}.{ControlB}\"";
}

/// <summary>
/// The table of named actions and axes, grouped in binding sets of which some are active at a time. Actions read as
/// buttons; axes read −1..1 and, through <see cref="WriteVirtualAxes"/> (the <see cref="InputBindingsSystem"/> calls
/// it each frame), feed the engine's virtual axes of the same names alongside on-screen joysticks.
/// </summary>
/// <remarks>
/// Several bindings of one control, and the same control name in several active sets, combine: an action is down
/// while any of its bindings is held; an axis takes the value of largest magnitude (the first listed at a tie).
/// A name is an action or an axis throughout the table, never both.
/// </remarks>
public sealed class InputBindings
{
    /// <summary>The feed name under which the bindings write the engine's virtual axes.</summary>
    public const string VirtualAxisFeed = "bindings";

    private readonly List<BindingSet> sets = [];
    private readonly Dictionary<string, List<BoundControl>> activeByName = new(StringComparer.Ordinal);
    private readonly List<string> axisNames = [];
    private readonly List<BoundControl> allControls = [];
    private int[] tapeNow = [];
    private int[] tapeBefore = [];
    private bool tapeSuspended;

    public InputBindings(params IEnumerable<BindingSet> sets)
    {
        foreach (var s in sets)
        {
            AddSet(s);
        }
    }

    public IReadOnlyList<BindingSet> Sets => sets;

    /// <summary>
    /// The input the table reads: the runtime's of the scene it was last installed in (<see cref="InputBindingsSystem"/>),
    /// or input of its own where nothing is held until then. Every per-step read of keys, buttons and sticks the
    /// game does goes through here.
    /// </summary>
    public FrameInput Input { get; set; } = new();

    /// <summary>
    /// While this answers true (something on screen, such as a full-screen advertisement, owns the keys and pads), the
    /// table answers as if nothing were held: no action is down or pressed and every axis reads 0.
    /// </summary>
    public Func<bool>? SuspendedWhile { get; set; }

    /// <summary>True while <see cref="SuspendedWhile"/> holds.</summary>
    /// <remarks>While <see cref="Taped"/> it is the answer taken at the frame's start, the same all frame long.</remarks>
    public bool IsSuspended => Taped ? tapeSuspended : SuspendedWhile?.Invoke() ?? false;

    /// <summary>Every axis name of the table, in the order first declared.</summary>
    public IReadOnlyList<string> AxisNames => axisNames;

    /// <summary>The names of the sets active now (always-active ones included), in table order.</summary>
    public IReadOnlyList<string> ActiveSets => [.. sets.Where(s => s.Active).Select(s => s.Name)];

    /// <summary>Adds a set; an always-active set is active at once, any other starts inactive.</summary>
    public BindingSet AddSet(BindingSet set)
    {
        ArgumentNullException.ThrowIfNull(set);
        if (set.Owner is not null)
        {
            throw new ArgumentException($"The set \"{set.Name}\" already belongs to a table.", nameof(set));
        }
        if (FindSet(set.Name) is not null)
        {
            throw new ArgumentException($"The table already has a set \"{set.Name}\".", nameof(set));
        }
        foreach (var c in set.Controls)
        {
            CheckKind(c.Name, c.Kind);
        }
        set.Owner = this;
        set.Active = set.AlwaysActive;
        sets.Add(set);
        Reindex();
        return set;
    }

    public BindingSet? FindSet(string name)
    {
        foreach (var s in sets)
        {
            if (s.Name == name)
            {
                return s;
            }
        }
        return null;
    }

    /// <summary>The control of that name in that set, or null.</summary>
    public BoundControl? Find(string set, string control) => FindSet(set)?.Find(control);

    public bool IsSetActive(string set) => FindSet(set)?.Active ?? false;

    /// <summary>
    /// Switches a set on or off. Its axes let go of the virtual axes at once when it goes off.
    /// Always-active sets cannot be switched off.
    /// </summary>
    public void SetActive(string set, bool active)
    {
        var s = FindSet(set) ?? throw new ArgumentException($"The table has no set \"{set}\".", nameof(set));
        if (s.AlwaysActive || s.Active == active)
        {
            return;
        }
        s.Active = active;
        Reindex();
        WriteVirtualAxes();
    }

    /// <summary>Makes exactly these sets active, besides the always-active ones.</summary>
    public void ActivateOnly(params IEnumerable<string> names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        foreach (var n in wanted)
        {
            if (FindSet(n) is null)
            {
                throw new ArgumentException($"The table has no set \"{n}\".", nameof(names));
            }
        }
        bool changed = false;
        foreach (var s in sets)
        {
            bool on = s.AlwaysActive || wanted.Contains(s.Name);
            changed |= s.Active != on;
            s.Active = on;
        }
        if (changed)
        {
            Reindex();
            WriteVirtualAxes();
        }
    }

    /// <summary>How many controls the table has in all its sets: the width of one frame of <see cref="TakeControls"/>.</summary>
    public int ControlCount => allControls.Count;

    /// <summary>"set.control" of every control, in the order of a frame of <see cref="TakeControls"/>.</summary>
    public IReadOnlyList<string> ControlNames => [.. allControls.Select(c => $"{OwnerName(c)}.{c.Name}")];

    /// <summary>
    /// True while the table answers from the control values of <see cref="TakeControls"/> or <see cref="GiveControls"/>
    /// instead of reading the keys and pads each time: recorded play and replays.
    /// </summary>
    public bool Taped { get; private set; }

    /// <summary>
    /// Reads this frame's value of every control from the keys and pads (one <see cref="PackControl"/> value each, in
    /// <see cref="ControlNames"/> order, axes rounded to 1/127) into <paramref name="into"/>, and from now on answers
    /// from those values, so the frame plays the same when the values are given back by <see cref="GiveControls"/>.
    /// Whether the table is suspended is asked once here and holds for the frame.
    /// </summary>
    public void TakeControls(Span<int> into)
    {
        bool suspended = SuspendedWhile?.Invoke() ?? false;
        NextTapeFrame();
        tapeSuspended = suspended;
        var state = Input.Current;
        for (int i = 0; i < allControls.Count; i++)
        {
            var c = allControls[i];
            float best = 0f;
            bool plus = false;
            bool minus = false;
            foreach (var b in c.Items)
            {
                float v = b.Read(state);
                if (MathF.Abs(v) > MathF.Abs(best))
                {
                    best = v;
                }
                plus |= b.IsHeld(state, 1);
                minus |= c.Kind == ControlKind.Axis && b.IsHeld(state, -1);
            }
            tapeNow[i] = PackControl(c.Kind == ControlKind.Axis ? best : 0f, plus, minus);
        }
        tapeNow.AsSpan(0, Math.Min(into.Length, tapeNow.Length)).CopyTo(into);
    }

    /// <summary>
    /// Answers this frame from control values taken earlier by <see cref="TakeControls"/> (a replay), suspended or not
    /// as <see cref="IsSuspended"/> was then.
    /// </summary>
    public void GiveControls(ReadOnlySpan<int> values, bool suspended)
    {
        NextTapeFrame();
        tapeSuspended = suspended;
        Array.Clear(tapeNow);
        values[..Math.Min(values.Length, tapeNow.Length)].CopyTo(tapeNow);
    }

    /// <summary>Goes back to reading the keys and pads at every question.</summary>
    public void StopTaping()
    {
        Taped = false;
        Array.Clear(tapeNow);
        Array.Clear(tapeBefore);
    }

    /// <summary>One control's frame: its axis value in 1/127 steps, whether it is held to the plus and the minus side.</summary>
    public static int PackControl(float value, bool plus, bool minus) =>
        ((int)MathF.Round(Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f) * 127f) & 0xFF) | (plus ? 0x100 : 0) | (minus ? 0x200 : 0);

    /// <summary>The axis value of a packed control.</summary>
    public static float ControlValue(int packed) => (sbyte)(packed & 0xFF) / 127f;

        /// <summary>True while any binding of the action, in an active set, is held.</summary>
    public bool IsActionDown(string action) => IsActionDown(action, Input.Current);

    /// <summary>
    /// True in the frame the action went down (it was up in the frame before), unless that frame's presses were used
    /// up (<see cref="Input.PressesUsedUp"/>).
    /// </summary>
    public bool WasActionPressed(string action) =>
        !Input.PressesUsedUp && IsActionDown(action, Input.Current) && !IsActionDown(action, Input.Previous);

    /// <summary>True in the frame the action went up.</summary>
    public bool WasActionReleased(string action) => !IsActionDown(action, Input.Current) && IsActionDown(action, Input.Previous);

    /// <summary>The axis's value from its bindings in the active sets, −1..1; 0 when no active set binds it.</summary>
    /// <remarks>This is the bindings' own value; <see cref="Input.GetAxis"/> gives it combined with on-screen joysticks.</remarks>
    public float GetBoundAxis(string axis) => GetBoundAxis(axis, Input.Current);

    /// <summary>Whether any binding of the axis, in an active set, is held towards the plus (&gt; 0) or minus (&lt; 0) side.</summary>
    public bool IsAxisHeld(string axis, int direction) => IsHeld(axis, ControlKind.Axis, Input.Current, direction);

    public bool IsActionDown(string action, InputState state) => IsHeld(action, ControlKind.Action, state, 1);

    public float GetBoundAxis(string axis, InputState state)
    {
        if (!activeByName.TryGetValue(axis, out var list) || IsSuspended)
        {
            return 0f;
        }
        float best = 0f;
        var taped = TapedFrame(state);
        foreach (var c in list)
        {
            if (c.Kind != ControlKind.Axis)
            {
                continue;
            }
            if (taped is not null)
            {
                float t = c.Index < taped.Length ? ControlValue(taped[c.Index]) : 0f;
                if (MathF.Abs(t) > MathF.Abs(best))
                {
                    best = t;
                }
                continue;
            }
            foreach (var b in c.Items)
            {
                float v = b.Read(state);
                if (MathF.Abs(v) > MathF.Abs(best))
                {
                    best = v;
                }
            }
        }
        return best;
    }

    /// <summary>
    /// Writes every axis of the table into the engine's virtual axis of its name, under <see cref="VirtualAxisFeed"/>:
    /// its bound value while an active set binds it, else 0 (which leaves the axis to its other feeds).
    /// </summary>
    public void WriteVirtualAxes()
    {
        var state = Input.Current;
        foreach (var name in axisNames)
        {
            Input.SetVirtualAxis(name, VirtualAxisFeed, GetBoundAxis(name, state));
        }
    }

    /// <summary>Lets go of every virtual axis this table feeds.</summary>
    public void ReleaseVirtualAxes()
    {
        foreach (var name in axisNames)
        {
            Input.SetVirtualAxis(name, VirtualAxisFeed, 0f);
        }
    }

    /// <summary>
    /// Physical inputs shared by two different controls that can be active together: inside one set, or between an
    /// always-active set and any other. Sets that are never active together are the game's to keep apart.
    /// </summary>
    public IReadOnlyList<BindingConflict> FindConflicts()
    {
        var found = new List<BindingConflict>();
        foreach (var s in sets)
        {
            Check([s], found);
            if (!s.AlwaysActive)
            {
                foreach (var always in sets.Where(x => x.AlwaysActive))
                {
                    Check([always, s], found, crossOnly: true);
                }
            }
        }
        for (int i = 0; i < sets.Count; i++)
        {
            for (int j = i + 1; j < sets.Count; j++)
            {
                if (sets[i].AlwaysActive && sets[j].AlwaysActive)
                {
                    Check([sets[i], sets[j]], found, crossOnly: true);
                }
            }
        }
        return found;
    }

    /// <summary>Writes a warning line for every conflict (bindings edited by hand, say); returns how many there were.</summary>
    public int WarnConflicts(string where)
    {
        var conflicts = FindConflicts();
        foreach (var c in conflicts)
        {
            Log.Warning($"{where}: {c}");
        }
        return conflicts.Count;
    }

    /// <summary>A deep copy: the same sets and bindings, the same active sets.</summary>
    public InputBindings Clone()
    {
        var copy = new InputBindings();
        foreach (var s in sets)
        {
            var c = copy.AddSet(s.Copy());
            c.Active = s.Active;
        }
        copy.Reindex();
        return copy;
    }

    internal void CheckKind(string name, ControlKind kind)
    {
        foreach (var s in sets)
        {
            if (s.Find(name) is { } other && other.Kind != kind)
            {
                throw new ArgumentException($"\"{name}\" is an {other.Kind.ToString().ToLowerInvariant()} in the set \"{s.Name}\".", nameof(name));
            }
        }
    }

    internal void Reindex()
    {
        activeByName.Clear();
        axisNames.Clear();
        allControls.Clear();
        foreach (var s in sets)
        {
            foreach (var c in s.Controls)
            {
                c.Index = allControls.Count;
                allControls.Add(c);
                if (c.Kind == ControlKind.Axis && !axisNames.Contains(c.Name))
                {
                    axisNames.Add(c.Name);
                }
                if (!s.Active)
                {
                    continue;
                }
                if (!activeByName.TryGetValue(c.Name, out var list))
                {
                    list = [];
                    activeByName[c.Name] = list;
                }
                list.Add(c);
            }
        }
    }

    private string OwnerName(BoundControl c)
    {
        foreach (var s in sets)
        {
            if (s.Controls.Contains(c))
            {
                return s.Name;
            }
        }
        return "";
    }

    /// <summary>The taped frame that stands for <paramref name="state"/>, or null when the keys themselves answer.</summary>
    private int[]? TapedFrame(InputState state) =>
        !Taped ? null : ReferenceEquals(state, Input.Current) ? tapeNow : ReferenceEquals(state, Input.Previous) ? tapeBefore : null;

    private void NextTapeFrame()
    {
        if (tapeNow.Length != allControls.Count)
        {
            Array.Resize(ref tapeNow, allControls.Count);
            Array.Resize(ref tapeBefore, allControls.Count);
        }
        if (Taped)
        {
            (tapeBefore, tapeNow) = (tapeNow, tapeBefore);
        }
        else
        {
            Array.Clear(tapeBefore);
        }
        Taped = true;
    }

    private bool IsHeld(string name, ControlKind kind, InputState state, int direction)
    {
        if (!activeByName.TryGetValue(name, out var list) || IsSuspended)
        {
            return false;
        }
        var taped = TapedFrame(state);
        foreach (var c in list)
        {
            if (c.Kind != kind)
            {
                continue;
            }
            if (taped is not null)
            {
                if (c.Index < taped.Length && (taped[c.Index] & (direction > 0 ? 0x100 : direction < 0 ? 0x200 : 0)) != 0)
                {
                    return true;
                }
                continue;
            }
            foreach (var b in c.Items)
            {
                if (b.IsHeld(state, direction))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private static void Check(BindingSet[] group, List<BindingConflict> found, bool crossOnly = false)
    {
        var seen = new Dictionary<PhysicalInput, (string Set, string Control)>();
        foreach (var s in group)
        {
            foreach (var c in s.Controls)
            {
                foreach (var input in c.Bindings.SelectMany(b => b.Inputs(c.Kind == ControlKind.Axis)).Distinct())
                {
                    if (seen.TryGetValue(input, out var first))
                    {
                        bool sameControl = first.Control == c.Name;
                        bool cross = first.Set != s.Name;
                        if (!sameControl && (!crossOnly || cross))
                        {
                            found.Add(new BindingConflict(first.Set, first.Control, s.Name, c.Name, input));
                        }
                    }
                    else
                    {
                        seen[input] = (s.Name, c.Name);
                    }
                }
            }
        }
    }
}

/// <summary>
/// Feeds a binding table's axes into the engine's virtual axes right after each frame's input is read, so machine
/// controllers read keys, sticks and on-screen joysticks through <see cref="Input.GetAxis"/> alike.
/// When the scene ends it lets go of those axes.
/// </summary>
public sealed class InputBindingsSystem : ISceneSystem
{
    public InputBindingsSystem(InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        Bindings = bindings;
    }

    public InputBindings Bindings { get; }

    /// <summary>Adds a system for the bindings to the scene and returns it.</summary>
    public static InputBindingsSystem Install(Scene scene, InputBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var system = new InputBindingsSystem(bindings);
        bindings.Input = scene.Runtime.Input;
        scene.AddSystem(system);
        return system;
    }

    /// <summary>The bindings fed into the scene, or null when the scene has none.</summary>
    public static InputBindings? Of(Scene? scene) => scene?.GetSystem<InputBindingsSystem>()?.Bindings;

    public void OnInput() => Bindings.WriteVirtualAxes();

    public void Dispose() => Bindings.ReleaseVirtualAxes();
}
