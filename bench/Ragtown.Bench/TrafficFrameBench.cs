using System.Diagnostics;
using Ragtown.Game;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;

namespace Ragtown.Bench;

/// <summary>
/// One frame (1/60 s) of the full city on foot: the crowd, the zombies hunting it, the 40 traffic cars and the props,
/// with the LOD grid deciding what runs in full (Lod) and with everything forced detailed (the baseline: every
/// character's puppet on, every car simulated with its wheels, every prop dynamic). The two are measured in the same
/// scene in alternating blocks of frames, after a warm-up, and the first frames after each switch are dropped.
/// Prints the median CPU time per frame of each, their ratio and the bytes allocated per frame.
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame [blocks] [--population F] [--cars N]
/// (F scales the crowd and the zombies asked of the spawn zones, N is the number of traffic cars);
/// traffic-frame --alloc [frames] names the types a frame allocates.
/// </summary>
public static class TrafficFrameBench
{
    const float Dt = 1f / 60f;
    const int FramesPerBlock = 90, DroppedAfterSwitch = 30;

    /// <summary>
    /// <paramref name="only"/> "lod" or "detailed" measures that mode alone (for a profiler, which should see one
    /// mode's frames only); null measures both in turns.
    /// </summary>
    public static void Run(int blocks, float population = 1f, int? carCount = null, string only = null)
    {
        using var host = BenchScene.GameOnFoot(Dt, population, carCount);
        var manager = CharactersManager.Instance;
        var cars = SceneManager.ActiveScene.FindObjectOfType<CarSpawner>().SpawnedCars;
        var props = SceneManager.ActiveScene.FindObjectsOfType<DynamicObject>();
        host.RunFor(5f, Dt); // warm-up: the traffic spreads out, the JIT settles

        var lod = new List<double>(); var detailed = new List<double>();
        var lodBytes = new List<double>(); var detailedBytes = new List<double>();
        string lodCounts = "", detailedCounts = "";
        for (int b = 0; b < blocks * 2; b++)
        {
            bool useLod = only switch { "lod" => true, "detailed" => false, _ => b % 2 == 0 };
            LodController.Instance.Enabled = useLod;
            if (!useLod)
            {
                foreach (var c in manager.Characters) c.TrySetSimple(false);
                foreach (var car in cars) car.UseSimpleMovement = false;
                foreach (var p in props) p.Simple = false;
            }
            var times = useLod ? lod : detailed;
            var bytes = useLod ? lodBytes : detailedBytes;
            for (int f = 0; f < FramesPerBlock; f++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame(Dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (f < DroppedAfterSwitch) continue;
                times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                bytes.Add(a1 - a0);
            }
            string counts = $"{manager.TotalPedestrianCount} pedestrians, {manager.TotalZombieCount} zombies ({manager.ActiveCharacterCount} active), {cars.Count} cars ({TrafficCarAI.ActiveCarCount} physical, {TrafficCarAI.SimpleCarCount} simple), {props.Count} props ({props.Count(p => !p.IsSimple)} dynamic)";
            if (useLod) lodCounts = counts; else detailedCounts = counts;
        }
        double mLod = Median(lod), mDetailed = Median(detailed);
        if (lod.Count > 0) Console.WriteLine($"LOD on:        median {mLod:0.000} ms/frame, {Median(lodBytes):0} bytes/frame median, {lodBytes.Average():0} mean ({lod.Count} frames) — {lodCounts}");
        if (detailed.Count > 0) Console.WriteLine($"all detailed:  median {mDetailed:0.000} ms/frame, {Median(detailedBytes):0} bytes/frame median, {detailedBytes.Average():0} mean ({detailed.Count} frames) — {detailedCounts}");
        if (lod.Count > 0 && detailed.Count > 0) Console.WriteLine($"ratio LOD on / all detailed: {mLod / mDetailed:0.000}");
    }

    /// <summary>
    /// The same scene with LOD on for <paramref name="frames"/> frames after the warm-up, with the types that make up
    /// its allocations (run: traffic-frame --alloc [frames]).
    /// </summary>
    public static void SampleAllocations(int frames, float population = 1f, int? carCount = null)
    {
        using var host = BenchScene.GameOnFoot(Dt, population, carCount);
        host.RunFor(5f, Dt);
        using var sampler = new AllocationSampler();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        sampler.Start();
        for (int f = 0; f < frames; f++) Engine.Frame(Dt);
        sampler.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        Console.WriteLine($"{frames} frames with LOD on: {bytes / (double)frames:0} bytes per frame on average; sampled allocations by type:");
        foreach (var line in sampler.Report()) Console.WriteLine("  " + line);
    }

    static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? double.NaN : s[s.Count / 2];
    }
}
