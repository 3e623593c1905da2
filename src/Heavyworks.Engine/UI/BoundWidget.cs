using System.Numerics;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.UI;

/// <summary>
/// Drives the on-screen control on its own object from the keyboard and gamepad bindings, so the control moves
/// exactly as if a finger worked it: a <see cref="UiScrollbar"/> or <see cref="UiLever"/> from a
/// <see cref="HeldControl"/> (its end while a side is held, its rest value once let go), a <see cref="UiJoystick"/>
/// from two bound axes, and a <see cref="UiButton"/> clicked by a bound action.
/// </summary>
/// <remarks>
/// The bindings are the scene's (<see cref="InputBindingsSystem.Of"/>) unless <see cref="Bindings"/> is set. The
/// widget works only while its object is shown, so hidden panels never answer keys, and a button is clicked only
/// while it is interactable. Set the names before the first frame; <see cref="Held"/> may be given directly instead.
/// </remarks>
public sealed class BoundWidget : Component
{
    private HeldControl? held;
    private InputBindings? heldFor;
    private bool joystickDriven;

    /// <summary>The binding table to read; the scene's when null.</summary>
    public InputBindings? Bindings { get; set; }

    /// <summary>Scroll bar or lever: an axis of the table whose minus and plus sides give the values 0 and 1.</summary>
    public string? Axis { get; set; }

    /// <summary>Scroll bar or lever: an action that puts the control at 0 while held (instead of <see cref="Axis"/>).</summary>
    public string? MinusAction { get; set; }

    /// <summary>Scroll bar or lever: an action that puts the control at 1 while held (instead of <see cref="Axis"/>).</summary>
    public string? PlusAction { get; set; }

    /// <summary>Scroll bar or lever: the value written when the bindings let go.</summary>
    public float RestValue { get; set; } = HeldControl.Centre;

    /// <summary>Joystick: the bound axes read for its left–right and down–up travel.</summary>
    public string? HorizontalAxis { get; set; }

    public string? VerticalAxis { get; set; }

    /// <summary>Button: the action that clicks it (in the frame the action goes down).</summary>
    public string? ClickAction { get; set; }

    /// <summary>The held control driving a scroll bar or lever; made from the names above when not set.</summary>
    public HeldControl? Held
    {
        get => held;
        set
        {
            held = value;
            heldFor = null;
        }
    }

    protected override void OnCreate()
    {
        // A copy made from a template builds its own held control (it keeps its own held state).
        if (heldFor is not null)
        {
            held = null;
            heldFor = null;
        }
        joystickDriven = false;
    }

    protected override void OnFrame()
    {
        var bindings = Bindings ?? InputBindingsSystem.Of(Scene);
        if (bindings is null)
        {
            return;
        }
        DriveValueControl(bindings);
        DriveJoystick(bindings);
        if (ClickAction is not null && bindings.WasActionPressed(ClickAction)
            && GetComponent<UiButton>() is { Interactable: true, IsActiveAndEnabled: true } button)
        {
            button.Click();
        }
    }

    protected override void OnDisabled()
    {
        if (joystickDriven && GetComponent<UiJoystick>() is { } stick)
        {
            stick.Drive(Vector2.Zero);
        }
        joystickDriven = false;
    }

    private void DriveValueControl(InputBindings bindings)
    {
        var scrollbar = GetComponent<UiScrollbar>();
        var lever = scrollbar is null ? GetComponent<UiLever>() : null;
        if (scrollbar is null && lever is null)
        {
            return;
        }
        var control = HeldFor(bindings);
        if (control?.Poll() is not float v)
        {
            return;
        }
        if (scrollbar is not null)
        {
            scrollbar.Value = v;
        }
        else
        {
            lever!.Value = v;
        }
    }

    private HeldControl? HeldFor(InputBindings bindings)
    {
        if (held is not null && (heldFor is null || ReferenceEquals(heldFor, bindings)))
        {
            return held;
        }
        if (Axis is not null)
        {
            held = new HeldControl(bindings, Axis, RestValue);
        }
        else if (MinusAction is not null || PlusAction is not null)
        {
            held = new HeldControl(bindings, MinusAction, PlusAction, RestValue);
        }
        else
        {
            return null;
        }
        heldFor = bindings;
        return held;
    }

    private void DriveJoystick(InputBindings bindings)
    {
        if ((HorizontalAxis is null && VerticalAxis is null) || GetComponent<UiJoystick>() is not { } stick)
        {
            return;
        }
        var v = new Vector2(
            HorizontalAxis is null ? 0f : bindings.GetBoundAxis(HorizontalAxis),
            VerticalAxis is null ? 0f : bindings.GetBoundAxis(VerticalAxis));
        if (v != Vector2.Zero || joystickDriven)
        {
            stick.Drive(v);
            joystickDriven = v != Vector2.Zero;
        }
    }
}
