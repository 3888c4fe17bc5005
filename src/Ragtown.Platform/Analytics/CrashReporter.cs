using System.Text;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Analytics;

/// <summary>
/// Crash reporting: unhandled exceptions (and any exception handed to <see cref="Record"/>)
/// are appended to crash.log in the data directory with a time stamp and the stack trace.
/// </summary>
public static class CrashReporter
{
    public const string FileName = "crash.log";
    static readonly object gate = new();
    static int installed;

    /// <summary>Whether reports are written (the analytics start switches it on; the debug panel may switch it).</summary>
    public static volatile bool CollectionEnabled = true;

    public static string FilePath => DataPaths.File(FileName);

    /// <summary>Hooks the process's unhandled and unobserved task exceptions. Calling it again does nothing.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Record(ex, e.IsTerminating ? "unhandled (terminating)" : "unhandled");
        };
        TaskScheduler.UnobservedTaskException += (_, e) => Record(e.Exception, "unobserved task");
    }

    public static void Record(Exception exception) => Record(exception, "recorded");

    public static void Record(Exception exception, string kind)
    {
        if (exception == null || !CollectionEnabled) return;
        var sb = new StringBuilder();
        sb.Append("=== ").Append(DateTime.UtcNow.ToString("O")).Append(' ').Append(kind).Append('\n');
        sb.Append(exception.ToString()).Append('\n');
        lock (gate)
        {
            if (breadcrumbs.Count > 0)
            {
                sb.Append("log before it:\n");
                foreach (var line in breadcrumbs) sb.Append("  ").Append(line).Append('\n');
            }
            sb.Append('\n');
            try
            {
                Directory.CreateDirectory(DataPaths.Root);
                var bytes = Encoding.UTF8.GetBytes(sb.ToString());
                using var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            catch (Exception) { /* a crash report must never cause another crash */ }
        }
    }

    /// <summary>
    /// A failure the game caught and carried on from (an engine callback's guard): recorded like a
    /// crash, but the same failure at the same place at most <see cref="CaughtRepeats"/> times per
    /// process, so a callback failing every frame does not fill the disk.
    /// </summary>
    public static void RecordCaught(Exception exception, string where)
    {
        if (exception == null || !CollectionEnabled) return;
        string key = where + "|" + exception.GetType().FullName + "|" + exception.Message;
        lock (gate)
        {
            caught.TryGetValue(key, out int n);
            if (n >= CaughtRepeats) return;
            if (caught.Count >= 512 && n == 0) return;
            caught[key] = n + 1;
        }
        Record(exception, "caught in " + where);
    }

    public const int CaughtRepeats = 3;
    public const int BreadcrumbCapacity = 32;
    static readonly Dictionary<string, int> caught = new();
    static readonly Queue<string> breadcrumbs = new();

    /// <summary>Writes a line to the crash reporter's log: the game log, and the breadcrumbs written with the next record.</summary>
    public static void LogMessage(string message)
    {
        Log.Info("[crash] " + message);
        lock (gate)
        {
            breadcrumbs.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {message}");
            while (breadcrumbs.Count > BreadcrumbCapacity) breadcrumbs.Dequeue();
        }
    }

    /// <summary>Forgets the breadcrumbs and the caught-failure counts (tests: a new process).</summary>
    public static void ResetForTests()
    {
        lock (gate) { caught.Clear(); breadcrumbs.Clear(); }
    }
}
