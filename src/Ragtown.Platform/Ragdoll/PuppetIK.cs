using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

/// <summary>Base of the solvers: registers with the scene's puppet system (and its puppet) while enabled.</summary>
public abstract class PuppetSolverBase : Component, IPuppetSolver
{
    public HumanoidRig rig;
    /// <summary>The puppet that follows this rig; its muscle targets then include the solver's result.</summary>
    public Puppet puppet;

    public abstract bool IsActive { get; }
    public abstract void Solve();

    protected internal override void OnEnable()
    {
        rig ??= GetComponent<HumanoidRig>();
        Scene.GetSystem<PuppetSystem>().Register(this);
        if (puppet is not null && !puppet.solvers.Contains(this)) puppet.solvers.Add(this);
    }

    protected internal override void OnDisable()
    {
        Scene?.FindSystem<PuppetSystem>()?.Unregister(this);
        puppet?.solvers.Remove(this);
    }
}

/// <summary>
/// Aim solver: turns the spine, chest and upper arm (each by its share of <see cref="weight"/>) so that the aim axis
/// of <see cref="aimBone"/> points at the target.
/// </summary>
public sealed class AimIK : PuppetSolverBase
{
    float weight;
    /// <summary>0..1 blend of the solver over the animation (the position weight).</summary>
    public float Weight { get => weight; set => weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public Transform target;
    /// <summary>Used when <see cref="target"/> is null.</summary>
    public Vector3 targetPosition;
    public HumanBone aimBone = HumanBone.RightHand;
    /// <summary>The aim direction in the aim bone's frame (down the arm by default).</summary>
    public Vector3 axis = -Vector3.UnitY;
    public int iterations = 3;
    public readonly List<(HumanBone bone, float weight)> bones = new()
    {
        (HumanBone.Spine, 0.3f), (HumanBone.Chest, 0.5f), (HumanBone.RightUpperArm, 1f),
    };

    public Vector3 TargetPoint => target is not null ? target.Position : targetPosition;
    public override bool IsActive => IsActiveAndEnabled && weight > 0f && rig is not null;

    /// <summary>Angle (degrees) between the aim axis and the direction to the target.</summary>
    public float AimError()
    {
        if (rig is null) return 0f;
        var a = rig[aimBone];
        var dir = Vector3.Transform(axis, a.Rotation);
        var to = TargetPoint - a.Position;
        return to.LengthSquared() < 1e-8f ? 0f : MathUtil.Angle(dir, to);
    }

    public override void Solve()
    {
        if (rig is null) return;
        var aim = rig[aimBone];
        var goal = TargetPoint;
        int count = Math.Min(bones.Count, saved.Length);
        for (int i = 0; i < count; i++) saved[i] = rig[bones[i].bone]?.LocalRotation ?? Quaternion.Identity;
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < count; i++)
            {
                var (b, share) = bones[i];
                var t = rig[b];
                if (t is null) continue;
                var dir = Vector3.Transform(axis, aim.Rotation);
                // aim from the bone's pivot so the rotation brings the ray through the goal
                var toGoal = goal - t.Position;
                var toAimEnd = aim.Position + dir * MathF.Max(0.5f, Vector3.Distance(aim.Position, goal)) - t.Position;
                if (toGoal.LengthSquared() < 1e-6f || toAimEnd.LengthSquared() < 1e-6f) continue;
                var full = MathUtil.FromToRotation(toAimEnd, toGoal);
                var q = Quaternion.Slerp(Quaternion.Identity, full, Math.Clamp(share, 0f, 1f));
                t.Rotation = Quaternion.Normalize(q * t.Rotation);
            }
        }
        // the weight blends the solved pose over the animated one
        if (weight < 1f)
            for (int i = 0; i < count; i++)
            {
                var t = rig[bones[i].bone];
                if (t is not null) t.LocalRotation = Quaternion.Slerp(saved[i], t.LocalRotation, weight);
            }
    }

    readonly Quaternion[] saved = new Quaternion[8];
}

/// <summary>
/// Two-bone limb solver for an arm (or a leg): places the end bone at <see cref="targetPosition"/> (blended by
/// <see cref="positionWeight"/>) bending towards <see cref="bendGoal"/>, and turns it to <see cref="targetRotation"/>
/// (by <see cref="rotationWeight"/>).
/// </summary>
public sealed class LimbIK : PuppetSolverBase
{
    public HumanBone bone1 = HumanBone.RightUpperArm, bone2 = HumanBone.RightForearm, bone3 = HumanBone.RightHand;
    float positionWeight, rotationWeight;
    public float PositionWeight { get => positionWeight; set => positionWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public float RotationWeight { get => rotationWeight; set => rotationWeight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }
    public Transform target;
    public Vector3 targetPosition;
    public Quaternion targetRotation = Quaternion.Identity;
    /// <summary>A world point the middle joint bends towards (elbow behind, knee in front); null: keep the animated bend.</summary>
    public Transform bendGoal;
    public Vector3? bendGoalPosition;

    public override bool IsActive => IsActiveAndEnabled && (positionWeight > 0f || rotationWeight > 0f) && rig is not null;

    public override void Solve()
    {
        if (rig is null) return;
        var t1 = rig[bone1]; var t2 = rig[bone2]; var t3 = rig[bone3];
        if (t1 is null || t2 is null || t3 is null) return;
        var goalPos = target is not null ? target.Position : targetPosition;
        var goalRot = target is not null ? target.Rotation : targetRotation;
        Vector3 a = t1.Position, b = t2.Position, c = t3.Position;
        if (positionWeight > 0f)
        {
            var tPos = Vector3.Lerp(c, goalPos, positionWeight);
            float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
            var toT = tPos - a;
            float d = Math.Clamp(toT.Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);
            if (toT.LengthSquared() > 1e-10f)
            {
                var dirT = Vector3.Normalize(toT);
                // bend plane: from the goal if given, else the current elbow
                var pole = bendGoal is not null ? bendGoal.Position : bendGoalPosition ?? b;
                var bendDir = pole - a - dirT * Vector3.Dot(pole - a, dirT);
                if (bendDir.LengthSquared() < 1e-8f)
                {
                    bendDir = b - a - dirT * Vector3.Dot(b - a, dirT);
                    if (bendDir.LengthSquared() < 1e-8f) bendDir = Vector3.Cross(dirT, MathF.Abs(dirT.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
                }
                bendDir = Vector3.Normalize(bendDir);
                float cosA = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
                float sinA = MathF.Sqrt(1f - cosA * cosA);
                var elbow = a + dirT * (l1 * cosA) + bendDir * (l1 * sinA);
                var q1 = MathUtil.FromToRotation(b - a, elbow - a);
                t1.Rotation = Quaternion.Normalize(q1 * t1.Rotation);
                var endNow = t3.Position; var midNow = t2.Position;
                var target2 = a + dirT * d;
                var q2 = MathUtil.FromToRotation(endNow - midNow, target2 - midNow);
                t2.Rotation = Quaternion.Normalize(q2 * t2.Rotation);
            }
        }
        if (rotationWeight > 0f) t3.Rotation = Quaternion.Slerp(t3.Rotation, goalRot, rotationWeight);
    }
}
