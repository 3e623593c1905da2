using System.Diagnostics;
using System.Numerics;
using Heavyworks.Desktop;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Hosting;
using Heavyworks.Engine.Rendering;
using Heavyworks.Game.Content;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.UI;
using Heavyworks.Engine.Input;
using Raylib_cs;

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
        renderer.Draw(GameRuntime.Current!, Width, Height);
        double cpuScene = ThreadCpuMs();
        double scened = sw.Elapsed.TotalMilliseconds;
        ui.Draw(GameRuntime.Current!);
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
        renderer.Draw(GameRuntime.Current!, Width, Height);
        ui.Draw(GameRuntime.Current!);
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
        host.Start(ReplicaScene.Build);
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
        using (var plain = new PlainRaylib(ui, (float)Width / Height))
        {
            // Rounds that alternate between the two, so a busy machine slows both alike.
            // The first frame merges the town's static cells (and their far copies).
            var first = Stopwatch.StartNew();
            Raylib.BeginDrawing();
            renderer.Draw(GameRuntime.Current!, Width, Height);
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
        Stats.Print("render.replica.raw_draw_calls", MeshRenderer.ActiveIn(GameRuntime.Current!).Count);
        Stats.Print("render.replica.renderers", stats.Renderers);
        Stats.Print("render.replica.instanced_draws", stats.InstancedDraws);
        Stats.Print("render.replica.static_cells", cells);
        Stats.Print("render.replica.triangles", stats.Triangles);
        Stats.Print("render.replica.shadow_draw_calls", stats.ShadowDrawCalls);
        Stats.Print("render.replica.cars", ReplicaScene.CarCount);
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
}
