/*
 * Casts rays against the colliders of the active world. Raycast lets the tree find the nearest
 * hit, while RaycastNonAlloc gathers the proxies along the ray, tests each shape itself and keeps
 * a list sorted by distance with one entry per collider. RaycastAll runs RaycastNonAlloc on a
 * growing scratch buffer and returns a trimmed copy. Both paths normalize the direction in
 * ValidRay before Begin sets the mask and trigger option that the filter reads.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Ragtown.Platform.Physics;

public static partial class Physics
{
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>The first collider along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        var q = Q;
        var w = Begin(q, layerMask, triggers);
        if (w == null) return false;
        if (!w.World.DynamicTree.RayCast(origin.ToJ(), direction.ToJ(), maxDistance, q.rayPre, null, out var proxy, out var normal, out float lambda)) return false;
        // The direction has unit length by now, so lambda is both the ray parameter and the
        // distance.
        Fill(ref hit, proxy, origin + direction * lambda, normal.ToN(), lambda);
        return true;
    }

    /// <summary>Every collider along the ray (one hit each, the nearest), sorted by distance. Allocates the array.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var q = Q;
        int n = RaycastNonAlloc(origin, direction, q.allScratch, maxDistance, layerMask, triggers);
        // A full buffer may mean that hits were dropped, so the cast is repeated at twice the
        // size. With 100 hits, 64 slots fill up, then the second pass finds all 100 in 128. The
        // larger buffer is kept for later calls, and growth ends at 65536.
        while (n == q.allScratch.Length && n < 65536)
        {
            Array.Resize(ref q.allScratch, q.allScratch.Length * 2);
            n = RaycastNonAlloc(origin, direction, q.allScratch, maxDistance, layerMask, triggers);
        }
        var result = new RaycastHit[n];
        Array.Copy(q.allScratch, result, n);
        // Drops the references so that the scratch buffer does not keep colliders and bodies
        // alive.
        Array.Clear(q.allScratch, 0, n);
        return result;
    }

    /// <summary><see cref="RaycastAll"/> into a buffer: the nearest hits that fit, sorted by distance.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        if (results == null || results.Length == 0) return 0;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return 0;
        var q = Q;
        var w = Begin(q, layerMask, triggers);
        if (w == null) return 0;
        var list = w.proxyScratch;
        list.Clear();
        var o = origin.ToJ(); var d = direction.ToJ();
        w.World.DynamicTree.Query(list, o, d);
        int stamp = ++q.stamp;
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!q.Accept(p)) continue;
            var shape = (Shape)p;
            // The tree query is given no length, so the maximum distance is enforced here.
            if (!shape.RayCast(o, d, out var normal, out float lambda) || lambda > maxDistance) continue;
            var c = ((IColliderShape)p).Collider;
            if (c.queryStamp == stamp)
            {
                // a second shape of the same collider (mesh triangles): keep the nearer
                for (int k = 0; k < count; k++)
                    if (ReferenceEquals(results[k].Collider, c))
                    {
                        // The distance only shrinks, so moving the entry towards the front is
                        // enough to restore the order.
                        if (lambda < results[k].Distance) { Fill(ref results[k], p, origin + direction * lambda, normal.ToN(), lambda); Resort(results, k); }
                        break;
                    }
                continue;
            }
            // The last entry is the farthest, so a hit no nearer than it cannot belong in a full
            // buffer. The collider stays unstamped, so a nearer shape of it can still enter.
            if (count == results.Length && lambda >= results[count - 1].Distance) continue;
            int at;
            // Clearing the evicted collider's stamp lets a nearer shape of it come back as a new
            // entry; with the stamp left on, the search above would find no entry and skip it.
            if (count < results.Length) at = count++;
            else { at = count - 1; results[at].Collider.queryStamp = 0; } // the farthest makes room
            Fill(ref results[at], p, origin + direction * lambda, normal.ToN(), lambda);
            c.queryStamp = stamp;
            Resort(results, at);
        }
        list.Clear();
        return count;
    }

    /// <summary>
    /// One insertion step: expects all entries before i to be sorted. Distances 2, 5, 3 with i = 2
    /// become 2, 3, 5; equal distances keep their order.
    /// </summary>
    static void Resort(RaycastHit[] a, int i)
    {
        while (i > 0 && a[i - 1].Distance > a[i].Distance) { (a[i - 1], a[i]) = (a[i], a[i - 1]); i--; }
    }
}
