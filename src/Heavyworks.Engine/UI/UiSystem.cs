using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Heavyworks.Engine.Input;

namespace Heavyworks.Engine.UI;

/// <summary>
/// Delivers the pointer to the user interface once per frame, right after input is read: finds the top-most active
/// element under the pointer that catches it (an image or text marked as a raycast target, or a button), and sends
/// pointer down, up and click to the nearest object from there upwards whose components handle the pointer.
/// A click is a release over the object that got the press. The object that got the press is also dragged: drag begin
/// right after the press, a drag with the pointer's position every frame while it is held, drag end right after the
/// release (before the click). While the pointer is over the interface or a press
/// that began on it is held, <see cref="FrameInput.PointerOverUi"/> is set so the world ignores the pointer.
/// </summary>
public sealed class UiSystem(GameRuntime runtime) : ISceneSystem
{
    private static readonly ConcurrentDictionary<Type, bool> HandlesPointerCache = new();
    // Scratch space of the drawing order; nothing is kept in it between calls.
    [ThreadStatic]
    private static List<Canvas>? sortedCanvases;

    private readonly List<UiRect> order = [];
    private SceneObject? pressed;

    /// <summary>The top-most element under the pointer that catches it, this frame.</summary>
    public UiRect? Hovered { get; private set; }

    /// <summary>The object that received the pointer press still held, or null.</summary>
    public SceneObject? PressedTarget => pressed is not null && !pressed.IsDestroyed ? pressed : null;

    void ISceneSystem.OnInput() => Update();

    // A panel switched off lets go of the press held on anything under it at once, so nothing stays pressed (and no
    // click follows) when it is shown again while the pointer is still down.
    void ISceneSystem.OnObjectActivityChanged(SceneObject obj)
    {
        if (pressed is not null && !pressed.ActiveInHierarchy)
        {
            pressed = null;
        }
    }

    /// <summary>Forgets the press held on this object (its control was switched off or let go by code).</summary>
    public void ReleasePress(SceneObject obj)
    {
        if (ReferenceEquals(obj, pressed))
        {
            pressed = null;
        }
    }

    void ISceneSystem.OnObjectDestroyed(SceneObject obj)
    {
        if (ReferenceEquals(obj, pressed))
        {
            pressed = null;
        }
    }

    /// <summary>Reads the pointer and delivers this frame's pointer events.</summary>
    public void Update()
    {
        var position = runtime.Input.MousePosition;
        CollectDrawOrder(runtime, order);
        Hovered = HitTest(order, position);

        if (runtime.Input.WasMousePressed(MouseButton.Left))
        {
            pressed = HandlerOf(Hovered);
            if (pressed is not null)
            {
                var down = new PointerEvent(position, MouseButton.Left);
                Deliver(pressed, down, PointerPhase.Down);
                Deliver(pressed, down, PointerPhase.DragBegin);
            }
        }

        if (pressed is not null && (!pressed.ActiveInHierarchy || pressed.IsDestroyed))
        {
            pressed = null;
        }

        runtime.Input.PointerOverUi = Hovered is not null || pressed is not null;

        if (pressed is not null && runtime.Input.IsMouseDown(MouseButton.Left))
        {
            Deliver(pressed, new PointerEvent(position, MouseButton.Left), PointerPhase.Drag);
        }
        else if (pressed is not null)
        {
            var target = pressed;
            pressed = null;
            var e = new PointerEvent(position, MouseButton.Left);
            Deliver(target, e, PointerPhase.Up);
            Deliver(target, e, PointerPhase.DragEnd);
            if (ReferenceEquals(HandlerOf(Hovered), target) && target.ActiveInHierarchy)
            {
                Deliver(target, e, PointerPhase.Click);
            }
        }
    }

    /// <summary>
    /// Every active element of every enabled canvas in drawing order: canvases by <see cref="Canvas.SortOrder"/>
    /// (then in the order they were enabled), each depth-first, parents before children. Later ones are on top.
    /// </summary>
    public static void CollectDrawOrder(GameRuntime runtime, List<UiRect> into)
    {
        into.Clear();
        var sorted = sortedCanvases ??= [];
        sorted.Clear();
        foreach (var c in Canvas.AllIn(runtime))
        {
            if (c.IsActiveAndEnabled)
            {
                sorted.Add(c);
            }
        }
        // Insertion sort: stable, and the list is short.
        for (int i = 1; i < sorted.Count; i++)
        {
            var c = sorted[i];
            int j = i - 1;
            while (j >= 0 && sorted[j].SortOrder > c.SortOrder)
            {
                sorted[j + 1] = sorted[j];
                j--;
            }
            sorted[j + 1] = c;
        }
        foreach (var c in sorted)
        {
            AddChildren(c.Transform, into);
        }
    }

    /// <summary>The top-most element in <paramref name="drawOrder"/> that catches the pointer at a screen point.</summary>
    public static UiRect? HitTest(List<UiRect> drawOrder, Vector2 screenPoint)
    {
        for (int i = drawOrder.Count - 1; i >= 0; i--)
        {
            var r = drawOrder[i];
            if (CatchesPointer(r.Owner) && r.ScreenRect.Contains(screenPoint))
            {
                return r;
            }
        }
        return null;
    }

    private static void AddChildren(Transform t, List<UiRect> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var o = child.Owner;
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }
            var rect = o.GetComponent<UiRect>();
            if (rect is not null && rect.Enabled)
            {
                into.Add(rect);
            }
            if (o.GetComponent<Canvas>() is null)   // a nested canvas draws on its own
            {
                AddChildren(child, into);
            }
        }
    }

    private static bool CatchesPointer(SceneObject o)
    {
        foreach (var c in o.ComponentList)
        {
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            if (c is UiButton || (c is UiImage img && img.RaycastTarget) || (c is UiText txt && txt.RaycastTarget))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The nearest object from the hit element upwards (to its canvas) with a component that handles the pointer.</summary>
    private static SceneObject? HandlerOf(UiRect? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var o = t.Owner;
            foreach (var c in o.ComponentList)
            {
                if (c.Enabled && !c.IsDestroyed && HandlesPointer(c))
                {
                    return o;
                }
            }
            if (o.GetComponent<Canvas>() is not null)
            {
                return null;
            }
        }
        return null;
    }

    private static void Deliver(SceneObject target, PointerEvent e, PointerPhase phase)
    {
        // A handler may switch objects or add components: walk a snapshot.
        foreach (var c in target.ComponentList.ToArray())
        {
            if (!c.IsActiveAndEnabled || !HandlesPointer(c))
            {
                continue;
            }
            try
            {
                switch (phase)
                {
                    case PointerPhase.Down: c.RaisePointerDown(e); break;
                    case PointerPhase.Up: c.RaisePointerUp(e); break;
                    case PointerPhase.DragBegin: c.RaiseDragBegin(e); break;
                    case PointerPhase.Drag: c.RaiseDrag(e); break;
                    case PointerPhase.DragEnd: c.RaiseDragEnd(e); break;
                    default: c.RaisePointerClick(e); break;
                }
            }
            catch (Exception ex)
            {
                c.ReportException("OnPointer" + phase, ex);
            }
        }
    }

    private static bool HandlesPointer(Component c) => HandlesPointer(c.GetType());

    private static bool HandlesPointer([DynamicallyAccessedMembers(Component.ComponentMembers)] Type type)
    {
        if (!HandlesPointerCache.TryGetValue(type, out bool handles))
        {
            handles = Overrides(type, "OnPointerDown") || Overrides(type, "OnPointerUp") || Overrides(type, "OnPointerClick")
                || Overrides(type, "OnDragBegin") || Overrides(type, "OnDrag") || Overrides(type, "OnDragEnd");
            HandlesPointerCache.TryAdd(type, handles);
        }
        return handles;
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.ComponentMembers)] Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(PointerEvent)]);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    private enum PointerPhase
    {
        Down,
        Up,
        Click,
        DragBegin,
        Drag,
        DragEnd,
    }
}
