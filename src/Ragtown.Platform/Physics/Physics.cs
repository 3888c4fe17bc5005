using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Scene queries on the active scene's physics world, and the layer collision matrix (a setting of the engine
/// context that outlives scenes). Every query takes a layer mask (default: every layer but 31) and a trigger option.
/// Queries first carry bodies moved by code into the world, so they see this frame's moves; static colliders
/// moved by code are picked up once per frame and step (call <see cref="SyncTransforms"/> to force it).
/// On the thread that runs the context's frames. Non-allocating forms take a caller buffer and return the count written.
/// </summary>
public static partial class Physics
{
    public const int DefaultRaycastLayers = LayerTable.AllButIgnoreRaycast;
    public const int AllLayers = LayerTable.Everything;

    /// <summary>
    /// One context's physics rules: which layers ignore each other and whether queries report triggers. Every
    /// world keeps a reference to its context's rules (the broad phase reads them on the library's worker threads).
    /// </summary>
    internal sealed class Rules
    {
        readonly uint[] ignoreMatrix = new uint[32];
        public bool queriesHitTriggers = true;

        /// <summary>Bumped whenever the layer rules change (worlds then find their broad-phase pairs again).</summary>
        public int version;

        public void Ignore(int a, int b, bool ignore)
        {
            if (ignore) { ignoreMatrix[a] |= 1u << b; ignoreMatrix[b] |= 1u << a; }
            else { ignoreMatrix[a] &= ~(1u << b); ignoreMatrix[b] &= ~(1u << a); }
            version++;
        }

        public void Clear() { Array.Clear(ignoreMatrix); version++; }

        public bool LayersCollide(int a, int b) => (ignoreMatrix[a] & (1u << b)) == 0;
    }

    static Rules R => EngineContext.Current.Get<Rules>();

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get => R.queriesHitTriggers; set => R.queriesHitTriggers = value; }

    /// <summary>Stops (or restores) contacts, triggers and joint-free collisions between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Warning($"IgnoreLayerCollision: layer out of range ({layerA}, {layerB})"); return; }
        R.Ignore(layerA, layerB, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && !R.LayersCollide(layerA, layerB);

    /// <summary>Every layer pair collides again.</summary>
    public static void ResetLayerCollisions() => R.Clear();

    public static Vector3 Gravity
    {
        get => PhysicsWorld.Active?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { var w = PhysicsWorld.Active; if (w != null) w.Gravity = value; }
    }

    /// <summary>Carries transforms moved by code into the active world now.</summary>
    public static void SyncTransforms() => PhysicsWorld.Active?.SyncTransforms();
}

/// <summary>A ray: origin and direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin, Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
