using System.Numerics;

namespace Heavyworks.Engine.UI;

/// <summary>
/// Where a user-interface element sits, in reference pixels, relative to its parent element (or its canvas).
/// Coordinates run right and down from the parent's top-left corner. The anchors pick a point or a span of the
/// parent (0..1); <see cref="Size"/> is the element's size where the anchors meet, or what is added to the anchored span
/// where they differ; <see cref="Position"/> moves the pivot away from its anchored place.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The element's own reference point, 0..1 across its rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Position { get; set; }

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The canvas this element belongs to, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>Sets both anchors to the same point, with the pivot there too.</summary>
    public void AnchorAt(Vector2 anchor)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
    }

    /// <summary>Stretches the element over its parent, inset by the given margins.</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
    }

    /// <summary>This element's rectangle inside a parent rectangle (both in reference pixels).</summary>
    public Rect Layout(Rect parent)
    {
        var amin = parent.Min + (parent.Size * AnchorMin);
        var amax = parent.Min + (parent.Size * AnchorMax);
        var size = (amax - amin) + Size;
        var pivotPoint = amin + ((amax - amin) * Pivot) + Position;
        var min = pivotPoint - (size * Pivot);
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    /// <summary>The rectangle in reference pixels of the canvas.</summary>
    public Rect ReferenceRect
    {
        get
        {
            var parent = ParentRect();
            return parent is null ? Layout(Canvas?.ReferenceRect ?? default) : Layout(parent.ReferenceRect);
        }
    }

    /// <summary>The rectangle in window pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            var r = ReferenceRect;
            float s = Canvas?.Scale ?? 1f;
            return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
        }
    }

    /// <summary>The nearest element above this one, stopping at the canvas.</summary>
    private UiRect? ParentRect()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            if (o.GetComponent<Canvas>() is not null)
            {
                return null;
            }
            var r = o.GetComponent<UiRect>();
            if (r is not null)
            {
                return r;
            }
        }
        return null;
    }
}
