using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Core;

/// <summary>
/// The scenes the game can load, each built in code by a builder, and the one that is active.
/// Loading replaces everything; a load asked for during a frame happens at the end of that frame.
/// The rest of the engine context's state survives a load. Each engine context has its own registry and active scene.
/// </summary>
public static class SceneManager
{
    sealed record Entry(string Name, Action<Scene> Build);

    /// <summary>One context's scenes.</summary>
    sealed class Scenes
    {
        public readonly Dictionary<int, Entry> registry = new();
        public int? pendingLoad;
        public Scene active;
        public int seed = 12345;
        public Action<Scene> loaded, unloading;
    }

    static Scenes State => EngineContext.Current.Get<Scenes>();

    public static Scene ActiveScene => State.active;

    /// <summary>Seed of each new scene's random source (fixed, so runs repeat).</summary>
    public static int Seed { get => State.seed; set => State.seed = value; }

    /// <summary>Raised after a scene was built and its objects created.</summary>
    public static event Action<Scene> SceneLoaded { add => State.loaded += value; remove => State.loaded -= value; }
    /// <summary>Raised before a scene is unloaded.</summary>
    public static event Action<Scene> SceneUnloading { add => State.unloading += value; remove => State.unloading -= value; }

    public static void Register(int buildIndex, string name, Action<Scene> build) =>
        State.registry[buildIndex] = new Entry(name, build);

    public static bool IsRegistered(int buildIndex) => State.registry.ContainsKey(buildIndex);

    /// <summary>Loads the scene with this build index in place of the active one (at the end of the current frame when a frame is running).</summary>
    public static void LoadScene(int buildIndex)
    {
        if (!State.registry.ContainsKey(buildIndex))
        {
            Log.Error($"No scene with build index {buildIndex}");
            return;
        }
        if (Engine.InFrame) { State.pendingLoad = buildIndex; return; }
        LoadNow(buildIndex);
    }

    public static void ReloadActiveScene()
    {
        if (ActiveScene == null) return;
        LoadScene(ActiveScene.BuildIndex);
    }

    public static bool LoadPending => State.pendingLoad.HasValue;

    internal static void ProcessPendingLoad()
    {
        var st = State;
        if (st.pendingLoad is int idx)
        {
            st.pendingLoad = null;
            LoadNow(idx);
        }
    }

    static void LoadNow(int buildIndex)
    {
        var st = State;
        var entry = st.registry[buildIndex];
        if (st.active != null)
        {
            var old = st.active;
            try { st.unloading?.Invoke(old); } catch (Exception e) { Log.Exception(e, "scene unloading handler"); }
            old.Unload();
        }
        var scene = new Scene(entry.Name, buildIndex, st.seed);
        st.active = scene;
        Log.Info($"Loading scene {buildIndex} \"{entry.Name}\"");
        using (scene.BeginBatch())
        {
            try { entry.Build(scene); }
            catch (Exception e) { Log.Exception(e, $"building scene \"{entry.Name}\""); }
        }
        scene.IsLoaded = true;
        scene.ActivatePending();
        Log.Info($"Scene \"{entry.Name}\" loaded with {scene.ObjectCount} objects");
        try { st.loaded?.Invoke(scene); } catch (Exception e) { Log.Exception(e, "scene loaded handler"); }
    }

    /// <summary>Unloads the active scene (a host shutting down); the registry stays.</summary>
    public static void UnloadActive()
    {
        var st = State;
        st.active?.Unload();
        st.active = null;
        st.pendingLoad = null;
    }

    /// <summary>Makes an empty live scene without a builder (tests and tools).</summary>
    public static Scene CreateEmptyScene(string name = "Test", int buildIndex = -1)
    {
        var st = State;
        if (st.active != null) st.active.Unload();
        var scene = new Scene(name, buildIndex, st.seed) { IsLoaded = true };
        st.active = scene;
        return scene;
    }
}
