using System.Text.Json;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers, kept in prefs.json in the data directory.
/// Writes are atomic (temp file, flush, rename). A missing file reads as empty; a corrupt one
/// is logged, moved aside (prefs.json.bad, then .bad.1 … .bad.4; the oldest copy makes room) and read
/// as empty. Values that are not integers are ignored, and the file is copied to prefs.json.orig before
/// the first save that would drop them. Only a regular file is read (a FIFO or a device gives defaults).
/// Nothing stored is silently lost. Each engine context has its own copy of the store, read from its own data folder.
/// </summary>
public static class PrefsStore
{
    /// <summary>One context's copy of the store.</summary>
    sealed class State
    {
        public Dictionary<string, int> values;
        public string loadedFrom;
        public bool dirty;
        /// <summary>The loaded file held values this store cannot keep; it is copied aside before it is overwritten.</summary>
        public bool keepOriginal;
        public string lastSaveError;
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>How many corrupt copies are kept at most.</summary>
    public const int MaxBadCopies = 5;
    public const string OriginalSuffix = ".orig";

    public const string FileName = "prefs.json";
    public static string FilePath => DataPaths.File(FileName);

    static Dictionary<string, int> Values => ValuesOf(S);

    static Dictionary<string, int> ValuesOf(State s)
    {
        var path = FilePath;
        if (s.values == null || s.loadedFrom != path) Load(s, path);
        return s.values;
    }

    static void Load(State s, string path)
    {
        s.loadedFrom = path;
        var values = s.values = new Dictionary<string, int>(StringComparer.Ordinal);
        s.dirty = false;
        s.keepOriginal = false;
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: return;
            case FileKind.Kind.Regular: break;
            default:
                Log.Warning($"Preferences file {path} is not a regular file; using defaults and not saving over it");
                s.keepOriginal = true;
                return;
        }
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e)
        {
            Log.Warning($"Preferences file {path} could not be read ({e.Message}); using defaults");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else
                {
                    Log.Warning($"Preferences key \"{p.Name}\" has no integer value; ignored");
                    s.keepOriginal = true;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            s.keepOriginal = false;
            try
            {
                string bad = FreeBadCopyName(path);
                System.IO.File.Move(path, bad, overwrite: true);
                Log.Warning($"Preferences file {path} is corrupt ({e.Message}); kept aside as {Path.GetFileName(bad)}, using defaults");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences file {path} is corrupt ({e.Message}), using defaults; it could not be kept aside ({e2.Message}) and is not saved over");
                s.keepOriginal = true;
            }
        }
    }

    /// <summary>prefs.json.bad, else the first free of .bad.1 … .bad.4, else the oldest of them (overwritten).</summary>
    static string FreeBadCopyName(string path)
    {
        string oldest = null;
        var oldestTime = DateTime.MaxValue;
        for (int i = 0; i < MaxBadCopies; i++)
        {
            string name = i == 0 ? path + ".bad" : $"{path}.bad.{i}";
            if (!System.IO.File.Exists(name)) return name;
            var t = System.IO.File.GetLastWriteTimeUtc(name);
            if (t < oldestTime) { oldestTime = t; oldest = name; }
        }
        return oldest;
    }

    /// <summary>Copies the file that is about to be overwritten to prefs.json.orig (or .orig.N when that is taken).</summary>
    static void KeepOriginalAside(string path)
    {
        if (FileKind.Of(path) != FileKind.Kind.Regular) throw new IOException($"{path} is not a regular file");
        string aside = path + OriginalSuffix;
        for (int i = 1; System.IO.File.Exists(aside); i++) aside = $"{path}{OriginalSuffix}.{i}";
        System.IO.File.Copy(path, aside);
        Log.Warning($"Preferences file kept as {Path.GetFileName(aside)} before saving: it held values that are not kept");
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out int v) ? v : defaultValue;

    public static void SetInt(string key, int value)
    {
        var s = S;
        var vals = ValuesOf(s);
        if (vals.TryGetValue(key, out int old) && old == value) return;
        vals[key] = value;
        s.dirty = true;
    }

    public static void DeleteKey(string key) { var s = S; if (ValuesOf(s).Remove(key)) s.dirty = true; }
    public static void DeleteAll() { var s = S; ValuesOf(s).Clear(); s.dirty = true; }

    /// <summary>Writes the store to disk now (atomically). Failures are logged, never thrown.</summary>
    public static void Save()
    {
        var s = S;
        var vals = ValuesOf(s);
        if (!s.dirty && System.IO.File.Exists(FilePath)) return;
        if (!DataPaths.Writable) return; // said once at start
        try
        {
            if (s.keepOriginal)
            {
                KeepOriginalAside(FilePath);
                s.keepOriginal = false;
            }
            var sorted = new SortedDictionary<string, int>(vals, StringComparer.Ordinal);
            DataPaths.WriteAtomic(FilePath, JsonSerializer.Serialize(sorted, WriteOptions));
            s.dirty = false;
            s.lastSaveError = null;
        }
        catch (Exception e)
        {
            // once per reason, not once per change
            if (e.Message != s.lastSaveError) Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            s.lastSaveError = e.Message;
        }
    }

    // options are immutable once used, so one instance serves every context
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    public static IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values);

    /// <summary>
    /// Drops the in-memory copy, unsaved changes included; the next access reads the file again (what a new
    /// process would find on disk).
    /// </summary>
    public static void Reload()
    {
        var s = S;
        s.values = null; s.loadedFrom = null; s.dirty = false; s.keepOriginal = false; s.lastSaveError = null;
    }
}
