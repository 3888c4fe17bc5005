/*
 * Exercises a character's health: damage and death events, regeneration, damage from collisions,
 * and the bar that displays it. Most tests spawn one pedestrian on flat ground, overwrite the
 * tuning fields of its health so the expected numbers are exact, then call TakeDamage or hand in a
 * collision report. Only the crate test goes the whole way from physics contact through the
 * puppet's behaviours to the health. The last test builds a bare character and bar instead, to
 * control the order in which they are wired.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Tests;

public class CharacterHealthTests
{
    /// <summary>
    /// The load callback fills the local variable, and the 0.6 s run lets the new character settle
    /// before a test reads or changes it.
    /// </summary>
    static TestPedestrian Spawn(HeadlessHost host)
    {
        TestPedestrian c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestPedestrian>(Vector3.Zero); });
        host.RunFor(0.6f);
        return c;
    }

    [Fact]
    public void Damage_clamps_at_zero_and_the_damage_event_comes_before_the_single_death()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var h = c.characterHealth;
        var events = new List<string>();
        // Both handlers write to one list, so the final comparison checks order as well as number.
        h.CharacterTookDamage += (d, s) => events.Add($"damage {d} {s}");
        h.CharacterDied += s => events.Add($"died {s}");
        h.currentHealth = 20f;
        // 20 - 50 would be -30, and health stops at 0, yet the event still reports the full 50.
        h.TakeDamage(50f, DamageSource.Zombie);
        Assert.Equal(0f, h.CurrentHealth);
        Assert.True(h.isDead);
        // A hit on a dead character must add neither a damage event nor a second death.
        h.TakeDamage(10f, DamageSource.Gun);
        Assert.Equal(new[] { "damage 50 Zombie", "died Zombie" }, events);
    }

    [Fact]
    public void Falling_below_the_threshold_wakes_a_simple_character_into_its_full_puppet()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        // The puppet is switched off first, so that only the drop in health can account for it
        // being active at the end.
        c.SetPuppetActive(false);
        var h = c.characterHealth;
        h.currentHealth = 40f;
        h.TakeDamage(5f, DamageSource.Gun);
        Assert.False(c.IsPuppetActive); // 35: still above
        h.TakeDamage(10f, DamageSource.Gun);
        Assert.Equal(25f, h.CurrentHealth);
        Assert.True(c.IsPuppetActive);
    }

    [Fact]
    public void Regeneration_waits_its_delay_then_runs_at_its_rate_up_to_the_maximum_and_pauses_while_down()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var h = c.characterHealth;
        h.healthRegenerationDelay = 5f; h.healthRegenerationRate = 10f; h.maxHealth = 100f;
        h.TakeDamage(50f, DamageSource.Zombie);
        host.RunFor(4.9f);
        Assert.Equal(50f, h.CurrentHealth);
        // Together the runs make 6 s, one second past the 5 s delay, so 10 per second gives about
        // 60. The range allows for step timing.
        host.RunFor(1.1f);
        Assert.InRange(h.CurrentHealth, 58f, 61f);
        c.HasBalance = false;
        float down = h.CurrentHealth;
        host.RunFor(1f);
        Assert.Equal(down, h.CurrentHealth);
        c.HasBalance = true;
        // About 40 points are missing, which takes 4 s at this rate. Six seconds suffice only if
        // getting up does not start the 5 s delay over: that would leave one second and about 70.
        host.RunFor(6f);
        Assert.Equal(100f, h.CurrentHealth);
    }

    [Theory]
    // impulse relative to the threshold, continuing contact, behaviour enabled, closing speed (m/s), damage expected
    [InlineData(0f, false, true, 10f, true)]
    [InlineData(-0.01f, false, true, 10f, false)]
    [InlineData(20f, true, true, 10f, false)]
    [InlineData(20f, false, false, 10f, false)]
    [InlineData(20f, false, true, 8f, true)]
    [InlineData(20f, false, true, 7.9f, false)]
    public void Collision_damage_needs_a_new_fast_contact_at_the_threshold_from_an_enabled_behaviour(float overThreshold, bool stay, bool enabled, float closingSpeed, bool damaged)
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var h = c.characterHealth;
        h.minimumCollisionImpulseMagnitudeToConsider = 50f;
        h.impulseToDamageFactor = 0.5f;
        float impulse = 50f + overThreshold;
        c.balanceBehaviour.Enabled = enabled;
        // the other side comes at the muscle along the contact normal, plus a sideways slide that does not count
        var normal = new Vector3(0, 0.6f, 0.8f);
        // The normal has length 1 and no x part, so the slide adds nothing along it and the
        // closing speed is exactly the given one. At 7.9 m/s the whole vector is about 9.4 m/s
        // long, so a check on total speed would wrongly let that row through.
        var relative = normal * closingSpeed + new Vector3(5f, 0f, 0f);
        var report = new MuscleCollision(1, normal * impulse, stay, null, null, relative, Vector3.Zero, normal);
        h.OnMuscleCollision(c.balanceBehaviour, report);
        // At the threshold the impulse of 50 costs 25 points and leaves 75; the 70 of the 8 m/s
        // row costs 35 and leaves 65.
        Assert.Equal(damaged ? 100f - impulse * 0.5f : 100f, h.CurrentHealth, 0.01f);
    }

    [Fact]
    public void Collision_reports_of_the_puppet_reach_the_health_through_the_behaviours()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var h = c.characterHealth;
        // With the threshold this low, the crate's hit counts without depending on its exact
        // impulse.
        h.minimumCollisionImpulseMagnitudeToConsider = 1f;
        h.impulseToDamageFactor = 0.1f;
        var sources = new List<DamageSource>();
        h.CharacterTookDamage += (_, s) => sources.Add(s);
        var start = c.Transform.Position;
        // The crate starts 3 m in front at chest height and comes at 9 m/s, so it arrives after
        // about a third of a second, well within the run.
        CharacterTestKit.Crate(start + new Vector3(0, 1.35f, 3f), new Vector3(0, 0.8f, -9f), 20f);
        host.RunFor(1f);
        Assert.True(h.CurrentHealth < 100f);
        Assert.NotEmpty(sources);
        Assert.All(sources, s => Assert.Equal(DamageSource.Collision, s));
    }

    [Fact]
    public void The_bar_is_hidden_at_full_health_shown_after_damage_hidden_again_when_full_and_removed_at_death()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var h = c.characterHealth;
        var bar = c.GetComponentInChildren<CharacterHealthCanvas>();
        Assert.NotNull(bar);
        Assert.False(bar.canvas.Enabled);
        // Ten lost points come back in 0.2 s after a 0.5 s delay, so the 1.2 s run below is enough
        // to fill the health again.
        h.healthRegenerationDelay = 0.5f; h.healthRegenerationRate = 50f;
        h.TakeDamage(10f, DamageSource.Gun);
        host.Step();
        Assert.True(bar.canvas.Enabled);
        Assert.Equal(0.9f, bar.slider.Value, 0.01f);
        host.RunFor(1.2f);
        Assert.Equal(h.MaxHealth, h.CurrentHealth);
        host.Step();
        Assert.False(bar.canvas.Enabled);
        h.TakeDamage(200f, DamageSource.Zombie);
        // No step runs between the fatal hit and this check, so the bar has to go within the
        // TakeDamage call.
        Assert.True(bar.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_bar_wired_after_it_was_added_to_a_running_scene_is_still_removed_at_death()
    {
        using var host = CharacterTestKit.NewHost();
        // The empty scene is already running when the objects are added, which is what makes the
        // bar exist before its health is assigned.
        host.LoadScene(_ => { });
        var health = new SceneObject("Character").AddComponent<CharacterHealth>();
        // added outside a build batch: the bar is created before its health is wired
        var bar = new SceneObject("HealthBar", health.SceneObject).AddComponent<CharacterHealthCanvas>();
        bar.characterHealth = health;
        // This step gives the bar a frame with its health wired before the fatal hit comes.
        host.Step();
        health.TakeDamage(200f, DamageSource.Gun);
        host.Step();
        Assert.True(bar.SceneObject.IsDestroyed);
    }
}
