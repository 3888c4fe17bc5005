using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Scene queries on the active scene's physics world, and the layer collision matrix (a project setting that
/// outlives scenes). Every query takes a layer mask (default: every layer but 31) and a trigger option.
/// Queries first carry bodies moved by code into the world, so they see this frame's moves; static colliders
/// moved by code are picked up once per frame and step (call <see cref="SyncTransforms"/> to force it).
/// Main thread only. Non-allocating forms take a caller buffer and return the count written.
/// </summary>
public static partial class Physics
{
    public const int DefaultRaycastLayers = LayerTable.AllButIgnoreRaycast;
    public const int AllLayers = LayerTable.Everything;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers = true;

    static readonly uint[] ignoreMatrix = new uint[32];

    /// <summary>Stops (or restores) contacts, triggers and joint-free collisions between two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31) { Log.Warning($"IgnoreLayerCollision: layer out of range ({layerA}, {layerB})"); return; }
        if (ignore) { ignoreMatrix[layerA] |= 1u << layerB; ignoreMatrix[layerB] |= 1u << layerA; }
        else { ignoreMatrix[layerA] &= ~(1u << layerB); ignoreMatrix[layerB] &= ~(1u << layerA); }
        layerRulesVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (ignoreMatrix[layerA] & (1u << layerB)) != 0;

    /// <summary>Every layer pair collides again.</summary>
    public static void ResetLayerCollisions() { Array.Clear(ignoreMatrix); layerRulesVersion++; }

    /// <summary>Bumped whenever the layer rules change (worlds then find their broad-phase pairs again).</summary>
    internal static int layerRulesVersion;

    internal static bool LayersCollide(int a, int b) => (ignoreMatrix[a] & (1u << b)) == 0;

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
