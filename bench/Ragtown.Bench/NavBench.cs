using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.World;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;

namespace Ragtown.Bench;

/// <summary>
/// Navigation on the city mesh: building it, route queries between random sidewalk points (all areas, and
/// with the road masked out so routes must use the crosswalks), long routes across the whole city, and
/// sampling points near the mesh. Each query benchmark runs a batch of 256 different queries.
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*NavBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavBench
{
    const int Batch = 256;
    CityLayout layout;
    NavMesh mesh;
    readonly Vector3[] from = new Vector3[Batch], to = new Vector3[Batch], probes = new Vector3[Batch];
    readonly Vector3[] farFrom = new Vector3[Batch], farTo = new Vector3[Batch];
    readonly NavMeshPath path = new(64);
    int noRoad;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false; Log.ToFile = false;
        layout = CityLayout.Generate();
        mesh = CityNavMesh.Build(layout);
        var rng = new Random(11);
        int sidewalk = NavAreas.Bit(NavArea.Sidewalk) | NavAreas.Bit(NavArea.Walkable);
        noRoad = NavMesh.AllAreas & ~NavAreas.Bit(NavArea.Road);
        for (int i = 0; i < Batch; i++)
        {
            // pedestrian-like trips: a goal within 40 m of the start
            mesh.RandomPoint(sidewalk, rng, out from[i]);
            var goal = from[i] + new Vector3((float)rng.NextDouble() * 80f - 40f, 0f, (float)rng.NextDouble() * 80f - 40f);
            if (!mesh.SamplePosition(goal, out var hit, 4f, sidewalk)) hit.Position = from[i];
            to[i] = hit.Position;
            mesh.RandomPoint(sidewalk, rng, out farFrom[i]);
            mesh.RandomPoint(sidewalk, rng, out farTo[i]);
            probes[i] = new Vector3((float)rng.NextDouble() * 480f - 240f, 0.5f, (float)rng.NextDouble() * 480f - 240f);
        }
        Console.WriteLine($"// city mesh: {mesh.TriangleCount} triangles, {mesh.VertexCount} vertices");
    }

    [Benchmark]
    public NavMesh BuildCityMesh() => CityNavMesh.Build(layout);

    /// <summary>256 short routes (goal within 40 m), all areas.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int ShortPaths()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++) { mesh.CalculatePath(from[i], to[i], NavMesh.AllAreas, path); n += path.CornerCount; }
        return n;
    }

    /// <summary>256 short routes with the road masked out.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int ShortPathsNoRoad()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++) { mesh.CalculatePath(from[i], to[i], noRoad, path); n += path.CornerCount; }
        return n;
    }

    /// <summary>256 routes between random points anywhere in the city, road masked out.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int LongPathsNoRoad()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++) { mesh.CalculatePath(farFrom[i], farTo[i], noRoad, path); n += path.CornerCount; }
        return n;
    }

    /// <summary>256 samples of random points over the island (and a little of the sea) within 4 m.</summary>
    [Benchmark(OperationsPerInvoke = Batch)]
    public int SamplePosition()
    {
        int n = 0;
        for (int i = 0; i < Batch; i++) if (mesh.SamplePosition(probes[i], out _, 4f)) n++;
        return n;
    }
}
