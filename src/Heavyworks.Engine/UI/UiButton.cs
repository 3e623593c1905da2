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

    /// <summary>While pressed the button and everything on it is drawn this much smaller, about its centre.</summary>
    public float PressedScale { get; set; } = 0.94f;

    /// <summary>Whether the state colour also tints the images and texts under the button (its icon, its label).</summary>
    public bool TintChildren { get; set; } = true;

    /// <summary>The scale to draw the button at in its current state.</summary>
    public float CurrentScale => State == UiButtonState.Pressed ? PressedScale : 1f;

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

    protected override void OnPointerClick(PointerEvent e) => Click();

    // Switched off (alone or with its panel): the press is dropped, so the button shows unpressed when it comes back
    // and a release afterwards is no click.
    protected override void OnDisabled() => Scene.GetSystem<UiSystem>()?.ReleasePress(Owner);
}
