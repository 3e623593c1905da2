using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Lets the keys and gamepad drive an operating scroll bar on this object: while the minus side of the bound
/// <see cref="axis"/> is held the bar shows exactly 0, while the plus side is held exactly 1, and on release it
/// returns to 0.5. A pointer dragging the bar meanwhile is left alone.
/// </summary>
public sealed class HeldScrollbarBinder : Component
{
    /// <summary>The bound axis, for example "CraneBoom" (its plus side is the bar's value 1).</summary>
    public string axis = "";

    private HeldControl? control;
    private InputBindings? boundTo;

    protected override void OnFrame()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is null || axis.Length == 0)
        {
            return;
        }
        if (!ReferenceEquals(bindings, boundTo))
        {
            boundTo = bindings;
            control = new HeldControl(bindings, axis);
        }
        var bar = GetComponent<UiScrollbar>();
        if (control!.Poll() is { } value && bar is not null && !bar.Pressed)
        {
            bar.Value = value;
        }
    }

    protected override void OnDisabled()
    {
        if (control is { IsHeld: true } && GetComponent<UiScrollbar>() is { } bar)
        {
            bar.Value = control.RestValue;
        }
        control = null;
        boundTo = null;
    }
}
