using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Platform.Ads;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Xunit.Abstractions;

namespace Ragtown.Game.Tests;

/// <summary>
/// The consent dialog's answer on the real game scene: accepting gives the ad service tracking consent and lets the
/// analytics record; declining gives neither and no event reaches the analytics file; the debug reset takes the
/// consent back at once and the next start asks again.
/// </summary>
public class PrivacyConsentTests
{
    readonly ITestOutputHelper output;
    public PrivacyConsentTests(ITestOutputHelper output) { this.output = output; }

    static LocalMediationService Ads => LocalMediationService.Instance;

    static HeadlessHost NewHost()
    {
        var host = FlowTestKit.NewHost();
        Ads.VideoSeconds = 0.5f;
        Ads.InitSeconds = 0.2f;
        Ads.LoadSecondsMin = Ads.LoadSecondsMax = 0.3f;
        return host;
    }

    /// <summary>A click on start, the answer in the dialog, and the flight into play.</summary>
    static void StartAnswering(HeadlessHost host, GameController gc, bool accept)
    {
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.startButton);
        Assert.True(gc.mainMenuUiPresenter.consentDialog.IsOpen, "the start did not ask");
        FlowTestKit.AnswerConsent(host, gc, accept);
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is Flow.States.OnFootState, 600));
        Assert.True(FlowTestKit.WaitForAnalytics());
        host.Step();
    }

    /// <summary>What a player does that the analytics would record: opens the shop, watches a video there, leaves, and dies.</summary>
    static void PlayARound(HeadlessHost host, GameController gc, bool die = true)
    {
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        Assert.IsType<Flow.States.ShopUiState>(gc.UiStateManager.CurrentState);
        Assert.True(host.StepUntil(() => Ads.IsRewardedVideoAvailable(), 600), "no video loaded");
        FlowTestKit.Click(host, gc.shopPresenter.rewardedAmmoBoxButton);
        host.RunFor(0.7f);
        Assert.NotNull(Ads.ShowingCard);
        FlowTestKit.Click(host, Ads.ShowingCard.CloseButton);
        host.Step();
        FlowTestKit.Click(host, gc.shopPresenter.backButton);
        host.Step();
        if (die) gc.playerController.characterHealth.TakeDamage(1000f, Characters.DamageSource.Zombie);
        host.Step();
    }

    static List<string> Events() => AnalyticsApp.ReadEvents().Select(e => e.Name).ToList();

    [Fact]
    public void Accepting_gives_the_ad_service_tracking_consent_and_the_analytics_record_the_play()
    {
        using var host = NewHost();
        var gc = FlowTestKit.LoadGame(host);
        StartAnswering(host, gc, accept: true);

        Assert.True(Ads.Consent);
        Assert.True(Log.Contains("Ad service: tracking consent given (personalised ads)"));
        Assert.False(Log.Contains("tracking consent not given"));
        PlayARound(host, gc);
        var events = Events();
        output.WriteLine(string.Join(", ", events));
        Assert.Contains("ShopOpened", events);
        Assert.Contains("ad_impression", events);
        Assert.Contains("PlayerDied", events);
    }

    [Fact]
    public void Declining_gives_no_tracking_consent_and_nothing_reaches_the_analytics_file()
    {
        using var host = NewHost();
        var gc = FlowTestKit.LoadGame(host);
        StartAnswering(host, gc, accept: false);

        Assert.False(Ads.Consent);
        Assert.True(Log.Contains("Ad service: tracking consent not given (non-personalised ads)"));
        Assert.True(Log.Contains("collection off (no consent)"));
        PlayARound(host, gc);
        Assert.Empty(Events());
        Assert.False(File.Exists(AnalyticsApp.FilePath), "an analytics file was written without consent");
    }

    [Fact]
    public void The_debug_reset_takes_the_consent_back_at_once_and_the_next_start_asks_again()
    {
        using var host = NewHost();
        var gc = FlowTestKit.LoadGame(host);
        StartAnswering(host, gc, accept: true);
        PlayARound(host, gc, die: false);
        int recorded = Events().Count;
        Assert.True(recorded >= 2);

        DebugOptions.ResetGdprTosPrefs();
        Assert.False(Ads.Consent);
        PlayARound(host, gc, die: false);
        Assert.Equal(recorded, Events().Count);

        // the next game asks; a decline keeps everything out, a later accept lets it in again
        GameController.RestartGame();
        host.Step(2);
        gc = GameController.Instance;
        StartAnswering(host, gc, accept: false);
        Assert.False(Ads.Consent);
        PlayARound(host, gc, die: false);
        Assert.Equal(recorded, Events().Count);

        DebugOptions.ResetGdprTosPrefs();
        GameController.RestartGame();
        host.Step(2);
        gc = GameController.Instance;
        StartAnswering(host, gc, accept: true);
        Assert.True(Ads.Consent);
        PlayARound(host, gc, die: false);
        Assert.Contains("ShopOpened", Events().Skip(recorded));
    }
}
