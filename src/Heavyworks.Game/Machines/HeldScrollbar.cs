using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Lets the keys and the gamepad hold an operating slider (the scroll bar on this object) at one of its ends: while
/// the minus side of the bound axis is held the slider shows exactly 0, while the plus side is held exactly 1, and
/// in the frame they let go it returns to 0.5. A pointer dragging the slider is left alone meanwhile.
/// </summary>
/// <remarks>The bindings are the scene's (<see cref="InputBindingsSystem"/>); without them the component does nothing.</remarks>
public sealed class HeldScrollbar : Component
{
    /// <summary>The bound axis whose minus and plus sides hold the slider (e.g. "ExcavatorMainArm").</summary>
    public string axis = "";

    public UiScrollbar? scrollbar;

    private HeldControl? held;
    private InputBindings? heldFor;

    protected override void OnFirstFrame() => scrollbar ??= GetComponent<UiScrollbar>();

    protected override void OnFrame()
    {
        var bindings = InputBindingsSystem.Of(Scene);
        if (bindings is null || string.IsNullOrWhiteSpace(axis) || !EngineObject.Alive(scrollbar))
        {
            return;
        }
        if (held is null || !ReferenceEquals(heldFor, bindings))
        {
            held = new HeldControl(bindings, axis);
            heldFor = bindings;
        }
        if (held.Poll() is { } value)
        {
            scrollbar!.Value = value;
        }
    }
}
