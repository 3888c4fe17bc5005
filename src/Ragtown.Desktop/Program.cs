using System.Diagnostics;
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Desktop;

public static class Program
{
    /// <summary>Exit codes: 0 a quit (window closed or destroyed, SIGTERM/SIGINT/SIGHUP), 2 no display, 3 a crash, 4 the X server connection lost.</summary>
    public const int ExitNoDisplay = 2, ExitCrash = 3, ExitDisplayLost = 4;

    /// <summary>Physics steps one frame may run; below 25 fps at 50 Hz physics (15 fps at 30 Hz) game time runs slow.</summary>
    public const int MaxFixedStepsPerFrame = 2;

    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args);
        // the options that answer and exit touch no window and no data folder
        if (options.Has(CommandLine.Help)) { Console.Out.Write(CommandLine.Usage()); return 0; }
        if (options.Has(CommandLine.Version)) { Console.Out.WriteLine(Ragtown.Game.GameVersion.Title); return 0; }
        if (options.Has(CommandLine.ExportIcon)) return ExportIcon(options.ValueOf(CommandLine.ExportIcon));
        NativeLibraries.Install();

        // The one engine of the process, with the user's own data folder. The main loop runs in it; the handlers
        // called on other threads (a crash anywhere, the finalizer's unobserved tasks, signals, Xlib's error
        // handlers) hold it by reference and enter it.
        using var engine = new EngineContext();
        using var entered = engine.Enter();
        // the version and platform come first in the log; every crash record starts with them too
        Log.Info(SystemInfo.Title);
        Log.Info($"OS: {SystemInfo.OperatingSystem}");
        foreach (var problem in options.Problems) Log.Warning(problem);
        CrashLog.Install();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception ex) return;
            using (engine.Enter()) CrashLog.Write(ex);
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            using (engine.Enter()) Ragtown.Platform.Analytics.CrashReporter.Record(e.Exception, "unobserved task");
        };
        try
        {
            return Run(args, options, engine);
        }
        catch (Exception e)
        {
            CrashLog.Write(e);
            try { if (RL.IsWindowReady()) RL.CloseWindow(); } catch { }
            return ExitCrash;
        }
    }

    /// <summary>On Linux and the BSDs a window needs an X or Wayland session; Windows and macOS always have a desktop.</summary>
    static bool HasDisplay() =>
        !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>--export-icon DIR: the game's icon as a PNG and an SVG, for the desktop menu entry.</summary>
    static int ExportIcon(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            Console.Error.WriteLine($"{CommandLine.ExportIcon} needs the folder to write into");
            return 1;
        }
        try
        {
            var (png, svg) = Ragtown.Game.Ui.AppIcon.Export(folder);
            Console.Out.WriteLine($"Icon written to {png} and {svg}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The icon could not be written to {folder}: {e.Message}");
            return 1;
        }
    }

    /// <summary>The game's icon on the window (the task bar and window switcher show it).</summary>
    static void SetWindowIcon()
    {
        try
        {
            var png = Ragtown.Game.Ui.AppIcon.Png(64);
            var image = RL.LoadImageFromMemory(".png", png);
            if (image.Width > 0) { RL.SetWindowIcon(image); RL.UnloadImage(image); }
        }
        catch (Exception e) { Log.Exception(e, "window icon"); }
    }

    static int Run(string[] args, CommandLine options, EngineContext engine)
    {
        if (!HasDisplay())
        {
            Log.Error("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set); Ragtown needs a graphical session, e.g. run it under xvfb-run");
            return ExitNoDisplay;
        }
        if (!X11Errors.DisplayReachable(out string display))
        {
            Log.Error($"No X server answers at DISPLAY={display}; Ragtown needs a graphical session, e.g. run it under xvfb-run");
            return ExitNoDisplay;
        }
        QuitSignals.Install(engine);
        // at most two physics steps a frame, and a slower frame lets the whole game fall behind: catching up with
        // more steps made a slow frame slower (50 Hz physics at 20 fps ran 3-4 steps a frame)
        Time.MaxFixedStepsPerFrame = MaxFixedStepsPerFrame;
        Time.Current.FrameBoundedBySteps = true;
        DataPaths.CheckWritable();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(1280, 720, "Ragtown");
        if (!RL.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable OpenGL 3.3 context)");
            return ExitNoDisplay;
        }
        X11Errors.Install(engine);
        using var windowWatch = X11WindowWatch.TryOpen();
        RL.SetWindowMinSize(320, 180);
        RL.SetExitKey(KeyboardKey.Null);
        SetWindowIcon();
        Log.Info($"Window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}");
        SystemInfo.ReadGraphicsDriver();
        Log.Info(SystemInfo.DescribeGraphicsDriver());
        if (options.Has(CommandLine.RenderFloor)) { int rc = RenderFloor.RunFromCommandLine(options.ValueOf(CommandLine.RenderFloor)); RL.CloseWindow(); return rc; }

        using var input = new RaylibInput();
        var fly = new DevCamera();
        // while the fly camera is on, the game gets none of the keys and buttons that fly it
        var gate = new FlyInputGate(input) { Shut = () => fly.Active };
        Input.Backend = gate;
        using var recording = new DevRecording(args, gate);
        FinalExit.BeforeExit += recording.Dispose;
        using var renderer = new SceneRenderer();
        using var offscreen = new OffscreenCameras();
        using var imgui = new ImGuiRenderer();
        using var ui = new UiRenderer();
        using var frames = new FramePipeline();
        Ragtown.Platform.UI.UiSystem.TextMeasurer = ui;
        AlsaErrors.Silence();
        var audio = RaylibAudioBackend.TryCreate();
        if (audio != null) Ragtown.Platform.Audio.AudioSystem.Backend = audio;
        var debug = new DebugWindow();
        input.MouseBlocker = debug.Covers;
        var bench = new FrameBench { Renderer = renderer };
        var cityBench = new CityBench { Renderer = renderer, Fly = fly };
        if (options.Has(CommandLine.RenderBench)) { cityBench.StartAfter(6f); cityBench.ViewFilter = options.ValueOf(CommandLine.RenderBench) ?? ""; }
        using var presetBench = new PresetBench { Renderer = renderer, Fly = fly };
        if (options.Has(CommandLine.PresetBench)) { presetBench.ChoosePresets(options.ValueOf(CommandLine.PresetBench)); presetBench.StartAfter(6f); }
        var playBench = PlayBench.FromOptions(options, gate);
        if (playBench != null) playBench.Renderer = renderer;

        Ragtown.Game.GameEntry.RegisterScenes();
        DevScene.Register();
        Ragtown.Game.Characters.CharacterDemoScene.Register();
        Ragtown.Game.Characters.Animation.AnimationShowcase.Register();
        SceneManager.LoadScene(0);

        int appliedFps = int.MinValue, appliedSync = -1;
        string lastRenderError = null;
        bool windowGone = false;
        while (!RL.WindowShouldClose() && !Engine.QuitRequested && !X11Errors.WindowLost)
        {
            // the preset bench's floor: its frames in place of the game's, nothing of the game runs
            if (presetBench.FloorRunning) { presetBench.FloorFrame(); continue; }
            bool measuring = bench.Running || cityBench.Running || presetBench.Running || playBench is { Uncapped: true };
            int fps = measuring ? 0 : Math.Max(0, RenderSettings.TargetFrameRate);
            if (fps != appliedFps) { RL.SetTargetFPS(fps); appliedFps = fps; }
            int sync = !measuring && RenderSettings.VerticalSync ? 1 : 0;
            if (sync != appliedSync)
            {
                if (sync == 1) RL.SetWindowState(ConfigFlags.VSyncHint); else RL.ClearWindowState(ConfigFlags.VSyncHint);
                appliedSync = sync;
            }

            // a minimised window pauses the application (the advertising service hears of it through the game)
            bool minimised = RL.IsWindowMinimized();
            if (minimised != Engine.ApplicationPaused) Engine.SetApplicationPaused(minimised);

            float dt = recording.FrameDt(RL.GetFrameTime());
            long updateStart = Stopwatch.GetTimestamp();
            Engine.BeginFrame(dt);
            double updateMs = Stopwatch.GetElapsedTime(updateStart).TotalMilliseconds;
            cityBench.UpdateMs = presetBench.UpdateMs = updateMs;
            if (playBench != null) playBench.UpdateMs = updateMs;
            debug.Record(dt);
            bench.Frame(dt);

            if (Input.GetKeyDown(Key.F1)) fly.Toggle(Camera.Main);
            if (Input.GetKeyDown(Key.F3)) { debug.Visible = !debug.Visible; Log.Info(debug.Visible ? "Debug window on" : "Debug window off"); }
            if (Input.GetKeyDown(Key.F4)) SceneManager.LoadScene(NextDevScene(SceneManager.ActiveScene?.BuildIndex ?? 0));
            if (Input.GetKeyDown(Key.F10)) bench.Start();
            if (Input.GetKeyDown(Key.F11)) cityBench.Start();
            if (Input.GetKeyDown(Key.F2)) fly.NextViewpoint(Camera.Main);
            DevKeys.Update();
            DevObstacles.Update();
            DevCarDamage.Update();
            WindowControls.Update();
            fly.Update(Time.UnscaledDeltaTime, gate.Raw);
            bool shot = Input.GetKeyDown(Key.F12);

            try
            {
                // the last frame onto the window first: its rasterising ran while this frame's update did
                long presentStart = Stopwatch.GetTimestamp();
                // nothing may be drawn into a window destroyed from outside (see X11WindowWatch): asked right before the first draw into it
                if (windowWatch is not null && !windowWatch.WindowExists()) { windowGone = true; break; }
                frames.PresentPrevious(renderer, shot ? Screenshots.Take : null);
                long renderStart = Stopwatch.GetTimestamp();
                cityBench.PresentMs = presetBench.PresentMs = Stopwatch.GetElapsedTime(presentStart).TotalMilliseconds;

                var scene = SceneManager.ActiveScene;
                var cam = Camera.Main;
                bool hasView = fly.Active || cam != null;
                offscreen.Render(scene);
                if (hasView) renderer.Render(scene, fly.Active ? fly.View(cam) : ViewPoint.From(cam));
                imgui.NewFrame(Time.UnscaledDeltaTime, input);
                debug.Draw(renderer.Stats, fly.Active);

                long uiStart = Stopwatch.GetTimestamp();
                ui.PaintTextureCanvases(scene);
                frames.BeginScreens();
                ui.Draw(scene, cam);
                imgui.Render();
                frames.EndScreens(hasView, new RColor(24, 24, 28, 255));
                playBench?.Presented(presentStart, renderStart, uiStart);
                lastRenderError = null;
            }
            catch (Exception e)
            {
                // one line per distinct failure, not one per frame
                if (e.Message != lastRenderError) Log.Exception(e, "render");
                lastRenderError = e.Message;
                if (RL.IsWindowReady()) frames.Recover();
            }
            // the debug panel's presses run in the frame they were made in, after it was drawn
            debug.RunPending();
            Engine.EndFrame();
            SceneMemory.AfterFrame();
            recording.AfterFrame();
            cityBench.Frame(dt);
            presetBench.Frame(dt);
            playBench?.Frame(dt);
            X11Errors.Report();
        }
        X11Errors.Report();
        if (X11Errors.WindowLost || windowGone)
        {
            Log.Info("The window was destroyed from outside; quitting");
            FinalExit.Now(0);
        }
        Log.Info(QuitSignals.Received is { } signal ? $"{QuitSignals.Name(signal)} received; quitting" : "Window closed; quitting");
        if (audio != null)
        {
            Ragtown.Platform.Audio.AudioSystem.Backend = null;
            audio.Dispose();
        }
        RL.CloseWindow();
        return 0;
    }

    /// <summary>F4 steps through the render test scene, the ragdoll character demo, the animation showcase and back to the game.</summary>
    static int NextDevScene(int current) => current switch
    {
        DevScene.BuildIndex => Ragtown.Game.Characters.CharacterDemoScene.BuildIndex,
        Ragtown.Game.Characters.CharacterDemoScene.BuildIndex => Ragtown.Game.Characters.Animation.AnimationShowcase.BuildIndex,
        Ragtown.Game.Characters.Animation.AnimationShowcase.BuildIndex => Ragtown.Game.GameEntry.GameSceneIndex,
        _ => DevScene.BuildIndex,
    };

    /// <summary>F12 screenshots kept in the data folder; older ones are deleted.</summary>
    public const int KeptScreenshots = Screenshots.Kept;
}
