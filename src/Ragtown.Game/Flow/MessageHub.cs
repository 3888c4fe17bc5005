namespace Ragtown.Game.Flow;

/// <summary>
/// A synchronous publish/subscribe hub keyed by message id. <c>Post</c> calls every connected
/// handler on the caller's stack before it returns: typed handlers of the exact payload type
/// first, then the handlers connected without arguments. Handlers run in connection order;
/// the lists are walked live, so a handler connected during a post runs in that same post.
/// A handler that throws aborts the rest of the post (nothing is caught here).
/// Handlers compare by receiver and function, so a freshly built delegate disconnects an
/// earlier connection. Main thread only.
/// </summary>
public sealed class MessageHub<TKey> where TKey : notnull
{
    readonly Dictionary<TKey, List<Action>> _connections = new();
    // per message id: exact payload type -> List<Action<T>>
    readonly Dictionary<TKey, Dictionary<Type, object>> _typedConnections = new();

    public void Connect(TKey id, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        GetConnectionList(id).Add(handler);
    }

    public void Connect<T>(TKey id, Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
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
        var list = GetConnectionList(id);
        for (int i = 0; i < list.Count; i++) list[i]();
    }

    public void Post<T>(TKey id, T content)
    {
        var list = GetTypedConnectionList<T>(id);
        for (int i = 0; i < list.Count; i++) list[i](content);
        Post(id);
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
