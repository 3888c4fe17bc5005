using System.Text.Json;
using System.Text.Json.Nodes;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Game.Settings;

/// <summary>
/// The player's controls: for each action of <see cref="Actions"/> the key (or mouse button) and the pad button
/// that drive it, kept in controls.json next to the preferences. <see cref="Apply"/> turns them into the engine's
/// input map, so the game's code keeps reading the keys it was written for. Binding a control that another action
/// holds takes it from that action (which is left unbound until the player gives it another).
/// A damaged file or an unknown entry falls back to the defaults for what it cannot read, with a log line; a damaged
/// file is moved aside (controls.json.bad, then .bad.1 … .bad.4) before anything is written over it.
/// </summary>
public sealed class ControlBindings
{
    public const string FileName = "controls.json";
    const int FileVersion = 1;

    /// <summary>Every action the controls screen lists, in its order (immutable records, never replaced: shared by every engine).</summary>
    public static readonly IReadOnlyList<ControlAction> Actions = new[]
    {
        ControlAction.ForKey("MoveForward", "Move forward / throttle", Key.W),
        ControlAction.ForKey("MoveBack", "Move back / brake", Key.S),
        ControlAction.ForKey("MoveLeft", "Move left / steer left", Key.A),
        ControlAction.ForKey("MoveRight", "Move right / steer right", Key.D),
        ControlAction.ForKey("Run", "Run", Key.LeftShift, PadButton.East),
        ControlAction.ForKey("Jump", "Jump / handbrake", Key.Space, PadButton.South),
        ControlAction.ForMouse("Attack", "Punch / shoot", 0, PadButton.West),
        ControlAction.ForMouse("Look", "Look around (hold)", 1),
        ControlAction.ForKey("Use", "Enter car / pick up", Key.E, PadButton.North),
        ControlAction.ForKey("Camera", "Change camera", Key.C, PadButton.RightBumper),
        ControlAction.ForKey("SlowMotion", "Slow motion", Key.T, PadButton.LeftBumper),
        ControlAction.ForKey("Pause", "Pause / back", Key.Escape, PadButton.Start),
        ControlAction.ForKey("HideInterface", "Hide the interface", Key.U, PadButton.Back),
        ControlAction.ForKey("CursorLock", "Lock the cursor (mouse look)", Key.V),
        ControlAction.ForKey("Cinematic", "Cinematic camera", Key.J),
        ControlAction.ForKey("CinematicHold", "Hold the cinematic turn", Key.I),
        ControlAction.ForKey("DebugCounters", "Debug counters", Key.G),
    };

    readonly ControlBinding[] bindings = new ControlBinding[Actions.Count];

    public ControlBindings() => ResetToDefaults();

    public static string FilePath => DataPaths.File(FileName);

    public ControlBinding this[int action] => bindings[action];
    public ControlBinding this[string id] => bindings[IndexOf(id)];

    public static int IndexOf(string id)
    {
        for (int i = 0; i < Actions.Count; i++) if (Actions[i].Id == id) return i;
        throw new ArgumentException($"No control action \"{id}\"", nameof(id));
    }

    public static ControlBinding DefaultOf(int action) => new(Actions[action].DefaultKey, Actions[action].DefaultMouse, Actions[action].DefaultPad);

    public void ResetToDefaults()
    {
        for (int i = 0; i < bindings.Length; i++) bindings[i] = DefaultOf(i);
    }

    /// <summary>
    /// Binds <paramref name="action"/> to a key or (when <paramref name="mouseButton"/> ≥ 0) a mouse button. Returns the
    /// action that held it before and lost it, or -1.
    /// </summary>
    public int BindKey(int action, Key key, int mouseButton = -1)
    {
        var wanted = new ControlBinding(mouseButton >= 0 ? Key.None : key, mouseButton, PadButton.None);
        if (!wanted.HasKeyOrMouse) return -1;
        int displaced = -1;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (i == action || !bindings[i].SameKeyOrMouse(wanted)) continue;
            bindings[i] = bindings[i] with { Key = Key.None, Mouse = -1 };
            displaced = i;
        }
        bindings[action] = bindings[action] with { Key = wanted.Key, Mouse = wanted.Mouse };
        return displaced;
    }

    /// <summary>Binds <paramref name="action"/> to a pad button; returns the action that lost it, or -1.</summary>
    public int BindPad(int action, PadButton pad)
    {
        if (pad == PadButton.None) return -1;
        int displaced = -1;
        for (int i = 0; i < bindings.Length; i++)
        {
            if (i == action || bindings[i].Pad != pad) continue;
            bindings[i] = bindings[i] with { Pad = PadButton.None };
            displaced = i;
        }
        bindings[action] = bindings[action] with { Pad = pad };
        return displaced;
    }

    /// <summary>The bindings last made the calling engine's input map (the defaults before any).</summary>
    public static ControlBindings Current => GameContext.Current.Bindings;
    /// <summary>Counts every <see cref="Apply"/> in the calling engine, so screens that show bindings know when to redraw.</summary>
    public static int Version => GameContext.Current.BindingsVersion;

    /// <summary>Makes these bindings the calling engine's input map.</summary>
    public void Apply()
    {
        var game = GameContext.Current;
        game.Bindings = this;
        game.BindingsVersion++;
        var map = Input.Map ?? new InputMap();
        map.ResetToIdentity();
        // an action's own key drives it only while it is bound to it
        foreach (var a in Actions)
        {
            if (a.DefaultKey != Key.None) map.SetKey(a.DefaultKey, InputMap.Target.None);
            if (a.DefaultMouse >= 0) map.SetMouse(a.DefaultMouse, InputMap.Target.None);
        }
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            var target = Actions[i].Target;
            if (b.Mouse >= 0) map.SetMouse(b.Mouse, target);
            else if (b.Key != Key.None) map.SetKey(b.Key, target);
            if (b.Pad != PadButton.None) map.SetPad(b.Pad, target);
        }
        Input.Map = map;
    }

    /// <summary>Writes controls.json (atomically). Returns false, with a log line, when it cannot.</summary>
    public bool Save()
    {
        var root = new JsonObject { ["version"] = FileVersion };
        var list = new JsonObject();
        for (int i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            list[Actions[i].Id] = new JsonObject
            {
                ["key"] = b.Mouse >= 0 ? $"Mouse{b.Mouse}" : b.Key.ToString(),
                ["pad"] = b.Pad.ToString(),
            };
        }
        root["bindings"] = list;
        if (!DataPaths.Writable) return false; // said once at start
        try
        {
            DataPaths.WriteAtomic(FilePath, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Controls could not be saved to {FilePath}: {e.Message}");
            return false;
        }
    }

    /// <summary>The largest controls.json that is read: the file the game writes is about 2 KB.</summary>
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>Entries of the file that are warned about one by one; the rest are counted in one line.</summary>
    const int MaxEntryWarnings = 8;

    /// <summary>
    /// Reads controls.json. A missing file gives the defaults; a file that is not a regular file, is too large, is not
    /// JSON or is JSON of another shape (not an object with a "bindings" object) gives the defaults with one warning, and
    /// a regular file of those is moved aside (controls.json.bad, then .bad.1 … .bad.4) before anything is written over it.
    /// Within a readable file each entry falls back to its action's defaults on its own, with a warning.
    /// </summary>
    public static ControlBindings Load()
    {
        var c = new ControlBindings();
        string path = FilePath;
        var status = DataFile.TryReadText(path, MaxFileBytes, out string text, out string problem);
        if (status == DataFile.Status.Missing) return c;
        if (status != DataFile.Status.Read)
        {
            if (status == DataFile.Status.TooLarge) PutAside(path, problem);
            else Log.Warning($"Controls file {path} {problem}; using the default controls");
            return c;
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            PutAside(path, $"is not readable JSON ({e.Message})");
            return c;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                PutAside(path, $"holds {Describe(root.ValueKind)} where the controls should be an object");
                return c;
            }
            if (!root.TryGetProperty("bindings", out var list) || list.ValueKind != JsonValueKind.Object)
            {
                PutAside(path, "has no \"bindings\" object");
                return c;
            }
            int warnings = 0;
            void Warn(string message)
            {
                if (++warnings <= MaxEntryWarnings) Log.Warning(message);
            }
            foreach (var entry in list.EnumerateObject())
            {
                string id = entry.Name;
                int i = IndexOfOrNone(id);
                if (i < 0) { Warn($"Controls file: unknown action \"{Shorten(id)}\" ignored"); continue; }
                var fallback = DefaultOf(i);
                var key = fallback.Key; int mouse = fallback.Mouse; var pad = fallback.Pad;
                string keyText = StringProperty(entry.Value, "key"), padText = StringProperty(entry.Value, "pad");
                if (keyText is "Mouse0" or "Mouse1" or "Mouse2") { mouse = keyText[5] - '0'; key = Key.None; }
                else if (TryParseName(keyText, Key.Count, out Key k)) { key = k; mouse = -1; }
                else Warn($"Controls file: \"{id}\" has an unknown key \"{Shorten(keyText)}\"; using {fallback.KeyLabel}");
                if (TryParseName(padText, PadButton.Count, out PadButton p)) pad = p;
                else Warn($"Controls file: \"{id}\" has an unknown pad button \"{Shorten(padText)}\"; using {fallback.PadLabel}");
                c.bindings[i] = new ControlBinding(key, mouse, pad);
            }
            if (warnings > MaxEntryWarnings) Log.Warning($"Controls file: {warnings - MaxEntryWarnings} more entries like these fell back to the defaults");
        }
        return c;
    }

    static int IndexOfOrNone(string id)
    {
        for (int i = 0; i < Actions.Count; i++) if (Actions[i].Id == id) return i;
        return -1;
    }

    static string StringProperty(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// One member's own name only ("Space", "None"): not a number, not a list of names ("W,S,A" that enum parsing
    /// would combine into another key), not <paramref name="count"/> itself.
    /// </summary>
    static bool TryParseName<T>(string text, T count, out T value) where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text) || !Enum.IsDefined(typeof(T), text)) return false;
        value = Enum.Parse<T>(text);
        return !value.Equals(count);
    }

    static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    static string Shorten(string s) => s is null ? "" : s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>One warning, and the file moved out of the way so that nothing of it is lost and the next start is clean.</summary>
    static void PutAside(string path, string problem)
    {
        string aside = DataFile.MoveAside(path, out string error);
        Log.Warning(aside != null
            ? $"Controls file {path} {problem}; kept aside as {Path.GetFileName(aside)}, using the default controls"
            : $"Controls file {path} {problem}; using the default controls (it could not be kept aside: {error})");
    }
}
