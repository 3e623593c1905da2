/*
 * Checks how cameras turn screen points into rays and back, which camera counts as the main one,
 * and which renderers a runtime lists. Each test adds components in the callback of host.Start and
 * steps the host before reading them. Main camera and renderer lists are asked for per runtime, so
 * two hosts living side by side must not see each other's objects.
 */
using System.Numerics;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;

namespace Heavyworks.Engine.Tests.Rendering;

public sealed class CameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The screen centre is therefore (640, 360), which the first test uses as its reference.
    /// </summary>
    public CameraTests() => host.Input.ScreenSize = new Vector2(1280, 720);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The camera is moved and turned about two axes so that a swapped axis or sign cannot cancel
    /// out, as it might at the origin.
    /// </summary>
    [Fact]
    public void Screen_points_and_rays_agree_and_follow_the_left_handed_axes()
    {
        Camera cam = null!;
        host.Start(scene =>
        {
            cam = scene.CreateObject("Cam").AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 2, -10);
            cam.Transform.Rotation = Angles.Euler(10, 30, 0);
        });
        host.Step();

        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-5f);

        foreach (var screen in new[] { new Vector2(0, 0), new Vector2(1280, 720), new Vector2(200, 600) })
        {
            var ray = cam.ScreenPointToRay(screen);
            // Going from pixel to ray, 25 units along it and back to a pixel must return the
            // start, here at two opposite corners and one inner point. Z is the depth and must be
            // positive in front of the camera.
            var back = cam.WorldToScreenPoint(ray.GetPoint(25f));
            Assert.Equal(screen.X, back.X, 2);
            Assert.Equal(screen.Y, back.Y, 2);
            Assert.True(back.Z > 0);
        }

        // Right of the camera lands right of the centre; above lands above; behind has a negative depth.
        var p = cam.Transform.Position + (cam.Transform.Forward * 10);
        Assert.True(cam.WorldToScreenPoint(p + cam.Transform.Right).X > 640);
        // Screen Y grows downwards, so a point above the view axis gets a value below 360.
        Assert.True(cam.WorldToScreenPoint(p + cam.Transform.Up).Y < 360);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0);
    }

    [Fact]
    public void Each_runtime_sees_only_its_own_cameras_and_renderers()
    {
        using var other = new HeadlessHost();
        Camera mine = null!, theirs = null!;
        MeshRenderer drawn = null!;
        host.Start(scene =>
        {
            mine = scene.CreateObject("Mine").AddComponent<Camera>();
            drawn = scene.CreateObject("Box").AddComponent<MeshRenderer>();
        });
        other.Start(scene => theirs = scene.CreateObject("Theirs").AddComponent<Camera>());
        host.Step();
        other.Step();
        Assert.Same(mine, Camera.MainOf(host.Runtime));
        Assert.Same(theirs, Camera.MainOf(other.Runtime));
        Assert.Equal([drawn], MeshRenderer.ActiveIn(host.Runtime));
        Assert.Empty(MeshRenderer.ActiveIn(other.Runtime));
        // The using declaration disposes this host again at the end of the method, so Dispose has
        // to bear a second call. Taking the other runtime down must leave this one's main camera
        // in place.
        other.Dispose();
        Assert.Same(mine, Camera.MainOf(host.Runtime));
    }

    /// <summary>
    /// Cameras are marked main by default, so b, added after a, wins. The checks after each switch
    /// run without a step, so the choice must follow SetActive and Enabled at once.
    /// </summary>
    [Fact]
    public void The_main_camera_is_the_last_enabled_one_marked_main()
    {
        Camera a = null!, b = null!, c = null!;
        host.Start(scene =>
        {
            a = scene.CreateObject("A").AddComponent<Camera>();
            b = scene.CreateObject("B").AddComponent<Camera>();
            c = scene.CreateObject("C").AddComponent<Camera>();
            c.IsMain = false;
        });
        host.Step();
        Assert.Same(b, Camera.MainOf(host.Runtime));
        b.Owner.SetActive(false);
        Assert.Same(a, Camera.MainOf(host.Runtime));
        a.Enabled = false;
        Assert.Same(c, Camera.MainOf(host.Runtime));   // no camera marked main: any enabled one
        // Once the host is disposed the runtime can still be asked and answers null, not a camera
        // that is gone.
        host.Dispose();
        Assert.Null(Camera.MainOf(host.Runtime));
    }

    [Fact]
    public void Layer_draw_distances_default_to_far_and_copies_keep_their_own()
    {
        Camera cam = null!;
        host.Start(scene => cam = scene.CreateObject("Cam").AddComponent<Camera>());
        host.Step();
        cam.Far = 500f;
        cam.LayerDrawDistances[3] = 80f;
        cam.LayerDrawDistances[4] = 900f;
        // Layer 0 has no entry and falls back to Far, layer 3 uses its 80, and the 900 of layer 4
        // is cut to Far at 500.
        Assert.Equal((500f, 80f, 500f), (cam.DrawDistanceOf(0), cam.DrawDistanceOf(3), cam.DrawDistanceOf(4)));

        var copy = SceneObject.Instantiate(cam.Owner).GetComponent<Camera>()!;
        host.Step();
        // If the copy shared the list with its source, this write would turn the source's 80 into
        // 10.
        copy.LayerDrawDistances[3] = 10f;
        Assert.Equal(80f, cam.DrawDistanceOf(3));
    }

    [Fact]
    public void Renderers_are_listed_only_while_active()
    {
        MeshRenderer r = null!;
        host.Start(scene => r = scene.CreateObject("Box").AddComponent<MeshRenderer>());
        host.Step();
        Assert.Contains(r, MeshRenderer.ActiveIn(host.Runtime));
        r.Owner.SetActive(false);
        Assert.DoesNotContain(r, MeshRenderer.ActiveIn(host.Runtime));
        // Switched on again first, so that its absence afterwards is owed to Destroy and not to
        // the earlier switch-off. Destroy is given a step to take effect, while SetActive is
        // checked at once.
        r.Owner.SetActive(true);
        r.Owner.Destroy();
        host.Step();
        Assert.DoesNotContain(r, MeshRenderer.ActiveIn(host.Runtime));
    }
}
