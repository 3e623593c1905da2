using System.Numerics;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

/// <summary>
/// An on-screen joystick: pressed anywhere on its rectangle, its knob follows the pointer within the base's circle,
/// and its value (X right, Y up, each −1..1, length at most 1) feeds two named virtual axes. Inside
/// <see cref="DeadZone"/> the value is 0; beyond it the travel is rescaled so the axes still reach ±1. Released, or
/// switched off with its panel, it returns to the centre and its axes to 0.
/// </summary>
/// <remarks>
/// The base is the element's image on its object (which also catches the pointer); the knob is drawn by the renderer
/// from <see cref="KnobSprite"/> and <see cref="KnobColor"/>. Each joystick writes its axes under a feed of its own,
/// so keys and other joysticks feeding the same axis are not overwritten (see <see cref="FrameInput"/>).
/// </remarks>
public sealed class UiJoystick : UiDragWidget
{
    private static int nextFeed;

    private string feed = NewFeed();
    private float deadZone = 0.15f;
    private float knobSize = 0.42f;
    private bool driven;

    /// <summary>The virtual axis fed by the left–right travel, or null for none.</summary>
    public string? HorizontalAxis { get; set; }

    /// <summary>The virtual axis fed by the down–up travel (up is plus), or null for none.</summary>
    public string? VerticalAxis { get; set; }

    /// <summary>Travel, as a part of the full radius, that reads as 0 (0..0.95).</summary>
    public float DeadZone
    {
        get => deadZone;
        set => deadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : 0.15f;
    }

    /// <summary>The knob's diameter as a part of the base's smaller side (0.05..1).</summary>
    public float KnobSize
    {
        get => knobSize;
        set => knobSize = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 1f) : 0.42f;
    }

    /// <summary>Where the knob is, X right and Y up, as a part of the radius it may travel (length ≤ 1).</summary>
    public Vector2 KnobOffset { get; private set; }

    /// <summary>The value fed into the axes: <see cref="KnobOffset"/> with the dead zone taken out.</summary>
    public Vector2 Value { get; private set; }

    public Color KnobColor { get; set; } = Color.White;

    public Color PressedKnobColor { get; set; } = new(1f, 0.85f, 0.4f);

    public Sprite? KnobSprite { get; set; }

    /// <summary>The knob's rectangle within a base rectangle (Y downwards).</summary>
    public Rect KnobRect(Rect bounds)
    {
        float d = MathF.Min(bounds.Width, bounds.Height) * knobSize;
        float travel = TravelRadius(bounds);
        var c = bounds.Center + new Vector2(KnobOffset.X * travel, -KnobOffset.Y * travel);
        return new Rect(c.X - (d * 0.5f), c.Y - (d * 0.5f), d, d);
    }

    /// <summary>How far the knob's centre may move from the base's centre.</summary>
    public float TravelRadius(Rect bounds) => MathF.Min(bounds.Width, bounds.Height) * 0.5f * (1f - (knobSize * 0.5f));

    /// <summary>The value for a knob offset: 0 inside the dead zone, then rescaled to reach 1 at the rim.</summary>
    public static Vector2 ApplyDeadZone(Vector2 offset, float deadZone)
    {
        float m = offset.Length();
        if (m <= deadZone || m <= 1e-6f)
        {
            return Vector2.Zero;
        }
        float clamped = MathF.Min(m, 1f);
        float scaled = (clamped - deadZone) / (1f - deadZone);
        return offset / m * scaled;
    }

    /// <summary>
    /// Moves the knob from code (the keyboard or a gamepad through a bound widget) while no pointer holds it:
    /// the offset is clamped to the circle and fed into the axes as the pointer's would be.
    /// </summary>
    public void Drive(Vector2 offset)
    {
        if (Pressed)
        {
            return;
        }
        driven = offset != Vector2.Zero;
        SetOffset(offset);
    }

    /// <summary>Let go, the knob returns to the centre and the axes to 0.</summary>
    protected override void LetGo()
    {
        driven = false;
        SetOffset(Vector2.Zero);
    }

    // A copy made from a template must not share its original's feed, or each would overwrite the other's value.
    protected override void OnCreate() => feed = NewFeed();

    protected override void Grabbed(Vector2 at)
    {
        driven = false;
        Follow(at);
    }

    protected override void DraggedTo(Vector2 at) => Follow(at);

    protected override void OnDestroyed() => Release();

    protected override void OnFrame()
    {
        if (!Pressed && !driven && KnobOffset != Vector2.Zero)
        {
            SetOffset(Vector2.Zero);
        }
    }

    private static string NewFeed() => "joystick#" + Interlocked.Increment(ref nextFeed);

    private void Follow(Vector2 pointer)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null)
        {
            return;
        }
        var bounds = rect.ScreenRect;
        float travel = TravelRadius(bounds);
        if (travel <= 1e-3f)
        {
            return;
        }
        var d = (pointer - bounds.Center) / travel;
        SetOffset(new Vector2(d.X, -d.Y));
    }

    private void SetOffset(Vector2 offset)
    {
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y))
        {
            offset = Vector2.Zero;
        }
        float m = offset.Length();
        if (m > 1f)
        {
            offset /= m;
        }
        KnobOffset = offset;
        Value = ApplyDeadZone(offset, deadZone);
        if (!string.IsNullOrEmpty(HorizontalAxis))
        {
            Input.SetVirtualAxis(HorizontalAxis, feed, Value.X);
        }
        if (!string.IsNullOrEmpty(VerticalAxis))
        {
            Input.SetVirtualAxis(VerticalAxis, feed, Value.Y);
        }
    }
}
