/*
 * Runs the local mediation service against a headless host whose frames and clock advance only
 * when a test steps them. The constructor shortens the service's delays and turns its
 * notifications into strings in one list, heard, so a test can compare both what was sent and in
 * which order. Tests that need a ready video start with StartAndLoad, show it, let time run, then
 * press the card's close button through simulated mouse input with ClickClose. Service calls and
 * host steps alternate: many results arrive a frame or more after the call, so an assertion placed
 * before the next step sees the earlier state.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Storage;
using System.Numerics;
using Ragtown.Platform.Ads;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Tests;

/// <summary>The local mediation service driven through its interface, frame by frame, as the game drives it.</summary>
public class LocalMediationServiceTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly LocalMediationService ads;
    readonly List<string> heard = new();

    /// <summary>
    /// Field initialisers run before this body, so the host already exists when the service
    /// instance is fetched. The delays are set before any test calls Init, and the listeners are
    /// attached here so that no notification of a test is missed.
    /// </summary>
    public LocalMediationServiceTests()
    {
        ads = LocalMediationService.Instance;
        ads.VideoSeconds = 3f;
        ads.InitSeconds = 0.5f;
        // Equal lower and upper bounds leave no spread in the load delay, so tests can count on
        // one second.
        ads.LoadSecondsMin = ads.LoadSecondsMax = 1f;
        ads.NoFillRetrySeconds = 2f;
        host.LoadScene(_ => new SceneObject("Ground"));
        ads.InitializationCompleted += () => heard.Add("init");
        ads.InitializationFailed += e => heard.Add("init failed " + e.Code);
        ads.RewardedVideoAvailabilityChanged += a => heard.Add("available " + a);
        ads.RewardedVideoOpened += () => heard.Add("opened");
        ads.RewardedVideoClosed += () => heard.Add("closed");
        ads.RewardedVideoRewarded += p => heard.Add("rewarded " + p.PlacementName);
        ads.RewardedVideoShowFailed += e => heard.Add("show failed " + e.Code);
        ads.ImpressionDataReady += i => heard.Add("impression " + i.InstanceName);
    }

    public void Dispose()
    {
        host.Dispose();
    }

    /// <summary>
    /// Leaves a loaded video and an empty list. The extra step lets notifications still on their
    /// way arrive before the list is cleared, so a test's list begins with what its own
    /// ShowRewardedVideo causes. Client-side rewards are switched on here; a test that wants them
    /// off must do so afterwards.
    /// </summary>
    void StartAndLoad()
    {
        ads.SetClientSideRewardCallbacks(true);
        ads.Init("0a1b2c3d", AdUnit.RewardedVideo);
        Assert.True(host.StepUntil(() => ads.IsRewardedVideoAvailable(), 300), "no video loaded");
        host.Step();
        heard.Clear();
    }

    /// <summary>
    /// Clicks the centre of the button's screen rectangle, so the press passes through input and UI
    /// as a player's would and has no effect while the button is not interactable. It needs a card
    /// on screen, since ShowingCard is null otherwise.
    /// </summary>
    void ClickClose()
    {
        var rect = ads.ShowingCard.CloseButton.GetComponent<RectTransform>().ScreenRect;
        host.Input.MousePosition = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        host.Input.Click(MouseButton.Left);
        host.Step(2);
    }

    /// <summary>
    /// The refused keys are null, empty, seven and nine characters long, and eight characters with
    /// a non-hexadecimal letter or a leading space. Other tests here initialise with eight
    /// hexadecimal digits in lower or upper case.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0a1b2c3")]
    [InlineData("0a1b2c3d4")]
    [InlineData("0a1b2c3g")]
    [InlineData(" a1b2c3d")]
    public void A_malformed_application_key_is_refused_at_once(string key)
    {
        Assert.Throws<ArgumentException>(() => ads.Init(key, AdUnit.RewardedVideo));
        // Two seconds is well past the 0.5 s initialisation delay, so a start that went on in
        // spite of the exception would show up in the list.
        host.RunFor(2f);
        Assert.False(ads.IsInitialized);
        Assert.Empty(heard);
    }

    [Fact]
    public void Initialisation_completes_later_and_then_a_video_loads_after_its_delay()
    {
        ads.Init("DEADBEEF", AdUnit.RewardedVideo);
        Assert.False(ads.IsInitialized);
        host.Step();
        Assert.Empty(heard);
        // Initialisation takes 0.5 s and the 1 s load starts after it, so 0.6 s shows the first
        // without the second; 1.1 s more completes the load.
        host.RunFor(0.6f);
        Assert.True(ads.IsInitialized);
        Assert.Equal(new[] { "init" }, heard);
        Assert.False(ads.IsRewardedVideoAvailable());
        host.RunFor(1.1f);
        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.Equal(new[] { "init", "available True" }, heard);
    }

    [Fact]
    public void The_init_error_fault_fails_initialisation_and_loads_nothing()
    {
        ads.Faults.InitError = true;
        ads.Init("deadbeef", AdUnit.RewardedVideo);
        host.RunFor(3f);
        Assert.False(ads.IsInitialized);
        Assert.Equal(new[] { "init failed " + LocalMediationService.ErrorInitFailed }, heard);
        Assert.False(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void With_no_fill_no_video_becomes_available_and_showing_fails_without_opening()
    {
        ads.Faults.NoFill = true;
        ads.Init("deadbeef", AdUnit.RewardedVideo);
        // Six seconds hold the initialisation (0.5 s), the first load (1 s) and at least one more
        // try after the 2 s retry delay, hence two or more log messages.
        host.RunFor(6f);
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.True(Log.Count("no rewarded video to fill") >= 2, "the load is tried again");
        ads.ShowRewardedVideo();
        host.Step();
        Assert.Equal(new[] { "init", "show failed " + LocalMediationService.ErrorNoAdsToShow }, heard);
        Assert.Null(ads.ShowingCard);
        // once the network fills again, the next try loads a video
        ads.Faults.NoFill = false;
        host.RunFor(2.5f);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_video_watched_to_the_end_unlocks_close_and_closing_rewards_before_the_close()
    {
        StartAndLoad();
        ads.ShowRewardedVideo("Shop");
        var card = ads.ShowingCard;
        Assert.NotNull(card);
        host.Step();
        Assert.Equal(new[] { "available False", "opened", "impression sunny_soda" }, heard);
        Assert.False(card.CloseButton.Interactable);
        Assert.Equal("3", card.CountdownText.Value);

        // the countdown runs on real time, whatever the game's time scale
        Time.TimeScale = 0f;
        // The card counts down from 3 and rounds up: about 1.5 s remain here, which reads "2".
        host.RunFor(1.5f);
        Assert.Equal("2", card.CountdownText.Value);
        // The button is still locked, so this click must leave the card up and add nothing to the
        // three notifications already heard.
        ClickClose();
        Assert.NotNull(ads.ShowingCard);
        Assert.Equal(3, heard.Count);

        // Together with the 1.5 s before, this passes the 3 s length of the video, which unlocks
        // the button.
        host.RunFor(1.6f);
        Assert.True(card.CloseButton.Interactable);
        ClickClose();
        Assert.Null(ads.ShowingCard);
        Assert.True(card.SceneObject.IsDestroyed);
        Assert.Equal(new[] { "rewarded Shop", "closed" }, heard.Skip(3));
        Time.TimeScale = 1f;

        // the next video loads after its delay
        host.RunFor(1.2f);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_video_closed_early_reports_the_close_without_a_reward()
    {
        StartAndLoad();
        ads.Faults.ClosedEarly = true;
        ads.ShowRewardedVideo();
        // Two seconds is less than the 3 s video and nothing is clicked, so the close comes from
        // the fault alone.
        host.RunFor(2f);
        Assert.Null(ads.ShowingCard);
        Assert.Equal(new[] { "available False", "opened", "impression sunny_soda", "closed" }, heard);
    }

    [Fact]
    public void A_show_failure_after_opening_sends_no_close()
    {
        StartAndLoad();
        ads.Faults.ShowFailure = true;
        ads.ShowRewardedVideo();
        host.RunFor(3.5f);
        Assert.Null(ads.ShowingCard);
        // Only the first four are compared, because the run is long enough that a later load may
        // add its own notification.
        Assert.Equal(new[] { "available False", "opened", "impression sunny_soda", "show failed " + LocalMediationService.ErrorShowFailed }, heard.Take(4));
        Assert.DoesNotContain("closed", heard);
    }

    [Fact]
    public void Showing_while_a_video_is_on_screen_or_before_initialisation_fails()
    {
        ads.ShowRewardedVideo();
        host.Step();
        Assert.Equal(new[] { "show failed " + LocalMediationService.ErrorNotInitialized }, heard);
        heard.Clear();
        // The refused show leaves the service able to initialise and load as usual.
        StartAndLoad();
        ads.ShowRewardedVideo();
        ads.ShowRewardedVideo();
        host.Step();
        Assert.Contains("show failed " + LocalMediationService.ErrorAlreadyShowing, heard);
        Assert.Single(heard, h => h == "opened");
    }

    [Fact]
    public void Without_client_side_rewards_the_app_is_not_told_of_the_reward()
    {
        StartAndLoad();
        ads.SetClientSideRewardCallbacks(false);
        ads.ShowRewardedVideo();
        host.RunFor(3.2f);
        ClickClose();
        Assert.DoesNotContain(heard, h => h.StartsWith("rewarded"));
        Assert.Contains("closed", heard);
    }

    [Fact]
    public void Pausing_the_application_dismisses_the_video_and_stops_the_service_clock()
    {
        StartAndLoad();
        ads.ShowRewardedVideo();
        host.Step();
        ads.OnApplicationPause(true);
        host.Step();
        Assert.Null(ads.ShowingCard);
        Assert.Equal("closed", heard[^1]);
        // while paused the next load does not progress
        host.RunFor(3f);
        // Three seconds would be ample for the 1 s load if the service clock still ran; after
        // resuming, 1.2 s is enough.
        Assert.False(ads.IsRewardedVideoAvailable());
        ads.OnApplicationPause(false);
        host.RunFor(1.2f);
        Assert.True(ads.IsRewardedVideoAvailable());
    }

    [Fact]
    public void A_video_whose_scene_goes_away_is_reported_closed()
    {
        StartAndLoad();
        ads.ShowRewardedVideo();
        host.Step();
        // Loading another scene takes the card away without a click, and the service still has to
        // report the close.
        host.LoadScene(_ => new SceneObject("Other"));
        host.Step();
        Assert.Null(ads.ShowingCard);
        Assert.Equal("closed", heard[^1]);
    }

    [Fact]
    public void Impressions_rotate_through_the_creatives_and_house_ads_carry_no_revenue()
    {
        var impressions = new List<ImpressionData>();
        ads.ImpressionDataReady += impressions.Add;
        StartAndLoad();
        for (int i = 0; i < 3; i++)
        {
            // Closing a video starts the next 1 s load, so each round waits for availability
            // before it shows again.
            Assert.True(host.StepUntil(() => ads.IsRewardedVideoAvailable(), 300));
            ads.ShowRewardedVideo();
            host.RunFor(3.2f);
            ClickClose();
        }
        Assert.Equal(3, impressions.Count);
        Assert.All(impressions, i => Assert.Equal("rewarded_video", i.AdUnit));
        Assert.All(impressions, i => Assert.Equal(2, i.Country.Length));
        Assert.NotNull(impressions[0].Revenue);
        Assert.Equal(impressions[0].Revenue, impressions[0].LifetimeRevenue);
        // Lifetime revenue is a running sum: the second impression carries its own revenue plus
        // the first one's. The third is a house ad and has neither figure.
        Assert.Equal((impressions[0].Revenue + impressions[1].Revenue)!.Value, impressions[1].LifetimeRevenue!.Value, 6);
        Assert.Equal("HouseAds", impressions[2].AdNetwork);
        Assert.Null(impressions[2].Revenue);
        Assert.Null(impressions[2].LifetimeRevenue);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_other_notifications_still_arrive()
    {
        ads.InitializationCompleted += () => throw new InvalidOperationException("listener broke");
        StartAndLoad();
        Assert.True(Log.Contains("listener broke", LogLevel.Error));
        Assert.True(ads.IsRewardedVideoAvailable());
    }
}
