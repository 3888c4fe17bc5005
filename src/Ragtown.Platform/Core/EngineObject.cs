using System.Runtime.CompilerServices;

namespace Ragtown.Platform.Core;

/// <summary>
/// Base of everything that lives in a scene (objects and components). A destroyed
/// instance compares equal to null straight away, even though the engine only
/// removes it at the end of the frame.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;

    /// <summary>True once <see cref="Destroy"/> has been called (or the owning scene unloaded).</summary>
    public bool IsDestroyed => Gone;

    internal virtual bool Gone => destroyed;

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a.Gone;
        bool bNull = b is null || b.Gone;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);

    /// <summary>Alive check: <c>if (obj)</c> is false for null and for destroyed objects.</summary>
    public static implicit operator bool(EngineObject o) => o is not null && !o.Gone;

    public override bool Equals(object obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

    /// <summary>Destroys an object or a component at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject o, float delay = 0f)
    {
        if (o is null || o.destroyed) return;
        var scene = o switch
        {
            SceneObject so => so.Scene,
            Component c => c.SceneObject?.Scene,
            _ => null,
        };
        if (scene == null) { o.destroyed = true; return; }
        scene.RequestDestroy(o, delay);
    }

    public override string ToString() => destroyed ? $"{Name} (destroyed)" : Name;
}
