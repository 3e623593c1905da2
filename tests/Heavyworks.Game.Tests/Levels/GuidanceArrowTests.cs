using System.Numerics;
using Heavyworks.Engine;
using Heavyworks.Engine.Rendering;
using Heavyworks.Engine.UI;
using Heavyworks.Game.Missions;

namespace Heavyworks.Game.Tests.Levels;

/// <summary>The guidance arrow ahead of a driven machine, as it is drawn against the HUD.</summary>
public sealed class GuidanceArrowTests
{
    private static readonly Vector2[] Sizes = [new(800, 600), new(1024, 768), new(1280, 720), new(1920, 1080), new(2560, 1440)];

    /// <summary>The screen rectangle the arrow's mesh covers.</summary>
    private static (Vector2 Min, Vector2 Max) Picture(Camera camera, MeshRenderer arrow)
    {
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        var world = arrow.Transform.LocalToWorld;
        foreach (var v in arrow.Mesh!.Positions)
        {
            var p = camera.WorldToScreenPoint(Vector3.Transform(v, world));
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    /// <summary>Whether part of the arrow lies behind the camera, out of its picture.</summary>
    private static bool Behind(Camera camera, MeshRenderer arrow)
    {
        var world = arrow.Transform.LocalToWorld;
        return arrow.Mesh!.Positions.Any(v => camera.WorldToScreenPoint(Vector3.Transform(v, world)).Z <= camera.Near);
    }

    /// <summary>The HUD elements drawn now that the arrow's picture meets: pictures that show and texts, beside the game (not panels over it).</summary>
    private static IEnumerable<string> Meets(Scene scene, (Vector2 Min, Vector2 Max) arrow, Vector2 screen)
    {
        foreach (var rect in scene.FindComponents<UiRect>())
        {
            bool drawn = (rect.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image && image.Color.A > 0.02f)
                || (rect.GetComponent<UiText>() is { IsActiveAndEnabled: true } text && text.Text.Trim().Length > 0);
            var r = rect.ScreenRect;
            if (!drawn || rect.Canvas is not { IsActiveAndEnabled: true } || r.Width * r.Height > screen.X * screen.Y * 0.2f)
            {
                continue;
            }
            if (arrow.Min.X < r.X + r.Width && r.X < arrow.Max.X && arrow.Min.Y < r.Y + r.Height && r.Y < arrow.Max.Y)
            {
                yield return $"{rect.Owner.Name} ({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";
            }
        }
    }

    [Theory]
    [InlineData(3)]    // the truck
    [InlineData(6)]    // the crane, driven to its site
    [InlineData(7)]    // the mixer
    [InlineData(12)]
    public void The_arrow_ahead_of_the_machine_keeps_clear_of_the_HUD_at_every_window_size_and_zoom(int level)
    {
        using var rig = new GameSceneRig(level, traffic: false);
        rig.ReadSlides();
        rig.StepSeconds(1f);
        var arrow = rig.Host.Scene.FindComponent<ArrowOverPlayer>()!.look!;
        Assert.True(arrow.IsActiveAndEnabled, "the arrow is not drawn at the start of a driving level");
        var problems = new List<string>();
        // Notches of the wheel at each size, adding up: zoomed in step by step to the closest view, then out again.
        foreach (float wheel in new[] { 0f, 2f, 4f, -4f })
        {
            foreach (var size in wheel == 0f ? Sizes : [Sizes[0], Sizes[^1]])
            {
                rig.Host.Input.ScreenSize = size;
                rig.Host.Input.MoveMouse(size * 0.5f);   // over the game, not a button
                rig.Step();
                rig.Host.Input.ScrollWheel(wheel);
                rig.StepSeconds(1f);
                var camera = Camera.MainOf(rig.Host.Runtime)!;
                var picture = Picture(camera, arrow);
                Assert.True(picture.Max.X > 0 && picture.Min.X < size.X && picture.Max.Y > 0 && picture.Min.Y < size.Y,
                    $"the arrow is out of the picture at {size} (wheel {wheel}): {picture}");
                problems.AddRange(Meets(rig.Host.Scene, picture, size).Select(m => $"at {size.X}×{size.Y}, wheel {wheel}: the arrow {picture} meets {m}"));
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Every view the camera button offers while driving, the overhead view among them: the arrow in front of the
    /// machine keeps off the caption, the hint line and the controls at the smallest and the largest window.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    public void The_arrow_keeps_clear_of_the_HUD_in_every_view(int level)
    {
        using var rig = new GameSceneRig(level, traffic: false);
        rig.ReadSlides();
        rig.StepSeconds(1f);
        var arrow = rig.Host.Scene.FindComponent<ArrowOverPlayer>()!.look!;
        var cameras = rig.Host.Scene.FindComponents<Heavyworks.Game.Cameras.VhcCamManager>().Single(c => c.IsActiveAndEnabled);
        var problems = new List<string>();
        var seen = new HashSet<int>();
        while (seen.Add(cameras.cameraChangeCount))
        {
            foreach (var size in new[] { Sizes[0], Sizes[2], Sizes[^1] })
            {
                rig.Host.Input.ScreenSize = size;
                rig.StepSeconds(1f);
                var camera = Camera.MainOf(rig.Host.Runtime)!;
                if (!arrow.IsActiveAndEnabled || Behind(camera, arrow))
                {
                    continue;   // not in this view's picture (the view under the cab looks back at the bed)
                }
                var picture = Picture(camera, arrow);
                problems.AddRange(Meets(rig.Host.Scene, picture, size)
                    .Select(m => $"view {cameras.cameraChangeCount} at {size.X}×{size.Y}: the arrow {picture} meets {m}"));
            }
            // The next view; a full-screen ad at the level's start holds the keys until it is closed.
            int view = cameras.cameraChangeCount;
            rig.StepUntil(() =>
            {
                rig.Tap(Engine.Input.Key.C);
                return cameras.cameraChangeCount != view;
            }, 30f);
        }
        Assert.True(seen.Count > 3, $"only {seen.Count} views were offered");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
