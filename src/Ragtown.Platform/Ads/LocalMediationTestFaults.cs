using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Platform.Ads;

/// <summary>The failure paths of the local mediation service, switched from the debug panel.</summary>
public sealed class LocalMediationTestFaults
{
    public const string Category = "Ad service";

    /// <summary>Initialisation completes with a failure.</summary>
    [DebugOption(Category, 0)] public bool InitError { get; set; }
    /// <summary>Loads find no video to fill (none becomes available).</summary>
    [DebugOption(Category, 1)] public bool NoFill { get; set; }
    /// <summary>A shown video stops playing after a moment: a show failure, and no close notification.</summary>
    [DebugOption(Category, 2)] public bool ShowFailure { get; set; }
    /// <summary>A shown video closes itself before its end (no reward).</summary>
    [DebugOption(Category, 3)] public bool ClosedEarly { get; set; }
    /// <summary>Videos play for 5 seconds instead of 15.</summary>
    [DebugOption(Category, 4)] public bool ShortVideos { get; set; }
}
