using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>Real cars of the game's models on a long flat test track.</summary>
static class VehicleTestKit
{
    public static IEnumerable<object[]> ModelIndices() => Enumerable.Range(0, CarModels.All.Count).Select(i => new object[] { i });

    /// <summary>Flat ground: a strip <paramref name="length"/> metres long along +z from z = −50, 60 m wide.</summary>
    public static SceneObject Track(float length = 600f)
    {
        var g = new SceneObject("Track") { Layer = GameLayers.Ground };
        g.Transform.Position = new Vector3(0f, -0.5f, length * 0.5f - 50f);
        g.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, length);
        return g;
    }

    /// <summary>A car of model <paramref name="model"/> on the track at <paramref name="at"/>, facing +z, driven by a test (externally controlled, engine on).</summary>
    public static VehicleController Car(HeadlessHost host, int model, Vector3 at = default, float trackLength = 600f, Action<Scene> extra = null, bool settle = true)
    {
        VehicleController car = null;
        host.LoadScene(s =>
        {
            Track(trackLength);
            car = CarModels.Build(CarModels.All[model]);
            car.Transform.Position = at;
            extra?.Invoke(s);
        });
        car.CanControl = true;
        car.ExternallyControlled = true;
        car.StartEngine();
        if (settle) host.RunFor(1.5f);
        return car;
    }

    public static void Pedals(VehicleController car, float throttle, float brake = 0f, float steer = 0f, float handbrake = 0f)
    {
        car.ThrottleInput = throttle; car.BrakeInput = brake; car.SteerInput = steer; car.HandbrakeInput = handbrake;
    }

    public static float FlatSpeedKmh(VehicleController car) => car.Rigidbody.Velocity.Length() * 3.6f;
}
