using System.Diagnostics;
using System.Globalization;
using Heavyworks.Desktop.Audio;
using Heavyworks.Desktop.Rendering;
using Heavyworks.Engine;
using Heavyworks.Engine.Input;
using GraphicsOptions = Heavyworks.Engine.Rendering.GraphicsOptions;
using Heavyworks.Engine.Services;
using Heavyworks.Game.Content;
using Heavyworks.Game.Core;
using Heavyworks.Game.Monetisation;
using Heavyworks.Game.Scripting;
using Heavyworks.Game.Replays;
using Heavyworks.Game.UI;
using Raylib_cs;

namespace Heavyworks.Desktop;

/// <summary>The window and the main loop: one engine frame, then the scene and the user interface are drawn.</summary>
internal static class GameWindow
{
    /// <summary>Frame times above this are treated as this long (after a stall, the game does not leap ahead).</summary>
    private const float MaxFrameTime = 0.1f;

    /// <summary>Seconds of game time in one game frame: the game runs in these, as many per drawn frame as are due.</summary>
    internal const float GameFrameLength = 1f / 60f;

    /// <summary>With "--until ready": frames the scene must have shown its opening state for (the view settles).</summary>
    private const int ReadyFrames = 10;

    /// <summary>With "--until ready": real seconds after which the program gives up waiting.</summary>
    private const double ReadyTimeoutSeconds = 120;

    public static int Run(DesktopOptions options)
    {
        GameScenes.Register();
        if (options.Development)
        {
            BuildSettings.UseDevelopmentBuild();
        }
        if (!Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"There is no scene '{options.Scene}'. Scenes: {string.Join(", ", Scenes.Names)}.");
            return Program.ExitBadArguments;
        }
        if (options.Level is int level)
        {
            StoreCurrentLevel(level);
        }
        // The player's settings: the key bindings every scene installs, the sound and the window.
        var settings = UserSettings.Load(GameBindings.CreateDefaults());
        if (options.Replay is { } file)
        {
            // A replay that cannot play here is refused with one line before any window opens.
            var replay = Replay.Load(file, GameBindings.CreateDefaults().ControlNames, out string refusal);
            if (replay is null)
            {
                Console.Error.WriteLine(refusal);
                Log.Warning(refusal);
                return Program.ExitBadArguments;
            }
            PlaySession.NextReplay = replay;
            options = options with { Night = replay.Night, Operate = replay.Operate };
            if (replay.ScreenSize is { } recorded)
            {
                // The same window size as the recording: the on-screen controls lie where the taped pointer went.
                options = options with { Width = recorded.Width, Height = recorded.Height };
            }
        }
        if (options.Width == DesktopOptions.DefaultWidth && options.Height == DesktopOptions.DefaultHeight)
        {
            options = options with { Width = settings.WindowWidth, Height = settings.WindowHeight };
        }
        if (settings.Fullscreen)
        {
            options = options with { Fullscreen = true };
        }
        // A window larger than the screen is never made (16384 × 16384 would take gigabytes before the first frame).
        if (DisplayCheck.ScreenSize is { } screen)
        {
            var (w, h) = CapToMonitor(options.Width, options.Height, screen);
            options = options with { Width = w, Height = h };
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The renderer found decides the graphics the player has not chosen; multisampling is fixed when the window opens.
        var detected = DetectGraphics();
        var graphics = settings.Graphics(detected);
        bool multisample = graphics.Multisampling > 0;
        if (!OpenWindow(options, multisample))
        {
            return Program.ExitNoDisplay;
        }
        string? renderer = GlRenderer.Current();
        if (detected != GraphicsOptions.SoftwareRenderer && GlRenderer.IsSoftware(renderer))
        {
            // Only the window's context tells a software renderer on Windows and macOS (and on a Linux machine whose
            // render node is not used): what the player has not chosen takes the software renderer's choice, and a
            // window opened with multisampling it no longer wants is opened again without.
            detected = GraphicsOptions.SoftwareRenderer;
            graphics = settings.Graphics(detected);
            if (multisample && graphics.Multisampling == 0)
            {
                Raylib.CloseWindow();
                multisample = false;
                if (!OpenWindow(options, multisample))
                {
                    return Program.ExitNoDisplay;
                }
            }
        }
        Log.Info($"Graphics: {renderer ?? "renderer unknown"}.");
        if (DisplayCheck.IsLinuxLike)
        {
            X11Display.ExitWhenLost();
        }
        try
        {
            return Loop(options, settings, (detected, graphics, multisample ? graphics.Multisampling : 0));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>A window size no larger than the monitor on either side (and never below the smallest window).</summary>
    internal static (int Width, int Height) CapToMonitor(int width, int height, (int Width, int Height) monitor) =>
        (Math.Max(Math.Min(width, monitor.Width), Math.Min(UserSettings.MinWindowWidth, width)),
            Math.Max(Math.Min(height, monitor.Height), Math.Min(UserSettings.MinWindowHeight, height)));

    /// <summary>The size of the monitor the window is on, as the window library sees it; null when it does not say.</summary>
    private static (int Width, int Height)? CurrentMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor);
        int h = Raylib.GetMonitorHeight(monitor);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    private static bool OpenWindow(DesktopOptions options, bool multisample)
    {
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | (multisample ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(options.Width, options.Height, "Heavyworks");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Heavyworks needs a display: it could not open a window on this one.");
            return false;
        }
        SetWindowIcon();
        return true;
    }

    /// <summary>The window's icon: the game's own picture, the same as the packages' icons.</summary>
    private static unsafe void SetWindowIcon()
    {
        const int size = 64;
        byte[] rgba = GameIcon.Rgba(size);
        fixed (byte* pixels = rgba)
        {
            var image = new Image
            {
                Data = pixels,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Raylib.SetWindowIcon(image);   // the window library copies the pixels
        }
    }

    /// <summary>The graphics the renderer found affords: everything on a graphics card, less on a software renderer.</summary>
    internal static GraphicsOptions DetectGraphics() =>
        PreferMultisampling() ? GraphicsOptions.GraphicsCard : GraphicsOptions.SoftwareRenderer;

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

    /// <summary>What the command line asks the game to open with.</summary>
    private static GameOptions GameOptionsOf(DesktopOptions options)
    {
        var open = new GameOptions
        {
            Night = options.Night,
            Operate = options.Operate,
            MenuPanel = options.Panel,
            View = options.View is { } view
                ? (new System.Numerics.Vector3(view.X, 1.5f, view.Z), view.Distance, view.Pitch, view.Yaw)
                : null,
        };
        if (options.Machine is { } machine)
        {
            open = open with { SandboxMachine = machine };
        }
        return options.Regime is { } regime ? open with { SandboxRegime = regime } : open;
    }

    /// <summary>
    /// Runs the game in the open window until it closes. <paramref name="window"/>: what the renderer found affords,
    /// the graphics in force, and the multisampling the window was opened with.
    /// </summary>
    private static int Loop(DesktopOptions options, UserSettings settings, (GraphicsOptions Detected, GraphicsOptions Chosen, int Multisampling) window)
    {
        var (detected, graphics, _) = window;
        PaceWindow(options.Fullscreen);
        using var audio = new RaylibAudioBackend();
        bool borderless = options.Fullscreen;
        var monitorSize = CurrentMonitor() ?? DisplayCheck.ScreenSize;
        if (!borderless && monitorSize is { } monitor)
        {
            FitWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), monitor);
        }
        // Sun shadows cost Mesa's software renderer about a fifth of its frame rate: there they start off (F4 turns them on).
        using var scene = new SceneRenderer { ShadowsEnabled = graphics.Shadows, DrawDistanceScale = graphics.DrawDistanceScale };
        scene.Textures.BlendMipmapLevels = detected != GraphicsOptions.SoftwareRenderer;
        void Apply(UserSettings changed)
        {
            var chosen = changed.Graphics(detected);
            scene.ShadowsEnabled = chosen.Shadows;
            scene.DrawDistanceScale = chosen.DrawDistanceScale;
            if (changed.Fullscreen != borderless)
            {
                Raylib.ToggleBorderlessWindowed();
                borderless = changed.Fullscreen;
            }
            if (!borderless)
            {
                FitWindow(changed.WindowWidth, changed.WindowHeight, monitorSize);
            }
        }
        using var ui = new UiRenderer(scene.Textures);
        scene.WorldTextFont = ui.Font;
        LogWindow(ui.FontName, graphics, detected);

        var host = new DesktopHost(audio, settings, Apply)
        {
            Options = GameOptionsOf(options),
            Monitor = monitorSize,
            DetectedGraphics = detected,
            RunningMultisampling = window.Multisampling,
        };
        var autoplay = options.Autoplay is null ? null : FirstLevelTour.Start(new RaylibInput());
        var runtime = new GameRuntime(autoplay ?? (IInputSource)new RaylibInput(), host);
        runtime.Audio.MasterVolume = settings.MasterVolume;
        runtime.Audio.MusicVolume = settings.MusicVolume;
        runtime.Audio.EffectsVolume = settings.EffectsVolume;
        var replaying = PlaySession.NextReplay;
        var pacer = new FramePacer(replaying?.FrameTime ?? GameFrameLength);
        var bar = replaying is null ? null : new ReplayBar(replaying);
        runtime.Start(options.Scene);

        var stats = new FrameStats();
        bool showStats = false;
        int exitCode = Program.ExitOk;
        int readyFor = 0;
        try
        {
            while (true)
            {
                int frames = stats.Frames;
                bool last = StopAsked(options, frames, autoplay, ref exitCode);
                float dt = Math.Min(Raylib.GetFrameTime(), MaxFrameTime);
                long frameStart = Stopwatch.GetTimestamp();
                var sceneBefore = runtime.ActiveScene;
                RunGameFrames(runtime, pacer, bar, autoplay, dt, frames == 0);
                if (ReplayPlayedOut(bar, options, ref exitCode))
                {
                    last = true;
                }
                if (Raylib.IsWindowResized() && !borderless)
                {
                    // A resize made with the mouse is the window size the settings offer and the next start opens with.
                    SettingsPanel.FollowWindow(settings, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                }
                if (options.UntilReady && !last)
                {
                    last = ReadyOrOutOfTime(ref readyFor, stats.Seconds, ref exitCode);
                }
                long built = Stopwatch.GetTimestamp();
                // A scene asked for in this frame (Play pressed) has been built by its end and is drawn now.
                var switchedTo = frames == 0 || !ReferenceEquals(sceneBefore, runtime.ActiveScene) ? runtime.ActiveScene : null;
                last |= runtime.QuitRequested || bar is { QuitAsked: true };

                showStats ^= runtime.Input.WasKeyPressed(Key.F3);
                ToggleShadowsOnF4(runtime, scene);

                int width = Raylib.GetScreenWidth();
                int height = Raylib.GetScreenHeight();
                Raylib.BeginDrawing();
                scene.Draw(runtime, width, height);
                ui.Draw(runtime);
                bar?.Draw(PlaySession.Current, width, height);
                if (showStats)
                {
                    DrawStats(scene.Stats, width);
                }
                if (!SavePictures(options, autoplay, last))
                {
                    exitCode = Program.ExitError;
                }
                Raylib.EndDrawing();
                if (switchedTo is not null)
                {
                    LogFirstFrame(switchedTo.Name, frames == 0, frameStart, built);
                }

                stats.Drawn(scene.Stats.DrawCalls + ui.DrawCalls);
                WarmUpAfterFirstFrame(stats.Frames);
                if (last)
                {
                    break;
                }
            }
        }
        finally
        {
            runtime.Shutdown();
            // Whatever the game changed in memory reaches the disk before the program ends.
            KeyValueStore.Default.Flush();
        }
        Log.Info(stats.Summary(scene.Stats));
        return exitCode;
    }

    private static void LogWindow(string fontName, GraphicsOptions graphics, GraphicsOptions detected) =>
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, font {fontName}, "
            + (graphics.Multisampling > 0 ? $"{graphics.Multisampling}x multisampling" : "no multisampling")
            + $", shadows {(graphics.Shadows ? "on" : "off")}, {graphics.DrawDistance.ToString().ToLowerInvariant()} draw distance"
            + (detected == GraphicsOptions.SoftwareRenderer ? " (software rendering)." : "."));

    /// <summary>
    /// Whether this is the last frame before the loop ends: the window is closing, the frames asked for are drawn or
    /// the autoplay is done (with the error exit code when it gave up).
    /// </summary>
    private static bool StopAsked(DesktopOptions options, int frames, PlayScript? autoplay, ref int exitCode)
    {
        if (autoplay is { GaveUpAt: not null })
        {
            exitCode = Program.ExitError;
        }
        return Raylib.WindowShouldClose() || (options.Frames is int n && frames + 1 >= n) || autoplay is { Done: true };
    }

    /// <summary>Once the first frame is up (the menu), the game scene's code compiles on a worker while the player reads it.</summary>
    private static void WarmUpAfterFirstFrame(int framesDrawn)
    {
        if (framesDrawn == 1)
        {
            CodeWarmUp.Start(
                typeof(Heavyworks.Game.Core.Managers).Assembly, typeof(Heavyworks.Engine.Scene).Assembly, typeof(Jitter2.World).Assembly);
        }
    }

    /// <summary>F4 turns the sun's shadows on and off.</summary>
    private static void ToggleShadowsOnF4(GameRuntime runtime, SceneRenderer scene)
    {
        if (runtime.Input.WasKeyPressed(Key.F4))
        {
            scene.ShadowsEnabled = !scene.ShadowsEnabled;
        }
    }

    /// <summary>
    /// The game's frames due in the time the last drawn frame took: frames of one length (a replay's own), the first
    /// frame alone; they stop early when the autoplay wants a picture of the last one or the game asks to quit.
    /// </summary>
    private static void RunGameFrames(GameRuntime runtime, FramePacer pacer, ReplayBar? bar, PlayScript? autoplay, float dt, bool first)
    {
        bar?.HandleInput(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        int due = first ? 1 : pacer.Due(dt, bar?.PlaySpeed(PlaySession.Current) ?? 1f);
        for (int f = 0; f < due; f++)
        {
            runtime.Frame(pacer.FrameLength);
            if (autoplay?.TakePicture is not null || runtime.QuitRequested)
            {
                // The picture is of this frame: it is drawn before the next one runs.
                break;
            }
        }
    }

    /// <summary>
    /// A replay played to its end from the command line with a picture asked for: the program quits, with the error
    /// exit code when the replay did not end in its recorded state.
    /// </summary>
    private static bool ReplayPlayedOut(ReplayBar? bar, DesktopOptions options, ref int exitCode)
    {
        if (bar is null || options.Screenshot is null || PlaySession.Current is not { Matched: bool matched })
        {
            return false;
        }
        if (!matched)
        {
            exitCode = Program.ExitError;
        }
        return true;
    }

    /// <summary>
    /// With "--until ready": whether the scene has shown what it opens with for long enough, or never did in time
    /// (logged, with the error exit code).
    /// </summary>
    private static bool ReadyOrOutOfTime(ref int readyFor, double seconds, ref int exitCode)
    {
        readyFor = GameScenes.IsReady(Scenes.Active) ? readyFor + 1 : 0;
        if (readyFor >= ReadyFrames)
        {
            return true;
        }
        if (seconds > ReadyTimeoutSeconds)
        {
            Log.Error($"The scene did not show what it opens with within {ReadyTimeoutSeconds:0} s.");
            exitCode = Program.ExitError;
            return true;
        }
        return false;
    }

    /// <summary>Saves the picture the autoplay asks for, and on the last frame the screenshot asked for; false when one could not be written.</summary>
    private static bool SavePictures(DesktopOptions options, PlayScript? autoplay, bool last)
    {
        bool ok = true;
        if (autoplay?.TakePicture is { } picture)
        {
            autoplay.TakePicture = null;
            ok = SaveScreenshot(Path.Combine(options.Autoplay!, picture));
        }
        if (last && options.Screenshot is not null && !SaveScreenshot(options.Screenshot))
        {
            ok = false;
        }
        return ok;
    }

    /// <summary>Esc must not close the window (it pauses); full screen if asked; the frame rate capped at the monitor's.</summary>
    private static void PaceWindow(bool fullscreen)
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        if (fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync paces the loop where the driver honours it; the frame cap keeps it from spinning where it does not.
        Raylib.SetTargetFPS(refresh is >= 30 and <= 360 ? refresh : 60);
    }

    /// <summary>Sizes the window as asked, no larger than the monitor (when it is known).</summary>
    private static void FitWindow(int width, int height, (int Width, int Height)? monitor)
    {
        var (w, h) = monitor is { } m ? CapToMonitor(width, height, m) : (width, height);
        if (Raylib.GetScreenWidth() != w || Raylib.GetScreenHeight() != h)
        {
            Raylib.SetWindowSize(w, h);
        }
    }

    /// <summary>Frames drawn, their lengths over the last minute or so and their draw calls, for the summary in the log.</summary>
    private sealed class FrameStats
    {
        private readonly Queue<double> gaps = new();
        private readonly Stopwatch clock = Stopwatch.StartNew();
        private double lastStamp;
        private long drawCalls;

        public int Frames { get; private set; }

        /// <summary>Seconds since the loop began.</summary>
        public double Seconds => clock.Elapsed.TotalSeconds;

        /// <summary>Counts a frame that has just been drawn with this many draw calls.</summary>
        public void Drawn(long calls)
        {
            Frames++;
            if (Frames == 1)
            {
                Log.Info($"First frame drawn {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds:F2} s after the start.");
            }
            drawCalls += calls;
            double now = Seconds;
            if (Frames > 1)
            {
                gaps.Enqueue(now - lastStamp);
                if (gaps.Count > 4000)
                {
                    gaps.Dequeue();
                }
            }
            lastStamp = now;
        }

        public string Summary(RenderStats last)
        {
            if (gaps.Count == 0)
            {
                return $"Drew {Frames} frame(s).";
            }
            var sorted = gaps.ToArray();
            Array.Sort(sorted);
            double median = sorted[sorted.Length / 2];
            double fps = median > 0 ? 1.0 / median : 0;
            return $"Drew {Frames} frames: median {fps:F1} fps, {drawCalls / Frames} draw calls per frame, "
                + $"last frame {last.DrawCalls} scene draws for {last.Renderers - last.Culled} of {last.Renderers} renderers.";
        }
    }

    /// <summary>Prefix of the log lines that say when a scene's first frame was on screen (the start-up benchmark reads them).</summary>
    internal const string FirstFrameLog = "First frame of ";

    private static void LogFirstFrame(string scene, bool first, long askedAt, long builtAt)
    {
        double drawn = Stopwatch.GetElapsedTime(builtAt).TotalMilliseconds;
        if (first)
        {
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLog}{scene} drawn {sinceStart:F0} ms after the program started (its first frame took {drawn:F0} ms to draw)."));
            return;
        }
        double ms = Stopwatch.GetElapsedTime(askedAt).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameLog}{scene} drawn {ms:F0} ms after it was asked for (built in {ms - drawn:F0} ms, drawn in {drawn:F0} ms)."));
    }

    /// <summary>
    /// The frame statistics on a dark strip along the window's top right corner, clear of the bottom edge where the
    /// sandbox's help line and the driving controls sit.
    /// </summary>
    private static void DrawStats(RenderStats s, int width)
    {
        const int size = 16;
        string line = $"{Raylib.GetFPS()} fps  {s.DrawCalls} draws ({s.InstancedDraws} instanced)  {s.Triangles} triangles  {s.Renderers - s.Culled}/{s.Renderers} renderers";
        int w = Raylib.MeasureText(line, size);
        int x = Math.Max(0, width - w - 10);
        Raylib.DrawRectangle(x - 6, 0, w + 16, size + 6, new Color(0, 0, 0, 150));
        Raylib.DrawText(line, x, 3, size, Color.White);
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
}
