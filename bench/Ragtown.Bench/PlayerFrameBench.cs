using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Bench;

/// <summary>
/// One frame (1/60 s) of the whole game scene (the city, the controller, the screens) with the player on foot and
/// walking forward with W held: input, the action list, root-motion locomotion, the ground probe, the walking
/// animation, the puppet and its camera. Each iteration puts the player back where it started walking, so it
/// never leaves the park. Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*PlayerFrameBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 240)]
[MemoryDiagnoser, MedianColumn]
public class PlayerFrameBench
{
    const float Dt = 1f / 60f;
    HeadlessHost host;
    PlayerController player;
    Vector3 start;
    Quaternion startRotation;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.GameOnFoot(Dt);
        player = GameController.Instance.playerController;
        start = player.Transform.Position;
        startRotation = player.Transform.Rotation;
        host.Input.Hold(Key.W);
        host.RunFor(1f, Dt); // into the walk
    }

    [IterationSetup]
    public void BackToStart()
    {
        player.Puppet.Teleport(start, startRotation, true);
        for (int i = 0; i < 30; i++) Engine.Frame(Dt);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
