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
        sb.Append(exception.ToString()).Append("\n\n");
        lock (gate)
        {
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

    /// <summary>Writes a log line into the report stream (a breadcrumb for the next crash).</summary>
    public static void LogMessage(string message) => Log.Info("[crash] " + message);
}
