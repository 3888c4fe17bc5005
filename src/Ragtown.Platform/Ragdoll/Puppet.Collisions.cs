/*
 * Passes muscle contacts and scripted hits to the behaviours in list order; the puppet applies a
 * hit's force itself only when no active behaviour claims it.
 */
using System.Numerics;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    internal void OnMuscleCollision(int index, Collision c, bool stay)
    {
        // The unsigned cast makes a negative index huge, so one comparison rejects both ends.
        if ((uint)index >= (uint)Muscles.Length) return;
        var other = c.RigidBody;
        // Contacts between the puppet's own bodies stop here; static geometry has no body and
        // passes.
        if (other is not null && ContainsBody(other)) return;
        Vector3 point = Muscles[index].RigidBody.Position, normal = Vector3.Zero;
        if (c.ContactCount > 0) { var cp = c.GetContact(0); point = cp.Point; normal = cp.Normal; }
        var mc = new MuscleCollision(index, c.Impulse, stay, c.Collider, other, c.RelativeVelocity, point, normal);
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].HandleCollision(mc);
    }

    internal void OnMuscleHit(in MuscleHit hit)
    {
        if ((uint)hit.MuscleIndex >= (uint)Muscles.Length) return;
        for (int i = 0; i < behaviours.Count; i++) behaviours[i].HandleHit(hit);
        bool handled = false;
        // Checked after the handlers ran, so a behaviour disabled during HandleHit no longer
        // counts.
        for (int i = 0; i < behaviours.Count; i++) if (behaviours[i].IsActiveAndEnabled && behaviours[i].AppliesHitForce) handled = true;
        if (!handled && hit.Force != Vector3.Zero) Muscles[hit.MuscleIndex].RigidBody.AddForceAtPosition(hit.Force, hit.Position);
    }
}
