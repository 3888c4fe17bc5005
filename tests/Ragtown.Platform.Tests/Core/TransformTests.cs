/*
 * Checks that a transform's change counter and world values stay right when something above it in
 * the tree changes. Both tests build a parent chain under a headless host; one compares Version
 * across moves and a change of parent, the other reads world positions after several writes in a
 * row.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;

namespace Ragtown.Platform.Tests;

public class TransformTests
{
    [Fact]
    public void The_version_grows_with_every_change_above_and_with_a_new_parent_that_counted_fewer_changes()
    {
        using var host = new HeadlessHost();
        SceneObject busy = null, quiet = null, child = null, grandchild = null;
        host.LoadScene(_ =>
        {
            busy = new SceneObject("busy");
            quiet = new SceneObject("quiet");
            child = new SceneObject("child", busy);
            grandchild = new SceneObject("grandchild", child);
        });
        int seen = grandchild.Transform.Version;
        // The first pass writes a zero position, which the object already has, and the version is
        // expected to grow even then.
        for (int i = 0; i < 10; i++)
        {
            // nothing reads a world value in between: the subtree is stale from the first change on
            busy.Transform.Position = new Vector3(i, 0f, 0f);
            int now = grandchild.Transform.Version;
            Assert.True(now > seen, $"change {i}: {now} after {seen}");
            seen = now;
        }
        int childBefore = child.Transform.Version;
        // busy has been changed ten times and quiet not at all, so a version simply taken over
        // from the new parent could go backwards and make a change look like none.
        child.Transform.SetParent(quiet.Transform);
        Assert.True(child.Transform.Version > childBefore);
        Assert.True(grandchild.Transform.Version > seen);
        seen = grandchild.Transform.Version;
        quiet.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        Assert.True(grandchild.Transform.Version > seen);
    }

    [Fact]
    public void World_values_follow_changes_made_while_the_subtree_was_stale()
    {
        using var host = new HeadlessHost();
        SceneObject root = null, mid = null, leaf = null;
        host.LoadScene(_ =>
        {
            root = new SceneObject("root");
            mid = new SceneObject("mid", root);
            leaf = new SceneObject("leaf", mid);
            mid.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
            leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        });
        Assert.Equal(new Vector3(1f, 0f, 2f), leaf.Transform.Position);
        // The second write meets a subtree that is already stale, and mid is then turned in that
        // state. Nothing is read until the last write, so one read has to bring in all four
        // changes.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        root.Transform.Position = new Vector3(20f, 0f, 0f);
        mid.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        root.Transform.Position = new Vector3(30f, 0f, 0f);
        var p = leaf.Transform.Position;
        Assert.Equal(30f, p.X, 4);
        Assert.Equal(1f, p.Z, 4); // the leaf's local x turned a quarter about y: (0, 0, -1) from mid at z 2
        Assert.Equal(0f, p.Y, 4);
        // The offset lies along the axis of mid's rotation, so the turn leaves it alone: (30, 0,
        // 2) + (0, 3, 0).
        leaf.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        Assert.Equal(new Vector3(30f, 3f, 2f), leaf.Transform.Position);
    }
}
