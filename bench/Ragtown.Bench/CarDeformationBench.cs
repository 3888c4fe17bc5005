using System.Diagnostics;
using System.Numerics;
using Ragtown.Game.Common;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Bench;

/// <summary>
/// What cars that dent cost. Run: dotnet run -c Release --project bench/Ragtown.Bench -- --car-deformation
/// <list type="bullet">
/// <item>One hard impact's deformation (<see cref="CarDeformation.Hit"/> at the bonnet's front, 12 m/s of speed change):
/// a car's first dent (its own cut-finer copies made), later dents, and the first dent of each model in a fresh
/// engine (the model's cut-finer meshes made too), after the code has been warmed on other cars.</item>
/// <item>Between impacts: two engines with 40 of the game's cars driving circles on flat ground, one physics step
/// (1/50 s) a frame, the cars with the deformation component against the same cars without it, frames measured in
/// alternating blocks.</item>
/// </list>
/// </summary>
public static class CarDeformationBench
{
    const float Dt = 1f / 50f;

    public static void Run()
    {
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
        Impacts();
        BetweenImpacts();
        Console.WriteLine($"load: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    static List<VehicleController> ParkedCars(HeadlessHost host, int n)
    {
        var cars = new List<VehicleController>();
        host.LoadScene(_ =>
        {
            Ground();
            for (int i = 0; i < n; i++)
            {
                var car = CarModels.Build(CarModels.All[i % CarModels.All.Count]);
                car.Transform.Position = new Vector3((i % 10) * 8f - 40f, 0f, (i / 10) * 10f - 40f);
                cars.Add(car);
            }
        });
        host.Step(1, Dt);
        return cars;
    }

    static void Ground()
    {
        var g = new SceneObject("Ground") { Layer = GameLayers.Ground };
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>().Size = new Vector3(800f, 1f, 800f);
    }

    static double HitMicroseconds(VehicleController car, float along)
    {
        var d = car.GetComponent<CarDeformation>();
        var m = d.model;
        var t = car.Transform;
        // the bonnet's front edge, a little to one side each time, pushed back and down
        var at = t.TransformPoint(new Vector3(along * m.Width * 0.3f, m.Clearance + m.BodyHeight - 0.05f, m.Length * 0.5f));
        var push = t.TransformDirection(Vector3.Normalize(new Vector3(0f, -0.3f, -1f)));
        long t0 = Stopwatch.GetTimestamp();
        d.Hit(at, push, 12f);
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }

    static void Impacts()
    {
        using (var warm = BenchSetup.NewHost())
        {
            var cars = ParkedCars(warm, 20);
            for (int round = 0; round < 200; round++) foreach (var c in cars) HitMicroseconds(c, (round % 7 - 3) / 3f);
        }
        using var host = BenchSetup.NewHost();
        var fresh = ParkedCars(host, 5);
        var firstOfModel = fresh.Select(c => HitMicroseconds(c, 0f)).ToList();
        var cars2 = ParkedCars(host, 100);
        var first = cars2.Select(c => HitMicroseconds(c, 0f)).ToList();
        var later = new List<double>();
        for (int round = 1; round < 12; round++) foreach (var c in cars2) later.Add(HitMicroseconds(c, (round % 7 - 3) / 3f));
        var triangles = cars2[0].GetComponent<CarDeformation>().OwnBody.Mesh.TriangleCount;
        Console.WriteLine($"one hard impact's deformation: first dent of a car median {Median(first):0} us (90th percentile {Percentile(first, 0.9):0}, max {first.Max():0}), later dents median {Median(later):0} us (90th {Percentile(later, 0.9):0}, max {later.Max():0}) over {later.Count}; " +
                          $"first dent of each model in a fresh engine {string.Join(" / ", firstOfModel.Select(x => x.ToString("0")))} us; a dented body has {triangles} triangles");
    }

    static List<VehicleController> DrivingCars(HeadlessHost host, bool withDeformation)
    {
        var cars = new List<VehicleController>();
        host.LoadScene(_ =>
        {
            Ground();
            for (int i = 0; i < 40; i++)
            {
                var car = CarModels.Build(CarModels.All[i % CarModels.All.Count]);
                car.Transform.Position = new Vector3((i % 8) * 45f - 160f, 0.05f, (i / 8) * 45f - 100f);
                if (!withDeformation) EngineObject.Destroy(car.GetComponent<CarDeformation>());
                cars.Add(car);
            }
        });
        foreach (var c in cars)
        {
            c.CanControl = true; c.ExternallyControlled = true; c.StartEngine();
            c.SceneObject.AddComponent<Circling>().car = c;
        }
        return cars;
    }

    /// <summary>Drives its car round a tight circle at about 30 km/h, well clear of the others.</summary>
    sealed class Circling : Component
    {
        public VehicleController car;
        protected internal override void FixedUpdate()
        {
            car.ThrottleInput = car.SpeedKmh < 30f ? 0.6f : 0f;
            car.SteerInput = 1f;
        }
    }

    static void BetweenImpacts()
    {
        using var with = BenchSetup.NewHost();
        var a = DrivingCars(with, true);
        using var without = BenchSetup.NewHost();
        var b = DrivingCars(without, false);
        with.Step(1, Dt); without.Step(1, Dt);
        if (b[0].GetComponent<CarDeformation>() is not null || a[0].GetComponent<CarDeformation>() is null) throw new InvalidOperationException("the two engines' cars are not as asked");
        // warm up for seconds: the optimised code arrives late
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 8) { with.Step(1, Dt); without.Step(1, Dt); }
        var ta = new List<double>(); var tb = new List<double>();
        for (int block = 0; block < 40; block++)
        {
            bool aFirst = block % 2 == 0;
            for (int k = 0; k < 2; k++)
            {
                bool runA = (k == 0) == aFirst;
                var host = runA ? with : without; var list = runA ? ta : tb;
                for (int f = 0; f < 50; f++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(1, Dt);
                    list.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
                }
            }
        }
        int dents = a.Sum(c => c.GetComponent<CarDeformation>().DentCount);
        float speed = a.Average(c => c.SpeedKmh);
        Console.WriteLine($"between impacts, 40 cars circling at {speed:0} km/h, one 1/50 s step a frame: with the deformation {Median(ta):0} us, without {Median(tb):0} us, ratio {Median(ta) / Median(tb):0.000} ({ta.Count} frames each, {dents} dents made meanwhile)");
    }

    static double Median(List<double> v) => Percentile(v, 0.5);

    static double Percentile(List<double> v, double p)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(s.Count * p))];
    }
}
