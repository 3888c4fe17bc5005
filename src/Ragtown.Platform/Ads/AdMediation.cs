using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
namespace Ragtown.Platform.Ads;

/// <summary>
/// The engine's advertising mediation service (one per engine context). By default the local service, which
/// serves the game's own generated house videos; a host may install another implementation.
/// </summary>
public static class AdMediation
{
    sealed class State { public IAdMediationService service; }

    static State S => EngineContext.Current.Get<State>();

    public static IAdMediationService Service
    {
        get => S.service ??= LocalMediationService.Instance;
        set => S.service = value;
    }

    /// <summary>The service's switches for trying its failure paths (an option container for the debug panel), or null when it has none.</summary>
    public static object TestOptions => Service is LocalMediationService local ? local.Faults : null;
}
