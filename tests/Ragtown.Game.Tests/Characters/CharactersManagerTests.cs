/*
 * Tests the manager that fills spawn zones with pedestrians and zombies, counts them, announces
 * when a kind has run out and turns zombie victims into zombies. Each test builds a small world
 * and its zones in the load callback, then steps the host twice so that spawning is done before
 * counts are read. Pedestrians come with the scene, zombies only with the start of play, sent as a
 * message or called directly. Deaths and preference changes are likewise followed by steps before
 * their effect on the counts is checked. Notifications are gathered in a list that is connected
 * before the event under test.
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
using Ragtown.Game.Preferences;


namespace Ragtown.Game.Tests;

public class CharactersManagerTests
{
    /// <summary>
    /// Each row gives width and depth of zone A, then of zone B, the number asked for and the
    /// number expected in each. A share is the total times the zone's part of the whole area: in
    /// the last row both have 200 of 400 square metres, so each gets 6 × 0.5 = 3.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, 10f, 10f, 10, 8, 2)]  // shares 7.5 and 2.5: 8, then 2 (limited to 10 − 8)
    [InlineData(10f, 10f, 10f, 10f, 5, 2, 2)]   // 2.5 and 2.5 both round to even: the population is 4, not 5
    [InlineData(20f, 10f, 20f, 10f, 6, 3, 3)]
    public void Each_zone_gets_its_share_by_area_rounded_half_to_even(float ax, float az, float bx, float bz, int total, int inA, int inB)
    {
        using var host = CrowdTestKit.NewHost();
        PedestrianSpawnZone a = null, b = null; CharactersManager m = null;
        var scene = host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            var zones = new SceneObject("Zones");
            a = CrowdTestKit.Zone(zones, new Vector3(-25f, 0f, 0f), ax, az);
            b = CrowdTestKit.Zone(zones, new Vector3(25f, 0f, 0f), bx, bz);
            // This zone and the hidden one measure 400 square metres each, large enough to show if
            // either were counted. In the first row one of them would cut A's share from 7.5 to
            // 3.75.
            var off = CrowdTestKit.Zone(zones, new Vector3(0f, 0f, 40f), 40f, 10f);
            off.Enabled = false; // a disabled zone gets nobody and no share of the area
            var hidden = CrowdTestKit.Zone(zones, new Vector3(0f, 0f, -40f), 40f, 10f);
            hidden.SceneObject.SetActive(false);
            m = CrowdTestKit.Manager(zones, total);
        });
        host.Step(2);
        Assert.Equal(inA, CrowdTestKit.CountIn(scene, a.WorldSpaceBounds, CharacterTypes.Pedestrian));
        Assert.Equal(inB, CrowdTestKit.CountIn(scene, b.WorldSpaceBounds, CharacterTypes.Pedestrian));
        // The total is the sum of the rounded shares, which in the second row is one less than the
        // number asked for.
        Assert.Equal(inA + inB, m.TotalPedestrianCount);
        Assert.Equal(inA + inB, m.Characters.Count);
        Assert.Equal(0, m.TotalZombieCount);
        Assert.All(m.Characters, c => { Assert.False(c.IsPuppetActive); Assert.Matches(@"^Pedestrian #\d+$", c.Transform.Root.SceneObject.Name); });
    }

    [Fact]
    public void Zones_without_area_or_mesh_spawn_nobody_and_count_nobody()
    {
        using var host = CrowdTestKit.NewHost();
        CharactersManager m = null;
        host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            var flat = new SceneObject("Flat");
            // A width of 0 makes the area 0, so there is nothing to divide the ten pedestrians by.
            CrowdTestKit.Zone(flat, Vector3.Zero, 0f, 10f);
            var sea = new SceneObject("Sea");
            // This zone does have an area, but lies 500 m out where no walkable place is found, so
            // the failure comes later, when each zombie is placed.
            CrowdTestKit.Zone(sea, new Vector3(500f, 0f, 0f), 10f, 10f);
            m = CrowdTestKit.Manager(flat, 10, sea, 3);
        });
        host.Step(2);
        Assert.True(Log.Contains("Spawn zones of Pedestrian have no area; nobody is spawned", LogLevel.Warning));
        Assert.Equal(0, m.TotalPedestrianCount);
        m.OnStartGame();
        host.Step();
        // One warning is logged for each of the three zombies that found no place.
        Assert.Equal(3, Log.Recent().Count(e => e.Message == CharacterSpawner.NoPlaceWarning));
        Assert.Equal(0, m.TotalZombieCount); // only placed characters count
        Assert.Equal(0, m.CountOf(CharacterTypes.Player)); // a type without an entry counts 0
        // Asking for a type without an entry logs an error and returns instead of throwing.
        m.SpawnCharacterOfType(CharacterTypes.Player);
        Assert.True(Log.Contains("Could not find CharacterData for character type Player", LogLevel.Error));
    }

    [Fact]
    public void The_last_pedestrian_dying_is_announced_once_each_time_the_count_reaches_zero()
    {
        using var host = CrowdTestKit.NewHost();
        CharactersManager m = null;
        host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            var zones = new SceneObject("Zones");
            CrowdTestKit.Zone(zones, Vector3.Zero, 10f, 10f);
            m = CrowdTestKit.Manager(zones, 2);
        });
        var notes = CrowdTestKit.Notifications();
        host.Step(2);
        Assert.Equal(2, m.TotalPedestrianCount);
        // The loop runs over a copy, so a death that takes a character out of the list cannot
        // disturb it.
        foreach (var c in m.Characters.ToList()) c.CharacterHealth.TakeDamage(500f, DamageSource.Gun);
        host.Step(2);
        Assert.Equal(0, m.TotalPedestrianCount);
        // Two deaths give a single note, because it is tied to the count reaching zero and not to
        // each death.
        var note = Assert.Single(notes);
        Assert.Equal("All Pedestrians have died!", note.text);
        Assert.Equal(CharactersManager.NotificationColor, note.color);
        Assert.Equal(2f, note.textFloatStartDelay);
        Assert.True(Log.Contains("All Pedestrians have died!", LogLevel.Info));

        // A new arrival lifts the count from 0 to 1, so the next death is a fresh drop to zero and
        // is announced again.
        m.SpawnCharacterOfType(CharacterTypes.Pedestrian);
        host.Step(2);
        Assert.Equal(1, m.TotalPedestrianCount);
        m.Characters[0].CharacterHealth.TakeDamage(500f, DamageSource.Collision);
        host.Step(2);
        Assert.Equal(2, notes.Count);
        Assert.Empty(m.Characters);
        Assert.DoesNotContain(notes, n => n.text == CharactersManager.ConversionText); // no zombie kill, no conversion
    }

    /// <summary>
    /// Builds a world with one 4 m square zone and a population of one, and returns the manager
    /// with that pedestrian. The two steps must come before the list is read, as the spawning
    /// happens in them.
    /// </summary>
    static (CharactersManager m, CharacterAi victim) OnePedestrian(HeadlessHost host)
    {
        CharactersManager m = null;
        host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            var zones = new SceneObject("Zones");
            CrowdTestKit.Zone(zones, Vector3.Zero, 4f, 4f);
            m = CrowdTestKit.Manager(zones, 1);
        });
        host.Step(2);
        return (m, (CharacterAi)m.Characters[0]);
    }

    [Fact]
    public void A_simple_pedestrian_killed_by_a_zombie_vanishes_and_rises_as_a_zombie_at_once()
    {
        using var host = CrowdTestKit.NewHost();
        var (m, victim) = OnePedestrian(host);
        var notes = CrowdTestKit.Notifications();
        // The place is noted before the kill, because the victim is destroyed by the time the
        // zombie is compared with it.
        var where = victim.Transform.Position;
        // The victim has to be in its simple form here: an active ragdoll leaves a corpse and
        // converts only after a wait, as the next test shows.
        Assert.False(victim.IsPuppetActive);
        victim.CharacterHealth.TakeDamage(500f, DamageSource.Zombie);
        host.Step(2);
        Assert.True(victim.IsDestroyed);
        Assert.Equal(0, m.TotalPedestrianCount);
        Assert.Equal(1, m.TotalZombieCount);
        var zombie = Assert.IsType<ZombieAi>(Assert.Single(m.Characters));
        Assert.True(Vector3.Distance(where, zombie.Transform.Position) < 0.01f);
        Assert.Equal("Zombie #1", zombie.Transform.Root.SceneObject.Name);
        Assert.Contains(notes, n => n.text == "A pedestrian turned into a zombie!" && n.color == CharactersManager.NotificationColor);
    }

    [Fact]
    public void A_ragdoll_killed_by_a_zombie_lies_ten_seconds_then_rises_as_a_zombie()
    {
        using var host = CrowdTestKit.NewHost();
        var (m, victim) = OnePedestrian(host);
        // Leaving the simple form wakes the full puppet, which decides that the victim falls as a
        // corpse instead of vanishing.
        victim.TrySetSimple(false);
        host.Step(5);
        Assert.True(victim.IsPuppetActive);
        // The root is fetched while the victim still exists, since it outlives the AI component
        // and stands for the corpse below.
        var root = victim.Transform.Root.SceneObject;
        victim.CharacterHealth.TakeDamage(500f, DamageSource.Zombie);
        host.Step(2);
        Assert.True(victim.IsDestroyed); // the AI goes at once, the corpse stays
        Assert.False(root.IsDestroyed);
        Assert.Equal(0, m.TotalPedestrianCount);
        Assert.Equal(0, m.TotalZombieCount);
        // Two steps and 9.5 s stay just short of the ten seconds; the further 0.7 s passes them.
        host.RunFor(9.5f);
        Assert.Equal(0, m.TotalZombieCount);
        host.RunFor(0.7f);
        Assert.True(root.IsDestroyed);
        Assert.Equal(1, m.TotalZombieCount);
    }

    [Theory]
    [InlineData(DamageSource.Gun)]
    [InlineData(DamageSource.Collision)]
    public void Only_zombie_kills_convert(DamageSource source)
    {
        using var host = CrowdTestKit.NewHost();
        var (m, victim) = OnePedestrian(host);
        victim.CharacterHealth.TakeDamage(500f, source);
        // Eleven seconds outlast the ten second wait of a ragdoll, so a late conversion would show
        // up too.
        host.RunFor(11f);
        Assert.Equal(0, m.TotalZombieCount);
        Assert.Empty(m.Characters);
    }

    /// <summary>A world with two equal zones 40 m apart, shared by the pedestrians and the zombies.</summary>
    static CharactersManager TwoZones(HeadlessHost host, int pedestrians, int zombies)
    {
        CharactersManager m = null;
        host.LoadScene(s =>
        {
            CrowdTestKit.World(s);
            var zones = new SceneObject("Zones");
            CrowdTestKit.Zone(zones, new Vector3(-20f, 0f, 0f), 10f, 10f);
            CrowdTestKit.Zone(zones, new Vector3(20f, 0f, 0f), 10f, 10f);
            m = CrowdTestKit.Manager(zones, pedestrians, zones, zombies);
        });
        return m;
    }

    [Fact]
    public void Zombies_come_with_the_start_of_play_and_the_preference_removes_them()
    {
        using var host = CrowdTestKit.NewHost();
        var m = TwoZones(host, 2, 4);
        var notes = CrowdTestKit.Notifications();
        string plain = null;
        // Plain texts travel under another message than the coloured notes, so they need their own
        // handler, which keeps the latest one.
        GlobalHub.Connect<string>(Messages.ShowNotificationText, t => plain = t);
        host.Step(2);
        Assert.Equal(0, m.TotalZombieCount);
        GlobalHub.Post(Messages.StartGame);
        host.Step(2);
        Assert.Equal(4, m.TotalZombieCount);
        Assert.Equal(4, m.Characters.OfType<ZombieAi>().Count());
        // Setting the preference during play removes the zombies already there, and that drop to
        // zero is announced like any other.
        UserPreferences.DisableZombies.CurrentValue = 1;
        host.Step(2);
        Assert.Equal(0, m.TotalZombieCount);
        Assert.Empty(m.Characters.OfType<ZombieAi>());
        Assert.Single(notes, n => n.text == "All Zombies have been eliminated. Congratulations!");
        // Switching back only shows the hint about restarting. The steps after it confirm that no
        // zombie returns.
        UserPreferences.DisableZombies.CurrentValue = 0;
        Assert.Equal("Restart game for the zombies to spawn again", plain);
        host.Step(2);
        Assert.Equal(0, m.TotalZombieCount);
    }

    [Fact]
    public void With_zombies_disabled_before_play_none_come_and_nothing_is_announced()
    {
        using var host = CrowdTestKit.NewHost();
        // The preference is set before the scene loads, so the manager finds zombies disabled from
        // the start.
        UserPreferences.DisableZombies.CurrentValue = 1;
        var (m, victim) = OnePedestrian(host);
        var notes = CrowdTestKit.Notifications();
        GlobalHub.Post(Messages.StartGame);
        host.Step(2);
        Assert.Equal(0, m.TotalZombieCount);
        // a conversion waiting while zombies are off spawns nothing
        victim.CharacterHealth.TakeDamage(500f, DamageSource.Zombie);
        host.Step(3);
        Assert.Equal(0, m.TotalZombieCount);
        Assert.DoesNotContain(notes, n => n.text == CharactersManager.ConversionText);
    }

    [Fact]
    public void Every_frame_the_active_and_simple_characters_are_recounted_and_targets_marked()
    {
        using var host = CrowdTestKit.NewHost();
        var m = TwoZones(host, 4, 2);
        host.Step(2);
        GlobalHub.Post(Messages.StartGame);
        host.Step(2);
        Assert.Equal(0, m.ActiveCharacterCount);
        // Four pedestrians and two zombies make six, and all of them start out simple.
        Assert.Equal(6, m.SimpleCharacterCount);
        var victim = m.Characters.OfType<CharacterAi>().First(c => c is not ZombieAi);
        var zombie = m.Characters.OfType<ZombieAi>().First();
        // The hunt marks the victim as a target while the next line wakes its puppet, so a single
        // step has to update both the counts and the marks.
        zombie.HuntPedestrian(victim);
        victim.TrySetSimple(false);
        host.Step();
        Assert.Equal(1, m.ActiveCharacterCount);
        Assert.True(victim.IsBeingAttackedByZombie);
        // A hunted character may not go back to simple movement, which keeps its puppet available
        // during the attack.
        Assert.False(victim.AllowSimpleMovement);
        Assert.Equal(1, m.Characters.Count(c => c.IsBeingAttackedByZombie));
    }
}
