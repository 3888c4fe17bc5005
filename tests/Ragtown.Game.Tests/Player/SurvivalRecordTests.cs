/*
 * Checks the text shown when the player dies: how long the life lasted, the stored best time and
 * which zombies count as the player's knockouts. The longer tests load the game scene in a
 * headless host, start play, spawn zombies and kill them by gunfire or direct damage; the first
 * also kills the player and reads the notice from the hub. A restart replaces the game controller,
 * so `GameController.Instance` has to be fetched again; `SessionKnockouts` carries over while
 * `Knockouts` starts from zero.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Storage;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>The death notice's record on the real game scene: time in play, zombies knocked out, the stored best time.</summary>
public class SurvivalRecordTests
{
    readonly ITestOutputHelper output;
    public SurvivalRecordTests(ITestOutputHelper output) { this.output = output; }

    static ZombieAi ZombieAt(HeadlessHost host, Vector3 at)
    {
        var data = CharactersManager.Instance.characterData.First(d => d.CharacterType == CharacterTypes.Zombie);
        var z = (ZombieAi)CharacterSpawner.SpawnCharacterAtPosition(data.Template, at, 90);
        // Without random goals the zombie has no reason to wander, which matters to the tests that
        // depend on its distance from the player.
        z.autoFindRandomGoal = false;
        host.Step();
        return z;
    }

    /// <summary>A gun a few metres from the zombie, fired at its chest until it falls.</summary>
    static void ShootDead(HeadlessHost host, ZombieAi zombie)
    {
        var chest = zombie.Transform.Position + new Vector3(0f, 1.2f, 0f);
        var from = chest + new Vector3(3f, 0f, 0f);
        var gun = GunTestKit.Shooter(from, Vector3.Normalize(chest - from), startingAmmo: 50);
        gun.bulletDamage = 40f;
        for (int i = 0; i < 20 && !zombie.CharacterHealth.isDead; i++)
        {
            // Aimed afresh for each shot, because hits and steps move the body: the gun goes 3 m
            // to the side of the first muscle and 0.2 m above it, facing it. After 20 shots the
            // loop gives up and the assert reports it.
            chest = zombie.Puppet.Muscles[0].RigidBody.Position;
            gun.Transform.SetPositionAndRotation(chest + new Vector3(3f, 0.2f, 0f), MathUtil.LookRotation(Vector3.Normalize(chest - (chest + new Vector3(3f, 0.2f, 0f))), Vector3.UnitY));
            gun.Fire();
            host.Step();
        }
        Assert.True(zombie.CharacterHealth.isDead, "the shots never brought the zombie down");
    }

    static NotificationData DieAndReadTheNotice(HeadlessHost host, GameController gc)
    {
        // The recorder must be listening before the damage, since the death posts the notice.
        // Single then also fails if two death notices appear.
        var notices = PlayerTestKit.Record<NotificationData>(Messages.ShowNotificationTextWithColor);
        gc.playerController.characterHealth.TakeDamage(1000f, DamageSource.Zombie);
        return notices.Single(n => n.text.StartsWith("You died!"));
    }

    [Fact]
    public void The_death_notice_gives_the_time_in_play_and_the_zombies_the_player_knocked_out_and_a_restart_keeps_the_count()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        host.RunFor(1f);
        // the settings screen does not count as play
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(gc.settingsUiPresenter.Enabled);
        host.RunFor(3f);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.False(gc.settingsUiPresenter.Enabled);

        // one zombie shot down by the player's gun, one killed by something else far away
        var shot = ZombieAt(host, pc.Transform.Position + 8f * pc.Transform.Forward);
        ShootDead(host, shot);
        var other = ZombieAt(host, pc.Transform.Position + new Vector3(30f, 0f, 0f));
        other.CharacterHealth.TakeDamage(1000f, DamageSource.Collision);
        host.RunFor(1f);
        Assert.Equal(1, pc.survivalRecord.Knockouts);

        var notice = DieAndReadTheNotice(host, gc);
        output.WriteLine(notice.text);
        var lines = notice.text.Split('\n');
        Assert.Equal("You died!", lines[0]);
        float lasted = pc.survivalRecord.LastedSeconds;
        // One second before the settings screen and one after the kills, plus the steps for
        // spawning and shooting. Had the screen's 3 s counted, the value would be above 5.
        Assert.InRange(lasted, 2f, 3.2f); // the screen's 3 s and the menu's flight left out
        Assert.Equal($"You lasted {SurvivalRecord.FormatTime(lasted)}, a new best!", lines[1]);
        Assert.Equal("Knocked out 1 zombie", lines[2]);
        // The best time is stored in whole seconds, so 2.4 is kept as 2; the second notice below
        // therefore formats the truncated value.
        Assert.Equal((int)lasted, PrefsStore.GetInt(SurvivalRecord.BestTimeKey));

        // the restart keeps the session's count, not the life's
        Assert.True(host.StepUntil(() => GameController.Instance != gc, 60 * 6));
        gc = GameController.Instance;
        host.Step();
        FlowTestKit.StartPlaying(host, gc);
        Assert.Equal(0, gc.playerController.survivalRecord.Knockouts);
        Assert.Equal(1, SurvivalRecord.SessionKnockouts);
        // Half a second reads as 0:00 and cannot beat a best of at least 2 s, so the line takes
        // its "(best ...)" form and the stored value stays.
        host.RunFor(0.5f);
        notice = DieAndReadTheNotice(host, gc);
        output.WriteLine(notice.text);
        lines = notice.text.Split('\n');
        Assert.Equal($"You lasted 0:00 (best {SurvivalRecord.FormatTime((int)lasted)})", lines[1]);
        Assert.Equal("Knocked out 0 zombies (1 since the game started)", lines[2]);
        Assert.Equal((int)lasted, PrefsStore.GetInt(SurvivalRecord.BestTimeKey));
    }

    [Fact]
    public void A_zombie_counts_when_the_players_car_struck_it_shortly_before_or_it_fell_within_the_players_reach()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var record = pc.survivalRecord;
        // At 20 m both zombies are out of the player's reach, so only a car strike can make them
        // count.
        var struck = ZombieAt(host, pc.Transform.Position + new Vector3(20f, 0f, 0f));
        var struckLongAgo = ZombieAt(host, pc.Transform.Position + new Vector3(-20f, 0f, 0f));

        // what the car's broadcaster says when the player's car hits a character
        GlobalHub.Post(Messages.CarCollidedWithCharacter, (CharacterBase)struckLongAgo);
        // Puts the first strike outside the window, while the second is only 1 s old when its
        // zombie dies.
        host.RunFor(SurvivalRecord.CarStrikeWindow + 0.5f);
        GlobalHub.Post(Messages.CarCollidedWithCharacter, (CharacterBase)struck);
        host.RunFor(1f);
        struck.CharacterHealth.TakeDamage(1000f, DamageSource.Collision);
        struckLongAgo.CharacterHealth.TakeDamage(1000f, DamageSource.Collision);
        Assert.Equal(1, record.Knockouts);
        // one that falls at the player's fists
        var beside = ZombieAt(host, pc.Transform.Position + 1.5f * pc.Transform.Forward);
        // Same damage source and no strike reported: the distance of 1.5 m alone makes this one
        // count.
        beside.CharacterHealth.TakeDamage(1000f, DamageSource.Collision);
        Assert.Equal(2, record.Knockouts);
    }

    /// <summary>
    /// Fractions are cut, not rounded, so 59.9 gives 0:59. Hours show only when there are any, and
    /// then the minutes get two digits: 3725 is 1 h, 2 min and 5 s. NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(59.9f, "0:59")]
    [InlineData(151f, "2:31")]
    [InlineData(3725f, "1:02:05")]
    [InlineData(float.NaN, "0:00")]
    public void Times_read_as_minutes_and_seconds(float seconds, string expected) => Assert.Equal(expected, SurvivalRecord.FormatTime(seconds));
}
