using Heavyworks.Engine.Input;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.UI;

public enum UiButtonState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A clickable element. Its <see cref="UiImage"/> on the same object is tinted by the state colour; a click is a
/// release over the button that was pressed.
/// </summary>
public sealed class UiButton : Component
{
    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.92f, 0.92f, 0.92f);

    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f);

    public Color DisabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    public bool Interactable { get; set; } = true;

    /// <summary>Raised on a click while <see cref="Interactable"/>.</summary>
    public event Action? Clicked;

    /// <summary>The state the button is drawn in this frame.</summary>
    public UiButtonState State
    {
        get
        {
            if (!Interactable)
            {
                return UiButtonState.Disabled;
            }
            var ui = Scene.GetSystem<UiSystem>();
            if (ui is null)
            {
                return UiButtonState.Normal;
            }
            bool over = ReferenceEquals(ui.Hovered?.Owner, Owner);
            if (ReferenceEquals(ui.PressedTarget, Owner))
            {
                return over ? UiButtonState.Pressed : UiButtonState.Hover;
            }
            return over ? UiButtonState.Hover : UiButtonState.Normal;
        }
    }

    /// <summary>The tint for the current state.</summary>
    public Color CurrentColor => State switch
    {
        UiButtonState.Hover => HoverColor,
        UiButtonState.Pressed => PressedColor,
        UiButtonState.Disabled => DisabledColor,
        _ => NormalColor,
    };

    /// <summary>Clicks the button from code or from a key binding, as a pointer click would.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void OnPointerClick(PointerEvent e) => Click();
}
