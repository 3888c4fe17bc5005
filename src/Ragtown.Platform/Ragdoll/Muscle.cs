using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>Body regions of a puppet; collision tuning and boosts can address a region at once.</summary>
public enum MuscleGroup { Hips, Spine, Head, Arm, Hand, Leg, Foot, Prop }

/// <summary>
/// One physical bone of a puppet: a rigid body that follows one animated bone. Its drive (the joint to the
/// parent muscle's body) turns it towards the animated rotation relative to its parent; its pin pulls it
/// towards the animated position in the world.
/// </summary>
public sealed class Muscle
{
    public readonly int Index;
    public readonly string Name;
    public readonly MuscleGroup Group;
    /// <summary>The animated bone this muscle follows.</summary>
    public readonly HumanBone Bone;
    /// <summary>Index of the parent muscle, -1 for the root (pelvis).</summary>
    public readonly int ParentIndex;

    public Transform Target { get; internal set; }
    public RigidBody RigidBody { get; internal set; }
    /// <summary>The muscle drive and joint limits to the parent's body (null for the root).</summary>
    public ConfigurableJoint Joint { get; internal set; }
    public MuscleCollisionRelay Relay { get; internal set; }

    /// <summary>Authored strength factor of this muscle (0..1 and above).</summary>
    public float MuscleWeight = 1f;
    /// <summary>Authored pin factor of this muscle.</summary>
    public float PinWeight = 1f;
    /// <summary>Extra pin weight while holding a prop (set by the prop slot).</summary>
    public float AdditionalPinWeight;
    /// <summary>Maximum drive torque (N·m) at full weight.</summary>
    public float Strength = 400f;

    // ---- live state, driven by behaviours ----
    /// <summary>0..1: how much of the pin the balance behaviour lets through (a hit lowers it, it regains over time).</summary>
    public float PinWeightMlp = 1f;
    /// <summary>Multiplier on the strength set by behaviours (weak while unpinned).</summary>
    public float MuscleWeightMlp = 1f;
    /// <summary>0..1: resistance to being unpinned by collisions (1 = immune).</summary>
    public float Immunity;
    /// <summary>Multiplier on collision impulses this muscle deals to others (and reports).</summary>
    public float ImpulseMlp = 1f;

    /// <summary>Distance between the body and its animated target after the last step.</summary>
    public float PositionOffset { get; internal set; }

    // ---- targets, computed before each physics step ----
    internal Vector3 targetPosition, lastTargetPosition;   // of the body's origin (the bone's pivot)
    internal Quaternion targetRotation = Quaternion.Identity;
    internal Vector3 targetVelocity;
    internal bool hasLastTarget, hasTargetVelocity;
    internal Vector3 restPositionInPelvis;                // rest pose relative to the root body
    internal Quaternion restRotationInPelvis = Quaternion.Identity;
    internal Quaternion lastJointTarget = Quaternion.Identity;
    internal float lastTorque = -1f;
    internal Vector3 comLocal;                            // centre of mass in the body's frame, read once
    internal bool hasCom;

    internal Muscle(int index, string name, MuscleGroup group, HumanBone bone, int parentIndex)
    {
        Index = index; Name = name; Group = group; Bone = bone; ParentIndex = parentIndex;
    }

    /// <summary>Animated world position of the bone, as of the last target update.</summary>
    public Vector3 TargetPosition => targetPosition;
    public Quaternion TargetRotation => targetRotation;

    /// <summary>Call after changing the body's centre of mass (the pin reads it once and keeps it).</summary>
    public void CenterOfMassChanged() => hasCom = false;

    public override string ToString() => $"Muscle {Index} {Name} ({Group})";
}

/// <summary>A collision of one muscle, as relayed to the puppet's behaviours.</summary>
public readonly struct MuscleCollision
{
    public readonly int MuscleIndex;
    /// <summary>Total impulse (N·s) the contact applied to the muscle in the last step.</summary>
    public readonly Vector3 Impulse;
    /// <summary>True for every step after the first of a lasting contact.</summary>
    public readonly bool IsStay;
    public readonly Collider OtherCollider;
    /// <summary>The other side's body, null for static geometry.</summary>
    public readonly RigidBody OtherRigidBody;
    /// <summary>Velocity of the other side relative to the muscle (m/s); on the first step of a contact, from before the impact.</summary>
    public readonly Vector3 RelativeVelocity;
    /// <summary>A contact point (world), or the muscle's position when none is known.</summary>
    public readonly Vector3 Point;
    /// <summary>The contact normal at <see cref="Point"/>, pointing into the muscle; zero when no contact point is known.</summary>
    public readonly Vector3 Normal;

    public MuscleCollision(int muscleIndex, Vector3 impulse, bool isStay, Collider other, RigidBody otherBody, Vector3 relativeVelocity, Vector3 point,
        Vector3 normal = default)
    {
        MuscleIndex = muscleIndex; Impulse = impulse; IsStay = isStay; OtherCollider = other;
        OtherRigidBody = otherBody; RelativeVelocity = relativeVelocity; Point = point; Normal = normal;
    }

    /// <summary>
    /// How fast the two sides closed along the contact normal (m/s; 0 when they were parting). Without a known
    /// normal, the whole relative speed.
    /// </summary>
    public float ImpactSpeed => Normal == Vector3.Zero ? RelativeVelocity.Length() : MathF.Max(0f, Vector3.Dot(RelativeVelocity, Normal));

    /// <summary>Mass of the other body, or 0 for static geometry.</summary>
    public float OtherMass => OtherRigidBody is null ? 0f : OtherRigidBody.Mass;
    public int OtherLayer => OtherCollider is null ? 0 : OtherCollider.SceneObject.Layer;
}

/// <summary>A hit on a muscle from code (a bullet, a recoil): unpins it and pushes it.</summary>
public readonly struct MuscleHit
{
    public readonly int MuscleIndex;
    public readonly float UnpinAmount;
    public readonly Vector3 Force;
    public readonly Vector3 Position;

    public MuscleHit(int muscleIndex, float unpin, Vector3 force, Vector3 position)
    {
        MuscleIndex = muscleIndex; UnpinAmount = unpin; Force = force; Position = position;
    }
}

/// <summary>How a puppet dies (<see cref="Puppet.Kill(PuppetKillSettings)"/>).</summary>
public struct PuppetKillSettings
{
    /// <summary>Seconds over which the muscles blend to the dead weight.</summary>
    public float killDuration;
    public float deadMuscleWeight;
    /// <summary>Angular damping of the dead body (per second).</summary>
    public float deadMuscleDamper;
    /// <summary>The dead puppet freezes once every body's squared speed is at most this.</summary>
    public float maxFreezeSqrVelocity;
    /// <summary>A frozen dead puppet stays frozen (its bodies become kinematic for good).</summary>
    public bool freezePermanently;
    public bool enableAngularLimitsOnKill;
    public bool enableInternalCollisionsOnKill;

    public static PuppetKillSettings Default => new()
    {
        killDuration = 1f, deadMuscleWeight = 0.01f, deadMuscleDamper = 2f, maxFreezeSqrVelocity = 0.02f,
        freezePermanently = false, enableAngularLimitsOnKill = true, enableInternalCollisionsOnKill = true,
    };
}

public enum PuppetState { Alive, Dead, Frozen }

/// <summary>Active: full ragdoll physics. Disabled: no bodies in the world, the character is pure animation.</summary>
public enum PuppetMode { Active, Disabled }
