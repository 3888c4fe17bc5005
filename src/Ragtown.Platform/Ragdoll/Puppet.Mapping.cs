using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

public sealed partial class Puppet
{
    /// <summary>
    /// Blends the drawn skeleton towards the bodies by the mapping weight, in one pass: every bone's new local pose
    /// is worked out from the parents' new poses and written without notifying, then the skeleton is marked changed
    /// once. The animated pose is kept and put back by <see cref="RestoreAnimatedPose"/> after drawing.
    /// </summary>
    internal void MapToBodies() => Map(onePass: true);

    void Map(bool onePass)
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
        bool comp = Scene.Context.Get<RendererSetting>().compensate && rootBody is not null && rootBody.Interpolation != RigidBodyInterpolation.None && rootBody.IsInWorld;
        Quaternion qC = Quaternion.Identity, qCinv = Quaternion.Identity; Vector3 pd = default, pn = default;
        if (comp)
        {
            var qn = targetRoot.Rotation; pn = targetRoot.Position;
            var qd = rootBody.InterpolatedRotation; pd = rootBody.InterpolatedPosition;
            qC = Quaternion.Normalize(qn * Quaternion.Inverse(qd));
            qCinv = Quaternion.Inverse(qC);
            comp = (pn - pd).LengthSquared() > 1e-10f || MathF.Abs(qC.W) < 0.9999999f;
        }

        // every animated pose first: from the kept local poses in one pass, or read bone by bone
        int n = Muscles.Length, nb = bones.Length;
        Span<Vector3> pos = stackalloc Vector3[n];
        Span<Quaternion> rot = stackalloc Quaternion[n];
        Span<Vector3> bonePos = stackalloc Vector3[nb];
        Span<Quaternion> boneRot = stackalloc Quaternion[nb];
        Vector3 rootPos = default; Quaternion rootRot = Quaternion.Identity; float scale = 1f;
        onePass = onePass && AnimatedPoses(bonePos, boneRot, out rootPos, out rootRot, out scale);
        if (muscleOfBone is null)
        {
            muscleOfBone = new int[nb];
            Array.Fill(muscleOfBone, -1);
            for (int i = 0; i < n; i++) muscleOfBone[(int)Muscles[i].Bone] = i;
        }
        Quaternion spine, neck;
        if (onePass)
        {
            for (int i = 0; i < n; i++) { pos[i] = bonePos[(int)Muscles[i].Bone]; rot[i] = boneRot[(int)Muscles[i].Bone]; }
            spine = boneRot[(int)HumanBone.Spine]; neck = boneRot[(int)HumanBone.Neck];
        }
        else
        {
            for (int i = 0; i < n; i++) { var t = Muscles[i].Target; pos[i] = t.Position; rot[i] = t.Rotation; }
            spine = rig[HumanBone.Spine].Rotation; neck = rig[HumanBone.Neck].Rotation;
        }
        if (comp)
        {
            for (int i = 0; i < n; i++) { pos[i] = Vector3.Transform(pos[i] - pn, qCinv) + pd; rot[i] = Quaternion.Normalize(qCinv * rot[i]); }
            spine = Quaternion.Normalize(qCinv * spine); neck = Quaternion.Normalize(qCinv * neck);
        }

        // the blended world pose of every muscle's bone, and the rotations of the bones between muscles
        Quaternion hipsPhys = Quaternion.Identity, chestPhys = Quaternion.Identity;
        for (int i = 0; i < n; i++)
        {
            var m = Muscles[i];
            var rb = m.RigidBody;
            var physPos = rb.InterpolatedPosition; var physRot = rb.InterpolatedRotation;
            if (m.Bone == HumanBone.Hips) hipsPhys = physRot;
            else if (m.Bone == HumanBone.Chest) { chestPhys = physRot; spine = Bridge(spine, hipsPhys, physRot, w, comp, qC); }
            else if (m.Bone == HumanBone.Head) neck = Bridge(neck, chestPhys, physRot, w, comp, qC);
            // fully mapped (the usual case in play) the drawn bone is the body
            var p = w >= 1f ? physPos : Vector3.Lerp(pos[i], physPos, w);
            var q = w >= 1f ? physRot : Quaternion.Slerp(rot[i], physRot, w);
            if (comp) { p = Vector3.Transform(p - pd, qC) + pn; q = Quaternion.Normalize(qC * q); }
            pos[i] = p; rot[i] = q;
        }

        if (onePass) { WriteOnePass(pos, rot, spine, neck, rootPos, rootRot, scale); return; }
        // bone by bone, parents first (each write moves the children)
        for (int i = 0; i < n; i++)
        {
            var b = Muscles[i].Bone;
            if (b == HumanBone.Chest) rig[HumanBone.Spine].Rotation = spine;
            else if (b == HumanBone.Head) rig[HumanBone.Neck].Rotation = neck;
            Muscles[i].Target.SetPositionAndRotation(pos[i], rot[i]);
        }
    }

    /// <summary>A bone between two muscles (spine, neck) turns halfway between their bodies.</summary>
    static Quaternion Bridge(Quaternion animRot, Quaternion parentPhys, Quaternion childPhys, float w, bool comp, Quaternion qC)
    {
        var between = Quaternion.Slerp(parentPhys, childPhys, 0.5f);
        var q = w >= 1f ? between : Quaternion.Slerp(animRot, between, w);
        return comp ? Quaternion.Normalize(qC * q) : q;
    }

    // bone → muscle index (-1 for bones no muscle follows), built on the first mapping
    int[] muscleOfBone;

    /// <summary>
    /// The animated world pose of every bone, worked out from the rig root's pose and the kept local poses
    /// (parents first; the bones are stored in that order). False when the rig root is scaled unevenly.
    /// </summary>
    bool AnimatedPoses(Span<Vector3> wp, Span<Quaternion> wr, out Vector3 rootPos, out Quaternion rootRot, out float scale)
    {
        rootPos = Vector3.Zero; rootRot = Quaternion.Identity; scale = 1f;
        var root = rig.Bones[0].Parent;
        if (root is not null)
        {
            var s = root.LossyScale;
            if (MathF.Abs(s.X - s.Y) > 1e-5f || MathF.Abs(s.X - s.Z) > 1e-5f || MathF.Abs(s.X) < 1e-6f) return false;
            rootPos = root.Position; rootRot = root.Rotation; scale = s.X;
        }
        for (int i = 0; i < wp.Length; i++)
        {
            int parent = HumanSkeleton.Parent((HumanBone)i);
            var pp = parent < 0 ? rootPos : wp[parent];
            var pr = parent < 0 ? rootRot : wr[parent];
            wp[i] = pp + Vector3.Transform(savedLocalPos[i] * scale, pr);
            wr[i] = Quaternion.Normalize(pr * savedLocalRot[i]);
        }
        return true;
    }

    /// <summary>
    /// Works out every bone's new local pose from its parent's new world pose and writes them all, then marks the
    /// skeleton changed once.
    /// </summary>
    void WriteOnePass(ReadOnlySpan<Vector3> musclePos, ReadOnlySpan<Quaternion> muscleRot, Quaternion spine, Quaternion neck,
        Vector3 rootPos, Quaternion rootRot, float scale)
    {
        var bones = rig.Bones;
        int nb = bones.Length;
        float invScale = 1f / scale;
        Span<Vector3> wp = stackalloc Vector3[nb];
        Span<Quaternion> wr = stackalloc Quaternion[nb];
        for (int i = 0; i < nb; i++)
        {
            int parent = HumanSkeleton.Parent((HumanBone)i);
            var pp = parent < 0 ? rootPos : wp[parent];
            var pr = parent < 0 ? rootRot : wr[parent];
            var invParent = Quaternion.Conjugate(pr);
            int m = muscleOfBone[i];
            Vector3 lp = savedLocalPos[i]; Quaternion lr = savedLocalRot[i];
            if (m >= 0)
            {
                wp[i] = musclePos[m]; wr[i] = muscleRot[m];
                lp = Vector3.Transform(wp[i] - pp, invParent) * invScale;
                lr = Quaternion.Normalize(invParent * wr[i]);
            }
            else
            {
                wp[i] = pp + Vector3.Transform(lp * scale, pr);
                if (i == (int)HumanBone.Spine || i == (int)HumanBone.Neck)
                {
                    wr[i] = i == (int)HumanBone.Spine ? spine : neck;
                    lr = Quaternion.Normalize(invParent * wr[i]);
                }
                else { wr[i] = Quaternion.Normalize(pr * lr); continue; }
            }
            bones[i].SetLocalPoseDeferred(lp, lr);
        }
        bones[0].MarkHierarchyChanged();
    }

    /// <summary>Puts the animated pose back after drawing: every bone's local pose, then one change mark.</summary>
    internal void RestoreAnimatedPose()
    {
        if (!mappedThisFrame || rig is null) return;
        mappedThisFrame = false;
        var bones = rig.Bones;
        for (int i = 0; i < bones.Length; i++) bones[i].SetLocalPoseDeferred(savedLocalPos[i], savedLocalRot[i]);
        bones[0].MarkHierarchyChanged();
    }

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}
