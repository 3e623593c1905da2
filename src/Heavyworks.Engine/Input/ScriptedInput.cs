/*
 * Plays input from method calls instead of a device. The calls edit a private InputState that
 * lasts between frames, and Poll copies it whole into the caller's state. Held keys, buttons and
 * axes stay until changed, while taps, clicks and wheel movement last for one Poll: they are noted
 * in lists or a running sum that Poll empties after use.
 */
using System.Numerics;

namespace Heavyworks.Engine.Input;

/// <summary>Input played by a test or a benchmark: hold and release keys, move and click the mouse, tilt sticks.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly InputState state = new() { GamepadConnected = false };
    private readonly List<Key> tappedKeys = [];
    private readonly List<MouseButton> tappedButtons = [];
    private readonly List<GamepadButton> tappedPad = [];
    private float pendingWheel;

    public Vector2 ScreenSize
    {
        get => state.ScreenSize;
        set => state.ScreenSize = value;
    }

    public bool GamepadConnected
    {
        get => state.GamepadConnected;
        set => state.GamepadConnected = value;
    }

    public void Hold(Key key) => state.Keys[(int)key] = true;

    public void Release(Key key) => state.Keys[(int)key] = false;

    /// <summary>The key is down for the next frame only.</summary>
    public void Tap(Key key)
    {
        // Down at once, but seen only at the next Poll, which then releases it, even if Hold had
        // also set the key.
        state.Keys[(int)key] = true;
        tappedKeys.Add(key);
    }

    public void ReleaseAll()
    {
        var size = state.ScreenSize;
        var pos = state.MousePosition;
        // Clear would disconnect the gamepad, so its flag is saved here and put back afterwards.
        var pad = state.GamepadConnected;
        state.Clear();
        state.ScreenSize = size;
        state.MousePosition = pos;
        state.GamepadConnected = pad;
    }

    public void MoveMouse(Vector2 position) => state.MousePosition = position;

    public void HoldMouse(MouseButton b) => state.MouseButtons[(int)b] = true;

    public void ReleaseMouse(MouseButton b) => state.MouseButtons[(int)b] = false;

    /// <summary>Moves the pointer and presses the button for the next frame only (released the frame after).</summary>
    public void ClickAt(Vector2 position, MouseButton b = MouseButton.Left)
    {
        state.MousePosition = position;
        state.MouseButtons[(int)b] = true;
        tappedButtons.Add(b);
    }

    /// <summary>
    /// Amounts add up until the next Poll: two calls with 1 give a MouseWheel of 2 in that frame
    /// and 0 in the one after.
    /// </summary>
    public void ScrollWheel(float amount) => pendingWheel += amount;

    public void SetGamepadAxis(GamepadAxis axis, float value)
    {
        state.GamepadConnected = true;
        // A value of 1.5 is stored as 1; the tilt then stays until it is set again or ReleaseAll
        // zeroes it.
        state.GamepadAxes[(int)axis] = Math.Clamp(value, -1f, 1f);
    }

    public void HoldGamepad(GamepadButton b)
    {
        state.GamepadConnected = true;
        state.GamepadButtons[(int)b] = true;
    }

    public void ReleaseGamepad(GamepadButton b) => state.GamepadButtons[(int)b] = false;

    public void TapGamepad(GamepadButton b)
    {
        HoldGamepad(b);
        tappedPad.Add(b);
    }

    public void Poll(InputState state)
    {
        this.state.MouseWheel = pendingWheel;
        pendingWheel = 0;
        // The copy must come before the releases below, or a tap would never reach the caller.
        this.state.CopyTo(state);
        // What was tapped is released for the frame after this one.
        foreach (var k in tappedKeys)
        {
            this.state.Keys[(int)k] = false;
        }
        foreach (var b in tappedButtons)
        {
            this.state.MouseButtons[(int)b] = false;
        }
        foreach (var b in tappedPad)
        {
            this.state.GamepadButtons[(int)b] = false;
        }
        tappedKeys.Clear();
        tappedButtons.Clear();
        tappedPad.Clear();
    }
}
