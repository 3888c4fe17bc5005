using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>
/// An advertising mediation service as the game sees it: it starts with an application key,
/// takes the user's tracking consent, keeps a rewarded video loaded when it can, plays it on
/// request and reports what happened through notifications. Every notification arrives on the
/// main thread, in a later frame than the call that caused it.
/// </summary>
public interface IAdMediationService
{
    /// <summary>Report rewards to the app itself (true) instead of to a reward server.</summary>
    void SetClientSideRewardCallbacks(bool enabled);

    /// <summary>Whether the user consented to ad tracking (personalised advertisements).</summary>
    void SetConsent(bool consent);

    /// <summary>
    /// Starts the service with the application key for the given ad units. Completion is reported
    /// later through <see cref="InitializationCompleted"/> or <see cref="InitializationFailed"/>.
    /// A malformed key throws <see cref="ArgumentException"/> at once.
    /// </summary>
    void Init(string applicationKey, params AdUnit[] adUnits);

    /// <summary>True once initialisation completed.</summary>
    bool IsInitialized { get; }

    /// <summary>A rewarded video is loaded and can be shown now.</summary>
    bool IsRewardedVideoAvailable();

    /// <summary>Plays the loaded rewarded video (for the named placement, or the default one).</summary>
    void ShowRewardedVideo(string placementName = null);

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    event Action InitializationCompleted;
    event Action<AdError> InitializationFailed;
    /// <summary>A rewarded video became available (true) or was used up or lost (false).</summary>
    event Action<bool> RewardedVideoAvailabilityChanged;
    /// <summary>The rewarded video covers the screen.</summary>
    event Action RewardedVideoOpened;
    /// <summary>The rewarded video was closed and the game shows again.</summary>
    event Action RewardedVideoClosed;
    /// <summary>The viewer earned the reward of the placement.</summary>
    event Action<AdPlacement> RewardedVideoRewarded;
    /// <summary>A requested video could not be shown or stopped playing.</summary>
    event Action<AdError> RewardedVideoShowFailed;
    /// <summary>One report per shown advertisement, with the revenue where the network reports it.</summary>
    event Action<ImpressionData> ImpressionDataReady;
}
