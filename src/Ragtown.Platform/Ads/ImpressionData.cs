using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>
/// What the service reports for one shown advertisement: the network that served it, the ad
/// unit, the network's instance, the viewer's country, and the revenue of this impression and
/// of all impressions so far (in US dollars), each missing when the network does not report it.
/// </summary>
public sealed record ImpressionData(
    string AuctionId,
    string AdNetwork,
    string AdUnit,
    string InstanceName,
    string Country,
    string Placement,
    double? Revenue,
    double? LifetimeRevenue);
