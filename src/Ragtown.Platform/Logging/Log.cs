using System.Text;
using Ragtown.Platform.Core;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Logging;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message, float GameTime, int Frame);

/// <summary>
/// The game's log: information, warning and error lines to the console and to ragtown.log in
/// the data directory. The last lines are also kept in memory for tests and the debug panel.
/// Each engine context has its own log (its own file, lines and listeners).
/// </summary>
public static class Log
{
    public const int RecentCapacity = 4000;

    /// <summary>One context's log.</summary>
    sealed class Sink : IDisposable
    {
        public readonly object gate = new();
        public StreamWriter file;
        public string filePath, failedPath;
        public readonly List<LogEntry> recent = new();
        public bool toConsole = true, toFile = true;
        public Action<LogEntry> written;
        public void Dispose() { lock (gate) { file?.Dispose(); file = null; filePath = null; } }
    }

    static Sink State => EngineContext.Current.Get<Sink>();

    /// <summary>Echo lines to the console (on by default; tests may switch it off).</summary>
    public static bool ToConsole { get => State.toConsole; set => State.toConsole = value; }
    /// <summary>Write lines to ragtown.log (on by default).</summary>
    public static bool ToFile { get => State.toFile; set => State.toFile = value; }

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry> Written { add { var s = State; lock (s.gate) s.written += value; } remove { var s = State; lock (s.gate) s.written -= value; } }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string context) =>
        Write(LogLevel.Error, $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public static void Write(LogLevel level, string message)
    {
        var sink = State;
        var entry = new LogEntry(level, message ?? "", Time.GameTime, Time.FrameCount);
        Action<LogEntry> handlers;
        lock (sink.gate)
        {
            var recent = sink.recent;
            recent.Add(entry);
            if (recent.Count > RecentCapacity) recent.RemoveRange(0, recent.Count - RecentCapacity);
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{Tag(level)}] {entry.Message}";
            if (sink.toConsole)
            {
                try { (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line); } catch { }
            }
            if (sink.toFile) AppendToFile(sink, line);
            handlers = sink.written;
        }
        try { handlers?.Invoke(entry); } catch { }
    }

    static string Tag(LogLevel l) => l switch { LogLevel.Info => "INFO", LogLevel.Warning => "WARN", _ => "ERROR" };

    static void AppendToFile(Sink sink, string line)
    {
        if (!DataPaths.Writable) return;
        try
        {
            string path = Path.Combine(DataPaths.Root, "ragtown.log");
            if (path == sink.failedPath) return;
            if (sink.file == null || sink.filePath != path)
            {
                sink.file?.Dispose();
                Directory.CreateDirectory(DataPaths.Root);
                sink.file = new StreamWriter(DataFile.OpenAppend(path), new UTF8Encoding(false)) { AutoFlush = true };
                sink.filePath = path;
            }
            sink.file.WriteLine(line);
        }
        catch (Exception e)
        {
            // a log that cannot be written must never stop the game: say so once on the console, then keep to it
            sink.failedPath = Path.Combine(DataPaths.Root, "ragtown.log");
            sink.file = null; sink.filePath = null;
            if (sink.toConsole) { try { Console.Error.WriteLine($"The log file {sink.failedPath} cannot be written ({e.Message}); logging to the console only"); } catch { } }
        }
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public static List<LogEntry> Recent()
    {
        var s = State;
        lock (s.gate) return new List<LogEntry>(s.recent);
    }

    /// <summary>The last <paramref name="count"/> lines kept in memory (fewer when there are fewer), oldest first.</summary>
    public static List<LogEntry> Last(int count)
    {
        var s = State;
        lock (s.gate)
        {
            int n = Math.Clamp(count, 0, s.recent.Count);
            return s.recent.GetRange(s.recent.Count - n, n);
        }
    }

    public static bool Contains(string fragment, LogLevel? level = null)
    {
        var s = State;
        lock (s.gate)
            foreach (var e in s.recent)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public static int Count(string fragment, LogLevel? level = null)
    {
        int n = 0;
        var s = State;
        lock (s.gate)
            foreach (var e in s.recent)
                if ((level == null || e.Level == level) && e.Message.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    public static void ClearRecent() { var s = State; lock (s.gate) s.recent.Clear(); }

    /// <summary>Closes the file so the next line reopens it (the data directory may have moved).</summary>
    public static void CloseFile()
    {
        var s = State;
        lock (s.gate) { s.file?.Dispose(); s.file = null; s.filePath = null; s.failedPath = null; }
    }
}
