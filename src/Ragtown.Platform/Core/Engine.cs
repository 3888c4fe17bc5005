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
    /// <summary>One context's frame loop state.</summary>
    sealed class Loop
    {
        public float accumulator;
        public bool inFrame, applicationPaused, quitRequested;
        public readonly List<IFrameService> frameServices = new();
        public readonly List<IFrameService> frameServicesScratch = new();
    }

    static Loop State => EngineContext.Current.Get<Loop>();

    public static bool InFrame => State.inFrame;
    public static bool ApplicationPaused => State.applicationPaused;
    /// <summary>Set when the player asked to quit (the host closes the window).</summary>
    public static bool QuitRequested => State.quitRequested;

    public static void Quit() => State.quitRequested = true;

    /// <summary>Runs frame steps 1–6 with <paramref name="realDeltaSeconds"/> of real time.</summary>
    public static void BeginFrame(float realDeltaSeconds)
    {
        var loop = State;
        var time = Time.Current;
        if (loop.inFrame) throw new InvalidOperationException("frame already running");
        loop.inFrame = true;
        float realDt = float.IsFinite(realDeltaSeconds) ? MathF.Max(0f, realDeltaSeconds) : 0f;
        time.FrameCount++;
        time.RealTime += realDt;
        time.UnscaledDeltaTime = realDt;
        // a held clock lets no game time pass: updates see 0, the accumulator (and with it the fixed steps) waits
        float dt = time.pauseHolders.Count > 0 ? 0f : MathF.Min(realDt, time.MaximumDeltaTime) * time.timeScale;
        time.UnboundedDeltaTime = dt;
        // the fixed step follows the time scale (slow motion scales both), so the bound does too
        if (time.FrameBoundedBySteps) dt = MathF.Min(dt, time.MaxFixedStepsPerFrame * time.fixedDeltaTime);
        time.DeltaTime = dt;
        time.frameDelta = dt;
        time.GameTime += dt;

        Input.BeginFrame(realDt);
        RunFrameServices(loop, realDt);

        var scene = SceneManager.ActiveScene;
        if (scene == null || !scene.IsLoaded) return;

        scene.TickTimedDestroys();
        scene.RunStarts();
        scene.RunUpdate();
        scene.Routines.ResumeFrame();
        scene.RunSystems(static s => s.AfterUpdate());

        // fixed steps
        float fdt = time.fixedDeltaTime;
        loop.accumulator += dt;
        int steps = 0;
        while (loop.accumulator >= fdt && steps < time.MaxFixedStepsPerFrame)
        {
            time.InFixedStep = true;
            time.DeltaTime = fdt;
            scene.RunFixedUpdate();
            scene.RunFixedSystems(fdt);
            scene.Routines.ResumeFixed();
            time.FixedTime += fdt;
            time.InFixedStep = false;
            loop.accumulator -= fdt;
            steps++;
            fdt = time.fixedDeltaTime; // a step may change it
        }
        if (steps >= time.MaxFixedStepsPerFrame && loop.accumulator >= fdt) loop.accumulator %= fdt; // drop what the cap left over
        time.FixedStepsThisFrame = steps;
        time.FixedInterpolation = fdt > 0 ? Math.Clamp(loop.accumulator / fdt, 0f, 1f) : 0f;
        time.DeltaTime = time.frameDelta;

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
        var loop = State;
        loop.inFrame = false;
        if (SceneManager.LoadPending)
        {
            loop.accumulator = 0f;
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
        var loop = State;
        if (loop.applicationPaused == paused) return;
        loop.applicationPaused = paused;
        SceneManager.ActiveScene?.BroadcastPause(paused);
    }
}
