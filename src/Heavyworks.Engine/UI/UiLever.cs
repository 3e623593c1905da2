using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

/// <summary>
/// A vertical lever: a value from 0 (knob at the bottom) to 1 (at the top) that the pointer drags up and down.
/// A press anywhere on the lever grabs the knob; while held the value follows the pointer relative to where the press
/// began, so the knob never jumps. On release, and whenever the lever is switched off, it lets go; it goes back to
/// <see cref="RestValue"/> only when <see cref="SpringBack"/> is set.
/// </summary>
/// <remarks>
/// The lever's rectangle is its <see cref="UiRect"/>, which catches the pointer through a raycast-target image on its
/// object (a transparent one will do). The lever draws its own slot (<see cref="TrackColor"/>, <see cref="TrackWidth"/>
/// of the rectangle's width), the part of the slot below the knob (<see cref="FillColor"/>) and its knob.
/// </remarks>
public sealed class UiLever : UiDragWidget
{
    private float value;
    private float knobSize = 0.22f;
    private float restValue;
    private float pressValue;

    /// <summary>The part of the lever's height the knob covers, 0.02..1; the knob travels along the rest.</summary>
    public float KnobSize
    {
        get => knobSize;
        set => knobSize = float.IsFinite(value) ? Math.Clamp(value, 0.02f, 1f) : 0.22f;
    }

    /// <summary>Go back to <see cref="RestValue"/> when let go.</summary>
    public bool SpringBack { get; set; }

    public float RestValue
    {
        get => restValue;
        set => restValue = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>The lever's value, kept within 0..1; a change raises <see cref="ValueChanged"/>, a value that is not a number is ignored.</summary>
    public float Value
    {
        get => value;
        set
        {
            if (float.IsNaN(value))
            {
                return;
            }
            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            ValueChanged?.Invoke(v);
        }
    }

    public event Action<float>? ValueChanged;

    // Looks, drawn by the renderer.
    public Color TrackColor { get; set; } = new(0.1f, 0.12f, 0.15f, 0.85f);

    public Color FillColor { get; set; } = new(1f, 0.75f, 0.1f, 0.9f);

    public Color KnobColor { get; set; } = Color.White;

    public Color PressedKnobColor { get; set; } = new(1f, 0.85f, 0.4f);

    public Color DisabledKnobColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>A picture for the knob; a rounded block when null.</summary>
    public Sprite? KnobSprite { get; set; }

    /// <summary>Width of the slot as a part of the lever's width.</summary>
    public float TrackWidth { get; set; } = 0.28f;

    /// <summary>The knob's colour in its current state.</summary>
    public Color CurrentKnobColor => !Interactable ? DisabledKnobColor : Pressed ? PressedKnobColor : KnobColor;

    /// <summary>Where the knob sits within a lever rectangle (Y downwards).</summary>
    public Rect KnobRect(Rect lever)
    {
        float h = lever.Height * knobSize;
        return new Rect(lever.X, lever.Y + ((lever.Height - h) * (1f - value)), lever.Width, h);
    }

    /// <summary>The slot the knob runs in, centred in the lever rectangle.</summary>
    public Rect TrackRect(Rect lever)
    {
        float w = lever.Width * Math.Clamp(TrackWidth, 0f, 1f);
        float inset = lever.Height * knobSize * 0.5f;
        return new Rect(lever.X + ((lever.Width - w) * 0.5f), lever.Y + (inset * 0.5f), w, lever.Height - inset);
    }

    protected override void Grabbed(Vector2 at) => pressValue = value;

    // Let go, it springs back when set to.
    protected override void LetGo()
    {
        if (SpringBack)
        {
            Value = restValue;
        }
    }

    protected override void DraggedTo(Vector2 at)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null)
        {
            return;
        }
        var lever = rect.ScreenRect;
        float travel = lever.Height * (1f - knobSize);
        if (travel > 1e-3f)
        {
            // Screen Y runs downwards while the lever's value grows upwards.
            Value = pressValue + ((PressPosition.Y - at.Y) / travel);
        }
    }
}
