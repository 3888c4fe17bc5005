/*
 * Checks the rules CharacterBase keeps for its muscle weight and for switching between an active
 * ragdoll puppet and simple movement. Each test spawns one TestPedestrian through Spawn, changes
 * its state directly, steps the host and reads the result. The first tests cover recovery after a
 * loss of balance; the later ones cover what forces the puppet on, refuses to drop it, or keeps
 * movement physical without it. Spawn lets the gunfire window run out first, because otherwise
 * TrySetSimple would be refused from the start.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>A pedestrian-like character: recomputes the gun flag every frame and may not move simply under attack.</summary>
public class TestPedestrian : CharacterBase
{
    /// <summary>
    /// Under attack the puppet can be switched off while movement stays physical, so IsPuppetActive
    /// and UseSimpleMovement can both be false.
    /// </summary>
    public override bool AllowSimpleMovement => !IsBeingAttackedByZombie;
    /// <summary>
    /// Derived from game time each frame, so the flag clears by itself once the window since the
    /// last shot has passed.
    /// </summary>
    protected internal override void Update() =>
        hasBeenTargetedByGunRecently = Time.GameTime - lastTargetedByGunTime < targetedByGunRecentlyTimeThreshold;
}

public class CharacterBaseTests
{
    static TestPedestrian Spawn(HeadlessHost host)
    {
        TestPedestrian c = null;
        host.LoadScene(s => { CharacterTestKit.Ground(); c = CharacterTestKit.Character<TestPedestrian>(Vector3.Zero); });
        // past the first half second, in which every character counts as shot at (last shot time 0)
        host.RunFor(0.6f);
        return c;
    }

    /// <summary>Game seconds from a loss of balance until the muscle weight is back at 1.</summary>
    static float SecondsToRecover(HeadlessHost host, CharacterBase c)
    {
        float start = Time.GameTime;
        Assert.True(host.StepUntil(() => c.Puppet.MuscleWeight >= 1f, 1000), "the muscle weight never recovered");
        return Time.GameTime - start;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void Muscle_weight_climbs_from_half_to_full_in_half_the_regain_duration_of_game_time(float timeScale)
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.muscleWeightRegainDurationAfterLoseBalance = 2f;
        Time.TimeScale = timeScale;
        float realStart = Time.RealTime;
        c.OnLoseBalance();
        // The third argument is a tolerance here, as it is a float; an int would mean decimals.
        Assert.Equal(0.5f, c.Puppet.MuscleWeight, 0.02f);
        float game = SecondsToRecover(host, c);
        // The weight rises by 1 / duration per game second, so the missing 0.5 takes 0.5 * 2 = 1
        // s. At time scale 0.5 that is 2 s of real time, which the next check covers.
        Assert.InRange(game, 0.95f, 1.05f);
        Assert.InRange(Time.RealTime - realStart, 0.95f / timeScale, 1.05f / timeScale);
        // Regaining muscle weight does not restore balance; the two are separate states.
        Assert.False(c.HasBalance);
    }

    [Fact]
    public void Two_losses_in_a_row_reset_to_half_and_two_routines_recover_together_without_overshoot()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.muscleWeightRegainDurationAfterLoseBalance = 2f;
        int routinesBefore = c.Scene.Routines.Count;
        c.OnLoseBalance();
        host.RunFor(0.4f);
        // 0.5 + 0.4 / 2 = 0.7. The second loss must throw this progress away and start again from
        // 0.5.
        Assert.Equal(0.7f, c.Puppet.MuscleWeight, 0.03f);
        c.OnLoseBalance();
        Assert.Equal(0.5f, c.Puppet.MuscleWeight, 0.02f);
        float max = 0f;
        float start = Time.GameTime;
        // Stops after 3 game seconds even if the weight never reaches 1, so a failure shows in the
        // range check instead of hanging.
        while (c.Puppet.MuscleWeight < 1f && Time.GameTime - start < 3f) { host.Step(); max = MathF.Max(max, c.Puppet.MuscleWeight); }
        // both routines add their step each frame: twice as fast
        Assert.InRange(Time.GameTime - start, 0.45f, 0.55f);
        Assert.True(max <= 1f);
        // Gives both routines time to see the full weight and end, so that the count returns to
        // its value before the losses.
        host.Step(2);
        Assert.Equal(1f, c.Puppet.MuscleWeight);
        Assert.Equal(routinesBefore, CountRunning(c));
    }

    static int CountRunning(CharacterBase c) => c.Scene.Routines.Count;

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_regain_duration_of_zero_or_less_recovers_the_muscle_weight_at_once(float duration)
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.muscleWeightRegainDurationAfterLoseBalance = duration;
        c.OnLoseBalance();
        // One step is enough, and the weight must be exactly 1: a plain division by a zero
        // duration could give infinity or NaN.
        host.Step();
        Assert.Equal(1f, c.Puppet.MuscleWeight);
        Assert.True(float.IsFinite(c.Puppet.MuscleWeight));
    }

    [Fact]
    public void Losing_balance_asks_for_slow_motion_and_death_is_announced_with_the_character()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        var slo = new List<CharacterBase>(); var died = new List<CharacterBase>();
        GlobalHub.Connect<CharacterBase>(Messages.TryTriggerSloMo, slo.Add);
        GlobalHub.Connect<CharacterBase>(Messages.CharacterDied, died.Add);
        c.OnLoseBalance();
        c.characterHealth.TakeDamage(500f, DamageSource.Gun);
        // Comparing whole lists also proves that each message was sent exactly once, with this
        // character as its argument.
        Assert.Equal(new CharacterBase[] { c }, slo);
        Assert.Equal(new CharacterBase[] { c }, died);
    }

    [Fact]
    public void A_shot_nearby_keeps_the_character_a_puppet_for_the_window_then_it_may_become_simple()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.SetPuppetActive(false);
        c.TargetedByGun();
        // Being shot at switches the puppet on at once, without waiting for a frame.
        Assert.True(c.IsPuppetActive);
        host.RunFor(0.3f);
        // 0.3 s after the shot the request is refused; at 0.6 s the window is over and the same
        // request succeeds.
        c.TrySetSimple(true);
        Assert.True(c.IsPuppetActive);
        host.RunFor(0.3f);
        c.TrySetSimple(true);
        Assert.False(c.IsPuppetActive);
    }

    [Theory]
    // physics quality, under zombie attack, health, expected simple
    [InlineData(1, true, 30f, false)]
    [InlineData(1, true, 30.5f, true)]
    [InlineData(1, false, 10f, true)]
    [InlineData(0, true, 10f, true)]
    public void Under_zombie_attack_with_high_physics_quality_a_badly_hurt_character_stays_a_puppet(int quality, bool attacked, float health, bool simple)
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        UserPreferences.PhysicsQuality.CurrentValue = quality;
        c.IsBeingAttackedByZombie = attacked;
        c.characterHealth.currentHealth = health;
        c.TrySetSimple(true);
        Assert.Equal(!simple, c.IsPuppetActive);
    }

    [Fact]
    public void A_character_without_health_counts_as_healthy()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.characterHealth = null;
        UserPreferences.PhysicsQuality.CurrentValue = 1;
        c.IsBeingAttackedByZombie = true;
        c.TrySetSimple(true);
        // The attack and quality conditions are met, so only the missing health lets the puppet
        // go, the same outcome as health above the limit.
        Assert.False(c.IsPuppetActive);
    }

    [Fact]
    public void Simple_requests_are_refused_while_down_and_repeat_requests_change_nothing()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        // Set directly, so the refusal is tested without a real fall.
        c.HasBalance = false;
        c.TrySetSimple(true);
        Assert.True(c.IsPuppetActive);
        c.HasBalance = true;
        c.TrySetSimple(false);
        Assert.True(c.IsPuppetActive);
        c.TrySetSimple(true);
        Assert.False(c.IsPuppetActive);
        Assert.False(c.Puppet.SceneObject.ActiveSelf);
        c.TrySetSimple(true);
        Assert.False(c.IsPuppetActive);
        c.TrySetSimple(false);
        Assert.True(c.IsPuppetActive);
        Assert.True(c.Puppet.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_activation_forbidden_the_puppet_stays_off()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.SetPuppetActive(false);
        // Static, so it applies to all characters, and it wins even over a direct request to
        // activate.
        CharacterBase.CanCharactersBecomeActive = false;
        c.SetPuppetActive(true);
        Assert.False(c.IsPuppetActive);
        Assert.False(c.Puppet.SceneObject.ActiveSelf);
        Assert.True(c.UseSimpleMovement);
    }

    [Fact]
    public void Switching_the_puppet_off_under_zombie_attack_keeps_physical_movement()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.IsBeingAttackedByZombie = true;
        c.SetPuppetActive(false);
        host.Step();
        Assert.False(c.IsPuppetActive);
        Assert.False(c.Puppet.SceneObject.ActiveSelf);
        // The puppet's bodies must leave the physics world, while the mover's own body, checked
        // below, stays in it and carries the movement.
        Assert.False(c.Puppet.Muscles[0].RigidBody.IsInWorld);
        Assert.False(c.UseSimpleMovement);
        Assert.NotNull(c.mover.rb);
        Assert.True(c.mover.rb.IsInWorld);
        Assert.Equal(Ragtown.Platform.Animation.AnimatorCullingMode.CullCompletely, c.animator.CullingMode);
    }

    [Fact]
    public void Reactivated_puppet_starts_on_the_animated_pose_where_the_character_now_is()
    {
        using var host = CharacterTestKit.NewHost();
        var c = Spawn(host);
        c.SetPuppetActive(false);
        host.Step();
        // Moved about 5.8 m while the puppet is off. Had the muscles kept their old place, the
        // offsets below would be metres, not under 6 cm.
        c.Transform.Position = new Vector3(5f, 0f, 3f);
        host.Step();
        c.SetPuppetActive(true);
        host.Step(3);
        foreach (var m in c.Puppet.Muscles) Assert.True(m.PositionOffset < 0.06f, $"{m.Name} {m.PositionOffset:0.000} m off");
        // A muscle may have no joint; those that have one must have it active again, or the limbs
        // would come apart.
        Assert.All(c.Puppet.Muscles, m => Assert.True(m.Joint is null || m.Joint.IsActive));
        // A bad start could still topple the character later, so balance is checked after 300 more
        // steps.
        host.Step(300);
        Assert.True(c.HasBalance);
    }
}
