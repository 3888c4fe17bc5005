using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using System.ComponentModel;
using System.Reflection;

namespace Ragtown.Platform.Diagnostics;

public enum DebugOptionKind { Action, Toggle }

/// <summary>One entry of the debug panel: an action or a bool property of an option container.</summary>
public sealed class DebugOption
{
    public object Container { get; init; }
    public string Category { get; init; }
    public string Name { get; init; }
    public string Label { get; init; }
    public int Order { get; init; }
    public DebugOptionKind Kind { get; init; }
    public bool IsStatic { get; init; }
    internal MethodInfo Method { get; init; }
    internal PropertyInfo Property { get; init; }

    public bool CanWrite => Property?.CanWrite == true;
    /// <summary>The label with a unique suffix, for hosts whose widgets are keyed by their text.</summary>
    public string WidgetId => widgetId ??= Label + "##" + Container?.GetType().Name + "." + Name;
    string widgetId;
    public override string ToString() => $"{Category}/{Name}";
}

/// <summary>
/// The debug panel's model: the registered option containers and their entries, by category, in
/// the containers' order (a container's entries in their declared order). Entries run on the main
/// thread under the engine's failure guard, so an action that throws is logged as an error and
/// recorded by the crash reporter while the game carries on. The window itself is drawn by the host.
/// Each engine context has a panel of its own.
/// </summary>
public static class DebugPanel
{
    /// <summary>One context's panel.</summary>
    sealed class State
    {
        public readonly List<object> containers = new();
        public readonly List<DebugOption> options = new();
        public readonly List<string> categories = new();
        public int version;

        // a container's change bumps the panel it was added to, whichever flow raises it
        public void OnPropertyChanged(object sender, PropertyChangedEventArgs e) => version++;
    }

    static State S => EngineContext.Current.Get<State>();

    /// <summary>Bumped whenever entries are added or a container says a property changed.</summary>
    public static int Version => S.version;

    public static IReadOnlyList<DebugOption> Options => S.options;
    /// <summary>Categories in the order their first entry was registered.</summary>
    public static IReadOnlyList<string> Categories => S.categories;

    /// <summary>Adds a container (an object, or a type for static-only containers); one of the same type replaces the earlier one.</summary>
    public static void AddOptionContainer(object container)
    {
        if (container == null) return;
        var s = S;
        var containers = s.containers;
        var type = container as Type ?? container.GetType();
        for (int i = containers.Count - 1; i >= 0; i--)
        {
            var old = containers[i];
            if ((old as Type ?? old.GetType()) != type) continue;
            if (ReferenceEquals(old, container)) return;
            RemoveAt(s, i);
        }
        containers.Add(container);
        if (container is INotifyPropertyChanged npc) npc.PropertyChanged += s.OnPropertyChanged;
        var found = new List<DebugOption>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance;
        foreach (var m in type.GetMethods(flags))
        {
            var a = m.GetCustomAttribute<DebugOptionAttribute>();
            if (a == null || m.GetParameters().Length != 0 || m.IsSpecialName) continue;
            if (!m.IsStatic && container is Type) continue;
            found.Add(new DebugOption { Container = container, Category = a.Category, Name = m.Name, Label = a.Label ?? m.Name, Order = a.Order, Kind = DebugOptionKind.Action, IsStatic = m.IsStatic, Method = m });
        }
        foreach (var p in type.GetProperties(flags))
        {
            var a = p.GetCustomAttribute<DebugOptionAttribute>();
            if (a == null || p.PropertyType != typeof(bool) || p.GetMethod == null) continue;
            bool isStatic = p.GetMethod.IsStatic;
            if (!isStatic && container is Type) continue;
            found.Add(new DebugOption { Container = container, Category = a.Category, Name = p.Name, Label = a.Label ?? p.Name, Order = a.Order, Kind = DebugOptionKind.Toggle, IsStatic = isStatic, Property = p });
        }
        found.Sort(static (x, y) => x.Order.CompareTo(y.Order));
        foreach (var o in found)
        {
            s.options.Add(o);
            if (!s.categories.Contains(o.Category)) s.categories.Add(o.Category);
        }
        s.version++;
    }

    static void RemoveAt(State s, int index)
    {
        var old = s.containers[index];
        if (old is INotifyPropertyChanged npc) npc.PropertyChanged -= s.OnPropertyChanged;
        s.containers.RemoveAt(index);
        s.options.RemoveAll(o => ReferenceEquals(o.Container, old));
        s.categories.Clear();
        foreach (var o in s.options) if (!s.categories.Contains(o.Category)) s.categories.Add(o.Category);
    }

    /// <summary>The entries of one category, in order.</summary>
    public static IEnumerable<DebugOption> InCategory(string category)
    {
        foreach (var o in S.options) if (o.Category == category) yield return o;
    }

    public static DebugOption Find(string name)
    {
        foreach (var o in S.options) if (o.Name == name) return o;
        return null;
    }

    /// <summary>Runs an action entry (once), under the engine's failure guard.</summary>
    public static void Invoke(DebugOption option)
    {
        if (option == null || option.Kind != DebugOptionKind.Action) return;
        Log.Info($"Debug panel: {option.Name}");
        Engine.Guarded($"debug option {option.Name}", () =>
        {
            try { option.Method.Invoke(option.IsStatic ? null : option.Container, null); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        });
    }

    /// <summary>The current value of a toggle entry (false when reading it fails).</summary>
    public static bool Get(DebugOption option)
    {
        if (option?.Property == null) return false;
        try { return (bool)option.Property.GetValue(option.IsStatic ? null : option.Container); }
        catch (Exception) { return false; }
    }

    /// <summary>Writes a toggle entry, under the engine's failure guard.</summary>
    public static void Set(DebugOption option, bool value)
    {
        if (option?.Property == null || !option.CanWrite) return;
        Log.Info($"Debug panel: {option.Name} = {value}");
        Engine.Guarded($"debug option {option.Name}", () =>
        {
            try { option.Property.SetValue(option.IsStatic ? null : option.Container, value); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        });
    }

    /// <summary>Forgets every container.</summary>
    public static void Clear()
    {
        var s = S;
        while (s.containers.Count > 0) RemoveAt(s, s.containers.Count - 1);
        s.version++;
    }
}
