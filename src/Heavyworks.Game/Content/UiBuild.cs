/*
 * Builds interface pieces as child objects in the parent's scene and returns a component the
 * caller can go on adjusting. Cards, labels and buttons start from Element, which creates the
 * object and places its UiRect, and then add an image, text or button to that same object. Text
 * and Backdrop create their own object because they stretch over the parent instead of sitting at
 * a point. Backgrounds go through Fill, which decides whether the image takes the pointer.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Content;

/// <summary>The look of the game's interface in one place: rounded dark cards, yellow primary buttons, icon tiles.</summary>
public static class UiBuild
{
    public static readonly Color Yellow = Palette.MachineYellow;
    public static readonly Color Ink = Color.FromHex(0x1E232B);
    /// <summary>
    /// The fourth number is opacity: a card at 0.9 lets a little of the scene through, Shade at
    /// 0.72 clearly more, and Tile at 0.94 less.
    /// </summary>
    public static readonly Color Card = new(0.09f, 0.11f, 0.14f, 0.9f);
    public static readonly Color Shade = new(0.07f, 0.09f, 0.12f, 0.72f);
    public static readonly Color Tile = new(0.15f, 0.18f, 0.23f, 0.94f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.82f);
    public static readonly Color Danger = Color.FromHex(0xD8433A);
    public static readonly Color Good = Color.FromHex(0x3DBA4E);

    /// <summary>An element at an anchor point, centred on it unless a pivot is given.</summary>
    public static UiRect Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        // Both anchors get the same point, so Size alone sets the dimensions and the element does
        // not grow with its parent.
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.Position = position;
        rect.Size = size;
        return rect;
    }

    /// <summary>
    /// Adds a UiImage to the rect's own object, so call it once per rect. The pointer passes
    /// through unless the caller asks otherwise.
    /// </summary>
    public static UiImage Fill(UiRect rect, Color color, float corner = 0f, bool catchesPointer = false)
    {
        var image = rect.Owner.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A rounded card that swallows the pointer (what is under it is not clicked through it).</summary>
    public static UiRect CardAt(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = 28f)
    {
        var rect = Element(parent, name, anchor, position, size);
        Fill(rect, color ?? Card, corner, catchesPointer: true);
        return rect;
    }

    /// <summary>
    /// Fills the whole parent, so the parent's size decides where the words land; use Label for
    /// text with its own anchor and box.
    /// </summary>
    public static UiText Text(Transform parent, string name, string text, float size, Color color, TextAlignment alignment = TextAlignment.Center)
    {
        var obj = parent.Owner.Scene.CreateObject(name, parent);
        obj.AddComponent<UiRect>().Stretch();
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    public static UiText Label(Transform parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlignment alignment = TextAlignment.Center, Vector2? pivot = null)
    {
        var rect = Element(parent, name, anchor, position, box, pivot);
        var t = rect.Owner.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A text button: yellow with dark words (primary) or a dark tile with white words.</summary>
    public static UiButton TextButton(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        bool primary = false, float fontSize = 44f, Vector2? pivot = null)
    {
        var rect = Element(parent, name, anchor, position, size, pivot);
        // The corner follows the height up to a limit: a button 60 high gets 18, while one 100
        // high would get 30 and is held at 26.
        Fill(rect, primary ? Yellow : Tile, MathF.Min(size.Y * 0.3f, 26f), catchesPointer: true);
        var button = rect.Owner.AddComponent<UiButton>();
        Text(rect.Transform, "Text", text, fontSize, primary ? Ink : Color.White);
        return button;
    }

    /// <summary>A square icon button: a dark rounded tile with a white icon.</summary>
    public static UiButton IconButton(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, float size,
        Vector2? pivot = null, Color? tile = null, Color? iconColor = null)
    {
        var rect = Element(parent, name, anchor, position, new Vector2(size, size), pivot);
        // Corner and icon inset scale with the size, so proportions hold: a 100 button has a
        // corner of 22 and an inset of 16, leaving 68 for the icon.
        Fill(rect, tile ?? Tile, size * 0.22f, catchesPointer: true);
        var button = rect.Owner.AddComponent<UiButton>();
        IconImage(rect.Transform, icon, size * 0.16f, iconColor ?? Color.White);
        return button;
    }

    /// <summary>
    /// The zeros given to Element are only starting values, since Stretch then lays the icon out
    /// with the same inset on all four sides. It ignores the pointer so that a tile beneath it
    /// receives the click.
    /// </summary>
    public static UiImage IconImage(Transform parent, Icon icon, float inset, Color color, string name = "Icon")
    {
        var rect = Element(parent, name, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        rect.Stretch(inset, inset, inset, inset);
        var image = rect.Owner.AddComponent<UiImage>();
        image.Sprite = Icons.Sprite(icon);
        image.Color = color;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A full-screen dark backdrop that swallows the pointer.</summary>
    public static UiRect Backdrop(Transform parent, string name, Color color)
    {
        var rect = parent.Owner.Scene.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Stretch();
        Fill(rect, color, 0f, catchesPointer: true);
        return rect;
    }
}
