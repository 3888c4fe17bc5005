using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Bench;

/// <summary>
/// Mapping the drawn skeletons of 60 walking, active puppets onto their bodies and putting the animated pose back,
/// as every rendered frame does: in one pass with one change mark per skeleton, against the bone-by-bone writes
/// (world-pose setters that re-mark each bone's subtree, then separate local position and rotation setters).
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*PuppetMappingBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 25, invocationCount: 2000)]
[MemoryDiagnoser, MedianColumn]
public class PuppetMappingBench
{
    const float Dt = 1f / 50f;
    const int Characters = 60;

    HeadlessHost host;
    readonly List<Puppet> puppets = new();

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        GlobalHub.Init();
        UserPreferences.Initialize();
        Time.FixedDeltaTime = Dt;
        host.LoadScene(scene =>
        {
            BenchScene.GroundAndBuildings(0);
            var looks = CharacterAppearance.Pedestrians();
            for (int i = 0; i < Characters; i++)
            {
                var at = new Vector3((i % 10) * 4f - 20f, 0f, (i / 10) * 4f - 20f);
                var w = CharacterFactory.Create<BenchWalker>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360);
                puppets.Add(w.Puppet);
            }
        });
        for (int i = 0; i < 150; i++) host.Step(1, Dt); // into the walk, bodies a little off the animated pose
    }

    [Benchmark(Baseline = true)]
    public void BoneByBone()
    {
        for (int i = 0; i < puppets.Count; i++) { puppets[i].MapToBodiesBoneByBone(); puppets[i].RestoreAnimatedPoseBoneByBone(); }
    }

    [Benchmark]
    public void OnePass()
    {
        for (int i = 0; i < puppets.Count; i++) { puppets[i].MapToBodies(); puppets[i].RestoreAnimatedPose(); }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
