using System.Diagnostics;
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Game.Preferences;

namespace Ragtown.Bench;

/// <summary>
/// The three threading modes of the physics world measured against each other on the same scene, interleaved: for
/// 10, 30, 60 and 120 walking characters with active puppets, rounds of 40 frames (one 1/50 s physics step each) in
/// each mode in turn after a few seconds of warm-up; prints the median solver step and the median frame per mode.
/// The machine is shared and noisy, so the modes take turns instead of running one after the other. Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --threading-interleaved
/// </summary>
public static class PhysicsThreadingInterleaved
{
    const float Dt = 1f / 50f;
    static readonly PhysicsThreading[] Modes = { PhysicsThreading.SingleThreaded, PhysicsThreading.MultiThreaded, PhysicsThreading.Auto };

    public static void Run(int rounds = 30, int framesPerRound = 40)
    {
        Console.WriteLine($"physics threading, interleaved: {rounds} rounds x {framesPerRound} frames per mode; medians in microseconds");
        Console.WriteLine("puppets  awake |  solver: single   multi    auto |  frame: single   multi    auto | auto stepped multi-threaded");
        foreach (int puppets in new[] { 10, 30, 60, 120 })
        {
            using var host = BenchSetup.NewHost();
            GlobalHub.Init();
            UserPreferences.Initialize();
            Time.FixedDeltaTime = Dt;
            host.LoadScene(scene =>
            {
                BenchScene.GroundAndBuildings(50);
                var looks = CharacterAppearance.Pedestrians();
                for (int i = 0; i < puppets; i++)
                {
                    var at = new Vector3((i % 12) * 4f - 24f, 0f, (i / 12) * 4f - 20f);
                    CharacterFactory.Create<BenchWalker>(scene, looks[i % looks.Length], at, CharacterTypes.Pedestrian, (i * 37) % 360);
                }
            });
            var world = SceneManager.ActiveScene.GetSystem<PhysicsWorld>();
            // warm-up: the JIT's optimised code arrives only after seconds of running
            var warm = Stopwatch.StartNew();
            int m = 0;
            while (warm.Elapsed.TotalSeconds < 4) { world.Threading = Modes[m++ % Modes.Length]; Engine.Frame(Dt); }
            var solver = Modes.Select(_ => new List<double>()).ToArray();
            var frame = Modes.Select(_ => new List<double>()).ToArray();
            int autoMulti = 0, autoSteps = 0;
            for (int r = 0; r < rounds; r++)
                for (int k = 0; k < Modes.Length; k++)
                {
                    int mode = (k + r) % Modes.Length; // the order of the modes turns too
                    world.Threading = Modes[mode];
                    Engine.Frame(Dt); // the first step after a switch is not counted
                    for (int f = 0; f < framesPerRound; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        Engine.Frame(Dt);
                        frame[mode].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0);
                        solver[mode].Add(world.LastSolverMilliseconds * 1000.0);
                        if (Modes[mode] == PhysicsThreading.Auto) { autoSteps++; if (world.LastStepMultiThreaded) autoMulti++; }
                    }
                }
            int awake = world.World.RigidBodies.ActiveCount;
            Console.WriteLine($"{puppets,7} {awake,6} | {Median(solver[0]),15:F0} {Median(solver[1]),7:F0} {Median(solver[2]),7:F0} | {Median(frame[0]),14:F0} {Median(frame[1]),7:F0} {Median(frame[2]),7:F0} | {100.0 * autoMulti / Math.Max(1, autoSteps):F0} %");
        }
    }

    static double Median(List<double> v)
    {
        v.Sort();
        return v.Count == 0 ? 0 : v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) * 0.5;
    }
}
