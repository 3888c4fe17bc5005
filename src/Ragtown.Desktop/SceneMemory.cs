using System.Runtime;
using System.Runtime.InteropServices;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Gives the memory of a scene that was replaced back to the system. A load leaves the old scene's objects and arrays
/// as garbage spread over the collector's regions and the native heap; left alone, the collector keeps those regions
/// committed and the process grew by 10–20 MB at every restart, for good. A few frames after another scene became
/// the active one (the renderer has let go of the old scene's resources by then) one full, compacting collection runs,
/// and the native heap's free pages are handed back. The load is a pause already; this adds a few tens of
/// milliseconds to it.
/// </summary>
static class SceneMemory
{
    /// <summary>Frames after a scene change before memory is given back (the old scene is unreachable by then).</summary>
    public const int SettleFrames = 3;

    [DllImport("libc", EntryPoint = "malloc_trim")] static extern int MallocTrim(nuint pad);

    sealed class State
    {
        public Scene seen;
        public int framesSince = -1;
        public bool trimUnavailable;
    }

    /// <summary>Call once per frame, after the frame's work: notices a scene change and gives memory back a few frames later.</summary>
    public static void AfterFrame()
    {
        var state = EngineContext.Current.Get<State>();
        var scene = SceneManager.ActiveScene;
        if (!ReferenceEquals(scene, state.seen))
        {
            bool replaced = state.seen is not null;
            state.seen = scene;
            state.framesSince = replaced ? 0 : -1;
            return;
        }
        if (state.framesSince < 0 || ++state.framesSince < SettleFrames) return;
        state.framesSince = -1;
        GiveBack(state);
    }

    static void GiveBack(State state)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        long before = GC.GetGCMemoryInfo().TotalCommittedBytes;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long after = GC.GetGCMemoryInfo().TotalCommittedBytes;
        if (OperatingSystem.IsLinux() && !state.trimUnavailable)
        {
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { state.trimUnavailable = true; }
        }
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Log.Info($"Memory after the scene change: managed heap {GC.GetTotalMemory(false) / 1048576.0:0} MB, committed {before / 1048576.0:0} → {after / 1048576.0:0} MB ({ms:0} ms)");
    }
}
