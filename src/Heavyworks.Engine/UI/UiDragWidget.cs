using System.Numerics;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.UI;

/// <summary>
/// A widget the pointer drags (a lever, a scroll bar, a joystick): a press on it grabs it, and until the pointer is let
/// go the widget is told every frame where the pointer is, wherever it has moved. Released, or switched off, it lets
/// go. The positions come with the user interface's drag events, so the widget never reads the mouse itself.
/// </summary>
public abstract class UiDragWidget : Component
{
    /// <summary>While false the widget ignores the pointer; its value can still be set by code.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer that pressed the widget is held.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Where the pointer was when it grabbed the widget (screen pixels).</summary>
    protected Vector2 PressPosition { get; private set; }

    /// <summary>Lets go as a pointer release would.</summary>
    public void Release()
    {
        Pressed = false;
        LetGo();
    }

    protected sealed override void OnDragBegin(PointerEvent e)
    {
        if (!Interactable)
        {
            return;
        }
        Pressed = true;
        PressPosition = e.Position;
        Grabbed(e.Position);
    }

    protected sealed override void OnDrag(PointerEvent e)
    {
        if (Pressed)
        {
            DraggedTo(e.Position);
        }
    }

    protected sealed override void OnDragEnd(PointerEvent e)
    {
        if (Pressed)
        {
            Release();
        }
    }

    protected override void OnDisabled() => Release();

    /// <summary>The pointer grabbed the widget at <paramref name="at"/>.</summary>
    protected abstract void Grabbed(Vector2 at);

    /// <summary>The pointer that holds the widget is at <paramref name="at"/> this frame.</summary>
    protected abstract void DraggedTo(Vector2 at);

    /// <summary>The widget was let go (<see cref="Pressed"/> is already false).</summary>
    protected virtual void LetGo()
    {
    }
}
