using System.Runtime.InteropServices;
using Ragtown.Platform.Core;

namespace Ragtown.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP ask the game to quit like closing its window: the main loop finishes
/// the frame, logs the quit line and returns exit code 0. A second signal while the first waits
/// (the loop is stuck) ends the process the default way.
/// </summary>
static class QuitSignals
{
    static readonly List<PosixSignalRegistration> registrations = new();
    static volatile int received;

    /// <summary>The signal that asked to quit (none: 0).</summary>
    public static PosixSignal? Received => received == 0 ? null : (PosixSignal)received;

    public static void Install()
    {
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    static void OnSignal(PosixSignalContext context)
    {
        if (received != 0) return; // second signal: default handling ends the process
        received = (int)context.Signal;
        context.Cancel = true;
        Engine.Quit();
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM", PosixSignal.SIGINT => "SIGINT", PosixSignal.SIGHUP => "SIGHUP", _ => s.ToString(),
    };
}
