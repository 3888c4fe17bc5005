using System.Reflection;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Ragtown.Platform.Physics;

/// <summary>
/// The library keeps, on every body, the set of its contacts, the set of its joints and the list of the bodies it
/// touches, all created empty: the first contact a body ever makes allocates them inside the step, and later ones
/// grow them. A city of thousands of static pieces that cars and waking ragdolls meet for the first time all the
/// time made that a steady trickle of garbage in a third of the frames. Each body the world creates gets them
/// sized for the contacts a body usually has at once, and the world's table of contacts (split in a few parts, each
/// made empty and first filled by a contact that happens to land in it) is sized when the world is made. The library
/// has no public way to do this; its fields are found by name once, and if a version of it names them otherwise
/// the bodies and the world simply keep its empty ones.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Contacts (and touching bodies) a moving body gets room for; a static piece gets half.</summary>
    public const int BodyContactCapacity = 8;

    static readonly FieldInfo contactsField = typeof(JBody).GetField("InternalContacts", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo constraintsField = typeof(JBody).GetField("InternalConstraints", BindingFlags.Instance | BindingFlags.NonPublic);
    static readonly FieldInfo connectionsField = typeof(JBody).GetField("InternalConnections", BindingFlags.Instance | BindingFlags.NonPublic);

    /// <summary>Contacts each part of the world's table of contacts gets room for.</summary>
    public const int ContactTablePartCapacity = 64;

    static readonly FieldInfo arbitersField = typeof(Jitter2.World).GetField("arbiters", BindingFlags.Instance | BindingFlags.NonPublic);

    static void SizeContactTable(Jitter2.World world)
    {
        var table = arbitersField?.GetValue(world);
        var parts = table?.GetType().GetField("dictionaries", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(table) as Dictionary<ArbiterKey, Arbiter>[];
        if (parts is null) return;
        foreach (var part in parts) part.EnsureCapacity(ContactTablePartCapacity);
    }

    static void SizeContactSets(JBody jb, bool isStatic)
    {
        int n = isStatic ? BodyContactCapacity / 2 : BodyContactCapacity;
        (contactsField?.GetValue(jb) as HashSet<Arbiter>)?.EnsureCapacity(n);
        if (isStatic) return; // a static body joins no island and holds no joint
        (connectionsField?.GetValue(jb) as List<JBody>)?.EnsureCapacity(n);
        (constraintsField?.GetValue(jb) as HashSet<Constraint>)?.EnsureCapacity(n);
    }
}
