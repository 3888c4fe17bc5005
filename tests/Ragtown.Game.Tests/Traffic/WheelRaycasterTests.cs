using System.Numerics;
using Ragtown.Game.Common;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;
using static Ragtown.Game.Tests.VehicleTestKit;

namespace Ragtown.Game.Tests;

/// <summary>A car's four ground rays share one search of the world: each must still stand on what lies under it.</summary>
public class WheelRaycasterTests
{
    [Theory]
    [InlineData(0, 0)] // front left of the hatchback
    [InlineData(0, 3)] // rear right
    [InlineData(3, 1)] // front right of the van (model 3)
    public void Each_wheel_stands_on_what_lies_under_it(int model, int wheel)
    {
        using var host = new HeadlessHost();
        var car = Car(host, model, settle: false);
        car.CanControl = false; // parked
        var track = SceneManager.ActiveScene.FindObjectsOfType<BoxCollider>().First(c => c.SceneObject.Name == "Track");
        var under = car.wheels[wheel].Transform.Position;
        // a board on a wider mat: the ray under the wheel passes the board, the mat and the road, and takes the nearest
        var plank = new SceneObject("Board") { Layer = GameLayers.Ground };
        plank.Transform.Position = new Vector3(under.X, 0.07f, under.Z);
        var board = plank.AddComponent<BoxCollider>();
        board.Size = new Vector3(0.5f, 0.08f, 0.5f);
        var mat = new SceneObject("Mat") { Layer = GameLayers.Ground };
        mat.Transform.Position = new Vector3(under.X, 0.015f, under.Z);
        mat.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 0.03f, 0.8f);
        host.RunFor(2.5f);

        for (int i = 0; i < 4; i++)
        {
            var w = car.wheels[i];
            Assert.True(w.IsGrounded, $"wheel {i} is off the ground");
            if (i == wheel)
            {
                Assert.Same(board, w.GroundCollider);
                Assert.InRange(w.ContactPoint.Y, 0.1f, 0.12f);
            }
            else
            {
                Assert.Same(track, w.GroundCollider);
                Assert.InRange(w.ContactPoint.Y, -0.01f, 0.01f);
            }
        }
        // the wheel on the board is pushed further in than its neighbour on the road
        var neighbour = car.wheels[wheel ^ 1];
        Assert.True(car.wheels[wheel].Compression > neighbour.Compression + 0.05f,
            $"compression on the board {car.wheels[wheel].Compression:0.00}, beside it {neighbour.Compression:0.00}");
    }
}
