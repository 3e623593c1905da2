/*
 * Names the engine's keys, buttons and axes, and holds one frame's raw input in arrays indexed by
 * them. An enum member cast to int is its slot in the matching InputState array. An IInputSource
 * receives a state in Poll and writes the frame into it, while CopyTo and Clear work on the
 * existing arrays, so one state can serve frame after frame without new allocations.
 */
using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>
/// Values count up from None = 0 in the order written, so A is 1, D0 is 27 and Space is 37;
/// inserting a member shifts all those after it.
/// </summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Tab, Backspace,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown, Home, End, Insert, Delete,
    Minus, Equal, Comma, Period, Slash,
}

public enum MouseButton
{
    Left,
    Right,
    Middle,
}

public enum GamepadButton
{
    A,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}

public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>A pointer press, release or click delivered to a user-interface element.</summary>
public readonly record struct PointerEvent(Vector2 Position, MouseButton Button, int PointerId = 0);

/// <summary>The raw input of one frame, as an input source reports it.</summary>
public sealed class InputState
{
    /// <summary>
    /// The count of names fits as an array length only while the members run from 0 without gaps or
    /// explicit values.
    /// </summary>
    public static readonly int KeyCount = Enum.GetValues<Key>().Length;
    public static readonly int MouseButtonCount = Enum.GetValues<MouseButton>().Length;
    public static readonly int GamepadButtonCount = Enum.GetValues<GamepadButton>().Length;
    public static readonly int GamepadAxisCount = Enum.GetValues<GamepadAxis>().Length;

    public bool[] Keys { get; } = new bool[KeyCount];
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];
    public Vector2 MousePosition { get; set; }
    public float MouseWheel { get; set; }
    public bool GamepadConnected { get; set; }
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>
    /// Copies element by element into the other state's own arrays, so later changes here do not
    /// reach it.
    /// </summary>
    public void CopyTo(InputState other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(MouseButtons, other.MouseButtons, MouseButtons.Length);
        Array.Copy(GamepadButtons, other.GamepadButtons, GamepadButtons.Length);
        Array.Copy(GamepadAxes, other.GamepadAxes, GamepadAxes.Length);
        other.MousePosition = MousePosition;
        other.MouseWheel = MouseWheel;
        other.GamepadConnected = GamepadConnected;
        other.ScreenSize = ScreenSize;
    }

    /// <summary>
    /// MousePosition and ScreenSize keep their values.
    /// </summary>
    public void Clear()
    {
        Array.Clear(Keys);
        Array.Clear(MouseButtons);
        Array.Clear(GamepadButtons);
        Array.Clear(GamepadAxes);
        MouseWheel = 0;
        GamepadConnected = false;
    }
}

/// <summary>Where a frame's raw input comes from: the window, or a test's script.</summary>
public interface IInputSource
{
    void Poll(InputState state);
}
