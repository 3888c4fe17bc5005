using System.Numerics;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

/// <summary>The orbit camera pulled in against scenery never looks through the player's head, on the real game scene.</summary>
public class CloseCameraBodyHiderTests
{
    [Fact]
    public void A_wall_right_behind_the_player_hides_the_body_from_the_camera_and_walking_clear_shows_it()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Step(30);
        var tps = gc.playerController.tpsCameraController;
        var hider = tps.SceneObject.GetComponent<CloseCameraBodyHider>();
        Assert.NotNull(hider);
        Assert.NotEmpty(hider.renderers);
        Assert.False(hider.Hidden, "the body is hidden in open street");
        Assert.All(hider.renderers, r => Assert.False(r.Culled));

        // a wall just behind the head, across the camera's line to the player; the camera is kept on its orbit
        // (no rise over the head), so the wall pulls it right up to the head
        tps.blockedLift = 0f;
        var head = tps.target.Position + Vector3.Transform(tps.offset, tps.rotation);
        var back = tps.CameraTransform.Position - head;
        back = Vector3.Normalize(new Vector3(back.X, 0f, back.Z)); // upright, clear of the body below the head
        var wall = new SceneObject("Wall") { Layer = GameLayers.Building };
        // measured from the body's axis (the pivot sits a little ahead of it when the camera tilts), clear of the capsule
        var axis = new Vector3(tps.target.Position.X, head.Y, tps.target.Position.Z);
        wall.Transform.SetPositionAndRotation(axis + back * 0.42f, MathUtil.LookRotation(back, Vector3.UnitY));
        wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 8f, 0.2f);
        host.Step(60);

        float near = hider.NearestBodyDistance(tps.CameraTransform.Position);
        Assert.True(tps.distance < 0.6f, $"the camera was not pulled in ({tps.distance:0.00} m)");
        Assert.True(near < hider.hideDistance, $"the camera stays {near:0.00} m from the body");
        Assert.True(hider.Hidden);
        Assert.All(hider.renderers, r => Assert.True(r.Culled));

        EngineObject.Destroy(wall);
        host.Step(60);
        Assert.True(tps.distance > 2f, $"the camera did not go back out ({tps.distance:0.00} m)");
        Assert.False(hider.Hidden);
        Assert.All(hider.renderers, r => Assert.False(r.Culled));
    }
}
