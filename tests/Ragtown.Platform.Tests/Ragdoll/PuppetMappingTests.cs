/*
 * Runs both ways of mapping on one fallen puppet and compares their results. The bone-by-bone pair
 * goes first and sets the reference; its restore must bring back the animated pose, because the
 * one-pass mapping then starts from it. Pose takes the snapshots, AssertSame compares them, and
 * the version counters show that transforms were marked as changed.
 */
using System.Numerics;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Platform.Tests;

/// <summary>The one-pass mapping of the drawn skeleton onto the bodies and its restore, against the bone-by-bone writes.</summary>
public class PuppetMappingTests
{
    /// <summary>
    /// The extra transform goes into the last slot, index n. It is a child of a bone and not a bone
    /// itself, so it shows whether children follow.
    /// </summary>
    static (Vector3[] pos, Quaternion[] rot, int[] version) Pose(HumanoidRig rig, Transform extra)
    {
        int n = rig.Bones.Length;
        var p = new Vector3[n + 1]; var q = new Quaternion[n + 1]; var v = new int[n + 1];
        for (int i = 0; i < n; i++) { p[i] = rig.Bones[i].Position; q[i] = rig.Bones[i].Rotation; v[i] = rig.Bones[i].Version; }
        p[n] = extra.Position; q[n] = extra.Rotation; v[n] = extra.Version;
        return (p, q, v);
    }

    static void AssertSame((Vector3[] pos, Quaternion[] rot, int[] version) expected, (Vector3[] pos, Quaternion[] rot, int[] version) actual, string what)
    {
        for (int i = 0; i < expected.pos.Length; i++)
        {
            Assert.True(Vector3.Distance(expected.pos[i], actual.pos[i]) < 1e-4f, $"{what}: bone {i} at {actual.pos[i]}, expected {expected.pos[i]}");
            // A quaternion and its negative are the same turn, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(expected.rot[i], actual.rot[i])) > 0.99999f, $"{what}: bone {i} turned {actual.rot[i]}, expected {expected.rot[i]}");
        }
    }

    [Theory]
    // mapping weight, uniform scale of the character's root, its yaw (degrees)
    [InlineData(1f, 1f, 0f)]
    [InlineData(0.5f, 1f, 40f)]
    [InlineData(0.7f, 1.3f, -120f)]
    public void One_pass_mapping_draws_the_same_skeleton_as_bone_by_bone_writes_and_restores_the_animated_pose(float weight, float scale, float yaw)
    {
        using var host = new HeadlessHost();
        RagdollTestKit.Rigged c = null;
        Transform hat = null;
        host.LoadScene(s =>
        {
            RagdollTestKit.Ground();
            c = RagdollTestKit.Character(new Vector3(1f, 0f, -2f), yaw);
            c.Root.Transform.LocalScale = new Vector3(scale);
            hat = new SceneObject("Hat", c.Rig[HumanBone.Head].SceneObject).Transform;
            hat.LocalPosition = new Vector3(0f, 0.25f, 0.05f);
        });
        host.Step(5);
        // let the bodies fall away from the animated pose
        c.Balance.Enabled = false;
        // Without pins and muscles the bodies drop away from the animation, which gives the
        // mapping a gap to bridge.
        c.Puppet.PinWeight = 0f; c.Puppet.MuscleWeight = 0f;
        host.Step(45);
        c.Puppet.MappingWeight = weight;
        var animated = Pose(c.Rig, hat);

        c.Puppet.MapToBodiesBoneByBone();
        var reference = Pose(c.Rig, hat);
        int head = (int)HumanBone.Head;
        // Guards the test itself: if the two poses were nearly equal, a mapping that did nothing
        // would pass.
        Assert.True(Vector3.Distance(animated.pos[head], reference.pos[head]) > 0.05f, "the bodies did not fall away from the animated pose");
        c.Puppet.RestoreAnimatedPoseBoneByBone();
        AssertSame(animated, Pose(c.Rig, hat), "reference restore");

        // Taken afresh, since the bone-by-bone writes may have raised the versions.
        var before = Pose(c.Rig, hat);
        c.Puppet.MapToBodies();
        var mapped = Pose(c.Rig, hat);
        AssertSame(reference, mapped, "one pass");
        // Right positions are not enough: a write that skips the version would leave readers that
        // rely on it with old data.
        for (int i = 0; i < mapped.version.Length; i++) Assert.True(mapped.version[i] > before.version[i], $"bone {i} was not marked as moved");
        c.Puppet.RestoreAnimatedPose();
        var restored = Pose(c.Rig, hat);
        AssertSame(animated, restored, "restore");
        for (int i = 0; i < restored.version.Length; i++) Assert.True(restored.version[i] > mapped.version[i], $"bone {i} was not marked as moved back");
    }
}
