/*
 * Finds which colliders overlap the triggers in this step and turns changes since the step before
 * into enter and exit events. Each looking trigger queries the broad phase with its shapes'
 * bounds, filters the candidates, and stamps the surviving pair with the step index. A closing
 * pass over the pairs compares stamps. It only queues events, and it relies on the layer choice
 * made at its start.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Collision;
using Jitter2;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    sealed class TriggerPair
    {
        public Collider A, B;
        /// <summary>
        /// The last step that found the overlap, and the step that first did.
        /// </summary>
        public int stamp, created;
    }

    void ProcessTriggers()
    {
        var tree = World.DynamicTree;
        ChooseLookingTriggerLayers();
        for (int ti = 0; ti < triggers.Count; ti++)
        {
            var t = triggers[ti];
            if (!t.inWorld || !TriggerLooks(t)) continue;
            var tBody = t.attachedBody;
            for (int si = 0; si < t.shapes.Count; si++)
            {
                var ts = t.shapes[si];
                var box = ts.WorldBoundingBox;
                proxyScratch.Clear();
                tree.Query(proxyScratch, box);
                for (int k = 0; k < proxyScratch.Count; k++)
                {
                    if (proxyScratch[k] is not IColliderShape os) continue;
                    var o = os.Collider;
                    if (ReferenceEquals(o, t) || !o.inWorld) continue;
                    var oBody = o.attachedBody;
                    if (tBody == null && oBody == null) continue;          // level geometry inside a static volume
                    if (tBody != null && ReferenceEquals(tBody, oBody)) continue;
                    if (!rules.LayersCollide(t.Layer, o.Layer)) continue;
                    ulong key = PairKey(t, o);
                    // Colliders with several shapes, or two triggers that both look, meet the same
                    // pair repeatedly; one hit per step is enough, so the costlier exact test is
                    // skipped.
                    if (triggerPairs.TryGetValue(key, out var existing) && existing.stamp == stepIndex) continue;
                    var other = (RigidBodyShape)os;
                    var bodyT = ts.RigidBody; var bodyO = other.RigidBody;
                    if (bodyT == null || bodyO == null) continue;
                    var oriT = bodyT.Orientation; var oriO = bodyO.Orientation;
                    var posT = bodyT.Position; var posO = bodyO.Position;
                    if (!NarrowPhase.Overlap(ts, other, oriT, oriO, posT, posO)) continue;
                    if (existing == null)
                    {
                        // A reused pair needs no reset, since all four of its fields are written
                        // here and below.
                        existing = triggerPool.Count > 0 ? triggerPool.Pop() : new TriggerPair();
                        existing.A = t; existing.B = o; existing.created = stepIndex;
                        triggerPairs.Add(key, existing);
                    }
                    existing.stamp = stepIndex;
                }
            }
        }
        proxyScratch.Clear();
        if (triggerPairs.Count == 0) return;
        foreach (var kv in triggerPairs)
        {
            var p = kv.Value;
            // A pair created in step 10 enters then, stays silent while stamped in 11, and exits
            // in 12 if not found. Dictionary allows removal during enumeration in current .NET,
            // though not adding. The pair is not pooled here because the queued event still refers
            // to it.
            if (p.stamp != stepIndex) { triggerPairs.Remove(kv.Key); events.Add((EvTriggerExit, p)); }
            else if (p.created == stepIndex) events.Add((EvTriggerEnter, p));
        }
    }
}
