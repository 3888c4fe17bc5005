using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Ragtown.Platform.Physics;

/// <summary>
/// Continuous collision where it is needed. The sweeps cost several times the rest of a car's step, so a body that
/// asks for them is swept only in a step where it can reach something solid: when the box around its solid shapes,
/// swept along the step's motion and grown by what its turning adds (turn rate times its reach from the centre of
/// mass), meets a collider it collides with. A car on an open road is not swept; one closing on a wall, a post or
/// another car (faster than the two move together) is, and stops at it as it always has. (Without the sweep the
/// contacts would push it back out of the depth it went in and it would rebound, a metre or two after a hit at
/// 40 km/h; speed alone cannot tell.)
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>A body that moves less than this in a step (metres) is not swept: it cannot sink in far enough to matter.</summary>
    public const float MinimumSweptTravel = 0.02f;

    /// <summary>
    /// Another moving body sweeps this one only when they close in by more than this in a step (metres; 18 km/h on the
    /// high physics step). The other gives way, so a slower bump ends as it would swept; and sweeping two bodies that
    /// touch costs as much as the rest of forty cars' step (cars shoving each other would be swept every step).
    /// </summary>
    public const float MinimumClosingTravel = 0.1f;

    /// <summary>Bodies swept in the last step.</summary>
    public int SweptBodies { get; private set; }
    int sweptCounting;

    /// <summary>Before a step: sweeps on or off for a body that asks for continuous collision.</summary>
    void ChooseSweeping(RigidBody rb, float dt)
    {
        if (!rb.continuousCollision) return;
        bool sweep = !rb.IsKinematic && MayHitSomething(rb, dt);
        SetSweeping(rb, sweep);
        if (sweep) sweptCounting++;
    }

    void CountSweptBodies() { SweptBodies = sweptCounting; sweptCounting = 0; }

    internal void SetSweeping(RigidBody rb, bool on)
    {
        if (rb.sweeping == on || rb.body == null) return;
        rb.sweeping = on;
        rb.body.EnableCcd = on;
    }

    bool MayHitSomething(RigidBody rb, float dt)
    {
        ref var data = ref rb.body.Data;
        var v = data.Velocity;
        float spin = data.AngularVelocity.Length() * rb.sweepReach;
        float travel = (v.Length() + spin) * dt;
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
        // the box swept along the step's motion, grown all round by what turning can add
        var move = v * dt;
        var turn = new JVector(spin * dt);
        box.Min = JVector.Min(box.Min, box.Min + move) - turn;
        box.Max = JVector.Max(box.Max, box.Max + move) + turn;
        proxyScratch.Clear();
        World.DynamicTree.Query(proxyScratch, box);
        bool hit = false;
        for (int i = 0; i < proxyScratch.Count && !hit; i++)
        {
            if (proxyScratch[i] is not IColliderShape os) continue;
            var o = os.Collider;
            if (o.IsTrigger || ReferenceEquals(o.attachedBody, rb)) continue;
            if ((uint)layer < 32 && (uint)o.pairLayer < 32 && !rules.LayersCollide(layer, o.pairLayer)) continue;
            var ob = o.attachedBody;
            if (ob != null && rb.noCollide.Count > 0 && rb.noCollide.Contains(ob)) continue;
            if (ob != null && ob.body != null)
            {
                // a body moving along with this one (two cars shoving each other) closes in slowly: no sweep for it
                ref var od = ref ob.body.Data;
                float closing = ((v - od.Velocity).Length() + spin + od.AngularVelocity.Length() * ob.sweepReach) * dt;
                if (closing < MinimumClosingTravel) continue;
            }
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
