using System.Numerics;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

/// <summary>Which way a scroll bar runs: left to right, or bottom to top.</summary>
public enum UiScrollbarAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// A scroll bar: a value from 0 to 1 that the pointer drags along the bar's axis (0 at the left or bottom end,
/// 1 at the right or top end). A press anywhere on the bar grabs its handle; while held the value follows the pointer
/// relative to where the press began, so the handle does not jump, and the ends are reached exactly.
/// </summary>
/// <remarks>
/// The bar's rectangle is its <see cref="UiRect"/>; like any element it catches the pointer through a raycast-target
/// image on its object (its track). The handle covers <see cref="HandleSize"/> of the bar and travels along the rest.
/// </remarks>
public sealed class UiScrollbar : UiDragWidget
{
    private float value;
    private float handleSize = 0.2f;
    private float pressValue;

    public UiScrollbarAxis Axis { get; set; } = UiScrollbarAxis.Horizontal;

    /// <summary>The part of the bar the handle covers, 0..1 (a look setting that also sets how far the handle travels).</summary>
    public float HandleSize
    {
        get => handleSize;
        set => handleSize = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0.2f;
    }

    /// <summary>
    /// The bar's value, kept within 0..1. Setting a different value raises <see cref="ValueChanged"/>;
    /// a value that is not a number is ignored.
    /// </summary>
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

    // Looks of the handle, drawn by the renderer over the bar's own image (its track).
    public Color HandleColor { get; set; } = Color.White;

    public Color PressedHandleColor { get; set; } = new(1f, 0.85f, 0.4f);

    public Color DisabledHandleColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>A picture for the handle; a rounded block when null.</summary>
    public Sprite? HandleSprite { get; set; }

    /// <summary>The handle's colour in its current state.</summary>
    public Color CurrentHandleColor => !Interactable ? DisabledHandleColor : Pressed ? PressedHandleColor : HandleColor;

    /// <summary>Raised with the new value whenever it changes, by the pointer or by code.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Where the handle sits within a bar rectangle (screen or reference pixels, Y downwards).</summary>
    public Rect HandleRect(Rect bar)
    {
        if (Axis == UiScrollbarAxis.Horizontal)
        {
            float w = bar.Width * handleSize;
            return new Rect(bar.X + ((bar.Width - w) * value), bar.Y, w, bar.Height);
        }
        float h = bar.Height * handleSize;
        return new Rect(bar.X, bar.Y + ((bar.Height - h) * (1f - value)), bar.Width, h);
    }

    protected override void Grabbed(Vector2 at) => pressValue = value;

    protected override void DraggedTo(Vector2 at)
    {
        var rect = GetComponent<UiRect>();
        if (rect is null)
        {
            return;
        }
        var bar = rect.ScreenRect;
        float length = Axis == UiScrollbarAxis.Horizontal ? bar.Width : bar.Height;
        float travel = length * (1f - handleSize);
        if (travel <= 1e-3f)
        {
            return;
        }
        // Screen Y runs downwards while a vertical bar's value grows upwards.
        float moved = Axis == UiScrollbarAxis.Horizontal ? at.X - PressPosition.X : PressPosition.Y - at.Y;
        Value = pressValue + (moved / travel);
    }
}
