/*
 * Checks how pointer input finds its way to UI elements: which one is hit, what counts as a click,
 * how drags are delivered and how events climb to a parent that handles them. The constructor lays
 * out two overlapping buttons and a panel with an icon, then runs one frame before any test points
 * at them. Tests move and press a simulated mouse, step the host, and compare the recorded names
 * or events in order. The coordinates in the tests depend on the rectangles set up there, so
 * moving an element means revisiting them.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;

namespace Heavyworks.Engine.Tests.UI;

public sealed class UiSystemTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private UiButton back = null!;
    private UiButton front = null!;
    private PointerLog panel = null!;
    private readonly List<string> clicks = [];

    public UiSystemTests()
    {
        // A window of exactly the reference size, so reference and screen pixels agree.
        host.Input.ScreenSize = new Vector2(1920, 1080);
        host.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            // Back covers x 100..500, y 100..400 and Front covers x 300..700, y 200..500. They
            // share x 300..500, y 200..400, and the creation order puts Front on top there.
            back = AddButton(canvas.Transform, "Back", new Vector2(100, 100), new Vector2(400, 300));
            front = AddButton(canvas.Transform, "Front", new Vector2(300, 200), new Vector2(400, 300));   // overlaps Back, drawn later
            var p = scene.CreateObject("Panel", canvas.Transform);
            Place(p.AddComponent<UiRect>(), new Vector2(1000, 100), new Vector2(400, 400));
            p.AddComponent<UiImage>();
            panel = p.AddComponent<PointerLog>();
            var child = scene.CreateObject("Icon", p.Transform);   // an image without handlers: the panel gets its events
            // Placed relative to the panel, so on screen the icon covers x 1050..1150, y 150..250.
            Place(child.AddComponent<UiRect>(), new Vector2(50, 50), new Vector2(100, 100));
            child.AddComponent<UiImage>();
        });
        // One shared list keeps the order of clicks across both buttons as well as their number.
        back.Clicked += () => clicks.Add("Back");
        front.Clicked += () => clicks.Add("Front");
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_click_goes_to_the_topmost_element_only()
    {
        ClickAt(new Vector2(350, 250));   // inside both buttons
        ClickAt(new Vector2(150, 150));   // inside Back only
        Assert.Equal(["Front", "Back"], clicks);
    }

    [Fact]
    public void A_click_needs_the_release_over_the_element_that_was_pressed()
    {
        host.Input.MoveMouse(new Vector2(150, 150));
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(UiButtonState.Pressed, back.State);
        host.Input.MoveMouse(new Vector2(1500, 900));   // dragged off, released over nothing
        host.Step();
        Assert.Equal(UiButtonState.Hover, back.State);  // still held, pointer elsewhere
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Empty(clicks);

        // The opposite case: the press lands on empty canvas, then the move and the release reach
        // the UI within the same frame. Being over Back at the release is not enough.
        host.Input.MoveMouse(new Vector2(1500, 900));   // pressed outside, released over the button
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        host.Input.MoveMouse(new Vector2(150, 150));
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Empty(clicks);
    }

    [Fact]
    public void Disabled_or_switched_off_buttons_do_not_click()
    {
        back.Interactable = false;
        ClickAt(new Vector2(150, 150));
        Assert.Equal(UiButtonState.Disabled, back.State);
        // Enabled again before it is switched off, so the second click can only be stopped by the
        // inactive object.
        back.Interactable = true;
        back.Owner.SetActive(false);
        ClickAt(new Vector2(150, 150));
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_pressed_element_is_dragged_every_frame_wherever_the_pointer_goes_until_it_is_let_go()
    {
        // Created after the first frame, so this also relies on an element added at run time being
        // hit on the very next step. It covers x 100..300, y 700..900, clear of the other
        // elements.
        var handle = host.Scene.CreateObject("Handle", host.Find("Canvas")!.Transform);
        Place(handle.AddComponent<UiRect>(), new Vector2(100, 700), new Vector2(200, 200));
        handle.AddComponent<UiImage>();
        var log = handle.AddComponent<DragLog>();
        host.Input.MoveMouse(new Vector2(150, 750));
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        host.Step();                                     // held still: still dragged
        host.Input.MoveMouse(new Vector2(1700, 750));    // far off the element
        host.Step();
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        host.Step();
        // The first two steps account for the begin and two drags at 150, so the press frame
        // already delivers a drag. The move and the release add one drag and one end at 1700, and
        // the last step adds nothing.
        Assert.Equal(["begin 150", "drag 150", "drag 150", "drag 1700", "end 1700"], log.Events);
    }

    [Fact]
    public void Events_bubble_from_a_plain_image_to_the_nearest_handler_and_the_world_is_told()
    {
        host.Input.MoveMouse(new Vector2(1080, 180));   // over the Icon inside the Panel
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        Assert.True(host.Runtime.Input.PointerOverUi);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(["down", "up", "click"], panel.Events);

        // A point outside all the elements, so the flag has to drop again once the pointer leaves
        // the UI.
        host.Input.MoveMouse(new Vector2(1800, 1000));
        host.Step();
        Assert.False(host.Runtime.Input.PointerOverUi);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_frame_goes_on()
    {
        // The panel now throws on every pointer event it gets. The second click proves that
        // neither the step nor later event delivery was broken by it.
        panel.Throw = true;
        ClickAt(new Vector2(1080, 180));
        ClickAt(new Vector2(150, 150));
        Assert.Equal(["Back"], clicks);
    }

    private void ClickAt(Vector2 p)
    {
        host.Input.ClickAt(p);
        host.Step(2);
    }

    /// <summary>
    /// Siblings created later are drawn on top, so the order of the calls matters to the overlap
    /// test.
    /// </summary>
    private static UiButton AddButton(Transform parent, string name, Vector2 topLeft, Vector2 size)
    {
        var o = parent.Owner.Scene.CreateObject(name, parent);
        Place(o.AddComponent<UiRect>(), topLeft, size);
        o.AddComponent<UiImage>();
        return o.AddComponent<UiButton>();
    }

    /// <summary>
    /// With both anchors and the pivot at zero, Position is the top-left corner measured from the
    /// parent's top-left corner, and Size is the plain width and height.
    /// </summary>
    private static void Place(UiRect r, Vector2 topLeft, Vector2 size)
    {
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Position = topLeft;
        r.Size = size;
    }

    /// <summary>
    /// Writes down the pointer's X with each event, so a test can check the order and the position
    /// together. The tests use whole numbers, which print without decimals.
    /// </summary>
    private sealed class DragLog : Component
    {
        public List<string> Events { get; } = [];

        protected override void OnDragBegin(PointerEvent e) => Events.Add($"begin {e.Position.X}");

        protected override void OnDrag(PointerEvent e) => Events.Add($"drag {e.Position.X}");

        protected override void OnDragEnd(PointerEvent e) => Events.Add($"end {e.Position.X}");
    }

    private sealed class PointerLog : Component
    {
        public List<string> Events { get; } = [];
        public bool Throw { get; set; }

        protected override void OnPointerDown(PointerEvent e) => Add("down");

        protected override void OnPointerUp(PointerEvent e) => Add("up");

        protected override void OnPointerClick(PointerEvent e) => Add("click");

        private void Add(string what)
        {
            // Throws before recording, so a failing handler leaves Events as it was.
            if (Throw)
            {
                throw new InvalidOperationException("handler failed");
            }
            Events.Add(what);
        }
    }
}
