/*
 * Runs DevCamera and FlyInputGate in headless engines, once inside the real game and twice in
 * small scenes built on the spot. In the game test the gate stands between the host's input and
 * the game: the game reads what the gate lets through, while the fly camera is handed the ungated
 * input. Toggle takes the camera whose pose the flight starts from, so a scene is loaded and
 * stepped before Camera.Main is used. The tests move the fly camera themselves by calling Update.
 */
using System.Numerics;
using Ragtown.Game;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Desktop.Tests;

/// <summary>The development fly camera (F1): where it starts, and that the game does not get its keys.</summary>
public class DevCameraTests
{
    /// <summary>The real game with the player at the wheel of the car by the bench, the window's input behind a fly gate.</summary>
    static (GameController gc, VehicleController car) Driving(HeadlessHost host, FlyInputGate gate)
    {
        // The scenes have to be registered before one is loaded by index, and the gate is in place
        // before the first step, so the game's input passes through it from the start.
        GameEntry.RegisterScenes();
        Input.Backend = gate;
        // a player who has put the first-play card away before
        Ragtown.Platform.Storage.PrefsStore.SetInt(Ragtown.Game.Ui.FirstPlayCard.SeenKey, 1);
        SceneManager.LoadScene(GameEntry.GameSceneIndex);
        host.Step();
        var gc = GameController.Instance;
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        var dialog = gc.mainMenuUiPresenter.consentDialog;
        // The dialog may be absent or closed; it is answered only when open, and the wait below
        // then allows up to 600 steps to reach the on-foot state.
        if (dialog is not null && dialog.IsOpen) dialog.Accept();
        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600), "the game never started");
        var car = SceneManager.ActiveScene.FindObjectOfType<VehicleController>();
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30));
        host.Input.Tap(Key.E);
        host.Step(3);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        return (gc, car);
    }

    [Fact]
    public void While_the_fly_camera_is_on_the_car_gets_neither_the_throttle_nor_the_key_to_leave_and_the_fly_camera_does()
    {
        using var host = new HeadlessHost();
        bool flying = false;
        // The lambda captures the variable, not its value, so changing flying later shuts or opens
        // the gate without touching it again.
        var gate = new FlyInputGate(host.Input) { Shut = () => flying };
        var (gc, car) = Driving(host, gate);
        var fly = new DevCamera();
        fly.Toggle(Camera.Main);
        // The gate follows this flag and not the camera, so the flag is copied again after each
        // Toggle.
        flying = fly.Active;
        var startFly = fly.Position;

        host.Input.Hold(Key.W);
        // The camera reads gate.Raw because the shut gate hides W from the game's own input. One
        // held key thus gives both results checked below: the car stays, the camera moves.
        for (int i = 0; i < 90; i++) { host.Step(); fly.Update(Time.UnscaledDeltaTime, gate.Raw); }
        Assert.True(car.SpeedKmh < 1f, $"the car drove off at {car.SpeedKmh:0.0} km/h while the view flew");
        Assert.True(Vector3.Distance(fly.Position, startFly) > 10f, "the fly camera did not move on W");
        host.Input.Release(Key.W);
        host.Input.Tap(Key.E);
        host.Step(3);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState); // E flies up, it does not leave the car
        // The flag is still true here, so this tap meets a shut gate and has to pass it.
        host.Input.Tap(Key.F3);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.F3), "the function keys (the development toggles) no longer get through");

        // the fly camera off: the same key drives again
        fly.Toggle(Camera.Main);
        flying = fly.Active;
        host.Input.Hold(Key.W);
        host.RunFor(1.5f);
        host.Input.Release(Key.W);
        Assert.True(car.SpeedKmh > 3f, $"the car does not take the throttle after the fly ({car.SpeedKmh:0.0} km/h)");
    }

    [Fact]
    public void Flying_on_along_a_downward_view_slides_over_the_road_instead_of_sinking_through_it()
    {
        using var host = new HeadlessHost();
        Ragtown.Game.Common.GameLayers.Register();
        host.LoadScene(_ =>
        {
            var road = new SceneObject("Road") { Layer = Ragtown.Game.Common.GameLayers.Ground };
            // Half of the 1 m thickness lies below this centre, so the road's top is at y = 0 and
            // the camera's Y is its height above the road.
            road.Transform.Position = new Vector3(0f, -0.5f, 0f);
            road.AddComponent<Ragtown.Platform.Physics.BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            var o = new SceneObject("CarCamera");
            // Looking 11 degrees down from 2.5 m, a straight flight would meet the road after
            // about 13 m (2.5 / tan 11°). Getting past 30 m below therefore proves that the camera
            // slid along it.
            o.Transform.SetPositionAndRotation(new Vector3(0f, 2.5f, 0f), MathUtil.Euler(11f, 0f, 0f));
            o.AddComponent<Camera>();
        });
        host.Step();
        var fly = new DevCamera();
        fly.Toggle(Camera.Main);
        // A snapshot filled by hand holds W without the host's input or a gate, and the engine is
        // not stepped during the flight.
        var raw = new InputSnapshot();
        raw.KeysHeld[(int)Key.W] = true;
        float lowest = float.MaxValue;
        // 240 updates of 1/60 s make 4 seconds. The lowest height is kept over the whole flight,
        // since the final position alone would hide a dip in between.
        for (int i = 0; i < 240; i++) { fly.Update(1f / 60f, raw); lowest = MathF.Min(lowest, fly.Position.Y); }
        Assert.True(lowest > 0.2f, $"the fly camera went down to {lowest:0.00} m, into the road");
        Assert.True(fly.Position.Z > 30f, $"it got stuck at {fly.Position}");
    }

    [Fact]
    public void The_fly_camera_starts_at_the_pose_of_the_camera_showing_the_game()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ =>
        {
            var o = new SceneObject("GameCamera");
            // Position and heading are both far from the defaults, so a fly camera starting at the
            // origin or looking along +Z would fail.
            o.Transform.SetPositionAndRotation(new Vector3(24f, 2.5f, -3f), MathUtil.Euler(11f, -90f, 0f));
            o.AddComponent<Camera>();
        });
        host.Step();
        var cam = Camera.Main;
        var fly = new DevCamera();
        fly.Toggle(cam);
        Assert.True(fly.Active);
        Assert.Equal(cam.Transform.Position, fly.Position);
        // Comparing directions by angle leaves room for rounding, and for the two opposite-signed
        // quaternions that describe one rotation.
        var forward = Vector3.Transform(Vector3.UnitZ, fly.Rotation);
        Assert.True(MathUtil.Angle(forward, cam.Transform.Forward) < 0.1f, $"the fly looks along {forward}, the camera along {cam.Transform.Forward}");
        var view = fly.View(cam);
        Assert.Equal(cam.Transform.Position, view.Position);
    }
}
