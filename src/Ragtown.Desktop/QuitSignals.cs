using System.Runtime.InteropServices;
using Ragtown.Platform.Core;

namespace Ragtown.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit like closing its window: the main loop finishes
/// the frame, logs the quit line and returns exit code 0. A second signal while the first waits
/// (the loop is stuck) ends the process the default way. The handler runs on a thread of the runtime's own, so it
/// asks the engine it was installed for by reference.
/// </summary>
static class QuitSignals
{
    // Signals go to the process, not to an engine: the registrations and the signal received are the process's
    // (written by the one handler thread, read by the main loop). Each handler holds the engine it tells.
    static readonly List<PosixSignalRegistration> registrations = new();
    static volatile int received;

    /// <summary>The signal that asked to quit (none: 0).</summary>
    public static PosixSignal? Received => received == 0 ? null : (PosixSignal)received;

    /// <summary>Makes the quit signals ask <paramref name="context"/>'s engine to quit.</summary>
    public static void Install(EngineContext context)
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, s => OnSignal(s, context))); }
            catch (PlatformNotSupportedException) { }
        }
    }

    static void OnSignal(PosixSignalContext signal, EngineContext target)
    {
        if (received != 0) return; // second signal: default handling ends the process
        received = (int)signal.Signal;
        signal.Cancel = true;
        if (target is null) return;
        using (target.Enter()) Engine.Quit();
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM", PosixSignal.SIGINT => "SIGINT", PosixSignal.SIGHUP => "SIGHUP", _ => s.ToString(),
    };
}
