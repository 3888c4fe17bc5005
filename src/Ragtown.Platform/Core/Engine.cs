using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Core;

/// <summary>
/// Runs one frame of the active scene in the fixed order:
/// input → updates → routines and tweens → fixed steps → animators → late updates → (render) → end of frame.
/// </summary>
public static partial class Engine
{
    static float accumulator;
    public static bool InFrame { get; private set; }
    public static bool ApplicationPaused { get; private set; }
    /// <summary>Set when the player asked to quit (the host closes the window).</summary>
    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    /// <summary>Runs frame steps 1–6 with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void BeginFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("frame already running");
        InFrame = true;
        float realDt = float.IsFinite(realDeltaSeconds) ? MathF.Max(0f, realDeltaSeconds) : 0f;
        Time.FrameCount++;
        Time.RealTime += realDt;
        Time.UnscaledDeltaTime = realDt;
        float dt = MathF.Min(realDt, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = dt;
        Time.frameDelta = dt;
        Time.GameTime += dt;

        Input.BeginFrame(realDt);
        RunFrameServices(realDt);

        var scene = SceneManager.ActiveScene;
        if (scene == null || !scene.IsLoaded) return;

        scene.TickTimedDestroys();
        scene.RunStarts();
        scene.RunUpdate();
        scene.Routines.ResumeFrame();
        scene.RunSystems(static s => s.AfterUpdate());

        // fixed steps
        float fdt = Time.FixedDeltaTime;
        accumulator += dt;
        int steps = 0;
        while (accumulator >= fdt && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = fdt;
            scene.RunFixedUpdate();
            scene.RunFixedSystems(fdt);
            scene.Routines.ResumeFixed();
            Time.FixedTime += fdt;
            Time.InFixedStep = false;
            accumulator -= fdt;
            steps++;
            fdt = Time.FixedDeltaTime; // a step may change it
        }
        if (steps >= Time.MaxFixedStepsPerFrame && accumulator >= fdt) accumulator %= fdt; // drop what the cap left over
        Time.FixedStepsThisFrame = steps;
        Time.FixedInterpolation = fdt > 0 ? Math.Clamp(accumulator / fdt, 0f, 1f) : 0f;
        Time.DeltaTime = Time.frameDelta;

        scene.RunSystems(static s => s.AfterFixedSteps());
        scene.RunLateUpdate();
        scene.RunSystems(static s => s.AfterLateUpdate());
    }

    /// <summary>Frame step 8: deferred destroys, then any scene load asked for during the frame.</summary>
    public static void EndFrame()
    {
        var scene = SceneManager.ActiveScene;
        if (scene != null && scene.IsLoaded)
        {
            scene.ProcessDestroys();
            scene.RunSystems(static s => s.EndOfFrame());
        }
        InFrame = false;
        if (SceneManager.LoadPending)
        {
            accumulator = 0f;
            SceneManager.ProcessPendingLoad();
        }
    }

    /// <summary>A whole frame with nothing drawn (headless runs and tests).</summary>
    public static void Frame(float realDeltaSeconds, Action render = null)
    {
        BeginFrame(realDeltaSeconds);
        if (render != null)
        {
            try { render(); } catch (Exception e) { Log.Exception(e, "render"); }
        }
        EndFrame();
    }

    public static void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        SceneManager.ActiveScene?.BroadcastPause(paused);
    }

    /// <summary>Back to a fresh process (tests): no scene, clock at zero, no input.</summary>
    public static void Reset()
    {
        if (InFrame) InFrame = false;
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        Audio.AudioSystem.Reset();
        accumulator = 0f;
        ApplicationPaused = false;
        QuitRequested = false;
        frameServices.Clear();
    }
}
