using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Engine.UI;

namespace Heavyworks.Game.Machines;

/// <summary>
/// Makes an operating control (the scroll bar on this object) spring back to its centre: it rests at 0.5 and returns
/// there the moment it is released or its panel is hidden, so the machine parts move only while the player holds it
/// at one of its ends.
/// </summary>
/// <remarks>
/// The machine controllers read the scroll bar's own value, which acts only at exactly 0 or exactly 1;
/// <see cref="value"/> is a mirror of it kept while the control is held.
/// </remarks>
public sealed class ManipulatorScrollbar : Component
{
    /// <summary>The centre the control rests at.</summary>
    public const float Centre = 0.5f;

    /// <summary>The control is held.</summary>
    public bool pressed;

    /// <summary>The control's value, mirrored while held.</summary>
    public float value = Centre;

    private UiScrollbar? scrollbar;

    protected override void OnCreate()
    {
        scrollbar = GetComponent<UiScrollbar>();
        if (scrollbar is null)
        {
            Log.Warning($"ManipulatorScrollbar on '{Owner.Name}' has no scroll bar to centre.");
        }
        else
        {
            scrollbar.Value = Centre;
        }
        pressed = false;
        value = Centre;
    }

    protected override void OnFrame()
    {
        if (pressed && EngineObject.Alive(scrollbar))
        {
            value = scrollbar!.Value;
        }
    }

    protected override void OnPointerDown(PointerEvent e) => pressed = true;

    protected override void OnPointerUp(PointerEvent e) => Release();

    protected override void OnDisabled() => Release();

    private void Release()
    {
        pressed = false;
        if (EngineObject.Alive(scrollbar))
        {
            // Notifies the control's value listeners, as a drag would.
            scrollbar!.Value = Centre;
        }
    }
}
