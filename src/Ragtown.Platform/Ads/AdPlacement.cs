using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>Where a rewarded video was shown and what it promises: the placement's name, reward name and amount.</summary>
public sealed record AdPlacement(string PlacementName, string RewardName, int RewardAmount);
