using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>
/// This frame's input: keys, mouse, the first gamepad, and named virtual axes (−1..1) that on-screen joysticks,
/// keys and sticks feed.
/// </summary>
public static class Input
{
    private static readonly Dictionary<string, float> VirtualAxes = new(StringComparer.Ordinal);
    private static InputState current = new();
    private static InputState previous = new();
    private static bool pointerCaptured;

    public static Vector2 MousePosition => current.MousePosition;

    public static Vector2 MouseDelta => current.MousePosition - previous.MousePosition;

    public static float MouseWheel => current.MouseWheel;

    public static bool GamepadConnected => current.GamepadConnected;

    public static Vector2 ScreenSize => current.ScreenSize;

    /// <summary>True when a user-interface element took this frame's pointer press, so the world should ignore it.</summary>
    public static bool PointerOverUi
    {
        get => pointerCaptured;
        set => pointerCaptured = value;
    }

    public static bool IsKeyDown(Key key) => current.Keys[(int)key];

    public static bool WasKeyPressed(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key];

    public static bool WasKeyReleased(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    public static bool IsMouseDown(MouseButton b) => current.MouseButtons[(int)b];

    public static bool WasMousePressed(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];

    public static bool WasMouseReleased(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];

    public static float GetGamepadAxis(GamepadAxis axis) => current.GamepadAxes[(int)axis];

    public static bool IsGamepadDown(GamepadButton b) => current.GamepadButtons[(int)b];

    public static bool WasGamepadPressed(GamepadButton b) => current.GamepadButtons[(int)b] && !previous.GamepadButtons[(int)b];

    public static bool WasGamepadReleased(GamepadButton b) => !current.GamepadButtons[(int)b] && previous.GamepadButtons[(int)b];

    /// <summary>The value of a named virtual axis, 0 when nothing feeds it.</summary>
    public static float GetAxis(string name) => VirtualAxes.GetValueOrDefault(name);

    public static void SetVirtualAxis(string name, float value) =>
        VirtualAxes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;

    internal static void BeginFrame(IInputSource source)
    {
        (previous, current) = (current, previous);
        current.MouseWheel = 0;
        source.Poll(current);
        pointerCaptured = false;
    }

    internal static void Reset()
    {
        current = new InputState();
        previous = new InputState();
        VirtualAxes.Clear();
        pointerCaptured = false;
    }
}
