using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Bench;

/// <summary>
/// What the protective reactions cost an active puppet: one engine frame of one physics step (1/50 s) with 60
/// active puppets, walking or falling (each iteration lifts them all 25 m and takes their balance, so every frame
/// measured is one of a fall), with the reactions on and off (the same build otherwise). Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*ProtectiveReactionsBench*'
/// </summary>
[SimpleJob(launchCount: 2, warmupCount: 4, iterationCount: 30, invocationCount: 100)]
[MemoryDiagnoser, MedianColumn]
public class ProtectiveReactionsBench
{
    const float Dt = 1f / 50f;
    const int Characters = 60;

    [Params(false, true)]
    public bool Reactions;

    [Params(false, true)]
    public bool Falling;

    HeadlessHost host;
    readonly List<BenchWalker> walkers = new();

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        GlobalHub.Init();
        UserPreferences.Initialize();
        UserPreferences.ProtectiveReactionsEnabled.CurrentValue = Reactions ? 1 : 0;
        Time.FixedDeltaTime = Dt;
        host.LoadScene(scene =>
        {
            BenchScene.GroundAndBuildings(10);
            var looks = CharacterAppearance.Pedestrians();
            for (int i = 0; i < Characters; i++)
            {
                var at = new Vector3((i % 10) * 4f - 20f, 0f, (i / 10) * 4f - 20f);
                walkers.Add(CharacterFactory.Create<BenchWalker>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360));
            }
        });
        host.Step(1, Dt);
        for (int i = 0; i < 150; i++) host.Step(1, Dt);
    }

    [IterationSetup]
    public void Lift()
    {
        if (!Falling) return;
        foreach (var w in walkers)
        {
            var puppet = w.Puppet;
            w.balanceBehaviour.SetState(PuppetBalance.State.Unpinned);
            foreach (var m in puppet.Muscles)
            {
                var t = m.RigidBody.Transform;
                t.Position = new Vector3(t.Position.X, t.Position.Y + 25f, t.Position.Z);
                m.RigidBody.Velocity = new Vector3(1.5f, 0f, 0f);
                m.RigidBody.AngularVelocity = Vector3.Zero;
            }
        }
    }

    [Benchmark]
    public void Frame() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
