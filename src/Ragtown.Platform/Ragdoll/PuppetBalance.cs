using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>Collision tuning of one muscle group.</summary>
public struct MuscleGroupTuning
{
    /// <summary>Impulse (N·s) per unit of unpin above the collision threshold: higher = harder to knock loose.</summary>
    public float collisionResistance;
    /// <summary>An effective impulse above this makes the character lose its balance at once.</summary>
    public float knockOutImpulse;
    /// <summary>Multiplier on <see cref="PuppetBalance.knockOutDistance"/> for this group.</summary>
    public float knockOutDistanceMlp;

    public MuscleGroupTuning(float resistance, float knockOut, float distanceMlp)
    {
        collisionResistance = resistance; knockOutImpulse = knockOut; knockOutDistanceMlp = distanceMlp;
    }
}

/// <summary>
/// The balance behaviour: while standing (<see cref="State.Puppet"/>) hard collisions unpin the muscles they hit,
/// and a hit above a group's knock-out impulse, or a body pushed further than the knock-out distance from the
/// animated pose, makes the character lose its balance (<see cref="State.Unpinned"/>: pins off, weak muscles). Once the
/// body has lain still for <see cref="getUpDelay"/> the animated character is moved under it, plays the get-up from
/// the belly or the back (chosen from the pelvis), and the pins blend back in (<see cref="State.GetUp"/>); when the
/// get-up has played the character stands again.
/// </summary>
public sealed partial class PuppetBalance : PuppetBehaviour
{
    public enum State { Puppet, Unpinned, GetUp }

    /// <summary>Layers whose bodies can unpin the muscles (static geometry never does).</summary>
    public int collisionLayers = PuppetLayers.BalanceCollisionMask;
    /// <summary>Effective impulses up to this do nothing.</summary>
    public float collisionThreshold = 6f;
    public readonly MuscleGroupTuning[] groups = new MuscleGroupTuning[8];
    /// <summary>
    /// Multiplier on every group's <see cref="MuscleGroupTuning.knockOutImpulse"/> and on <see cref="knockOutTotalImpulse"/> (1: as tuned). Raised while the
    /// character can catch a hit with a step (<see cref="ProtectiveReactions"/>).
    /// </summary>
    public float knockOutImpulseMlp = 1f;
    /// <summary>How far (m) a body may be pushed from its animated position before the balance is lost.</summary>
    public float knockOutDistance = 0.35f;
    /// <summary>
    /// A change of the followed character's velocity (m/s, <see cref="Puppet.TargetRootVelocityChange"/>) within one
    /// step above this knocks the character over: it was stopped short (a landing from a fall), and the body keeps
    /// its momentum instead of being held by the pins. A landing from the character's own jump stays below it.
    /// </summary>
    public float knockOutTargetVelocityChange = 8f;
    /// <summary>Effective impulse summed over all muscles in one step (a body hitting the whole front) that knocks the character over.</summary>
    public float knockOutTotalImpulse = 130f;
    /// <summary>Share of an unpin passed to the parent muscle and to the child muscles.</summary>
    public float unpinParents = 0.6f, unpinChildren = 0.4f;
    /// <summary>Pin regained per second while standing.</summary>
    public float regainPinSpeed = 1.2f;
    /// <summary>Immunity lost, and impulse multiplier returned towards 1, per second.</summary>
    public float boostFalloff = 1f;
    /// <summary>Muscle strength multiplier while unpinned.</summary>
    public float unpinnedMuscleWeightMlp = 0.15f;

    public bool canGetUp = true;
    /// <summary>Seconds the lying body must stay at rest (in its place, see <see cref="restRadius"/>) before getting up.</summary>
    public float getUpDelay = 1.2f;
    /// <summary>A pelvis faster than this (m/s) is not at rest wherever it is.</summary>
    public float maxGetUpVelocity = 1.5f;
    /// <summary>The get-up lasts at least this long, and until the animator has left the get-up states.</summary>
    public float minGetUpDuration = 1.5f;
    public float getUpRegainPinSpeedMlp = 1.2f;
    public float getUpKnockOutDistanceMlp = 4f;
    public float getUpCollisionResistanceMlp = 2f;
    /// <summary>Animator states played on losing the balance and for getting up (skipped when the animator lacks them).</summary>
    public string fallState = "Fall", getUpProneState = "GetUpBelly", getUpSupineState = "GetUpBack";
    public float getUpCrossFade = 0.1f;
    /// <summary>Extra turn (degrees) of the character for each get-up, to match how the clips lie.</summary>
    public float getUpProneYawOffset, getUpSupineYawOffset;
    /// <summary>Layers the character stands on (for placing it under the body when getting up).</summary>
    public int groundLayers = PuppetLayers.GroundMask;

    public event Action OnLoseBalance;
    public event Action OnRegainBalance;
    /// <summary>Raised with true for the get-up from the belly, false from the back.</summary>
    public event Action<bool> OnGetUp;

    State state = State.Puppet;
    float restTime, getUpTime, stepImpulse;
    bool getUpProne;
    int fallHash, proneHash, supineHash;

    public State CurrentState => state;
    /// <summary>Whether the last get-up was from the belly.</summary>
    public bool GetUpProne => getUpProne;

    public PuppetBalance()
    {
        groups[(int)MuscleGroup.Hips] = new MuscleGroupTuning(25f, 90f, 1f);
        groups[(int)MuscleGroup.Spine] = new MuscleGroupTuning(20f, 80f, 1f);
        groups[(int)MuscleGroup.Head] = new MuscleGroupTuning(12f, 50f, 1.3f);
        groups[(int)MuscleGroup.Arm] = new MuscleGroupTuning(20f, 140f, 2.5f);
        groups[(int)MuscleGroup.Hand] = new MuscleGroupTuning(15f, 160f, 3f);
        groups[(int)MuscleGroup.Leg] = new MuscleGroupTuning(25f, 80f, 1f);
        groups[(int)MuscleGroup.Foot] = new MuscleGroupTuning(30f, 90f, 1.3f);
        groups[(int)MuscleGroup.Prop] = new MuscleGroupTuning(40f, 400f, 4f);
        fallHash = Animator.StringToHash(fallState);
    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        fallHash = Animator.StringToHash(fallState);
        proneHash = Animator.StringToHash(getUpProneState);
        supineHash = Animator.StringToHash(getUpSupineState);
    }
}
