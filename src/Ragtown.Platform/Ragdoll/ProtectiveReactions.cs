using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// A body that protects itself, by turning some of its muscles' targets before the puppet drives them:
/// <list type="bullet">
/// <item>falling (balance lost, still moving): both arms reach towards the ground ahead in the fall and the head is
/// held up (<c>ProtectiveReactions.Falling.cs</c>);</item>
/// <item>pushed while standing, below what knocks it over: it takes one or two steps along the push before it
/// stands again (<c>ProtectiveReactions.Stumble.cs</c>);</item>
/// <item>told that something is about to hit it (<see cref="Brace"/>): it raises its arms against it
/// (<c>ProtectiveReactions.Bracing.cs</c>).</item>
/// </list>
/// It runs only in the steps of an active puppet: characters in simple mode pay nothing, and a standing character
/// with no push and no threat pays one check per step. Switched off (disabled), the puppet behaves as without it.
/// </summary>
public sealed partial class ProtectiveReactions : PuppetBehaviour, IPuppetSolver
{
    public PuppetBalance balance;

    int chest = -1, head = -1;
    int leftUpper = -1, leftFore = -1, rightUpper = -1, rightFore = -1;
    bool indexed;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        balance ??= GetComponent<PuppetBalance>();
    }

    protected internal override void OnEnable()
    {
        if (balance is not null) balance.knockOutImpulseMlp = stumbleKnockOutMlp;
    }

    protected internal override void OnDisable()
    {
        if (balance is not null) balance.knockOutImpulseMlp = 1f;
        EndStumble();
        Amount = 0f; BraceAmount = 0f; braceLeft = 0f;
    }

    /// <summary>The reactions among a puppet's behaviours, or null.</summary>
    public static ProtectiveReactions Of(Puppet puppet)
    {
        if (puppet is null) return null;
        var list = puppet.behaviours;
        for (int i = 0; i < list.Count; i++) if (list[i] is ProtectiveReactions r) return r;
        return null;
    }

    void Index()
    {
        indexed = true;
        var ms = puppet.Muscles;
        for (int i = 0; i < ms.Length; i++)
        {
            switch (ms[i].Name)
            {
                case "Chest": chest = i; break;
                case "Head": head = i; break;
                case "LeftUpperArm": leftUpper = i; break;
                case "LeftForearm": leftFore = i; break;
                case "RightUpperArm": rightUpper = i; break;
                case "RightForearm": rightFore = i; break;
            }
        }
    }

    protected internal override void OnPuppetFixedStep(float dt)
    {
        if (puppet is null || balance is null || puppet.Muscles.Length == 0) return;
        if (!indexed) Index();
        StepFalling(dt);
        StepStumble(dt);
        StepBrace(dt);
    }

    /// <summary>
    /// Turns an arm so that it points along <paramref name="upperDir"/> and its forearm along <paramref name="foreDir"/>
    /// (world), blended by <paramref name="weight"/>. A bent arm is turned about its own line so that the elbow bends
    /// the way it can (the forearm folds towards the upper arm's front), towards the forearm's direction.
    /// </summary>
    void PointArm(int upper, int fore, Vector3 upperDir, Vector3 foreDir, float weight)
    {
        if (upper < 0) return;
        var ms = puppet.Muscles;
        var u = ms[upper];
        var parent = ms[u.ParentIndex];
        // at rest an arm hangs along its parent's down axis, its front along the parent's: the arm's pose is taken in
        // the frame of the parent's body as it is now, and handed to the drive relative to the parent's target
        var parentNow = parent.RigidBody.Rotation;
        var toParent = parent.targetRotation * Quaternion.Inverse(parentNow);
        var bendTowards = foreDir - upperDir * Vector3.Dot(foreDir, upperDir);
        Quaternion upperWorld;
        float bend = 0f;
        if (bendTowards.LengthSquared() > 1e-4f)
        {
            upperWorld = MathUtil.LookRotation(bendTowards, -upperDir);
            bend = MathF.Min(MathUtil.Angle(upperDir, foreDir), MaxElbowBend) * MathUtil.Deg2Rad;
        }
        else upperWorld = MathUtil.FromToRotation(Vector3.Transform(-Vector3.UnitY, parentNow), upperDir) * parentNow;
        // the elbow in the upper arm's frame, as animated: the forearm's pin must follow the turned upper arm
        var elbow = fore >= 0 ? Vector3.Transform(ms[fore].targetPosition - u.targetPosition, Quaternion.Inverse(u.targetRotation)) : Vector3.Zero;
        Blend(u, toParent * upperWorld, weight);
        if (fore < 0) return;
        ms[fore].targetPosition = u.targetPosition + Vector3.Transform(elbow, u.targetRotation);
        var foreWorld = bend > 0f ? Quaternion.Normalize(upperWorld * Quaternion.CreateFromAxisAngle(-Vector3.UnitX, bend)) : upperWorld;
        Blend(ms[fore], toParent * foreWorld, weight);
    }

    /// <summary>The furthest (degrees) a protective pose bends an elbow.</summary>
    const float MaxElbowBend = 130f;

    static void Blend(Muscle m, Quaternion full, float weight) =>
        m.targetRotation = Quaternion.Normalize(Quaternion.Slerp(m.targetRotation, full, weight));
}
