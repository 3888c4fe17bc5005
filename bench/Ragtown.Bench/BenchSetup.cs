using System.Runtime.CompilerServices;
using Ragtown.Game.Flow;

namespace Ragtown.Bench;

static class BenchSetup
{
    // benchmarks build game scenes piecemeal; the game's layers are named before any of them
    [ModuleInitializer]
    internal static void Register() => GameLayers.Register();
}
