using Ragtown.Game.Flow;
using Ragtown.Platform.Hosting;
using Ragtown.Game.Common;

namespace Ragtown.Bench;

static class BenchSetup
{
    /// <summary>
    /// A fresh engine for one bench, entered on the calling thread until it is disposed, with the game's layers named
    /// in it: benchmarks build game scenes piecemeal, and the game names its layers before any of them.
    /// BenchmarkDotNet calls the global setup and the measured methods on one thread, so the engine entered in the
    /// setup is the one a measured <c>Engine.Frame</c> runs (entering it per call would allocate in the measurement).
    /// </summary>
    public static HeadlessHost NewHost()
    {
        var host = new HeadlessHost();
        GameLayers.Register();
        return host;
    }
}
