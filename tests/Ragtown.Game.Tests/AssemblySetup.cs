using Ragtown.Game.Flow;

// The engine keeps process-wide state (clock, active scene, store); tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Ragtown.Game.Tests
{
    static class GameLayersSetup
    {
        // every test scene uses the game's named layers, as the game does from its first scene on
        [System.Runtime.CompilerServices.ModuleInitializer]
        internal static void Register() => GameLayers.Register();
    }
}
