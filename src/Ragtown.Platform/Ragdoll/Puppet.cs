using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// The physical copy of an animated character: one rigid body per bone group (pelvis, chest, head, upper and
/// lower arms, upper and lower legs) joined by muscle joints with angular limits. Before every physics step the
/// muscles are aimed at the animated pose (<see cref="PuppetSystem"/>): each joint's drive turns its body towards
/// the animated rotation relative to its parent (strength scaled by <see cref="MuscleWeight"/> and the muscle's own
/// weights) and each body is pinned towards the animated position (scaled by <see cref="PinWeight"/>). Before drawing,
/// the animated bones are blended towards the physical bodies by <see cref="MappingWeight"/>.
/// Switching the puppet's object inactive takes every body out of the world; switching it on again puts the
/// bodies on the animated pose.
/// </summary>
public sealed partial class Puppet : Component
{
    /// <summary>The animated character's root (the object that carries the rig and moves it).</summary>
    public Transform targetRoot;
    public HumanoidRig rig;
    public Animator targetAnimator;

    float muscleWeight = 1f, pinWeight = 1f, mappingWeight = 1f;

    /// <summary>Strength of every muscle, 0..1 (1 = follows the animation, 0 = limp).</summary>
    public float MuscleWeight { get => muscleWeight; set => muscleWeight = Clamp01(value); }
    /// <summary>How hard the bodies are pulled to the animated positions, 0..1 (0 = free ragdoll).</summary>
    public float PinWeight { get => pinWeight; set => pinWeight = Clamp01(value); }
    /// <summary>How much of the drawn skeleton follows the bodies instead of the animation, 0..1.</summary>
    public float MappingWeight { get => mappingWeight; set => mappingWeight = Clamp01(value); }

    /// <summary>Pin strength falls off with the squared distance from the target: 1 / (1 + falloff × d²).</summary>
    public float pinDistanceFalloff = 4f;
    /// <summary>Fraction of the remaining distance a fully pinned body covers in one step.</summary>
    public float pinGain = 0.6f;
    /// <summary>Angular damping of the bodies while alive (per second).</summary>
    public float muscleDamper = 2f;

    /// <summary>
    /// Set when the renderer draws objects carried along with their interpolated rigid body (<c>RigidBody.GetRenderMatrix</c>):
    /// the mapped bones then undo the carrier's interpolation so they land on the bodies. Off while the renderer draws
    /// transforms as they are. Each engine context has its own setting (its renderer's).
    /// </summary>
    public static bool CompensateCarrierInterpolation
    {
        get => EngineContext.Current.Get<RendererSetting>().compensate;
        set => EngineContext.Current.Get<RendererSetting>().compensate = value;
    }

    sealed class RendererSetting { public bool compensate; }

    /// <summary>Fired when the puppet is killed.</summary>
    public event Action OnDeath;

    public Muscle[] Muscles { get; private set; } = Array.Empty<Muscle>();
    /// <summary>The behaviours of this puppet (found below its object), in order.</summary>
    public readonly List<PuppetBehaviour> behaviours = new();
    public PropSlot PropSlot { get; internal set; }

    public PuppetState State { get; private set; } = PuppetState.Alive;
    public PuppetMode Mode { get; private set; } = PuppetMode.Active;
    public bool IsAlive => State == PuppetState.Alive;

    bool internalCollisions, angularLimits = true, internalCollisionsApplied = true;
    internal bool needsRebuild = true, moveToTargetPending = true;
    SceneObject musclesRoot;
    PuppetKillSettings killSettings;
    float deadBlend;
    internal readonly List<IPuppetSolver> solvers = new();

    // bones saved while the mapped pose is drawn
    readonly Vector3[] savedLocalPos = new Vector3[HumanSkeleton.BoneCount];
    readonly Quaternion[] savedLocalRot = new Quaternion[HumanSkeleton.BoneCount];
    internal bool mappedThisFrame;

    /// <summary>Whether muscles that are not joined collide with each other.</summary>
    public bool InternalCollisions
    {
        get => internalCollisions;
        set { internalCollisions = value; ApplyInternalCollisions(); }
    }

    /// <summary>Whether the joints keep their swing and twist limits.</summary>
    public bool AngularLimits
    {
        get => angularLimits;
        set { if (angularLimits == value) return; angularLimits = value; needsRebuild = true; }
    }

    public Muscle GetMuscle(HumanBone bone)
    {
        for (int i = 0; i < Muscles.Length; i++) if (Muscles[i].Bone == bone) return Muscles[i];
        return null;
    }

    /// <summary>Index of the muscle that owns <paramref name="body"/>, or -1.</summary>
    public int GetMuscleIndex(RigidBody body)
    {
        for (int i = 0; i < Muscles.Length; i++) if (ReferenceEquals(Muscles[i].RigidBody, body)) return i;
        return -1;
    }

    public bool ContainsBody(RigidBody body) => body is not null && GetMuscleIndex(body) >= 0;
}
