using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class ProtectiveReactions
{
    /// <summary>Seconds to raise the arms against a threat (and to lower them again).</summary>
    public const float BraceBlendTime = 0.2f;
    /// <summary>Longest a single warning keeps the arms up (s).</summary>
    public const float MaxBraceTime = 2.5f;

    float braceLeft;
    Vector3 braceDir;

    /// <summary>0 arms as animated, 1 raised against the threat.</summary>
    public float BraceAmount { get; private set; }
    /// <summary>Towards the threat on the ground (unit), as last told.</summary>
    public Vector3 BraceDirection => braceDir;

    /// <summary>
    /// Something is about to hit the character from <paramref name="towardsThreat"/> (a direction, world): for
    /// <paramref name="seconds"/> a standing character raises both arms between itself and it, forearms up, hands
    /// before the face. A later warning replaces the direction and extends the time. Nothing while the reactions are off.
    /// </summary>
    public void Brace(Vector3 towardsThreat, float seconds)
    {
        if (!IsActiveAndEnabled) return;
        towardsThreat.Y = 0f;
        float len = towardsThreat.Length();
        if (len < 1e-4f || !(seconds > 0f)) return;
        braceDir = towardsThreat / len;
        braceLeft = MathF.Max(braceLeft, MathF.Min(seconds, MaxBraceTime));
    }

    void StepBrace(float dt)
    {
        bool standing = puppet.IsAlive && balance.CurrentState == PuppetBalance.State.Puppet;
        if (braceLeft > 0f) braceLeft = MathF.Max(0f, braceLeft - dt);
        float target = standing && braceLeft > 0f ? 1f : 0f;
        if (BraceAmount == 0f && target == 0f) return;
        BraceAmount = MathUtil.MoveTowards(BraceAmount, target, dt / BraceBlendTime);
        if (BraceAmount <= 0f || !standing) return;
        // the upper arms out towards the threat and in front of the body, a little above level, each on its own
        // side; the forearms up before the face
        var up = Vector3.UnitY;
        var facing = chest >= 0 ? Vector3.Transform(Vector3.UnitZ, puppet.Muscles[chest].targetRotation) : braceDir;
        facing.Y = 0f;
        facing = facing.LengthSquared() > 1e-6f ? Vector3.Normalize(facing) : braceDir;
        var right = Vector3.Cross(up, facing);
        var upper = braceDir * 0.55f + facing * 0.45f + up * 0.25f;
        var fore = up * 0.75f + braceDir * 0.35f + facing * 0.25f;
        PointArm(leftUpper, leftFore, Vector3.Normalize(upper - right * 0.2f), Vector3.Normalize(fore + right * 0.2f), BraceAmount);
        PointArm(rightUpper, rightFore, Vector3.Normalize(upper + right * 0.2f), Vector3.Normalize(fore - right * 0.2f), BraceAmount);
    }
}
