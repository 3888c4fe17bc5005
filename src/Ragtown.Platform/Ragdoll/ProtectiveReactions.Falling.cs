using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class ProtectiveReactions
{
    /// <summary>Seconds to reach the protective pose (and to let it go).</summary>
    public const float BlendTime = 0.15f;
    /// <summary>Pelvis speed (m/s) below which a body that lost its balance counts as lying.</summary>
    public const float LyingSpeed = 0.5f;
    /// <summary>How far forward of straight down the arms reach (0 straight down, 1 level).</summary>
    public const float Reach = 0.75f;
    /// <summary>
    /// The share of their standing strength the arms and the neck keep while falling. A body that lost its balance
    /// goes weak (<see cref="PuppetBalance.unpinnedMuscleWeightMlp"/>): so weak that the arms could not lift against
    /// the fall nor the neck hold the head up.
    /// </summary>
    public const float FallingTension = 0.45f;
    /// <summary>
    /// Seconds after the balance went that the body keeps protecting itself: by then it has met the ground, and
    /// arms still held out would prop it up instead of letting it lie.
    /// </summary>
    public const float MaxFallTime = 1f;
    /// <summary>Share of the way from the chest's up to the world's up the head is turned while falling (as far as the neck allows).</summary>
    public const float HeadLift = 0.7f;
    /// <summary>How far (degrees) the neck turns the head from the chest's line.</summary>
    public const float NeckReach = 40f;

    /// <summary>0 standing, 1 in the full falling pose.</summary>
    public float Amount { get; private set; }
    /// <summary>The direction of the fall on the ground (unit, or zero when none is known).</summary>
    public Vector3 FallDirection { get; private set; }

    float fallTime;

    void StepFalling(float dt)
    {
        var pelvisBody = puppet.Muscles[0].RigidBody;
        bool down = balance.CurrentState == PuppetBalance.State.Unpinned && puppet.IsAlive;
        fallTime = down ? fallTime + dt : 0f;
        bool falling = down && fallTime < MaxFallTime && pelvisBody.Velocity.LengthSquared() > LyingSpeed * LyingSpeed;
        float target = falling ? 1f : 0f;
        if (Amount == 0f && target == 0f) return;
        Amount = MathUtil.MoveTowards(Amount, target, dt / BlendTime);
        if (falling) FallDirection = Direction(pelvisBody);
        if (FallDirection == Vector3.Zero || Amount <= 0f) return;

        // the arms: from the shoulders towards the ground ahead in the fall, the elbows nearly straight
        var reach = Vector3.Normalize(FallDirection * Reach + new Vector3(0f, -1f, 0f) * (1f - Reach * 0.5f));
        PointArm(leftUpper, leftFore, reach, reach, Amount);
        PointArm(rightUpper, rightFore, reach, reach, Amount);
        LiftHead();
        Tense(leftUpper); Tense(leftFore); Tense(rightUpper); Tense(rightFore); Tense(head);
    }

    /// <summary>Where the body goes down: the pelvis' motion on the ground, the lean of the chest over the pelvis added.</summary>
    Vector3 Direction(Physics.RigidBody pelvisBody)
    {
        var d = pelvisBody.Velocity;
        if (head >= 0) d += (puppet.Muscles[head].RigidBody.Position - pelvisBody.Position) * 2f;
        d.Y = 0f;
        float len = d.Length();
        return len > 1e-3f ? d / len : FallDirection;
    }

    /// <summary>
    /// The head turned from the chest's line towards the world's up, by <see cref="HeadLift"/> of the angle and at
    /// most <see cref="NeckReach"/>: taken from the chest's body as it lies, since the drive holds the head relative
    /// to the chest (the animated chest stands upright throughout a fall, so a lift taken from it changes nothing).
    /// </summary>
    void LiftHead()
    {
        if (head < 0 || chest < 0) return;
        var ms = puppet.Muscles;
        var h = ms[head];
        var c = ms[h.ParentIndex];
        var chestNow = c.RigidBody.Rotation;
        var relAnimated = Quaternion.Inverse(c.targetRotation) * h.targetRotation; // the head in the chest, as animated
        var headNow = chestNow * relAnimated;                                       // where that puts it now
        var up = Vector3.Transform(Vector3.UnitY, headNow);
        float angle = MathUtil.Angle(up, Vector3.UnitY);
        if (angle < 1f) return;
        float turn = MathF.Min(angle * HeadLift, NeckReach);
        var lifted = Vector3.Normalize(Vector3.Lerp(up, Vector3.UnitY, turn / angle));
        var headWorld = MathUtil.FromToRotation(up, lifted) * headNow;
        Blend(h, c.targetRotation * Quaternion.Inverse(chestNow) * headWorld, Amount);
    }

    void Tense(int index)
    {
        if (index < 0) return;
        var m = puppet.Muscles[index];
        float tense = m.MuscleWeightMlp + (FallingTension - m.MuscleWeightMlp) * Amount;
        if (tense > m.MuscleWeightMlp) m.MuscleWeightMlp = tense;
    }
}
