using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Preferences;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

/// <summary>The crosshair on the real game: it marks where the gun's shots land, and the first-person dot.</summary>
public class CrosshairPresenterTests
{
    static GameController Playing(HeadlessHost host)
    {
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        host.Step(10);
        return gc;
    }

    /// <summary>The player walks up to the gun on display by the bench and takes it with E.</summary>
    static Gun TakeTheGun(HeadlessHost host, PlayerController pc)
    {
        var gun = FlowTestKit.Find<Gun>();
        var at = gun.Transform.Position;
        var facing = Vector3.Normalize(new Vector3(at.X - pc.Transform.Position.X, 0f, at.Z - pc.Transform.Position.Z));
        var stand = new Vector3(at.X, pc.Transform.Position.Y, at.Z) - facing * 0.45f;
        pc.Puppet.Teleport(stand, MathUtil.LookRotation(facing), true);
        Assert.True(host.StepUntil(() => pc.CanPickUp, 60), "the gun never came in reach");
        host.Input.Tap(Key.E);
        Assert.True(host.StepUntil(() => pc.CurrentGun is not null, 30), "the player did not take the gun");
        return gun;
    }

    static bool IsDrawn(Component widget) => SceneManager.ActiveScene.GetSystem<UiSystem>().BuildDrawList()
        .Any(i => ReferenceEquals(i.Graphic.SceneObject, widget.SceneObject));

    [Fact]
    public void The_crosshair_marks_where_the_shots_land_and_a_crate_put_there_is_hit()
    {
        using var host = FlowTestKit.NewHost();
        var gc = Playing(host);
        var pc = gc.playerController;
        var presenter = FlowTestKit.Find<CrosshairPresenter>();
        Assert.False(presenter.CrosshairShown || presenter.DotShown, "a mark shows with empty hands in third person");

        var gun = TakeTheGun(host, pc);
        host.Step(30);
        Assert.True(presenter.CrosshairShown && IsDrawn(presenter.crosshair), "no crosshair while the gun is held");
        Assert.False(presenter.DotShown);
        // drawn where the marked point is seen through the player camera
        var cam = pc.CurrentCameraController.camera;
        var seen = cam.WorldToScreenPoint(presenter.AimPoint, host.Input.WindowSize);
        var rect = presenter.crosshair.ScreenRect;
        Assert.True(Vector2.Distance(rect.Center, new Vector2(seen.X, seen.Y)) < 1.5f, $"drawn at {rect.Center}, the point is seen at {seen}");

        // a wall close ahead, where the hand's line and the camera's line meet it apart
        var forward = pc.Transform.Forward; forward.Y = 0f; forward = Vector3.Normalize(forward);
        var wall = new SceneObject("Wall") { Layer = Ragtown.Game.Common.GameLayers.Building };
        wall.Transform.SetPositionAndRotation(pc.Transform.Position + forward * 3.5f + Vector3.UnitY * 2f, MathUtil.LookRotation(forward));
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 4f, 0.3f);

        // the arm comes up to aim while the trigger is held (no rounds yet: it only clicks)
        Gun.currentGunAmmo = 0; PlayerPersistentInventory.PlayerAmmo = 0;
        host.Input.HoldMouse(MouseButton.Left);
        host.RunFor(1f);
        Assert.True(gun.EmptyClicks > 0, "the trigger was never pulled");
        var marked = presenter.AimPoint;
        float along = Vector3.Dot(marked - pc.Transform.Position, forward);
        Assert.True(along > 2.5f && along < 3.4f, $"the mark is {along:0.00} m ahead, not on the wall: {marked}, player {pc.Transform.Position}, muzzle {gun.ShotRay.Origin} dir {gun.ShotRay.Direction}");

        // a small crate on the wall where the crosshair is, then rounds: the shots hit it
        var crate = new SceneObject("Crate");
        crate.Transform.SetPositionAndRotation(marked - forward * 0.16f, MathUtil.LookRotation(forward));
        crate.AddComponent<BoxCollider>().Size = new Vector3(0.14f, 0.14f, 0.3f);
        var body = crate.AddComponent<RigidBody>();
        body.Mass = 5f; body.UseGravity = false;
        var start = crate.Transform.Position;
        host.Step(2);
        Gun.currentGunAmmo = 5;
        int shots = gun.ShotsFired;
        host.RunFor(0.4f);
        host.Input.ReleaseMouse(MouseButton.Left);
        Assert.True(gun.ShotsFired > shots, "no shot left the gun");
        Assert.True(Vector3.Distance(crate.Transform.Position, start) > 0.05f || body.Velocity.Length() > 0.5f,
            "the crate the crosshair marked was not hit");
    }

    [Fact]
    public void First_person_shows_a_dot_in_the_middle_with_empty_hands_and_the_crosshair_with_a_gun()
    {
        using var host = FlowTestKit.NewHost();
        var gc = Playing(host);
        var pc = gc.playerController;
        var presenter = FlowTestKit.Find<CrosshairPresenter>();
        host.Input.Tap(Key.C);
        host.Step(2);
        Assert.Same(pc.fpsCameraController, pc.CurrentCameraController);
        Assert.True(presenter.DotShown && IsDrawn(presenter.dot), "no dot in first person");
        var window = host.Input.WindowSize;
        Assert.True(Vector2.Distance(presenter.dot.ScreenRect.Center, window / 2f) < 1f);

        TakeTheGun(host, pc);
        host.Step(10);
        Assert.False(presenter.DotShown);
        Assert.True(presenter.CrosshairShown);

        // back to third person the crosshair stays; on leaving play for the settings both go
        host.Input.Tap(Key.C);
        host.Step(2);
        Assert.True(presenter.CrosshairShown && !presenter.DotShown);
        GlobalHub.Post(Messages.SettingsButtonClicked);
        host.Step(2);
        Assert.False(IsDrawn(presenter.crosshair));
    }
}
