/*
 * Creates scene systems on first request, one per type, and keeps them sorted by Order, with ties
 * in creation order.
 */
namespace Ragtown.Platform.Core;

public sealed partial class Scene
{
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        if (systemByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T { Scene = this };
        systemByType[typeof(T)] = sys;
        int i = systems.Count;
        while (i > 0 && systems[i - 1].Order > sys.Order) i--;
        systems.Insert(i, sys);
        // Runs after registration, so a GetSystem call for the same type inside OnAttach finds
        // this instance.
        sys.OnAttach();
        return sys;
    }

    public T FindSystem<T>() where T : SceneSystem =>
        systemByType.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
