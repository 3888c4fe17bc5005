/*
 * Measures how the game's car models settle, accelerate, brake, turn and meet a wall, in a
 * headless scene advanced step by step. A test typically gets its car from the vehicle test kit,
 * sets the pedals, steps the host until a speed, time or place is reached, and then checks
 * position and speed. Pedal input stays in force until it is set again, so it is repeated in a
 * loop only where it depends on the current speed. The cars start out facing +z, so Z serves as
 * distance driven and X as sideways drift.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;
using Xunit.Abstractions;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

public class VehicleDrivingTests
{
    /// <summary>
    /// xUnit constructs the class anew for each theory row, so the figures written here land with
    /// the model that produced them.
    /// </summary>
    readonly ITestOutputHelper output;
    public VehicleDrivingTests(ITestOutputHelper output) => this.output = output;

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void Dropped_from_a_metre_a_car_settles_level_on_its_four_wheels(int model)
    {
        using var host = new HeadlessHost();
        // With settle off the drop is left to the test: the car starts 1 m up and has the three
        // seconds below to fall and come to rest.
        var car = Car(host, model, new Vector3(0f, 1f, 0f), settle: false);
        car.CanControl = false; // parked
        host.RunFor(3f);
        Assert.True(car.AllWheelsGrounded, "a wheel is off the ground");
        // The dot product is the cosine of the tilt, so 0.995 allows just under 6 degrees.
        Assert.True(Vector3.Dot(car.Transform.Up, Vector3.UnitY) > 0.995f, $"tilted: up {car.Transform.Up}");
        Assert.True(car.Rigidbody.Velocity.Length() < 0.05f, $"still moving at {car.Rigidbody.Velocity.Length()} m/s");
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.08f); // the car's frame stands on the ground at rest
        for (int i = 0; i < 4; i++) Assert.InRange(car.wheels[i].Compression, 0.2f, 0.55f);
    }

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void Full_throttle_passes_50_and_tops_out_at_the_models_top_speed(int model)
    {
        using var host = new HeadlessHost();
        var m = CarModels.All[model];
        var car = Car(host, model, trackLength: 4000f);
        Pedals(car, 1f);
        // t50 stays at -1 if 50 km/h is never reached, which fails the range check below instead
        // of passing as a very quick time.
        float t50 = -1f, t = 0f, top = 0f;
        while (t < 70f)
        {
            // Six steps count as 0.1 s, so the time to 50 km/h is read in tenths. The loop ends
            // after 70 s, or earlier once the car is past z 3800 on its 4000 m track.
            host.Step(6);
            t += 0.1f;
            float v = car.SpeedKmh;
            if (t50 < 0f && v >= 50f) t50 = t;
            top = MathF.Max(top, v);
            if (car.Transform.Position.Z > 3800f) break;
        }
        output.WriteLine($"{m.Name}: 0-50 km/h in {t50:0.0} s, top {top:0.0} km/h (model {m.TopSpeedKmh}) after {t:0} s, {car.Transform.Position.Z:0} m");
        Assert.InRange(t50, 1.5f, 8f);
        // Too fast fails as well as too slow: a model rated at 100 km/h must peak between 95 and
        // 102.
        Assert.InRange(top, m.TopSpeedKmh * 0.95f, m.TopSpeedKmh * 1.02f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 3f, $"drifted {car.Transform.Position.X:0.0} m sideways");
    }

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void Braking_from_50_stops_within_fifteen_metres(int model)
    {
        using var host = new HeadlessHost();
        var car = Car(host, model);
        Pedals(car, 1f);
        Assert.True(host.StepUntil(() => car.SpeedKmh >= 50f, 900), "never reached 50 km/h");
        float z0 = car.Transform.Position.Z;
        Pedals(car, 0f, brake: 1f);
        Assert.True(host.StepUntil(() => car.Rigidbody.Velocity.Length() < 0.1f, 600), "never stopped");
        float d = car.Transform.Position.Z - z0;
        output.WriteLine($"{CarModels.All[model].Name}: stopped from 50 km/h in {d:0.0} m");
        // From 50 km/h (13.9 m/s), 15 m means a mean deceleration of about 6.4 m/s² and 8 m about
        // 12, so an implausibly short stop fails too.
        Assert.InRange(d, 8f, 15f);
        Assert.True(MathF.Abs(car.Transform.Position.X) < 1f, "the car pulled to a side under braking");
    }

    [Theory]
    [MemberData(nameof(ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void At_walking_pace_on_full_lock_the_car_turns_within_its_turning_circle(int model)
    {
        using var host = new HeadlessHost();
        var m = CarModels.All[model];
        var car = Car(host, model);
        var points = new List<Vector3>();
        float heading0 = MathUtil.Yaw(car.Transform.Forward), turned = 0f, last = heading0;
        // Going on to 370 degrees makes the path overlap itself, so the circle is closed; 2400
        // frames cap the loop for a car that does not come round.
        for (int frame = 0; frame < 60 * 40 && turned < 370f; frame++)
        {
            // hold about 10 km/h on full right lock
            float v = car.SpeedKmh;
            // Between 9 and 12 km/h the car gets neither throttle nor brake, so the two never work
            // against each other.
            Pedals(car, v < 9f ? 0.5f : 0f, brake: v > 12f ? 0.3f : 0f, steer: 1f);
            host.Step();
            points.Add(car.Transform.Position);
            float h = MathUtil.Yaw(car.Transform.Forward);
            // Adding up each frame's change counts a whole turn, where comparing the first heading
            // with the last would read 360 degrees as 0.
            turned += MathF.Abs(MathUtil.DeltaAngle(last, h));
            last = h;
        }
        Assert.True(turned >= 360f, $"turned only {turned:0} degrees");
        float diameter = 0f;
        // The widest gap between any two recorded points is the circle's diameter, found without
        // knowing its centre.
        foreach (var a in points) foreach (var b in points) diameter = MathF.Max(diameter, Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)));
        output.WriteLine($"{m.Name}: circle of the car's centre {diameter:0.0} m, kerb-to-kerb turning circle {m.TurningCircle:0.0} m");
        // The car's centre runs inside the circle its outer wheels trace, so the kerb-to-kerb
        // figure is the upper limit.
        Assert.InRange(diameter, m.TurningCircle * 0.5f, m.TurningCircle);
    }

    [Theory]
    [InlineData(0, 0.3f)]   // a lamp post's thickness
    [InlineData(4, 0.3f)]
    [InlineData(2, 1f)]     // a wall
    public void At_60_a_car_into_a_wall_does_not_pass_through(int model, float thickness)
    {
        using var host = new HeadlessHost();
        const float wallZ = 80f;
        var car = Car(host, model, extra: s =>
        {
            var wall = new SceneObject("Wall") { Layer = LayerTable.Default };
            wall.Transform.Position = new Vector3(0f, 1.5f, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, thickness);
        });
        Pedals(car, 1f);
        Assert.True(host.StepUntil(() => car.SpeedKmh >= 60f, 900), "never reached 60 km/h");
        // keep the speed until the wall
        float impact = 0f;
        for (int i = 0; i < 600 && car.Transform.Position.Z < wallZ - 4f; i++)
        {
            Pedals(car, car.SpeedKmh < 60f ? 1f : 0f);
            host.Step();
            // Overwritten on each step, so what remains is the speed at the end of the approach,
            // when the car's centre is about 4 m from the wall's.
            impact = car.SpeedKmh;
        }
        Pedals(car, 0f);
        host.RunFor(3f);
        var m = CarModels.All[model];
        output.WriteLine($"{m.Name} at {impact:0} km/h into a {thickness} m wall: front at z {car.Transform.Position.Z + m.Length * 0.5f:0.00}, speed after {car.SpeedKmh:0.0}");
        Assert.True(impact > 55f, $"hit at only {impact:0} km/h");
        // The front is reckoned as the centre plus half the length along z. It must stay below z
        // 80.45 for the 0.3 m wall and below 80.8 for the 1 m one.
        Assert.True(car.Transform.Position.Z + m.Length * 0.5f < wallZ + thickness * 0.5f + 0.3f, "the car passed into or through the wall");
        Assert.True(car.Transform.Position.Z < wallZ, "the car's centre is beyond the wall");
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(2, 50f)]
    public void A_car_that_hits_a_wall_stops_at_it_and_does_not_rebound(int model, float kmh)
    {
        using var host = new HeadlessHost();
        // The wall is 1 m thick, so its near face is at z 79.5 and the front must come to rest
        // between 79.35 and 79.8.
        const float wallZ = 80f, face = wallZ - 0.5f;
        var car = Car(host, model, extra: s =>
        {
            var wall = new SceneObject("Wall") { Layer = LayerTable.Default };
            wall.Transform.Position = new Vector3(0f, 1.5f, wallZ);
            wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 3f, 1f);
        });
        Pedals(car, 1f);
        Assert.True(host.StepUntil(() => car.SpeedKmh >= kmh, 900), $"never reached {kmh} km/h");
        float impact = 0f;
        for (int i = 0; i < 600 && car.Transform.Position.Z < wallZ - 4f; i++)
        {
            Pedals(car, car.SpeedKmh < kmh ? 1f : 0f);
            host.Step();
            impact = car.SpeedKmh;
        }
        // No brake is asked for, so a car thrown back is free to roll away in the next three
        // seconds and its front would end up short of the face.
        Pedals(car, 0f);
        host.RunFor(3f);
        var m = CarModels.All[model];
        float front = car.Transform.Position.Z + m.Length * 0.5f;
        output.WriteLine($"{m.Name} at {impact:0} km/h into a wall: front at z {front:0.00}, the face at {face:0.00}");
        Assert.True(impact > kmh - 5f, $"hit at only {impact:0} km/h");
        // the car is swept as it closes on the wall: the contacts would otherwise push it back out of the depth it
        // went in, and it would roll back a metre or two
        Assert.InRange(front, face - 0.15f, face + 0.3f);
    }
}
