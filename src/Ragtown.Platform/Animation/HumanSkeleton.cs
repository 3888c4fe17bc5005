using System.Numerics;

namespace Ragtown.Platform.Animation;

/// <summary>The bones of every character, parents listed before their children.</summary>
public enum HumanBone
{
    Hips, Spine, Chest, Neck, Head,
    LeftUpperArm, LeftForearm, LeftHand,
    RightUpperArm, RightForearm, RightHand,
    LeftThigh, LeftShin, LeftFoot,
    RightThigh, RightShin, RightFoot,
}

/// <summary>Hair drawn as a few boxes on the head.</summary>
public enum HairStyle { Bald, Short, Spiky, Bob, Long, Ponytail, Bun }

/// <summary>
/// Proportions of one body. Rest pose: every bone's local rotation is identity, arms hang down,
/// legs point down; only the joint offsets differ between builds.
/// </summary>
public struct BodyBuild
{
    /// <summary>Standing height in metres (top of the head).</summary>
    public float Height;
    /// <summary>Distance between the shoulder joints.</summary>
    public float ShoulderWidth;
    /// <summary>Distance between the hip joints.</summary>
    public float HipWidth;
    /// <summary>0 = flat, 1 = a large belly.</summary>
    public float Belly;
    /// <summary>Multiplier on limb and torso thickness (1 = average).</summary>
    public float Bulk;
    public bool Female;
    public HairStyle Hair;

    public static BodyBuild Default => new() { Height = 1.8f, ShoulderWidth = 0.40f, HipWidth = 0.19f, Belly = 0.1f, Bulk = 1f, Hair = HairStyle.Short };

    /// <summary>Height relative to the 1.8 m reference adult the clips are authored for.</summary>
    public readonly float Scale => (Height > 0.5f ? Height : 1.8f) / 1.8f;
}

/// <summary>Bone hierarchy, rest offsets and masks of the humanoid skeleton.</summary>
public static class HumanSkeleton
{
    public const int BoneCount = 17;

    static readonly sbyte[] parents =
    {
        -1, 0, 1, 2, 3,       // hips, spine, chest, neck, head
        2, 5, 6,              // left arm
        2, 8, 9,              // right arm
        0, 11, 12,            // left leg
        0, 14, 15,            // right leg
    };

    static readonly string[] names =
    {
        "Hips", "Spine", "Chest", "Neck", "Head",
        "LeftUpperArm", "LeftForearm", "LeftHand",
        "RightUpperArm", "RightForearm", "RightHand",
        "LeftThigh", "LeftShin", "LeftFoot",
        "RightThigh", "RightShin", "RightFoot",
    };

    /// <summary>The parent bone, or -1 for the hips (whose parent is the character's root).</summary>
    public static int Parent(HumanBone b) => parents[(int)b];
    public static string NameOf(HumanBone b) => names[(int)b];

    /// <summary>
    /// Local offset of each bone from its parent in the rest pose (the hips: from the character root).
    /// </summary>
    public static void RestOffsets(in BodyBuild build, Span<Vector3> offsets)
    {
        float s = build.Scale;
        float sh = MathF.Max(0.2f, build.ShoulderWidth) * 0.5f;
        float hw = MathF.Max(0.1f, build.HipWidth) * 0.5f;
        offsets[(int)HumanBone.Hips] = new Vector3(0, 0.95f * s, 0);
        offsets[(int)HumanBone.Spine] = new Vector3(0, 0.10f * s, 0);
        offsets[(int)HumanBone.Chest] = new Vector3(0, 0.18f * s, 0);
        offsets[(int)HumanBone.Neck] = new Vector3(0, 0.24f * s, 0);
        offsets[(int)HumanBone.Head] = new Vector3(0, 0.10f * s, 0);
        offsets[(int)HumanBone.LeftUpperArm] = new Vector3(-sh, 0.20f * s, 0);
        offsets[(int)HumanBone.RightUpperArm] = new Vector3(sh, 0.20f * s, 0);
        offsets[(int)HumanBone.LeftForearm] = offsets[(int)HumanBone.RightForearm] = new Vector3(0, -0.29f * s, 0);
        offsets[(int)HumanBone.LeftHand] = offsets[(int)HumanBone.RightHand] = new Vector3(0, -0.26f * s, 0);
        offsets[(int)HumanBone.LeftThigh] = new Vector3(-hw, -0.05f * s, 0);
        offsets[(int)HumanBone.RightThigh] = new Vector3(hw, -0.05f * s, 0);
        offsets[(int)HumanBone.LeftShin] = offsets[(int)HumanBone.RightShin] = new Vector3(0, -0.43f * s, 0);
        offsets[(int)HumanBone.LeftFoot] = offsets[(int)HumanBone.RightFoot] = new Vector3(0, -0.41f * s, 0);
    }

    /// <summary>Length of a bone towards its (first) child, for drawing and colliders.</summary>
    public static float Length(in BodyBuild build, HumanBone b)
    {
        float s = build.Scale;
        return b switch
        {
            HumanBone.Hips => 0.10f * s,
            HumanBone.Spine => 0.18f * s,
            HumanBone.Chest => 0.24f * s,
            HumanBone.Neck => 0.10f * s,
            HumanBone.Head => 0.24f * s,
            HumanBone.LeftUpperArm or HumanBone.RightUpperArm => 0.29f * s,
            HumanBone.LeftForearm or HumanBone.RightForearm => 0.26f * s,
            HumanBone.LeftHand or HumanBone.RightHand => 0.17f * s,
            HumanBone.LeftThigh or HumanBone.RightThigh => 0.43f * s,
            HumanBone.LeftShin or HumanBone.RightShin => 0.41f * s,
            _ => 0.24f * s, // feet, measured forward
        };
    }
}

/// <summary>A set of bones (bit i = <see cref="HumanBone"/> i); layers blend only the bones in their mask.</summary>
public readonly struct BoneMask
{
    public readonly int Bits;
    public BoneMask(int bits) { Bits = bits; }

    public bool Contains(HumanBone b) => (Bits & (1 << (int)b)) != 0;
    public bool Contains(int b) => (Bits & (1 << b)) != 0;
    public BoneMask With(HumanBone b) => new(Bits | (1 << (int)b));
    public BoneMask Without(HumanBone b) => new(Bits & ~(1 << (int)b));

    public static BoneMask Of(params HumanBone[] bones)
    {
        int bits = 0;
        foreach (var b in bones) bits |= 1 << (int)b;
        return new BoneMask(bits);
    }

    public static readonly BoneMask All = new((1 << HumanSkeleton.BoneCount) - 1);
    public static readonly BoneMask None = new(0);
    /// <summary>Spine, chest, neck, head and both arms: punches, aiming and swings over any locomotion.</summary>
    public static readonly BoneMask UpperBody = Of(HumanBone.Spine, HumanBone.Chest, HumanBone.Neck, HumanBone.Head,
        HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand);
    public static readonly BoneMask Arms = Of(HumanBone.LeftUpperArm, HumanBone.LeftForearm, HumanBone.LeftHand,
        HumanBone.RightUpperArm, HumanBone.RightForearm, HumanBone.RightHand);
    public static readonly BoneMask LowerBody = Of(HumanBone.Hips, HumanBone.LeftThigh, HumanBone.LeftShin, HumanBone.LeftFoot,
        HumanBone.RightThigh, HumanBone.RightShin, HumanBone.RightFoot);
}

/// <summary>
/// A skeleton pose: local rotation of every bone plus the hips' offset from its rest position
/// (in metres of the 1.8 m reference body; the rig scales it by the body's height).
/// </summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations = new Quaternion[HumanSkeleton.BoneCount];
    public Vector3 HipsOffset;

    public Pose() { SetRest(); }

    public void SetRest()
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Identity;
        HipsOffset = Vector3.Zero;
    }

    public void CopyFrom(Pose other)
    {
        Array.Copy(other.Rotations, Rotations, Rotations.Length);
        HipsOffset = other.HipsOffset;
    }

    public Quaternion this[HumanBone b] { get => Rotations[(int)b]; set => Rotations[(int)b] = value; }

    /// <summary>Moves this pose towards <paramref name="target"/> by <paramref name="t"/> (0..1) on the bones of <paramref name="mask"/>.</summary>
    public void BlendTowards(Pose target, float t, BoneMask mask)
    {
        if (t <= 0f) return;
        if (t > 1f) t = 1f;
        for (int i = 0; i < Rotations.Length; i++)
            if (mask.Contains(i)) Rotations[i] = Quaternion.Lerp(Rotations[i], target.Rotations[i], t);
        if (mask.Contains(HumanBone.Hips)) HipsOffset = Vector3.Lerp(HipsOffset, target.HipsOffset, t);
    }

    /// <summary>Result := a blended with b by t, all bones.</summary>
    public void SetBlend(Pose a, Pose b, float t)
    {
        for (int i = 0; i < Rotations.Length; i++) Rotations[i] = Quaternion.Lerp(a.Rotations[i], b.Rotations[i], t);
        HipsOffset = Vector3.Lerp(a.HipsOffset, b.HipsOffset, t);
    }
}

/// <summary>Weighted sum of poses (normalised-lerp blending); <see cref="Finish"/> writes the average into a pose.</summary>
internal sealed class PoseAccumulator
{
    readonly Vector4[] sum = new Vector4[HumanSkeleton.BoneCount];
    Vector3 hips;
    float total;

    public void Clear()
    {
        Array.Clear(sum);
        hips = Vector3.Zero;
        total = 0f;
    }

    public void Add(int bone, Quaternion q, float w)
    {
        var v = new Vector4(q.X, q.Y, q.Z, q.W);
        ref var s = ref sum[bone];
        // keep all contributions in one hemisphere
        if (Vector4.Dot(s, v) < 0f) v = -v;
        s += v * w;
    }

    public void AddHips(Vector3 offset, float w) { hips += offset * w; }
    public void AddWeight(float w) { total += w; }

    public void Finish(Pose into)
    {
        for (int i = 0; i < sum.Length; i++)
        {
            var s = sum[i];
            float len = s.Length();
            into.Rotations[i] = len > 1e-8f ? new Quaternion(s.X / len, s.Y / len, s.Z / len, s.W / len) : Quaternion.Identity;
        }
        into.HipsOffset = total > 1e-6f ? hips / total : Vector3.Zero;
    }
}
