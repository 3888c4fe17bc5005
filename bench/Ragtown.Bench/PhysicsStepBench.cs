using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform;
using Ragtown.Game.Common;

namespace Ragtown.Bench;

/// <summary>
/// One physics step (1/50 s) of a city-sized scene: a 500 × 500 m static ground, 50 building boxes and 200
/// dynamic props (boxes, spheres, capsules) resting on the ground, sleeping off so every step solves them.
/// Our layer (PhysicsWorld.Step: sync, solver, write-back, trigger and contact bookkeeping; optionally with a
/// collision-stay hook on every prop) against the same
/// scene in the bare library, single- and multi-threaded. Run:
/// dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*PhysicsStep*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 400)]
[MemoryDiagnoser, MedianColumn]
public class PhysicsStepBench
{
    const float Dt = 1f / 50f;
    const int Props = 200, Buildings = 50;

    [Params(false, true)]
    public bool MultiThreaded;

    /// <summary>Every prop carries a component with a collision-stay hook (contact bookkeeping and dispatch on).</summary>
    [Params(false, true)]
    public bool Callbacks;

    HeadlessHost host;
    PhysicsWorld ours;
    World bare;

    static Vector3 PropPosition(int i) => new((i % 20) * 6f - 60f, 0.6f, (i / 20) * 6f - 30f);

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        ours = BuildOurs(Callbacks);
        bare = BuildBare();
        for (int i = 0; i < 100; i++) { ours.Step(Dt); bare.Step(Dt, MultiThreaded); } // settle
    }

    PhysicsWorld BuildOurs(bool withCallbacks)
    {
        var scene = host.LoadScene(s =>
        {
            BenchScene.GroundAndBuildings(Buildings);
            for (int i = 0; i < Props; i++)
            {
                var p = new SceneObject("prop") { Layer = GameLayers.Prop };
                p.Transform.Position = PropPosition(i);
                switch (i % 3)
                {
                    case 0: p.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f); break;
                    case 1: p.AddComponent<SphereCollider>().Radius = 0.5f; break;
                    default: p.AddComponent<CapsuleCollider>().Direction = CapsuleDirection.X; break;
                }
                p.AddComponent<Ragtown.Platform.Physics.RigidBody>().Mass = 5f;
                if (withCallbacks) p.AddComponent<StayCounter>();
            }
        });
        var w = scene.GetSystem<PhysicsWorld>();
        w.MultiThreaded = MultiThreaded;
        w.AllowSleeping = false;
        return w;
    }

    World BuildBare()
    {
        var w = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = false, Gravity = new JVector(0f, -9.81f, 0f) };
        var ground = w.CreateRigidBody();
        ground.AddShape(new BoxShape(500f, 1f, 500f), MassInertiaUpdateMode.Preserve);
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;
        for (int i = 0; i < Buildings; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new BoxShape(20f), MassInertiaUpdateMode.Preserve);
            var p = BenchScene.BuildingPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.MotionType = MotionType.Static;
        }
        for (int i = 0; i < Props; i++)
        {
            var b = w.CreateRigidBody();
            RigidBodyShape shape = (i % 3) switch
            {
                0 => new BoxShape(1f),
                1 => new SphereShape(0.5f),
                _ => new TransformedShape(new CapsuleShape(0.5f, 1f), JVector.Zero, JMatrix.CreateRotationZ(MathF.PI * 0.5f)),
            };
            b.AddShape(shape);
            b.SetMassInertia(5f);
            var p = PropPosition(i);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        return w;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        host.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void BareLibrary() => bare.Step(Dt, MultiThreaded);

    [Benchmark]
    public void OurLayer() => ours.Step(Dt);


    /// <summary>
    /// The same comparison with the variants interleaved step by step, so that load from other processes hits
    /// every variant alike (BenchmarkDotNet runs them one after the other). Returns the median step time in
    /// microseconds of: bare single-threaded, ours single-threaded, bare multi-threaded, ours multi-threaded.
    /// </summary>
    public static double[] InterleavedMedians(bool callbacks, int steps = 600)
    {
        var b = new PhysicsStepBench { Callbacks = callbacks };
        b.host = BenchSetup.NewHost();
        b.ours = b.BuildOurs(callbacks);
        var bareSt = b.BuildBare(); var bareMt = b.BuildBare();
        for (int i = 0; i < 100; i++)
        {
            b.ours.MultiThreaded = (i & 1) == 1;
            b.ours.Step(Dt); bareSt.Step(Dt, false); bareMt.Step(Dt, true);
        }
        var t = new double[4][];
        for (int k = 0; k < 4; k++) t[k] = new double[steps];
        var sw = new System.Diagnostics.Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            // the order turns every step so that no variant always follows the same one (warm workers, caches)
            for (int k = 0; k < 4; k++)
            {
                int v = (k + i) & 3;
                sw.Restart();
                switch (v)
                {
                    case 0: bareSt.Step(Dt, false); break;
                    case 1: b.ours.MultiThreaded = false; sw.Restart(); b.ours.Step(Dt); break;
                    case 2: bareMt.Step(Dt, true); break;
                    default: b.ours.MultiThreaded = true; sw.Restart(); b.ours.Step(Dt); break;
                }
                t[v][i] = sw.Elapsed.TotalMicroseconds;
            }
        }
        bareSt.Dispose(); bareMt.Dispose(); b.host.Dispose();
        var result = new double[4];
        for (int k = 0; k < 4; k++) { Array.Sort(t[k]); result[k] = t[k][steps / 2]; }
        return result;
    }

    sealed class StayCounter : Component
    {
        public int Stays;
        protected internal override void OnCollisionStay(Collision c) => Stays++;
    }
}
