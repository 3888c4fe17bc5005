/*
 * Steps shared by the ray, sweep and overlap queries. Begin picks the active world and stores the
 * mask and trigger choice in static fields, which Accept then reads for each candidate proxy. Ray
 * and sweep hits end in Fill, which turns the proxy into a RaycastHit.
 */
using System.Numerics;
using Jitter2.Collision;

namespace Ragtown.Platform.Physics;

public static partial class Physics
{
    // filters: shared state, so queries are main-thread only
    static int qMask;
    static bool qTriggers;
    static readonly DynamicTree.RayCastFilterPre rayPre = p => Accept(p);
    static readonly DynamicTree.SweepCastFilterPre sweepPre = p => Accept(p);

    static bool Accept(IDynamicTreeProxy p) =>
        p is IColliderShape s && s.Collider.inWorld && (qTriggers || !s.Collider.IsTrigger) && (qMask & (1 << s.Collider.SceneObject.Layer)) != 0;

    /// <summary>
    /// Has to run before Accept is used, because it sets the fields Accept reads; null means there
    /// is no world to query.
    /// </summary>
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
        // The negated comparison also rejects a NaN length.
        if (!(len > 1e-12f) || !float.IsFinite(len)) return false;
        // With a unit direction the cast's lambda is a distance: (0, 0, 5) becomes (0, 0, 1).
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
}
