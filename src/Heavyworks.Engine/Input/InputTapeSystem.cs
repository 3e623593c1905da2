using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>
/// Records the input that reaches a scene each frame onto an <see cref="InputTape"/>, or plays a tape back in its
/// place. A frame's row is the binding table's controls (<see cref="InputBindings.TakeControls"/>: actions and axes
/// after the key map, never the keys themselves) followed by what the game reads besides its bindings: the pointer
/// (position, buttons, wheel, the screen it lies on), the key and pad button that close a full-screen advertisement,
/// the pad's sticks and triggers, and whether the bindings were suspended (something on screen owned the keys). It runs before every other scene system, so the user interface and the bindings
/// see the same frame whether it is played live or from the tape.
/// </summary>
/// <remarks>
/// While recording, the pointer and the pad's axes are rounded (to 1/8 pixel and 1/1024) before the game sees them,
/// and the pointer rests where a button last held it (see <see cref="PointerAlways"/>), so the recorded values are
/// exactly what the game used. Playing back, every key, button and axis of the live input
/// is let go except the keys in <see cref="LiveKeys"/> (the camera key: the viewer may switch views).
/// </remarks>
public sealed class InputTapeSystem : ISceneSystem
{
    /// <summary>Fields of a row after the binding table's controls.</summary>
    public const int ExtraFields = 8 + 6 + 1;

    private const float PointerSteps = 8f;
    private const float AxisSteps = 1024f;

    private readonly Scene scene;
    private readonly InputBindings bindings;
    private readonly InputTape? recording;
    private readonly InputTape.Reader? playing;
    private readonly int[] row;
    private readonly bool[] liveKeys = new bool[InputState.KeyCount];
    private Vector2 heldPointer;

    private InputTapeSystem(Scene scene, InputBindings bindings, InputTape? recording, InputTape.Reader? playing, int width,
        bool pointerAlways = false)
    {
        this.scene = scene;
        PointerAlways = pointerAlways;
        this.bindings = bindings;
        this.recording = recording;
        this.playing = playing;
        row = new int[width];
    }

    /// <summary>The key that closes a full-screen advertisement; it is taped like a binding.</summary>
    public static Key CloseKey { get; } = Key.Enter;

    /// <summary>
    /// Whether the pointer's position counts in every frame (the game steers by it), not only while a mouse button is
    /// down and in the frame it goes up. When it does not, the game sees the pointer where it last was with a button
    /// down, so a still hand and a moving one tape alike.
    /// </summary>
    public bool PointerAlways { get; }

    /// <summary>Keys that stay live while a tape plays (only views may hang on them, never play).</summary>
    public static IReadOnlyList<Key> LiveKeys { get; } = [Key.C];

    /// <summary>The row width for a binding table: its controls and the extra fields.</summary>
    public static int RowWidth(InputBindings bindings) => bindings.ControlCount + ExtraFields;

    /// <summary>The tape being recorded, or null while playing.</summary>
    public InputTape? Recording => recording;

    /// <summary>True once a played tape has run out (the input then rests: nothing held).</summary>
    public bool TapeEnded { get; private set; }

    /// <summary>Frames recorded or played so far.</summary>
    public int Frames { get; private set; }

    /// <summary>
    /// Starts recording the scene's input onto a new tape; <paramref name="pointerAlways"/> when the game steers by the
    /// pointer (see <see cref="PointerAlways"/>).
    /// </summary>
    public static InputTapeSystem Record(Scene scene, InputBindings bindings, bool pointerAlways = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(bindings);
        int width = RowWidth(bindings);
        var system = new InputTapeSystem(scene, bindings, new InputTape(width), null, width, pointerAlways);
        scene.AddSystemFirst(system);
        return system;
    }

    /// <summary>Plays a coded tape (of rows <paramref name="width"/> wide) as the scene's input.</summary>
    /// <exception cref="InvalidDataException">The tape is damaged at its start.</exception>
    public static InputTapeSystem Play(Scene scene, InputBindings bindings, byte[] tape, int width)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(bindings);
        var system = new InputTapeSystem(scene, bindings, null, new InputTape.Reader(tape, width), width);
        scene.AddSystemFirst(system);
        return system;
    }

    /// <inheritdoc />
    public void OnInput()
    {
        var state = scene.Runtime.Input.Current;
        int controls = bindings.ControlCount;
        if (recording is not null)
        {
            bindings.TakeControls(row.AsSpan(0, Math.Min(controls, row.Length)));
            Quantise(state);
            HoldPointer(state);
            WriteExtras(state, row.AsSpan(Math.Min(controls, row.Length)));
            row[^1] = bindings.IsSuspended ? 1 : 0;
            recording.Append(row);
        }
        else if (playing is not null)
        {
            if (!TapeEnded && !playing.Next(row))
            {
                TapeEnded = true;
                Array.Clear(row);
            }
            for (int i = 0; i < liveKeys.Length; i++)
            {
                liveKeys[i] = false;
            }
            foreach (var k in LiveKeys)
            {
                liveKeys[(int)k] = state.Keys[(int)k];
            }
            var size = state.ScreenSize;
            state.Clear();
            state.ScreenSize = size;
            for (int i = 0; i < liveKeys.Length; i++)
            {
                state.Keys[i] = liveKeys[i];
            }
            bool suspended = row[^1] != 0;
            ReadExtras(row.AsSpan(Math.Min(controls, row.Length)), state);
            if (suspended)
            {
                // What was on screen then (an advertisement) took the pointer's presses; nothing shows it now.
                Array.Clear(state.MouseButtons);
            }
            bindings.GiveControls(row.AsSpan(0, Math.Min(controls, row.Length)), suspended);
        }
        Frames++;
    }

    /// <inheritdoc />
    public void Dispose() => bindings.StopTaping();

    private void HoldPointer(InputState state)
    {
        bool pressing = Array.IndexOf(state.MouseButtons, true) >= 0 || Array.IndexOf(scene.Runtime.Input.Previous.MouseButtons, true) >= 0;
        if (PointerAlways || pressing)
        {
            heldPointer = state.MousePosition;
        }
        else
        {
            state.MousePosition = heldPointer;
        }
    }

    private static void Quantise(InputState state)
    {
        state.MousePosition = new Vector2(Step(state.MousePosition.X, PointerSteps), Step(state.MousePosition.Y, PointerSteps));
        state.MouseWheel = Step(state.MouseWheel, PointerSteps);
        for (int i = 0; i < state.GamepadAxes.Length; i++)
        {
            state.GamepadAxes[i] = Step(state.GamepadAxes[i], AxisSteps);
        }
    }

    private static float Step(float v, float steps) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, -1e6f, 1e6f) * steps) / steps : 0f;

    private static int Bits(bool[] flags)
    {
        int bits = 0;
        for (int i = 0; i < flags.Length; i++)
        {
            bits |= flags[i] ? 1 << i : 0;
        }
        return bits;
    }

    private static void SetBits(int bits, bool[] flags)
    {
        for (int i = 0; i < flags.Length; i++)
        {
            flags[i] = (bits & (1 << i)) != 0;
        }
    }

    private static void WriteExtras(InputState s, Span<int> into)
    {
        if (into.Length < ExtraFields)
        {
            return;
        }
        into[0] = (int)MathF.Round(s.MousePosition.X * PointerSteps);
        into[1] = (int)MathF.Round(s.MousePosition.Y * PointerSteps);
        into[2] = Bits(s.MouseButtons);
        into[3] = (int)MathF.Round(s.MouseWheel * PointerSteps);
        into[4] = (int)MathF.Round(s.ScreenSize.X);
        into[5] = (int)MathF.Round(s.ScreenSize.Y);
        into[6] = s.Keys[(int)CloseKey] ? 1 : 0;
        into[7] = Bits(s.GamepadButtons) | (s.GamepadConnected ? 1 << 30 : 0);
        for (int i = 0; i < 6 && i < s.GamepadAxes.Length; i++)
        {
            into[8 + i] = (int)MathF.Round(s.GamepadAxes[i] * AxisSteps);
        }
    }

    private static void ReadExtras(ReadOnlySpan<int> from, InputState s)
    {
        if (from.Length < ExtraFields)
        {
            return;
        }
        s.MousePosition = new Vector2(from[0] / PointerSteps, from[1] / PointerSteps);
        SetBits(from[2], s.MouseButtons);
        s.MouseWheel = from[3] / PointerSteps;
        if (from[4] > 0 && from[5] > 0)
        {
            s.ScreenSize = new Vector2(from[4], from[5]);
        }
        s.Keys[(int)CloseKey] |= from[6] != 0;
        SetBits(from[7], s.GamepadButtons);
        s.GamepadConnected = (from[7] & (1 << 30)) != 0;
        for (int i = 0; i < 6 && i < s.GamepadAxes.Length; i++)
        {
            s.GamepadAxes[i] = from[8 + i] / AxisSteps;
        }
    }
}
