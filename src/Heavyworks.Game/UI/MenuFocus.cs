using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.UI;

/// <summary>
/// Keyboard and gamepad focus for menu screens: the arrow keys, the d-pad or the left stick move the focus to the
/// nearest button in that direction among the buttons shown on the top-most canvas that has any, Tab steps through
/// them in order, Enter, Space or the pad's A presses the focused one, and Escape or B presses the shown button
/// marked <see cref="MenuBackButton"/>. The pointer moves the focus to the button it hovers. A frame is drawn round
/// the focused button.
/// </summary>
public sealed class MenuFocus : Component
{
    /// <summary>Share of the stick's travel that counts as a push.</summary>
    public const float StickPush = 0.6f;

    /// <summary>The frame drawn round the focused button: re-parented onto it.</summary>
    public UiRect? highlight;

    /// <summary>While set (a key is being rebound), the focus neither moves nor presses.</summary>
    public bool suspended;

    private readonly List<UiButton> candidates = [];
    private Vector2 lastMouse;
    private Vector2 lastStick;

    public UiButton? Focused { get; private set; }

    /// <summary>Moves the focus to a button (null clears it).</summary>
    public void Focus(UiButton? button)
    {
        Focused = button;
        PlaceHighlight();
    }

    protected override void OnFrame()
    {
        Collect();
        if (Focused is not null && !candidates.Contains(Focused))
        {
            Focused = null;
        }
        if (Input.MousePosition != lastMouse)
        {
            lastMouse = Input.MousePosition;
            if (Scene.GetSystem<UiSystem>()?.Hovered?.GetComponentInParent<UiButton>() is { } hovered && candidates.Contains(hovered))
            {
                Focused = hovered;
            }
        }
        // A press that an overlay used up (the house ad closed with Enter or A) presses nothing here too.
        if (!suspended && !Input.PressesUsedUp && candidates.Count > 0)
        {
            var step = Direction();
            if (step != Vector2.Zero)
            {
                Focused = Focused is null ? First() : Nearest(Focused, step) ?? Focused;
            }
            else if (Input.WasKeyPressed(Key.Tab))
            {
                int i = Focused is null ? -1 : candidates.IndexOf(Focused);
                int next = Input.IsKeyDown(Key.LeftShift) || Input.IsKeyDown(Key.RightShift) ? i - 1 : i + 1;
                Focused = candidates[((next % candidates.Count) + candidates.Count) % candidates.Count];
            }
            else if (Input.WasKeyPressed(Key.Enter) || Input.WasKeyPressed(Key.Space) || Input.WasGamepadPressed(GamepadButton.A))
            {
                if (Focused is null)
                {
                    Focused = First();
                }
                else
                {
                    Focused.Click();
                }
            }
            else if (Input.WasKeyPressed(Key.Escape) || Input.WasGamepadPressed(GamepadButton.B))
            {
                candidates.Find(b => b.GetComponent<MenuBackButton>() is not null)?.Click();
            }
        }
        PlaceHighlight();
    }

    private void Collect()
    {
        candidates.Clear();
        int bestOrder = int.MinValue;
        foreach (var canvas in Canvas.AllIn(Scene.Runtime))
        {
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }
            var found = new List<UiButton>();
            foreach (var b in canvas.GetComponentsInChildren<UiButton>())
            {
                if (b.IsActiveAndEnabled && b.Interactable && b.GetComponent<UiRect>() is not null && b.GetComponent<MenuFocusSkip>() is null)
                {
                    found.Add(b);
                }
            }
            if (found.Count == 0)
            {
                continue;
            }
            if (canvas.SortOrder > bestOrder)
            {
                bestOrder = canvas.SortOrder;
                candidates.Clear();
                candidates.AddRange(found);
            }
            else if (canvas.SortOrder == bestOrder)
            {
                candidates.AddRange(found);
            }
        }
    }

    private Vector2 Direction()
    {
        var d = Vector2.Zero;
        if (Input.WasKeyPressed(Key.Left) || Input.WasGamepadPressed(GamepadButton.DpadLeft))
        {
            d = -Vector2.UnitX;
        }
        else if (Input.WasKeyPressed(Key.Right) || Input.WasGamepadPressed(GamepadButton.DpadRight))
        {
            d = Vector2.UnitX;
        }
        else if (Input.WasKeyPressed(Key.Up) || Input.WasGamepadPressed(GamepadButton.DpadUp))
        {
            d = -Vector2.UnitY;
        }
        else if (Input.WasKeyPressed(Key.Down) || Input.WasGamepadPressed(GamepadButton.DpadDown))
        {
            d = Vector2.UnitY;
        }
        // The stick counts once per push: it has to come back before it moves the focus again. Up on the stick is plus.
        var stick = Input.GamepadConnected
            ? new Vector2(Input.GetGamepadAxis(GamepadAxis.LeftX), -Input.GetGamepadAxis(GamepadAxis.LeftY))
            : Vector2.Zero;
        var pushed = Snap(stick);
        if (d == Vector2.Zero && pushed != Vector2.Zero && Snap(lastStick) == Vector2.Zero)
        {
            d = pushed;
        }
        lastStick = stick;
        return d;
    }

    private static Vector2 Snap(Vector2 stick)
    {
        if (MathF.Abs(stick.X) < StickPush && MathF.Abs(stick.Y) < StickPush)
        {
            return Vector2.Zero;
        }
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    private UiButton First()
    {
        UiButton best = candidates[0];
        foreach (var b in candidates)
        {
            if (b.GetComponent<MenuDefaultFocus>() is not null)
            {
                return b;
            }
        }
        return best;
    }

    private UiButton? Nearest(UiButton from, Vector2 direction)
    {
        var origin = Centre(from);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in candidates)
        {
            if (ReferenceEquals(b, from))
            {
                continue;
            }
            var delta = Centre(b) - origin;
            float along = Vector2.Dot(delta, direction);
            if (along <= 1f)
            {
                continue;
            }
            float across = MathF.Abs((delta.X * direction.Y) - (delta.Y * direction.X));
            if (across > along * 2f)
            {
                // Too far to the side to count as lying in that direction.
                continue;
            }
            float score = along + (across * 2f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }
        return best;
    }

    private static Vector2 Centre(UiButton b) => b.GetComponent<UiRect>()!.ScreenRect.Center;

    private void PlaceHighlight()
    {
        if (highlight is null || highlight.IsDestroyed)
        {
            return;
        }
        var owner = highlight.Owner;
        if (Focused is null)
        {
            owner.SetActive(false);
            return;
        }
        if (!ReferenceEquals(highlight.Transform.Parent, Focused.Transform))
        {
            highlight.Transform.SetParent(Focused.Transform, keepWorldPose: false);
            highlight.Stretch(-8, -8, -8, -8);
        }
        if (!owner.ActiveSelf)
        {
            owner.SetActive(true);
        }
    }

    /// <summary>Builds the focus frame: four bars round its rectangle, not catching the pointer.</summary>
    public static UiRect BuildHighlight(Scene scene, Transform parent, Color color, float thickness = 6f)
    {
        var frame = scene.CreateObject("FocusFrame", parent);
        var rect = frame.AddComponent<UiRect>();
        (Vector2 Min, Vector2 Max, Vector2 Size)[] bars =
        [
            (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, thickness)),
            (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, thickness)),
            (new Vector2(0, 0), new Vector2(0, 1), new Vector2(thickness, 0)),
            (new Vector2(1, 0), new Vector2(1, 1), new Vector2(thickness, 0)),
        ];
        foreach (var (min, max, size) in bars)
        {
            var bar = scene.CreateObject("Bar", frame.Transform);
            var r = bar.AddComponent<UiRect>();
            r.AnchorMin = min;
            r.AnchorMax = max;
            r.Pivot = new Vector2(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
            r.Size = size;
            var img = bar.AddComponent<UiImage>();
            img.Color = color;
            img.CornerRadius = thickness * 0.5f;
            img.RaycastTarget = false;
        }
        frame.SetActive(false);
        return rect;
    }
}

/// <summary>Marks the button that Escape or the pad's B presses on its panel.</summary>
public sealed class MenuBackButton : Component
{
}

/// <summary>Marks the button the focus starts on when a direction or Enter is first pressed.</summary>
public sealed class MenuDefaultFocus : Component
{
}

/// <summary>Keeps a button out of the keyboard focus (it has its own key).</summary>
public sealed class MenuFocusSkip : Component
{
}
