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
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;
using Heavyworks.Engine.Input;
using Raylib_cs;
using EngineCamera = Heavyworks.Engine.Rendering.Camera;
using EngineMaterial = Heavyworks.Engine.Rendering.Material;
using EngineMesh = Heavyworks.Engine.Rendering.Mesh;

namespace Heavyworks.Bench;

/// <summary>
/// Drawing cost at 1280×720. First what players see: the real game scene (built by the same code as
/// <c>--scene Game --level N</c>, with its level, machine, traffic, HUD and cameras) for levels 3, 4 and 6, and the menu
/// over its town, each drawn by the game's renderer after a warm-up, as <c>render.game.L.*</c> and <c>render.menu.*</c>;
/// the game levels once more with sun shadows on. Then the replica sub-case, <c>render.replica.*</c>: the town with cars
/// moved along its lanes and a driving HUD, our renderer against plain Raylib calls that draw every one of the same
/// meshes with one call each, with the same shader and the same HUD (<c>render.raw_ratio</c>).
/// Needs a display (run under xvfb-run on a server).
/// <c>--msaa</c> / <c>--no-msaa</c> force multisampling on or off (by default it is as the game chooses),
/// <c>--shadows</c> / <c>--no-shadows</c> force the sun's shadow map on or off (by default as the game chooses);
/// <c>--draw-distance near|normal|far</c> sets the draw distance, <c>--levels 3,4</c> picks the game levels, <c>--size WxH</c> another window size, <c>--no-replica</c> leaves the replica out,
/// <c>--pictures DIR</c> saves the last measured frame of each real scene there, <c>--blend-mipmaps</c> samples textures
/// trilinear even where the game would read the nearest mipmap level (a software renderer).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Maintainability", "CA1506", Justification = "The benchmark builds and draws the real scenes and a replica of them with plain Raylib calls: it meets every part it measures.")]
internal static class RenderBench
{
    private static int Width = 1280;
    private static int Height = 720;
    private const int Rounds = 11;          // the first one warms up
    private const int FramesPerRound = 20;
    private const int Measured = (Rounds - 1) * FramesPerRound;

    /// <summary>The game's draw distance (as the renderer found chooses it, or <c>--draw-distance near|normal|far</c>).</summary>
    private static float drawDistanceScale = 1f;

    /// <summary>Whether textures blend two mipmap levels, as the game chooses for the renderer found.</summary>
    private static bool blendMipmapLevels = true;

    /// <summary>With <c>--pictures DIR</c>: where the last measured frame of each real scene is saved.</summary>
    private static string? picturesFolder;

    /// <summary>Frames drawn before a real scene is measured: traffic spawns, caches fill, merged cells are built.</summary>
    private const int WarmUpFrames = 150;
    private const int MeasuredFrames = 240;

    public static int Run(string[] args)
    {
        var detected = GameWindow.DetectGraphics();
        bool msaa = args.Contains("--msaa") || (!args.Contains("--no-msaa") && detected.Multisampling > 0);
        // Shadows as the game chooses (on with a graphics card), unless --shadows or --no-shadows say otherwise.
        bool shadows = args.Contains("--shadows") || (!args.Contains("--no-shadows") && detected.Shadows);
        var distance = detected.DrawDistance;
        int far = Array.IndexOf(args, "--draw-distance");
        if (far >= 0 && far + 1 < args.Length)
        {
            distance = Enum.Parse<DrawDistance>(args[far + 1], ignoreCase: true);
        }
        drawDistanceScale = GraphicsOptions.DrawDistanceScaleOf(distance);
        blendMipmapLevels = args.Contains("--blend-mipmaps") || detected != GraphicsOptions.SoftwareRenderer;
        int[] levels = [3, 4, 6];
        int at = Array.IndexOf(args, "--levels");
        if (at >= 0 && at + 1 < args.Length)
        {
            levels = args[at + 1].Split(',').Select(int.Parse).ToArray();
        }
        int pictures = Array.IndexOf(args, "--pictures");
        if (pictures >= 0 && pictures + 1 < args.Length)
        {
            picturesFolder = Path.GetFullPath(args[pictures + 1]);
            Directory.CreateDirectory(picturesFolder);
        }
        int sized = Array.IndexOf(args, "--size");
        if (sized >= 0 && sized + 1 < args.Length && args[sized + 1].Split('x') is [var w, var h])
        {
            Width = int.Parse(w, System.Globalization.CultureInfo.InvariantCulture);
            Height = int.Parse(h, System.Globalization.CultureInfo.InvariantCulture);
        }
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
            Stats.Print("render.msaa", msaa ? 1 : 0);
            Stats.Print("render.shadows", shadows ? 1 : 0);
            Console.WriteLine($"render.draw_distance: {distance.ToString().ToLowerInvariant()}");
            RealScenes(levels, shadows);
            if (!args.Contains("--no-replica"))
            {
                Replica(shadows);
            }
            Stats.Print("render.load_average", LoadAverage(), "0.00");
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The game scene of each level and the menu, as the game window draws them, with one renderer for all.</summary>
    private static void RealScenes(int[] levels, bool shadows)
    {
        var folder = Path.Combine(Path.GetTempPath(), "heavyworks-bench-render", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.Override = folder;
        KeyValueStore.ResetDefault();
        GameScenes.Register();
        try
        {
            using var renderer = new SceneRenderer { ShadowsEnabled = shadows, DrawDistanceScale = drawDistanceScale };
            renderer.Textures.BlendMipmapLevels = blendMipmapLevels;
            using var ui = new UiRenderer(renderer.Textures);
            renderer.WorldTextFont = ui.Font;
            foreach (int level in levels)
            {
                var store = KeyValueStore.Default;
                store.SetInt(DataManager.FirstRunKey, 99);
                store.SetInt(DataManager.CurrentLevelKey, level);
                store.SetInt(DataManager.MaxLevelKey, 20);
                MeasureScene($"render.game.{level}", GameManager.GameScene, renderer, ui, printShadowed: true);
            }
            MeasureScene("render.menu", GameManager.MenuScene, renderer, ui, printShadowed: false);
            renderer.ShadowsEnabled = shadows;
        }
        finally
        {
            DataPaths.Override = null;
            KeyValueStore.ResetDefault();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Starts the named scene, warms it up and measures its frames: wall time per frame (median), processor time per
    /// frame over all threads (the software renderer's too), draw calls and the split of the main thread's submit time.
    /// With <paramref name="printShadowed"/> the same scene is measured once more with the sun's shadows on.
    /// </summary>
    private static void MeasureScene(string key, string sceneName, SceneRenderer renderer, UiRenderer ui, bool printShadowed)
    {
        using var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(Width, Height);
        var first = Stopwatch.StartNew();
        host.Start(sceneName);
        host.Step();
        DrawFrame(renderer, ui);
        double firstMs = first.Elapsed.TotalMilliseconds;
        if (sceneName == GameManager.GameScene)
        {
            ReachPlay(host, renderer, ui);
        }
        bool chosen = renderer.ShadowsEnabled;
        var plain = SceneFrames(host, renderer, ui);
        Print(key, plain);
        Stats.Print(key + ".first_frame_ms", firstMs);
        if (picturesFolder is not null)
        {
            var image = Raylib.LoadImageFromScreen();
            Raylib.ExportImage(image, Path.Combine(picturesFolder, key + ".png"));
            Raylib.UnloadImage(image);
        }
        if (printShadowed && !chosen)
        {
            renderer.ShadowsEnabled = true;
            var shadowed = SceneFrames(host, renderer, ui);
            renderer.ShadowsEnabled = chosen;
            Print(key + ".shadows", shadowed);
        }
    }

    /// <summary>
    /// Draws the level's opening as a player sees it (the level-start ad, then the mission slides, each closed with
    /// Enter) until the machine waits in the street with only the driving HUD over it: the view a level is played in.
    /// </summary>
    private static void ReachPlay(HeadlessHost host, SceneRenderer renderer, UiRenderer ui)
    {
        const int MaxFrames = 60 * 60;
        // The ad comes a moment after the level opens, by the real clock; a level that shows none is measured after
        // twenty seconds of frames. Enter closes the ad once it lets itself be closed, and reads the slides away.
        const int NoAdAfter = 60 * 20;
        bool adSeen = false, slideSeen = false;
        for (int i = 0; i < MaxFrames; i++)
        {
            bool ad = QXAdsManager.Instance is { IsShowingFullScreenAd: true };
            string? slide = Scenes.Active?.FindComponent<GUIController>()?.SlideShown();
            adSeen |= ad;
            slideSeen |= slide is not null;
            if (slideSeen && slide is null && !ad && (adSeen || i > NoAdAfter))
            {
                return;
            }
            if (i % 20 == 10 && (ad || slide is not null))
            {
                host.Input.Tap(Key.Enter);
            }
            host.Step();
            DrawFrame(renderer, ui);
        }
        throw new InvalidOperationException("The level's opening ad and slides did not close within a minute of frames.");
    }

    private readonly record struct SceneFigures(
        double FrameMs, double CpuMs, int DrawCalls, int UiDrawCalls, int Renderers, int Triangles,
        double StepMs, double CollectMs, double SceneMs, double HudMs, double ShadowMs, int StillShadowFrames,
        double SceneCpuMs, double PresentMs, double PresentCpuMs);

    private static SceneFigures SceneFrames(HeadlessHost host, SceneRenderer renderer, UiRenderer ui)
    {
        for (int i = 0; i < WarmUpFrames; i++)
        {
            host.Step();
            DrawFrame(renderer, ui);
        }
        var frame = new List<double>(MeasuredFrames);
        var step = new List<double>(MeasuredFrames);
        var collect = new List<double>(MeasuredFrames);
        var scene = new List<double>(MeasuredFrames);
        var hud = new List<double>(MeasuredFrames);
        var shadow = new List<double>(MeasuredFrames);
        var draws = new List<double>(MeasuredFrames);
        var sceneCpuMs = new List<double>(MeasuredFrames);
        var present = new List<double>(MeasuredFrames);
        var presentCpuMs = new List<double>(MeasuredFrames);
        int stillShadowFrames = 0;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        for (int i = 0; i < MeasuredFrames; i++)
        {
            var (stepped, scened, submitted, total, sceneCpu, presentCpu) = TimedFrame(host, renderer, ui);
            frame.Add(total);
            sceneCpuMs.Add(sceneCpu);
            present.Add(total - submitted);
            presentCpuMs.Add(presentCpu);
            step.Add(stepped);
            scene.Add(scened - stepped);
            hud.Add(submitted - scened);
            collect.Add(renderer.Stats.CollectMs);
            shadow.Add(renderer.Stats.ShadowMs);
            draws.Add(renderer.Stats.DrawCalls);
            stillShadowFrames += renderer.Stats.StillShadowsDrawn ? 1 : 0;
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / MeasuredFrames;
        return new SceneFigures(Stats.Median(frame), cpu, (int)Stats.Median(draws), ui.DrawCalls, renderer.Stats.Renderers,
            renderer.Stats.Triangles, Stats.Median(step), Stats.Median(collect), Stats.Median(scene), Stats.Median(hud), Stats.Median(shadow), stillShadowFrames,
            Stats.Median(sceneCpuMs), Stats.Median(present), Stats.Median(presentCpuMs));
    }

    /// <summary>
    /// One measured frame: the game's step, the scene's and then the HUD's submission, milliseconds from the frame's
    /// start at the end of each, the whole frame with its presentation, and the main thread's own processor time in
    /// the scene's submission and in the presentation (below the wall time when the thread waited).
    /// </summary>
    private static FrameTimes TimedFrame(HeadlessHost host, SceneRenderer renderer, UiRenderer ui)
    {
        var sw = Stopwatch.StartNew();
        host.Step();
        double stepped = sw.Elapsed.TotalMilliseconds;
        Raylib.BeginDrawing();
        double cpuStart = ThreadCpuMs();
        renderer.Draw(Runtime.Current!, Width, Height);
        double cpuScene = ThreadCpuMs();
        double scened = sw.Elapsed.TotalMilliseconds;
        ui.Draw(Runtime.Current!);
        double submitted = sw.Elapsed.TotalMilliseconds;
        double cpuSubmitted = ThreadCpuMs();
        Raylib.EndDrawing();
        double total = sw.Elapsed.TotalMilliseconds;
        return new FrameTimes(stepped, scened, submitted, total, cpuScene - cpuStart, ThreadCpuMs() - cpuSubmitted);
    }

    private readonly record struct FrameTimes(double Stepped, double Scened, double Submitted, double Total, double SceneCpu, double PresentCpu);

    /// <summary>The calling thread's time on a processor so far, in milliseconds (Linux; 0 elsewhere).</summary>
    private static double ThreadCpuMs()
    {
        try
        {
            // The first field is the nanoseconds this thread ran.
            string text = File.ReadAllText("/proc/thread-self/schedstat");
            int space = text.IndexOf(' ', StringComparison.Ordinal);
            return long.Parse(space < 0 ? text : text[..space], System.Globalization.CultureInfo.InvariantCulture) / 1e6;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return 0;
        }
    }

    private static void DrawFrame(SceneRenderer renderer, UiRenderer ui)
    {
        Raylib.BeginDrawing();
        renderer.Draw(Runtime.Current!, Width, Height);
        ui.Draw(Runtime.Current!);
        Raylib.EndDrawing();
    }

    private static void Print(string key, in SceneFigures f)
    {
        Stats.Print(key + ".fps.median", 1000.0 / f.FrameMs, "0.0");
        Stats.Print(key + ".draw_calls", f.DrawCalls);
        Stats.Print(key + ".cpu_ms_per_frame", f.CpuMs);
        Stats.Print(key + ".frame_ms.median", f.FrameMs);
        Stats.Print(key + ".ui_draw_calls", f.UiDrawCalls);
        Stats.Print(key + ".renderers", f.Renderers);
        Stats.Print(key + ".triangles", f.Triangles);
        Stats.Print(key + ".step_ms.median", f.StepMs);
        Stats.Print(key + ".collect_ms.median", f.CollectMs);
        Stats.Print(key + ".scene_submit_ms.median", f.SceneMs);
        Stats.Print(key + ".hud_submit_ms.median", f.HudMs);
        Stats.Print(key + ".shadow_submit_ms.median", f.ShadowMs);
        // The main thread's own processor time while it submits the scene: for the rest of the wall time it waited, for the
        // driver or for a free processor.
        Stats.Print(key + ".scene_submit_cpu_ms.median", f.SceneCpuMs);
        // From the end of the submission to the picture on screen: the software renderer finishing its pixels, and the copy.
        Stats.Print(key + ".present_ms.median", f.PresentMs);
        Stats.Print(key + ".present_cpu_ms.median", f.PresentCpuMs);
        // Of the measured frames, those that drew the still scenery's shadows again (the sun, the square or the scenery changed).
        Stats.Print(key + ".still_shadow_frames", f.StillShadowFrames);
    }

    /// <summary>The replica of the city view: ours against plain Raylib on the same meshes, in alternating rounds.</summary>
    private static void Replica(bool shadows)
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
            renderer.Draw(Runtime.Current!, Width, Height);
            Raylib.EndDrawing();
            firstFrameMs = first.Elapsed.TotalMilliseconds;
            var process = Process.GetCurrentProcess();
            for (int round = 0; round < Rounds; round++)
            {
                process.Refresh();
                var cpuBefore = process.TotalProcessorTime;
                for (int i = 0; i < FramesPerRound; i++)
                {
                    var (stepped, scened, submitted, total, _, _) = TimedFrame(host, renderer, ui);
                    if (round > 0)
                    {
                        ours.Add(total);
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
        Stats.Print("render.replica.fps.median", 1000.0 / oursMs, "0.0");
        Stats.Print("render.replica.draw_calls", stats.DrawCalls);
        Stats.Print("render.replica.raw_ratio", oursMs / rawMs);
        Stats.Print("render.raw_ratio", oursMs / rawMs);
        Stats.Print("render.replica.frame_ms.median", oursMs);
        Stats.Print("render.replica.submit_ms.median", Stats.Median(cpu));
        Stats.Print("render.replica.collect_ms.median", Stats.Median(collect));
        Stats.Print("render.replica.step_ms.median", Stats.Median(step));
        Stats.Print("render.replica.scene_submit_ms.median", Stats.Median(scene));
        Stats.Print("render.replica.hud_submit_ms.median", Stats.Median(hud));
        Stats.Print("render.replica.shadow_submit_ms.median", Stats.Median(shadowMs));
        Stats.Print("render.replica.opaque_submit_ms.median", Stats.Median(opaqueMs));
        // Processor time per frame over every thread: what a frame costs whatever else the machine is doing.
        Stats.Print("render.replica.cpu_ms_per_frame", oursCpu / Measured);
        Stats.Print("render.replica.raw_cpu_ms_per_frame", rawCpu / Measured);
        Stats.Print("render.replica.raw_fps.median", 1000.0 / rawMs, "0.0");
        Stats.Print("render.replica.raw_draw_calls", MeshRenderer.ActiveIn(Runtime.Current!).Count);
        Stats.Print("render.replica.renderers", stats.Renderers);
        Stats.Print("render.replica.instanced_draws", stats.InstancedDraws);
        Stats.Print("render.replica.static_cells", cells);
        Stats.Print("render.replica.triangles", stats.Triangles);
        Stats.Print("render.replica.shadow_draw_calls", stats.ShadowDrawCalls);
        Stats.Print("render.replica.cars", CarCount);
        Stats.Print("render.replica.first_frame_ms", firstFrameMs);
    }

    /// <summary>The machine's one-minute load average (Linux), or −1 where it is not known.</summary>
    internal static double LoadAverage()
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
            foreach (var r in MeshRenderer.ActiveIn(Runtime.Current!))
            {
                var m = r.Mesh!;
                if (!uploaded.TryGetValue(m, out var rl))
                {
                    rl = Upload(m);
                    uploaded.Add(m, rl);
                }
                items.Add((rl, r));
            }
            var cam = EngineCamera.MainOf(Runtime.Current!)!;
            var env = SceneEnvironment.CurrentIn(Runtime.Current!)!;
            var sun = Light.SunOf(Runtime.Current!)!;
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
            ui.Draw(Runtime.Current!);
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
