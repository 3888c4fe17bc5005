namespace Ragtown.Game.Flow;

/// <summary>
/// The game's one message hub. The game controller calls <see cref="Init"/> first thing at
/// every start of the game scene, which drops every connection made before (also those left
/// from the previous run); components connect in their own creation or enable steps after it.
/// </summary>
public static class GlobalHub
{
    static MessageHub<Messages> _hub = new();

    /// <summary>The current hub (tests and tools).</summary>
    public static MessageHub<Messages> Hub => _hub;

    public static void Init()
    {
        _hub?.DisconnectAll();
        _hub = new MessageHub<Messages>();
    }

    public static void Connect(Messages id, Action handler) => _hub.Connect(id, handler);
    public static void Connect<T>(Messages id, Action<T> handler) => _hub.Connect(id, handler);
    public static void Disconnect(Messages id, Action handler) => _hub.Disconnect(id, handler);
    public static void Disconnect<T>(Messages id, Action<T> handler) => _hub.Disconnect(id, handler);
    public static void DisconnectAll() => _hub.DisconnectAll();
    public static void Post(Messages id) => _hub.Post(id);
    public static void Post<T>(Messages id, T content) => _hub.Post(id, content);
}
