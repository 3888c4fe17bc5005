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
public static class Physics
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

    // ---------------- filters (shared state: queries are main-thread only) ----------------

    static int qMask;
    static bool qTriggers;
    static readonly DynamicTree.RayCastFilterPre rayPre = p => Accept(p);
    static readonly DynamicTree.SweepCastFilterPre sweepPre = p => Accept(p);

    static bool Accept(IDynamicTreeProxy p) =>
        p is IColliderShape s && s.Collider.inWorld && (qTriggers || !s.Collider.IsTrigger) && (qMask & (1 << s.Collider.SceneObject.Layer)) != 0;

    static PhysicsWorld Begin(int mask, QueryTriggerInteraction q)
    {
        var w = PhysicsWorld.Active;
        if (w?.World == null) return null;
        w.SyncForQuery();
        qMask = mask;
        qTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        return w;
    }

    static bool ValidRay(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (maxDistance > 1e9f) maxDistance = 1e9f;
        return true;
    }

    static void Fill(ref RaycastHit hit, IDynamicTreeProxy proxy, Vector3 point, Vector3 normal, float distance)
    {
        var c = ((IColliderShape)proxy).Collider;
        hit.Collider = c;
        hit.RigidBody = c.attachedBody;
        hit.Point = point;
        hit.Normal = normal;
        hit.Distance = distance;
    }

    // ---------------- rays ----------------

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        var w = Begin(layerMask, triggers);
        if (w == null) return false;
        if (!w.World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, rayPre, null, out var proxy, out var normal, out float lambda)) return false;
        Fill(ref hit, proxy, origin + direction * lambda, normal.ToN(), lambda);
        return true;
    }

    /// <summary>Every collider along the ray (one hit each, the nearest), sorted by distance. Allocates the array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        int n = RaycastNonAlloc(origin, direction, allScratch, maxDistance, layerMask, triggers);
        while (n == allScratch.Length && n < 65536)
        {
            Array.Resize(ref allScratch, allScratch.Length * 2);
            n = RaycastNonAlloc(origin, direction, allScratch, maxDistance, layerMask, triggers);
        }
        var result = new RaycastHit[n];
        Array.Copy(allScratch, result, n);
        Array.Clear(allScratch, 0, n);
        return result;
    }

    static RaycastHit[] allScratch = new RaycastHit[64];
    static int queryStamp;

    /// <summary><see cref="RaycastAll"/> into a buffer: the nearest hits that fit, sorted by distance.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return 0;
        var w = Begin(layerMask, triggers);
        if (w == null) return 0;
        var list = w.proxyScratch;
        list.Clear();
        var o = origin.ToJ(); var d = direction.ToJ();
        w.World.DynamicTree.Query(list, o, d);
        int stamp = ++queryStamp;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!Accept(p)) continue;
            var shape = (Shape)p;
            if (!shape.RayCast(o, d, out var normal, out float lambda) || lambda > maxDistance) continue;
            var c = ((IColliderShape)p).Collider;
            if (c.queryStamp == stamp)
            {
                // a second shape of the same collider (mesh triangles): keep the nearer
                for (int k = 0; k < count; k++)
                    if (ReferenceEquals(results[k].Collider, c))
                    {
                        if (lambda < results[k].Distance) { Fill(ref results[k], p, origin + direction * lambda, normal.ToN(), lambda); Resort(results, k); }
                        break;
                    }
                continue;
            }
            if (count == results.Length && lambda >= results[count - 1].Distance) continue;
            int at;
            if (count < results.Length) at = count++;
            else { at = count - 1; results[at].Collider.queryStamp = 0; } // the farthest makes room
            Fill(ref results[at], p, origin + direction * lambda, normal.ToN(), lambda);
            c.queryStamp = stamp;
            Resort(results, at);
        }
        list.Clear();
        return count;
    }

    static void Resort(RaycastHit[] a, int i)
    {
        while (i > 0 && a[i - 1].Distance > a[i].Distance) { (a[i - 1], a[i]) = (a[i], a[i - 1]); i--; }
    }

    // ---------------- sweeps ----------------

    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction; the first collider it meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        var w = Begin(layerMask, triggers);
        if (w == null) return false;
        var o = origin.ToJ(); var d = direction.ToJ();
        if (!w.World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        // normal from the library points from the sphere into the hit shape; report it facing the caster
        Fill(ref hit, proxy, pointB.ToN(), -normal.ToN(), lambda);
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);

    // ---------------- overlaps ----------------

    static readonly SphereShape querySphere = new(1f);
    static readonly BoxShape queryBox = new(1f);

    /// <summary>Colliders touching the sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[256];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0 || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        querySphere.Radius = radius;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(querySphere, center, Quaternion.Identity, box, results, layerMask, triggers);
    }

    /// <summary>Colliders touching the box of <paramref name="halfExtents"/> (allocates the array).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var buffer = new Collider[256];
        int n = OverlapBoxNonAlloc(center, halfExtents, buffer, orientation, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        var he = Vector3.Abs(halfExtents);
        if (!(he.X > 0f && he.Y > 0f && he.Z > 0f) || !float.IsFinite(he.X + he.Y + he.Z)) return 0;
        queryBox.Size = (he * 2f).ToJ();
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var jq = q.ToJ(); var jc = center.ToJ();
        queryBox.CalculateBoundingBox(jq, jc, out var box);
        return Overlap(queryBox, center, q, box, results, layerMask, triggers);
    }

    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereNonAlloc(center, radius, oneScratch, layerMask, triggers) > 0;

    static readonly Collider[] oneScratch = new Collider[1];

    static int Overlap(RigidBodyShape query, Vector3 center, Quaternion rotation, JBoundingBox box, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        var w = Begin(mask, triggers);
        if (w == null) return 0;
        var list = w.proxyScratch;
        list.Clear();
        w.World.DynamicTree.Query(list, box);
        int stamp = ++queryStamp;
        int count = 0;
        var qPos = center.ToJ(); var qOri = rotation.ToJ();
        for (int i = 0; i < list.Count && count < results.Length; i++)
        {
            var p = list[i];
            if (!Accept(p)) continue;
            var c = ((IColliderShape)p).Collider;
            if (c.queryStamp == stamp) continue;
            var shape = (RigidBodyShape)p;
            var body = shape.RigidBody;
            if (body == null) continue;
            var pos = body.Position; var ori = body.Orientation;
            if (!NarrowPhase.Overlap(query, shape, qOri, ori, qPos, pos)) continue;
            c.queryStamp = stamp;
            results[count++] = c;
        }
        list.Clear();
        return count;
    }
}

/// <summary>A ray: origin and direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin, Direction;
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ; }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
