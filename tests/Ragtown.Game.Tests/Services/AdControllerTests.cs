/*
 * Checks how the game asks for a rewarded video, pays the requester, and holds time and sound
 * while the video is open. Most tests start the game through StartedGame, post RequestRewardedAd
 * with a callback, run the host past the video's length and close the card, with `Ads.Faults`
 * switching on one failure at a time. Others cover consent, start-up errors, the settings file and
 * the separation between engines, some with a silent service whose opened event is raised by hand.
 * AdController and the mediation service are reached through static members, so a host must exist
 * before they are configured.
 */
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Services;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Ads;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Audio;

namespace Ragtown.Game.Tests;

/// <summary>The rewarded-video flow on the real game scene with the local mediation service.</summary>
public class AdControllerTests
{
    /// <summary>
    /// A property and not a stored reference, so that each use gets the current instance after a
    /// test has opened its host.
    /// </summary>
    static LocalMediationService Ads => LocalMediationService.Instance;

    /// <summary>A host with the game on foot and the service started with a loaded video (short delays).</summary>
    static (HeadlessHost host, GameController gc) StartedGame(float videoSeconds = 2f)
    {
        var host = FlowTestKit.NewHost();
        // The delays are set before play starts, because starting play also starts the service,
        // which would otherwise run with its earlier values.
        Ads.VideoSeconds = videoSeconds;
        Ads.InitSeconds = 0.2f;
        Ads.LoadSecondsMin = Ads.LoadSecondsMax = 0.3f;
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // Initialisation takes 0.2 s and the load 0.3 s, so the limit of 600 steps is reached only
        // if no video comes at all.
        Assert.True(host.StepUntil(() => Ads.IsRewardedVideoAvailable(), 600), "no video loaded");
        // The host is still running when it is handed over; the caller has to dispose it, which
        // the tests do with `using (host)`.
        return (host, gc);
    }

    /// <summary>
    /// Needs a card on screen, so the caller must first run the host past the video's length. The
    /// click goes through the UI, and the extra step lets the close take effect before the caller
    /// checks anything.
    /// </summary>
    static void CloseVideo(HeadlessHost host)
    {
        var card = Ads.ShowingCard;
        Assert.NotNull(card);
        FlowTestKit.Click(host, card.CloseButton);
        host.Step();
    }

    /// <summary>The texts the screens draw this frame.</summary>
    static List<string> DrawnTexts()
    {
        var list = new List<string>();
        // Reads the draw list and not the presenters' fields, so a text counts only if the UI
        // really emits it for drawing in the active scene.
        foreach (var item in SceneManager.ActiveScene.GetSystem<Ragtown.Platform.UI.UiSystem>().BuildDrawList())
            if (item.Kind == Ragtown.Platform.UI.UiDrawKind.Text && item.Text != null) list.Add(item.Text);
        return list;
    }

    [Fact]
    public void WATCH_AD_with_no_video_to_show_says_so_on_screen_and_rewards_nothing()
    {
        var (host, gc) = StartedGame();
        using (host)
        {
            // One video is already loaded at this point, so the fault first bites on the load that
            // follows it. That is why the test plays and closes a video before it reaches the
            // empty state.
            Ads.Faults.NoFill = true;
            int rewarded = 0;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => rewarded++);
            host.RunFor(2.2f);
            CloseVideo(host); // the one loaded plays; the next load finds no fill
            rewarded = 0;
            // Taken after the first video is done, so that only the shop's request could change
            // it.
            int before = Ragtown.Game.Preferences.PlayerPersistentInventory.PlayerAmmo;

            // the shop's WATCH AD, clicked as a player would
            FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
            FlowTestKit.Click(host, gc.shopPresenter.rewardedAmmoBoxButton);
            host.Step();
            Assert.Contains(AdController.NoVideoText, DrawnTexts());
            Assert.Null(Ads.ShowingCard);
            // Leaves time for a late video or reward to show up before the ammo is compared.
            host.RunFor(3f);
            Assert.Equal(before, Ragtown.Game.Preferences.PlayerPersistentInventory.PlayerAmmo);
            Assert.False(AdController.FullScreenAdOpen);
        }
    }

    [Fact]
    public void A_video_that_fails_to_show_says_so_too()
    {
        var (host, _) = StartedGame();
        using (host)
        {
            Ads.Faults.ShowFailure = true;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => { });
            host.Step(2);
            // The failure arrives only some time after the request: two steps in, the video still
            // counts as open and no message may appear; within the next 2 s it must.
            Assert.DoesNotContain(AdController.NoVideoText, DrawnTexts()); // it is showing
            host.RunFor(2f);
            Assert.Contains(AdController.NoVideoText, DrawnTexts());
        }
    }

    [Fact]
    public void A_second_game_start_in_the_same_run_does_not_start_the_service_again()
    {
        var (host, gc) = StartedGame();
        using (host)
        {
            Assert.True(AdController.MobileAdsInitialized);
            // The restart swaps the game controller during the following step, so play is started
            // on the newly read `GameController.Instance` and not on `gc`.
            GameController.RestartGame();
            host.Step();
            FlowTestKit.StartPlaying(host, GameController.Instance);
            host.RunFor(1f);
            // The log covers both game starts, so a count of one shows that the second start left
            // the running service alone.
            Assert.Equal(1, Log.Count("Ad service: starting"));
            Assert.Equal(0, Log.Count("Init called again"));
            Assert.True(Ads.IsInitialized);
        }
    }

    [Fact]
    public void Of_two_requests_in_a_row_only_the_second_requester_is_rewarded()
    {
        var (host, _) = StartedGame();
        using (host)
        {
            int first = 0, second = 0;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => first++);
            // The later request takes the place of the first callback while a single video plays,
            // so its end pays only the second requester.
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => second++);
            host.RunFor(2.2f);
            CloseVideo(host);
            Assert.Equal(0, first);
            Assert.Equal(1, second);
            Assert.False(AdController.FullScreenAdOpen);
        }
    }

    [Fact]
    public void While_the_video_is_open_time_and_sound_are_held_at_zero_and_come_back_after()
    {
        var (host, gc) = StartedGame();
        using (host)
        {
            int rewarded = 0;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => rewarded++);
            host.Step(2);
            Assert.True(AdController.FullScreenAdOpen);
            // Sampled when the video is already open, so it can be compared for exact equality
            // after another second of host time.
            float gameTime = Time.GameTime;
            host.RunFor(1f);
            Assert.Equal(0f, Time.TimeScale);
            Assert.Equal(0f, AudioSystem.MasterVolume);
            Assert.Equal(gameTime, Time.GameTime);

            // Brings the total to a little over the video's 2 s. The video reaches its end
            // although TimeScale is zero, so its length must not be measured in scaled game time.
            host.RunFor(1.2f);
            CloseVideo(host);
            // The open state ends with the close itself, while time scale and volume are checked
            // only after another second.
            Assert.False(AdController.FullScreenAdOpen);
            Assert.Equal(1, rewarded);
            host.RunFor(1f);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(1f, AudioSystem.MasterVolume);
            Assert.True(Time.GameTime > gameTime);
        }
    }

    [Fact]
    public void A_video_closed_before_its_end_rewards_nothing()
    {
        var (host, _) = StartedGame();
        using (host)
        {
            // With this fault the card goes away by itself, so CloseVideo is not called here; it
            // would find no card and fail.
            Ads.Faults.ClosedEarly = true;
            int rewarded = 0;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => rewarded++);
            host.RunFor(2.5f);
            Assert.Null(Ads.ShowingCard);
            Assert.Equal(0, rewarded);
            Assert.False(AdController.FullScreenAdOpen);
        }
    }

    [Fact]
    public void A_show_failure_after_opening_ends_the_full_screen_state_without_a_close()
    {
        var (host, _) = StartedGame();
        using (host)
        {
            Ads.Faults.ShowFailure = true;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => { });
            host.Step(2);
            Assert.True(AdController.FullScreenAdOpen);
            host.RunFor(2f);
            // The failure alone has to clear the state. The log check below confirms that no close
            // was reported which could have cleared it instead.
            Assert.False(AdController.FullScreenAdOpen);
            Assert.Equal(0, Log.Count("rewarded video closed"));
            host.RunFor(1f);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void An_application_resume_ends_a_full_screen_state_whose_close_never_came()
    {
        using var host = FlowTestKit.NewHost();
        // a service that opens a video and then never reports its close
        var quiet = new SilentService();
        // Put in place before the game loads, so that the ad flow subscribes to this service and
        // not to the local one.
        AdController.Service = quiet;
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => { });
        // The silent service ignores the request to show a video, so the opened event is raised by
        // hand. From here on nothing but the resume can end the full-screen state.
        quiet.Open();
        host.RunFor(1f);
        Assert.True(AdController.FullScreenAdOpen);
        Assert.Equal(0f, Time.TimeScale);
        Engine.SetApplicationPaused(true);
        host.Step();
        Engine.SetApplicationPaused(false);
        // Checked with no step after the resume: the state is cleared by the resume notification
        // itself. The time scale below gets a second to return.
        Assert.False(AdController.FullScreenAdOpen);
        host.RunFor(1f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_request_when_no_video_is_loaded_rewards_nothing_and_leaves_the_game_running()
    {
        var (host, _) = StartedGame();
        using (host)
        {
            Ads.Faults.NoFill = true;
            int rewarded = 0;
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => rewarded++);
            host.RunFor(2.2f);
            CloseVideo(host); // the loaded one plays; the next load finds no fill
            // Adding 10 instead of 1 shows which request was paid: the expected total of 1 can
            // only come from the first, while a reward for this one would give 11.
            GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => rewarded += 10);
            host.RunFor(3f);
            Assert.Equal(1, rewarded);
            Assert.Null(Ads.ShowingCard);
            Assert.False(AdController.FullScreenAdOpen);
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    [Fact]
    public void Impressions_are_reported_with_revenue_when_present_and_without_it_otherwise()
    {
        // Short videos keep the three rounds quick; 0.7 s per round is enough to reach the end of
        // a 0.5 s video.
        var (host, _) = StartedGame(videoSeconds: 0.5f);
        using (host)
        {
            // Analytics has to be ready before the first video, because the impressions are read
            // back from its recorded events.
            Assert.True(FlowTestKit.WaitForAnalytics());
            for (int i = 0; i < 3; i++)
            {
                // A new video has to load after each close, so every round waits for it; posting
                // at once would find nothing to show.
                Assert.True(host.StepUntil(() => Ads.IsRewardedVideoAvailable(), 600));
                GlobalHub.Post<Action>(Messages.RequestRewardedAd, () => { });
                host.RunFor(0.7f);
                CloseVideo(host);
            }
            var impressions = AnalyticsApp.ReadEvents().Where(e => e.Name == "ad_impression").ToList();
            Assert.Equal(3, impressions.Count);
            var withRevenue = impressions[0].Parameters;
            // The names are compared in order. The first impression carries both revenue entries;
            // the third has the same first six names and leaves the two out altogether instead of
            // sending them empty or as zero.
            Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "country", "revenue", "lifetime_revenue" }, withRevenue.Keys);
            Assert.Equal(AdController.AdPlatformName, withRevenue["ad_platform"]);
            Assert.Equal("USD", withRevenue["currency"]);
            Assert.Equal("rewarded_video", withRevenue["ad_unit_name"]);
            // Parsed with the invariant culture, so the result does not depend on the decimal
            // separator of the machine running the test.
            Assert.True(double.Parse(withRevenue["revenue"], System.Globalization.CultureInfo.InvariantCulture) > 0);
            var without = impressions[2].Parameters;
            Assert.Equal(new[] { "ad_platform", "ad_source", "ad_unit_name", "ad_format", "currency", "country" }, without.Keys);
            Assert.Equal("HouseAds", without["ad_source"]);
        }
    }

    /// <summary>
    /// The old key is tried as missing, agreeing with the answer and contradicting it; in each case
    /// the service must receive just what the player chose in the dialog.
    /// </summary>
    [Theory]
    [InlineData(true, null)]
    [InlineData(true, 0)]
    [InlineData(false, null)]
    [InlineData(false, 1)] // a stale key never overrides a decline
    public void The_service_is_told_the_consent_dialogs_answer_whatever_the_old_tracking_key_holds(bool accept, int? stored)
    {
        using var host = FlowTestKit.NewHost();
        // The pattern does not match null, so the null cases leave the key unset instead of
        // storing a zero.
        if (stored is int v) PrefsStore.SetInt(AdController.AdTrackingConsentKey, v);
        var gc = FlowTestKit.LoadGame(host);
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        FlowTestKit.AnswerConsent(host, gc, accept);
        Assert.True(AdController.MobileAdsInitialized);
        Assert.Equal(accept, Ads.Consent);
    }

    [Fact]
    public void An_init_failure_is_recorded_as_ad_init_error_and_not_retried()
    {
        using var host = FlowTestKit.NewHost();
        Ads.Faults.InitError = true;
        // The long delay lets analytics become ready before the error arrives; an earlier failure
        // could come while there is nothing yet to record it.
        Ads.InitSeconds = 3f;
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        Assert.True(FlowTestKit.WaitForAnalytics());
        host.RunFor(3f);
        var errors = AnalyticsApp.ReadEvents().Where(e => e.Name == "ad_init_error").ToList();
        Assert.Single(errors);
        Assert.Contains("Init failed", errors[0].Parameters["error"]);
        GameController.RestartGame();
        host.Step();
        FlowTestKit.StartPlaying(host, GameController.Instance);
        // Four seconds are longer than the 3 s initialisation, so a second attempt would have had
        // time to finish and to show up in the log or in IsInitialized.
        host.RunFor(4f);
        Assert.Equal(1, Log.Count("Ad service: starting"));
        Assert.False(Ads.IsInitialized);
    }

    /// <summary>
    /// Three ways to be unusable, each with its own warning text: a string key of the wrong form, a
    /// key that is a number and not a string, and content that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"applicationKey\": \"12345\"}", "8 hexadecimal")]
    [InlineData("{\"applicationKey\": 7}", "no \"applicationKey\"")]
    [InlineData("not json", "could not be read")]
    public void A_bad_settings_file_is_logged_kept_and_recorded_as_ad_init_error(string content, string logged)
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.GrantConsent(); // accepted in an earlier run
        // The file is written before anything else has used the data directory, so the directory
        // is created here.
        Directory.CreateDirectory(host.DataDir);
        File.WriteAllText(AdSettings.FilePath, content);
        GameController.InitializeAnalytics();
        // InitAds reports the bad file as an analytics event, so analytics must be running before
        // it is called.
        Assert.True(FlowTestKit.WaitForAnalytics());
        AdController.InitAds();
        Assert.True(Log.Contains(logged, LogLevel.Warning));
        // one warning says it; the service is not started with a key known to be unusable, so no error follows
        Assert.Equal(1, Log.Count("Advertising settings", LogLevel.Warning));
        Assert.Equal(0, Log.Count("", LogLevel.Error));
        // The bad file must stay as it was, so that whoever edited it can correct it; it is not
        // replaced by a fresh one.
        Assert.Equal(content, File.ReadAllText(AdSettings.FilePath));
        Assert.Single(AnalyticsApp.ReadEvents(), e => e.Name == "ad_init_error");
        Assert.False(Ads.IsInitialized);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("huge")]
    public async Task Settings_that_are_not_a_small_regular_file_leave_advertising_off_at_once(string kind)
    {
        // mkfifo and /dev/zero are needed below, so on other systems the test ends here and passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(host.DataDir);
        string path = AdSettings.FilePath;
        // Each kind defeats a plain read in its own way: opening a pipe waits for a writer,
        // /dev/zero has no end, and the huge file holds a well-formed key but over a mebibyte of
        // padding, so only its size can rule it out.
        switch (kind)
        {
            case "fifo": using (var mk = System.Diagnostics.Process.Start("mkfifo", path)) mk.WaitForExit(); break;
            case "zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "huge": File.WriteAllText(path, "{\"applicationKey\": \"0123abcd\", \"x\": \"" + new string('x', 1 << 20) + "\"}"); break;
        }
        // Only the huge file is a regular one with a meaningful length, so the check that it was
        // left alone is made for that kind only.
        long? before = kind == "huge" ? new FileInfo(path).Length : null;
        // on a thread of its own: with the pool busy stepping other tests' engines, a queued read could wait its turn
        // longer than the deadline, and the wait would be the pool's, not the file's
        var load = Task.Factory.StartNew(AdSettings.Load, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Races the read against five seconds, so a read that hangs fails the test instead of
        // stopping the whole run.
        bool done = await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(5))) == load;
        // Opening the pipe for writing and closing it at once releases a reader still waiting on
        // it. This comes before the assert, which would otherwise leave the blocked thread behind.
        if (!done) using (new FileStream(path, FileMode.Open, FileAccess.Write)) { }
        Assert.True(done, "reading the advertising settings waited on the file");
        // A null key is how the loader says that advertising stays off; it returns normally and
        // does not throw.
        Assert.Null((await load).ApplicationKey);
        Assert.Equal(1, Log.Count("Advertising settings", LogLevel.Warning));
        if (before is long size) Assert.Equal(size, new FileInfo(path).Length); // left as it is
    }

    [Fact]
    public void The_first_start_writes_a_settings_file_with_a_fresh_key_and_later_starts_reuse_it()
    {
        using var host = FlowTestKit.NewHost();
        // With no file present, Load makes up a key and writes it out. The second call below has
        // to read that same key back and not make another.
        var key = AdSettings.Load().ApplicationKey;
        Assert.True(AdSettings.IsWellFormed(key));
        Assert.Contains(key, File.ReadAllText(AdSettings.FilePath));
        Assert.Equal(key, AdSettings.Load().ApplicationKey);
    }

    [Fact]
    public void Each_engine_keeps_its_own_flow_and_one_that_goes_stops_listening_to_the_service()
    {
        // One service object is shared by two engines, to show that the listeners and the open
        // state belong to an engine and not to the service.
        var shared = new SilentService();
        using (var first = FlowTestKit.NewHost())
        {
            AdController.Service = shared;
            AdController.InitAds();
            // Opening the second host makes it the current engine, so the static AdController
            // members now answer for it, although the first has already started its ads.
            using (var second = FlowTestKit.NewHost())
            {
                Assert.False(AdController.MobileAdsInitialized);
                shared.Open();
                Assert.False(AdController.FullScreenAdOpen); // the first engine's video, not this one's
            }
            // Entering the first engine again switches the static view back, and the video opened
            // in the meantime shows up there.
            using (first.Enter()) Assert.True(AdController.FullScreenAdOpen);
        }
        // Both hosts are disposed by now. A handler left behind would keep the dead engine
        // reachable from the service and let later events run in it.
        Assert.False(shared.HasListeners);
    }

    /// <summary>A service that never reports anything by itself (for the missing-close case).</summary>
    sealed class SilentService : IAdMediationService
    {
        public void SetClientSideRewardCallbacks(bool enabled) { }
        public void SetConsent(bool consent) { }
        public void Init(string applicationKey, params AdUnit[] adUnits) { }
        /// <summary>
        /// Claims to be initialised and to have a video, so a request goes straight on to
        /// ShowRewardedVideo, which does nothing.
        /// </summary>
        public bool IsInitialized => true;
        public bool IsRewardedVideoAvailable() => true;
        public void ShowRewardedVideo(string placementName = null) { }
        public void OnApplicationPause(bool paused) { }
        public void Open() => RewardedVideoOpened?.Invoke();
        /// <summary>
        /// A field-like event is null once its last handler is removed, so this turns false when
        /// the final subscriber has left.
        /// </summary>
        public bool HasListeners => RewardedVideoOpened != null;
        /// <summary>
        /// Empty accessors accept a subscription and drop it, so this event can never fire.
        /// RewardedVideoOpened is the only one that keeps its handlers, and HasListeners therefore
        /// speaks for that event alone.
        /// </summary>
        public event Action InitializationCompleted { add { } remove { } }
        public event Action<AdError> InitializationFailed { add { } remove { } }
        public event Action<bool> RewardedVideoAvailabilityChanged { add { } remove { } }
        public event Action RewardedVideoOpened;
        public event Action RewardedVideoClosed { add { } remove { } }
        public event Action<AdPlacement> RewardedVideoRewarded { add { } remove { } }
        public event Action<AdError> RewardedVideoShowFailed { add { } remove { } }
        public event Action<ImpressionData> ImpressionDataReady { add { } remove { } }
    }
}
