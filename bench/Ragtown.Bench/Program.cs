using BenchmarkDotNet.Running;

namespace Ragtown.Bench;

/// <summary>
/// Headless frame-cost benchmarks. Run all: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*'
/// or one class: --filter '*Physics*'. Each benchmark class lives in its own file. The full city frame with
/// traffic: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame. --threading-interleaved runs
/// the interleaved comparison of the physics threading modes instead (PhysicsThreadingInterleaved).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // the full-city frame with traffic is measured interleaved in one scene, outside the benchmark runner
        if (args.Length > 1 && args[0] == "traffic-frame" && args[1] == "--alloc")
        {
            TrafficFrameBench.SampleAllocations(args.Length > 2 && int.TryParse(args[2], out int n) ? n : 3600);
            return;
        }
        if (args.Length > 0 && args[0] == "traffic-frame")
        {
            TrafficFrameBench.Run(args.Length > 1 && int.TryParse(args[1], out int blocks) ? blocks : 12);
            return;
        }
        if (args.Length > 0 && args[0] == "--threading-interleaved") { PhysicsThreadingInterleaved.Run(); return; }
        if (args.Length > 0 && args[0] == "--vehicle-step-split")
        {
            var (cars, world, frame) = VehicleStepBench.Split();
            Console.WriteLine($"40 cars: fixed updates {cars:0} us, physics world step {world:0} us, whole frame {frame:0} us");
            return;
        }
        if (args.Length > 0 && args[0] == "--vehicle-step")
        {
            for (int run = 0; run < 3; run++)
            {
                var (bare, ours, bytes) = VehicleStepBench.InterleavedMedians();
                Console.WriteLine($"40 cars, one physics step: bare library {bare:0} us, our cars {ours:0} us, ratio {ours / bare:0.00}, {bytes:0} bytes allocated per step");
            }
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
