using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>
/// The process's advertising mediation service. By default the local service, which serves
/// the game's own generated house videos; a host may install another implementation.
/// </summary>
public static class AdMediation
{
    static IAdMediationService service;

    public static IAdMediationService Service
    {
        get => service ??= LocalMediationService.Instance;
        set => service = value;
    }

    /// <summary>The service's switches for trying its failure paths (an option container for the debug panel), or null when it has none.</summary>
    public static object TestOptions => Service is LocalMediationService local ? local.Faults : null;

    /// <summary>Back to a fresh process (tests): the local service, started anew.</summary>
    public static void ResetForTests()
    {
        LocalMediationService.ResetForTests();
        service = null;
    }
}
