namespace Ragtown.Game.Flow;

/// <summary>
/// The game's message hub: the one of the calling engine (<see cref="GameContext.Hub"/>). The game controller
/// calls <see cref="Init"/> first thing at every start of the game scene, which drops every connection made
/// before (also those left from the previous run); components connect in their own creation or enable steps
/// after it. Every message's payload is declared in <see cref="Messages"/>, and the hub holds posts and typed
/// connections to it.
/// </summary>
public static class GlobalHub
{
    /// <summary>The current hub (tests and tools).</summary>
    public static MessageHub<Messages> Hub => GameContext.Current.Hub;

    /// <summary>Replaces this engine's hub with an empty one; whoever still holds the old hub reaches nobody.</summary>
    public static void Init()
    {
        var game = GameContext.Current;
        game.Hub?.DisconnectAll();
        game.Hub = new MessageHub<Messages>();
    }

    public static void Connect(Messages id, Action handler) => Hub.Connect(id, handler);
    public static void Connect<T>(Messages id, Action<T> handler) => Hub.Connect(id, handler);
    public static void Disconnect(Messages id, Action handler) => Hub.Disconnect(id, handler);
    public static void Disconnect<T>(Messages id, Action<T> handler) => Hub.Disconnect(id, handler);
    public static void DisconnectAll() => Hub.DisconnectAll();
    public static void Post(Messages id) => Hub.Post(id);
    public static void Post<T>(Messages id, T content) => Hub.Post(id, content);
}
