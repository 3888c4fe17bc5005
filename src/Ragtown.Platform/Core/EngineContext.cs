using System.Runtime.CompilerServices;

namespace Ragtown.Platform.Core;

/// <summary>
/// Everything one running engine keeps between frames: the clock, input, scenes, physics rules, render settings,
/// the store, audio, analytics, ads, the vehicle registry, and the game's own services. A host makes one (the
/// desktop program one for the process, every headless test host its own) and enters it on the thread that runs
/// its frames; the engine's static entry points (<c>Time</c>, <c>Input</c>, <c>SceneManager</c>, ...) read the
/// context entered on the calling flow, so two hosts on two threads never see each other's state. The entered
/// context flows with the code's execution (into awaits, tasks and timers started from it); threads that the
/// physics library keeps for itself do not carry it, so code called there reaches its context by reference.
/// <para>
/// Each service keeps its state in a class of its own, made on first use by <see cref="Get{T}"/> and held in this
/// context's slots. Work handed to another thread takes the context with it (<see cref="Enter"/> there).
/// </para>
/// </summary>
public sealed class EngineContext : IDisposable
{
    // The bootstrap: which context this flow runs, and how many kinds of state have been given a slot.
    static readonly AsyncLocal<EngineContext> current = new();
    static int slotKinds;
    static int lastId;

    object[] slots = new object[96];
    readonly List<IDisposable> owned = new();
    bool disposed;

    /// <summary>A number for the log and for tests (contexts made in this process count up from 1).</summary>
    public int Id { get; }

    /// <summary>
    /// The folder the data directory lives under (it is <c>DataHome/ragtown</c>), or null for the user's own:
    /// $XDG_DATA_HOME, else ~/.local/share. Headless hosts give every context a folder of its own.
    /// </summary>
    public string DataHome { get; }

    public EngineContext(string dataHome = null)
    {
        Id = Interlocked.Increment(ref lastId);
        DataHome = dataHome;
    }

    /// <summary>
    /// The context entered on this flow. Code that runs outside any host (a pure test, a tool) gets a private
    /// context, made on first use.
    /// </summary>
    public static EngineContext Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current.Value ?? EnterDefault();
    }

    /// <summary>The context entered on this flow, or null when none is.</summary>
    public static EngineContext CurrentOrNull => current.Value;

    static EngineContext EnterDefault() => current.Value = new EngineContext();

    /// <summary>Makes this the thread's context until the returned scope is disposed (scopes nest).</summary>
    public Scope Enter()
    {
        var previous = current.Value;
        current.Value = this;
        return new Scope(this, previous);
    }

    /// <summary>Restores the context a thread had before <see cref="Enter"/>.</summary>
    public readonly struct Scope : IDisposable
    {
        readonly EngineContext entered, previous;
        internal Scope(EngineContext entered, EngineContext previous) { this.entered = entered; this.previous = previous; }
        public void Dispose()
        {
            if (entered != null && current.Value == entered) current.Value = previous;
        }
    }

    /// <summary>This context's instance of a state or service class, made the first time it is asked for.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        int i = Slot<T>.Index;
        var s = slots;
        if ((uint)i < (uint)s.Length && s[i] is T found) return found;
        return Make<T>(i);
    }

    /// <summary>This context's instance of <typeparamref name="T"/> if one was made, else null.</summary>
    public T Peek<T>() where T : class
    {
        int i = Slot<T>.Index;
        var s = slots;
        return (uint)i < (uint)s.Length ? s[i] as T : null;
    }

    /// <summary>Puts a made instance in <typeparamref name="T"/>'s slot (a service built with arguments).</summary>
    public void Set<T>(T value) where T : class
    {
        int i = Slot<T>.Index;
        lock (owned)
        {
            if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
            slots[i] = value;
        }
    }

    T Make<T>(int i) where T : class, new()
    {
        // made under the lock so a helper thread asking at the same moment gets the same instance
        lock (owned)
        {
            if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
            if (slots[i] is T existing) return existing;
            var made = new T();
            slots[i] = made;
            if (made is IDisposable d) owned.Add(d);
            return made;
        }
    }

    static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotKinds) - 1;
    }

    /// <summary>Disposes the state that holds resources (open files, threads), newest first.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        IDisposable[] toDispose;
        lock (owned) { toDispose = owned.ToArray(); owned.Clear(); }
        var previous = current.Value;
        current.Value = this;
        try
        {
            for (int i = toDispose.Length - 1; i >= 0; i--)
            {
                try { toDispose[i].Dispose(); } catch { }
            }
        }
        finally { current.Value = previous; } // a host's own scope then goes back to what was current before it
    }

    public override string ToString() => $"engine context {Id}";
}
