using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Desktop;

/// <summary>
/// Writes an unhandled exception to crash.log in the data directory (appended whole, flushed to disk), headed by the
/// program's description once <see cref="Install"/> ran, and followed by the last lines of the log.
/// </summary>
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

    /// <summary>
    /// Every crash record of the calling engine (unhandled, caught or from a lost task) starts with what the program
    /// says about itself: the version, the operating system, the graphics driver's strings and the quality preset.
    /// </summary>
    public static void Install() => Ragtown.Platform.Analytics.CrashReporter.Describe = SystemInfo.Describe;

    public static void Write(Exception e)
    {
        try { Hook?.Invoke(e); } catch { }
        // the crash reporter appends the whole record and flushes it to disk; the record's last log lines are the
        // ones before the crash, so the crash's own line (with the same stack) is logged after it
        Ragtown.Platform.Analytics.CrashReporter.Record(e, $"unhandled at frame {Time.FrameCount} in scene \"{SceneManager.ActiveScene?.Name}\"");
        try { Log.Exception(e, "Unhandled exception"); } catch { }
    }
}
