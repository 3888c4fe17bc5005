/*
 * Exercises SloMoManager in a headless host, with plain objects in place of characters and no real
 * car. Tests get a configured manager from Build, report a hit with OnCarCollisionWithCharacter,
 * then a fall with TryTriggerSloMo, or switch slow motion by hand with ToggleSloMo. The hit has to
 * be reported before the fall, and the time the host runs in between decides whether the fall
 * still counts. Results are read from the manager, from the SloMoTriggered messages logged off the
 * hub, and from the static Time values.
 */
using Ragtown.Game.Cameras;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

public class SloMoManagerTests
{
    /// <summary>
    /// Returns the manager after one frame, tuned to 2 s of slow motion at a quarter of normal
    /// speed (factor 4) with a 0.5 s transition. The expected numbers in the tests follow from
    /// these three values.
    /// </summary>
    static SloMoManager Build(HeadlessHost host, out List<string> triggers)
    {
        SloMoManager sloMo = null;
        // A lambda cannot capture an out parameter, so the handler writes to this local. The
        // caller receives the same list, which keeps growing as later messages arrive.
        var log = new List<string>();
        host.LoadScene(s =>
        {
            // The hub and the preferences are set up before the manager is added, so both are
            // ready when it starts.
            GlobalHub.Init();
            GlobalHub.Connect(Messages.SloMoTriggered, () => log.Add($"triggered at {Time.RealTime:0.00}"));
            UserPreferences.Initialize();
            sloMo = new SceneObject("SloMo").AddComponent<SloMoManager>();
            sloMo.sloMoDuration = 2f;
            sloMo.sloMoFactor = 4f;
            sloMo.sloMoTransitionDuration = 0.5f;
        });
        host.Step();
        triggers = log;
        return sloMo;
    }

    /// <summary>
    /// The rows place the allowed gap between hit and fall somewhere from 0.05 to 0.2 s, and show
    /// that a player is refused even inside it.
    /// </summary>
    [Theory]
    [InlineData(0.05f, false, true)]
    [InlineData(0.2f, false, false)]   // too long after the hit
    [InlineData(0.05f, true, false)]   // the player never starts it
    public void A_character_knocked_over_just_after_a_car_hit_starts_slow_motion(float afterHit, bool isPlayer, bool starts)
    {
        using var host = new HeadlessHost();
        var sloMo = Build(host, out var triggers);
        var pedestrian = new object();
        sloMo.OnCarCollisionWithCharacter(pedestrian);
        host.RunFor(afterHit);
        sloMo.TryTriggerSloMo(pedestrian, isPlayer);
        Assert.Equal(starts ? 1 : 0, triggers.Count);
        host.Step();
        Assert.Equal(starts, sloMo.SloMoActive);
        // Only the 0.2 s row goes on from here.
        if (starts || isPlayer) return;

        // the stale record was dropped: the same character falling again without a new hit does nothing
        sloMo.TryTriggerSloMo(pedestrian, false);
        Assert.Empty(triggers);
    }

    // a real car hitting a real character, through the hub: CarCollisionBroadcasterTests

    [Fact]
    public void A_new_hit_late_in_a_collision_slow_motion_restarts_it_but_never_during_the_endless_one()
    {
        using var host = new HeadlessHost();
        var sloMo = Build(host, out var triggers);
        var a = new object();
        sloMo.OnCarCollisionWithCharacter(a);
        sloMo.TryTriggerSloMo(a, false);
        host.RunFor(1f); // real time: half of the slow motion is left
        // The value counts down in real seconds: 2 s less the 1 s just run, with 0.1 s of slack
        // for whole frames.
        Assert.InRange(sloMo.sloMoRealtimeDuration, 0.9f, 1.1f);
        var b = new object();
        sloMo.OnCarCollisionWithCharacter(b);
        sloMo.TryTriggerSloMo(b, false);
        Assert.Equal(2, triggers.Count);
        // The second hit sets the time back to the full 2 s; adding to the remainder would give
        // about 3 s.
        Assert.Equal(2f, sloMo.sloMoRealtimeDuration);

        // it ends after its real duration whatever the time scale did
        host.RunFor(2.05f);
        Assert.False(sloMo.SloMoActive);

        // Toggling posts the message too, hence the third entry. Five seconds is well past the 2 s
        // of a collision slow motion, so still being active shows that this one has no end of its
        // own.
        sloMo.ToggleSloMo();
        Assert.Equal(3, triggers.Count);
        host.RunFor(5f);
        Assert.True(sloMo.SloMoActive);
        var c = new object();
        sloMo.OnCarCollisionWithCharacter(c);
        sloMo.TryTriggerSloMo(c, false);
        Assert.Equal(3, triggers.Count);
        sloMo.ToggleSloMo();
        host.Step();
        Assert.False(sloMo.SloMoActive);
    }

    [Fact]
    public void The_time_scale_eases_to_its_target_and_the_physics_step_follows_it()
    {
        using var host = new HeadlessHost();
        var sloMo = Build(host, out _);
        float baseStep = Time.FixedDeltaTime;
        sloMo.ToggleSloMo();
        host.RunFor(0.2f);
        Assert.InRange(Time.TimeScale, 0.55f, 0.65f); // 1 − 0.2 / 0.5
        // The scale falls by 2 per second, so the way from 1 to 0.25 takes 0.375 s. The 0.7 s run
        // in all leaves it resting on the target.
        host.RunFor(0.5f);
        Assert.Equal(0.25f, Time.TimeScale, 4);
        Assert.Equal(baseStep * 0.25f, Time.FixedDeltaTime, 6);

        // a new physics step from the settings is scaled from then on
        GlobalHub.Post(Messages.FixedDeltaTimeChanged, 0.01f);
        // The posted 0.01 s is the unscaled step; at a quarter speed it becomes 0.0025 s.
        host.Step();
        Assert.Equal(0.0025f, Time.FixedDeltaTime, 6);

        sloMo.ToggleSloMo();
        host.RunFor(0.5f);
        // Full speed is compared exactly: the return also needs 0.375 s and must stop on 1 without
        // passing it. The step then equals the posted 0.01 s, not the one in force at the start.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0.01f, Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void The_preference_switches_collision_slow_motion_and_the_menu_can_hold_it_off()
    {
        using var host = new HeadlessHost();
        var sloMo = Build(host, out var triggers);
        Assert.True(sloMo.TriggerSloMoAfterCollision);
        UserPreferences.SloMoAfterCollisionEnabled.CurrentValue = 0;
        Assert.False(sloMo.TriggerSloMoAfterCollision);
        var a = new object();
        sloMo.OnCarCollisionWithCharacter(a);
        sloMo.TryTriggerSloMo(a, false);
        Assert.Empty(triggers);
        UserPreferences.SloMoAfterCollisionEnabled.CurrentValue = 1;
        // No new hit is reported here. The record made while the preference was off must survive
        // the refused attempt, and no host time passes that could age it.
        sloMo.TryTriggerSloMo(a, false);
        Assert.Single(triggers);
    }

    /// <summary>
    /// Instances are equal to one another and share a hash, so a lookup by Equals would take one
    /// for the other; only reference identity tells them apart.
    /// </summary>
    sealed class SameHash { public override int GetHashCode() => 7; public override bool Equals(object o) => true; }

    [Fact]
    public void Hits_are_kept_per_character_even_when_two_share_a_hash_code_and_stale_ones_are_dropped()
    {
        using var host = new HeadlessHost();
        var sloMo = Build(host, out var triggers);
        var hit = new SameHash();
        var other = new SameHash();
        sloMo.OnCarCollisionWithCharacter(hit);
        sloMo.TryTriggerSloMo(other, false); // never hit: no slow motion
        Assert.Empty(triggers);
        sloMo.TryTriggerSloMo(hit, false);
        Assert.Single(triggers);
        // With no further hits reported, 0.3 s is enough for the records to be gone, so they do
        // not pile up.
        host.RunFor(0.3f);
        Assert.Equal(0, sloMo.CollisionRecordCount);
    }
}
