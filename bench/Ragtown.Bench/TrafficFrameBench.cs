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
/// Prints the median CPU time per frame of each, their ratio, the bytes allocated per frame and what ran (the
/// characters, cars and props in each mode, and the physics contacts at the end of the last block).
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- traffic-frame [blocks] [--population F] [--cars N]
/// (F scales the crowd and the zombies asked of the spawn zones, N is the number of traffic cars);
/// traffic-frame --scaling 1,2,4 [blocks] [--cars N] measures one city per factor in turns (the scaling table;
/// --compare-waking adds a second city per factor whose characters wake without first stepping clear);
/// traffic-frame --alloc [frames] names the types a frame allocates. PHYSICS_THREADS=single keeps the library's step
/// on the calling thread (its workers never wake), to tell its threading from the rest of the frame.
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
        using var city = new City(population, carCount);
        for (int b = 0; b < blocks * 2; b++)
            city.Block(only switch { "lod" => true, "detailed" => false, _ => b % 2 == 0 });
        city.Print();
    }

    /// <summary>
    /// The scaling table: one city per population factor, all in this process, measured in turns (block by block,
    /// each city in both modes) so that the machine's load hits them alike; each city's lines, then every
    /// median against the first city's (run: traffic-frame --scaling 1,2,4 [blocks] [--cars N]).
    /// </summary>
    public static void RunScaling(float[] populations, int blocks, int? carCount = null, bool compareWaking = false)
    {
        var cities = new List<City>();
        try
        {
            foreach (var f in populations)
            {
                cities.Add(new City(f, carCount));
                // the same city again, its characters waking where simple movement left them
                if (compareWaking) cities.Add(new City(f, carCount, wakeWithRoom: false));
            }
            for (int b = 0; b < blocks * 2; b++)
                foreach (var c in cities) c.Block(b % 2 == 0);
            foreach (var c in cities)
            {
                Console.WriteLine($"population {c.Population:0.##}x{c.Variant}:");
                c.Print();
            }
            foreach (var c in cities)
            {
                var first = cities.First(x => x.Variant == c.Variant);
                Console.WriteLine($"{c.Population:0.##}x / {first.Population:0.##}x{c.Variant}: LOD on {c.MedianLod / first.MedianLod:0.00}, all detailed {c.MedianDetailed / first.MedianDetailed:0.00} (the library's step: {c.MedianLodSolver / first.MedianLodSolver:0.00}, {c.MedianDetailedSolver / first.MedianDetailedSolver:0.00})");
            }
        }
        finally
        {
            // hosts are entered on top of each other: leave them in reverse
            for (int i = cities.Count - 1; i >= 0; i--) cities[i].Dispose();
        }
    }

    /// <summary>One game scene on foot with its own engine, and the frame times of both modes measured in it.</summary>
    sealed class City : IDisposable
    {
        public readonly float Population;
        readonly HeadlessHost host;
        readonly CharactersManager manager;
        readonly List<TrafficCarAI> cars;
        readonly List<DynamicObject> props;
        readonly Ragtown.Platform.Physics.PhysicsWorld world;
        readonly List<double> lod = new(), detailed = new(), lodBytes = new(), detailedBytes = new();
        // the library's own step (the solver, its broad and narrow phases), per physics step, and how many ran on its workers
        readonly List<double> lodSolver = new(), detailedSolver = new();
        int lodMulti, detailedMulti;
        string lodCounts = "", detailedCounts = "";

        public readonly string Variant;

        public City(float population, int? carCount, bool wakeWithRoom = true)
        {
            Population = population;
            Variant = wakeWithRoom ? "" : " (waking without room)";
            host = BenchScene.GameOnFoot(Dt, population, carCount);
            manager = CharactersManager.Instance;
            manager.wakeWithRoomToStand = wakeWithRoom;
            cars = SceneManager.ActiveScene.FindObjectOfType<CarSpawner>().SpawnedCars;
            props = SceneManager.ActiveScene.FindObjectsOfType<DynamicObject>().ToList();
            world = SceneManager.ActiveScene.GetSystem<Ragtown.Platform.Physics.PhysicsWorld>();
            // PHYSICS_THREADS=single steps the library on the calling thread only (its workers stay asleep)
            if (Environment.GetEnvironmentVariable("PHYSICS_THREADS") == "single") world.Threading = Ragtown.Platform.Physics.PhysicsThreading.SingleThreaded;
            host.RunFor(5f, Dt); // warm-up: the traffic spreads out, the JIT settles
        }

        public double MedianLod => Median(lod);
        public double MedianDetailed => Median(detailed);
        public double MedianLodSolver => Median(lodSolver);
        public double MedianDetailedSolver => Median(detailedSolver);

        /// <summary>One block of frames in one mode; the first frames after the switch are dropped.</summary>
        public void Block(bool useLod)
        {
            using var entered = host.Enter();
            LodController.Instance.Enabled = useLod;
            if (!useLod)
            {
                foreach (var c in manager.Characters) c.TrySetSimple(false);
                foreach (var car in cars) car.UseSimpleMovement = false;
                foreach (var p in props) p.Simple = false;
            }
            var times = useLod ? lod : detailed;
            var bytes = useLod ? lodBytes : detailedBytes;
            var solver = useLod ? lodSolver : detailedSolver;
            for (int f = 0; f < FramesPerBlock; f++)
            {
                int steps = world.StepCount;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Engine.Frame(Dt);
                long t1 = Stopwatch.GetTimestamp();
                long a1 = GC.GetAllocatedBytesForCurrentThread();
                if (f < DroppedAfterSwitch) continue;
                times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
                bytes.Add(a1 - a0);
                // one physics step in the frame: its solver time is the library's share of this frame
                if (world.StepCount == steps + 1)
                {
                    solver.Add(world.LastSolverMilliseconds);
                    if (world.LastStepMultiThreaded) { if (useLod) lodMulti++; else detailedMulti++; }
                }
            }
            string counts = $"{manager.TotalPedestrianCount} pedestrians, {manager.TotalZombieCount} zombies ({manager.ActiveCharacterCount} active, {manager.Characters.Count(c => c.IsPuppetActive && !c.HasBalance)} of them down), {cars.Count} cars ({TrafficCarAI.ActiveCarCount} physical, {TrafficCarAI.SimpleCarCount} simple), {props.Count} props ({props.Count(p => !p.IsSimple)} dynamic), {world.World.RawData.ActiveContacts.Length} contacts";
            if (useLod) lodCounts = counts; else detailedCounts = counts;
        }

        public void Print()
        {
            double mLod = Median(lod), mDetailed = Median(detailed);
            if (lod.Count > 0) Console.WriteLine($"LOD on:        median {mLod:0.000} ms/frame, {Median(lodBytes):0} bytes/frame median, {lodBytes.Average():0} mean ({lod.Count} frames) — {lodCounts}");
            if (detailed.Count > 0) Console.WriteLine($"all detailed:  median {mDetailed:0.000} ms/frame, {Median(detailedBytes):0} bytes/frame median, {detailedBytes.Average():0} mean ({detailed.Count} frames) — {detailedCounts}");
            if (lod.Count > 0 && detailed.Count > 0) Console.WriteLine($"ratio LOD on / all detailed: {mLod / mDetailed:0.000}");
            if (lodSolver.Count > 0) Console.WriteLine($"  LOD on, the library's step:       median {Median(lodSolver):0.000} ms ({lodSolver.Count} frames with one step, {100.0 * lodMulti / lodSolver.Count:0}% on its workers)");
            if (detailedSolver.Count > 0) Console.WriteLine($"  all detailed, the library's step: median {Median(detailedSolver):0.000} ms ({detailedSolver.Count} frames with one step, {100.0 * detailedMulti / detailedSolver.Count:0}% on its workers)");
        }

        public void Dispose() => host.Dispose();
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
