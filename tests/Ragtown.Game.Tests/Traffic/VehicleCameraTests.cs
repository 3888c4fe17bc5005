using System.Numerics;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>The vehicle camera on the game's cars: the chase view pulled in against scenery, and the driver's view.</summary>
public class VehicleCameraTests
{
    static VehicleCamera Rig(HeadlessHost host, VehicleController car, VehicleCameraMode mode)
    {
        var o = new SceneObject("VehicleCamera");
        var cam = o.AddComponent<Camera>();
        var vc = o.AddComponent<VehicleCamera>();
        vc.Camera = cam;
        vc.BlockingLayers = LayerTable.Mask(LayerTable.Default, GameLayers.Ground, GameLayers.Building);
        vc.Target = car;
        if (mode != vc.CameraMode) vc.CycleCamera();
        vc.SnapToTarget();
        host.Step();
        return vc;
    }

    static bool LineClear(Vector3 from, Vector3 to, int mask)
    {
        var d = to - from;
        return !Physics.Raycast(from, Vector3.Normalize(d), d.Length(), mask, QueryTriggerInteraction.Ignore);
    }

    [Fact]
    public void A_tree_trunk_behind_the_car_pulls_the_chase_view_in_front_of_it_and_the_view_goes_back_out_once_it_is_gone()
    {
        using var host = new HeadlessHost();
        var car = VehicleTestKit.Car(host, 0);
        var vc = Rig(host, car, VehicleCameraMode.ThirdPerson);
        host.Step(30);
        var look = car.Transform.Position + Vector3.UnitY * vc.LookHeight;
        float free = Vector3.Distance(vc.Transform.Position, look);
        Assert.True(free > 6f, $"the chase view stands {free:0.00} m from the car in the open");

        // a trunk on the line from the car to the camera, 3 m behind the car (on the default layer, as the city's are)
        var behind = vc.Transform.Position - look; behind.Y = 0f;
        var trunkAt = car.Transform.Position + Vector3.Normalize(behind) * 3f;
        var trunk = new SceneObject("Trunk") { Layer = LayerTable.Default };
        trunk.Transform.Position = trunkAt + Vector3.UnitY * 2f;
        trunk.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 4f, 0.4f);
        host.Step(2);
        float pulled = Vector3.Distance(vc.Transform.Position, look);
        Assert.True(pulled < 3f, $"the camera stays {pulled:0.00} m out, behind the trunk");
        Assert.True(LineClear(vc.Transform.Position, look, vc.BlockingLayers), "the trunk stands between the camera and the car");

        EngineObject.Destroy(trunk);
        host.RunFor(2f);
        Assert.Equal(free, Vector3.Distance(vc.Transform.Position, look), 1);
    }

    [Theory]
    [MemberData(nameof(VehicleTestKit.ModelIndices), MemberType = typeof(VehicleTestKit))]
    public void The_drivers_view_looks_over_the_bonnet_at_the_road(int model)
    {
        using var host = new HeadlessHost();
        var car = VehicleTestKit.Car(host, model);
        var vc = Rig(host, car, VehicleCameraMode.FirstPerson);
        host.Step();
        var m = CarModels.All[model];
        var eye = vc.Transform.Position;
        var screen = new Vector2(1280f, 720f);
        // the highest point of the bonnet's front edge below the eye: its share of the picture is what the bonnet covers
        var local = Vector3.Transform(eye - car.Transform.Position, Quaternion.Inverse(car.Transform.Rotation));
        var edge = car.Transform.Position + Vector3.Transform(new Vector3(local.X, m.Clearance + m.BodyHeight, m.Length * 0.5f), car.Transform.Rotation);
        var p = vc.Camera.WorldToScreenPoint(edge, screen);
        float bonnetShare = 1f - p.Y / screen.Y;
        // a long low bonnet (the sports car's) fills about a third from a real driver's eye; the van's short one a sliver
        Assert.True(bonnetShare < 0.36f, $"{m.Name}: the bonnet covers {bonnetShare:P0} of the picture");
        Assert.True(bonnetShare > 0f, $"{m.Name}: the bonnet is out of sight");
        // the eye is the driver's: in the left seat (the door's side), in the upper half of the cabin, under the roof
        float bonnetLine = m.Clearance + m.BodyHeight, roof = bonnetLine + m.CabinHeight;
        Assert.True(local.X < -0.2f, $"{m.Name}: the eye is not on the driver's side ({local.X:0.00})");
        Assert.InRange(local.Y, bonnetLine + m.CabinHeight * 0.6f, roof - 0.05f);
        // and the road 15 m ahead is in sight, over the bonnet
        var road = car.Transform.Position + car.Transform.Forward * (m.Length * 0.5f + 15f);
        road.Y = 0f;
        var r = vc.Camera.WorldToScreenPoint(road, screen);
        Assert.True(r.Y < p.Y && r.Y < screen.Y, $"{m.Name}: the road ahead is hidden by the bonnet");
    }
}
