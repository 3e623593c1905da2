using System.Diagnostics;
using Heavyworks.Desktop.Audio;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.UI;
using Raylib_cs;
using AudioSettings = Heavyworks.Engine.Audio.Audio;

namespace Heavyworks.Desktop;

/// <summary>The window and the main loop: one engine frame, then the scene and the user interface are drawn.</summary>
internal static class GameWindow
{
    /// <summary>Frame times above this are treated as this long (after a stall, the game does not leap ahead).</summary>
    private const float MaxFrameTime = 0.1f;

    public static int Run(DesktopOptions options)
    {
        GameScenes.Register();
        if (!Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", Scenes.Names)}.");
            return Program.ExitBadArguments;
        }
        if (options.Level is int level)
        {
            StoreCurrentLevel(level);
        }
        if (options.Machine is { } machine)
        {
            SandboxScene.StartMachine = machine;
        }
        if (options.Regime is { } regime)
        {
            SandboxScene.StartRegime = regime;
        }
        // The player's settings: the key bindings every scene installs, the sound and the window.
        var settings = UserSettings.Load(GameBindings.CreateDefaults());
        GameInput.Settings = settings;
        if (options.Width == DesktopOptions.DefaultWidth && options.Height == DesktopOptions.DefaultHeight)
        {
            options = options with { Width = settings.WindowWidth, Height = settings.WindowHeight };
        }
        if (settings.Fullscreen)
        {
            options = options with { Fullscreen = true };
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool multisample = PreferMultisampling();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Heavyworks");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Heavyworks could not open a window on this display.");
            return Program.ExitNoDisplay;
        }
        try
        {
            return Loop(options, multisample);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Whether drawing runs on a graphics card, so 4× multisampling and sun shadows are affordable. Both are nearly free
    /// on a card but cost Mesa's software renderer (which Linux uses when there is no GPU render node, or when told
    /// to) half and a fifth of its frame rate.
    /// </summary>
    internal static bool PreferMultisampling()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } soft && soft != "0" && soft != "false")
        {
            return false;
        }
        try
        {
            return Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Saves the level the game scene should set up. On a fresh store the progress record is created first, as the
    /// game's first run would, so the level is not overwritten by the first-run defaults.
    /// </summary>
    internal static void StoreCurrentLevel(int level)
    {
        var store = KeyValueStore.Default;
        if (!store.HasKey("FirstRun"))
        {
            store.SetInt("FirstRun", 1);
            store.SetInt("CurrentLevel", 1);
            store.SetInt("MaxLevel", 1);
            store.SetString("SteeringType", "Arrow");
        }
        store.SetInt("CurrentLevel", level);
        if (!store.Flush())
        {
            Log.Warning($"The current level {level} could not be saved; the game sets up the saved level.");
        }
    }

    private static int Loop(DesktopOptions options, bool multisample)
    {
        Raylib.SetExitKey(KeyboardKey.Null);   // Esc pauses; it must not close the window
        if (options.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync paces the loop where the driver honours it; the frame cap keeps it from spinning where it does not.
        Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);

        using var audio = new RaylibAudioBackend();
        AudioSettings.Backend = audio;
        if (GameInput.Settings is { } saved)
        {
            AudioSettings.MasterVolume = saved.MasterVolume;
            AudioSettings.MusicVolume = saved.MusicVolume;
            AudioSettings.EffectsVolume = saved.EffectsVolume;
        }
        bool borderless = options.Fullscreen;
        void Apply(UserSettings changed)
        {
            if (changed.Fullscreen != borderless)
            {
                Raylib.ToggleBorderlessWindowed();
                borderless = changed.Fullscreen;
            }
            if (!borderless && (Raylib.GetScreenWidth() != changed.WindowWidth || Raylib.GetScreenHeight() != changed.WindowHeight))
            {
                Raylib.SetWindowSize(changed.WindowWidth, changed.WindowHeight);
            }
        }
        SettingsPanel.Applied += Apply;
        // Sun shadows cost Mesa's software renderer about a fifth of its frame rate: there they start off (F4 turns them on).
        using var scene = new SceneRenderer { ShadowsEnabled = multisample };
        using var ui = new UiRenderer(scene.Textures);
        scene.WorldTextFont = ui.Font;
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {ui.FontName}, "
            + (multisample ? "4x multisampling." : "no multisampling (software rendering)."));

        GameScenes.Night = options.Night;
        GameScenes.Operate = options.Operate;
        if (options.View is { } view)
        {
            GameScenes.View = (new System.Numerics.Vector3(view.X, 1.5f, view.Z), view.Distance, view.Pitch, view.Yaw);
        }
        var autoplay = options.Autoplay is null ? null : new Autoplay(new RaylibInput());
        var runtime = new Runtime(autoplay ?? (IInputSource)new RaylibInput());
        runtime.Start(options.Scene);

        // Frame lengths of the last minute or so, for the summary in the log.
        var frameTimes = new Queue<double>();
        double lastStamp = 0;
        long drawCalls = 0;
        int frames = 0;
        bool showStats = false;
        var clock = Stopwatch.StartNew();
        int exitCode = Program.ExitOk;
        try
        {
            while (true)
            {
                bool last = Raylib.WindowShouldClose() || (options.Frames is int n && frames + 1 >= n) || autoplay is { Done: true };
                float dt = Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
                runtime.Frame(dt);

                if (Input.WasKeyPressed(Key.F3))
                {
                    showStats = !showStats;
                }
                if (Input.WasKeyPressed(Key.F4))
                {
                    scene.ShadowsEnabled = !scene.ShadowsEnabled;
                }

                int width = Raylib.GetScreenWidth();
                int height = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                scene.Draw(width, height);
                ui.Draw();
                if (showStats)
                {
                    var s = scene.Stats;
                    Raylib.DrawText(
                        $"{Raylib.GetFPS()} fps  {s.DrawCalls} draws ({s.InstancedDraws} instanced)  {s.Triangles} triangles  {s.Renderers - s.Culled}/{s.Renderers} renderers",
                        8, height - 24, 20, Color.White);
                }
                if (autoplay?.TakePicture is { } picture)
                {
                    autoplay.TakePicture = null;
                    if (!SaveScreenshot(Path.Combine(options.Autoplay!, picture)))
                    {
                        exitCode = Program.ExitError;
                    }
                }
                if (last && options.Screenshot is not null && !SaveScreenshot(options.Screenshot))
                {
                    exitCode = Program.ExitError;
                }
                Raylib.EndDrawing();

                frames++;
                drawCalls += scene.Stats.DrawCalls + ui.DrawCalls;
                double now = clock.Elapsed.TotalSeconds;
                if (frames > 1)
                {
                    frameTimes.Enqueue(now - lastStamp);
                    if (frameTimes.Count > 4000)
                    {
                        frameTimes.Dequeue();
                    }
                }
                lastStamp = now;
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            SettingsPanel.Applied -= Apply;
            runtime.Shutdown();
            AudioSettings.Backend = new Heavyworks.Engine.Audio.SilentAudioBackend();
            // Whatever the game changed in memory reaches the disk before the program ends.
            KeyValueStore.Default.Flush();
        }
        Log.Info(Summary(frames, frameTimes, drawCalls, scene.Stats));
        return exitCode;
    }

    private static bool SaveScreenshot(string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            string? folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            Rlgl.DrawRenderBatchActive();   // the 2D batch is still pending until the frame ends
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Log.Error($"The screenshot could not be written to {full}.");
                return false;
            }
            Log.Info($"Screenshot saved to {full}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"The screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private static string Summary(int frames, Queue<double> gaps, long drawCalls, RenderStats last)
    {
        if (gaps.Count == 0)
        {
            return $"Drew {frames} frame(s).";
        }
        var sorted = gaps.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double fps = median > 0 ? 1.0 / median : 0;
        return $"Drew {frames} frames: median {fps:F1} fps, {drawCalls / frames} draw calls per frame, "
            + $"last frame {last.DrawCalls} scene draws for {last.Renderers - last.Culled} of {last.Renderers} renderers.";
    }
}
