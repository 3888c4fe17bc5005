using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Continuous collision where it is needed. The sweeps cost several times the rest of a car's step, so a body that
/// asks for them is swept only in a step where it can reach something solid: when the box around its solid shapes,
/// grown by the distance its surface covers in the step (speed, plus turn rate times its reach from the centre of
/// mass), meets a collider it collides with. A car on an open road is not swept; one closing on a wall, a post or
/// another car is, and stops at it as it always has. (Without the sweep the contacts would push it back out of
/// the depth it went in and it would rebound, a metre or two after a hit at 40 km/h; speed alone cannot tell.)
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body that moves less than this in a step (metres) is never swept: it cannot sink in far enough to matter.</summary>
    public const float MinimumSweptTravel = 0.01f;

    /// <summary>Before a step: sweeps on or off for a body that asks for continuous collision.</summary>
    void ChooseSweeping(RigidBody rb, float dt)
    {
        if (!rb.continuousCollision) return;
        SetSweeping(rb, !rb.IsKinematic && MayHitSomething(rb, dt));
    }

    internal void SetSweeping(RigidBody rb, bool on)
    {
        if (rb.sweeping == on || rb.body == null) return;
        rb.sweeping = on;
        rb.body.EnableCcd = on;
    }

    bool MayHitSomething(RigidBody rb, float dt)
    {
        ref var data = ref rb.body.Data;
        float travel = (data.Velocity.Length() + data.AngularVelocity.Length() * rb.sweepReach) * dt;
        if (travel < MinimumSweptTravel) return false;
        bool any = false;
        var box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        int layer = -1;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var c = rb.colliders[i];
            if (c.IsTrigger) continue;
            if (layer < 0) layer = c.pairLayer;
            for (int k = 0; k < c.shapes.Count; k++)
            {
                var b = c.shapes[k].WorldBoundingBox;
                box.Min = JVector.Min(box.Min, b.Min);
                box.Max = JVector.Max(box.Max, b.Max);
                any = true;
            }
        }
        if (!any) return false;
        var grow = new JVector(travel);
        box.Min -= grow; box.Max += grow;
        proxyScratch.Clear();
        World.DynamicTree.Query(proxyScratch, box);
        bool hit = false;
        for (int i = 0; i < proxyScratch.Count && !hit; i++)
        {
            if (proxyScratch[i] is not IColliderShape os) continue;
            var o = os.Collider;
            if (o.IsTrigger || ReferenceEquals(o.attachedBody, rb)) continue;
            if ((uint)layer < 32 && (uint)o.pairLayer < 32 && !rules.LayersCollide(layer, o.pairLayer)) continue;
            if (o.attachedBody != null && rb.noCollide.Count > 0 && rb.noCollide.Contains(o.attachedBody)) continue;
            hit = true;
        }
        proxyScratch.Clear();
        return hit;
    }

    /// <summary>How far any solid shape of the body reaches from its centre of mass (after a rebuild of its shapes).</summary>
    static void MeasureForSweeps(RigidBody rb)
    {
        float reach = 0f;
        var shapes = rb.body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (s is IColliderShape cs && cs.Collider.IsTrigger) continue;
            var r = JVector.Zero;
            for (int axis = 0; axis < 3; axis++)
            {
                var dir = axis == 0 ? JVector.UnitX : axis == 1 ? JVector.UnitY : JVector.UnitZ;
                s.SupportMap(dir, out var hi);
                var neg = -dir;
                s.SupportMap(neg, out var lo);
                r[axis] = MathF.Max(MathF.Abs(JVector.Dot(hi, dir)), MathF.Abs(JVector.Dot(lo, dir)));
            }
            reach = MathF.Max(reach, r.Length());
        }
        rb.sweepReach = reach;
    }
}
