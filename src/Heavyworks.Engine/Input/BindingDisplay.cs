namespace Heavyworks.Engine.Input;

/// <summary>
/// Bindings as the player reads them, for the settings screen and the controls page: "W / Up / Left stick ↑".
/// </summary>
public static class BindingDisplay
{
    /// <summary>Between alternatives of one control.</summary>
    public const string Separator = " / ";

    public static string KeyName(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Escape => "Esc",
        Key.Minus => "-",
        Key.Equal => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => key.ToString(),
    };

    public static string ButtonName(GamepadButton button) => button switch
    {
        GamepadButton.A => "Pad A",
        GamepadButton.B => "Pad B",
        GamepadButton.X => "Pad X",
        GamepadButton.Y => "Pad Y",
        GamepadButton.LeftShoulder => "Left bumper",
        GamepadButton.RightShoulder => "Right bumper",
        GamepadButton.Back => "Pad Back",
        GamepadButton.Start => "Pad Start",
        GamepadButton.LeftStick => "Left stick press",
        GamepadButton.RightStick => "Right stick press",
        GamepadButton.DpadUp => "D-pad ↑",
        GamepadButton.DpadDown => "D-pad ↓",
        GamepadButton.DpadLeft => "D-pad ←",
        GamepadButton.DpadRight => "D-pad →",
        _ => button.ToString(),
    };

    /// <summary>One side of a pad axis: "Left stick ←", "Right stick ↑"; a trigger is named by itself.</summary>
    public static string AxisName(GamepadAxis axis, int side) => axis switch
    {
        GamepadAxis.LeftX => side < 0 ? "Left stick ←" : "Left stick →",
        GamepadAxis.LeftY => side < 0 ? "Left stick ↓" : "Left stick ↑",
        GamepadAxis.RightX => side < 0 ? "Right stick ←" : "Right stick →",
        GamepadAxis.RightY => side < 0 ? "Right stick ↓" : "Right stick ↑",
        GamepadAxis.LeftTrigger => "Left trigger",
        GamepadAxis.RightTrigger => "Right trigger",
        _ => axis.ToString(),
    };

    /// <summary>
    /// What of a binding moves its control towards a side (+1 plus, −1 minus), or null when nothing of it does
    /// (a single key has no minus side; a trigger moves one way only).
    /// </summary>
    public static string? Describe(Binding binding, int direction)
    {
        switch (binding)
        {
            case KeyBinding k:
                return direction >= 0 ? KeyName(k.Plus) : k.Minus == Key.None ? null : KeyName(k.Minus);
            case GamepadButtonBinding b:
                return direction >= 0 ? ButtonName(b.Plus) : b.Minus is { } m ? ButtonName(m) : null;
            case GamepadAxisBinding a:
                int rawSide = (direction >= 0 ? 1 : -1) * (a.Invert ? -1 : 1);
                if (Binding.IsOneSided(a.Axis) && rawSide < 0)
                {
                    return null;
                }
                return AxisName(a.Axis, rawSide);
            default:
                return binding.ToString();
        }
    }

    /// <summary>All bindings that move a control towards a side, joined: "W / Up / Left stick ↑"; "—" for none.</summary>
    public static string Describe(IEnumerable<Binding> bindings, int direction = 1)
    {
        var parts = bindings.Select(b => Describe(b, direction)).OfType<string>().Distinct().ToList();
        return parts.Count == 0 ? "—" : string.Join(Separator, parts);
    }

    /// <summary>An action's bindings ("Space / Pad A"), or an axis's plus side.</summary>
    public static string Describe(BoundControl control, int direction = 1) => Describe(control.Bindings, direction);

    /// <summary>Only the keyboard bindings of a control's side (or only the gamepad ones).</summary>
    public static string Describe(BoundControl control, int direction, bool gamepad) =>
        Describe(control.Bindings.Where(b => b is KeyBinding != gamepad), direction);
}
