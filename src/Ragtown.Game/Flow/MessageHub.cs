using Ragtown.Platform.Logging;

namespace Ragtown.Game.Flow;

/// <summary>
/// A synchronous publish/subscribe hub keyed by message id. <c>Post</c> calls every connected
/// handler on the caller's stack before it returns: typed handlers of the exact payload type
/// first, then the handlers connected without arguments. Handlers run in connection order;
/// the lists are walked live, so a handler connected during a post runs in that same post.
/// A handler that throws aborts the rest of the post (nothing is caught here).
/// Handlers compare by receiver and function, so a freshly built delegate disconnects an
/// earlier connection. Main thread only.
/// <para>
/// When the key type declares its payloads (<see cref="MessagePayloads{TKey}"/>), a post or a typed
/// connection that disagrees with the declaration is refused loudly: with a
/// <see cref="MessagePayloadException"/> on a strict hub (the default in debug builds, and so in
/// the tests), else with one error line per message and payload type, after which it goes ahead as
/// an unchecked hub would (so a mismatch never stops a released game). A handler connected without
/// arguments may listen to any message.
/// </para>
/// </summary>
public sealed class MessageHub<TKey> where TKey : notnull
{
#if DEBUG
    public const bool StrictByDefault = true;
#else
    public const bool StrictByDefault = false;
#endif

    readonly Dictionary<TKey, List<Action>> _connections = new();
    // per message id: exact payload type -> List<Action<T>>
    readonly Dictionary<TKey, Dictionary<Type, object>> _typedConnections = new();
    readonly MessagePayloads<TKey> _payloads = MessagePayloads<TKey>.Declared;
    // the mismatches already logged (a non-strict hub reports each once)
    HashSet<(TKey, Type, bool)> _reported;

    /// <summary>A strict hub throws on a payload mismatch; a lenient one logs it once and goes ahead.</summary>
    public bool Strict { get; }

    public MessageHub() : this(StrictByDefault) { }
    public MessageHub(bool strict) => Strict = strict;

    public void Connect(TKey id, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        GetConnectionList(id).Add(handler);
    }

    public void Connect<T>(TKey id, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Check(id, typeof(T), posting: false);
        GetTypedConnectionList<T>(id).Add(handler);
    }

    /// <summary>Removes the first handler equal to <paramref name="handler"/>; nothing if none is connected.</summary>
    public void Disconnect(TKey id, Action handler)
    {
        var list = GetConnectionList(id);
        if (handler != null) list.Remove(handler);
    }

    public void Disconnect<T>(TKey id, Action<T> handler)
    {
        var list = GetTypedConnectionList<T>(id);
        if (handler != null) list.Remove(handler);
    }

    public void DisconnectAll()
    {
        _connections.Clear();
        _typedConnections.Clear();
    }

    public void Post(TKey id)
    {
        Check(id, null, posting: true);
        PostUntyped(id);
    }

    public void Post<T>(TKey id, T content)
    {
        Check(id, typeof(T), posting: true);
        var list = GetTypedConnectionList<T>(id);
        for (int i = 0; i < list.Count; i++) list[i](content);
        PostUntyped(id);
    }

    void PostUntyped(TKey id)
    {
        var list = GetConnectionList(id);
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    /// <summary>Holds a post (<paramref name="posting"/>) or a typed connection of <paramref name="type"/> (null = no payload) to the declaration.</summary>
    void Check(TKey id, Type type, bool posting)
    {
        if (_payloads == null) return;
        bool known = _payloads.TryGetPayload(id, out var declared);
        if (known && declared == type) return;
        if (!Strict)
        {
            _reported ??= new HashSet<(TKey, Type, bool)>();
            if (!_reported.Add((id, type, posting))) return;
        }
        string problem = Describe(id, known, declared, type, posting);
        if (Strict) throw new MessagePayloadException(problem);
        Log.Error("Message hub: " + problem);
    }

    static string Describe(TKey id, bool known, Type declared, Type type, bool posting)
    {
        if (!known) return $"{id} declares no payload (neither [Payload] nor [NoPayload])";
        if (declared == null)
            return posting
                ? $"{id} is posted without a payload, but was posted with a {type.Name}"
                : $"{id} is posted without a payload, so a handler of {type.Name} would never run";
        if (type == null) return $"{id} carries a {declared.Name}, but was posted without one: its typed handlers do not run";
        return posting
            ? $"{id} carries a {declared.Name}, but was posted with a {type.Name}: the {declared.Name} handlers do not run"
            : $"{id} carries a {declared.Name}, so a handler of {type.Name} would never run";
    }

    internal List<Action> GetConnectionList(TKey id)
    {
        if (!_connections.TryGetValue(id, out var list))
        {
            list = new List<Action>();
            _connections[id] = list;
        }
        return list;
    }

    internal List<Action<T>> GetTypedConnectionList<T>(TKey id)
    {
        if (!_typedConnections.TryGetValue(id, out var byType))
        {
            byType = new Dictionary<Type, object>();
            _typedConnections[id] = byType;
        }
        if (!byType.TryGetValue(typeof(T), out var obj))
        {
            obj = new List<Action<T>>();
            byType[typeof(T)] = obj;
        }
        return (List<Action<T>>)obj;
    }

    /// <summary>Number of handlers connected to <paramref name="id"/> (untyped and all payload types); for tests and the debug panel.</summary>
    public int CountConnections(TKey id)
    {
        int n = _connections.TryGetValue(id, out var l) ? l.Count : 0;
        if (_typedConnections.TryGetValue(id, out var byType))
            foreach (var kv in byType) n += ((System.Collections.ICollection)kv.Value).Count;
        return n;
    }
}

/// <summary>A message was posted, or a handler connected, with a payload its declaration does not name.</summary>
public sealed class MessagePayloadException(string message) : InvalidOperationException(message);
