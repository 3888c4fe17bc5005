using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

/// <summary>The menu camera's flight pace and the occluders' corner order, on the real game scene.</summary>
public class MainMenuCameraControllerTests
{
    static float Bearing(Vector3 from, Vector3 centre) => MathUtil.Yaw(new Vector3(from.X - centre.X, 0f, from.Z - centre.Z));

    [Fact]
    public void The_menu_camera_goes_round_the_player_at_an_even_pace_and_never_through_the_head()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var menu = gc.mainMenuCameraController;
        var start = menu.Transform.Position;
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        FlowTestKit.AnswerConsent(host, gc, accept: true);
        host.Step();
        Assert.True(menu.IsAnimating, "the start tap did not start the flight");
        float began = menu.AnimationStartTime.Value, duration = menu.moveDuration;
        var player = gc.playerController;

        var samples = new List<(float time, float way)>();
        float closest = float.MaxValue;
        while (menu.IsAnimating && samples.Count < 1000)
        {
            host.Step();
            if (!menu.IsAnimating) break;
            var centre = menu.flightCentre.Position + Vector3.UnitY * menu.flightCentreHeight;
            float startBearing = Bearing(start, centre), endBearing = Bearing(menu.playerCameraTransform.Position, centre);
            float way = MathUtil.DeltaAngle(startBearing, Bearing(menu.Transform.Position, centre)) / MathUtil.DeltaAngle(startBearing, endBearing);
            samples.Add(((Time.GameTime - began) / duration, way));
            // the head of the standing-up player: its drawn head bone
            var head = player.animator.Rig[Ragtown.Platform.Animation.HumanBone.Head].Position;
            closest = MathF.Min(closest, Vector3.Distance(menu.Transform.Position, head));
        }
        Assert.True(samples.Count > 20, $"{samples.Count} frames of flight");
        foreach (var (time, way) in samples)
            Assert.True(MathF.Abs(way - time) < 0.02f, $"at {time:0.000} of the time the camera had gone {way:0.000} of the way round");
        // a quarter of the time: a quarter of the way (an in-out sine would have covered 0.15)
        var quarter = samples.MinBy(s => MathF.Abs(s.time - 0.25f));
        Assert.InRange(quarter.way, 0.23f, 0.27f);
        // the menu camera is in front of the player and the player camera behind: the way round keeps clear of the head
        Assert.True(closest > 1.5f, $"the flight came within {closest:0.00} m of the player's head");
        Assert.True(Vector3.Distance(menu.Transform.Position, menu.playerCameraTransform.Position) < 0.05f || !menu.SceneObject.ActiveSelf);
    }

    /// <summary>The corner table: bit 2 max x, bit 0 max y, bit 1 max z.</summary>
    static Vector3 TableCorner(Bounds b, int i) => new(
        (i & 4) != 0 ? b.Max.X : b.Min.X, (i & 1) != 0 ? b.Max.Y : b.Min.Y, (i & 2) != 0 ? b.Max.Z : b.Min.Z);

    [Fact]
    public void The_city_occluders_record_their_outline_by_the_corner_table()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var pairs = SceneManager.ActiveScene.FindObjectsOfType<CustomOcclusionCulling>();
        Assert.NotEmpty(pairs);
        int checkedOutlines = 0;
        foreach (var pair in pairs.Take(12))
        {
            var box = pair.occluderBounds;
            // at eye height in the street, 25 m out in front of the occluder's -z face, looking at its middle
            var eye = new Vector3(box.Center.X, 1.7f, box.Min.Z - 25f);
            var rotation = MathUtil.LookRotation(Vector3.Normalize(box.Center - eye), Vector3.UnitY);
            pair.Test(eye, rotation);
            if (pair.hull.Count < 3) continue;
            checkedOutlines++;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            for (int k = 0; k < pair.hull.Count; k++)
            {
                int index = pair.hullIndices[k];
                var v = TableCorner(box, index) - eye;
                float depth = Vector3.Dot(v, forward);
                var screen = new Vector2(Vector3.Dot(v, right) / depth, Vector3.Dot(v, up) / depth);
                Assert.True(Vector2.Distance(screen, pair.hull[k]) < 1e-4f, $"outline point {k} is not corner {index} of the table");
                // the roof corners (max y, odd indices) are above the eye, the ground ones below
                Assert.Equal((index & 1) != 0, pair.hull[k].Y > 0f);
            }
        }
        Assert.True(checkedOutlines > 0, "no occluder outline was found from the street");
    }
}
