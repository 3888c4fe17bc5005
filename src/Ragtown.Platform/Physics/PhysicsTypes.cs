using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Physics;

/// <summary>How <see cref="RigidBody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>Newton-seconds, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>Metres per second added at once (mass ignored).</summary>
    VelocityChange,
    /// <summary>Metres per second squared over the next physics step (mass ignored).</summary>
    Acceleration,
}

public enum RigidBodyInterpolation { None, Interpolate }

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>Axes a body may not move or turn along (world axes).</summary>
[Flags]
public enum RigidBodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>The axis a capsule runs along in its own object's frame.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A query result: where a ray or swept sphere first met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing back along the query.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the query direction (for a sphere cast: of the sphere's centre).</summary>
    public float Distance;
    public Collider Collider;
    /// <summary>The body the collider belongs to, or null for static geometry.</summary>
    public RigidBody RigidBody;
    public Transform Transform => Collider?.Transform;
}

/// <summary>One point of contact between two colliders, seen from the receiving side.</summary>
public struct ContactPoint
{
    public Vector3 Point;
    /// <summary>Points away from the other collider, into the receiver.</summary>
    public Vector3 Normal;
    /// <summary>Penetration depth, or a small negative gap for speculative points.</summary>
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// A contact between two colliders, as handed to OnCollisionEnter/Stay/Exit. The physics world reuses
/// these objects (and their contact arrays) for the whole life of a contact pair: read what you need inside
/// the callback and copy it if you keep it; do not hold on to the object.
/// </summary>
public sealed class Collision
{
    internal ContactPoint[] contacts = new ContactPoint[4];
    internal int contactCount;

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; internal set; }
    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; internal set; }
    /// <summary>The other side's body, or null when it is static geometry.</summary>
    public RigidBody RigidBody { get; internal set; }
    public SceneObject SceneObject => Collider?.SceneObject;
    public Transform Transform => Collider?.Transform;

    /// <summary>
    /// Velocity of the other side relative to the receiver (other minus this), in m/s. On enter it is taken
    /// before the step's solver ran, so it is the approach velocity of the impact.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>
    /// Total impulse (N·s) the contact applied to the receiver during the last physics step, over every substep:
    /// normal and friction parts together. Zero on exit.
    /// </summary>
    public Vector3 Impulse { get; internal set; }

    public int ContactCount => contactCount;
    public ContactPoint GetContact(int index) => (uint)index < (uint)contactCount ? contacts[index] : throw new ArgumentOutOfRangeException(nameof(index));
    /// <summary>The contact points of the last step (valid during the callback).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => contacts.AsSpan(0, contactCount);

    /// <summary>Copies the contact points into a caller buffer; returns the count copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, contactCount);
        Array.Copy(contacts, buffer, n);
        return n;
    }

    internal void AddContact(in ContactPoint p)
    {
        if (contactCount == contacts.Length) Array.Resize(ref contacts, contacts.Length * 2);
        contacts[contactCount++] = p;
    }
}

/// <summary>How two materials' values combine at a contact. When the two sides differ the later entry wins.</summary>
public enum PhysicsMaterialCombine { Average = 0, Minimum = 1, Multiply = 2, Maximum = 3 }

/// <summary>Surface properties of a collider. Shared between colliders; edit before contacts form (a new contact reads it).</summary>
public sealed class PhysicsMaterial
{
    public string Name = "Material";
    /// <summary>Friction while sliding. The solver has a single friction coefficient and uses this one.</summary>
    public float DynamicFriction = 0.6f;
    /// <summary>Friction at rest. Kept for authoring; the solver uses <see cref="DynamicFriction"/>.</summary>
    public float StaticFriction = 0.6f;
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness;
    public PhysicsMaterialCombine FrictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine BounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial() { }
    public PhysicsMaterial(string name) { Name = name; }

    /// <summary>The material colliders use when none is set.</summary>
    // shared by every context and never edited (a collider that needs other values gets a material of its own)
    public static readonly PhysicsMaterial Default = new("Default");

    internal static float Combine(float a, PhysicsMaterialCombine ma, float b, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            _ => (a + b) * 0.5f,
        };
    }
}
