/*
 * Tests whether a screen opened over the game stops the world. On the desktop, settings or shop
 * opened in play must freeze game time, characters and sound, and closing them must let all three
 * go on; the shop opened from the menu and the settings under touch controls must not. The tests
 * compare Time.GameTime before and after running frames, since the host keeps stepping while the
 * world is held. PlaceCarAtPlayer comes from another part of this class.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

/// <summary>A screen opened during desktop play holds the world; touch play keeps it running.</summary>
public partial class GameControllerTests
{
    /// <summary>A zombie a step from the player, hunting it.</summary>
    static ZombieAi ZombieAtPlayer(HeadlessHost host, GameController gc)
    {
        // The zombie is put 1.6 units in front of the player. Its own search for random goals is
        // switched off so that it keeps to the hunt, and it gets one frame in the scene before
        // being given its target.
        var player = gc.playerController;
        var at = player.Transform.Position + player.Transform.Forward * 1.6f;
        var zombie = (ZombieAi)CharacterSpawner.SpawnCharacterAtPosition(CrowdTemplates.Zombie, at, 900);
        zombie.autoFindRandomGoal = false;
        host.Step();
        zombie.HuntPedestrian(player);
        return zombie;
    }

    static AudioSource LoopingSound()
    {
        // Playing on awake is off so that the test picks the moment. The clip lasts 4 s and loops,
        // so it cannot simply run out during the 6 s hold.
        var source = new SceneObject("Radio").AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Loop = true;
        source.Clip = Synth.Tone("radio", 330f, 4f);
        return source;
    }

    [Fact]
    public void On_the_desktop_the_settings_in_play_hold_the_world_so_a_zombie_cannot_hurt_the_player_behind_them()
    {
        using var host = FlowTestKit.NewHost();
        // Installed before the game loads, so the sounds of this test go through it. It reports a
        // voice's position and paused flag, which lets the test check sound without a device.
        var silent = new SilentAudioBackend();
        AudioSystem.Backend = silent;
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var health = gc.playerController.characterHealth;
        var zombie = ZombieAtPlayer(host, gc);
        var radio = LoopingSound();
        host.Step();
        radio.Play();
        host.RunFor(0.3f);

        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        Assert.True(gc.WorldHeldByScreen);
        // The snapshots are taken after the frame that opened the settings, so from here on the
        // values must stay exactly equal, with no tolerance.
        float gameTime = Time.GameTime;
        var zombieAt = zombie.Transform.Position;
        silent.TryGetVoice(radio.MainVoice, out _, out _, out float soundAt, out _);
        host.RunFor(6f);

        Assert.Equal(gameTime, Time.GameTime);
        Assert.Equal(zombieAt, zombie.Transform.Position);
        Assert.Equal(health.maxHealth, health.CurrentHealth);
        // The voice must still exist as well as be paused; a stopped sound could not go on from
        // the same position.
        Assert.True(silent.TryGetVoice(radio.MainVoice, out _, out _, out float soundNow, out bool paused) && paused);
        Assert.Equal(soundAt, soundNow);

        // closed (Esc again): the game goes on where it was, and the zombie gets its bite in
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.False(Time.Paused);
        // This half gives the first its meaning: the same zombie does hurt the player once time
        // runs, so it was the hold that kept the health full.
        Assert.True(host.StepUntil(() => health.CurrentHealth < health.maxHealth, 60 * 10), "the zombie never reached the player once the game went on");
        Assert.True(Time.GameTime > gameTime);
        silent.TryGetVoice(radio.MainVoice, out _, out _, out soundNow, out paused);
        Assert.False(paused);
        Assert.True(soundNow != soundAt);
    }

    [Fact]
    public void The_shop_in_play_holds_the_world_the_shop_from_the_menu_does_not_and_a_restart_lets_go()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        GlobalHub.Post(Messages.ShopButtonClicked); // from the main menu: the pedestrians behind it walk on
        float t = Time.GameTime;
        // The post is handled at once, so the shop is already open while these frames run.
        host.RunFor(0.5f);
        Assert.True(Time.GameTime > t);
        Assert.False(gc.WorldHeldByScreen);
        GlobalHub.Post(Messages.ShopBackButtonClicked);

        FlowTestKit.StartPlaying(host, gc);
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        Assert.IsType<ShopUiState>(gc.UiStateManager.CurrentState);
        t = Time.GameTime;
        host.RunFor(1f);
        Assert.Equal(t, Time.GameTime);
        FlowTestKit.Click(host, gc.shopPresenter.backButton);
        host.RunFor(0.2f);
        Assert.True(Time.GameTime > t);

        // a restart from behind a screen starts the new run with time going
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        // The pause belongs to the engine's time and not to the scene, so a restart has to lift it
        // or the new run would begin frozen.
        Assert.True(Time.Paused);
        GameController.RestartGame();
        host.Step(2);
        Assert.False(Time.Paused);
    }

    [Fact]
    public void With_touch_controls_the_world_keeps_running_behind_the_settings()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Must be set before the settings open, as it decides whether they hold the world.
        gc.forceMobileControls = true;
        FlowTestKit.StartPlaying(host, gc);
        GlobalHub.Post(Messages.SettingsButtonClicked); // the touch settings button
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        float t = Time.GameTime;
        host.RunFor(0.5f);
        Assert.False(gc.WorldHeldByScreen);
        Assert.True(Time.GameTime > t);
        Assert.False(gc.settingsUiPresenter.LeaveRowShown); // no quitting on a touch device
    }

    [Fact]
    public void Behind_a_screen_key_E_neither_takes_the_player_out_of_the_car_nor_into_one()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        PlaceCarAtPlayer(host, gc);
        host.Step();
        host.Input.Tap(Key.Escape);
        host.Step();
        host.Input.Tap(Key.E); // on foot beside the door, behind the settings
        host.Step();
        Assert.IsType<PausedState>(gc.GameStateManager.CurrentState);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);

        // The player has not moved since the ignored press, and now the same key works. That shows
        // the screen stopped it before, not the distance to the door.
        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        host.Input.Tap(Key.Escape);
        host.Step();
        host.Input.Tap(Key.E); // driving, behind the settings
        host.Step();
        host.Input.Tap(Key.Escape);
        host.Step();
        // Had the E behind the settings counted, closing them would have led to the on-foot state.
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.IsType<InCarUiState>(gc.UiStateManager.CurrentState);
    }
}
