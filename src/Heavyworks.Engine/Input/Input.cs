using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>
/// This frame's input: keys, mouse, the first gamepad, and named virtual axes (−1..1) that on-screen joysticks,
/// keys and sticks feed.
/// </summary>
/// <remarks>
/// A virtual axis may have several feeds at once (an on-screen joystick and the key bindings, say). Each feed keeps
/// its own value until it writes another; the axis reads the value of largest magnitude among them (at a tie, the
/// one changed last), so a feed that goes back to 0 gives the axis up to the others, and to 0 when none holds it.
/// </remarks>
public static class Input
{
    /// <summary>The feed of <see cref="SetVirtualAxis(string, float)"/>: on-screen joysticks and plain callers.</summary>
    public const string DefaultAxisFeed = "";

    private static readonly Dictionary<string, AxisFeeds> VirtualAxes = new(StringComparer.Ordinal);
    private static long axisWrites;
    private static InputState current = new();
    private static InputState previous = new();
    private static bool pointerCaptured;
    private static bool pressesUsedUp;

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
    public static float GetAxis(string name) => VirtualAxes.TryGetValue(name, out var feeds) ? feeds.Value : 0f;

    /// <summary>Sets the default feed's value of a named axis (clamped to −1..1; a value that is not finite is 0).</summary>
    public static void SetVirtualAxis(string name, float value) => SetVirtualAxis(name, DefaultAxisFeed, value);

    /// <summary>Sets one feed's value of a named axis; the feed keeps it until it writes again.</summary>
    public static void SetVirtualAxis(string name, string feed, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(feed);
        if (!VirtualAxes.TryGetValue(name, out var feeds))
        {
            feeds = new AxisFeeds();
            VirtualAxes[name] = feeds;
        }
        feeds.Set(feed, float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f, ++axisWrites);
    }

    /// <summary>
    /// True once something on screen has used this frame's key and button presses (an overlay closed with one), so
    /// that the same press acts nowhere else: the bindings then report no action pressed until the next frame.
    /// </summary>
    public static bool PressesUsedUp => pressesUsedUp;

    /// <summary>Uses up this frame's key and button presses; see <see cref="PressesUsedUp"/>.</summary>
    public static void UseUpPresses() => pressesUsedUp = true;

    /// <summary>This frame's raw state (for the bindings, which read all of it).</summary>
    internal static InputState Current => current;

    /// <summary>Last frame's raw state.</summary>
    internal static InputState Previous => previous;

    internal static void BeginFrame(IInputSource source)
    {
        (previous, current) = (current, previous);
        current.MouseWheel = 0;
        source.Poll(current);
        pointerCaptured = false;
        pressesUsedUp = false;
    }

    internal static void Reset()
    {
        current = new InputState();
        previous = new InputState();
        VirtualAxes.Clear();
        axisWrites = 0;
        pointerCaptured = false;
        pressesUsedUp = false;
    }

    /// <summary>The feeds of one virtual axis and the value they resolve to.</summary>
    private sealed class AxisFeeds
    {
        private readonly List<(string Feed, float Value, long Stamp)> feeds = new(2);

        public float Value { get; private set; }

        public void Set(string feed, float value, long stamp)
        {
            int i = 0;
            while (i < feeds.Count && !string.Equals(feeds[i].Feed, feed, StringComparison.Ordinal))
            {
                i++;
            }
            if (i == feeds.Count)
            {
                i = -1;
            }
            if (i < 0)
            {
                feeds.Add((feed, value, stamp));
            }
            else if (feeds[i].Value != value)
            {
                feeds[i] = (feed, value, stamp);
            }
            else
            {
                return;
            }
            Resolve();
        }

        private void Resolve()
        {
            float best = 0f;
            long bestStamp = long.MinValue;
            foreach (var (_, v, stamp) in feeds)
            {
                float m = MathF.Abs(v);
                if (m > MathF.Abs(best) || (m == MathF.Abs(best) && m > 0f && stamp > bestStamp))
                {
                    best = v;
                    bestStamp = stamp;
                }
            }
            Value = best;
        }
    }
}
