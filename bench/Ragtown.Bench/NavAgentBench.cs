using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Timing;

namespace Ragtown.Bench;

/// <summary>
/// A crowd of planning-only agents on the city mesh: every agent re-planning to a new goal at once, and
/// one headless frame in which each agent's mover reads the desired velocity and reports its position back.
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*NavAgentBench*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class NavAgentBench
{
    [Params(150)]
    public int Agents;

    sealed class Mover : Component
    {
        public NavMeshAgent Agent;
        protected internal override void Update()
        {
            var v = Agent.DesiredVelocity;
            Transform.Position += v * Time.DeltaTime;
            Agent.NextPosition = Transform.Position;
        }
    }

    HeadlessHost host;
    readonly List<NavMeshAgent> agents = new();
    Vector3[] goalsA, goalsB;
    bool flip;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        Log.ToConsole = false;
        var layout = CityLayout.Generate();
        var rng = new Random(5);
        int mask = NavAreas.Bit(NavArea.Sidewalk) | NavAreas.Bit(NavArea.Walkable);
        NavMesh mesh = null;
        host.LoadScene(s =>
        {
            mesh = CityNavMesh.Attach(s, layout);
            for (int i = 0; i < Agents; i++)
            {
                mesh.RandomPoint(mask, rng, out var p);
                var o = new SceneObject("Pedestrian " + i);
                o.Transform.Position = p;
                var a = o.AddComponent<NavMeshAgent>();
                a.UpdatePosition = false; a.UpdateRotation = false;
                a.SetAreaCost((int)NavArea.Road, 5f); a.SetAreaCost((int)NavArea.Crosswalk, 2f);
                o.AddComponent<Mover>().Agent = a;
                agents.Add(a);
            }
        });
        goalsA = new Vector3[Agents]; goalsB = new Vector3[Agents];
        for (int i = 0; i < Agents; i++)
        {
            var at = agents[i].Transform.Position;
            goalsA[i] = Goal(mesh, at, rng, mask);
            goalsB[i] = Goal(mesh, at, rng, mask);
        }
        for (int i = 0; i < Agents; i++) agents[i].SetDestination(goalsA[i]);
        host.Step(5);
    }

    static Vector3 Goal(NavMesh mesh, Vector3 at, Random rng, int mask)
    {
        var c = at + new Vector3((float)rng.NextDouble() * 60f - 30f, 0f, (float)rng.NextDouble() * 60f - 30f);
        return mesh.SamplePosition(c, out var hit, 4f, mask) ? hit.Position : at;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    /// <summary>Every agent plans a new route (goals within 30 m, pedestrian costs).</summary>
    [Benchmark]
    public void ReplanAll()
    {
        var goals = (flip = !flip) ? goalsB : goalsA;
        for (int i = 0; i < agents.Count; i++) agents[i].SetDestination(goals[i]);
    }

    /// <summary>One frame of the crowd following its routes.</summary>
    [Benchmark]
    public void Frame() => host.Step(1);
}
