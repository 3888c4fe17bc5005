using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Something a puppet can hold (a bat, a gun): a rigid body that the <see cref="PropSlot"/> welds to the hand. While
/// held it weighs <see cref="mass"/> and adds <see cref="additionalPinWeight"/> to the holding muscle's pin.
/// Subclasses hear of pick-up and drop.
/// </summary>
public class PuppetProp : Component
{
    internal PropSlot owner;
    internal void SendRelease() => owner?.ReleaseIfHolding(this);

    /// <summary>The game's kind of prop (compared with what an action needs).</summary>
    public int propType;
    /// <summary>Mass of the prop while held (kg).</summary>
    public float mass = 1f;
    public float additionalPinWeight;
    /// <summary>The point of the prop that sits in the hand, in the prop's frame.</summary>
    public Vector3 holdOffset;
    /// <summary>Rotation of the prop relative to the hand.</summary>
    public Quaternion holdRotation = Quaternion.Identity;
    public Transform meshRoot;
    public readonly List<Collider> colliders = new();

    public bool isPickedUp { get; internal set; }
    /// <summary>The hand's body while held.</summary>
    public RigidBody muscle { get; internal set; }
    public RigidBody rigidBody => GetComponent<RigidBody>();

    internal float looseMass = -1f;
    internal FixedJoint weld;

    protected internal override void OnCreate()
    {
        if (colliders.Count == 0) SceneObject.GetComponentsInChildren(colliders, includeInactive: true);
    }

    /// <summary>Called when the prop was attached to a puppet's hand.</summary>
    public virtual void OnPickUp(Puppet puppet, int propMuscleIndex) { }
    /// <summary>Called when the prop was released.</summary>
    public virtual void OnDrop(Puppet puppet, int propMuscleIndex) { }
}

/// <summary>
/// The puppet's hand slot: holds at most one <see cref="PuppetProp"/>. Assigning a prop welds it to the hand (and drops
/// the one held before); assigning null drops it.
/// </summary>
public sealed class PropSlot : Component
{
    public Puppet puppet;
    /// <summary>Index of the holding muscle (the right forearm by default).</summary>
    public int muscleIndex = MuscleLayout.RightForearm;
    /// <summary>The hand point in the holding muscle's frame (the hand bone's pivot).</summary>
    public Vector3 handOffset;

    PuppetProp current;

    public Muscle Muscle => puppet is not null && (uint)muscleIndex < (uint)puppet.Muscles.Length ? puppet.Muscles[muscleIndex] : null;

    protected internal override void OnCreate()
    {
        puppet ??= GetComponentInParent<Puppet>();
        if (puppet is not null) puppet.PropSlot = this;
    }

    public PuppetProp currentProp
    {
        get => current;
        set
        {
            if (ReferenceEquals(current, value)) return;
            if (current is not null) Release();
            if (value is not null && value) Attach(value);
        }
    }

    void Attach(PuppetProp prop)
    {
        var m = Muscle;
        var rb = prop.rigidBody;
        if (m is null || rb is null)
        {
            Log.Warning($"PropSlot on '{Name}': cannot hold '{prop.Name}' (no hand muscle or the prop has no rigid body)");
            return;
        }
        // another slot lets go first
        if (prop.isPickedUp) prop.SendRelease();
        var hand = m.RigidBody.Transform;
        var handRot = hand.Rotation;
        var propRot = Quaternion.Normalize(handRot * prop.holdRotation);
        var handPoint = hand.TransformPoint(handOffset);
        prop.Transform.SetPositionAndRotation(handPoint - Vector3.Transform(prop.holdOffset, propRot), propRot);
        if (rb.IsKinematic) rb.IsKinematic = false;
        rb.Velocity = m.RigidBody.Velocity;
        rb.AngularVelocity = Vector3.Zero;
        prop.looseMass = rb.Mass;
        rb.Mass = prop.mass;
        Physics.Physics.SyncTransforms();
        var weld = prop.SceneObject.AddComponent<FixedJoint>();
        weld.ConnectedBody = m.RigidBody;
        weld.Anchor = prop.holdOffset;
        prop.weld = weld;
        for (int i = 0; i < puppet.Muscles.Length; i++)
        {
            var b = puppet.Muscles[i].RigidBody;
            rb.IgnoreCollisionWith(b, true);
        }
        m.AdditionalPinWeight = prop.additionalPinWeight;
        prop.isPickedUp = true;
        prop.muscle = m.RigidBody;
        current = prop;
        prop.owner = this;
        try { prop.OnPickUp(puppet, muscleIndex); } catch (Exception e) { Log.Exception(e, $"{prop.GetType().Name}.OnPickUp"); }
        m.hasCom = false; // the pick-up hook may move the hand's centre of mass
    }

    void Release()
    {
        var prop = current;
        current = null;
        if (prop is null) return;
        var m = Muscle;
        if (prop.weld is not null) { prop.weld.Enabled = false; Destroy(prop.weld); prop.weld = null; }
        var rb = prop.rigidBody;
        if (rb is not null)
        {
            for (int i = 0; i < puppet.Muscles.Length; i++)
            {
                var b = puppet.Muscles[i].RigidBody;
                rb.IgnoreCollisionWith(b, false);
            }
            if (prop.looseMass > 0f) rb.Mass = prop.looseMass;
        }
        if (m is not null) m.AdditionalPinWeight = 0f;
        prop.isPickedUp = false;
        prop.muscle = null;
        prop.owner = null;
        try { prop.OnDrop(puppet, muscleIndex); } catch (Exception e) { Log.Exception(e, $"{prop.GetType().Name}.OnDrop"); }
        if (m is not null) m.hasCom = false;
    }

    internal void ReleaseIfHolding(PuppetProp p) { if (ReferenceEquals(current, p)) Release(); }
}

