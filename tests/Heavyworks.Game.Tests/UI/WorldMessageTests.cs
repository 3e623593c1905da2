/*
 * Exercises pooled world-space popups and a camera-facing label by running a real scene through
 * the game host. xUnit builds a new instance for each test, so the constructor gives each one its
 * own scene, camera and pool, and Dispose tears the fixture down. Tests then take a popup or
 * create a label, step simulated time and check the visible state.
 */
using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;

namespace Heavyworks.Game.Tests.UI;

public sealed class WorldMessageTests : IDisposable
{
    private readonly GameFixture game = new();
    private InGamePopup popup = null!;
    private Camera camera = null!;

    /// <summary>
    /// The group carries PoolKey as its name, the same key Take passes to Pop. Both popups are in
    /// place and inactive before Init runs.
    /// </summary>
    public WorldMessageTests() => game.Host.Start(scene =>
    {
        camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 2, -10);
        var pool = scene.CreateObject("Pool");
        var group = scene.CreateObject(InGamePopup.PoolKey, pool.Transform);
        for (int i = 0; i < 2; i++)
        {
            var p = scene.CreateObject(i == 0 ? "Template" : "Popup1", group.Transform);
            var text = p.AddComponent<WorldText>();
            var pop = p.AddComponent<InGamePopup>();
            pop.text = text;
            pop.speed = 2f;
            p.SetActive(false);
        }
        pool.AddComponent<MonoPull>().Init();
    });

    public void Dispose() => game.Dispose();

    private InGamePopup Take() => MonoPull.Instance!.Pop(InGamePopup.PoolKey).GetComponent<InGamePopup>()!;

    [Fact]
    public void A_popup_rises_faces_the_camera_upright_fades_over_its_last_second_and_returns_to_the_pool()
    {
        popup = Take();
        popup.Show(new Vector3(0, 1, 0), Color.Yellow, "+1", 2f);
        Assert.Equal(10, popup.text!.DrawOrder);
        // At speed 2, half a second lifts the popup from 1 to about 2, leaving slack above the 1.8
        // bound.
        game.Host.StepSeconds(0.5f);
        Assert.True(popup.Transform.Position.Y > 1.8f);
        Assert.Equal(1f, popup.text.Color.A);
        // Upright, its back to the camera so the text reads from the camera's side.
        Assert.True(Vector3.Dot(popup.Transform.Forward, Vector3.UnitZ) > 0.99f);
        // Now 1.5 s into a 2 s life, half of the one-second fade remains, so alpha is near 0.5.
        game.Host.StepSeconds(1f);
        Assert.InRange(popup.text.Color.A, 0.3f, 0.8f);
        game.Host.StepSeconds(0.6f);
        Assert.False(popup.Owner.ActiveSelf);
        // Free again: the next take hands the same object out.
        Assert.Same(popup, Take());
    }

    [Fact]
    public void A_zero_lifetime_uses_the_default_and_with_that_zero_too_the_popup_goes_back_within_the_call()
    {
        popup = Take();
        popup.TTL = 0f;
        popup.Show(Vector3.Zero, Color.White, "x", 0f);
        // No step runs after Show, so the return must happen inside that call.
        Assert.False(popup.Owner.ActiveSelf);
    }

    [Fact]
    public void A_fade_longer_than_the_lifetime_is_below_full_from_the_first_update()
    {
        popup = Take();
        popup.fade_time = 3f;
        popup.Show(Vector3.Zero, Color.White, "x", 1f);
        // With at most 1 s left of a 3 s fade, alpha cannot exceed about a third.
        game.Host.Step(2);
        Assert.True(popup.text!.Color.A < 0.5f);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(true, 5f, true)]
    public void A_label_turns_with_the_camera_at_once_smoothly_or_never(bool lerp, float mult, bool turns)
    {
        var label = game.Host.Scene.CreateObject("Label").AddComponent<TextLookInCamera>();
        label.isLerp = lerp;
        label.mult = mult;
        // A 90 degree yaw points the camera along +X; a label that never follows keeps a dot
        // product near 0.
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        game.Host.StepSeconds(2f);
        bool turned = Vector3.Dot(label.Transform.Forward, Vector3.UnitX) > 0.95f;
        Assert.Equal(turns, turned);
    }
}
