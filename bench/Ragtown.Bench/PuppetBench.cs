using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Platform;
using Ragtown.Game.Preferences;

namespace Ragtown.Bench;

/// <summary>
/// One engine frame of exactly one physics step (1/50 s) with 60 walking characters in a city-sized scene (a
/// 500 × 500 m ground and 50 building blocks): with their puppets active (animators, muscle targets and pins, eleven
/// jointed bodies each, mapping) or all simple (puppets off, kinematic movement); the world stepped on the main
/// thread or on the library's workers. Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*PuppetBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 300)]
[MemoryDiagnoser, MedianColumn]
public class PuppetBench
{
    const float Dt = 1f / 50f;
    const int Characters = 60, Buildings = 50;

    [Params(true, false)]
    public bool PuppetsActive;

    /// <summary>The physics world steps on the library's worker threads.</summary>
    [Params(false, true)]
    public bool MultiThreaded;

    HeadlessHost host;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        GlobalHub.Init();
        UserPreferences.Initialize();
        Time.FixedDeltaTime = Dt;
        var walkers = new List<BenchWalker>();
        host.LoadScene(scene =>
        {
            BenchScene.GroundAndBuildings(Buildings);
            var looks = CharacterAppearance.Pedestrians();
            for (int i = 0; i < Characters; i++)
            {
                var at = new Vector3((i % 10) * 4f - 20f, 0f, (i / 10) * 4f - 20f);
                var w = CharacterFactory.Create<BenchWalker>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360);
                walkers.Add(w);
            }
        });
        SceneManager.ActiveScene.GetSystem<PhysicsWorld>().MultiThreaded = MultiThreaded;
        host.Step(1, Dt);
        if (!PuppetsActive) foreach (var w in walkers) w.SetPuppetActive(false);
        for (int i = 0; i < 150; i++) host.Step(1, Dt); // settle into the walk
    }

    [Benchmark]
    public void Frame() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}

/// <summary>Walks in a slow circle forever.</summary>
public sealed class BenchWalker : CharacterBase
{
    protected internal override void Update()
    {
        var f = Transform.Forward;
        var side = Vector3.Cross(Vector3.UnitY, f);
        MoveInput = Vector3.Normalize(f + side * 0.1f) * 1.4f;
    }
}
