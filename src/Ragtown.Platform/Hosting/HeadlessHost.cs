using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Hosting;

/// <summary>
/// Steps scenes without a window: tests and benchmarks build a scene, inject input and run frames.
/// Points the data directory at a fresh temporary folder unless told otherwise.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public ScriptedInput Input { get; } = new();
    public string DataHome { get; }
    readonly string previousXdg;
    readonly bool ownsDir;

    public HeadlessHost(string dataHome = null, bool quietConsole = true)
    {
        previousXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        ownsDir = dataHome == null;
        DataHome = dataHome ?? Path.Combine(Path.GetTempPath(), "ragtown-test-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(DataHome);
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", DataHome);
        Log.CloseFile();
        Log.ToConsole = !quietConsole;
        Log.ClearRecent();
        PrefsStore.Reload();
        Engine.Reset();
        InputSystem.Input.Backend = Input;
    }

    public string DataDir => Path.Combine(DataHome, "ragtown");

    /// <summary>Builds a scene in code and makes it active (callbacks run once it is built).</summary>
    public Scene LoadScene(Action<Scene> build, string name = "Test")
    {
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
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(dt);
        }
        return condition();
    }

    public void Dispose()
    {
        Engine.Reset();
        InputSystem.Input.Backend = null;
        Log.CloseFile();
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", previousXdg);
        PrefsStore.Reload();
        if (ownsDir)
        {
            try { Directory.Delete(DataHome, true); } catch { }
        }
    }
}
