using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Hosting;

/// <summary>
/// Steps scenes without a window: tests and benchmarks build a scene, inject input and run frames.
/// Each host is an engine of its own: it makes an <see cref="EngineContext"/> (a fresh clock, input, scenes, store,
/// services) and enters it on the thread that made it; every call on the host enters it again, so hosts on
/// different threads run side by side. Points the data directory at a fresh temporary folder unless told otherwise.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ScriptedInput Input { get; } = new();
    public string DataHome { get; }
    /// <summary>The engine this host runs.</summary>
    public EngineContext Context { get; }
    readonly bool ownsDir;
    readonly EngineContext.Scope entered;
    bool disposed;

    public HeadlessHost(string dataHome = null, bool quietConsole = true)
    {
        ownsDir = dataHome == null;
        DataHome = dataHome ?? Path.Combine(Path.GetTempPath(), "ragtown-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataHome);
        Context = new EngineContext(DataHome);
        entered = Context.Enter();
        Log.ToConsole = !quietConsole;
        InputSystem.Input.Backend = Input;
    }

    /// <summary>Makes this host's engine the calling thread's until the scope ends (work on another thread).</summary>
    public EngineContext.Scope Enter() => Context.Enter();

    public string DataDir => Path.Combine(DataHome, "ragtown");

    /// <summary>Builds a scene in code and makes it active (callbacks run once it is built).</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test")
    {
        using var _ = Context.Enter();
        var scene = SceneManager.CreateEmptyScene(name);
        scene.IsLoaded = false;
        using (scene.BeginBatch()) build(scene);
        scene.IsLoaded = true;
        scene.ActivatePending();
        return scene;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> real seconds.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        using var _ = Context.Enter();
        for (int i = 0; i < frames; i++) Engine.Frame(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        Step(n, dt);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000, float dt = 1f / 60f)
    {
        using var _ = Context.Enter();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        using (Context.Enter())
        {
            try { SceneManager.UnloadActive(); } catch (Exception e) { Log.Exception(e, "unloading the scene"); }
        }
        Context.Dispose();
        entered.Dispose();
        if (ownsDir)
        {
            try { Directory.Delete(DataHome, true); } catch { }
        }
    }
}
