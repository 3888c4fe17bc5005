using Ragtown.Platform.Logging;

namespace Ragtown.Platform.UI;

/// <summary>
/// A list of listeners a widget calls (a button's click). Listeners may be added or removed while it is being
/// raised; the change applies from the next raise. A listener that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    readonly List<Action> listeners = new();
    Action[] snapshot = Array.Empty<Action>();
    bool dirty;
    readonly string name;

    public UiEvent(string name = "event") { this.name = name; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action a) { if (a == null) return; listeners.Add(a); dirty = true; }
    public void RemoveListener(Action a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); dirty = true; }

    public void Invoke()
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](); }
            catch (Exception e) { Log.Exception(e, $"UI {name} listener"); }
        }
    }
}

/// <summary>A list of listeners taking a value (a toggle's new state, a slider's new value).</summary>
public sealed class UiEvent<T>
{
    readonly List<Action<T>> listeners = new();
    Action<T>[] snapshot = Array.Empty<Action<T>>();
    bool dirty;
    readonly string name;

    public UiEvent(string name = "event") { this.name = name; }

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> a) { if (a == null) return; listeners.Add(a); dirty = true; }
    public void RemoveListener(Action<T> a) { if (listeners.Remove(a)) dirty = true; }
    public void RemoveAllListeners() { if (listeners.Count == 0) return; listeners.Clear(); dirty = true; }

    public void Invoke(T value)
    {
        if (dirty) { snapshot = listeners.ToArray(); dirty = false; }
        var s = snapshot;
        for (int i = 0; i < s.Length; i++)
        {
            try { s[i](value); }
            catch (Exception e) { Log.Exception(e, $"UI {name} listener"); }
        }
    }
}
