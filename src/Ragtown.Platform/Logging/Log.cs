using System.Text;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, float GameTime, int Frame);

/// <summary>
/// The game's log: information, warning and error lines to the console and to ragtown.log in
/// the data directory. The last lines are also kept in memory for tests and the debug panel.
/// </summary>
public static class Log
{
    static readonly object gate = new();
    static StreamWriter file;
    static string filePath;
    static readonly List<LogEntry> recent = new();
    public const int RecentCapacity = 4000;

    /// <summary>Echo lines to the console (on by default; tests may switch it off).</summary>
    public static bool ToConsole { get; set; } = true;
    /// <summary>Write lines to ragtown.log (on by default).</summary>
    public static bool ToFile { get; set; } = true;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry> Written;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "", Time.GameTime, Time.FrameCount);
        Action<LogEntry> handlers;
        lock (gate)
        {
            recent.Add(entry);
            if (recent.Count > RecentCapacity) recent.RemoveRange(0, recent.Count - RecentCapacity);
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {entry.Message}";
            if (ToConsole)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line); } catch { }
            }
            if (ToFile) AppendToFile(line);
            handlers = Written;
        }
        try { handlers?.Invoke(entry); } catch { }
    }

    static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };

    static string failedPath;

    static void AppendToFile(string line)
    {
        if (!DataPaths.Writable) return;
        try
        {
            string path = Path.Combine(DataPaths.Root, "ragtown.log");
            if (path == failedPath) return;
            if (file == null || filePath != path)
            {
                file?.Dispose();
                Directory.CreateDirectory(DataPaths.Root);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                filePath = path;
            }
            file.WriteLine(line);
        }
        catch (Exception e)
        {
            // a log that cannot be written must never stop the game: say so once on the console, then keep to it
            failedPath = Path.Combine(DataPaths.Root, "ragtown.log");
            file = null; filePath = null;
            if (ToConsole) { try { Console.Error.WriteLine($"The log file {failedPath} cannot be written ({e.Message}); logging to the console only"); } catch { } }
        }
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public static List<LogEntry> Recent()
    {
        lock (gate) return new List<LogEntry>(recent);
    }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        lock (gate)
            foreach (var e in recent)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(string fragment, LogLevel? level = null)
    {
        int n = 0;
        lock (gate)
            foreach (var e in recent)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public static void ClearRecent() { lock (gate) recent.Clear(); }

    /// <summary>Closes the file so the next line reopens it (the data directory may have moved).</summary>
    public static void CloseFile()
    {
        lock (gate) { file?.Dispose(); file = null; filePath = null; failedPath = null; }
    }
}
