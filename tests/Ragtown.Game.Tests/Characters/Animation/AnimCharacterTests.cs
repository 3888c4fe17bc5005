/*
 * Checks characters from the finished body down to the cost of animating it. CharacterBuilder
 * turns a CharacterAppearance into a scene object with a HumanoidRig and renderers, and an
 * Animator then poses the bones as the host steps. The tests build inside LoadScene, step the host
 * where a frame is needed, and read bones, materials or counters back. Further classes cover the
 * showcase scene, allocations while a crowd animates, and recolouring along with a rig that
 * arrives late.
 */
using System.Numerics;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Tests;

namespace Ragtown.Game.Tests;

public class AnimCharacterTests
{
    [Fact]
    public void Nine_pedestrian_bodies_are_distinct_and_both_sexes_appear()
    {
        var peds = CharacterAppearance.Pedestrians();
        Assert.Equal(9, peds.Length);
        // The key holds body shape and hair only, so two pedestrians that differ just in name or
        // colours count as the same body and fail the test.
        var keys = peds.Select(p => (p.Build.Height, p.Build.ShoulderWidth, p.Build.HipWidth, p.Build.Belly, p.Build.Hair)).Distinct().Count();
        Assert.Equal(9, keys);
        Assert.Contains(peds, p => p.Build.Female);
        Assert.Contains(peds, p => !p.Build.Female);
        Assert.Equal(9, peds.Select(p => p.Name).Distinct().Count());
    }

    [Fact]
    public void Rig_follows_the_body_build_and_finds_every_bone()
    {
        using var host = new HeadlessHost();
        SceneObject tall = null, small = null;
        var looks = CharacterAppearance.Pedestrians();
        // The two extremes of height are built, so bone positions that ignore the build cannot fit
        // both.
        var tallest = looks.MaxBy(l => l.Build.Height); var shortest = looks.MinBy(l => l.Build.Height);
        host.LoadScene(s =>
        {
            tall = CharacterBuilder.Create("Tall", tallest);
            small = CharacterBuilder.Create("Small", shortest, position: new Vector3(3, 0, 0));
        });
        foreach (var (o, look) in new[] { (tall, tallest), (small, shortest) })
        {
            var rig = o.GetComponent<HumanoidRig>();
            for (int i = 0; i < HumanSkeleton.BoneCount; i++)
            {
                var bone = rig[(HumanBone)i];
                Assert.NotNull(bone);
                Assert.Equal(HumanSkeleton.NameOf((HumanBone)i), bone.SceneObject.Name);
                int p = HumanSkeleton.Parent((HumanBone)i);
                // A negative parent index marks the root of the skeleton, which hangs directly on
                // the character's own transform.
                Assert.Same(p < 0 ? o.Transform : rig[(HumanBone)p], bone.Parent);
            }
            // head top near the body's height, ankles just above the ground
            var headTop = rig[HumanBone.Head].Position.Y + 0.235f * look.Build.Scale;
            // The head bone lies below the crown, so 0.235 m times the build's scale is added
            // first. World height can be compared with body height because both characters stand
            // at Y 0; the match is to one decimal.
            Assert.Equal(look.Build.Height, headTop, 1);
            Assert.InRange(rig[HumanBone.LeftFoot].Position.Y - o.Transform.Position.Y, 0.03f, 0.09f);
            float shoulders = Vector3.Distance(rig[HumanBone.LeftUpperArm].Position, rig[HumanBone.RightUpperArm].Position);
            Assert.Equal(look.Build.ShoulderWidth, shoulders, 2);
        }
    }

    [Fact]
    public void Built_character_draws_every_bone_with_its_colours_and_restyles_in_place()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        var looks = CharacterAppearance.Pedestrians();
        host.LoadScene(s => o = CharacterBuilder.Create("Ped", looks[0], CharacterAnimatorControllers.CreatePedestrian()));
        var rig = o.GetComponent<HumanoidRig>();
        for (int i = 0; i < HumanSkeleton.BoneCount; i++)
            Assert.NotNull(rig[(HumanBone)i].SceneObject.GetComponent<MeshRenderer>());
        var renderers = o.GetComponentsInChildren<MeshRenderer>();
        Assert.Contains(renderers, r => r.Material.Color == looks[0].Skin);
        Assert.Contains(renderers, r => r.Material.Color == looks[0].Top);
        Assert.Contains(renderers, r => r.Material.Color == looks[0].Shoes);
        // A part with an empty or collapsed mesh would have bounds of almost no size and fail
        // here.
        Assert.All(renderers, r => Assert.True(r.WorldBounds.Size.Length() > 0.01f));
        // colours are shared between characters, not one material per part
        Assert.True(renderers.Select(r => r.Material).Distinct().Count() <= 7);

        var bun = looks.First(l => l.Build.Hair == HairStyle.Bun);
        // The check for the old top colour below works only while the bun look uses that colour on
        // no part.
        CharacterBuilder.Restyle(rig, bun);
        host.Step(1);
        // The earlier array is a snapshot from before the restyle, so the renderers have to be
        // fetched again.
        renderers = o.GetComponentsInChildren<MeshRenderer>();
        Assert.DoesNotContain(renderers, r => r.Material.Color == looks[0].Top);
        Assert.Contains(renderers, r => r.Material.Color == bun.Top);
        Assert.Equal(bun.Build.Height, rig.Build.Height);
        // Restyling keeps the bone transforms, so a reference to a bone taken earlier stays valid.
        Assert.Same(rig[HumanBone.Head], o.GetComponent<HumanoidRig>()[HumanBone.Head]);
    }

    [Fact]
    public void Animated_character_moves_its_bones_every_frame()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        host.LoadScene(s => o = CharacterBuilder.Create("Ped", CharacterAppearance.Pedestrians()[2], CharacterAnimatorControllers.CreatePedestrian()));
        var a = o.GetComponent<Animator>();
        a.SetFloat("Forward", AnimationLibrary.WalkSpeed);
        var thigh = o.GetComponent<HumanoidRig>()[HumanBone.LeftThigh];
        var seen = new List<float>();
        for (int i = 0; i < 30; i++) { host.Step(1); seen.Add(thigh.LocalRotation.X); }
        // A frozen pose would give a spread of zero. X is a quaternion component, so 0.1 stands
        // for roughly 11 degrees of thigh swing near the rest pose.
        Assert.True(seen.Max() - seen.Min() > 0.1f);
    }
}

public class AnimShowcaseTests
{
    [Fact]
    public void Showcase_scene_builds_and_runs_without_errors()
    {
        using var host = new HeadlessHost();
        host.LoadScene(AnimationShowcase.Build);
        host.RunFor(12f);
        // Twelve seconds have run by now, so problems logged while playing count as well as those
        // from building; warnings fail the test too.
        Assert.False(Log.Contains("", LogLevel.Error));
        Assert.False(Log.Contains("", LogLevel.Warning));
        var system = SceneManager.ActiveScene.GetSystem<AnimationSystem>();
        // The animation system must hold exactly 14 entries, so adding a character to the showcase
        // means changing this sum.
        Assert.Equal(9 + 2 + 3, system.Count);
    }
}

public class AnimAllocationTests
{
    /// <summary>
    /// Receives events and root moves, so the cost of delivering both falls inside the allocation
    /// measurement.
    /// </summary>
    sealed class Sink : Component
    {
        public int Events, Moves;
        protected internal override void OnAnimationEvent(AnimationEvent e) => Events++;
        protected internal override void OnAnimatorMove() => Moves++;
    }

    [Fact]
    public void Animating_a_crowd_allocates_nothing_per_frame()
    {
        using var host = new HeadlessHost();
        var ped = CharacterAnimatorControllers.CreatePedestrian();
        var zombie = CharacterAnimatorControllers.CreateZombie();
        var list = new List<Animator>();
        host.LoadScene(s =>
        {
            // The remainders mix the cases: number 6 is a zombie at Forward 2.4 and Turn -0.5,
            // attacking and updated with physics, while number 1 is a plain pedestrian at Forward
            // 1.2 and Turn 0.
            for (int i = 0; i < 12; i++)
            {
                var o = CharacterBuilder.Create("C" + i, CharacterAppearance.Pedestrians()[i % 9], i % 3 == 0 ? zombie : ped);
                o.AddComponent<Sink>();
                var a = o.GetComponent<Animator>();
                a.SetFloat("Forward", (i % 4) * 1.2f);
                a.SetFloat("Turn", (i % 3 - 1) * 0.5f);
                if (i % 3 == 0) { a.SetBool("Attack", true); a.SetLayerWeight(1, 1f); }
                if (i % 2 == 0) a.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
                list.Add(a);
            }
        });
        // Two seconds of warm-up let one-time allocations happen before measuring starts.
        host.Step(120);
        // The cross-fade is requested outside the measured code, so the fade and the punch are
        // evaluated there but the request itself is not counted. Character 1 is a pedestrian, as 1
        // is not a multiple of 3.
        list[1].CrossFadeInFixedTime("Punch1", 0.2f, 1);
        Assert.Equal(0, Allocations.LeastOfThreeWindows(() =>
        {
            // Evaluate is called directly, which leaves the host's own frame work out of the
            // count. The index loops allocate nothing themselves.
            for (int f = 0; f < 200; f++)
                for (int i = 0; i < list.Count; i++) list[i].Evaluate(1f / 60f);
        }));
        // Shows that events really reached the component; otherwise zero allocations could just
        // mean that nothing was delivered.
        Assert.True(list[1].GetComponent<Sink>().Events > 0);
    }
}

public class AnimColourTests
{
    [Fact]
    public void Recolouring_swaps_each_part_by_its_role_and_keeps_eyes()
    {
        using var host = new HeadlessHost();
        SceneObject o = null;
        var look = CharacterAppearance.Pedestrians()[0];
        host.LoadScene(s => o = CharacterBuilder.Create("Ped", look));
        var set = CharacterAppearance.PedestrianColourSets()[4];
        CharacterBuilder.Recolour(o.GetComponent<HumanoidRig>(), set);
        var rs = o.GetComponentsInChildren<MeshRenderer>();
        // Parts are found by material name, so recolouring has to keep the role names and change
        // the colour behind them.
        Assert.All(rs.Where(r => r.Material.Name == "Top"), r => Assert.Equal(set.Top, r.Material.Color));
        Assert.All(rs.Where(r => r.Material.Name == "Skin"), r => Assert.Equal(set.Skin, r.Material.Color));
        Assert.All(rs.Where(r => r.Material.Name == "Shoes"), r => Assert.Equal(set.Shoes, r.Material.Color));
        Assert.Contains(rs, r => r.Material.Name == "Eyes");
        // Holds only while the chosen set's top differs from the look's own.
        Assert.DoesNotContain(rs, r => r.Material.Color == look.Top && r.Material.Name == "Top");
    }

    [Fact]
    public void Animator_finds_a_rig_added_below_it_later()
    {
        using var host = new HeadlessHost();
        Animator a = null; SceneObject body = null;
        var c = new AnimatorController("C");
        // A seated clip is used because it lowers the hips clearly, which makes a pose that
        // reaches the rig easy to tell from the rest pose.
        c.AddLayer("Base").AddState("Sit", AnimationLibrary.Get("SitIdle0"));
        host.LoadScene(s =>
        {
            var root = new SceneObject("Root");
            a = root.AddComponent<Animator>();
            a.RuntimeAnimatorController = c;
            body = new SceneObject("Body", root);
        });
        // The animator runs one frame with no rig below it, so it cannot rely on a single search
        // at its start.
        host.Step(1);
        var rig = HumanoidRig.Create(body, BodyBuild.Default);
        host.Step(1);
        Assert.Same(rig, a.Rig);
        // Finding the rig is not enough: the hips must also have dropped over 0.3 m from rest, so
        // the pose is applied by the next frame.
        Assert.True(rig[HumanBone.Hips].LocalPosition.Y < rig.HipsRestPosition.Y - 0.3f);
    }
}
