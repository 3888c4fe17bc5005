/*
 * Checks the animation clips and animator controllers of the game. Clips come from
 * AnimationLibrary, are sampled into a Pose at a phase from 0 to 1, and are judged by bone
 * rotations, hips offset, events or root motion. Where joint positions matter, a HumanoidRig is
 * created in a headless scene, the pose is applied to it and positions are read back from its
 * bones. The last two tests cover controller validation and the warnings for unknown names. One
 * Pose is often sampled repeatedly, so a value needed later must be read before the next Sample
 * call.
 */
using System.Numerics;
using Ragtown.Game.Characters.Animation;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Tests;

public class AnimationLibraryTests
{
    /// <summary>
    /// Rotates the straight-down direction by q and measures its angle in the YZ plane, so sideways
    /// tilt and twist about the limb's own axis hardly count. Identity gives 0; a limb pointing
    /// straight ahead has down = (0, 0, 1), and Atan2(-1, 0) gives -90.
    /// </summary>
    static float Pitch(Quaternion q)
    {
        var down = Vector3.Transform(-Vector3.UnitY, q);
        return MathF.Atan2(-down.Z, -down.Y) * MathUtil.Rad2Deg; // negative = limb swung forward
    }

    /// <summary>Lowest ankle height of the clip posed on a default body at a phase.</summary>
    static float LowestAnkle(HumanoidRig rig, AnimationClip clip, float phase)
    {
        // The lower of the two ankles is returned, so a lifted swing foot does not matter while
        // the other one stands.
        var pose = new Pose();
        clip.Sample(phase, pose);
        rig.ApplyPose(pose);
        return MathF.Min(rig[HumanBone.LeftFoot].Position.Y, rig[HumanBone.RightFoot].Position.Y);
    }

    [Fact]
    public void Every_clip_bakes_to_finite_poses_and_every_event_is_named()
    {
        var pose = new Pose();
        Assert.True(AnimationLibrary.All.Count >= 40);
        foreach (var (name, clip) in AnimationLibrary.All)
        {
            Assert.Equal(name, clip.Name);
            // Eleven phases from 0 to 1 inclusive, so both ends of the clip are covered.
            for (int i = 0; i <= 10; i++)
            {
                clip.Sample(i / 10f, pose);
                // A NaN in any component makes the length NaN, the comparison is then false and
                // the assert fails, so testing W alone for finiteness is enough. The clip name is
                // the failure message.
                foreach (var q in pose.Rotations) Assert.True(float.IsFinite(q.W) && MathF.Abs(q.Length() - 1f) < 1e-3f, name);
                Assert.True(float.IsFinite(pose.HipsOffset.Y), name);
            }
            foreach (var e in clip.Events) Assert.False(string.IsNullOrEmpty(e.Name), name);
        }
    }

    [Theory]
    [InlineData("Walk", 0f, 0f, 1.4f)]
    [InlineData("Run", 0f, 0f, 4.5f)]
    [InlineData("WalkBack", 0f, 0f, -1.4f)]
    [InlineData("StrafeWalkRight", 0f, 1.2f, 0f)]
    [InlineData("StrafeWalkLeft", 0f, -1.2f, 0f)]
    [InlineData("StrafeRunLeft", 0f, -3.4f, 0f)]
    [InlineData("TurnRight", 110f, 0f, 0f)]
    [InlineData("TurnLeft", -110f, 0f, 0f)]
    [InlineData("ZombieWalk", 0f, 0f, 0.8f)]
    [InlineData("Idle", 0f, 0f, 0f)]
    public void Locomotion_root_motion_has_its_speed_and_turn_rate(string name, float yawPerSecond, float right, float forward)
    {
        var clip = AnimationLibrary.Get(name);
        // RootTotal is the movement over the whole clip, so dividing by Length gives metres and
        // degrees per second.
        var (pos, yaw) = clip.RootTotal;
        // Zero decimals: the turn rate only has to match to the whole degree.
        Assert.Equal(yawPerSecond, yaw / clip.Length, 0);
        // Turning clips are judged by yaw alone, and the right and forward columns of their rows
        // are not read. Idle does enter here and must stay in place.
        if (yawPerSecond == 0f)
        {
            Assert.Equal(right, pos.X / clip.Length, 2);
            Assert.Equal(forward, pos.Z / clip.Length, 2);
        }
    }

    [Theory]
    [InlineData("Walk", "Walk")]
    [InlineData("Run", "Run")]
    [InlineData("WalkTurnLeft", "Walk")]
    [InlineData("RunTurnRight", "Run")]
    [InlineData("StrafeWalkRight", "Walk")]
    [InlineData("ZombieWalk", "Walk")]
    public void Gaits_raise_a_footstep_at_each_of_the_two_foot_contacts(string clip, string data)
    {
        var steps = AnimationLibrary.Get(clip).Events.Where(e => e.Name == "Footstep").ToList();
        Assert.Equal(2, steps.Count);
        Assert.All(steps, e => Assert.Equal(data, e.StringParameter));
        // Half of the 0 to 1 cycle lies between the contacts. The events must be listed in time
        // order, since the reverse order would give -0.5.
        Assert.Equal(0.5f, steps[1].Time - steps[0].Time, 2);
    }

    [Fact]
    public void Walk_swings_arms_against_the_legs_and_bobs_lowest_at_contact()
    {
        var walk = AnimationLibrary.Get("Walk");
        var p = new Pose();
        walk.Sample(0f, p);   // left heel strike
        Assert.True(Pitch(p[HumanBone.LeftThigh]) < -15f);
        Assert.True(Pitch(p[HumanBone.RightThigh]) > 10f);
        Assert.True(Pitch(p[HumanBone.LeftUpperArm]) > 10f);     // left arm back
        Assert.True(Pitch(p[HumanBone.RightUpperArm]) < -10f);   // right arm forward
        // Kept as a number because the next Sample overwrites p. A quarter cycle later the hips
        // must be more than 0.02 higher.
        float lowY = p.HipsOffset.Y;
        walk.Sample(0.25f, p);
        Assert.True(p.HipsOffset.Y > lowY + 0.02f);
        walk.Sample(0.75f, p);  // left leg swinging through: its knee is well bent, the right one nearly straight
        Assert.True(Pitch(p[HumanBone.LeftShin]) > 30f);
        Assert.True(Pitch(p[HumanBone.RightShin]) < 12f);
        // Half a cycle on, the legs have changed roles, so the right thigh must meet the limit the
        // left one met at phase 0, and the left arm is now the forward one.
        walk.Sample(0.5f, p);   // right heel strike mirrors left
        Assert.True(Pitch(p[HumanBone.RightThigh]) < -15f);
        Assert.True(Pitch(p[HumanBone.LeftUpperArm]) < -10f);
    }

    [Theory]
    [InlineData(0.84f, 0f)]
    [InlineData(0.6f, 0f)]
    [InlineData(0.38f, 0.43f)]   // sitting
    [InlineData(0.5f, -0.2f)]
    public void Leg_solve_puts_the_ankle_where_asked_with_the_foot_flat(float down, float forward)
    {
        using var host = new HeadlessHost();
        HumanoidRig rig = null;
        host.LoadScene(s => rig = HumanoidRig.Create(new SceneObject("Body"), BodyBuild.Default));
        // The solver returns pitch angles for thigh, knee and foot. Setting them on an otherwise
        // fresh pose and reading the rig back tests the solve against the real bone lengths.
        var (thigh, knee, foot) = AnimationLibrary.LegIK(down, forward);
        var pose = new Pose();
        pose[HumanBone.LeftThigh] = MathUtil.Euler(thigh, 0, 0);
        pose[HumanBone.LeftShin] = MathUtil.Euler(knee, 0, 0);
        pose[HumanBone.LeftFoot] = MathUtil.Euler(foot, 0, 0);
        rig.ApplyPose(pose);
        var hip = rig[HumanBone.LeftThigh].Position;
        var ankle = rig[HumanBone.LeftFoot].Position;
        // Fraction of the requested distance that the leg can cover, with 0.838 as its longest
        // reach. Asking for 0.84 straight down gives 0.838 / 0.84, so the ankle is expected at
        // 0.838 along the same line. The sitting row is about 0.574 away, so its factor is 1. A
        // request of 0, 0 would divide by zero, so no row uses it.
        float reach = MathF.Min(MathF.Sqrt(down * down + forward * forward), 0.838f) / MathF.Sqrt(down * down + forward * forward);
        Assert.Equal(-down * reach, ankle.Y - hip.Y, 2);
        Assert.Equal(forward * reach, ankle.Z - hip.Z, 2);
        Assert.True(knee >= 0f);                                              // knees never bend backwards
        Assert.True(MathF.Abs(rig[HumanBone.LeftFoot].Forward.Y) < 0.02f);    // sole flat
    }

    [Theory]
    [InlineData("Idle")]
    [InlineData("IdleShift")]
    [InlineData("IdleLook")]
    [InlineData("IdleArmsCrossed")]
    [InlineData("Walk")]
    [InlineData("Run")]
    [InlineData("ZombieWalk")]
    [InlineData("ZombieIdle")]
    [InlineData("SitIdle0")]
    [InlineData("SitIdle1")]
    [InlineData("SitIdle3")]
    [InlineData("Land")]
    public void Grounded_clips_keep_a_foot_on_the_ground(string name)
    {
        using var host = new HeadlessHost();
        HumanoidRig rig = null;
        host.LoadScene(s => rig = HumanoidRig.Create(new SceneObject("Body"), BodyBuild.Default));
        var clip = AnimationLibrary.Get(name);
        // Start values beyond any real height, so the first sample replaces both.
        float lowest = float.MaxValue, highest = float.MinValue;
        // With n = 8 the phases are 0, 0.125 and so on up to 0.875; with n = 1 only phase 0 is
        // sampled.
        int n = name == "Run" ? 1 : 8;   // a run has flight phases: check its contact only
        for (int i = 0; i < n; i++)
        {
            float y = LowestAnkle(rig, clip, i / (float)n);
            lowest = MathF.Min(lowest, y); highest = MathF.Max(highest, y);
        }
        // ankle joints sit 6 cm above the ground in the rest pose
        Assert.InRange(lowest, -0.02f, 0.12f);
        // Highest is the worst phase for the lower foot, so this limit is what catches a clip that
        // floats. Around the 6 cm rest height it allows 8 cm either way.
        Assert.InRange(highest, -0.02f, 0.14f);
    }

    [Theory]
    [InlineData("GetUpBelly")]
    [InlineData("GetUpBack")]
    [InlineData("StandUp")]
    [InlineData("Land")]
    public void Recoveries_end_standing_in_the_rest_pose(string name)
    {
        var p = new Pose();
        AnimationLibrary.Get(name).Sample(1f, p);
        // Identity is the rest rotation of a bone, so each one may be at most 12 degrees from rest
        // at the clip's last phase. The message names the clip and the bone that failed.
        for (int b = 0; b < HumanSkeleton.BoneCount; b++)
            Assert.True(MathUtil.Angle(p.Rotations[b], Quaternion.Identity) < 12f, $"{name}: {(HumanBone)b}");
        Assert.True(p.HipsOffset.Length() < 0.02f);
    }

    [Fact]
    public void Lying_clips_start_on_the_ground_face_down_and_face_up()
    {
        using var host = new HeadlessHost();
        HumanoidRig rig = null;
        host.LoadScene(s => rig = HumanoidRig.Create(new SceneObject("Body"), BodyBuild.Default));
        var p = new Pose();
        AnimationLibrary.Get("GetUpBelly").Sample(0f, p);
        rig.ApplyPose(p);
        Assert.True(rig[HumanBone.Chest].Position.Y < 0.3f);
        // Forward.Y is -1 when the hips face straight down, and -0.9 allows a tilt of about 26
        // degrees. The same rig is posed again below, where the sign flips for lying on the back.
        Assert.True(rig[HumanBone.Hips].Forward.Y < -0.9f);   // belly to the ground
        AnimationLibrary.Get("GetUpBack").Sample(0f, p);
        rig.ApplyPose(p);
        Assert.True(rig[HumanBone.Chest].Position.Y < 0.3f);
        Assert.True(rig[HumanBone.Hips].Forward.Y > 0.9f);
    }

    [Fact]
    public void Mirror_swaps_sides_and_reverses_turns()
    {
        var right = AnimationLibrary.Get("Punch2");
        var left = AnimationLibrary.Get("Punch3");
        var a = new Pose(); var b = new Pose();
        // Both clips are read at the same phase, since a mirrored pair only matches at equal
        // times.
        right.Sample(0.38f, a); left.Sample(0.38f, b);
        // Mirroring left to right leaves the forward and back swing alone, so the pitch must be
        // equal on the opposite arm.
        Assert.Equal(Pitch(a[HumanBone.RightUpperArm]), Pitch(b[HumanBone.LeftUpperArm]), 1);
        var ca = Vector3.Transform(Vector3.UnitZ, a[HumanBone.Chest]);
        var cb = Vector3.Transform(Vector3.UnitZ, b[HumanBone.Chest]);
        // The chest's facing direction shows its turn: mirrored, X changes sign while Z stays, so
        // a chest facing (0.5, 0.87) must become (-0.5, 0.87).
        Assert.Equal(ca.X, -cb.X, 3);
        Assert.Equal(ca.Z, cb.Z, 3);
    }

    [Fact]
    public void Every_controller_validates_and_names_the_states_the_game_uses()
    {
        using var host = new HeadlessHost();
        var player = CharacterAnimatorControllers.CreatePlayerWalking();
        var seated = CharacterAnimatorControllers.CreateSeated();
        var ped = CharacterAnimatorControllers.CreatePedestrian();
        var zombie = CharacterAnimatorControllers.CreateZombie();
        // Validate returns the number of problems found, so 0 means each parameter a controller
        // refers to is declared.
        foreach (var c in new[] { player, seated, ped, zombie }) Assert.Equal(0, c.Validate());
        Assert.NotNull(player.Layers[0].FindState(Animator.StringToHash("Grounded Directional")));
        foreach (var s in new[] { "Punch1", "Punch2", "Swing", "Aim", "Shoot" })
            Assert.NotNull(player.Layers[1].FindState(Animator.StringToHash(s)));
        Assert.NotNull(zombie.Layers[1].FindState(Animator.StringToHash("Attack")));
        Assert.Equal(0f, zombie.Layers[1].DefaultWeight);
        Assert.Equal(4, CharacterAnimatorControllers.SeatedIdleCount);
        // Get logs this text for an unknown clip name, so its absence shows that no controller was
        // built on the Idle fallback.
        Assert.False(Log.Contains("does not exist"));
    }

    [Fact]
    public void Unknown_clip_and_unknown_parameters_are_reported_with_safe_defaults()
    {
        using var host = new HeadlessHost();
        // An unknown name yields the very same Idle instance, not null and not a new clip.
        Assert.Same(AnimationLibrary.Get("Idle"), AnimationLibrary.Get("Moonwalk"));
        Assert.True(Log.Contains("Animation clip 'Moonwalk' does not exist", LogLevel.Warning));

        var c = new AnimatorController("Broken");
        c.AddParameter("Speed", AnimatorParameterType.Float);
        var layer = c.AddLayer("Base");
        // Only "Speed" is declared, so the blend tree on "Sped" is the first problem and the
        // "Jumpp" condition below is the second. State B has no motion, which does not add to the
        // count of 2.
        var a = layer.AddState("A", new BlendTree1D("T", "Sped").Add(AnimationLibrary.Get("Walk"), 0f));
        a.AddTransition(layer.AddState("B")).If("Jumpp");
        Assert.Equal(2, c.Validate());
        Assert.True(Log.Contains("uses unknown parameter 'Jumpp'", LogLevel.Warning));
        Assert.True(Log.Contains("blends on unknown parameter 'Sped'", LogLevel.Warning));
    }
}
