/*
 * Takes the rewarded video through a cycle of load, show and reload, queuing notifications as it
 * goes. LoadRewardedVideo sets a timer that runs FinishLoad, which makes a video available;
 * ShowRewardedVideo uses it up and opens a card; the card calls OnCardEnded, which queues the
 * outcome and starts the next load. The cycle's state is held in `loading`, `available` and
 * `card`. Listeners are called from the frame pump in the order queued, not from inside these
 * methods.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using System.Globalization;

namespace Ragtown.Platform.Ads;

/// <summary>Loading, showing and reporting the rewarded video.</summary>
public sealed partial class LocalMediationService
{
    /// <summary>The house videos the service rotates through: network, instance, what the card shows, and the revenue range (none for house ads). A fixed table, never written.</summary>
    static readonly (string network, string instance, string title, string line, double min, double max)[] Creatives =
    {
        ("LocalNet", "sunny_soda", "SUNNY SODA", "Fizz that never falls flat", 0.012, 0.021),
        ("LocalNet", "turbo_tyres", "TURBO TYRES", "Grip the city's corners", 0.008, 0.016),
        ("HouseAds", "ragtown_garage", "RAGTOWN GARAGE", "New paint for your ride", 0, 0),
    };

    /// <summary>
    /// Does nothing while a load is pending or a video is ready, so load timers do not pile up.
    /// With the default limits of 1.5 and 3 seconds, a draw of 0.5 gives a delay of 2.25 seconds; a
    /// maximum below the minimum adds no spread.
    /// </summary>
    void LoadRewardedVideo()
    {
        if (loading || available) return;
        loading = true;
        double delay = LoadSecondsMin + random.NextDouble() * Math.Max(0f, LoadSecondsMax - LoadSecondsMin);
        After(delay, FinishLoad);
    }

    void FinishLoad()
    {
        loading = false;
        if (initState != InitState.Done) return;
        if (Faults.NoFill)
        {
            Log.Info($"Ad service: no rewarded video to fill; trying again in {NoFillRetrySeconds:0} s");
            // Stays set through the wait, so that LoadRewardedVideo cannot start a second timer
            // beside this retry.
            loading = true;
            After(NoFillRetrySeconds, FinishLoad);
            return;
        }
        available = true;
        Log.Info("Ad service: rewarded video loaded");
        Notify(() => RewardedVideoAvailabilityChanged?.Invoke(true));
    }

    public void ShowRewardedVideo(string placementName = null)
    {
        placementName ??= DefaultPlacement;
        AdError refusal = null;
        // The order decides which error is reported: `available` is already false while a card is
        // up, so the card test has to come before it. A refusal leaves a loaded video in place for
        // the next request.
        if (initState != InitState.Done) refusal = new AdError(ErrorNotInitialized, "Show failed: the service is not initialised");
        else if (card != null) refusal = new AdError(ErrorAlreadyShowing, "Show failed: a video is already showing");
        else if (!available) refusal = new AdError(ErrorNoAdsToShow, "Show failed: no ads to show");
        else if (SceneManager.ActiveScene == null || !SceneManager.ActiveScene.IsLoaded) refusal = new AdError(ErrorShowFailed, "Show failed: nothing to show the video in");
        if (refusal != null)
        {
            Log.Info($"Ad service: {refusal}");
            Notify(() => RewardedVideoShowFailed?.Invoke(refusal));
            return;
        }

        available = false;
        Notify(() => RewardedVideoAvailabilityChanged?.Invoke(false));
        var creative = Creatives[showCount % Creatives.Length];
        showCount++;
        showingPlacement = placementName;
        float seconds = Faults.ShortVideos ? ShortVideoSeconds : VideoSeconds;
        card = RewardedVideoCard.Open(SceneManager.ActiveScene, this, creative.title, creative.line, creative.network, seconds);
        if (Faults.ClosedEarly) card.AutoCloseAfter = seconds * 0.4f;
        // A 15 second video fails at 1.5 seconds, ahead of an early close at 6; taking half the
        // length keeps the failure inside videos shorter than 3 seconds.
        if (Faults.ShowFailure) card.FailAfter = MathF.Min(1.5f, seconds * 0.5f);
        Log.Info($"Ad service: showing rewarded video \"{creative.instance}\" for {seconds:0} s");

        // Without consent the draw is cut to 40 percent, so 0.015 is reported as 0.006. A creative
        // whose maximum is 0 yields null and leaves the running total alone.
        double? revenue = creative.max > 0 ? Math.Round((creative.min + random.NextDouble() * (creative.max - creative.min)) * (consent ? 1.0 : 0.4), 6) : null;
        double? lifetime = null;
        if (revenue is double r) { lifetimeRevenue += r; lifetime = Math.Round(lifetimeRevenue, 6); }
        var impression = new ImpressionData($"local-{showCount:D6}", creative.network, "rewarded_video", creative.instance,
            Country(), placementName, revenue, lifetime);
        Notify(() => RewardedVideoOpened?.Invoke());
        Notify(() => ImpressionDataReady?.Invoke(impression));
    }

    /// <summary>The card reports how the video ended; the notifications follow from it.</summary>
    internal void OnCardEnded(RewardedVideoCard ended, RewardedVideoCard.EndReason reason, bool completed)
    {
        // Only the current card may end the show; a late report from another would clear the wrong
        // state.
        if (!ReferenceEquals(ended, card)) return;
        card = null;
        var placement = new AdPlacement(showingPlacement ?? DefaultPlacement, "Ammo", 1);
        showingPlacement = null;
        if (reason == RewardedVideoCard.EndReason.Failed)
        {
            // a video that stops playing is reported as a show failure; the service sends no close for it
            var error = new AdError(ErrorShowFailed, "Show failed: the video stopped playing (test fault)");
            Log.Warning($"Ad service: {error}");
            Notify(() => RewardedVideoShowFailed?.Invoke(error));
        }
        else
        {
            Log.Info($"Ad service: rewarded video closed ({(completed ? "watched to the end" : "before its end")})");
            if (completed)
            {
                // Queued before the close, so listeners hear of the reward first.
                if (clientSideRewards) Notify(() => RewardedVideoRewarded?.Invoke(placement));
                else Log.Info("Ad service: the reward goes to the reward server (client-side rewards are off)");
            }
            Notify(() => RewardedVideoClosed?.Invoke());
        }
        LoadRewardedVideo();
    }

    static string Country()
    {
        try
        {
            var code = RegionInfo.CurrentRegion.TwoLetterISORegionName;
            return code.Length == 2 && code != "IV" ? code : "ZZ";
        }
        catch (Exception) { return "ZZ"; }
    }
}
