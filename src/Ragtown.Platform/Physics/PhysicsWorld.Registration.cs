/*
 * Registers colliders and rigid bodies with the physics world and settles where each collider
 * lives: on the nearest enabled body at or above it, or among the statics. FindBodyFor picks that
 * body, Home attaches the collider and Unhome undoes it. Most changes only queue work in the dirty
 * and pending lists and raise hasDirty, while AddBody and RemoveBody act on the library's world at
 * once. FlushChanges then works through the queues in a fixed order: pending colliders, bodies,
 * statics, joints, broad-phase pairs.
 */
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.inWorld) return;
        c.world = this;
        c.inWorld = true;
        c.id = nextColliderId++;
        Recount(c);
        if (c.IsTrigger) triggers.Add(c);
        // Starts from false so that UpdateListens sees a change and counts this collider; a stale
        // true would leave it out of the total.
        c.listens = false;
        UpdateListens(c);
        var rb = FindBodyFor(c, null);
        // Homing it now would make it static for a moment. It waits instead until AddBody claims
        // it, or until the next flush, which makes it static if the body has still not joined.
        if (rb != null && !rb.inWorld) { pendingColliders.Add(c); hasDirty = true; return; } // its body joins right after
        Home(c, rb);
    }

    /// <summary>
    /// Moves the shared total only when the answer changes, so repeated calls for one collider
    /// never count it twice.
    /// </summary>
    void UpdateListens(Collider c)
    {
        bool l = HasCollisionListener(c);
        if (l == c.listens) return;
        c.listens = l;
        collisionListenerColliders += l ? 1 : -1;
    }

    /// <summary>
    /// Expects a collider that has no home: it adds to the lists without looking for an earlier
    /// entry, so an attached collider must go through Unhome first.
    /// </summary>
    void Home(Collider c, RigidBody rb)
    {
        UpdateListens(c);
        if (rb != null && !c.SupportsDynamic)
        {
            Log.Warning($"{c.GetType().Name} on '{c.Name}' cannot move with a body; it stays static");
            rb = null;
        }
        if (rb != null && rb.inWorld)
        {
            c.attachedBody = rb;
            rb.colliders.Add(c);
            MarkBodyDirty(rb);
        }
        else
        {
            c.attachedBody = null;
            statics.Add(c);
            MarkStaticDirty(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld) return;
        pendingColliders.Remove(c);
        if (c.IsTrigger || triggers.Contains(c)) triggers.Remove(c);
        if (c.listens) collisionListenerColliders = Math.Max(0, collisionListenerColliders - 1);
        c.listens = false;
        Unhome(c);
        c.inWorld = false;
        Recount(c);
    }

    /// <summary>Takes the collider's shapes out of the world (it stays registered).</summary>
    void Unhome(Collider c)
    {
        // Three states are possible: attached to a body, static with a library body of its own, or
        // static and still waiting for its first rebuild, when only the list entries exist.
        if (c.attachedBody != null)
        {
            var rb = c.attachedBody;
            rb.colliders.Remove(c);
            RemoveShapes(c, rb.body);
            MarkBodyDirty(rb);
            c.attachedBody = null;
        }
        else if (c.staticBody != null)
        {
            // The shapes leave the world together with their static body, so only their entries in
            // the id map need clearing here.
            UnmapShapes(c);
            World.Remove(c.staticBody);
            c.staticBody = null;
            statics.Remove(c);
        }
        else statics.Remove(c);
        dirtyStatics.Remove(c);
    }

    void RemoveShapes(Collider c, JBody from)
    {
        for (int i = 0; i < c.shapes.Count; i++)
        {
            shapeById.Remove(c.shapes[i].ShapeId);
            // Preserve leaves mass and inertia alone for each shape taken off; Unhome marks the
            // body dirty afterwards.
            if (from != null && c.shapes[i].RigidBody == from) from.RemoveShape(c.shapes[i], MassInertiaUpdateMode.Preserve);
        }
        c.shapes.Clear();
    }

    void UnmapShapes(Collider c)
    {
        for (int i = 0; i < c.shapes.Count; i++) shapeById.Remove(c.shapes[i].ShapeId);
        c.shapes.Clear();
    }

    internal void AddBody(RigidBody rb)
    {
        if (rb.inWorld) return;
        rb.world = this;
        var jb = World.CreateRigidBody();
        SizeContactSets(jb, isStatic: false);
        jb.Tag = rb;
        jb.BeginCollide += beginCollide;
        rb.body = jb;
        rb.inWorld = true;
        rb.depth = Depth(rb.Transform);
        rb.Transform.AddWatcher(rb);
        // Keeps bodies ordered by depth, parents before children, with a newcomer after its
        // equals: adding depth 1 to 0, 1, 1, 3 walks i from 4 to 3 and gives 0, 1, 1, 1, 3.
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].depth > rb.depth) i--;
        bodies.Insert(i, rb);

        // take over colliders below that now have this as their nearest body
        colliderScratch.Clear();
        rb.SceneObject.GetComponentsInChildren(colliderScratch);
        foreach (var c in colliderScratch)
        {
            if (!c.inWorld || c.attachedBody == rb) continue;
            // A collider below a nested body has that one as its nearest and stays there.
            if (FindBodyFor(c, null) != rb) continue;
            pendingColliders.Remove(c);
            Unhome(c);
            Home(c, rb);
        }
        colliderScratch.Clear();
        rb.ApplySettings();
        RebuildBody(rb);
        for (int j = 0; j < joints.Count; j++) if (!joints[j].built) { hasDirty = true; break; } // joints waiting for this body
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (!rb.inWorld) return;
        // Must run while rb.body still exists; it is set to null further down.
        rb.RememberState();
        // joints that use this body come apart (they rebuild if it comes back)
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].built && (joints[i].OwnBody == rb || joints[i].ConnectedBodyInWorld == rb)) joints[i].Unbuild();

        // Works on a copy because the loop removes from rb.colliders, and the same copy serves the
        // re-homing at the end.
        colliderScratch.Clear();
        colliderScratch.AddRange(rb.colliders);
        foreach (var c in colliderScratch)
        {
            RemoveShapes(c, rb.body);
            c.attachedBody = null;
            rb.colliders.Remove(c);
        }
        dirtyBodies.Remove(rb);
        rb.Transform.RemoveWatcher(rb);
        World.Remove(rb.body);
        rb.body = null;
        rb.inWorld = false;
        bodies.Remove(rb);
        // colliders that stay enabled find a new home (another body above, or static)
        foreach (var c in colliderScratch)
        {
            // Colliders that are going away too get no new home, but they stay registered until
            // RemoveCollider is called for them.
            if (!c.inWorld || !c.Enabled || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) { statics.Remove(c); continue; }
            // The leaving body may still be enabled on its object, so it has to be excluded or the
            // search could find it again.
            Home(c, FindBodyFor(c, rb));
        }
        colliderScratch.Clear();
    }

    /// <summary>
    /// Walks from the collider's own object up to the root, and the first enabled body wins. The
    /// result need not be in the world yet, so callers check inWorld before attaching to it.
    /// </summary>
    internal static RigidBody FindBodyFor(Collider c, RigidBody exclude)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && !ReferenceEquals(rb, exclude) && rb.Enabled && !rb.IsDestroyed) return rb;
        }
        return null;
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    internal void RequestFlush() => hasDirty = true;

    Func<IDynamicTreeProxy, IDynamicTreeProxy, bool> pairFilter;
    bool pairsInvalid;

    /// <summary>A never-touch rule was lifted: the broad phase rebuilds its pairs before the next step or query.</summary>
    internal void InvalidatePairs() { pairsInvalid = true; hasDirty = true; }

    int seenLayerRules = -1;

    // may run on the library's worker threads: the rules come from the world, not the current context
    bool NeverTouch(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not IColliderShape sa || b is not IColliderShape sb) return false;
        var ca = sa.Collider; var cb = sb.Collider;
        // The unsigned casts also reject negative layers: -1 becomes 4294967295 and fails the
        // test. A layer outside 0 to 31 is therefore never filtered by the matrix, and the shift
        // inside LayersCollide cannot wrap.
        if ((uint)ca.pairLayer < 32 && (uint)cb.pairLayer < 32 && !rules.LayersCollide(ca.pairLayer, cb.pairLayer)) return true;
        var ra = ca.attachedBody; var rb = cb.attachedBody;
        return ra != null && rb != null && ra.noCollide.Count > 0 && ra.noCollide.Contains(rb);
    }

    /// <summary>A collider moved to another layer, or the layer rules changed: its broad-phase pairs are sorted again.</summary>
    void CheckPairLayer(Collider c)
    {
        // NeverTouch reads the cached pairLayer, not the object's layer, so a change takes effect
        // only once it is copied here and the pairs are found again.
        int layer = c.SceneObject.Layer;
        if (layer == c.pairLayer) return;
        c.pairLayer = layer;
        Recount(c);
        InvalidatePairs();
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (c.IsTrigger && !triggers.Contains(c)) triggers.Add(c);
        else if (!c.IsTrigger) triggers.Remove(c);
        if (c.inWorld) Recount(c);
        // A pending collider needs no mark, since the flush homes it and Home marks it dirty then.
        if (c.attachedBody != null) MarkBodyDirty(c.attachedBody);
        else if (pendingColliders.Contains(c)) return;
        else MarkStaticDirty(c);
    }

    internal void MarkBodyDirty(RigidBody rb)
    {
        // A raised flag does not prove the body is queued: RemoveBody takes it off the list
        // without lowering shapesDirty. The second branch therefore checks the list itself.
        if (!rb.shapesDirty) { rb.shapesDirty = true; dirtyBodies.Add(rb); }
        else if (!dirtyBodies.Contains(rb)) dirtyBodies.Add(rb);
        hasDirty = true;
    }

    void MarkStaticDirty(Collider c)
    {
        if (!dirtyStatics.Contains(c)) dirtyStatics.Add(c);
        hasDirty = true;
    }

    /// <summary>Applies pending shape, body and joint changes (done before every step and query).</summary>
    public void FlushChanges()
    {
        // every change that needs a flush raises the flag (a centre-of-mass edit marks its body dirty): most calls
        // (each force, each query) cost no more than this test
        if (!hasDirty) return;
        // Lowered before the work, so a change raised during the flush is kept for the next call.
        // Homing pending colliders does raise it, which costs one more pass.
        hasDirty = false;
        if (pendingColliders.Count > 0)
        {
            colliderScratch.Clear();
            colliderScratch.AddRange(pendingColliders);
            pendingColliders.Clear();
            foreach (var c in colliderScratch)
            {
                if (!c.inWorld) continue;
                var rb = FindBodyFor(c, null);
                Home(c, rb != null && rb.inWorld ? rb : null);
            }
            colliderScratch.Clear();
        }
        // Comes after the pending colliders because Home fills both dirty lists. Indexing against
        // the live Count also picks up entries added while the loop runs.
        for (int i = 0; i < dirtyBodies.Count; i++) if (dirtyBodies[i].inWorld) RebuildBody(dirtyBodies[i]);
        dirtyBodies.Clear();
        for (int i = 0; i < dirtyStatics.Count; i++) if (dirtyStatics[i].inWorld && dirtyStatics[i].attachedBody == null) RebuildStatic(dirtyStatics[i]);
        dirtyStatics.Clear();
        // Joints come after the bodies they connect. One that cannot be built yet is tried again
        // on the next flush that has work, which is why AddBody raises hasDirty for waiting
        // joints.
        for (int i = 0; i < joints.Count; i++) if (!joints[i].built) joints[i].TryBuild();
        if (pairsInvalid)
        {
            pairsInvalid = false;
            World.DynamicTree.Filter = pairFilter; // setting it finds every overlapping pair again
        }
    }
}
