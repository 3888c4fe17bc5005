using System.Reflection;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Core;

/// <summary>
/// A loaded scene: its objects, the per-callback component lists in execution order, routines,
/// scene systems, deferred destroys and one seeded random source.
/// </summary>
public sealed partial class Scene
{
    /// <summary>The scene whose builder or template is running; new objects join it.</summary>
    [ThreadStatic] internal static Scene building;
    public static Scene Building => building;

    public string Name { get; }
    public int BuildIndex { get; }
    public Random Random { get; }
    public RoutineRunner Routines { get; } = new();
    public bool IsLoaded { get; internal set; }
    /// <summary>The engine this scene belongs to (code running off the main thread reaches the scene's services through it).</summary>
    public EngineContext Context { get; }

    readonly List<SceneObject> roots = new();
    readonly List<SceneObject> objects = new();
    readonly List<SceneSystem> systems = new();
    readonly Dictionary<Type, SceneSystem> systemByType = new();

    readonly List<Component> updateList = new(), fixedList = new(), lateList = new();
    readonly List<Component> pendingLists = new();
    readonly List<Component> startQueue = new(), startScratch = new();
    readonly List<Component> batchPending = new();
    readonly List<EngineObject> destroyQueue = new(), destroyBatch = new();
    readonly List<(EngineObject obj, float at)> timedDestroys = new();
    int iterating;
    int batchDepth;
    int sequenceCounter;
    bool listsDirty;

    internal Scene(string name, int buildIndex, int seed)
    {
        Name = name;
        BuildIndex = buildIndex;
        Random = new Random(seed);
        Context = EngineContext.Current;
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    public int ObjectCount => objects.Count;
}
