using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// A falling body protects itself: while the balance is lost and the body still moves (not yet lying still), both
/// arms reach towards the ground in the direction of the fall and the head is held up, by turning those muscles'
/// targets before the puppet drives them. It blends in over <see cref="BlendTime"/> and out again once the body
/// lies still or stands. It runs only in the steps of an active puppet: characters in simple mode pay nothing.
/// </summary>
public sealed class ProtectiveReactions : PuppetBehaviour
{
    /// <summary>Seconds to reach the protective pose (and to let it go).</summary>
    public const float BlendTime = 0.15f;
    /// <summary>Pelvis speed (m/s) below which a body that lost its balance counts as lying.</summary>
    public const float LyingSpeed = 0.5f;
    /// <summary>How far forward of straight down the arms reach (0 straight down, 1 level).</summary>
    public const float Reach = 0.75f;

    public PuppetBalance balance;

    /// <summary>0 standing, 1 in the full protective pose.</summary>
    public float Amount { get; private set; }
    /// <summary>The direction of the fall on the ground (unit, or zero when none is known).</summary>
    public Vector3 FallDirection { get; private set; }

    int leftUpper = -1, leftFore = -1, leftHand = -1, rightUpper = -1, rightFore = -1, rightHand = -1, neck = -1, head = -1;
    bool indexed;

    protected internal override void OnCreate()
    {
        base.OnCreate();
        balance ??= GetComponent<PuppetBalance>();
    }

    void Index()
    {
        indexed = true;
        var ms = puppet.Muscles;
        for (int i = 0; i < ms.Length; i++)
        {
            switch (ms[i].Target?.SceneObject.Name)
            {
                case "LeftUpperArm": leftUpper = i; break;
                case "LeftForearm": leftFore = i; break;
                case "LeftHand": leftHand = i; break;
                case "RightUpperArm": rightUpper = i; break;
                case "RightForearm": rightFore = i; break;
                case "RightHand": rightHand = i; break;
                case "Neck": neck = i; break;
                case "Head": head = i; break;
            }
        }
    }

    protected internal override void OnPuppetFixedStep(float dt)
    {
        if (puppet is null || balance is null || puppet.Muscles.Length == 0) return;
        var pelvis = puppet.Muscles[0].RigidBody;
        bool falling = balance.CurrentState == PuppetBalance.State.Unpinned && puppet.IsAlive && pelvis.Velocity.LengthSquared() > LyingSpeed * LyingSpeed;
        float target = falling ? 1f : 0f;
        if (Amount == 0f && target == 0f) return;
        if (!indexed) Index();
        Amount = MathUtil.MoveTowards(Amount, target, dt / BlendTime);
        if (falling) FallDirection = Direction(pelvis);
        if (FallDirection == Vector3.Zero || Amount <= 0f) return;

        // the arms: from the shoulders towards the ground ahead in the fall, the elbows nearly straight
        var reach = Vector3.Normalize(FallDirection * Reach + new Vector3(0f, -1f, 0f) * (1f - Reach * 0.5f));
        Arm(leftUpper, leftFore, leftHand, reach);
        Arm(rightUpper, rightFore, rightHand, reach);
        // the head up off the ground: its up axis half way back to the world's up
        LiftHead(neck, 0.5f);
        LiftHead(head, 0.5f);
    }

    /// <summary>Where the body goes down: the pelvis' motion on the ground, the lean of the chest over the pelvis added.</summary>
    Vector3 Direction(Physics.RigidBody pelvis)
    {
        var d = pelvis.Velocity;
        if (head >= 0) d += (puppet.Muscles[head].RigidBody.Position - pelvis.Position) * 2f;
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-3f ? d / len : FallDirection;
    }

    void Arm(int upper, int fore, int hand, Vector3 reach)
    {
        if (upper < 0) return;
        var ms = puppet.Muscles;
        var parent = ms[ms[upper].ParentIndex];
        // at rest an arm hangs along its parent's down axis: turn that onto the reach
        var hang = Vector3.Transform(new Vector3(0f, -1f, 0f), parent.targetRotation);
        var full = MathUtil.FromToRotation(hang, reach) * parent.targetRotation;
        Blend(ms[upper], full);
        if (fore >= 0) Blend(ms[fore], full);
        if (hand >= 0) Blend(ms[hand], full);
    }

    void LiftHead(int index, float share)
    {
        if (index < 0) return;
        var m = puppet.Muscles[index];
        var up = Vector3.Transform(Vector3.UnitY, m.targetRotation);
        var lifted = Vector3.Normalize(up + (Vector3.UnitY - up) * share);
        Blend(m, MathUtil.FromToRotation(up, lifted) * m.targetRotation);
    }

    void Blend(Muscle m, Quaternion full) => m.targetRotation = Quaternion.Normalize(Quaternion.Slerp(m.targetRotation, full, Amount));
}
