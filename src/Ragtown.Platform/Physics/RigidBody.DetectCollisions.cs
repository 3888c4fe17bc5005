using Jitter2.Dynamics;

namespace Ragtown.Platform.Physics;

public sealed partial class RigidBody
{
    internal bool detectCollisions = true;

    /// <summary>
    /// Whether the body's colliders make contacts (on by default). Switched off, the body passes through everything
    /// and its contacts of the moment end at once (a contact held over would go on pushing the other body out);
    /// rays, sweeps, overlaps and trigger volumes still find it. The world's pair filter reads it in every step.
    /// </summary>
    public bool DetectCollisions
    {
        get => detectCollisions;
        set
        {
            if (value == detectCollisions) return;
            detectCollisions = value;
            if (!value && body != null) world?.DropContacts(body);
        }
    }
}

public sealed partial class PhysicsWorld
{
    readonly List<Arbiter> droppedContacts = new();

    /// <summary>Ends a body's contacts now (between steps, on the main thread).</summary>
    internal void DropContacts(Jitter2.Dynamics.RigidBody jb)
    {
        if (World == null) return;
        droppedContacts.Clear();
        foreach (var a in jb.Contacts) droppedContacts.Add(a);
        foreach (var a in droppedContacts) World.Remove(a);
        droppedContacts.Clear();
    }
}
