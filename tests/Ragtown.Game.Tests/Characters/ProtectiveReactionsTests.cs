using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Preferences;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>
/// Real characters protecting themselves: knocked off their feet they put their arms out towards the ground and hold
/// the head up; pushed below what fells them they step along the push; switched off, none of it.
/// </summary>
public class ProtectiveReactionsTests
{
    readonly ITestOutputHelper output;
    public ProtectiveReactionsTests(ITestOutputHelper output) { this.output = output; }

    static Muscle MuscleOf(Puppet p, string name) => p.Muscles.First(m => m.Name == name);
    static ProtectiveReactions ReactionsOf(CharacterBase c) => c.Puppet.SceneObject.GetComponentInChildren<ProtectiveReactions>(true);
    static Vector3 Up(Muscle m) => Vector3.Transform(Vector3.UnitY, m.RigidBody.Rotation);

    // ---- falling ----

    /// <summary>
    /// A character standing on flat ground loses its balance and is toppled along +x (each body given a speed
    /// growing with its height, as a shove at the shoulders does); after <paramref name="seconds"/> of falling: how
    /// far each upper arm points along the fall (the +x part of its hanging axis), and the head's and the chest's up axes.
    /// </summary>
    (float left, float right, Vector3 headUp, Vector3 chestUp, bool enabled, float amount, Vector3 fall) Topple(bool reactionsOn, float seconds)
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestWalker c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestWalker>(Vector3.Zero); });
        c.SetPuppetActive(true);
        host.RunFor(0.5f);
        var puppet = c.Puppet;
        c.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
        foreach (var m in puppet.Muscles) m.RigidBody.Velocity = new Vector3(2.5f * m.RigidBody.Position.Y, 0f, 0f);
        host.RunFor(seconds);
        float Along(string name) => Vector3.Transform(-Vector3.UnitY, MuscleOf(puppet, name).RigidBody.Rotation).X;
        var r = ReactionsOf(c);
        return (Along("LeftUpperArm"), Along("RightUpperArm"), Up(MuscleOf(puppet, "Head")), Up(MuscleOf(puppet, "Chest")), r.Enabled, r.Amount, r.FallDirection);
    }

    [Fact]
    public void Falling_the_arms_reach_ahead_and_the_head_is_held_up_off_the_chests_line_and_switched_off_neither()
    {
        var on = Topple(reactionsOn: true, seconds: 0.4f);
        var off = Topple(reactionsOn: false, seconds: 0.4f);
        float onLift = MathUtil.Angle(on.headUp, on.chestUp), offLift = MathUtil.Angle(off.headUp, off.chestUp);
        output.WriteLine($"on: arms {on.left:F2} {on.right:F2}, head up {on.headUp.Y:F2} chest up {on.chestUp.Y:F2} (neck {onLift:F0}°), amount {on.amount:F2}, fall {on.fall}");
        output.WriteLine($"off: arms {off.left:F2} {off.right:F2}, head up {off.headUp.Y:F2} chest up {off.chestUp.Y:F2} (neck {offLift:F0}°)");
        Assert.True(on.enabled);
        Assert.Equal(1f, on.amount);
        Assert.True(on.fall.X > 0.7f, $"fall direction {on.fall}");
        // the arms reach forward in the fall, where a limp fall leaves them trailing
        Assert.True(on.left > 0.15f && on.right > 0.15f, $"arms {on.left:F2} {on.right:F2}");
        Assert.True(on.left > off.left + 0.3f && on.right > off.right + 0.3f);
        // the chest tips over; the head is turned back up from it, where a limp neck keeps the head in its line
        Assert.True(on.chestUp.Y < 0.85f, $"the chest has not tipped yet ({on.chestUp.Y:F2})");
        Assert.True(on.headUp.Y > on.chestUp.Y + 0.1f, $"head up {on.headUp.Y:F2}, chest up {on.chestUp.Y:F2}");
        Assert.True(onLift > 10f && offLift < 6f, $"neck turned {onLift:F0}° with the reactions, {offLift:F0}° without");
        // switched off nothing is touched
        Assert.False(off.enabled);
        Assert.Equal(0f, off.amount);
    }

    // ---- stumbling ----

    /// <summary>
    /// What a push did to a standing character: its feet's and its own moves on the ground, whether it kept its balance
    /// throughout, and its reactions' state at the end (read while the engine still runs).
    /// </summary>
    readonly record struct PushResult(Vector3 leftFoot, Vector3 rightFoot, Vector3 moved, float highestFootLift, bool keptBalance,
        Vector3 stumbleDirection, float stumbleDistance, bool stillStumbling, float knockOutImpulseMlp);

    static PushResult Watch(HeadlessHost host, CharacterBase c, Action push, float seconds)
    {
        var p = c.Puppet;
        // the feet: the boxes at the ends of the shins
        var left = MuscleOf(p, "LeftShin").RigidBody.Transform.Find("Foot"); var right = MuscleOf(p, "RightShin").RigidBody.Transform.Find("Foot");
        Vector3 left0 = left.Position, right0 = right.Position, at0 = c.Transform.Position;
        push();
        bool kept = true;
        float lift = 0f;
        for (int i = 0; i < (int)(seconds * 60f); i++)
        {
            host.Step();
            kept &= c.HasBalance;
            lift = MathF.Max(lift, MathF.Max(left.Position.Y - left0.Y, right.Position.Y - right0.Y));
        }
        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
        var r = ReactionsOf(c);
        return new PushResult(Flat(left.Position - left0), Flat(right.Position - right0), Flat(c.Transform.Position - at0), lift, kept,
            r.StumbleDirection, r.StumbleDistance, r.IsStumbling, c.balanceBehaviour.knockOutImpulseMlp);
    }

    /// <summary>The real player punches a pedestrian standing 0.65 m ahead of it with its back turned.</summary>
    PushResult Punched(bool reactionsOn)
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestWalker c = null;
        PlayerTestKit.Flat(host, s => c = CharacterTestKit.Character<TestWalker>(new Vector3(0f, 0f, 0.65f)));
        host.RunFor(0.5f);
        var r = Watch(host, c, () => GlobalHub.Post(Messages.PunchButtonClicked), 2f);
        output.WriteLine($"punch, reactions {(reactionsOn ? "on" : "off")}: feet {r.leftFoot} {r.rightFoot}, moved {r.moved}, foot lifted {r.highestFootLift:F2} m, balance kept {r.keptBalance}, stumble {r.stumbleDirection} {r.stumbleDistance:F2} m");
        return r;
    }

    [Fact]
    public void A_punch_below_the_stepping_limit_makes_the_character_step_along_it_and_stay_up_where_switched_off_it_falls_at_once()
    {
        var on = Punched(reactionsOn: true);
        Assert.True(on.keptBalance, "the punched character fell");
        var dir = on.stumbleDirection;
        // both feet stepped along the push, each lifted on the way, and the character went with them
        foreach (var foot in new[] { on.leftFoot, on.rightFoot })
        {
            Assert.True(Vector3.Dot(foot, dir) > 0.2f, $"a foot moved {foot} along a stumble {dir}");
            Assert.True(foot.Length() < 0.8f, $"a foot slid {foot.Length():F2} m");
        }
        Assert.True(on.highestFootLift > 0.04f, $"the feet slid instead of stepping (highest lift {on.highestFootLift:F2} m)");
        Assert.True(Vector3.Dot(on.moved, dir) > 0.2f, $"the character moved {on.moved}");
        Assert.False(on.stillStumbling, "still stumbling 2 s after the punch");

        // switched off: the same punch fells it at once, as before the reactions
        var off = Punched(reactionsOn: false);
        Assert.False(off.keptBalance);
        Assert.Equal(1f, off.knockOutImpulseMlp);
        Assert.Equal(0f, off.stumbleDistance);
    }

    /// <summary>A 10 kg crate thrown at 5 m/s into the back of a character standing at the origin facing +z.</summary>
    PushResult CrateInTheBack(bool reactionsOn)
    {
        using var host = CharacterTestKit.NewHost();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = reactionsOn ? 1 : 0;
        TestWalker c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestWalker>(Vector3.Zero); });
        c.SetPuppetActive(true);
        host.RunFor(0.5f);
        var r = Watch(host, c, () => CharacterTestKit.Crate(new Vector3(0f, 1.1f, -0.8f), new Vector3(0f, 0f, 5f), mass: 10f), 1.5f);
        output.WriteLine($"crate, reactions {(reactionsOn ? "on" : "off")}: feet {r.leftFoot} {r.rightFoot}, moved {r.moved}, foot lifted {r.highestFootLift:F2} m, balance kept {r.keptBalance}");
        return r;
    }

    [Fact]
    public void A_crate_into_the_back_makes_the_character_step_forward_where_switched_off_it_stands_rooted()
    {
        var on = CrateInTheBack(reactionsOn: true);
        Assert.True(on.keptBalance);
        Assert.True(on.leftFoot.Z > 0.1f && on.rightFoot.Z > 0.1f, $"feet {on.leftFoot} {on.rightFoot}");
        Assert.True(MathF.Abs(on.leftFoot.X) < 0.08f && MathF.Abs(on.rightFoot.X) < 0.08f, "the feet stepped off the line of the push");
        Assert.True(on.moved.Z > 0.1f);

        var off = CrateInTheBack(reactionsOn: false);
        Assert.True(off.keptBalance);
        Assert.True(off.leftFoot.Length() < 0.03f && off.rightFoot.Length() < 0.03f && off.moved.Length() < 0.01f, $"feet {off.leftFoot} {off.rightFoot}, moved {off.moved}");
    }

    /// <summary>
    /// Where the puppet was told a leg's ankle is, in the step just run: the shin's target carried down the foot
    /// bone's offset (the solved legs are what the puppet reads; the animation takes the bones back after).
    /// </summary>
    static Vector3 AnkleTarget(Puppet p, bool left)
    {
        var shin = MuscleOf(p, left ? "LeftShin" : "RightShin");
        var foot = p.rig[left ? HumanBone.LeftFoot : HumanBone.RightFoot];
        return shin.TargetPosition + Vector3.Transform(foot.LocalPosition * foot.Parent.LossyScale.X, shin.TargetRotation);
    }

    [Fact]
    public void Stumbling_the_standing_foot_stays_planted_while_the_body_goes_and_the_stepping_foot_lands_a_stride_ahead()
    {
        using var host = CharacterTestKit.NewHost();
        TestWalker c = null;
        // turned away from the world's axes, so that a leg solved in the wrong frame shows
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestWalker>(Vector3.Zero, yaw: 60f); });
        c.SetPuppetActive(true);
        host.RunFor(0.5f);
        var p = c.Puppet;
        var r = ReactionsOf(c);
        host.Step();
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.3f));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        Vector3 left0 = AnkleTarget(p, true), right0 = AnkleTarget(p, false), root0 = c.Transform.Position;
        // a shove of 1.2 m/s makes a stumble of two strides
        r.Stumble(dir * 1.2f);
        Assert.True(r.IsStumbling);
        float stride = r.StumbleDistance / 2f;
        float leftMost = 0f, rightMost = 0f, leftLift = 0f, rightLift = 0f;
        // where each knee points off the line from its hip to its ankle, as the foot is highest (the knee bent most)
        var kneeWay = new Vector3[2];
        Vector3 KneeWay(bool left)
        {
            var hip = MuscleOf(p, left ? "LeftThigh" : "RightThigh").TargetPosition;
            var knee = MuscleOf(p, left ? "LeftShin" : "RightShin").TargetPosition;
            var line = Vector3.Normalize(AnkleTarget(p, left) - hip);
            var off = knee - hip - line * Vector3.Dot(knee - hip, line);
            return Vector3.Normalize(off);
        }
        // the first placement: one foot swings while the other carries the body
        for (float t = 0f; t < r.stepTime - 0.02f; t += 1f / 60f)
        {
            host.Step();
            var l = AnkleTarget(p, true) - left0; var rr = AnkleTarget(p, false) - right0;
            leftMost = MathF.Max(leftMost, l.Length()); rightMost = MathF.Max(rightMost, rr.Length());
            if (l.Y > leftLift) kneeWay[0] = KneeWay(true);
            if (rr.Y > rightLift) kneeWay[1] = KneeWay(false);
            leftLift = MathF.Max(leftLift, l.Y); rightLift = MathF.Max(rightLift, rr.Y);
        }
        var body = c.Transform.Position - root0;
        bool leftSwings = leftMost > rightMost;
        float planted = leftSwings ? rightMost : leftMost, lift = leftSwings ? leftLift : rightLift;
        var swung = leftSwings ? AnkleTarget(p, true) - left0 : AnkleTarget(p, false) - right0;
        output.WriteLine($"body moved {body}, planted foot moved {planted:F3} m at most, the swinging foot ({(leftSwings ? "left" : "right")}) lifted {lift:F3} m, now {swung} (a stride is {stride:F2} m)");
        Assert.True(Vector3.Dot(body, dir) > 0.1f, $"the body moved {body}");
        // solved off the body's course, a planted foot would be dragged along with it
        Assert.True(planted < 0.04f, $"the standing foot moved {planted:F3} m while the body moved {body.Length():F2} m");
        Assert.True(lift > 0.8f * r.stepLift, $"the swinging foot rose {lift:F3} m of {r.stepLift:F2} m");
        Assert.InRange(Vector3.Dot(swung, dir), 0.6f * stride, 1.2f * stride);
        Assert.True(MathF.Abs(Vector3.Dot(swung, side)) < 0.04f, $"the foot swung sideways {Vector3.Dot(swung, side):F3} m");
        // the lifted leg's knee bends towards the character's front
        var facing = c.Transform.Forward;
        var knee = kneeWay[leftSwings ? 0 : 1];
        var kneeFlat = Vector3.Normalize(new Vector3(knee.X, 0f, knee.Z));
        output.WriteLine($"the swinging knee bends along {knee}, the character faces {facing}");
        Assert.True(Vector3.Dot(kneeFlat, facing) > 0.9f, $"the knee bends along {knee}, the character faces {facing}");
    }

    [Fact]
    public void Walking_into_a_crate_that_stands_on_the_ground_is_no_push()
    {
        using var host = CharacterTestKit.NewHost();
        TestWalker c = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground();
            c = CharacterTestKit.Character<TestWalker>(Vector3.Zero);
            CharacterTestKit.Crate(new Vector3(0f, 0.25f, 2f), mass: 25f);
        });
        c.SetPuppetActive(true);
        host.RunFor(0.5f);
        var r = ReactionsOf(c);
        c.walk = Vector3.UnitZ * 1.4f;
        bool stumbled = false;
        for (int i = 0; i < 60 * 3; i++)
        {
            host.Step();
            stumbled |= r.IsStumbling;
        }
        output.WriteLine($"walker at {c.Transform.Position}, balance {c.HasBalance}, stumbled {stumbled} {r.StumbleDirection}");
        Assert.True(c.Transform.Position.Z > 1f, "the walker never reached the crate");
        Assert.False(stumbled, $"the walker stepped back from the crate it walked into ({r.StumbleDirection})");
    }
}
