namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // bodies whose transform (or an ancestor's) changed since the last sync; only they are compared with the world
    // before a query, so a query costs no more with a thousand resting ragdolls in the world than with none
    readonly List<RigidBody> movedBodies = new();
    // while the step writes the bodies' poses back their transforms change, but the world made those changes itself
    bool writingPoses;

    /// <summary>The body's transform or an ancestor's changed (heard from the transform as it happens).</summary>
    internal void BodyTransformChanged(RigidBody rb)
    {
        if (writingPoses || rb.movedQueued) return;
        rb.movedQueued = true;
        movedBodies.Add(rb);
    }

    /// <summary>Applies pending changes, then teleports the bodies that code moved since the last sync.</summary>
    void SyncBodies()
    {
        FlushChanges();
        for (int i = 0; i < movedBodies.Count; i++)
        {
            var rb = movedBodies[i];
            rb.movedQueued = false;
            if (rb.inWorld && rb.Transform.Version != rb.writtenVersion) TeleportBody(rb);
        }
        movedBodies.Clear();
    }
}
