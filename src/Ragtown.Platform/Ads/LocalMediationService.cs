using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using System.Globalization;

namespace Ragtown.Platform.Ads;

/// <summary>
/// A mediation service that runs inside the game: there is no ad network on this machine, so it
/// serves the game's own generated house videos with the timing and notifications of a real
/// service. Initialisation checks the application key and completes a moment later; a rewarded
/// video then loads after a short delay, plays as a full-screen animated card with a countdown
/// whose close button unlocks at the end, and is reloaded after it closed. Notifications are
/// queued and delivered at the start of a later frame on the main thread. The service's clock
/// stops while the application is paused, and a video showing when the application is paused
/// is dismissed. <see cref="Faults"/> switch on the failure paths (init error, no fill, show
/// failure, closed early) so that each can be tried from the debug panel.
/// </summary>
public sealed partial class LocalMediationService : IAdMediationService, IFrameService
{
    /// <summary>The text the service uses for its own name.</summary>
    public const string ServiceName = "Ragtown Local Mediation";
    public const string DefaultPlacement = "DefaultRewardedVideo";
    public const int ErrorInitFailed = 508, ErrorNoAdsToShow = 509, ErrorShowFailed = 520, ErrorNotInitialized = 510, ErrorAlreadyShowing = 511;

    sealed class Holder { public LocalMediationService instance; }

    /// <summary>The engine context's local service, made on first use.</summary>
    public static LocalMediationService Instance
    {
        get
        {
            var holder = EngineContext.Current.Get<Holder>();
            return holder.instance ??= new LocalMediationService();
        }
    }

    enum InitState { None, Starting, Done }

    readonly Queue<Action> notifications = new();
    readonly List<(double at, Action action)> timers = new();
    readonly Random random = new(7);
    InitState initState;
    bool clientSideRewards, consent, paused;
    bool rewardedUnit, available, loading;
    double clock;
    int showCount;
    double lifetimeRevenue;
    RewardedVideoCard card;
    string showingPlacement;

    public LocalMediationTestFaults Faults { get; } = new();

    /// <summary>Real seconds a video plays before its reward is earned (the short-video fault makes it 5).</summary>
    public float VideoSeconds { get; set; } = 15f;
    public float ShortVideoSeconds { get; set; } = 5f;
    /// <summary>Real seconds from <see cref="Init"/> to its completion.</summary>
    public float InitSeconds { get; set; } = 1.2f;
    /// <summary>Real seconds a rewarded video takes to load (the delay is drawn between these two).</summary>
    public float LoadSecondsMin { get; set; } = 1.5f;
    public float LoadSecondsMax { get; set; } = 3f;
    /// <summary>Real seconds before a load that found no fill is tried again.</summary>
    public float NoFillRetrySeconds { get; set; } = 8f;

    public bool IsInitialized => initState == InitState.Done;
    public bool Consent => consent;
    public bool ClientSideRewards => clientSideRewards;
    /// <summary>The card of the video on screen, or null.</summary>
    public RewardedVideoCard ShowingCard => card;

    public event Action InitializationCompleted;
    public event Action<AdError> InitializationFailed;
    public event Action<bool> RewardedVideoAvailabilityChanged;
    public event Action RewardedVideoOpened;
    public event Action RewardedVideoClosed;
    public event Action<AdPlacement> RewardedVideoRewarded;
    public event Action<AdError> RewardedVideoShowFailed;
    public event Action<ImpressionData> ImpressionDataReady;

    LocalMediationService() { }

    public void SetClientSideRewardCallbacks(bool enabled) => clientSideRewards = enabled;

    public void SetConsent(bool value)
    {
        consent = value;
        Log.Info($"Ad service: tracking consent {(value ? "given (personalised ads)" : "not given (non-personalised ads)")}");
    }

    public void Init(string applicationKey, params AdUnit[] adUnits)
    {
        if (!IsValidKey(applicationKey))
            throw new ArgumentException("the application key must be 8 hexadecimal digits", nameof(applicationKey));
        if (initState != InitState.None)
        {
            Log.Warning("Ad service: Init called again; ignored");
            return;
        }
        initState = InitState.Starting;
        rewardedUnit = adUnits != null && Array.IndexOf(adUnits, AdUnit.RewardedVideo) >= 0;
        Log.Info("Ad service: starting");
        After(InitSeconds, CompleteInit);
    }

    /// <summary>Exactly 8 hexadecimal digits.</summary>
    public static bool IsValidKey(string key)
    {
        if (key == null || key.Length != 8) return false;
        foreach (char c in key) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    void CompleteInit()
    {
        if (Faults.InitError)
        {
            initState = InitState.None;
            var error = new AdError(ErrorInitFailed, "Init failed: the mediation server did not accept the application (test fault)");
            Log.Warning($"Ad service: {error}");
            Notify(() => InitializationFailed?.Invoke(error));
            return;
        }
        initState = InitState.Done;
        Log.Info("Ad service: initialised");
        Notify(() => InitializationCompleted?.Invoke());
        if (rewardedUnit) LoadRewardedVideo();
    }

    public bool IsRewardedVideoAvailable() => available && card == null;

    public void OnApplicationPause(bool value)
    {
        if (paused == value) return;
        paused = value;
        // the video's screen does not survive the app going to the background
        if (paused && card != null) card.End(RewardedVideoCard.EndReason.Interrupted);
    }

    // ---- the frame pump ----

    void After(double seconds, Action action)
    {
        timers.Add((clock + seconds, action));
        Engine.AddFrameService(this);
    }

    void Notify(Action notification)
    {
        notifications.Enqueue(notification);
        Engine.AddFrameService(this);
    }

    /// <summary>Delivers the notifications queued so far, then advances the service's clock (not while paused).</summary>
    void IFrameService.Tick(float realDeltaTime)
    {
        int n = notifications.Count;
        for (int i = 0; i < n && notifications.Count > 0; i++)
        {
            var notify = notifications.Dequeue();
            Engine.Guarded("ad service notification", notify);
        }
        if (paused) return;
        clock += realDeltaTime;
        for (int i = 0; i < timers.Count; i++)
        {
            if (timers[i].at > clock) continue;
            var action = timers[i].action;
            timers.RemoveAt(i--);
            Engine.Guarded("ad service", action);
        }
    }
}
