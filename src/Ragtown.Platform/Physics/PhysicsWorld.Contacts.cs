/*
 * Turns solver contacts into enter, stay and exit events per collider pair. AccumulateContacts
 * sums impulses after each substep and, after the last, groups the contacts into pairs.
 * CollectSleepingContacts marks pairs in sleeping islands as still touching. FinishContacts
 * compares each pair's stamp with stepIndex to choose its event, so it has to run after both.
 * OnBeginCollide stands apart: it sets friction and restitution when a contact begins.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// State of one touching pair, kept from enter to exit. stamp is the last step that saw the
    /// contact and created the step that added the pair; forA and forB hold the same contact seen
    /// from each side.
    /// </summary>
    sealed class ContactPair
    {
        public Collider A, B;
        public readonly Collision forA = new(), forB = new();
        public int stamp, created;
        public bool sleeping;
        public Vector3 impulseOnA;
    }

    /// <summary>
    /// The smaller id goes in the high half, so the order of the arguments doesn't matter: ids 5
    /// and 9 give the same key as 9 and 5.
    /// </summary>
    static ulong PairKey(Collider a, Collider b)
    {
        uint x = (uint)a.id, y = (uint)b.id;
        return x < y ? ((ulong)x << 32) | y : ((ulong)y << 32) | x;
    }

    ContactPair GetContactPair(Collider a, Collider b, out bool isNew)
    {
        ulong key = PairKey(a, b);
        if (contactPairs.TryGetValue(key, out var p)) { isNew = false; return p; }
        p = contactPool.Count > 0 ? contactPool.Pop() : new ContactPair();
        // Pooled pairs carry old state, so everything is reset. A stamp of -1 differs from the
        // current step, which makes the callers treat the pair as not yet seen in it.
        p.A = a; p.B = b; p.stamp = -1; p.created = stepIndex; p.impulseOnA = Vector3.Zero; p.sleeping = false;
        p.forA.contactCount = p.forB.contactCount = 0;
        contactPairs.Add(key, p);
        isNew = true;
        return p;
    }

    void OnPostSubStep(TimeStep ts) => AccumulateContacts();

    /// <summary>
    /// Impulse on body 1 for each active contact slot, summed over the substeps of one step.
    /// </summary>
    Vector3[] stepImpulse = new Vector3[256];

    /// <summary>
    /// Between substeps only the impulses are summed, by contact slot (contacts do not change inside a step);
    /// pairs, points and the colliders are looked up once, after the last substep.
    /// </summary>
    void AccumulateContacts()
    {
        substepCounter++;
        if (collisionListenerColliders == 0) return;
        var span = World.RawData.ActiveContacts;
        // Resize keeps the sums gathered so far; 300 contacts grow the array from 256 to 512.
        if (stepImpulse.Length < span.Length) Array.Resize(ref stepImpulse, Math.Max(span.Length, stepImpulse.Length * 2));
        // Starts a new step's sums, which relies on substepCounter being 0 before the first
        // substep.
        if (substepCounter == 1) Array.Clear(stepImpulse, 0, span.Length);
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            // Each of the low four bits of UsageMask marks one contact point in use; zero means
            // the slot has none.
            if (cd.UsageMask == 0) continue;
            Vector3 imp = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                // the solver's normal points from body 1 towards body 2; its impulses act on body 2 along it
                imp -= (ct.Normal * ct.Impulse + ct.Tangent1 * ct.TangentImpulse1 + ct.Tangent2 * ct.TangentImpulse2).ToN();
            }
            stepImpulse[i] += imp;
        }
        if (substepCounter < World.SubstepCount) return;

        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.UsageMask == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var c1 = s1.Collider; var c2 = s2.Collider;
            // Two shapes of one collider can't form a pair.
            if (ReferenceEquals(c1, c2) || !(c1.listens || c2.listens)) continue; // nobody to tell
            var pair = GetContactPair(c1, c2, out _);
            // Several shape contacts can belong to one collider pair, as with mesh triangles. Only
            // the first one seen in a step resets the pair; later ones add their points and
            // impulses.
            if (pair.stamp != stepIndex)
            {
                pair.stamp = stepIndex;
                pair.sleeping = false;
                pair.impulseOnA = Vector3.Zero;
                pair.forA.contactCount = pair.forB.contactCount = 0;
            }
            // Body 1 may be either side of the pair, so the normal and the impulse are flipped to
            // match A.
            bool oneIsA = ReferenceEquals(c1, pair.A);
            var pos1 = cd.Body1.Data.Position.ToN(); var pos2 = cd.Body2.Data.Position.ToN();
            for (int k = 0; k < 4; k++)
            {
                if ((cd.UsageMask & (1u << k)) == 0) continue;
                ref var ct = ref ContactAt(ref cd, k);
                var n = ct.Normal.ToN();
                // Each body has its own version of the contact point; the midpoint is reported.
                var point = (pos1 + ct.RelativePosition1.ToN() + pos2 + ct.RelativePosition2.ToN()) * 0.5f;
                // The solver normal n points from body 1 to body 2. If A is body 1 it is negated,
                // so that it points away from B and into A.
                var nA = oneIsA ? -n : n;
                pair.forA.AddContact(new ContactPoint { Point = point, Normal = nA, ThisCollider = pair.A, OtherCollider = pair.B });
                pair.forB.AddContact(new ContactPoint { Point = point, Normal = -nA, ThisCollider = pair.B, OtherCollider = pair.A });
            }
            pair.impulseOnA += oneIsA ? stepImpulse[i] : -stepImpulse[i];
        }
    }

    static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Contacts of sleeping islands stay alive without impulses.</summary>
    void CollectSleepingContacts()
    {
        if (collisionListenerColliders == 0) return;
        var span = World.RawData.InactiveContacts;
        for (int i = 0; i < span.Length; i++)
        {
            ref var cd = ref span[i];
            if (cd.UsageMask == 0) continue;
            if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            if (ReferenceEquals(s1.Collider, s2.Collider) || !(s1.Collider.listens || s2.Collider.listens)) continue;
            var pair = GetContactPair(s1.Collider, s2.Collider, out bool isNew);
            // Active contacts have already filled this pair in the current step, so their points
            // and impulse are kept.
            if (pair.stamp == stepIndex) continue;
            pair.stamp = stepIndex;
            pair.impulseOnA = Vector3.Zero;
            // A pair already known goes quiet and gets no stay event; one first seen here still
            // gets its enter event.
            pair.sleeping = !isNew;
        }
    }

    /// <summary>
    /// Queues at most one event per pair: exit if the step didn't see it, enter if it was created
    /// in this step, otherwise stay unless it sleeps.
    /// </summary>
    void FinishContacts()
    {
        if (contactPairs.Count == 0) return;
        foreach (var kv in contactPairs)
        {
            var p = kv.Value;
            if (p.stamp != stepIndex)
            {
                contactPairs.Remove(kv.Key);
                p.forA.Impulse = p.forB.Impulse = Vector3.Zero;
                p.forA.contactCount = p.forB.contactCount = 0;
                FillCollision(p, fromPreStep: false);
                // The queued event still refers to p, so p must not go back to contactPool before
                // that event has been handled.
                events.Add((EvCollisionExit, p));
                continue;
            }
            bool isNew = p.created == stepIndex;
            if (!isNew && p.sleeping) continue;
            p.forA.Impulse = p.impulseOnA;
            p.forB.Impulse = -p.impulseOnA;
            FillCollision(p, fromPreStep: isNew);
            events.Add((isNew ? EvCollisionEnter : EvCollisionStay, p));
        }
    }

    /// <summary>
    /// Fills both views, with relative velocities of opposite sign. A collider without a body
    /// counts as still, and so does a body whose physics body is gone when current velocities are
    /// read.
    /// </summary>
    static void FillCollision(ContactPair p, bool fromPreStep)
    {
        var ra = p.A.attachedBody; var rb = p.B.attachedBody;
        Vector3 va = ra == null ? Vector3.Zero : fromPreStep ? ra.preStepVelocity : ra.body != null ? ra.Velocity : Vector3.Zero;
        Vector3 vb = rb == null ? Vector3.Zero : fromPreStep ? rb.preStepVelocity : rb.body != null ? rb.Velocity : Vector3.Zero;
        p.forA.ThisCollider = p.A; p.forA.Collider = p.B; p.forA.RigidBody = rb; p.forA.RelativeVelocity = vb - va;
        p.forB.ThisCollider = p.B; p.forB.Collider = p.A; p.forB.RigidBody = ra; p.forB.RelativeVelocity = va - vb;
    }

    void OnBeginCollide(Arbiter arbiter)
    {
        // materials: combine the two colliders' values for this new contact
        ref var cd = ref arbiter.Handle.Data;
        // If either shape is unknown, the contact keeps the values it already has.
        if (!shapeById.TryGetValue(cd.Key.Key1, out var s1) || !shapeById.TryGetValue(cd.Key.Key2, out var s2)) return;
        var m1 = s1.Collider.Material; var m2 = s2.Collider.Material;
        // The higher combine mode of the two decides: 0.6 with Average against 0.2 with Minimum
        // gives 0.2.
        cd.Friction = PhysicsMaterial.Combine(m1.DynamicFriction, m1.FrictionCombine, m2.DynamicFriction, m2.FrictionCombine);
        cd.Restitution = PhysicsMaterial.Combine(m1.Bounciness, m1.BounceCombine, m2.Bounciness, m2.BounceCombine);
    }
}
