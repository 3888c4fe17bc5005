using Ragtown.Game.Flow;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Services;

/// <summary>
/// The rewarded-advertisement flow. No advertising mediation service is linked: initialisation
/// only records that it ran, a rewarded video is never available (the reward callback is not
/// called and a line is logged), and the application pause flag is kept. The class state and its hub connection follow the
/// game's rules already: <see cref="InitClass"/> connects again at every game scene start.
/// </summary>
public static class AdController
{
    static bool mobileAdsInitialized;
    static bool rewardedAdOpen;
    static Action rewardedAdWatchedCallback;

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    public static bool FullScreenAdOpen => rewardedAdOpen;
    public static bool MobileAdsInitialized => mobileAdsInitialized;
    /// <summary>The last pause flag forwarded by the game controller.</summary>
    public static bool ApplicationPaused { get; private set; }

    /// <summary>Called by the game controller at every game scene start, right after the hub was set up again.</summary>
    public static void InitClass()
    {
        GlobalHub.Connect<Action>(Messages.RequestRewardedAd, OnRequestRewardedAd);
    }

    public static void InitAds()
    {
        if (mobileAdsInitialized) return;
        mobileAdsInitialized = true;
        Log.Info("Advertising: no mediation service in this build; rewarded videos are unavailable");
    }

    public static void OnRequestRewardedAd(Action callback)
    {
        rewardedAdWatchedCallback = callback;
        Log.Info("Rewarded video is not available");
    }

    public static void OnApplicationPause(bool paused) => ApplicationPaused = paused;

    internal static void ResetForTests()
    {
        mobileAdsInitialized = rewardedAdOpen = false;
        rewardedAdWatchedCallback = null;
        ApplicationPaused = false;
    }
}
