using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Desktop;

/// <summary>Writes an unhandled exception to crash.log in the data directory (appended whole, flushed to disk).</summary>
public static class CrashLog
{
    sealed class Hooks { public Action<Exception> hook; }

    /// <summary>Called with every crash of this engine before it is written; a game module may forward it elsewhere.</summary>
    public static Action<Exception> Hook
    {
        get => EngineContext.Current.Get<Hooks>().hook;
        set => EngineContext.Current.Get<Hooks>().hook = value;
    }

    public static string Path => DataPaths.File("crash.log");

    public static void Write(Exception e)
    {
        try { Hook?.Invoke(e); } catch { }
        try { Log.Exception(e, "Unhandled exception"); } catch { }
        // the crash reporter appends the whole record and flushes it to disk
        Ragtown.Platform.Analytics.CrashReporter.Record(e, $"unhandled at frame {Time.FrameCount} in scene \"{SceneManager.ActiveScene?.Name}\"");
    }
}
