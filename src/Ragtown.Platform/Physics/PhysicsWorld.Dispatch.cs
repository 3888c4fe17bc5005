/*
 * Turns the contact, trigger and joint-break records of a step into callbacks on components.
 * Dispatch sorts the events, sends each one to both sides of its pair, then returns ended pairs to
 * their pools and breaks the queued joints. SendToSide picks the objects that hear about a
 * collider, and SendToObject calls their active components through Scene.SafeInvoke. The callbacks
 * take no arguments but read the target and current fields, so those must be set before each call.
 */
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    Component target;
    Collision currentCollision;
    Collider currentCollider;
    float currentForce;
    /// <summary>
    /// Built once and reused: each delegate reads the fields above at the moment it runs, so no
    /// closure is made per event.
    /// </summary>
    Action callEnter, callStay, callExit, callTriggerEnter, callTriggerExit, callJointBreak;

    void Dispatch()
    {
        if (events.Count == 0 && brokenJoints.Count == 0) return;
        callEnter ??= () => target.OnCollisionEnter(currentCollision);
        callStay ??= () => target.OnCollisionStay(currentCollision);
        callExit ??= () => target.OnCollisionExit(currentCollision);
        callTriggerEnter ??= () => target.OnTriggerEnter(currentCollider);
        callTriggerExit ??= () => target.OnTriggerExit(currentCollider);
        callJointBreak ??= () => target.OnJointBreak(currentForce);

        // exits first, then enters, then stays, each in the order of the colliders' ids: the solver's contact
        // memory is ordered by hashes the runtime seeds afresh in every process, so the order contacts are found
        // in would make the callbacks (and whatever they draw from the scene's random source) differ between runs
        events.Sort(EventOrder);
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, obj) = events[i];
            if (obj is ContactPair cp)
            {
                var call = kind == EvCollisionEnter ? callEnter : kind == EvCollisionStay ? callStay : callExit;
                string name = kind == EvCollisionEnter ? "OnCollisionEnter" : kind == EvCollisionStay ? "OnCollisionStay" : "OnCollisionExit";
                currentCollision = cp.forA; SendToSide(cp.A, call, name);
                currentCollision = cp.forB; SendToSide(cp.B, call, name);
            }
            else if (obj is TriggerPair tp)
            {
                var call = kind == EvTriggerEnter ? callTriggerEnter : callTriggerExit;
                string name = kind == EvTriggerEnter ? "OnTriggerEnter" : "OnTriggerExit";
                currentCollider = tp.B; SendToSide(tp.A, call, name);
                currentCollider = tp.A; SendToSide(tp.B, call, name);
            }
        }
        // Pairs are recycled only after the last send, because sorting and sending read their A
        // and B. Only exit events give a pair back; enter and stay leave it in use.
        for (int i = 0; i < events.Count; i++)
        {
            var (kind, obj) = events[i];
            if (kind == EvCollisionExit) { var cp = (ContactPair)obj; cp.A = cp.B = null; ClearCollision(cp.forA); ClearCollision(cp.forB); contactPool.Push(cp); }
            else if (kind == EvTriggerExit) { var tp = (TriggerPair)obj; tp.A = tp.B = null; triggerPool.Push(tp); }
        }
        events.Clear();
        currentCollision = null; currentCollider = null;

        for (int i = 0; i < brokenJoints.Count; i++)
        {
            var (j, force) = brokenJoints[i];
            // A callback may have taken the joint apart since it was queued; it then gets no break
            // callback.
            if (!j.built) continue;
            j.Break();
            currentForce = force;
            SendToObject(j.SceneObject, callJointBreak, "OnJointBreak");
        }
        brokenJoints.Clear();
        target = null;
    }

    /// <summary>
    /// The numeric values of the Ev constants set the order between kinds; the pair key only breaks
    /// ties within one kind.
    /// </summary>
    static readonly Comparison<(int kind, object pair)> EventOrder = static (x, y) =>
    {
        int byKind = x.kind.CompareTo(y.kind);
        return byKind != 0 ? byKind : EventKey(x.pair).CompareTo(EventKey(y.pair));
    };

    static ulong EventKey(object pair) => pair switch
    {
        ContactPair cp => PairKey(cp.A, cp.B),
        TriggerPair tp => PairKey(tp.A, tp.B),
        _ => 0UL,
    };

    static void ClearCollision(Collision c) { c.ThisCollider = c.Collider = null; c.RigidBody = null; c.contactCount = 0; }

    void SendToSide(Collider side, Action call, string name)
    {
        var so = side.SceneObject;
        if (so is null) return;
        SendToObject(so, call, name);
        var rb = side.attachedBody;
        // The body's object hears about its child colliders too, but not twice when the collider
        // sits on the body's own object.
        if (rb != null && !ReferenceEquals(rb.SceneObject, so)) SendToObject(rb.SceneObject, call, name);
    }

    void SendToObject(SceneObject so, Action call, string name)
    {
        if (so is null || so.IsDestroyed) return;
        // Works on a copy, since a callback may add or remove components on this object. The
        // active check comes right before each call, so a component switched off by an earlier
        // callback is skipped.
        dispatchScratch.Clear();
        var comps = so.Components;
        for (int i = 0; i < comps.Count; i++) dispatchScratch.Add(comps[i]);
        for (int i = 0; i < dispatchScratch.Count; i++)
        {
            var c = dispatchScratch[i];
            if (!c.IsActiveAndEnabled) continue;
            target = c;
            Scene.SafeInvoke(c, name, call);
        }
        dispatchScratch.Clear();
    }
}
