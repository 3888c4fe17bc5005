using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    internal void MapToBodies()
    {
        mappedThisFrame = false;
        if (rig is null || Mode != PuppetMode.Active || !BodiesInWorld) return;
        float w = mappingWeight;
        if (w <= 0f) return;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            if (bones[i] is null) return;
            savedLocalPos[i] = bones[i].LocalPosition;
            savedLocalRot[i] = bones[i].LocalRotation;
        }
        mappedThisFrame = true;

        // the renderer carries the character's objects along with its interpolated body: undo that for the bones
        var rootBody = targetRoot?.SceneObject.GetComponent<RigidBody>();
        bool comp = CompensateCarrierInterpolation && rootBody is not null && rootBody.Interpolation != RigidBodyInterpolation.None && rootBody.IsInWorld;
        Quaternion qC = Quaternion.Identity, qCinv = Quaternion.Identity; Vector3 pd = default, pn = default;
        if (comp)
        {
            var qn = targetRoot.Rotation; pn = targetRoot.Position;
            var qd = rootBody.InterpolatedRotation; pd = rootBody.InterpolatedPosition;
            qC = Quaternion.Normalize(qn * Quaternion.Inverse(qd));
            qCinv = Quaternion.Inverse(qC);
            comp = (pn - pd).LengthSquared() > 1e-10f || MathF.Abs(qC.W) < 0.9999999f;
        }

        // read every animated pose first: writing a parent moves its children
        int n = Muscles.Length;
        Span<Vector3> animPos = stackalloc Vector3[n];
        Span<Quaternion> animRot = stackalloc Quaternion[n];
        for (int i = 0; i < n; i++)
        {
            var t = Muscles[i].Target;
            animPos[i] = t.Position; animRot[i] = t.Rotation;
            if (comp) { animPos[i] = Vector3.Transform(animPos[i] - pn, qCinv) + pd; animRot[i] = Quaternion.Normalize(qCinv * animRot[i]); }
        }
        var spineAnim = rig[HumanBone.Spine].Rotation;
        var neckAnim = rig[HumanBone.Neck].Rotation;
        if (comp) { spineAnim = Quaternion.Normalize(qCinv * spineAnim); neckAnim = Quaternion.Normalize(qCinv * neckAnim); }

        Quaternion hipsPhys = Quaternion.Identity, chestPhys = Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            var physPos = rb.InterpolatedPosition; var physRot = rb.InterpolatedRotation;
            if (m.Bone == HumanBone.Hips) hipsPhys = physRot;
            else if (m.Bone == HumanBone.Chest) { chestPhys = physRot; Bridge(HumanBone.Spine, spineAnim, hipsPhys, physRot, w, comp, qC); }
            else if (m.Bone == HumanBone.Head) Bridge(HumanBone.Neck, neckAnim, chestPhys, physRot, w, comp, qC);
            var p = Vector3.Lerp(animPos[i], physPos, w);
            var q = Quaternion.Slerp(animRot[i], physRot, w);
            if (comp) { p = Vector3.Transform(p - pd, qC) + pn; q = Quaternion.Normalize(qC * q); }
            m.Target.SetPositionAndRotation(p, q);
        }
    }

    /// <summary>A bone between two muscles (spine, neck) turns halfway between their bodies.</summary>
    void Bridge(HumanBone b, Quaternion animRot, Quaternion parentPhys, Quaternion childPhys, float w, bool comp, Quaternion qC)
    {
        var q = Quaternion.Slerp(animRot, Quaternion.Slerp(parentPhys, childPhys, 0.5f), w);
        if (comp) q = Quaternion.Normalize(qC * q);
        rig[b].Rotation = q;
    }

    internal void RestoreAnimatedPose()
    {
        if (!mappedThisFrame || rig is null) return;
        mappedThisFrame = false;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++)
        {
            bones[i].LocalPosition = savedLocalPos[i];
            bones[i].LocalRotation = savedLocalRot[i];
        }
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
