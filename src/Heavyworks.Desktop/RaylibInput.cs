/*
 * Copies the state Raylib holds for the keyboard, mouse and one gamepad into the engine's
 * InputState, overwriting the previous values on each Poll. Keys go through a table built once,
 * when the type is initialised, and pad buttons through a fixed list of pairs. Axes are reshaped
 * on the way, sticks by Stick and triggers by Trigger, so the engine sees its own ranges and
 * signs. Raylib is asked only for current values, so the window must be open and its events
 * already processed for the frame.
 */
using System.Numerics;
using Heavyworks.Engine.Input;
using Raylib_cs;
using GamepadAxis = Heavyworks.Engine.Input.GamepadAxis;
using GamepadButton = Heavyworks.Engine.Input.GamepadButton;
using MouseButton = Heavyworks.Engine.Input.MouseButton;
using RlGamepadAxis = Raylib_cs.GamepadAxis;
using RlGamepadButton = Raylib_cs.GamepadButton;
using RlMouseButton = Raylib_cs.MouseButton;

namespace Heavyworks.Desktop;

/// <summary>
/// Reads the window's keyboard, mouse, wheel and the first gamepad into the engine's input state.
/// Stick axes are −1..1 with up and right positive; triggers 0 (released) to 1 (fully pressed).
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Gamepad = 0;
    /// <summary>
    /// Indexed by the engine key's number; KeyboardKey.Null marks a key with no Raylib counterpart.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();

    private static readonly (GamepadButton Engine, RlGamepadButton Raylib)[] PadButtons =
    [
        (GamepadButton.A, RlGamepadButton.RightFaceDown),
        (GamepadButton.B, RlGamepadButton.RightFaceRight),
        (GamepadButton.X, RlGamepadButton.RightFaceLeft),
        (GamepadButton.Y, RlGamepadButton.RightFaceUp),
        (GamepadButton.LeftShoulder, RlGamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RlGamepadButton.RightTrigger1),
        (GamepadButton.Back, RlGamepadButton.MiddleLeft),
        (GamepadButton.Start, RlGamepadButton.MiddleRight),
        (GamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (GamepadButton.RightStick, RlGamepadButton.RightThumb),
        (GamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (GamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>Sticks this close to the centre read as centred.</summary>
    public float StickDeadZone { get; set; } = 0.12f;

    public void Poll(InputState state)
    {
        // Slot 0 is not written; state.Keys needs at least KeyMap.Length entries.
        for (int k = 1; k < KeyMap.Length; k++)
        {
            // An unmapped key reads as up without asking Raylib.
            state.Keys[k] = KeyMap[k] != KeyboardKey.Null && Raylib.IsKeyDown(KeyMap[k]);
        }

        state.MousePosition = Raylib.GetMousePosition();
        state.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(RlMouseButton.Left);
        state.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(RlMouseButton.Right);
        state.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(RlMouseButton.Middle);
        // Assigned, not summed: polling less than once per frame loses wheel movement.
        state.MouseWheel = Raylib.GetMouseWheelMove();
        state.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        state.GamepadConnected = pad;
        if (!pad)
        {
            // Without clearing, a button held or stick tilted when the pad is unplugged would stay
            // that way.
            Array.Clear(state.GamepadButtons);
            Array.Clear(state.GamepadAxes);
            return;
        }
        foreach (var (engine, raylib) in PadButtons)
        {
            state.GamepadButtons[(int)engine] = Raylib.IsGamepadButtonDown(Gamepad, raylib);
        }
        state.GamepadAxes[(int)GamepadAxis.LeftX] = Stick(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.LeftX));
        // Raylib's Y axes grow downwards, so the sign is flipped to make up positive.
        state.GamepadAxes[(int)GamepadAxis.LeftY] = -Stick(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.LeftY));
        state.GamepadAxes[(int)GamepadAxis.RightX] = Stick(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.RightX));
        state.GamepadAxes[(int)GamepadAxis.RightY] = -Stick(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.RightY));
        state.GamepadAxes[(int)GamepadAxis.LeftTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.LeftTrigger));
        state.GamepadAxes[(int)GamepadAxis.RightTrigger] = Trigger(Raylib.GetGamepadAxisMovement(Gamepad, RlGamepadAxis.RightTrigger));
    }

    /// <summary>The Raylib key for each engine key (by the engine key's number).</summary>
    internal static KeyboardKey MapKey(Key key) => KeyMap[(int)key];

    private float Stick(float v)
    {
        // This test must come first because MathF.Sign throws on NaN. With the default dead zone
        // of 0.12, an input of 0.56 gives (0.56 − 0.12) / 0.88 = 0.5.
        if (!float.IsFinite(v) || MathF.Abs(v) < StickDeadZone)
        {
            return 0f;
        }
        // Rescale so the stick still reaches ±1 just outside the dead zone.
        return Math.Clamp(MathF.Sign(v) * (MathF.Abs(v) - StickDeadZone) / (1f - StickDeadZone), -1f, 1f);
    }

    // Raylib reports triggers from −1 (released) to 1.
    private static float Trigger(float v) => float.IsFinite(v) ? Math.Clamp((v + 1f) * 0.5f, 0f, 1f) : 0f;

    private static KeyboardKey[] BuildKeyMap()
    {
        var keys = Enum.GetValues<Key>();
        // Sized by the number of keys but indexed by their values, so Key must run from 0 without
        // gaps; a value past the end throws while the type initialises.
        var map = new KeyboardKey[keys.Length];
        foreach (var key in keys)
        {
            string name = key.ToString();
            // Digits are mapped by offset, since names such as D7 differ from Raylib's: D7 gives
            // Zero + 7, which is Seven. Other keys match by exact, case-sensitive name, so
            // renaming one in the engine silently leaves it unmapped.
            map[(int)key] = key switch
            {
                Key.None => KeyboardKey.Null,
                >= Key.D0 and <= Key.D9 => KeyboardKey.Zero + (key - Key.D0),
                _ => Enum.TryParse<KeyboardKey>(name, out var k) ? k : KeyboardKey.Null,
            };
        }
        return map;
    }
}
