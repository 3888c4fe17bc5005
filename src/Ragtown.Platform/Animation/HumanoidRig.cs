using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Animation;

/// <summary>
/// The bone objects of a character: hips under the rig's object, the rest nested as in
/// <see cref="HumanSkeleton"/>. The animator writes poses here; renderers and the puppet read them.
/// </summary>
public sealed class HumanoidRig : Component
{
    public readonly Transform[] Bones = new Transform[HumanSkeleton.BoneCount];
    public BodyBuild Build = BodyBuild.Default;
    Vector3 hipsRest;
    float scale = 1f;

    public Transform this[HumanBone b] => Bones[(int)b];
    public Transform GetBone(HumanBone b) => Bones[(int)b];

    /// <summary>The bone, or false when the rig has not been built.</summary>
    public bool TryFindBone(HumanBone b, out Transform t)
    {
        t = Bones[(int)b];
        return t != null;
    }

    /// <summary>Builds the bone objects for a body under <paramref name="root"/> and returns the rig component on it.</summary>
    public static HumanoidRig Build_(SceneObject root, BodyBuild build) => Create(root, build);

    public static HumanoidRig Create(SceneObject root, BodyBuild build)
    {
        var rig = root.GetComponent<HumanoidRig>() ?? root.AddComponent<HumanoidRig>();
        rig.Build = build;
        Span<Vector3> offsets = stackalloc Vector3[HumanSkeleton.BoneCount];
        HumanSkeleton.RestOffsets(build, offsets);
        for (int i = 0; i < HumanSkeleton.BoneCount; i++)
        {
            var b = (HumanBone)i;
            int p = HumanSkeleton.Parent(b);
            var parent = p < 0 ? root : rig.Bones[p].SceneObject;
            var o = new SceneObject(HumanSkeleton.NameOf(b), parent);
            o.Layer = root.Layer;
            o.Transform.LocalPosition = offsets[i];
            rig.Bones[i] = o.Transform;
        }
        rig.hipsRest = offsets[0];
        rig.scale = build.Scale;
        return rig;
    }

    /// <summary>Moves the bones to the rest offsets of another body build (the bone objects are kept).</summary>
    public void Rebuild(BodyBuild build)
    {
        Build = build;
        Span<Vector3> offsets = stackalloc Vector3[HumanSkeleton.BoneCount];
        HumanSkeleton.RestOffsets(build, offsets);
        for (int i = 0; i < Bones.Length; i++) if (Bones[i] is not null) Bones[i].LocalPosition = offsets[i];
        hipsRest = offsets[0];
        scale = build.Scale;
    }

    /// <summary>Hips position of the rest pose, relative to the rig's object.</summary>
    public Vector3 HipsRestPosition => hipsRest;

    /// <summary>Writes a pose to the bones: local rotations, and the hips offset scaled to the body's height.</summary>
    public void ApplyPose(Pose pose)
    {
        for (int i = 0; i < Bones.Length; i++)
        {
            var t = Bones[i];
            if (t is null) continue;
            t.LocalRotation = pose.Rotations[i];
        }
        var h = Bones[0];
        if (h is not null) h.LocalPosition = hipsRest + pose.HipsOffset * scale;
    }

    /// <summary>Back to the rest pose.</summary>
    public void ResetPose()
    {
        for (int i = 0; i < Bones.Length; i++) if (Bones[i] is not null) Bones[i].LocalRotation = Quaternion.Identity;
        if (Bones[0] is not null) Bones[0].LocalPosition = hipsRest;
    }
}
