using System.Text.Json;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Analytics;

/// <summary>Outcome of the analytics service's dependency check.</summary>
public enum DependencyStatus { Available, UnavailableDisabled, UnavailableInvalid, UnavailableMissing, UnavailableOther }

/// <summary>
/// The application handle of the local analytics service: once collection is enabled, every
/// event is appended as one JSON line ({"name", "parameters", "timestamp"}) to analytics.jsonl
/// in the data directory of the engine context the handle belongs to. Thread-safe; failures to
/// write are logged once and otherwise swallowed.
/// </summary>
public sealed class AnalyticsApp
{
    public const string FileName = "analytics.jsonl";
    // one gate for every context's file: a lock object holds no state, and writes are rare and short
    static readonly object fileGate = new();
    readonly EngineContext context;
    bool warnedWrite;
    volatile bool collectionEnabled;

    internal AnalyticsApp(EngineContext context) { this.context = context; }

    public bool AnalyticsCollectionEnabled => collectionEnabled;
    public void SetAnalyticsCollectionEnabled(bool enabled) => collectionEnabled = enabled;

    /// <summary>The event file of the calling flow's engine context.</summary>
    public static string FilePath => DataPaths.File(FileName);

    public void LogEvent(string name) => Append(name, null, null, null);
    public void LogEvent(string name, string parameterName, string parameterValue) => Append(name, null, parameterName, parameterValue);

    /// <summary>An event with any number of text and number parameters, in their order (a non-finite number is written as 0).</summary>
    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters) => Append(name, parameters, null, null);

    /// <summary>Writes one event line: the listed parameters, then the single text one when it is named.</summary>
    void Append(string name, IReadOnlyList<AnalyticsParameter> parameters, string textName, string textValue)
    {
        if (!collectionEnabled || string.IsNullOrEmpty(name)) return;
        byte[] bytes;
        using (var ms = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartObject("parameters");
                if (parameters != null)
                    for (int i = 0; i < parameters.Count; i++)
                    {
                        var p = parameters[i];
                        if (string.IsNullOrEmpty(p.Name)) continue;
                        if (p.IsNumber) w.WriteNumber(p.Name, double.IsFinite(p.NumberValue) ? p.NumberValue : 0);
                        else w.WriteString(p.Name, p.TextValue ?? "");
                    }
                if (textName != null) w.WriteString(textName, textValue ?? "");
                w.WriteEndObject();
                w.WriteString("timestamp", DateTime.UtcNow.ToString("O"));
                w.WriteEndObject();
            }
            ms.WriteByte((byte)'\n');
            bytes = ms.ToArray();
        }
        Write(bytes);
    }

    void Write(byte[] bytes)
    {
        // the handle writes into its own engine's folder, whichever flow sends the event
        using var entered = context.Enter();
        if (!DataPaths.Writable) return; // the one warning at start said that nothing is saved this session
        lock (fileGate)
        {
            try
            {
                Directory.CreateDirectory(DataPaths.Root);
                // one write of a whole line: a kill leaves at most a missing line, never a half one in the middle
                using var fs = DataFile.OpenAppend(FilePath);
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            catch (Exception e)
            {
                if (!warnedWrite) { warnedWrite = true; Log.Warning($"Analytics events could not be written to {FilePath}: {e.Message}"); }
            }
        }
    }

    /// <summary>The events written so far, as (name, parameters) pairs; unreadable lines are skipped (tests and tools).</summary>
    public static List<(string Name, Dictionary<string, string> Parameters)> ReadEvents()
    {
        var result = new List<(string, Dictionary<string, string>)>();
        string[] linesRead;
        lock (fileGate)
        {
            if (!File.Exists(FilePath)) return result;
            linesRead = File.ReadAllLines(FilePath);
        }
        foreach (var l in linesRead)
        {
            if (string.IsNullOrWhiteSpace(l)) continue;
            try
            {
                using var doc = JsonDocument.Parse(l);
                var p = new Dictionary<string, string>();
                if (doc.RootElement.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
                    foreach (var kv in ps.EnumerateObject()) p[kv.Name] = kv.Value.ToString();
                result.Add((doc.RootElement.GetProperty("name").GetString(), p));
            }
            catch (Exception) { /* a torn last line after a kill */ }
        }
        return result;
    }
}

/// <summary>
/// The local analytics and crash-reporting service, one per engine context. Starting it is asynchronous: the
/// dependency check runs on a worker thread (in the context that started it) and its result arrives there, not
/// on the main thread.
/// </summary>
public static class AnalyticsService
{
    /// <summary>One context's service: its handle, its checks and their probe.</summary>
    sealed class State
    {
        public AnalyticsApp defaultInstance;
        public int checksStarted;
        public LogLevel logLevel = LogLevel.Warning;
        public Func<DependencyStatus> probe = ProbeDataDirectory;
    }

    static State S => EngineContext.Current.Get<State>();

    public static LogLevel LogLevel { get => S.logLevel; set => S.logLevel = value; }

    /// <summary>The check the service runs; by default that the data directory can be written. Replaceable (tests).</summary>
    public static Func<DependencyStatus> DependencyProbe { get => S.probe; set => S.probe = value; }

    /// <summary>How many dependency checks were started in this engine.</summary>
    public static int ChecksStarted => Volatile.Read(ref S.checksStarted);

    /// <summary>The one application handle of this engine.</summary>
    public static AnalyticsApp DefaultInstance
    {
        get
        {
            var context = EngineContext.Current;
            var s = context.Get<State>();
            var app = Volatile.Read(ref s.defaultInstance);
            if (app != null) return app;
            Interlocked.CompareExchange(ref s.defaultInstance, new AnalyticsApp(context), null);
            return Volatile.Read(ref s.defaultInstance);
        }
    }

    /// <summary>Checks (and repairs where it can) what the service needs; completes on a worker thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var context = EngineContext.Current;
        var s = context.Get<State>();
        Interlocked.Increment(ref s.checksStarted);
        var probe = s.probe ?? ProbeDataDirectory;
        // the probe looks at this engine's data folder even when the caller's flow does not carry the context along
        return Task.Run(() =>
        {
            using (context.Enter()) return probe();
        });
    }

    static DependencyStatus ProbeDataDirectory()
    {
        // a data folder found unwritable at start was said once: the service runs and keeps nothing, as that warning says
        if (!DataPaths.Writable) return DependencyStatus.Available;
        try
        {
            Directory.CreateDirectory(DataPaths.Root);
            string probe = Path.Combine(DataPaths.Root, ".analytics-probe");
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException) { return DependencyStatus.UnavailableDisabled; }
        catch (Exception) { return DependencyStatus.UnavailableOther; }
    }
}
