using System.Globalization;

namespace Heavyworks.Engine.Input;

/// <summary>
/// One physical input bound to a named action or axis: a key (or a pair of keys), a gamepad button (or a pair), or a
/// gamepad axis. It reads as a value −1..1 (an axis) and as held towards the plus or the minus side (an action, or a
/// self-centring control).
/// </summary>
/// <remarks>
/// Text form (what the settings file holds), keywords and names case-insensitive:
/// <c>Key W</c>; <c>Keys S W</c> (minus key, then plus key); <c>Button A</c>; <c>Buttons DpadDown DpadUp</c>;
/// <c>Axis LeftX</c>, with optional <c>dead 0.1</c> and <c>invert</c> after it.
/// </remarks>
public abstract record Binding
{
    /// <summary>How far a gamepad axis must travel (before its dead zone is taken off) to count as held.</summary>
    public const float HeldTravel = 0.5f;

    public const float DefaultDeadZone = 0.2f;

    /// <summary>This binding's value in a frame's state, −1..1 (0 when a gamepad binding has no pad).</summary>
    public abstract float Read(InputState state);

    /// <summary>Whether the binding is held towards the plus side (direction &gt; 0) or the minus side (&lt; 0).</summary>
    public abstract bool IsHeld(InputState state, int direction);

    /// <summary>The physical inputs this binding takes up, for the conflict check.</summary>
    public abstract IEnumerable<PhysicalInput> Inputs(bool asAxis);

    /// <summary>
    /// Takes the dead zone off a raw axis value and rescales what is left, so the output rises continuously from 0
    /// at the edge of the dead zone to 1 at full travel.
    /// </summary>
    public static float ApplyDeadZone(float raw, float deadZone)
    {
        if (!float.IsFinite(raw))
        {
            return 0f;
        }
        raw = Math.Clamp(raw, -1f, 1f);
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        float m = MathF.Abs(raw);
        if (m <= dz)
        {
            return 0f;
        }
        return MathF.CopySign(Math.Min((m - dz) / (1f - dz), 1f), raw);
    }

    /// <summary>Reads the text form; throws <see cref="FormatException"/> when it is not one.</summary>
    public static Binding Parse(string text) =>
        TryParse(text, out var b, out var error) ? b : throw new FormatException(error);

    public static bool TryParse(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Binding? binding, out string error)
    {
        binding = null;
        error = "";
        var parts = (text ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            error = "an empty binding";
            return false;
        }
        var kind = parts[0].ToLowerInvariant();
        switch (kind)
        {
            case "key" when parts.Length == 2:
                if (TryName(parts[1], out Key k, out error) && k != Key.None)
                {
                    binding = new KeyBinding(k);
                    return true;
                }
                error = error.Length > 0 ? error : "a key binding needs a key";
                return false;
            case "keys" when parts.Length == 3:
                if (TryName(parts[1], out Key minus, out error) && TryName(parts[2], out Key plus, out error)
                    && minus != Key.None && plus != Key.None && minus != plus)
                {
                    binding = new KeyBinding(plus, minus);
                    return true;
                }
                error = error.Length > 0 ? error : "a key pair needs two different keys";
                return false;
            case "button" when parts.Length == 2:
                if (TryName(parts[1], out GamepadButton b, out error))
                {
                    binding = new GamepadButtonBinding(b);
                    return true;
                }
                return false;
            case "buttons" when parts.Length == 3:
                if (TryName(parts[1], out GamepadButton bMinus, out error) && TryName(parts[2], out GamepadButton bPlus, out error))
                {
                    if (bMinus == bPlus)
                    {
                        error = "a button pair needs two different buttons";
                        return false;
                    }
                    binding = new GamepadButtonBinding(bPlus, bMinus);
                    return true;
                }
                return false;
            case "axis" when parts.Length >= 2:
                return TryParseAxis(parts, out binding, out error);
            default:
                error = $"\"{text}\" is not a binding";
                return false;
        }
    }

    private static bool TryParseAxis(string[] parts, out Binding? binding, out string error)
    {
        binding = null;
        if (!TryName(parts[1], out GamepadAxis axis, out error))
        {
            return false;
        }
        float dead = DefaultDeadZone;
        bool invert = false;
        for (int i = 2; i < parts.Length; i++)
        {
            var word = parts[i].ToLowerInvariant();
            if (word == "invert")
            {
                invert = true;
            }
            else if (word == "dead" && i + 1 < parts.Length
                     && float.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out dead)
                     && dead is >= 0f and < 1f)
            {
                i++;
            }
            else
            {
                error = $"\"{string.Join(' ', parts)}\" is not an axis binding (expected \"Axis NAME [dead 0..1] [invert]\")";
                return false;
            }
        }
        binding = new GamepadAxisBinding(axis, dead, invert);
        return true;
    }

    private static bool TryName<T>(string text, out T value, out string error)
        where T : struct, Enum
    {
        // Names only: Enum.TryParse also takes numbers, which would make "Key 5" some unrelated key.
        if (text.Length > 0 && !char.IsDigit(text[0]) && text[0] != '-'
            && Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value))
        {
            error = "";
            return true;
        }
        value = default;
        error = $"\"{text}\" is not a {typeof(T).Name}";
        return false;
    }

    /// <summary>Whether a gamepad axis rests at 0 and travels only to +1 (the triggers).</summary>
    public static bool IsOneSided(GamepadAxis axis) => axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
}

/// <summary>A key, or a pair of keys: the plus key gives +1, the minus key −1, both together 0.</summary>
public sealed record KeyBinding : Binding
{
    public KeyBinding(Key plus, Key minus = Key.None)
    {
        if (plus == Key.None || !Enum.IsDefined(plus) || !Enum.IsDefined(minus) || plus == minus)
        {
            throw new ArgumentException("A key binding needs a key, and a pair needs two different keys.");
        }
        Plus = plus;
        Minus = minus;
    }

    public Key Plus { get; }

    /// <summary><see cref="Key.None"/> for a single key.</summary>
    public Key Minus { get; }

    public override float Read(InputState state) =>
        (state.Keys[(int)Plus] ? 1f : 0f) - (Minus != Key.None && state.Keys[(int)Minus] ? 1f : 0f);

    public override bool IsHeld(InputState state, int direction) =>
        direction > 0 ? state.Keys[(int)Plus] : direction < 0 && Minus != Key.None && state.Keys[(int)Minus];

    public override IEnumerable<PhysicalInput> Inputs(bool asAxis)
    {
        yield return PhysicalInput.OfKey(Plus);
        if (Minus != Key.None)
        {
            yield return PhysicalInput.OfKey(Minus);
        }
    }

    public override string ToString() => Minus == Key.None ? $"Key {Plus}" : $"Keys {Minus} {Plus}";
}

/// <summary>A gamepad button, or a pair of them (the plus button gives +1, the minus one −1).</summary>
public sealed record GamepadButtonBinding : Binding
{
    public GamepadButtonBinding(GamepadButton plus, GamepadButton? minus = null)
    {
        if (!Enum.IsDefined(plus) || (minus is { } m && (!Enum.IsDefined(m) || m == plus)))
        {
            throw new ArgumentException("A button pair needs two different buttons.");
        }
        Plus = plus;
        Minus = minus;
    }

    public GamepadButton Plus { get; }

    public GamepadButton? Minus { get; }

    public override float Read(InputState state)
    {
        if (!state.GamepadConnected)
        {
            return 0f;
        }
        return (state.GamepadButtons[(int)Plus] ? 1f : 0f) - (Minus is { } m && state.GamepadButtons[(int)m] ? 1f : 0f);
    }

    public override bool IsHeld(InputState state, int direction)
    {
        if (!state.GamepadConnected)
        {
            return false;
        }
        return direction > 0 ? state.GamepadButtons[(int)Plus]
            : direction < 0 && Minus is { } m && state.GamepadButtons[(int)m];
    }

    public override IEnumerable<PhysicalInput> Inputs(bool asAxis)
    {
        yield return PhysicalInput.OfButton(Plus);
        if (Minus is { } m)
        {
            yield return PhysicalInput.OfButton(m);
        }
    }

    public override string ToString() => Minus is { } m ? $"Buttons {m} {Plus}" : $"Button {Plus}";
}

/// <summary>
/// A gamepad axis: sticks (−1..1, up and right positive) and triggers (0..1). Inside the dead zone it reads 0; past it
/// the rest of the travel is rescaled to 0..1. Inverted, it reads the other way round.
/// </summary>
public sealed record GamepadAxisBinding : Binding
{
    public GamepadAxisBinding(GamepadAxis axis, float deadZone = DefaultDeadZone, bool invert = false)
    {
        if (!Enum.IsDefined(axis) || !float.IsFinite(deadZone) || deadZone < 0f || deadZone >= 1f)
        {
            throw new ArgumentException("An axis binding needs a gamepad axis and a dead zone in 0..1.");
        }
        Axis = axis;
        DeadZone = deadZone;
        Invert = invert;
    }

    public GamepadAxis Axis { get; }

    public float DeadZone { get; }

    public bool Invert { get; }

    public override float Read(InputState state)
    {
        if (!state.GamepadConnected)
        {
            return 0f;
        }
        float raw = state.GamepadAxes[(int)Axis];
        return ApplyDeadZone(Invert ? -raw : raw, DeadZone);
    }

    public override bool IsHeld(InputState state, int direction)
    {
        if (!state.GamepadConnected || direction == 0)
        {
            return false;
        }
        float raw = state.GamepadAxes[(int)Axis];
        if (!float.IsFinite(raw))
        {
            return false;
        }
        float towards = (Invert ? -raw : raw) * Math.Sign(direction);
        return towards >= HeldTravel && towards > DeadZone;
    }

    public override IEnumerable<PhysicalInput> Inputs(bool asAxis)
    {
        // An action takes only the side it reads as held; an axis takes every side the stick can travel to.
        if (!asAxis || IsOneSided(Axis))
        {
            yield return PhysicalInput.OfAxis(Axis, Invert && !IsOneSided(Axis) ? -1 : 1);
            yield break;
        }
        yield return PhysicalInput.OfAxis(Axis, 1);
        yield return PhysicalInput.OfAxis(Axis, -1);
    }

    public override string ToString()
    {
        var text = $"Axis {Axis}";
        if (DeadZone != DefaultDeadZone)
        {
            text += " dead " + DeadZone.ToString("0.###", CultureInfo.InvariantCulture);
        }
        return Invert ? text + " invert" : text;
    }
}

public enum PhysicalInputKind
{
    Key,
    GamepadButton,
    GamepadAxis,
}

/// <summary>One key, one pad button, or one side of one pad axis (+1 or −1 of its raw travel).</summary>
public readonly record struct PhysicalInput(PhysicalInputKind Kind, int Code, int Side)
{
    public static PhysicalInput OfKey(Key k) => new(PhysicalInputKind.Key, (int)k, 0);

    public static PhysicalInput OfButton(GamepadButton b) => new(PhysicalInputKind.GamepadButton, (int)b, 0);

    public static PhysicalInput OfAxis(GamepadAxis a, int side) => new(PhysicalInputKind.GamepadAxis, (int)a, Math.Sign(side));

    public override string ToString() => Kind switch
    {
        PhysicalInputKind.Key => BindingDisplay.KeyName((Key)Code),
        PhysicalInputKind.GamepadButton => BindingDisplay.ButtonName((GamepadButton)Code),
        _ => BindingDisplay.AxisName((GamepadAxis)Code, Side),
    };
}
