/*
 * Drives the game scene through the start tap and the camera's flight, disturbing it with Esc, a
 * restart or a visit to another screen. FlowTestKit builds the host, loads the scene and clicks
 * the start button; each test then steps frames until the game state becomes OnFootState. The UI
 * state changes at the start tap but the game state only on arrival, so the two are checked
 * separately. Most tests end in AssertPlayerHasControl, which tries the controls and does not rely
 * on the states alone.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Services;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>
/// The start of a game on the real game scene and what may happen around the camera's flight to the player: the
/// settings opened with Esc during it, a restart during it, the settings and the shop opened from the menu before
/// it. Whatever happens, the player ends up on foot with control.
/// </summary>
public class GameControllerFlightTests
{
    readonly ITestOutputHelper output;
    public GameControllerFlightTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The player is in play and W walks it forward.</summary>
    static void AssertPlayerHasControl(HeadlessHost host, GameController gc)
    {
        // Call this only once the flight has ended, with keyboard controls in force and no screen
        // open, since it walks the player with W. It moves the player and advances the world by a
        // second and a half.
        var pc = gc.playerController;
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.True(pc.InputEnabled, "the player's input is off");
        Assert.False(pc.ReadyForAnimation, "the player is still seated");
        Assert.False(gc.mainMenuCameraController.SceneObject.ActiveSelf, "the menu camera is still on");
        Assert.Same(gc.playerCamera, Camera.Main);
        // Taken before W goes down, so the distance covers the walk alone. The one-metre threshold
        // tells real walking from small shifts of the physical body.
        var from = pc.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunFor(1.5f);
        host.Input.Release(Key.W);
        float walked = Vector3.Distance(from, pc.Transform.Position);
        Assert.True(walked > 1f, $"W moved the player only {walked:0.00} m");
    }

    /// <summary>
    /// A tap is handled when a frame runs, so the step belongs to the press and callers can check
    /// the new state right after it.
    /// </summary>
    static void PressEsc(HeadlessHost host)
    {
        host.Input.Tap(Key.Escape);
        host.Step();
    }

    [Theory]
    [InlineData(true)]  // touch controls: the world runs on behind the settings and the flight ends there
    [InlineData(false)] // desktop: the settings hold the world, and the flight ends after them
    public void Esc_during_the_flight_opens_the_settings_and_closing_them_gives_the_player_control(bool touch)
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Set before the start, so the chosen controls are already in force when Esc opens the
        // settings.
        gc.forceMobileControls = touch;
        FlowTestKit.PressStart(host, gc);
        // Half a second is well inside the flight, which takes about two seconds of game time. The
        // assertion below guards against pressing Esc after the arrival.
        host.RunFor(0.5f);
        Assert.True(gc.mainMenuCameraController.IsAnimating);

        PressEsc(host);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        // Long enough to outlast the flight: 0.5 s before Esc plus 3 s here is 3.5 s. With touch
        // controls it has therefore ended behind the settings, while on the desktop game time
        // stood still and it is still under way.
        host.RunFor(3f);
        Assert.Equal(!touch, gc.mainMenuCameraController.IsAnimating);
        PressEsc(host);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 60 * 4), "the flight never ended in play");
        host.Step();

        if (touch) { gc.forceMobileControls = false; Input.IsMobilePlatform = false; } // W walks on the keyboard
        AssertPlayerHasControl(host, gc);
    }

    [Fact]
    public void Esc_during_the_flight_and_again_before_the_arrival_lets_the_flight_end_in_play()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.PressStart(host, gc);
        host.RunFor(0.3f);
        PressEsc(host);
        host.RunFor(0.3f);
        PressEsc(host);
        // Closing the settings brings back the on-foot screen although the camera has not arrived,
        // because the start tap had already switched the UI. The game state follows when the
        // flight ends.
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 60 * 4), "the flight never ended in play");

        AssertPlayerHasControl(host, gc);
    }

    [Fact]
    public void A_restart_during_the_flight_comes_back_to_the_menu_and_the_next_start_plays()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.PressStart(host, gc);
        host.RunFor(0.5f);

        DebugOptions.Current.RestartGame();
        // The restart builds a new controller, so the wait is for an instance that exists and is
        // not the old one. The variable is then replaced, because the old controller belongs to
        // the scene that was left.
        Assert.True(host.StepUntil(() => GameController.Instance && GameController.Instance != gc, 10));
        gc = GameController.Instance;
        // The new scene needs its first frame before the menu is shown and its states can be
        // checked.
        host.Step(2);
        Assert.IsType<MainMenuState>(gc.GameStateManager.CurrentState);
        Assert.True(gc.mainMenuUiPresenter.IsShown);

        FlowTestKit.PressStart(host, gc);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 60 * 4));
        AssertPlayerHasControl(host, gc);
    }

    [Fact]
    public void After_a_death_the_menus_settings_with_zombies_switched_off_then_Esc_then_start_give_the_player_control()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // Far more damage than the player can survive. The death is followed by a restart of its
        // own, which the next line allows 360 frames for.
        gc.playerController.characterHealth.TakeDamage(1000f, Ragtown.Game.Characters.DamageSource.Zombie);
        Assert.True(host.StepUntil(() => GameController.Instance && GameController.Instance != gc, 60 * 6));
        gc = GameController.Instance;
        host.Step(2);

        FlowTestKit.Click(host, gc.mainMenuUiPresenter.settingsButton);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        host.RunFor(0.5f); // the panel slides in
        // the "Disable zombies" row, as its toggle writes it
        Ragtown.Game.Preferences.UserPreferences.DisableZombies.CurrentValue = 1;
        host.Step();
        PressEsc(host);
        Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);
        host.Step();

        FlowTestKit.PressStart(host, gc);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 60 * 4));
        AssertPlayerHasControl(host, gc);
    }

    [Fact]
    public void The_shop_visited_from_the_menu_before_the_start_leaves_the_start_as_it_was()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.shopButton);
        Assert.IsType<ShopUiState>(gc.UiStateManager.CurrentState);
        host.RunFor(0.5f);
        PressEsc(host);
        Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);
        host.Step();

        FlowTestKit.PressStart(host, gc);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 60 * 4));
        AssertPlayerHasControl(host, gc);
    }

    [Fact]
    public void E_in_the_menu_or_behind_the_settings_does_not_take_the_player_into_a_car()
    {
        // The menu case runs in an engine of its own, disposed at the end of this block, so
        // nothing it did carries over to the case in play.
        using (var menuHost = FlowTestKit.NewHost())
        {
            // seated on the bench beside the parked car of the player
            var menu = FlowTestKit.LoadGame(menuHost);
            menuHost.Step(10);
            menuHost.Input.Tap(Key.E);
            menuHost.Input.Tap(Key.V);
            menuHost.Step(2);
            Assert.IsType<MainMenuState>(menu.GameStateManager.CurrentState);
            Assert.IsType<MainMenuUiState>(menu.UiStateManager.CurrentState);
            Assert.False(Input.CursorLocked, "V locked the cursor over the menu");
        }

        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // The player must be where E would work. Without a car in reach the test would pass for
        // the wrong reason.
        PlayerControllerDeathTests.PlayerAtACarDoor(host, gc);
        PressEsc(host);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);

        host.Input.Tap(Key.E);
        host.Step(2);
        Assert.IsType<PausedState>(gc.GameStateManager.CurrentState);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        PressEsc(host);
        // Back on foot and not in the car: the E pressed behind the settings was not kept for
        // later either.
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
    }
}
