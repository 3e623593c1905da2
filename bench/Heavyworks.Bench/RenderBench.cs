using System.Diagnostics;
using System.Numerics;
using Heavyworks.Desktop;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Cameras;
using Heavyworks.Game.Content;
using Heavyworks.Game.Content.City;
using Heavyworks.Engine.UI;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Bench;

/// <summary>
/// Drawing cost at 1280×720 of the game's city view: the town as the game builds it, seen from the Game scene's camera
/// over the building site, with cars driving its lanes and a driving HUD on top. Our renderer against plain Raylib
/// calls that draw every one of the same meshes with one call each, with the same shader, and the same HUD.
/// Needs a display (run under xvfb-run on a server).
/// <c>--msaa</c> / <c>--no-msaa</c> force multisampling on or off (by default it is as the game chooses),
/// <c>--shadows</c> / <c>--no-shadows</c> force the sun's shadow map on or off (by default as the game chooses).
/// </summary>
internal static class RenderBench
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Rounds = 11;          // the first one warms up
    private const int FramesPerRound = 20;
    private const int Measured = (Rounds - 1) * FramesPerRound;

    public static int Run(string[] args)
    {
        bool msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && GameWindow.PreferMultisampling());
        // Shadows as the game chooses (on with a graphics card), unless --shadows or --no-shadows say otherwise.
        bool shadows = args.Contains("--shadows") || (!args.Contains("--no-shadows") && GameWindow.PreferMultisampling());
        if (!DisplayCheck.HasDisplay(Environment.GetEnvironmentVariable, DisplayCheck.IsLinuxLike))
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampled where the game would be (or as --msaa / --no-msaa say); no vsync and no frame cap.
        Raylib.SetConfigFlags(msaa ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(Width, Height, "Heavyworks render benchmark");
        try
        {
            using var host = new HeadlessHost();
            host.Input.ScreenSize = new Vector2(Width, Height);
            host.Start(Build);
            host.Step();

            var ours = new List<double>(Measured);
            var cpu = new List<double>(Measured);
            var collect = new List<double>(Measured);
            var step = new List<double>(Measured);
            var scene = new List<double>(Measured);
            var shadowMs = new List<double>(Measured);
            var opaqueMs = new List<double>(Measured);
            var hud = new List<double>(Measured);
            double oursCpu = 0, rawCpu = 0;
            double firstFrameMs;   // processor time of all threads (the software renderer's too)
            var raw = new List<double>(Measured);
            RenderStats stats;
            int cells;
            using (var renderer = new SceneRenderer { ShadowsEnabled = shadows })
            using (var ui = new UiRenderer(renderer.Textures))
            using (var plain = new PlainRaylib(ui))
            {
                // Rounds that alternate between the two, so a busy machine slows both alike.
                // The first frame merges the town's static cells (and their far copies).
                var first = Stopwatch.StartNew();
                Raylib.BeginDrawing();
                renderer.Draw(Width, Height);
                Raylib.EndDrawing();
                firstFrameMs = first.Elapsed.TotalMilliseconds;
                var process = Process.GetCurrentProcess();
                for (int round = 0; round < Rounds; round++)
                {
                    process.Refresh();
                    var cpuBefore = process.TotalProcessorTime;
                    for (int i = 0; i < FramesPerRound; i++)
                    {
                        var sw = Stopwatch.StartNew();
                        host.Step();
                        double stepped = sw.Elapsed.TotalMilliseconds;
                        Raylib.BeginDrawing();
                        renderer.Draw(Width, Height);
                        double scened = sw.Elapsed.TotalMilliseconds;
                        ui.Draw();
                        double submitted = sw.Elapsed.TotalMilliseconds;
                        Raylib.EndDrawing();
                        if (round > 0)
                        {
                            ours.Add(sw.Elapsed.TotalMilliseconds);
                            cpu.Add(submitted);
                            collect.Add(renderer.Stats.CollectMs);
                            step.Add(stepped);
                            shadowMs.Add(renderer.Stats.ShadowMs);
                            opaqueMs.Add(renderer.Stats.OpaqueMs);
                            scene.Add(scened - stepped);
                            hud.Add(submitted - scened);
                        }
                    }
                    process.Refresh();
                    var cpuBetween = process.TotalProcessorTime;
                    for (int i = 0; i < FramesPerRound; i++)
                    {
                        var sw = Stopwatch.StartNew();
                        host.Step();
                        plain.Draw();
                        if (round > 0)
                        {
                            raw.Add(sw.Elapsed.TotalMilliseconds);
                        }
                    }
                    process.Refresh();
                    if (round > 0)
                    {
                        oursCpu += (cpuBetween - cpuBefore).TotalMilliseconds;
                        rawCpu += (process.TotalProcessorTime - cpuBetween).TotalMilliseconds;
                    }
                }
                stats = renderer.Stats;
                cells = renderer.Statics.CellCount;
            }

            double oursMs = Stats.Median(ours);
            double rawMs = Stats.Median(raw);
            Stats.Print("render.fps.median", 1000.0 / oursMs, "0.0");
            Stats.Print("render.msaa", msaa ? 1 : 0);
            Stats.Print("render.shadows", shadows ? 1 : 0);
            Stats.Print("render.draw_calls", stats.DrawCalls);
            Stats.Print("render.raw_ratio", oursMs / rawMs);
            Stats.Print("render.frame_ms.median", oursMs);
            Stats.Print("render.submit_ms.median", Stats.Median(cpu));
            Stats.Print("render.collect_ms.median", Stats.Median(collect));
            Stats.Print("render.step_ms.median", Stats.Median(step));
            Stats.Print("render.scene_submit_ms.median", Stats.Median(scene));
            Stats.Print("render.hud_submit_ms.median", Stats.Median(hud));
            Stats.Print("render.shadow_submit_ms.median", Stats.Median(shadowMs));
            Stats.Print("render.opaque_submit_ms.median", Stats.Median(opaqueMs));
            // Processor time per frame over every thread: what a frame costs whatever else the machine is doing.
            Stats.Print("render.cpu_ms_per_frame", oursCpu / Measured);
            Stats.Print("render.raw_cpu_ms_per_frame", rawCpu / Measured);
            Stats.Print("render.raw_fps.median", 1000.0 / rawMs, "0.0");
            Stats.Print("render.raw_draw_calls", MeshRenderer.Active.Count);
            Stats.Print("render.renderers", stats.Renderers);
            Stats.Print("render.instanced_draws", stats.InstancedDraws);
            Stats.Print("render.static_cells", cells);
            Stats.Print("render.triangles", stats.Triangles);
            Stats.Print("render.shadow_draw_calls", stats.ShadowDrawCalls);
            Stats.Print("render.cars", CarCount);
            Stats.Print("render.first_frame_ms", firstFrameMs);
            Stats.Print("render.load_average", LoadAverage(), "0.00");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The machine's one-minute load average (Linux), or −1 where it is not known.</summary>
    private static double LoadAverage()
    {
        try
        {
            string text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return -1;
        }
    }

    /// <summary>
    /// The same meshes lit by the same shader, each drawn with one plain Raylib call at its current pose: nothing
    /// culled, merged or instanced, no shadows, no per-frame bookkeeping; then the same HUD.
    /// </summary>
    private sealed unsafe class PlainRaylib : IDisposable
    {
        private readonly SurfaceShader shader = new(instanced: false);
        private readonly List<(Raylib_cs.Mesh Mesh, MeshRenderer Renderer)> items = [];
        private readonly Dictionary<Heavyworks.Engine.Rendering.Texture, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<EngineMesh, Raylib_cs.Mesh> uploaded = new(ReferenceEqualityComparer.Instance);
        private readonly Matrix4x4 view;
        private readonly Matrix4x4 projection;
        private readonly float fov;

        private readonly UiRenderer ui;

        public PlainRaylib(UiRenderer ui)
        {
            this.ui = ui;
            foreach (var r in MeshRenderer.Active)
            {
                var m = r.Mesh!;
                if (!uploaded.TryGetValue(m, out var rl))
                {
                    rl = Upload(m);
                    uploaded.Add(m, rl);
                }
                items.Add((rl, r));
            }
            var cam = EngineCamera.Main!;
            var env = SceneEnvironment.Current!;
            var sun = Light.Sun!;
            fov = cam.FieldOfView;
            view = RaylibConvert.ViewMatrix(cam.Transform.Position, cam.Transform.Rotation);
            projection = RaylibConvert.ProjectionMatrix(cam.FieldOfView, (float)Width / Height, cam.Near, cam.Far);
            shader.SetLighting(new Lighting(sun.Transform.Forward, RaylibConvert.Rgb(sun.Color) * sun.Intensity, RaylibConvert.Rgb(env.EffectiveAmbient),
                cam.Transform.Position, RaylibConvert.Rgb(env.FogColor), new Vector3(env.FogStart, env.FogEnd, 1f)));
        }

        public void Draw()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.SkyBlue);
            Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, fov, CameraProjection.Perspective));
            Rlgl.SetMatrixProjection(projection);
            Rlgl.SetMatrixModelView(view);
            foreach (var (mesh, r) in items)
            {
                var material = r.Material!;
                Raylib.DrawMesh(mesh, shader.Prepare(material, TextureOf(material.Texture)), RaylibConvert.ToRaylib(r.Transform.LocalToWorld));
            }
            Raylib.EndMode3D();
            ui.Draw();
            Raylib.EndDrawing();
        }

        private Texture2D? TextureOf(Heavyworks.Engine.Rendering.Texture? t)
        {
            if (t is null)
            {
                return null;
            }
            if (!textures.TryGetValue(t, out var loaded))
            {
                fixed (Color32* p = t.Pixels)
                {
                    loaded = Raylib.LoadTextureFromImage(new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
                }
                Raylib.GenTextureMipmaps(ref loaded);
                Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(loaded, TextureWrap.Repeat);
                textures.Add(t, loaded);
            }
            return loaded;
        }

        public void Dispose()
        {
            foreach (var m in uploaded.Values)
            {
                var mesh = m;
                System.Runtime.InteropServices.NativeMemory.Free(mesh.Indices);
                mesh.Indices = null;
                Raylib.UnloadMesh(mesh);
            }
            foreach (var t in textures.Values)
            {
                Raylib.UnloadTexture(t);
            }
            shader.Dispose();
        }
    }

    private static unsafe Raylib_cs.Mesh Upload(EngineMesh m)
    {
        var rl = new Raylib_cs.Mesh { VertexCount = m.VertexCount, TriangleCount = m.TriangleCount };
        var idx = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)m.Indices.Length, sizeof(ushort));
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            RaylibConvert.WriteTriangle(new Span<ushort>(idx + i, 3), m.Indices[i], m.Indices[i + 1], m.Indices[i + 2]);
        }
        fixed (Vector3* p = m.Positions)
        fixed (Vector3* n = m.Normals)
        fixed (Vector2* uv = m.Uvs)
        fixed (Color32* c = m.Colors)
        {
            rl.Vertices = (float*)p;
            rl.Normals = (float*)n;
            rl.TexCoords = (float*)uv;
            rl.Colors = (byte*)c;
            rl.Indices = idx;
            Raylib.UploadMesh(ref rl, false);
        }
        rl.Vertices = null;
        rl.Normals = null;
        rl.TexCoords = null;
        rl.Colors = null;
        return rl;
    }

    /// <summary>
    /// The game's city view: the daylight town from <see cref="CityBuilder.Build"/>, the Game scene's orbit camera over
    /// the building site, <see cref="CarCount"/> cars driving the town's lanes and a driving HUD on top.
    /// </summary>
    private static void Build(Scene scene)
    {
        CityBuilder.AddDaylight(scene);
        var city = CityBuilder.Build(scene);
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<EngineCamera>();
        cam.FieldOfView = 55f;
        cam.Far = 700f;
        GameLayers.SetDrawDistances(cam);
        var orbit = camObj.AddComponent<OrbitCamera>();
        orbit.target = city.Layout.Anchor("BuildSite.Start").Position + new Vector3(0, 4f, 6f);
        orbit.maxDistance = 160f;
        orbit.distance = 75f;
        orbit.pitch = 22f;
        orbit.yaw = 215f;

        var car = new MeshBuilder();
        car.AddBox(new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.7f, 4.2f));
        car.AddBox(new Vector3(0, 1.2f, -0.2f), new Vector3(1.6f, 0.6f, 2.2f));
        var carMesh = car.ToMesh("Car");
        var paints = new[] { Palette.CarRed, Palette.CarBlue, Palette.CarWhite, Palette.CarSilver, Palette.CarBlack, Palette.CarGreen, Palette.CarTaxi, Palette.CarTeal }
            .Select(c => new EngineMaterial("Paint") { Color = c }).ToArray();
        var lanes = city.Layout.Paths.Lanes.Where(l => l.Points.Count >= 2).ToArray();
        var carsRoot = scene.CreateObject("Cars");
        for (int i = 0; i < CarCount; i++)
        {
            var obj = scene.CreateObject("Car", carsRoot.Transform);
            obj.Layer = GameLayers.Traffic;
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = carMesh;
            r.Material = paints[i % paints.Length];
            var driver = obj.AddComponent<LaneDriver>();
            driver.lanes = lanes;
            driver.lane = (i * 7) % lanes.Length;
            driver.travelled = (i * 13.7f) % 40f;
            driver.speed = 7f + (i % 5);
        }
        BuildHud(scene);
    }

    public const int CarCount = 40;

    /// <summary>A driving HUD: twelve icon buttons along the edges, two levers and a joystick.</summary>
    private static void BuildHud(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        Icon[] icons = [Icon.Pause, Icon.Camera, Icon.Horn, Icon.GearD, Icon.GearR, Icon.Restart, Icon.Menu, Icon.Home,
            Icon.Grab, Icon.CraneHook, Icon.ExcavatorBucket, Icon.MixerDrum];
        for (int i = 0; i < icons.Length; i++)
        {
            var obj = scene.CreateObject(icons[i].ToString(), canvas.Transform);
            var rect = obj.AddComponent<UiRect>();
            bool top = i < 6;
            rect.AnchorAt(top ? new Vector2(0f, 1f) : new Vector2(1f, 0.5f));
            rect.Pivot = top ? new Vector2(0f, 1f) : new Vector2(1f, 0.5f);
            rect.Size = new Vector2(120, 120);
            rect.Position = top ? new Vector2(30 + (i * 140), -30) : new Vector2(-30, 330 - ((i - 6) * 132));
            obj.AddComponent<UiImage>().Sprite = Icons.Sprite(icons[i]);
            obj.AddComponent<UiButton>();
        }
        for (int i = 0; i < 2; i++)
        {
            var obj = scene.CreateObject("Lever" + i, canvas.Transform);
            var rect = obj.AddComponent<UiRect>();
            rect.AnchorAt(new Vector2(1f, 0f));
            rect.Pivot = new Vector2(1f, 0f);
            rect.Size = new Vector2(110, 360);
            rect.Position = new Vector2(-200 - (i * 150), 40);
            obj.AddComponent<UiImage>().Color = new Heavyworks.Engine.Rendering.Color(0.08f, 0.1f, 0.13f, 0.5f);
            var lever = obj.AddComponent<UiLever>();
            lever.KnobSprite = Icons.Sprite(Icon.Disc);
            lever.Value = i == 0 ? 0.3f : -0.6f;
        }
        var stick = scene.CreateObject("Joystick", canvas.Transform);
        var stickRect = stick.AddComponent<UiRect>();
        stickRect.AnchorAt(Vector2.Zero);
        stickRect.Pivot = Vector2.Zero;
        stickRect.Size = new Vector2(300, 300);
        stickRect.Position = new Vector2(60, 60);
        stick.AddComponent<UiImage>().Sprite = Icons.Sprite(Icon.Ring);
        var joystick = stick.AddComponent<UiJoystick>();
        joystick.KnobSprite = Icons.Sprite(Icon.Disc);
    }

    /// <summary>Drives its car along a lane at a steady speed, turning onto another lane at the end.</summary>
    private sealed class LaneDriver : Component
    {
        public CityLane[] lanes = [];
        public int lane;
        public float travelled;
        public float speed = 8f;

        protected override void OnFrame()
        {
            var points = lanes[lane].Points;
            travelled += speed * Time.DeltaTime;
            for (int k = 0; k + 1 < points.Count; k++)
            {
                var a = points[k];
                var b = points[k + 1];
                float length = Vector3.Distance(a, b);
                if (travelled <= length)
                {
                    var dir = (b - a) / MathF.Max(length, 1e-4f);
                    Transform.Position = a + (dir * travelled);
                    Transform.Rotation = Angles.Euler(0f, MathF.Atan2(dir.X, dir.Z) * Angles.Rad2Deg, 0f);
                    return;
                }
                travelled -= length;
            }
            // Past the lane's end: carry on along the next lane.
            lane = (lane + 11) % lanes.Length;
            travelled = 0f;
        }
    }
}
