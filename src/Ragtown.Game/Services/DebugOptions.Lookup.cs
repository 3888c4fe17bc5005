using System.Reflection;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Services;

/// <summary>
/// Finds the targets of the options that reach into other parts of the game — the characters
/// manager, the level-of-detail dynamic objects, the graphics settings service — by their type
/// name, and calls their operations, so the option set depends on none of them being present.
/// </summary>
public sealed partial class DebugOptions
{
    public const string CharactersManagerType = "CharactersManager";
    public const string DynamicObjectType = "DynamicObject";
    public const string GraphicsSettingsServiceType = "GraphicsSettingsService";

    static bool IsOfTypeNamed(Type t, string name)
    {
        for (; t != null && t != typeof(Component); t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }

    /// <summary>The active, enabled components of a type (or a subtype) with this name.</summary>
    static List<Component> FindComponentsNamed(Scene scene, string typeName, bool includeInactive = false)
    {
        var found = new List<Component>();
        foreach (var o in scene.AllObjects)
        {
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            foreach (var c in o.Components)
                if (!c.IsDestroyed && (includeInactive || c.Enabled) && IsOfTypeNamed(c.GetType(), typeName)) found.Add(c);
        }
        return found;
    }

    static IEnumerable<Component> FindDynamicObjects(Scene scene) => FindComponentsNamed(scene, DynamicObjectType);

    /// <summary>Calls a one-argument operation on the first component of the named type in the scene (inactive ones included); false when there is none.</summary>
    static bool CallOn(string typeName, string method, object argument)
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return false;
        var targets = FindComponentsNamed(scene, typeName, includeInactive: true);
        if (targets.Count == 0) return false;
        var target = targets[0];
        var m = target.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance);
        if (m == null || m.GetParameters().Length != 1) return false;
        var p = m.GetParameters()[0].ParameterType;
        object arg = p.IsEnum ? Enum.ToObject(p, Convert.ToInt32(argument)) : Convert.ChangeType(argument, p);
        try { m.Invoke(target, new[] { arg }); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }
}
