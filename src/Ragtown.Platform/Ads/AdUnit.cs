using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>The kinds of advertisement a mediation service can be started for.</summary>
public enum AdUnit { RewardedVideo, Interstitial, Banner }
