using BenchmarkDotNet.Attributes;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Hosting;

namespace Ragtown.Bench;

/// <summary>
/// Cost of animating a crowd for one frame: every animator evaluates its state machine, blends its
/// locomotion tree and writes 17 bones (pedestrians walking, running and turning, zombies attacking).
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*AnimationBench*'
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class AnimationBench
{
    [Params(60, 200)]
    public int Characters;

    HeadlessHost host;
    readonly List<Animator> animators = new();

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        var ped = CharacterAnimatorControllers.CreatePedestrian();
        var zombie = CharacterAnimatorControllers.CreateZombie();
        var looks = CharacterAppearance.Pedestrians();
        var zlooks = CharacterAppearance.Zombies();
        host.LoadScene(s =>
        {
            for (int i = 0; i < Characters; i++)
            {
                bool z = i % 4 == 3;
                var look = z ? zlooks[i % zlooks.Length] : looks[i % looks.Length];
                var o = CharacterBuilder.Create("C" + i, look, z ? zombie : ped, new System.Numerics.Vector3(i % 20, 0, i / 20));
                var a = o.GetComponent<Animator>();
                a.SetFloat("Forward", z ? 0.6f : (i % 3) * 1.6f);
                a.SetFloat("Turn", ((i % 5) - 2) * 0.3f);
                if (z) { a.SetBool("Attack", i % 8 == 3); a.SetLayerWeight(1, 1f); }
                animators.Add(a);
            }
        });
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Only the animators (what the animation system does after the fixed steps).</summary>
    [Benchmark]
    public void EvaluateAll()
    {
        for (int i = 0; i < animators.Count; i++) animators[i].Evaluate(1f / 60f);
    }

    /// <summary>A whole headless frame of the crowd scene.</summary>
    [Benchmark]
    public void Frame() => host.Step(1);
}
