using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Ads;
using Ragtown.Platform.Analytics;

namespace Ragtown.Game.Services;

/// <summary>
/// The rewarded-advertisement flow over the mediation service. The service starts once per
/// engine, when the player starts the game after the consent dialog; a rewarded video is played
/// on request and its reward goes to the most recent requester; while a video covers the screen
/// <see cref="FullScreenAdOpen"/> is true (the slow-motion manager then holds time and sound at
/// 0); every impression is reported to analytics with its revenue. The flow's state belongs to the
/// engine and lives as long as it: a game restart keeps it.
/// </summary>
public static class AdController
{
    /// <summary>The text of "ad_platform" in impression reports.</summary>
    public const string AdPlatformName = "Ragtown Local Mediation";
    public const string AdTrackingConsentKey = "AdTrackingConsent";
    /// <summary>What the player is told when the button for a video gets none.</summary>
    public const string NoVideoText = "No video available right now";

    /// <summary>
    /// One engine's flow. The service's notifications are connected to this object's own methods, so they reach
    /// the engine that started the service by reference, whichever thread the service reports on; they are
    /// disconnected when the engine goes.
    /// </summary>
    sealed class AdFlow : IDisposable
    {
        public EngineContext engine;
        public IAdMediationService subscribedTo;
        public bool mobileAdsInitialized;
        public volatile bool rewardedAdOpen;
        public Action rewardedAdWatchedCallback;
        public readonly List<AnalyticsParameter> impressionParameters = new();
        public IAdMediationService service;
        public Func<bool> isAndroid = OperatingSystem.IsAndroid;
        public bool applicationPaused;

        public void OnOpened() => rewardedAdOpen = true;
        public void OnClosed() => rewardedAdOpen = false;

        public void OnRewarded(AdPlacement placement)
        {
            using var entered = engine.Enter();
            rewardedAdWatchedCallback?.Invoke();
        }

        /// <summary>A failed show never sends its close: the full-screen state ends here.</summary>
        public void OnShowFailed(AdError error)
        {
            rewardedAdOpen = false;
            using var entered = engine.Enter();
            Log.Info($"Rewarded video not shown: {error.Description}");
            TellNoVideo();
        }

        public void OnInitializationCompleted()
        {
            using var entered = engine.Enter();
            Log.Info("Advertising initialised");
        }

        public void OnInitializationFailed(AdError error)
        {
            using var entered = engine.Enter();
            RecordInitError(error.Description);
            Log.Warning($"Advertising could not be initialised: {error}");
        }

        public void OnImpression(ImpressionData impression)
        {
            using var entered = engine.Enter();
            ReportImpression(this, impression);
        }

        public void Subscribe(IAdMediationService ads)
        {
            subscribedTo = ads;
            ads.RewardedVideoOpened += OnOpened;
            ads.RewardedVideoClosed += OnClosed;
            ads.RewardedVideoRewarded += OnRewarded;
            ads.RewardedVideoShowFailed += OnShowFailed;
            ads.ImpressionDataReady += OnImpression;
            ads.InitializationFailed += OnInitializationFailed;
            ads.InitializationCompleted += OnInitializationCompleted;
        }

        public void Dispose()
        {
            var ads = subscribedTo;
            subscribedTo = null;
            if (ads == null) return;
            ads.RewardedVideoOpened -= OnOpened;
            ads.RewardedVideoClosed -= OnClosed;
            ads.RewardedVideoRewarded -= OnRewarded;
            ads.RewardedVideoShowFailed -= OnShowFailed;
            ads.ImpressionDataReady -= OnImpression;
            ads.InitializationFailed -= OnInitializationFailed;
            ads.InitializationCompleted -= OnInitializationCompleted;
        }
    }

    static AdFlow S => EngineContext.Current.Get<AdFlow>();

    /// <summary>Whether this engine runs on Android (consent is then always given to the service); replaceable in tests.</summary>
    internal static Func<bool> IsAndroid { get => S.isAndroid; set => S.isAndroid = value ?? OperatingSystem.IsAndroid; }

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    public static bool FullScreenAdOpen => S.rewardedAdOpen;
    public static bool MobileAdsInitialized => S.mobileAdsInitialized;
    /// <summary>The last pause flag forwarded by the game controller.</summary>
    public static bool ApplicationPaused => S.applicationPaused;
    /// <summary>The reward action of the most recent request (kept after use).</summary>
    public static Action RewardedAdWatchedCallback => S.rewardedAdWatchedCallback;
    /// <summary>The service the flow talks to (the engine's mediation service unless a test sets another).</summary>
    public static IAdMediationService Service
    {
        get => S.service ?? AdMediation.Service;
        internal set => S.service = value;
    }

    /// <summary>A rewarded video can be shown now (for screens that want to grey their button out).</summary>
    public static bool IsRewardedVideoAvailable
    {
        get
        {
            if (!S.mobileAdsInitialized) return false;
            try { return Service.IsRewardedVideoAvailable(); }
            catch (Exception) { return false; }
        }
    }

    /// <summary>Puts the service's switches for its failure paths on the debug panel, when it has them.</summary>
    public static void RegisterTestOptions()
    {
        var options = AdMediation.TestOptions;
        if (options != null) DebugPanel.AddOptionContainer(options);
    }

    /// <summary>Called by the game controller at every game scene start, right after the hub was set up again.</summary>
    public static void InitClass()
    {
        GlobalHub.Connect<Action>(Messages.RequestRewardedAd, OnRequestRewardedAd);
    }

    /// <summary>Starts the service, once per engine: client-side rewards, the notifications, consent, then the application key and the rewarded-video unit.</summary>
    public static void InitAds()
    {
        var flow = S;
        if (flow.mobileAdsInitialized) return;
        flow.mobileAdsInitialized = true;
        flow.engine = EngineContext.Current;
        try
        {
            var ads = Service;
            ads.SetClientSideRewardCallbacks(true);
            flow.Subscribe(ads);
            ads.SetConsent(ReadConsent());
            // an unusable ads.json was already warned about once, as it was read: recorded, not raised again as an error
            var key = AdSettings.Load().ApplicationKey;
            if (!AdSettings.IsWellFormed(key)) { RecordInitError($"no usable application key in {AdSettings.FileName}"); return; }
            ads.Init(key, AdUnit.RewardedVideo);
        }
        catch (Exception e)
        {
            RecordInitError(e.Message);
            Log.Error($"Advertising could not be initialised: {e.Message}");
        }
    }

    /// <summary>Consent for the service: always on Android; elsewhere exactly when the store holds 1 under "AdTrackingConsent".</summary>
    public static bool ReadConsent() => IsAndroid() || PrefsStore.GetInt(AdTrackingConsentKey, 0) == 1;

    /// <summary>
    /// Hub handler of RequestRewardedAd: the callback replaces any earlier one, and a video is asked for. When the
    /// service has none to show (not started yet, nothing loaded) the player is told so on screen instead, as after
    /// a show that fails; nothing is rewarded.
    /// </summary>
    public static void OnRequestRewardedAd(Action callback)
    {
        S.rewardedAdWatchedCallback = callback;
        if (!IsRewardedVideoAvailable)
        {
            Log.Info("Rewarded video asked for while none is available");
            TellNoVideo();
            return;
        }
        try { Service.ShowRewardedVideo(); }
        catch (Exception e)
        {
            Log.Warning($"Rewarded video could not be shown: {e.Message}");
            TellNoVideo();
        }
    }

    static void TellNoVideo() => GlobalHub.Post(Messages.ShowNotificationText, NoVideoText);

    /// <summary>Forwarded by the game controller. A resume also ends a full-screen state whose close never arrived.</summary>
    public static void OnApplicationPause(bool paused)
    {
        var flow = S;
        flow.applicationPaused = paused;
        try { if (flow.mobileAdsInitialized) Service.OnApplicationPause(paused); }
        catch (Exception e) { Log.Warning($"Advertising pause forwarding failed: {e.Message}"); }
        if (!paused && flow.rewardedAdOpen)
        {
            flow.rewardedAdOpen = false;
            Log.Info("Application resumed with a rewarded video still marked open; the game goes on");
        }
    }

    static void RecordInitError(string message) =>
        GameController.LogEvent("ad_init_error", new[] { AnalyticsParameter.Text("error", message ?? "") });

    /// <summary>Reports one impression as "ad_impression" (nothing when the data is missing or analytics is not ready).</summary>
    public static void ImpressionSuccessEvent(ImpressionData impression) => ReportImpression(S, impression);

    static void ReportImpression(AdFlow flow, ImpressionData impression)
    {
        if (impression == null || !GameController.AnalyticsInitialized) return;
        var list = flow.impressionParameters;
        list.Clear();
        list.Add(AnalyticsParameter.Text("ad_platform", AdPlatformName));
        list.Add(AnalyticsParameter.Text("ad_source", impression.AdNetwork ?? ""));
        list.Add(AnalyticsParameter.Text("ad_unit_name", impression.AdUnit ?? ""));
        list.Add(AnalyticsParameter.Text("ad_format", impression.InstanceName ?? ""));
        list.Add(AnalyticsParameter.Text("currency", "USD"));
        list.Add(AnalyticsParameter.Text("country", impression.Country ?? ""));
        if (impression.Revenue is double revenue) list.Add(AnalyticsParameter.Number("revenue", revenue));
        if (impression.LifetimeRevenue is double lifetime) list.Add(AnalyticsParameter.Number("lifetime_revenue", lifetime));
        GameController.LogEvent("ad_impression", list);
    }
}
