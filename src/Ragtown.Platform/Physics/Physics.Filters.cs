using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

public static partial class Physics
{
    /// <summary>
    /// One context's query state: the mask and trigger option of the query running now (read by the tree's
    /// filters), the stamp that tells colliders already reported, and the scratch shapes and buffers.
    /// </summary>
    sealed class Query
    {
        public int mask;
        public bool triggers;
        public int stamp;
        public readonly DynamicTree.RayCastFilterPre rayPre;
        public readonly DynamicTree.SweepCastFilterPre sweepPre;
        public RaycastHit[] allScratch = new RaycastHit[64];
        public readonly SphereShape sphere = new(1f);
        public readonly BoxShape box = new(1f);
        public readonly Collider[] one = new Collider[1];

        public Query()
        {
            rayPre = Accept;
            sweepPre = Accept;
        }

        public bool Accept(IDynamicTreeProxy p) =>
            p is IColliderShape s && s.Collider.inWorld && (triggers || !s.Collider.IsTrigger) && (mask & (1 << s.Collider.SceneObject.Layer)) != 0;
    }

    static Query Q => EngineContext.Current.Get<Query>();

    /// <summary>The active world made ready for a query with this mask and trigger option, or null when there is none.</summary>
    static PhysicsWorld Begin(Query query, int mask, QueryTriggerInteraction q)
    {
        var w = PhysicsWorld.Active;
        if (w?.World == null) return null;
        w.SyncForQuery();
        query.mask = mask;
        query.triggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && w.rules.queriesHitTriggers);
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
