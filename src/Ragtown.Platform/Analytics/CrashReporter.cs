using System.Text;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Analytics;

/// <summary>
/// Crash reporting: unhandled exceptions (and any exception handed to <see cref="Record"/>)
/// are appended to crash.log in the data directory with a time stamp, what the program says about itself
/// (<see cref="Describe"/>: the version, the system, the graphics driver), the stack trace, the breadcrumbs and the
/// last lines of the log.
/// Each engine context has its own switch, breadcrumbs and caught-failure counts, and writes to its own data folder.
/// </summary>
public static class CrashReporter
{
    public const string FileName = "crash.log";
    public const int CaughtRepeats = 3;
    public const int BreadcrumbCapacity = 32;
    /// <summary>How many of the log's last lines a record carries.</summary>
    public const int LogLinesInRecord = 40;

    /// <summary>One context's reporter. Disposed with the context: the process hooks it installed are taken off again.</summary>
    sealed class State : IDisposable
    {
        public readonly object gate = new();
        public volatile bool collectionEnabled = true;
        public readonly Dictionary<string, int> caught = new();
        public readonly Queue<string> breadcrumbs = new();
        public int installed;
        public Func<string> describe;
        public UnhandledExceptionEventHandler unhandled;
        public EventHandler<UnobservedTaskExceptionEventArgs> unobserved;

        public void Dispose()
        {
            if (unhandled != null) AppDomain.CurrentDomain.UnhandledException -= unhandled;
            if (unobserved != null) TaskScheduler.UnobservedTaskException -= unobserved;
            unhandled = null;
            unobserved = null;
        }
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>Whether reports are written (the analytics start switches it on; the debug panel may switch it).</summary>
    public static bool CollectionEnabled { get => S.collectionEnabled; set => S.collectionEnabled = value; }

    public static string FilePath => DataPaths.File(FileName);

    /// <summary>
    /// Lines written at the head of every record of this engine, asked for at the moment of the failure (the desktop
    /// program gives its version, the operating system, the graphics driver and the quality preset). A describer
    /// that fails is noted in the record in its place.
    /// </summary>
    public static Func<string> Describe { get => S.describe; set => S.describe = value; }

    /// <summary>
    /// Hooks the process's unhandled and unobserved task exceptions for this engine, until the engine is disposed:
    /// they are recorded in its crash log, except unhandled ones thrown in the flow of another engine. (An unobserved
    /// task is noticed by the finalizer, long after it failed; nothing says whose it was, so every hooked engine
    /// records it.) Calling it again does nothing.
    /// </summary>
    public static void Install()
    {
        var context = EngineContext.Current;
        var s = context.Get<State>();
        if (Interlocked.Exchange(ref s.installed, 1) == 1) return;
        // these events come on whatever thread failed (the finalizer's, for unobserved tasks), so the context is held here
        s.unhandled = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex && Concerns(context))
                using (context.Enter()) Record(ex, e.IsTerminating ? "unhandled (terminating)" : "unhandled");
        };
        s.unobserved = (_, e) =>
        {
            using (context.Enter()) Record(e.Exception, "unobserved task");
        };
        AppDomain.CurrentDomain.UnhandledException += s.unhandled;
        TaskScheduler.UnobservedTaskException += s.unobserved;
    }

    /// <summary>A failure on a flow without an engine, or on this engine's own.</summary>
    static bool Concerns(EngineContext context)
    {
        var running = EngineContext.CurrentOrNull;
        return running == null || ReferenceEquals(running, context);
    }

    public static void Record(Exception exception) => Record(exception, "recorded");

    public static void Record(Exception exception, string kind)
    {
        var s = S;
        if (exception == null || !s.collectionEnabled) return;
        var sb = new StringBuilder();
        sb.Append("=== ").Append(DateTime.UtcNow.ToString("O")).Append(' ').Append(kind).Append('\n');
        AppendDescription(sb, s.describe);
        sb.Append(exception.ToString()).Append('\n');
        List<LogEntry> lastLines = null;
        try { lastLines = Log.Last(LogLinesInRecord); } catch { }
        lock (s.gate)
        {
            if (s.breadcrumbs.Count > 0)
            {
                sb.Append("log before it:\n");
                foreach (var line in s.breadcrumbs) sb.Append("  ").Append(line).Append('\n');
            }
            if (lastLines is { Count: > 0 })
            {
                sb.Append("last log lines:\n");
                foreach (var e in lastLines) AppendLogLine(sb, e);
            }
            sb.Append('\n');
            try
            {
                Directory.CreateDirectory(DataPaths.Root);
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                using var fs = DataFile.OpenAppend(FilePath);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            catch (Exception) { /* a crash report must never cause another crash */ }
        }
    }

    static void AppendDescription(StringBuilder sb, Func<string> describe)
    {
        if (describe == null) return;
        string text;
        try { text = describe(); }
        catch (Exception e) { text = $"(the program could not describe itself: {e.GetType().Name}: {e.Message})"; }
        if (string.IsNullOrWhiteSpace(text)) return;
        sb.Append(text.TrimEnd('\n', '\r')).Append('\n');
    }

    /// <summary>One log line, indented, with its frame and game time; the lines of a multi-line message indented further.</summary>
    static void AppendLogLine(StringBuilder sb, in LogEntry e)
    {
        string tag = e.Level switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };
        sb.Append("  [").Append(tag).Append("] frame ").Append(e.Frame).Append(", ")
          .Append(e.GameTime.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)).Append(" s: ");
        var message = e.Message.AsSpan();
        int cut;
        while ((cut = message.IndexOf('\n')) >= 0)
        {
            sb.Append(message[..cut].TrimEnd('\r')).Append("\n    ");
            message = message[(cut + 1)..];
        }
        sb.Append(message).Append('\n');
    }

    /// <summary>
    /// A failure the game caught and carried on from (an engine callback's guard): recorded like a
    /// crash, but the same failure at the same place at most <see cref="CaughtRepeats"/> times per
    /// engine, so a callback failing every frame does not fill the disk.
    /// </summary>
    public static void RecordCaught(Exception exception, string where)
    {
        var s = S;
        if (exception == null || !s.collectionEnabled) return;
        string key = where + "|" + exception.GetType().FullName + "|" + exception.Message;
        lock (s.gate)
        {
            s.caught.TryGetValue(key, out int n);
            if (n >= CaughtRepeats) return;
            if (s.caught.Count >= 512 && n == 0) return;
            s.caught[key] = n + 1;
        }
        Record(exception, "caught in " + where);
    }

    /// <summary>Writes a line to the crash reporter's log: the game log, and the breadcrumbs written with the next record.</summary>
    public static void LogMessage(string message)
    {
        Log.Info("[crash] " + message);
        var s = S;
        lock (s.gate)
        {
            s.breadcrumbs.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {message}");
            while (s.breadcrumbs.Count > BreadcrumbCapacity) s.breadcrumbs.Dequeue();
        }
    }
}
