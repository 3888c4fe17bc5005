/*
 * Plays the menu, the player and common screens and the debug overlay in the game's real scene on
 * a headless host, and checks what they show, store and post. The usual path is to make a host,
 * load the game through FlowTestKit, start playing if the screen needs it, act by click, key or
 * changed state, then step frames until the presenters have caught up. Stored preferences, the
 * time scale, the address launcher and the controller instance are reached through statics, so
 * order counts: stored values go in before the game loads, and message counters are attached
 * before the click they watch. Nested fakes replace the character and car counts and the browser
 * launch with values a test can fix or record.
 */
using Ragtown.Game.Characters;
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>The menu's consent question, the common and player screens and the debug counters, in the real game scene.</summary>
public class ScreenTests
{
    /// <summary>
    /// Settable counts in a plain object, so a test can change one number between two frames and
    /// see which text follows. It is no component, so the screens cannot find it in the scene; a
    /// test has to assign it to the presenter itself.
    /// </summary>
    sealed class Counts : ICharacterCounts
    {
        public int TotalPedestrianCount { get; set; }
        public int TotalZombieCount { get; set; }
        public int ActiveCharacterCount { get; set; }
        public int SimpleCharacterCount { get; set; }
    }

    /// <summary>
    /// Saves and then reloads, so the values the game sees have come back from the file as they
    /// would at a real process start. Callers make the host first and load the game afterwards;
    /// seeding later would miss whatever the scene reads while it starts.
    /// </summary>
    static void Seed(HeadlessHost host, params (string key, int value)[] values)
    {
        foreach (var (k, v) in values) PrefsStore.SetInt(k, v);
        PrefsStore.Save();
        PrefsStore.Reload();
    }

    // ---------------- consent ----------------

    [Fact]
    public void First_start_asks_for_consent_accepting_starts_and_the_next_process_starts_at_once()
    {
        // Kept outside the first using block because the second host must open the same directory
        // after the first one is gone.
        string dataHome;
        // Eight hex digits of a new GUID keep runs apart, so an answer left by another run cannot
        // suppress the question here.
        using (var host = FlowTestKit.NewHost(Path.Combine(Path.GetTempPath(), "ragtown-consent-" + Guid.NewGuid().ToString("N")[..8])))
        {
            dataHome = host.DataHome;
            var gc = FlowTestKit.LoadGame(host);
            // Count gives back a function, so each starts() call reads the number of posts up to
            // that moment. It is attached before the click, or the first post would be missed.
            var starts = PlayerTestKit.Count(Messages.StartGame);
            var dialog = gc.mainMenuUiPresenter.consentDialog;
            FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
            Assert.True(dialog.IsOpen);
            Assert.Equal(0, starts());
            // Until the question is answered the click has no other effect: nothing is posted and
            // the menu state stays current.
            Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);

            FlowTestKit.Click(host, dialog.acceptButton);
            Assert.False(dialog.IsOpen);
            Assert.Equal(1, starts());
            Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
            // The file's text is read instead of asking PrefsStore, which could answer from
            // memory. This proves both answers are on disk before the process ends.
            Assert.Contains("\"GDPR_gdprConsent\": 1", File.ReadAllText(PrefsStore.FilePath));
            Assert.Contains("\"GDPR_Terms\": 1", File.ReadAllText(PrefsStore.FilePath));
        }
        // a second process over the same data directory
        using (var host = FlowTestKit.NewHost(dataHome))
        {
            var gc = FlowTestKit.LoadGame(host);
            var starts = PlayerTestKit.Count(Messages.StartGame);
            FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
            Assert.False(gc.mainMenuUiPresenter.consentDialog.IsOpen);
            // The same single click that only opened the dialog in the first process now posts
            // StartGame.
            Assert.Equal(1, starts());
        }
        // Deleted only when both hosts have been disposed, since both work on this directory.
        Directory.Delete(dataHome, recursive: true);
    }

    /// <summary>
    /// Shows which stored numbers count as an answer: 1 and 2 do, anything else brings the question
    /// back. The terms value is 1 in all rows, so the consent value alone decides the result.
    /// </summary>
    [Theory]
    [InlineData(1, false)] // granted
    [InlineData(2, false)] // denied: an answer all the same
    [InlineData(0, true)]  // reset by the debug options
    [InlineData(7, true)]  // no known answer
    public void A_stored_consent_answer_skips_the_dialog(int stored, bool asks)
    {
        using var host = FlowTestKit.NewHost();
        Seed(host, ("GDPR_gdprConsent", stored), ("GDPR_Terms", 1));
        var gc = FlowTestKit.LoadGame(host);
        var starts = PlayerTestKit.Count(Messages.StartGame);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
        Assert.Equal(asks, gc.mainMenuUiPresenter.consentDialog.IsOpen);
        // The dialog and the start exclude each other: either the question is open and nothing was
        // posted, or it is closed and exactly one start was.
        Assert.Equal(asks ? 0 : 1, starts());
    }

    /// <summary>
    /// Resets the answers within a running process, unlike the seeded rows above, so the restarted
    /// menu must look at the stored values again and not rely on having asked once.
    /// </summary>
    [Fact]
    public void After_the_debug_options_reset_the_answers_the_next_start_asks_again()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.PressStart(host, gc);
        Ragtown.Game.Services.DebugOptions.ResetGdprTosPrefs();
        GameController.RestartGame();
        host.Step(2);
        // The restart needs frames to take place, and the reference held from before it must not
        // be used further, so the controller is fetched again.
        gc = GameController.Instance;
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
        Assert.True(gc.mainMenuUiPresenter.consentDialog.IsOpen);
    }

    /// <summary>
    /// A refusal is stored as 2, not as a missing value. That matters for the next start, because 2
    /// counts as an answer and the player is not asked again.
    /// </summary>
    [Fact]
    public void Declining_records_no_consent_and_still_starts_the_game()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var starts = PlayerTestKit.Count(Messages.StartGame);
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        FlowTestKit.AnswerConsent(host, gc, accept: false);
        Assert.Equal(1, starts());
        Assert.Equal(2, PrefsStore.GetInt("GDPR_gdprConsent"));
        // The terms are recorded as 1 on this path too; only the consent value differs between
        // accepting and declining.
        Assert.Equal(1, PrefsStore.GetInt("GDPR_Terms"));
    }

    /// <summary>
    /// Clicks the shop button at its place on screen while the dialog is open. No shop message may
    /// come through, and the stray tap must not close the dialog either.
    /// </summary>
    [Fact]
    public void The_dialog_takes_every_tap_while_open()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var shops = PlayerTestKit.Count(Messages.ShopButtonClicked);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.shopButton);
        Assert.Equal(0, shops());
        Assert.True(gc.mainMenuUiPresenter.consentDialog.IsOpen);
    }

    // ---------------- player screen ----------------

    [Theory]
    [InlineData(100f, "100")]
    [InlineData(12.5f, "12")]  // one eighth: the half goes to the even neighbour
    [InlineData(37.5f, "38")]
    [InlineData(0f, "0")]
    public void The_health_text_is_the_rounded_percentage_and_the_heart_fades_to_red(float health, string shown)
    {
        // The two halves pin down the rounding rule: 12.5 gives 12 and 37.5 gives 38. Rounding
        // halves up would give 13 for the first, and cutting off the fraction would give 37 for
        // the second.
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var ui = gc.playerUiPresenter;
        // Health first goes to 50 and is drawn, a value no row uses. Every row, full health
        // included, is then a real change that the screen has to pick up.
        ui.playerController.characterHealth.currentHealth = 50f;
        host.Step();
        ui.playerController.characterHealth.currentHealth = health;
        host.Step();
        Assert.Equal(shown, ui.healthText.Value);
        // The colour runs with the exact fraction, not with the rounded text: at 12.5 health the
        // blend is 0.125 of the way from the zero colour to the full one.
        Assert.Equal(Color.Lerp(ui.zeroHealthColor, ui.fullHealthColor, health / 100f), ui.healthImage.Color);
        Assert.True(ui.healthImage.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_watch_ad_offer_shows_below_30_rounds_and_hides_at_30()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var ui = gc.playerUiPresenter;
        // Without a gun in hand there is no ammunition text, so the test has to arm the player
        // before it can look at the threshold.
        Assert.False(ui.ammoText.SceneObject.ActiveSelf);
        // a gun in the player's reach, taken with the pick-up button
        CombatTemplates.Gun(pc.Transform.Position + pc.Transform.Forward * 0.9f + new Vector3(0f, CombatSetup.DisplayHeight, 0f), hover: true);
        // Gives the game time to notice the gun within reach; the pick-up message only makes sense
        // once there is something to take.
        host.RunFor(0.5f);
        GlobalHub.Post(Messages.PickUpButtonClicked);
        Assert.NotNull(pc.CurrentGun);
        Assert.True(ui.ammoText.SceneObject.ActiveSelf);

        // With the gun's own rounds at 0, the text has only the inventory's number to show, so 29
        // and 30 can be set exactly on either side of the limit.
        Gun.currentGunAmmo = 0;
        PlayerPersistentInventory.PlayerAmmo = 29;
        // No frame is stepped between setting the ammunition and reading the screen. The change
        // itself must update the text and the offer, not a later poll.
        Assert.Equal("29", ui.ammoText.Value);
        Assert.True(ui.watchAdForAmmoButton.SceneObject.ActiveSelf);
        PlayerPersistentInventory.PlayerAmmo = 30;
        Assert.Equal("30", ui.ammoText.Value);
        Assert.False(ui.watchAdForAmmoButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Buttons can appear while the game is paused, so their pop must not depend on scaled time.
    /// With scaled time the button would stay at its enlarged size for as long as the clock stood
    /// still.
    /// </summary>
    [Fact]
    public void A_popping_button_comes_back_to_its_size_on_real_time_while_the_clock_stands_still()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var pop = gc.commonUiPresenter.enterCarButton.GetComponent<AnimateButtonOnEnable>();
        Assert.NotNull(pop);
        // The time scale is static and outlives this test, hence the finally block: left at 0 it
        // would freeze the clock for later tests.
        Ragtown.Platform.Timing.Time.TimeScale = 0f;
        try
        {
            pop.SceneObject.SetActive(true);
            // Enabling starts the pop at its largest, before any frame has run. The last argument
            // compares to three decimals.
            Assert.Equal(pop.scaleFactor, pop.Transform.LocalScale.X, 3);
            // The extra tenth of a second puts the last frame past the end of the pop, so the size
            // is read when it has settled.
            host.RunFor(pop.duration + 0.1f);
            Assert.Equal(1f, pop.Transform.LocalScale.X, 3);
        }
        finally { Ragtown.Platform.Timing.Time.TimeScale = 1f; }
    }

    // ---------------- common screen ----------------

    [Fact]
    public void Counter_texts_are_rewritten_only_when_their_counts_change()
    {
        // Uses a marker text to see writes that would otherwise be invisible: rewriting "5" with
        // "5" looks the same, but rewriting "kept" does not.
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var common = gc.commonUiPresenter;
        var counts = new Counts { TotalPedestrianCount = 5, TotalZombieCount = 2 };
        common.charactersManager = counts;
        host.Step();
        Assert.Equal(("5", "2"), (common.pedestrianCountText.Value, common.zombieCountText.Value));

        // The marker is put in behind the presenter's back. It survives three frames only if the
        // presenter compares counts with those it last wrote, and not with the text.
        common.pedestrianCountText.Value = "kept";
        common.zombieCountText.Value = "kept";
        host.Step(3);
        Assert.Equal(("kept", "kept"), (common.pedestrianCountText.Value, common.zombieCountText.Value));

        counts.TotalZombieCount = 3;
        host.Step();
        // One changed count rewrites its own text alone, so each count has to be remembered
        // separately.
        Assert.Equal(("kept", "3"), (common.pedestrianCountText.Value, common.zombieCountText.Value));
    }

    /// <summary>
    /// A scene component that serves both counting interfaces, so the screens can find it by what
    /// it can do and not by its class. Its six numbers all differ, so a text fed from the wrong
    /// property shows up.
    /// </summary>
    public sealed class CountingComponent : Component, ICharacterCounts, ICarCounts
    {
        public int TotalPedestrianCount => 11;
        public int TotalZombieCount => 4;
        public int ActiveCharacterCount => 6;
        public int SimpleCharacterCount => 9;
        public int ActiveCarCount => 3;
        public int SimpleCarCount => 8;
    }

    [Fact]
    public void The_screens_find_the_component_of_the_scene_that_counts_characters_and_cars()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.SeenFirstPlayCard();
        // The scene is built here and not by LoadGame, so that the counter object is part of it
        // from the start.
        var scene = host.LoadScene(s => { GameEntry.BuildGame(s); new SceneObject("Counter").AddComponent<CountingComponent>(); }, "Game");
        // the game's own counters leave the scene: the screens must find the one that is left
        foreach (var m in scene.FindObjectsOfType<Ragtown.Game.Characters.CharactersManager>(includeInactive: true)) EngineObject.Destroy(m.SceneObject);
        foreach (var c in scene.FindObjectsOfType<Ragtown.Game.Traffic.CarSpawner>(includeInactive: true)) EngineObject.Destroy(c.SceneObject);
        var gc = GameController.Instance;
        // Emptying the field forces a new search; otherwise the presenter could go on holding the
        // manager that was just destroyed.
        gc.commonUiPresenter.charactersManager = null;
        host.Step();
        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        Assert.Equal(("11", "4"), (gc.commonUiPresenter.pedestrianCountText.Value, gc.commonUiPresenter.zombieCountText.Value));
        var overlay = FlowTestKit.Find<DebugUiPresenter>();
        host.Input.Tap(Key.G);
        host.Step(2);
        // 15 is 11 pedestrians plus 4 zombies. The active and simple characters, 6 and 9, add up
        // to the same.
        Assert.Equal("Characters: 15", overlay.totalCharacterCountText.Value);
        Assert.Equal("Simple cars: 8", overlay.simpleCarCountText.Value);
    }

    /// <summary>
    /// Runs the same displays on the game's own counters. Expected values are read from the crowd
    /// and traffic classes at the moment of the check, so the test does not depend on how many
    /// happen to be active.
    /// </summary>
    [Fact]
    public void In_the_game_the_screens_count_the_real_crowd_and_traffic()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Step();
        var crowd = Ragtown.Game.Characters.CharactersManager.Instance;
        Assert.Equal(crowd.TotalPedestrianCount.ToString(), gc.commonUiPresenter.pedestrianCountText.Value);
        var overlay = FlowTestKit.Find<DebugUiPresenter>();
        host.Input.Tap(Key.G);
        host.Step(2);
        Assert.Equal($"Active cars: {Ragtown.Game.Traffic.TrafficCarAI.ActiveCarCount}", overlay.activeCarCountText.Value);
        Assert.Equal($"Simple cars: {Ragtown.Game.Traffic.TrafficCarAI.SimpleCarCount}", overlay.simpleCarCountText.Value);
        // A car is either active or simple. One counted in both groups or in neither would break
        // this sum, even with both texts matching their counters.
        Assert.Equal(GameEntry.TrafficCarCount + 1, Ragtown.Game.Traffic.TrafficCarAI.ActiveCarCount + Ragtown.Game.Traffic.TrafficCarAI.SimpleCarCount);
    }

    /// <summary>
    /// Covers two separate paths: the preference change, which may only hide, and the enabling of
    /// the screen, which must ask the preference before it shows the zombie counter.
    /// </summary>
    [Fact]
    public void Disabling_zombies_hides_their_counter_at_once_and_it_stays_hidden_when_the_screen_comes_back()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var common = gc.commonUiPresenter;
        Assert.True(common.zombieCountParent.ActiveSelf && common.pedestrianCountParent.ActiveSelf);

        UserPreferences.DisableZombies.CurrentValue = 1;
        // Read without stepping a frame, so the hiding has to come from the preference change
        // itself.
        Assert.False(common.zombieCountParent.ActiveSelf);
        // Switching the component off and on runs its enable step, as when the screen returns. If
        // that step simply showed both counters, the hidden one would reappear.
        common.Enabled = false;
        common.Enabled = true;
        Assert.False(common.zombieCountParent.ActiveSelf);
        Assert.True(common.pedestrianCountParent.ActiveSelf);

        // switched back on: shown with the next enable, not before
        UserPreferences.DisableZombies.CurrentValue = 0;
        Assert.False(common.zombieCountParent.ActiveSelf);
        common.Enabled = false;
        common.Enabled = true;
        Assert.True(common.zombieCountParent.ActiveSelf);
    }

    [Fact]
    public void The_debug_overlay_writes_its_five_counters_while_shown()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var overlay = FlowTestKit.Find<DebugUiPresenter>();
        overlay.charactersManager = new Counts { TotalPedestrianCount = 4, TotalZombieCount = 3, ActiveCharacterCount = 2, SimpleCharacterCount = 5 };
        host.Step();
        // A frame has passed with counts available, yet the text is still empty: a hidden overlay
        // writes nothing.
        Assert.Equal("", overlay.totalCharacterCountText.Value);
        host.Input.Tap(Key.G);
        host.Step(2);
        // 7 is 4 pedestrians plus 3 zombies, a sum the overlay forms itself because the interface
        // has no total.
        Assert.Equal("Characters: 7", overlay.totalCharacterCountText.Value);
        Assert.Equal("Active characters: 2", overlay.activeCharacterCountText.Value);
        Assert.Equal("Simple characters: 5", overlay.simpleCharacterCountText.Value);
        // the cars are counted by the scene's traffic
        Assert.Equal($"Active cars: {Ragtown.Game.Traffic.TrafficCarAI.ActiveCarCount}", overlay.activeCarCountText.Value);
    }

    // ---------------- icons ----------------

    [Fact]
    public void Every_button_of_every_screen_shows_an_icon_the_renderer_knows()
    {
        // Walks the scene's objects instead of a fixed list of buttons, so a button added to a
        // screen later is checked without touching this test.
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var buttons = new List<Button>();
        foreach (var o in SceneManager.ActiveScene.AllObjects)
        {
            // Most objects have no button; the truth test on b in the condition below drops those
            // before the name checks run.
            var b = o.GetComponent<Button>();
            // the controls screen's binding cells show the bound key's name as their content
            if (b && !(o.Parent?.Name == "ControlsUi" && (o.Name.StartsWith("Key") || o.Name.StartsWith("Pad")))) buttons.Add(b);
        }
        // the consent dialog's link buttons are made when it opens
        GameController.Instance.mainMenuUiPresenter.OnStartButtonClicked();
        // Must follow the opening of the dialog above, because before that there are no link
        // buttons to add.
        buttons.AddRange(GameController.Instance.mainMenuUiPresenter.consentDialog.linkButtons);
        // Guards the loop below: with an empty or nearly empty list it would pass without having
        // checked much.
        Assert.True(buttons.Count >= 25, $"{buttons.Count} buttons");
        foreach (var b in buttons)
        {
            var images = b.SceneObject.GetComponentsInChildren<Image>(includeInactive: true);
            // One suitable image anywhere under the button is enough. Images without a sprite,
            // such as plain backgrounds, are passed over by the null check.
            Assert.True(images.Any(i => i.Sprite is not null && IconLibrary.Contains(i.Sprite)), $"button '{b.SceneObject.Name}' has no icon");
        }
    }

    // ---------------- web pages ----------------

    sealed class RecordingLauncher : Ragtown.Platform.Web.IUrlLauncher
    {
        /// <summary>
        /// One entry per launch, holding its arguments copied into an array, so a list the caller
        /// reuses cannot change what was recorded.
        /// </summary>
        public readonly List<string[]> Started = new();
        /// <summary>
        /// Starts no process and returns null, so code that opens an address has to cope with
        /// getting no process back.
        /// </summary>
        public System.Diagnostics.Process Start(string program, IReadOnlyList<string> arguments) { Started.Add(arguments.ToArray()); return null; }
    }

    [Fact]
    public void The_chat_group_button_opens_its_configured_page_and_the_default_pages_ship_with_the_game()
    {
        using var host = FlowTestKit.NewHost();
        var launcher = new RecordingLauncher();
        // The launcher is static, so the real one is put back in the finally block even when an
        // assertion fails.
        Ragtown.Platform.Web.UrlOpener.Launcher = launcher;
        try
        {
            var gc = FlowTestKit.LoadGame(host);
            host.Step();
            Assert.True(File.Exists(GameLinks.FilePath)); // written with the defaults for the player to edit
            var links = GameLinks.Defaults();
            // The default addresses point at local files: each is turned into a path and looked up
            // on disk. The address is passed as the message, so a failure names the missing page.
            foreach (var url in new[] { links.ChatGroup, links.Terms, links.Privacy, links.AdsPrivacy, links.AnalyticsPrivacy })
                Assert.True(File.Exists(new Uri(url).LocalPath), url);
            FlowTestKit.Click(host, gc.mainMenuUiPresenter.discordButton);
            // Single proves that one click makes one launch. The address is taken as the last
            // argument, whatever options a platform's opener puts before it.
            Assert.Equal(links.ChatGroup, Assert.Single(launcher.Started)[^1]);
        }
        finally { Ragtown.Platform.Web.UrlOpener.Launcher = new Ragtown.Platform.Web.ProcessUrlLauncher(); }
    }

    /// <summary>
    /// Fails the way Process.Start does when the program does not exist, so the handling of a
    /// missing browser can be tested on a machine that has one.
    /// </summary>
    sealed class NoBrowser : Ragtown.Platform.Web.IUrlLauncher
    {
        public System.Diagnostics.Process Start(string program, IReadOnlyList<string> arguments) =>
            throw new System.ComponentModel.Win32Exception(2, "No such file or directory");
    }

    /// <summary>
    /// Finds where a text stands in the draw list, or -1 if it is not drawn. The search runs from
    /// the end, so a text drawn twice gives its topmost place; later items are painted over earlier
    /// ones, and a higher index means nearer to the viewer.
    /// </summary>
    static int DrawnIndex(string text)
    {
        var items = SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList();
        for (int i = items.Count - 1; i >= 0; i--) if (items[i].Kind == UiDrawKind.Text && items[i].Text == text) return i;
        return -1;
    }

    [Fact]
    public void A_link_that_no_browser_can_open_says_so_on_screen_above_the_consent_dialog_too()
    {
        using var host = FlowTestKit.NewHost();
        // In place before the game loads, so no launch in this test can reach a real browser.
        Ragtown.Platform.Web.UrlOpener.Launcher = new NoBrowser();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.discordButton);
        host.Step();
        Assert.True(DrawnIndex(BrowserFailureNotice.NoBrowserText) >= 0, "the chat-group link failed without a word");
        // Without this wait the first notice could still be on screen and would satisfy the second
        // check without the dialog's link having reported anything.
        host.RunFor(6f); // the notice goes away by itself

        FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
        var dialog = gc.mainMenuUiPresenter.consentDialog;
        Assert.True(dialog.IsOpen);
        FlowTestKit.Click(host, dialog.linkButtons[0]);
        host.Step();
        int notice = DrawnIndex(BrowserFailureNotice.NoBrowserText);
        Assert.True(notice >= 0);
        // Being in the draw list is not enough, since the dialog could cover the notice. If the
        // title is item 40, say, the notice has to be 41 or later.
        Assert.True(notice > DrawnIndex(gc.mainMenuUiPresenter.consentContent.Title), "the notice is hidden under the dialog");
        Assert.True(dialog.IsOpen); // and the dialog carries on
    }

    /// <summary>
    /// Needs two hosts, because the first half ends with a quit request and the touch setting of
    /// the second half has to be made on a freshly loaded scene.
    /// </summary>
    [Fact]
    public void The_main_menus_QUIT_ends_the_game_on_the_desktop_and_is_not_offered_with_touch_controls()
    {
        using (var host = FlowTestKit.NewHost())
        {
            var gc = FlowTestKit.LoadGame(host);
            var quit = gc.mainMenuUiPresenter.quitButton;
            Assert.True(quit.SceneObject.ActiveInHierarchy);
            // Checked before the click, so the request seen afterwards can only come from the
            // button.
            Assert.False(Engine.QuitRequested);
            FlowTestKit.Click(host, quit);
            Assert.True(Engine.QuitRequested);
        }
        using (var host = FlowTestKit.NewHost())
        {
            // Loads the scene without stepping a frame, which leaves room to set the flag on the
            // next line.
            SceneManager.LoadScene(GameEntry.GameSceneIndex);
            GameController.Instance.forceMobileControls = true; // before its first frame tells the screens
            host.Step();
            var quit = GameController.Instance.mainMenuUiPresenter.quitButton;
            Assert.False(quit.SceneObject.ActiveInHierarchy);
        }
    }

    /// <summary>
    /// One accepted address and three refusals: a scheme that is no web page, a value of the wrong
    /// type and a file that does not parse. A null expectation means the default address, which is
    /// filled in below because attribute arguments must be constants.
    /// </summary>
    [Theory]
    [InlineData("{ \"chatGroup\": \"https://example.org/chat\" }", "https://example.org/chat", false)]
    [InlineData("{ \"chatGroup\": \"javascript:alert(1)\" }", null, true)]
    [InlineData("{ \"chatGroup\": 12 }", null, true)]
    [InlineData("not json", null, true)]
    public void The_addresses_file_is_read_with_safe_defaults_for_anything_refused_and_left_as_it_is(string content, string expected, bool warned)
    {
        using var host = FlowTestKit.NewHost();
        // The directory may not exist yet at this point, and WriteAllText does not create it.
        Directory.CreateDirectory(Path.GetDirectoryName(GameLinks.FilePath));
        File.WriteAllText(GameLinks.FilePath, content);
        var links = GameLinks.Load();
        Assert.Equal(expected ?? GameLinks.Defaults().ChatGroup, links.ChatGroup);
        // An entry the file does not mention keeps its default, whether the chat address beside it
        // was accepted or refused.
        Assert.Equal(GameLinks.Defaults().Terms, links.Terms);
        // Works both ways: a refusal must be logged, and an accepted address must not cause a
        // warning.
        Assert.Equal(warned, Log.Contains("Web address") || Log.Contains("Web addresses file"));
        // Loading must not replace a refused file with the defaults, so a player's typing mistake
        // stays there to be corrected.
        Assert.Equal(content, File.ReadAllText(GameLinks.FilePath));
    }

    /// <summary>
    /// Both lengths, 204800 and 20480 letters, have to end the same way: default address, one short
    /// warning, file untouched.
    /// </summary>
    [Theory]
    [InlineData(200 * 1024)]
    [InlineData(20 * 1024)]
    public void A_huge_address_in_the_file_is_refused_and_no_log_line_carries_it_whole(int length)
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(Path.GetDirectoryName(GameLinks.FilePath));
        string content = "{ \"chatGroup\": \"https://example.org/" + new string('a', length) + "\" }";
        File.WriteAllText(GameLinks.FilePath, content);
        var links = GameLinks.Load();
        Assert.Equal(GameLinks.Defaults().ChatGroup, links.ChatGroup);
        var lines = Log.Recent().Where(e => e.Level == LogLevel.Warning).ToList();
        // Exactly one warning, so the refusal is neither silent nor reported again at a second
        // stage.
        Assert.Single(lines);
        // Even the shorter address has more than 20000 characters, so a line under 400 can hold
        // only a piece of it.
        Assert.True(lines[0].Message.Length < 400, $"a log line of {lines[0].Message.Length} characters");
        Assert.Equal(content, File.ReadAllText(GameLinks.FilePath));
    }
}
