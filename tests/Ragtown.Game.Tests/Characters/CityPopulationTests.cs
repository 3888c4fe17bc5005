/*
 * Runs the full game scene, loaded through the flow kit, and checks its population from the menu
 * into play and across a restart. The tests first load the game, then start playing where zombies
 * or the player are needed, and read the crowd through CharactersManager.Instance. They cover the
 * wandering crowd and its counters, the waking of characters near the player, how a shot zombie
 * picks its target, and the silence of the death announcements on restart.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>The real game scene's population: the crowd behind the menu, the zombies of play, the grid and the counters.</summary>
public class CityPopulationTests
{
    [Fact]
    public void The_city_fills_with_a_wandering_crowd_behind_the_menu_and_zombies_come_with_play()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        host.Step();
        var m = CharactersManager.Instance;
        Assert.NotNull(m);
        // The count is checked as a range because rounded zone shares need not add up to the
        // number asked for.
        Assert.InRange(m.TotalPedestrianCount, GameEntry.PedestrianPopulationTarget, GameEntry.PedestrianPopulation);
        Assert.Equal(m.TotalPedestrianCount, m.Characters.Count);
        Assert.Equal(0, m.TotalZombieCount);
        var mesh = NavigationSystem.Current.Mesh;
        // New characters must stand within 0.3 m of the walkable surface; after walking, the check
        // further down allows 1 m.
        Assert.All(m.Characters, c => Assert.True(mesh.SamplePosition(c.Transform.Position, out _, 0.3f)));
        // mostly simple, away from the player
        Assert.True(m.SimpleCharacterCount > m.Characters.Count - 10, $"{m.SimpleCharacterCount} simple of {m.Characters.Count}");

        // Positions are matched by index after the run, which relies on the list keeping its order
        // and members for those four seconds.
        var before = m.Characters.Select(c => c.Transform.Position).ToArray();
        host.RunFor(4f);
        int moved = m.Characters.Select((c, i) => Vector3.Distance(c.Transform.Position, before[i])).Count(d => d > 1f);
        Assert.True(moved > m.Characters.Count / 2, $"only {moved} of {m.Characters.Count} pedestrians walked");
        Assert.All(m.Characters, c => Assert.True(mesh.SamplePosition(c.Transform.Position, out _, 1f), $"{c.Name} left the walkable surface at {c.Transform.Position}"));

        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        Assert.Equal(GameEntry.ZombiePopulation, m.TotalZombieCount);
        Assert.Equal(GameEntry.ZombiePopulation, m.Characters.OfType<ZombieAi>().Count());
        var common = gc.commonUiPresenter;
        Assert.True(common.pedestrianCountParent.ActiveInHierarchy);
        Assert.True(common.zombieCountParent.ActiveInHierarchy);
        Assert.Equal(m.TotalPedestrianCount.ToString(), common.pedestrianCountText.Value);
        // The literal also pins GameEntry.ZombiePopulation to 30, so changing that constant means
        // changing this line.
        Assert.Equal("30", common.zombieCountText.Value);
        UserPreferences.DisableZombies.CurrentValue = 1;
        host.Step(2);
        Assert.False(common.zombieCountParent.ActiveInHierarchy);
        Assert.Equal(0, m.TotalZombieCount);
    }

    [Fact]
    public void The_player_wakes_the_characters_it_walks_up_to()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var m = CharactersManager.Instance;
        var player = gc.playerController;
        // Takes the fourth nearest pedestrian, so at least four must exist.
        var someone = m.Characters.OfType<CharacterAi>().Where(c => c is not ZombieAi).OrderBy(c => Vector3.Distance(c.Transform.Position, player.Transform.Position)).Skip(3).First();
        // Without a random goal and sent to idle, the pedestrian stays put, so the player can be
        // placed right beside it.
        someone.autoFindRandomGoal = false;
        someone.GoToIdle();
        host.Step(2);
        // Confirms that the pedestrian is still simple before the player arrives, so the waking
        // afterwards can be put down to the teleport.
        Assert.False(someone.IsPuppetActive);
        player.Puppet.Teleport(someone.Transform.Position + new Vector3(1.5f, 0f, 0f), player.Transform.Rotation, true);
        Assert.True(host.StepUntil(() => someone.IsPuppetActive, 60), "the pedestrian next to the player stayed simple");
        Assert.True(m.ActiveCharacterCount >= 1);
        Assert.NotNull(player.GetComponent<PlayerLodObject>().GridNode);
    }
}

/// <summary>
/// Damage from a gun gives a zombie the player as its target, but only while it has its balance.
/// Both cases are checked straight after the call with no step between, so the target has to be
/// chosen inside the damage handling.
/// </summary>
public class CityZombieShotTests
{
    [Fact]
    public void A_zombie_shot_while_standing_turns_on_the_player_and_one_lying_down_does_not()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var zombies = CharactersManager.Instance.Characters.OfType<ZombieAi>().Take(2).ToList();
        var standing = zombies[0];
        standing.CharacterHealth.TakeDamage(5f, DamageSource.Gun);
        Assert.Same(gc.playerController, standing.TargetCharacter);
        var down = zombies[1];
        // The loss of balance is reported directly, which puts the zombie in its lying state
        // without needing a physical fall.
        down.OnLoseBalance();
        down.CharacterHealth.TakeDamage(5f, DamageSource.Gun);
        Assert.NotSame(gc.playerController, down.TargetCharacter);
        // Collision damage must not point a fallen zombie at the player either.
        down.CharacterHealth.TakeDamage(5f, DamageSource.Collision);
        Assert.NotSame(gc.playerController, down.TargetCharacter);
    }
}

/// <summary>
/// Tearing down a populated scene takes every character away, which must not be mistaken for the
/// crowd dying out. The test therefore listens to both the notifications and the log across a
/// restart.
/// </summary>
public class CityRestartTests
{
    [Fact]
    public void A_restart_does_not_announce_that_everybody_died()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var notes = new List<NotificationData>();
        GlobalHub.Connect<NotificationData>(Messages.ShowNotificationTextWithColor, n => notes.Add(n));
        // Clearing the log first keeps messages from before the restart out of the checks below.
        Ragtown.Platform.Logging.Log.ClearRecent();
        GameController.RestartGame();
        host.Step(2);
        // The prefix matches the announcement for pedestrians as well as the one for zombies.
        Assert.DoesNotContain(notes, n => n.text.StartsWith("All "));
        Assert.False(Ragtown.Platform.Logging.Log.Contains("All Pedestrians have died!", Ragtown.Platform.Logging.LogLevel.Info));
        Assert.False(Ragtown.Platform.Logging.Log.Contains("All Zombies have been eliminated. Congratulations!", Ragtown.Platform.Logging.LogLevel.Info));
        // The manager is looked up again after the restart, and a full crowd shows that the new
        // scene was populated.
        Assert.True(CharactersManager.Instance.TotalPedestrianCount >= GameEntry.PedestrianPopulationTarget);
    }
}
