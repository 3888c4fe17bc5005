/*
 * Plays a zombie against pedestrians on the CrowdTestKit ground and checks its choice of victim,
 * how long it chases one out of sight, its approach and its blows. Each test loads the world with
 * a characters manager, spawns its characters through Standing once the scene is loaded, and takes
 * one step before giving orders or asking what is seen. Most then call HuntPedestrian to skip the
 * search; the first leaves the zombie to find its victim alone.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Game;
using Ragtown.Game.Common;


namespace Ragtown.Game.Tests;

public class ZombieAiTests
{
    /// <summary>
    /// The centre is that of the box, so a wall 3 high needs a centre at 1.5 to stand on the
    /// ground.
    /// </summary>
    static SceneObject Wall(Vector3 centre, Vector3 size)
    {
        var w = new SceneObject("Wall") { Layer = GameLayers.Building };
        w.Transform.Position = centre;
        w.AddComponent<BoxCollider>().Size = size;
        return w;
    }

    /// <summary>
    /// T must match what the template spawns, or the cast throws. Random goals are turned off so
    /// that the character does not wander away from the place the test gave it.
    /// </summary>
    static T Standing<T>(CharacterTemplate template, Vector3 at, int index) where T : CharacterAi
    {
        var c = (T)CharacterSpawner.SpawnCharacterAtPosition(template, at, index);
        c.autoFindRandomGoal = false;
        c.Transform.Rotation = Quaternion.Identity; // facing +z
        return c;
    }

    [Fact]
    public void The_hunt_takes_the_nearest_visible_victim_over_a_nearer_hidden_one()
    {
        using var host = CrowdTestKit.NewHost();
        ZombieAi zombie = null; CharacterAi hidden = null, seen = null;
        host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            new SceneObject("CharactersManager").AddComponent<CharactersManager>();
            // The wall covers x from -1 to 1 around z 1.5, across the straight line to the
            // pedestrian at (0, 0, 3). The line to (6, 0, 6) is already at x 1.35 where the wall
            // begins, so it passes clear. The hidden one is 3 m away and the visible one about 8.5
            // m, so distance alone would pick the wrong victim.
            Wall(new Vector3(0f, 1.5f, 1.5f), new Vector3(2f, 3f, 0.3f));
        });
        zombie = Standing<ZombieAi>(CrowdTemplates.Zombie, Vector3.Zero, 1);
        hidden = Standing<CharacterAi>(CrowdTemplates.Pedestrian, new Vector3(0f, 0f, 3f), 1);
        seen = Standing<CharacterAi>(CrowdTemplates.Pedestrian, new Vector3(6f, 0f, 6f), 2);
        host.Step();
        Assert.False(zombie.CanSeePedestrian(hidden));
        Assert.True(zombie.CanSeePedestrian(seen));
        Assert.True(host.StepUntil(() => zombie.TargetCharacter is not null, 60 * 4), "the zombie never searched");
        Assert.Same(seen, zombie.TargetCharacter);
        Assert.False(zombie.walkByDefault); // hunting: it runs
    }

    [Fact]
    public void A_victim_out_of_sight_is_chased_for_three_seconds_after_the_last_sighting()
    {
        using var host = CrowdTestKit.NewHost();
        ZombieAi zombie = null; CharacterAi victim = null;
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("CharactersManager").AddComponent<CharactersManager>(); });
        zombie = Standing<ZombieAi>(CrowdTemplates.Zombie, Vector3.Zero, 1);
        victim = Standing<CharacterAi>(CrowdTemplates.Pedestrian, new Vector3(0f, 0f, 25f), 1);
        host.Step();
        zombie.HuntPedestrian(victim);
        host.RunFor(1f);
        Assert.Same(victim, zombie.TargetCharacter);
        // A sighting must be on record before the wall goes up, as the chase is timed from the
        // last one.
        Assert.True(zombie.lastSawPedestrianTime > 0f);
        float hiddenAt = Time.GameTime;
        // The wall stands 1.5 m in front of the victim, between it and the zombie coming from the
        // origin.
        Wall(new Vector3(0f, 1.5f, 23.5f), new Vector3(6f, 3f, 0.3f));
        host.StepUntil(() => zombie.TargetCharacter is null, 60 * 5);
        float lostAfter = Time.GameTime - hiddenAt;
        // The time is measured from the wall, not from the last sighting, which may be a little
        // older; hence a result somewhat under 3 s passes. Should the victim never be dropped, the
        // wait ends after its 300 steps and this range fails.
        Assert.InRange(lostAfter, 2.5f, 3.05f);
        Assert.True(zombie.walkByDefault);
    }

    [Fact]
    public void A_zombie_set_on_a_victim_standing_still_far_from_the_worlds_origin_keeps_it_walks_up_and_hits_it()
    {
        using var host = CrowdTestKit.NewHost();
        ZombieAi zombie = null; CharacterAi victim = null;
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("CharactersManager").AddComponent<CharactersManager>(); });
        var at = new Vector3(12f, 0f, 10f);
        // coming from beyond the victim as seen from the origin: a lead "since the last plan" measured from the origin
        // would put the goal between the two
        zombie = Standing<ZombieAi>(CrowdTemplates.Zombie, at + 4f * Vector3.Normalize(at), 1);
        // With both speeds at 0 the victim cannot flee, so the zombie has to cover the 4 m itself.
        victim = Standing<CharacterAi>(CrowdTemplates.Pedestrian, at, 1);
        victim.walkingSpeed = victim.runningSpeed = 0f;
        host.Step();
        zombie.HuntPedestrian(victim);
        bool keptIt = true;
        bool hit = host.StepUntil(() =>
        {
            // Checked on every step, including the one with the hit, and never set back to true,
            // so even a brief loss of the target fails the test.
            keptIt &= ReferenceEquals(zombie.TargetCharacter, victim);
            return victim.CharacterHealth.CurrentHealth < victim.CharacterHealth.MaxHealth;
        }, 60 * 6);
        Assert.True(keptIt, "the zombie let its victim go on arriving next to it");
        Assert.True(hit, $"the zombie stopped {Vector3.Distance(zombie.Transform.Position, victim.Transform.Position):0.00} m short and gave up");
    }

    [Fact]
    public void A_blow_lands_only_on_a_victim_still_in_reach()
    {
        using var host = CrowdTestKit.NewHost();
        ZombieAi zombie = null; CharacterAi victim = null;
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("CharactersManager").AddComponent<CharactersManager>(); });
        zombie = Standing<ZombieAi>(CrowdTemplates.Zombie, Vector3.Zero, 1);
        victim = Standing<CharacterAi>(CrowdTemplates.Pedestrian, new Vector3(0f, 0f, 1f), 1);
        host.Step();
        zombie.HuntPedestrian(victim);
        host.Step();
        Assert.True(zombie.Attacking);
        float before = victim.CharacterHealth.CurrentHealth;
        // The blow is raised by hand, with no step between the two health readings, so the
        // difference is the damage of this one call.
        zombie.zombieAnimation.AttackHit();
        float hit = before - victim.CharacterHealth.CurrentHealth;
        Assert.InRange(hit, zombie.attackDamageRange.X, zombie.attackDamageRange.Y);
        // Only the distance changes, from 1 m to 3 m; no step runs in between, so the zombie gets
        // no chance to move or choose again before the second blow.
        victim.Transform.Position = new Vector3(0f, 0f, 3f);
        before = victim.CharacterHealth.CurrentHealth;
        zombie.zombieAnimation.AttackHit();
        Assert.Equal(before, victim.CharacterHealth.CurrentHealth);
    }

    [Fact]
    public void In_reach_the_attack_animation_raises_the_blow_and_the_victim_is_hurt()
    {
        using var host = CrowdTestKit.NewHost();
        ZombieAi zombie = null; CharacterAi victim = null;
        host.LoadScene(s => { CrowdTestKit.World(s); new SceneObject("CharactersManager").AddComponent<CharactersManager>(); });
        zombie = Standing<ZombieAi>(CrowdTemplates.Zombie, Vector3.Zero, 1);
        victim = Standing<CharacterAi>(CrowdTemplates.Pedestrian, new Vector3(0f, 0f, 1f), 1);
        victim.walkingSpeed = victim.runningSpeed = 0f;
        host.Step();
        zombie.HuntPedestrian(victim);
        // Here nobody calls AttackHit: the blow has to come out of the running animation within
        // 300 steps.
        Assert.True(host.StepUntil(() => victim.CharacterHealth.CurrentHealth < victim.CharacterHealth.MaxHealth, 60 * 5), "no blow landed");
        // Read on the very step the damage shows, while the attack still has weight on the upper
        // body.
        Assert.True(zombie.zombieAnimation.upperBodyLayerWeight > 0f);
    }
}
