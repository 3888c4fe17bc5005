using System.Text.Json;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers, kept in prefs.json in the data directory.
/// Writes are atomic (temp file, flush, rename). A missing file reads as empty; a corrupt one
/// is logged, moved aside as prefs.json.bad and read as empty, so nothing stored is silently lost.
/// </summary>
public static class PrefsStore
{
    static Dictionary<string, int> values;
    static string loadedFrom;
    static bool dirty;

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
        if (!System.IO.File.Exists(path)) return;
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
                else Log.Warning($"Preferences key \"{p.Name}\" has no integer value; ignored");
            }
        }
        catch (JsonException e)
        {
            Log.Warning($"Preferences file {path} is corrupt ({e.Message}); kept aside as {FileName}.bad, using defaults");
            values.Clear();
            try { System.IO.File.Move(path, path + ".bad", overwrite: true); }
            catch (Exception e2) { Log.Warning($"Could not keep the corrupt preferences aside: {e2.Message}"); }
        }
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
        try
        {
            var sorted = new SortedDictionary<string, int>(vals, StringComparer.Ordinal);
            DataPaths.WriteAtomic(FilePath, JsonSerializer.Serialize(sorted, new JsonSerializerOptions { WriteIndented = true }));
            dirty = false;
        }
        catch (Exception e)
        {
            Log.Error($"Preferences could not be saved to {FilePath}: {e.Message}");
        }
    }

    public static IReadOnlyDictionary<string, int> Snapshot() => new Dictionary<string, int>(Values);

    /// <summary>Drops the in-memory copy; the next access reads the file again (a new process, in tests).</summary>
    public static void Reload() { values = null; loadedFrom = null; dirty = false; }
}
