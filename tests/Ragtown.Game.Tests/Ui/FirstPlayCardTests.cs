/*
 * Follows the welcome card from a first start to its dismissal, with keyboard, mouse and touch, on
 * a headless run of the real game. FirstPlay loads the game as unseen and steps through the start
 * until the card is up; the touch test starts by itself since it must switch the controls first.
 * With keyboard and mouse the card stops game time, with touch it does not, so the tests compare
 * Time.GameTime before and after. Whether the card was seen is kept in PrefsStore, and passes from
 * one host to the next through a shared data folder.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

/// <summary>The welcome card of the first play: when it shows, what it says, what dismisses it and that it stays away.</summary>
public class FirstPlayCardTests
{
    /// <summary>A first start: the game loaded with no card seen, started, the camera arrived.</summary>
    static (GameController gc, FirstPlayCard card) FirstPlay(HeadlessHost host)
    {
        var gc = FlowTestKit.LoadGame(host, firstPlay: true);
        var card = FlowTestKit.Find<FirstPlayCard>();
        Assert.False(card.IsShown); // not over the main menu
        // PressStart leaves the camera flight still to run, which lets the next line look at the
        // card during it; the wait for OnFootState then covers the flight, up to 600 steps.
        FlowTestKit.PressStart(host, gc);
        Assert.False(card.IsShown); // nor over the flight to the player
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600));
        // One more step after the state change gives the card a frame to appear.
        host.Step();
        Assert.True(card.IsShown);
        return (gc, card);
    }

    [Fact]
    public void The_first_play_shows_the_card_holding_the_world_and_the_dismissing_press_does_nothing_else()
    {
        using var host = FlowTestKit.NewHost();
        var (gc, card) = FirstPlay(host);
        Assert.True(card.canvas.Enabled);
        Assert.Contains("zombie outbreak", card.bodyText.Value);
        // Exact equality is right below: the clock must not move at all in the two seconds that
        // the host runs.
        float t = Time.GameTime;
        host.RunFor(2f);
        Assert.Equal(t, Time.GameTime); // a new player reading it is not attacked meanwhile

        // Esc dismisses it; the same press does not open the settings
        var settingsAsked = PlayerTestKit.Count(Messages.SettingsButtonClicked);
        // The key is held over several frames and then released, so the press, the holding and the
        // release are all shown not to reach the settings. The counter is read after the release.
        host.Input.Hold(Key.Escape);
        host.Step();
        Assert.False(card.IsShown);
        Assert.False(card.canvas.Enabled);
        host.Step(5);
        host.Input.Release(Key.Escape);
        host.Step();
        Assert.Equal(0, settingsAsked());
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.False(Time.Paused);
        host.Step();
        Assert.True(Time.GameTime > t);
        // the next press is the game's again
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
    }

    [Fact]
    public void A_click_dismisses_it_without_a_punch_and_it_never_comes_back_not_after_a_restart_nor_in_a_new_process()
    {
        // A folder with a random name keeps runs apart. Both hosts below use it, the second
        // standing for a new process that knows only what the first stored.
        string dataHome = Path.Combine(Path.GetTempPath(), "ragtown-card-" + Guid.NewGuid().ToString("N")[..8]);
        using (var host = FlowTestKit.NewHost(dataHome))
        {
            var (gc, card) = FirstPlay(host);
            var move = gc.playerController.playerMovementController;
            host.Input.MousePosition = new System.Numerics.Vector2(640, 360);
            host.Input.Click(MouseButton.Left);
            host.Step();
            Assert.False(card.IsShown);
            // An action index of -1 means no action is running; a punch started by the click would
            // have changed it.
            Assert.Equal(-1, move.CurrentActionIndex); // no punch came of it
            Assert.Equal(1, PrefsStore.GetInt(FirstPlayCard.SeenKey));

            GameController.RestartGame();
            host.Step(2);
            // The controller is read from Instance, since gc was obtained before the restart.
            FlowTestKit.StartPlaying(host, GameController.Instance);
            host.Step(3);
            Assert.False(FlowTestKit.Find<FirstPlayCard>().IsShown);
            Assert.False(Time.Paused);
        }
        using (var next = FlowTestKit.NewHost(dataHome))
        {
            var gc = FlowTestKit.LoadGame(next, firstPlay: true); // nothing seeded: only what is stored
            FlowTestKit.StartPlaying(next, gc);
            next.Step(3);
            Assert.False(FlowTestKit.Find<FirstPlayCard>().IsShown);
        }
        // The folder goes last, after both using blocks have disposed their hosts.
        Directory.Delete(dataHome, recursive: true);
    }

    [Fact]
    public void The_card_names_the_keys_the_controls_screen_has_bound()
    {
        using var host = FlowTestKit.NewHost();
        var bindings = ControlBindings.Load();
        // The bindings are saved before the game is loaded, so the card's text has to come from
        // the stored ones. Attack gets Key.None with mouse button 1, which the card must name
        // "Mouse R".
        bindings.BindKey(ControlBindings.IndexOf("Use"), Key.F);
        bindings.BindKey(ControlBindings.IndexOf("Attack"), Key.None, mouseButton: 1);
        bindings.Save();
        var (_, card) = FirstPlay(host);
        var text = card.bodyText.Value;
        Assert.Contains("F  take any car", text);
        Assert.Contains("Mouse R  punch / shoot", text);
        // Guards against the new key being listed beside the default one.
        Assert.DoesNotContain("E  take any car", text);
        Assert.Contains("W A S D  move", text);
    }

    [Fact]
    public void With_touch_controls_the_card_speaks_of_the_screen_buttons_and_the_world_goes_on()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host, firstPlay: true);
        // Set before play starts, so the card already finds touch controls when it chooses its
        // words and whether to stop the world.
        gc.forceMobileControls = true;
        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        var card = FlowTestKit.Find<FirstPlayCard>();
        Assert.True(card.IsShown);
        Assert.Contains("CAR", card.bodyText.Value);
        float t = Time.GameTime;
        host.Step(10);
        Assert.True(Time.GameTime > t);
        // The Down phase alone dismisses the card; no lift of the finger is needed.
        host.Input.Touch(0, new System.Numerics.Vector2(500, 300), PointerPhase.Down);
        host.Step();
        Assert.False(card.IsShown);
    }
}
