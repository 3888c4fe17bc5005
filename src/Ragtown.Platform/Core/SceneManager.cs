using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Core;

/// <summary>
/// The scenes the game can load, each built in code by a builder, and the one that is active.
/// Loading replaces everything; a load asked for during a frame happens at the end of that frame.
/// Static class state elsewhere survives a load.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);
    static readonly Dictionary<int, Entry> registry = new();
    static int? pendingLoad;

    public static Scene ActiveScene { get; private set; }

    /// <summary>Seed of each new scene's random source (fixed, so runs repeat).</summary>
    public static int Seed { get; set; } = 12345;

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public static event Action<Scene> SceneLoaded;
    /// <summary>Raised before a scene is unloaded.</summary>
    public static event Action<Scene> SceneUnloading;

    public static void Register(int buildIndex, string name, Action<Scene> build) =>
        registry[buildIndex] = new Entry(name, build);

    public static bool IsRegistered(int buildIndex) => registry.ContainsKey(buildIndex);

    /// <summary>Loads the scene with this build index in place of the active one (at the end of the current frame when a frame is running).</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!registry.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}");
            return;
        }
        if (Engine.InFrame) { pendingLoad = buildIndex; return; }
        LoadNow(buildIndex);
    }

    public static void ReloadActiveScene()
    {
        if (ActiveScene == null) return;
        LoadScene(ActiveScene.BuildIndex);
    }

    public static bool LoadPending => pendingLoad.HasValue;

    internal static void ProcessPendingLoad()
    {
        if (pendingLoad is int idx)
        {
            pendingLoad = null;
            LoadNow(idx);
        }
    }

    static void LoadNow(int buildIndex)
    {
        var entry = registry[buildIndex];
        if (ActiveScene != null)
        {
            var old = ActiveScene;
            try { SceneUnloading?.Invoke(old); } catch (Exception e) { Log.Exception(e, "scene unloading handler"); }
            old.Unload();
        }
        var scene = new Scene(entry.Name, buildIndex, Seed);
        ActiveScene = scene;
        Log.Info($"Loading scene {buildIndex} \"{entry.Name}\"");
        using (scene.BeginBatch())
        {
            try { entry.Build(scene); }
            catch (Exception e) { Log.Exception(e, $"building scene \"{entry.Name}\""); }
        }
        scene.IsLoaded = true;
        scene.ActivatePending();
        Log.Info($"Scene \"{entry.Name}\" loaded with {scene.ObjectCount} objects");
        try { SceneLoaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }

    /// <summary>Unloads everything and forgets the registry (tests).</summary>
    public static void Reset()
    {
        if (ActiveScene != null) ActiveScene.Unload();
        ActiveScene = null;
        pendingLoad = null;
        registry.Clear();
        SceneLoaded = null;
        SceneUnloading = null;
    }

    /// <summary>Makes an empty live scene without a builder (tests and tools).</summary>
    public static Scene CreateEmptyScene(string name = "Test", int buildIndex = -1)
    {
        if (ActiveScene != null) ActiveScene.Unload();
        var scene = new Scene(name, buildIndex, Seed) { IsLoaded = true };
        ActiveScene = scene;
        return scene;
    }
}
