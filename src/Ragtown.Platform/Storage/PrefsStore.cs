using System.Text.Json;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Storage;

/// <summary>
/// The persistent key-value store of integers, kept in prefs.json in the data directory.
/// Writes are atomic (temp file, flush, rename). A missing file reads as empty; a corrupt one
/// is logged, moved aside (prefs.json.bad, then .bad.1 … .bad.4; the oldest copy makes room) and read
/// as empty. Values that are not integers are ignored, and the file is copied to prefs.json.orig before
/// the first save that would drop them. Only a regular file is read (a FIFO or a device gives defaults), and only
/// up to <see cref="MaxFileBytes"/> (a bigger one is moved aside as a corrupt one is).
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
    public const int MaxBadCopies = DataFile.MaxBadCopies;
    /// <summary>
    /// The largest prefs.json that is read: the game keeps a few dozen numbers (about 1 KB); a file far bigger is not
    /// the game's and is kept aside like a corrupt one.
    /// </summary>
    public const int MaxFileBytes = 256 * 1024;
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
        switch (DataFile.TryReadText(path, MaxFileBytes, out string text, out string problem))
        {
            case DataFile.Status.Missing: return;
            case DataFile.Status.Read: break;
            case DataFile.Status.NotRegular:
                Log.Warning($"Preferences file {path} {problem}; using defaults and not saving over it");
                s.keepOriginal = true;
                return;
            case DataFile.Status.TooLarge:
                // no store of the game's few dozen numbers is this big: rewriting it in full on every change would stall the game
                PutAside(s, path, problem);
                return;
            default:
                Log.Warning($"Preferences file {path} {problem}; using defaults");
                return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("top level is not an object");
            int ignored = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v)) values[p.Name] = v;
                else
                {
                    if (++ignored <= MaxKeyWarnings) Log.Warning($"Preferences key \"{Shorten(p.Name)}\" has no integer value; ignored");
                    s.keepOriginal = true;
                }
            }
            if (ignored > MaxKeyWarnings) Log.Warning($"Preferences file: {ignored - MaxKeyWarnings} more keys without an integer value ignored");
        }
        catch (JsonException e)
        {
            values.Clear();
            PutAside(s, path, $"is corrupt ({e.Message})");
        }
    }

    /// <summary>A file the store cannot use is moved aside (prefs.json.bad …) and the store starts empty; one warning says where it went.</summary>
    static void PutAside(State s, string path, string problem)
    {
        s.keepOriginal = false;
        string aside = DataFile.MoveAside(path, out string error);
        if (aside != null)
            Log.Warning($"Preferences file {path} {problem}; kept aside as {Path.GetFileName(aside)}, using defaults");
        else
        {
            Log.Warning($"Preferences file {path} {problem}, using defaults; it could not be kept aside ({error}) and is not saved over");
            s.keepOriginal = true;
        }
    }

    const int MaxKeyWarnings = 5;

    static string Shorten(string key) => key.Length <= 60 ? key : key[..60] + "…";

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
