using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>
/// One runtime's input this frame (<see cref="Runtime.Input"/>; a component reads its own runtime's through
/// <see cref="Component.Input"/>): keys, mouse, the first gamepad, and named virtual axes (−1..1) that on-screen
/// joysticks, keys and sticks feed.
/// </summary>
/// <remarks>
/// A virtual axis may have several feeds at once (an on-screen joystick and the key bindings, say). Each feed keeps
/// its own value until it writes another; the axis reads the value of largest magnitude among them (at a tie, the
/// one changed last), so a feed that goes back to 0 gives the axis up to the others, and to 0 when none holds it.
/// </remarks>
public sealed class FrameInput
{
    /// <summary>The feed of <see cref="SetVirtualAxis(string, float)"/>: on-screen joysticks and plain callers.</summary>
    public const string DefaultAxisFeed = "";

    private readonly Dictionary<string, AxisFeeds> virtualAxes = new(StringComparer.Ordinal);
    private long axisWrites;
    private InputState current = new();
    private InputState previous = new();
    private bool pointerCaptured;
    private bool pressesUsedUp;

    public Vector2 MousePosition => current.MousePosition;

    public Vector2 MouseDelta => current.MousePosition - previous.MousePosition;

    public float MouseWheel => current.MouseWheel;

    public bool GamepadConnected => current.GamepadConnected;

    public Vector2 ScreenSize => current.ScreenSize;

    /// <summary>True when a user-interface element took this frame's pointer press, so the world should ignore it.</summary>
    public bool PointerOverUi
    {
        get => pointerCaptured;
        set => pointerCaptured = value;
    }

    public bool IsKeyDown(Key key) => current.Keys[(int)key];

    public bool WasKeyPressed(Key key) => current.Keys[(int)key] && !previous.Keys[(int)key];

    public bool WasKeyReleased(Key key) => !current.Keys[(int)key] && previous.Keys[(int)key];

    public bool IsMouseDown(MouseButton b) => current.MouseButtons[(int)b];

    public bool WasMousePressed(MouseButton b) => current.MouseButtons[(int)b] && !previous.MouseButtons[(int)b];

    public bool WasMouseReleased(MouseButton b) => !current.MouseButtons[(int)b] && previous.MouseButtons[(int)b];

    public float GetGamepadAxis(GamepadAxis axis) => current.GamepadAxes[(int)axis];

    public bool IsGamepadDown(GamepadButton b) => current.GamepadButtons[(int)b];

    public bool WasGamepadPressed(GamepadButton b) => current.GamepadButtons[(int)b] && !previous.GamepadButtons[(int)b];

    public bool WasGamepadReleased(GamepadButton b) => !current.GamepadButtons[(int)b] && previous.GamepadButtons[(int)b];

    /// <summary>The value of a named virtual axis, 0 when nothing feeds it.</summary>
    public float GetAxis(string name) => virtualAxes.TryGetValue(name, out var feeds) ? feeds.Value : 0f;

    /// <summary>Sets the default feed's value of a named axis (clamped to −1..1; a value that is not finite is 0).</summary>
    public void SetVirtualAxis(string name, float value) => SetVirtualAxis(name, DefaultAxisFeed, value);

    /// <summary>Sets one feed's value of a named axis; the feed keeps it until it writes again.</summary>
    public void SetVirtualAxis(string name, string feed, float value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(feed);
        if (!virtualAxes.TryGetValue(name, out var feeds))
        {
            feeds = new AxisFeeds();
            virtualAxes[name] = feeds;
        }
        feeds.Set(feed, float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f, ++axisWrites);
    }

    /// <summary>
    /// True once something on screen has used this frame's key and button presses (an overlay closed with one), so
    /// that the same press acts nowhere else: the bindings then report no action pressed until the next frame.
    /// </summary>
    public bool PressesUsedUp => pressesUsedUp;

    /// <summary>Uses up this frame's key and button presses; see <see cref="PressesUsedUp"/>.</summary>
    public void UseUpPresses() => pressesUsedUp = true;

    /// <summary>This frame's raw state (for the bindings, which read all of it).</summary>
    internal InputState Current => current;

    /// <summary>Last frame's raw state.</summary>
    internal InputState Previous => previous;

    internal void BeginFrame(IInputSource source)
    {
        (previous, current) = (current, previous);
        current.MouseWheel = 0;
        source.Poll(current);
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
