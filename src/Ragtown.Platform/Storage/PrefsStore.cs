using System.Text.Json;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers, kept in prefs.json in the data directory.
/// Writes are atomic (temp file, flush, rename). A missing file reads as empty; a corrupt one
/// is logged, moved aside (prefs.json.bad, then .bad.1 … .bad.4; the oldest copy makes room) and read
/// as empty. Values that are not integers are ignored, and the file is copied to prefs.json.orig before
/// the first save that would drop them. Only a regular file is read (a FIFO or a device gives defaults).
/// Nothing stored is silently lost.
/// </summary>
public static class PrefsStore
{
    static Dictionary<string, int> values;
    static string loadedFrom;
    static bool dirty;
    /// <summary>The loaded file held values this store cannot keep; it is copied aside before it is overwritten.</summary>
    static bool keepOriginal;
    static string lastSaveError;

    /// <summary>How many corrupt copies are kept at most.</summary>
    public const int MaxBadCopies = 5;
    public const string OriginalSuffix = ".orig";

    public const string FileName = "prefs.json";
    public static string FilePath => DataPaths.File(FileName);

    static Dictionary<string, int> Values
    {
        get
        {
            var path = FilePath;
            if (values == null || loadedFrom != path) Load(path);
            return values;
        }
    }

    static void Load(string path)
    {
        loadedFrom = path;
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        dirty = false;
        keepOriginal = false;
        switch (FileKind.Of(path))
        {
            case FileKind.Kind.Missing: return;
            case FileKind.Kind.Regular: break;
            default:
                Log.Warning($"Preferences file {path} is not a regular file; using defaults and not saving over it");
                keepOriginal = true;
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
                    keepOriginal = true;
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            keepOriginal = false;
            try
            {
                string bad = FreeBadCopyName(path);
                System.IO.File.Move(path, bad, overwrite: true);
                Log.Warning($"Preferences file {path} is corrupt ({e.Message}); kept aside as {Path.GetFileName(bad)}, using defaults");
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Preferences file {path} is corrupt ({e.Message}), using defaults; it could not be kept aside ({e2.Message}) and is not saved over");
                keepOriginal = true;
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
        var vals = Values;
        if (vals.TryGetValue(key, out int old) && old == value) return;
        vals[key] = value;
        dirty = true;
    }

    public static void DeleteKey(string key) { if (Values.Remove(key)) dirty = true; }
    public static void DeleteAll() { Values.Clear(); dirty = true; }

    /// <summary>Writes the store to disk now (atomically). Failures are logged, never thrown.</summary>
    public static void Save()
    {
        var vals = Values;
        if (!dirty && System.IO.File.Exists(FilePath)) return;
        if (!DataPaths.Writable) return; // said once at start
        try
        {
            if (keepOriginal)
            {
                KeepOriginalAside(FilePath);
                keepOriginal = false;
            }
            var sorted = new SortedDictionary<string, int>(vals, StringComparer.Ordinal);
            DataPaths.WriteAtomic(FilePath, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
            lastSaveError = null;
        }
        catch (Exception e)
        {
            // once per reason, not once per change
            if (e.Message != lastSaveError) Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
            lastSaveError = e.Message;
        }
    }

    public static IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values);

    /// <summary>Drops the in-memory copy; the next access reads the file again (a new process, in tests).</summary>
    public static void Reload() { values = null; loadedFrom = null; dirty = false; keepOriginal = false; lastSaveError = null; }
}
