using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Bench;

/// <summary>
/// One physics step (1/50 s) with 40 physical cars of the game's five models driving circles at about
/// 30 km/h in the streets of the bench city (500 × 500 m ground, 50 building boxes): our whole step — the
/// cars' fixed update (4 wheel rays, suspension, tyres, anti-roll, drivetrain, drag), the wheel models, the
/// effects and the physics world — against a bare Jitter2 world with the same static boxes and the same
/// chassis bodies (two boxes each, same mass and low centre of mass), where each step casts the same 160 wheel
/// rays and applies spring, damper, drive and side-grip forces before the library's step.
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*VehicleStep*'
/// or the interleaved medians: dotnet run -c Release --project bench/Ragtown.Bench -- --vehicle-step
/// (NO_DOOR=1 takes the driver's-door triggers away, NO_CCD=1 turns continuous collision off on every chassis).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 400)]
[MemoryDiagnoser, MedianColumn]
public class VehicleStepBench
{
    const float Dt = 1f / 50f;
    const int Cars = 40, Buildings = 50;

    HeadlessHost host;
    BareCars bare;
    readonly List<VehicleController> cars = new();

    /// <summary>Car i starts on the open streets south of the buildings, 40 m apart, facing +z.</summary>
    static Vector3 Start(int i) => new((i % 8) * 40f - 150f, 0.05f, (i / 8) * 40f - 190f);

    [GlobalSetup]
    public void Setup()
    {
        BuildOurs();
        bare = new BareCars();
        for (int i = 0; i < 150; i++) { StepOurs(); bare.Step(); } // settle and get going
    }

    void BuildOurs()
    {
        host = BenchSetup.NewHost();
        Time.FixedDeltaTime = Dt;
        var scene = host.LoadScene(s =>
        {
            BenchScene.GroundAndBuildings(Buildings);
            for (int i = 0; i < Cars; i++)
            {
                var car = CarModels.Build(CarModels.All[i % CarModels.All.Count]);
                car.Transform.Position = Start(i);
                new SceneObject("Driver").AddComponent<CircleDriver>().car = car;
                cars.Add(car);
            }
        });
        // the switches act on the built cars: a car turns its continuous collision on when it is created, after the
        // builder above has run
        bool noDoor = Environment.GetEnvironmentVariable("NO_DOOR") == "1", noCcd = Environment.GetEnvironmentVariable("NO_CCD") == "1";
        foreach (var car in cars)
        {
            if (noDoor) car.Transform.Find("DriverDoor").SceneObject.SetActive(false);
            if (noCcd) car.Rigidbody.ContinuousCollision = false;
        }
        var w = scene.GetSystem<PhysicsWorld>();
        w.MultiThreaded = false;
        w.AllowSleeping = false;
        host.Step(1, Dt);
    }

    void StepOurs() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() { bare.Dispose(); host.Dispose(); }

    [Benchmark(Baseline = true)]
    public void BareLibrary() => bare.Step();

    [Benchmark]
    public void OurCars() => StepOurs();

    /// <summary>Holds about 30 km/h on a constant right turn (a circle of some 25 m).</summary>
    sealed class CircleDriver : Component
    {
        public VehicleController car;
        protected internal override void Start() { car.CanControl = true; car.ExternallyControlled = true; car.StartEngine(); }
        protected internal override void FixedUpdate()
        {
            float v = car.SpeedKmh;
            car.ThrottleInput = v < 30f ? 0.6f : 0f;
            car.BrakeInput = v > 34f ? 0.3f : 0f;
            car.SteerInput = 0.35f;
            car.ClutchInput = 0f;
        }
    }

    /// <summary>The baseline: the same statics and chassis bodies in a bare library world, with the wheel work done inline.</summary>
    sealed class BareCars : IDisposable
    {
        readonly World w = new() { SolveMode = SolveMode.Deterministic, SubstepCount = 2, AllowDeactivation = false, Gravity = new JVector(0f, -9.81f, 0f) };
        readonly Jitter2.Dynamics.RigidBody[] bodies = new Jitter2.Dynamics.RigidBody[Cars];
        readonly CarModel[] models = new CarModel[Cars];
        readonly float[] lastCompression = new float[Cars * 4];
        Jitter2.Dynamics.RigidBody self;
        readonly DynamicTree.RayCastFilterPre pre;

        public BareCars()
        {
            pre = p => p is RigidBodyShape s && s.RigidBody != self;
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
            for (int i = 0; i < Cars; i++)
            {
                var m = models[i] = CarModels.All[i % CarModels.All.Count];
                var b = bodies[i] = w.CreateRigidBody();
                // shapes placed about the centre of mass, which sits as low as in the game's cars
                float com = m.Clearance + m.BodyHeight * 0.3f;
                float y0 = m.Clearance, y1 = m.Clearance + m.BodyHeight;
                b.AddShape(new TransformedShape(new BoxShape(m.Width, m.BodyHeight, m.Length), new JVector(0f, (y0 + y1) * 0.5f - com, -0.05f)), MassInertiaUpdateMode.Preserve);
                float hl = m.Length * 0.5f, c0 = -hl + m.Length * m.CabinStart, c1 = -hl + m.Length * m.CabinEnd;
                b.AddShape(new TransformedShape(new BoxShape(m.Width - 0.3f, m.CabinHeight, (c1 - c0) * 0.85f), new JVector(0f, y1 + m.CabinHeight * 0.5f - com, (c0 + c1) * 0.5f - 0.05f)), MassInertiaUpdateMode.Preserve);
                b.SetMassInertia(m.Mass);
                var s = Start(i);
                b.Position = new JVector(s.X, s.Y + com, s.Z + 0.05f);
                b.EnableCcd = true;
            }
        }

        public void Step()
        {
            for (int i = 0; i < Cars; i++) Wheels(i);
            w.Step(Dt, false);
        }

        /// <summary>One step, timed in its two parts: the wheel work and the library's step (microseconds).</summary>
        public (double wheels, double world) StepTimed(System.Diagnostics.Stopwatch sw)
        {
            sw.Restart();
            for (int i = 0; i < Cars; i++) Wheels(i);
            double wheels = sw.Elapsed.TotalMicroseconds;
            sw.Restart();
            w.Step(Dt, false);
            return (wheels, sw.Elapsed.TotalMicroseconds);
        }

        void Wheels(int i)
        {
            var b = bodies[i]; var m = models[i];
            self = b;
            var ori = JMatrix.CreateFromQuaternion(b.Orientation);
            var up = JVector.Transform(JVector.UnitY, ori);
            var fwd = JVector.Transform(JVector.UnitZ, ori);
            var right = JVector.Transform(JVector.UnitX, ori);
            float com = m.Clearance + m.BodyHeight * 0.3f;
            const float travel = 0.28f, rest = 0.1f;
            float k = m.Mass * 9.81f * 0.25f / rest, c = 2f * 0.45f * MathF.Sqrt(k * m.Mass * 0.25f);
            float speed = JVector.Dot(b.Velocity, fwd) * 3.6f;
            float drive = speed < 30f ? 2500f : 0f;
            for (int wi = 0; wi < 4; wi++)
            {
                float x = (wi & 1) == 0 ? -m.Track * 0.5f : m.Track * 0.5f;
                float z = wi < 2 ? m.Wheelbase * 0.5f : -m.Wheelbase * 0.5f;
                var local = new JVector(x, m.WheelRadius + travel - rest - com, z - 0.05f);
                var mount = b.Position + JVector.Transform(local, ori);
                if (!w.DynamicTree.RayCast(mount, -up, travel + m.WheelRadius, pre, null, out _, out _, out float lambda)) { lastCompression[i * 4 + wi] = 0f; continue; }
                float compression = travel - Math.Clamp(lambda - m.WheelRadius, 0f, travel);
                float rate = (compression - lastCompression[i * 4 + wi]) / Dt;
                lastCompression[i * 4 + wi] = compression;
                float fs = MathF.Max(0f, k * compression + c * rate);
                var contact = mount - up * lambda;
                var r = contact - b.Position;
                var v = b.Velocity + JVector.Cross(b.AngularVelocity, r);
                var wf = wi < 2 ? JVector.Normalize(fwd + right * 0.3f) : fwd;
                var ws = JVector.Cross(up, wf);
                float lat = -JVector.Dot(v, ws) * m.Mass * 0.25f / Dt * 0.45f;
                lat = Math.Clamp(lat, -fs, fs);
                float lon = wi >= 2 ? drive * 0.5f : 0f;
                b.AddForce(up * fs + ws * lat + wf * lon, contact);
            }
            var vel = b.Velocity;
            b.AddForce(vel * (-m.AirDrag * vel.Length()));
        }

        public void Dispose() => w.Dispose();
    }

    /// <summary>
    /// Where our step's time goes: the cars' fixed updates, the physics world's step, the whole frame; and the bare
    /// library's two parts, its wheel work and its world's step (microseconds, medians).
    /// </summary>
    public static (double cars, double world, double frame, double bareWheels, double bareWorld) Split(int steps = 1500)
    {
        var b = new VehicleStepBench();
        b.Setup();
        var w = SceneManager.ActiveScene.GetSystem<PhysicsWorld>();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 5) b.StepOurs();
        var tc = new double[steps]; var tw = new double[steps]; var tf = new double[steps];
        var bw = new double[steps]; var bs = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            (bw[i], bs[i]) = b.bare.StepTimed(sw);
            sw.Restart(); b.StepOurs(); tf[i] = sw.Elapsed.TotalMicroseconds;
            Time.DeltaTime = Dt;
            sw.Restart(); foreach (var car in b.cars) car.FixedUpdate(); tc[i] = sw.Elapsed.TotalMicroseconds;
            sw.Restart(); w.Step(Dt); tw[i] = sw.Elapsed.TotalMicroseconds;
        }
        b.Cleanup();
        Array.Sort(tc); Array.Sort(tw); Array.Sort(tf); Array.Sort(bw); Array.Sort(bs);
        return (tc[steps / 2], tw[steps / 2], tf[steps / 2], bw[steps / 2], bs[steps / 2]);
    }

    /// <summary>
    /// Both variants interleaved step by step (so that load from other processes hits both alike), after
    /// <paramref name="warmupSeconds"/> of warm-up. Returns the median step time in microseconds of the bare
    /// library and of our cars, and bytes allocated per step of ours.
    /// </summary>
    public static (double bare, double ours, double bytesPerStep) InterleavedMedians(int steps = 3000, double warmupSeconds = 8)
    {
        var b = new VehicleStepBench();
        b.Setup();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < warmupSeconds) { b.StepOurs(); b.bare.Step(); }
        var tb = new double[steps]; var to = new double[steps];
        var world = SceneManager.ActiveScene.GetSystem<PhysicsWorld>();
        long swept = 0;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread(), allocOurs = 0;
        for (int i = 0; i < steps; i++)
        {
            if ((i & 1) == 0)
            {
                sw.Restart(); b.bare.Step(); tb[i] = sw.Elapsed.TotalMicroseconds;
                long a = GC.GetAllocatedBytesForCurrentThread(); sw.Restart(); b.StepOurs(); to[i] = sw.Elapsed.TotalMicroseconds; allocOurs += GC.GetAllocatedBytesForCurrentThread() - a;
            }
            else
            {
                long a = GC.GetAllocatedBytesForCurrentThread(); sw.Restart(); b.StepOurs(); to[i] = sw.Elapsed.TotalMicroseconds; allocOurs += GC.GetAllocatedBytesForCurrentThread() - a;
                sw.Restart(); b.bare.Step(); tb[i] = sw.Elapsed.TotalMicroseconds;
            }
            swept += world.SweptBodies;
        }
        _ = alloc0;
        float meanSpeed = 0f; int moving = 0;
        foreach (var car in b.cars) { meanSpeed += MathF.Abs(car.SpeedKmh); if (MathF.Abs(car.SpeedKmh) > 15f) moving++; }
        Console.WriteLine($"cars moving faster than 15 km/h at the end: {moving}/{b.cars.Count}, mean speed {meanSpeed / b.cars.Count:0.0} km/h; {swept / (double)steps:0.0} cars swept per step");
        b.Cleanup();
        Array.Sort(tb); Array.Sort(to);
        return (tb[steps / 2], to[steps / 2], allocOurs / (double)steps);
    }
}
