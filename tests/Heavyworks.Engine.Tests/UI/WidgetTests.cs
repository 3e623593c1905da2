/*
 * Checks levers, joysticks, scroll bars and buttons under a simulated pointer, and that they let
 * go when their panel is hidden. The constructor places one of each at fixed screen positions and
 * runs a first frame. Tests then work through Press, Drag and Release, which each change the mouse
 * and step the host once, so a Press has to be followed by a Release before the next one can count
 * as new. A few tests skip the pointer and call Drive, SetVirtualAxis or plain Sprite and UiImage
 * methods directly.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.UI;

namespace Heavyworks.Engine.Tests.UI;

/// <summary>Levers, joysticks, scroll bars and buttons worked by the pointer, and let go when their panel is hidden.</summary>
public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private SceneObject panel = null!;
    private UiLever lever = null!;
    private UiJoystick stick = null!;
    private UiScrollbar bar = null!;
    private UiButton button = null!;
    private int clicks;

    public WidgetTests()
    {
        host.Input.ScreenSize = new Vector2(1920, 1080);   // reference and screen pixels agree
        host.Start(scene =>
        {
            var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
            panel = scene.CreateObject("Panel", canvas.Transform);
            var p = panel.AddComponent<UiRect>();
            p.Stretch();
            // Lever: x 100..200, y 100..600 (500 high, knob 20 % → 400 px of travel).
            lever = Element(panel, "Lever", new Vector2(100, 100), new Vector2(100, 500)).AddComponent<UiLever>();
            lever.KnobSize = 0.2f;
            // Joystick: centre (700, 400), 400 across, knob 0.5 → 150 px of travel.
            stick = Element(panel, "Stick", new Vector2(500, 200), new Vector2(400, 400)).AddComponent<UiJoystick>();
            stick.KnobSize = 0.5f;
            stick.DeadZone = 0.2f;
            stick.HorizontalAxis = "StickX";
            stick.VerticalAxis = "StickY";
            // The bar covers x 1000..1500, y 100..180 and the button x 1000..1300, y 600..720. The
            // presses at (1100, 140) and (1100, 650) depend on that.
            bar = Element(panel, "Bar", new Vector2(1000, 100), new Vector2(500, 80)).AddComponent<UiScrollbar>();
            button = Element(panel, "Button", new Vector2(1000, 600), new Vector2(300, 120)).AddComponent<UiButton>();
        });
        button.Clicked += () => clicks++;
        host.Step();
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(false, 0.75f)]
    [InlineData(true, 0.5f)]
    public void A_lever_follows_the_drag_from_where_it_was_pressed_and_springs_back_only_if_told(bool springBack, float afterRelease)
    {
        // The lever starts at its rest value in both cases, so they differ only after the release:
        // 0.5 when it springs back, 0.75 when it stays where the drag left it.
        lever.SpringBack = springBack;
        lever.RestValue = 0.5f;
        lever.Value = 0.5f;
        Press(new Vector2(150, 150));          // far from the knob: the knob must not jump there
        Assert.Equal(0.5f, lever.Value);
        // Moving up raises the value by the distance over the travel: 0.5 + 100 / 400 = 0.75. Only
        // the movement since the press counts, not where on the lever it began.
        Drag(new Vector2(150, 50));            // 100 px up of 400 px travel
        Assert.Equal(0.75f, lever.Value, 4);
        Assert.True(lever.Pressed);
        Release();
        Assert.False(lever.Pressed);
        Assert.Equal(afterRelease, lever.Value, 4);

        // A value set by code between two presses becomes the starting point of the next drag. The
        // lower limit is compared exactly, so clamping must leave no rounding remainder.
        lever.Value = 0.9f;
        Press(new Vector2(150, 300));
        Drag(new Vector2(150, 2000));          // far below: stops at exactly 0
        Assert.Equal(0f, lever.Value);
        Release();
    }

    [Fact]
    public void A_joystick_feeds_its_axes_with_a_dead_zone_and_returns_to_the_centre_on_release()
    {
        Press(new Vector2(700, 400));
        Assert.Equal(Vector2.Zero, stick.Value);

        // Counting both directions the offset is (20, 10) pixels, about 22.4 long or 0.149 of the
        // travel, still below 0.2.
        Drag(new Vector2(720, 390));           // 20 px of 150: inside the 20 % dead zone
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickX"));
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickY"));

        Drag(new Vector2(1400, 400));          // far to the right: clamped to the rim
        Assert.Equal(1f, host.Runtime.Input.GetAxis("StickX"), 4);
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickY"), 4);

        Drag(new Vector2(700, 400 - 135));     // 90 % up (screen Y runs down)
        // What lies beyond the dead zone is stretched over the full range, so the axis starts from
        // 0 at its edge and still reaches 1 at the rim: 0.7 / 0.8 = 0.875. KnobOffset keeps the
        // unstretched 0.9, as it says where the knob is drawn.
        Assert.Equal((0.9f - 0.2f) / 0.8f, host.Runtime.Input.GetAxis("StickY"), 4);
        Assert.Equal(new Vector2(0, 0.9f), stick.KnobOffset);

        Release();
        Assert.Equal(Vector2.Zero, stick.KnobOffset);
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickY"));
    }

    [Fact]
    public void A_joystick_leaves_other_feeds_of_its_axis_alone()
    {
        // A second source on the same axis, stored under its own name. With the stick at the rim
        // the axis reads 1 and not the sum 0.5, and after the release the -0.5 must show again, so
        // the stick may clear only its own entry.
        host.Runtime.Input.SetVirtualAxis("StickX", "keys", -0.5f);
        Press(new Vector2(700, 400));
        Drag(new Vector2(1400, 400));
        Assert.Equal(1f, host.Runtime.Input.GetAxis("StickX"), 4);
        Release();
        Assert.Equal(-0.5f, host.Runtime.Input.GetAxis("StickX"));
    }

    [Fact]
    public void A_copied_joystick_feeds_the_same_axis_on_its_own()
    {
        // Original and copy publish to the same axis name. If they also shared one entry for it,
        // releasing the copy would wipe out the value the original still holds.
        var copy = SceneObject.Instantiate(stick.Owner).GetComponent<UiJoystick>()!;
        host.Step();
        stick.Drive(new Vector2(-0.5f, 0));
        copy.Drive(new Vector2(1f, 0));
        Assert.Equal(1f, host.Runtime.Input.GetAxis("StickX"), 4);
        copy.Release();
        Assert.Equal(stick.Value.X, host.Runtime.Input.GetAxis("StickX"), 4);
        // Rules out that the comparison above passed merely because both sides were zero.
        Assert.True(host.Runtime.Input.GetAxis("StickX") < 0f);
    }

    [Fact]
    public void Hiding_the_panel_lets_go_of_every_control_on_it()
    {
        // Resting at 1 and dragged down by 400 pixels, the lever crosses its whole travel to 0, so
        // the jump back to 1 on hiding cannot be missed.
        lever.SpringBack = true;
        lever.RestValue = 1f;
        lever.Value = 1f;
        Press(new Vector2(150, 150));
        Drag(new Vector2(150, 550));
        Assert.Equal(0f, lever.Value);
        panel.SetActive(false);
        // Checked before any step: letting go and springing back must happen inside SetActive.
        Assert.False(lever.Pressed);
        Assert.Equal(1f, lever.Value);
        // The mouse button is still down although the control has let go. It has to come up while
        // the panel is hidden, or the next Press would not be a new one.
        Release();
        panel.SetActive(true);

        Press(new Vector2(700, 400));
        Drag(new Vector2(1400, 400));
        panel.SetActive(false);
        Assert.Equal(0f, host.Runtime.Input.GetAxis("StickX"));
        Assert.False(stick.Pressed);
        Release();
        panel.SetActive(true);

        Press(new Vector2(1100, 140));
        Assert.True(bar.Pressed);
        panel.SetActive(false);
        Assert.False(bar.Pressed);
        Release();
        panel.SetActive(true);

        // A button pressed, hidden and shown again within one press shows unpressed and a release is no click.
        Press(new Vector2(1100, 650));
        Assert.Equal(UiButtonState.Pressed, button.State);
        panel.SetActive(false);
        // Hidden and shown with no frame in between and the mouse still held, so the button must
        // forget the press on being hidden and not wait for an update to notice.
        panel.SetActive(true);
        Assert.NotEqual(UiButtonState.Pressed, button.State);
        Release();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_button_clicks_once_per_press_and_release_over_it()
    {
        Press(new Vector2(1100, 650));
        Release();
        // One more frame, so a click repeated after the release would show in the count.
        host.Step();
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The picture is square, so it is limited by the shorter side and centred along the longer
    /// one: (200 - 100) / 2 = 50 from the left in the wide box, (300 - 100) / 2 = 100 from the top
    /// in the tall one. Without the flag it fills the box.
    /// </summary>
    [Theory]
    [InlineData(200, 100, false, 0, 0, 200, 100)]
    [InlineData(200, 100, true, 50, 0, 100, 100)]    // a square picture centred in a wide box
    [InlineData(100, 300, true, 0, 100, 100, 100)]   // and in a tall one
    public void An_image_keeps_its_pictures_proportions_when_asked(float w, float h, bool keep, float x, float y, float rw, float rh)
    {
        var image = new UiImage { Sprite = new Sprite(new Heavyworks.Engine.Rendering.Texture(64, 64)), PreserveAspect = keep };
        Assert.Equal(new Rect(x, y, rw, rh), image.FitInto(new Rect(0, 0, w, h)));
    }

    [Fact]
    public void A_sprite_maps_its_source_to_texture_coordinates()
    {
        var s = new Sprite(new Heavyworks.Engine.Rendering.Texture(256, 128), new Rect(64, 32, 128, 64));
        // Each number is the source divided by the texture size: 64 / 256 and 32 / 128 give 0.25,
        // 128 / 256 and 64 / 128 give 0.5.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), s.Uv);
        Assert.Equal(2f, s.Aspect);
        // A source without width has no usable proportions, so the constructor must refuse it.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(new Heavyworks.Engine.Rendering.Texture(8, 8), new Rect(0, 0, 0, 4)));
    }

    /// <summary>
    /// Moves before pressing, so the press is seen at the new position within a single frame. The
    /// button stays down until Release.
    /// </summary>
    private void Press(Vector2 at)
    {
        host.Input.MoveMouse(at);
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
    }

    private void Drag(Vector2 to)
    {
        host.Input.MoveMouse(to);
        host.Step();
    }

    private void Release()
    {
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
    }

    /// <summary>
    /// Anchors and pivot at zero make topLeft an offset from the parent's corner. The panel fills
    /// the canvas, so for its children these are screen positions too.
    /// </summary>
    private static SceneObject Element(SceneObject parent, string name, Vector2 topLeft, Vector2 size)
    {
        var o = parent.Scene.CreateObject(name, parent.Transform);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Position = topLeft;
        r.Size = size;
        o.AddComponent<UiImage>();
        return o;
    }
}
