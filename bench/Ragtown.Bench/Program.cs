using BenchmarkDotNet.Running;

namespace Ragtown.Bench;

/// <summary>
/// Headless frame-cost benchmarks. Run all: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*'
/// or one class: --filter '*Physics*'. Each benchmark class lives in its own file. The full city frame with
/// traffic: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame. --threading-interleaved runs
/// the interleaved comparison of the physics threading modes instead (PhysicsThreadingInterleaved),
/// --protective-reactions [rounds] [case] the reactions on against off (ProtectiveReactionsBench), --car-deformation
/// what cars that dent cost (CarDeformationBench).
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // the full-city frame with traffic is measured interleaved in one scene, outside the benchmark runner
        if (args.Length > 0 && args[0] == "traffic-frame")
        {
            if (!TrafficFrameArguments(args, out bool alloc, out int? count, out float population, out int? cars, out string only, out float[] scaling, out bool falls)) return;
            if (falls) WakeFallsBench.Run(count ?? 60, population);
            else if (scaling is not null) TrafficFrameBench.RunScaling(scaling, count ?? 8, cars, args.Contains("--compare-waking"));
            else if (alloc) TrafficFrameBench.SampleAllocations(count ?? 3600, population, cars);
            else TrafficFrameBench.Run(count ?? 12, population, cars, only);
            return;
        }
        if (args.Length > 0 && args[0] == "--threading-interleaved") { PhysicsThreadingInterleaved.Run(); return; }
        if (args.Length > 0 && args[0] == "--protective-reactions") { ProtectiveReactionsBench.Run(args.Length > 1 && int.TryParse(args[1], out int rounds) && rounds > 0 ? rounds : 40, args.Length > 2 ? args[2] : null); return; }
        if (args.Length > 0 && args[0] == "--car-deformation") { CarDeformationBench.Run(); return; }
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

    /// <summary>
    /// traffic-frame [--alloc | --falls] [count] [--population F] [--cars N] [--only lod|detailed] [--scaling F1,F2,...]: count is
    /// the blocks of frames (with --alloc, the frames sampled; with --falls, the seconds watched for falls after wakes); F scales the default crowd and zombies, N is the
    /// number of traffic cars; --only measures one of the two modes (to profile it); --scaling measures a city per
    /// factor in turns.
    /// </summary>
    static bool TrafficFrameArguments(string[] args, out bool alloc, out int? count, out float population, out int? cars, out string only, out float[] scaling, out bool falls)
    {
        alloc = false; falls = false; count = null; population = 1f; cars = null; only = null; scaling = null;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--alloc") alloc = true;
            else if (a == "--falls") falls = true;
            else if (a == "--compare-waking" && args.Contains("--scaling")) { }
            else if (a == "--population" && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.NumberStyles.Float, inv, out float f) && f > 0f) { population = f; i++; }
            else if (a == "--cars" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 0) { cars = n; i++; }
            else if (a == "--scaling" && i + 1 < args.Length && Factors(args[i + 1], out scaling)) i++;
            else if (a == "--only" && i + 1 < args.Length && args[i + 1] is "lod" or "detailed") { only = args[i + 1]; i++; }
            else if (int.TryParse(a, out int c) && c > 0) count = c;
            else
            {
                Console.Error.WriteLine($"traffic-frame: cannot read '{a}' (usage: traffic-frame [--alloc | --falls] [count] [--population F] [--cars N] [--only lod|detailed] [--scaling F1,F2,... [--compare-waking]], F > 0, N >= 0)");
                return false;
            }
        }
        return true;
    }

    static bool Factors(string list, out float[] factors)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var parts = list.Split(',', StringSplitOptions.RemoveEmptyEntries);
        factors = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!float.TryParse(parts[i], System.Globalization.NumberStyles.Float, inv, out factors[i]) || !(factors[i] > 0f)) { factors = null; return false; }
        return parts.Length > 0;
    }
}
