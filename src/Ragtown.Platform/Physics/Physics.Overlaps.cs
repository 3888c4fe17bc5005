/*
 * Finds the colliders that touch a sphere or an oriented box. The allocating forms call the
 * NonAlloc forms, which check the input, size a scratch shape held in the context's query state
 * and work out its bounding box. The shared Overlap method then collects candidates from the tree
 * by that box, filters them and runs the exact shape test. The scratch shapes, the stamp counter
 * and the world's proxy list are reused between calls, so one query has to finish before the next
 * starts in the same context.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Ragtown.Platform.Physics;

public static partial class Physics
{
    /// <summary>Colliders touching the sphere (allocates the array).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // At most 256 colliders are returned; the array is then cut to the number found, so it is
        // empty, not null, on no hit.
        var buffer = new Collider[256];
        int n = OverlapSphereNonAlloc(center, radius, buffer, layerMask, triggers);
        Array.Resize(ref buffer, n);
        return buffer;
    }

    /// <summary>
    /// Returns how many entries were written from index 0; later entries keep their old content.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // Written as !(radius > 0f) so that NaN is rejected along with zero and negative radii.
        if (results == null || results.Length == 0 || !(radius > 0f) || !float.IsFinite(radius)) return 0;
        var q = Q;
        q.sphere.Radius = radius;
        var box = new JBoundingBox((center - new Vector3(radius)).ToJ(), (center + new Vector3(radius)).ToJ());
        return Overlap(q, q.sphere, center, Quaternion.Identity, box, results, layerMask, triggers);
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
        // Negative extents count by their size: (-1, 2, 3) gives the same box as (1, 2, 3).
        var he = Vector3.Abs(halfExtents);
        if (!(he.X > 0f && he.Y > 0f && he.Z > 0f) || !float.IsFinite(he.X + he.Y + he.Z)) return 0;
        var query = Q;
        query.box.Size = (he * 2f).ToJ();
        // A zero quaternion, such as default(Quaternion), cannot be normalized, so it stands for
        // no rotation.
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var jq = q.ToJ(); var jc = center.ToJ();
        query.box.CalculateBoundingBox(jq, jc, out var box);
        return Overlap(query, query.box, center, q, box, results, layerMask, triggers);
    }

    /// <summary>
    /// The one-slot buffer makes the search stop at the first touching collider. The default mask
    /// differs from that of OverlapSphere.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereNonAlloc(center, radius, Q.one, layerMask, triggers) > 0;

    static int Overlap(Query q, RigidBodyShape query, Vector3 center, Quaternion rotation, JBoundingBox box, Collider[] results, int mask, QueryTriggerInteraction triggers)
    {
        var w = Begin(q, mask, triggers);
        if (w == null) return 0;
        var list = w.proxyScratch;
        list.Clear();
        w.World.DynamicTree.Query(list, box);
        int stamp = ++q.stamp;
        int count = 0;
        var qPos = center.ToJ(); var qOri = rotation.ToJ();
        // Stops once the buffer is full, so with too many matches the tree's order decides which
        // are reported, not their distance.
        for (int i = 0; i < list.Count && count < results.Length; i++)
        {
            var p = list[i];
            if (!q.Accept(p)) continue;
            var c = ((IColliderShape)p).Collider;
            if (c.queryStamp == stamp) continue;
            var shape = (RigidBodyShape)p;
            var body = shape.RigidBody;
            if (body == null) continue;
            var pos = body.Position; var ori = body.Orientation;
            if (!NarrowPhase.Overlap(query, shape, qOri, ori, qPos, pos)) continue;
            // Stamped only after a confirmed touch: if one shape of a collider misses, its other
            // shapes are still tested, but a hit is reported once.
            c.queryStamp = stamp;
            results[count++] = c;
        }
        list.Clear();
        return count;
    }
}
