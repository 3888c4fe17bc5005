/*
 * Checks three pieces of camera code in a headless host: the flight from the menu camera to the
 * player's camera, the cinematic camera that circles the player or the car, and the touch area
 * that turns finger movement into drag and pinch values. Each has its own builder, which loads a
 * small scene and runs one frame, so tests start from components that are already running. Flight
 * and orbit follow game time, which Time.TimeScale slows down. Key taps, hub messages and touches
 * are given first and checked after the next Step.
 */
using System.Numerics;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

public class CinematicCameraControllerTests
{
    static (MainMenuCameraController menu, SceneObject playerCam) BuildMenu(HeadlessHost host, float moveDuration)
    {
        MainMenuCameraController menu = null;
        SceneObject playerCam = null;
        host.LoadScene(s =>
        {
            playerCam = new SceneObject("PlayerCamera");
            // The two cameras differ in position and rotation, so a flight that blends only one of
            // them is noticed at landing. Halfway between the positions is (5, 3.5, -5).
            playerCam.Transform.SetPositionAndRotation(new Vector3(10f, 2f, 0f), MathUtil.Euler(15f, 90f, 0f));
            var o = new SceneObject("MenuCamera");
            o.Transform.SetPositionAndRotation(new Vector3(0f, 5f, -10f), Quaternion.Identity);
            menu = o.AddComponent<MainMenuCameraController>();
            menu.playerCameraTransform = playerCam.Transform;
            menu.moveDuration = moveDuration;
        });
        host.Step();
        return (menu, playerCam);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)] // game time: at half speed the flight takes twice the real time
    public void The_menu_flight_lasts_its_game_time_lands_on_the_moving_player_camera_and_then_stops(float timeScale)
    {
        using var host = new HeadlessHost();
        var (menu, playerCam) = BuildMenu(host, 1.5f);
        Time.TimeScale = timeScale;
        int finished = 0;
        float finishedAt = -1f, startedAt = Time.GameTime;
        menu.AnimateToPlayerCamera(() => { finished++; finishedAt = Time.GameTime; });
        var midway = Vector3.Zero;
        // The frame limit keeps a flight that never finishes from hanging the test; the count
        // below then fails instead.
        for (int i = 0; i < 400 && finished == 0; i++)
        {
            // the end pose keeps moving during the flight
            playerCam.Transform.Position += new Vector3(0f, 0f, 0.02f);
            host.Step();
            // Zero marks that no sample was taken yet, so only the first frame near the middle of
            // the 1.5 s is kept. The window is in game time and so fits both time scales.
            if (Time.GameTime - startedAt is > 0.7f and < 0.8f && midway == Vector3.Zero) midway = menu.Transform.Position;
        }
        Assert.Equal(1, finished);
        // The flight may not end early, and it may end at most one frame late, since completion
        // can only be noticed when a frame runs.
        Assert.InRange(finishedAt - startedAt, 1.5f - 1e-3f, 1.5f + Time.DeltaTime + 1e-3f);
        Assert.False(menu.IsAnimating);
        Assert.True(Vector3.Distance(midway, new Vector3(5f, 3.5f, -5f)) < 1f, $"midway {midway}");
        // The goal moves 0.02 per frame, so 0.05 leaves room for two frames of drift. A flight
        // towards the goal's position at the start would miss by far more.
        Assert.True(Vector3.Distance(menu.Transform.Position, playerCam.Transform.Position) < 0.05f);
        Assert.True(MathUtil.Angle(menu.Transform.Rotation, playerCam.Transform.Rotation) < 0.5f);

        // after landing it no longer follows, and the action never runs again
        var landed = menu.Transform.Position;
        // A jump of 5 units makes any following after the landing obvious.
        playerCam.Transform.Position += new Vector3(5f, 0f, 0f);
        host.Step(120);
        Assert.Equal(landed, menu.Transform.Position);
        Assert.Equal(1, finished);
    }

    /// <summary>
    /// Each flight lasts 1 s. The second starts at 0.5 s, so at 1.25 s the first one's end has
    /// passed while the second has 0.25 s to go, and nothing may have run. At 1.75 s only the
    /// second action has run: a new request replaces the earlier one together with its action.
    /// </summary>
    [Fact]
    public void Asking_for_the_flight_twice_runs_the_completion_once_after_the_second_flight()
    {
        using var host = new HeadlessHost();
        var (menu, _) = BuildMenu(host, 1f);
        int first = 0, second = 0;
        menu.AnimateToPlayerCamera(() => first++);
        host.RunFor(0.5f);
        float secondStart = Time.GameTime;
        menu.AnimateToPlayerCamera(() => second++);
        Assert.Equal(secondStart, menu.AnimationStartTime);
        host.RunFor(0.75f);
        Assert.Equal(0, first + second); // the first flight's end has passed, nothing ran
        Assert.True(menu.IsAnimating);
        host.RunFor(0.5f);
        Assert.Equal(0, first);
        Assert.Equal(1, second);
        host.RunFor(2f);
        Assert.Equal(1, second);
    }

    sealed class CinematicRig
    {
        public CinematicCameraController Cinematic;
        public Camera Player, Vehicle, Shop;
        public SceneObject PlayerNode, Car;
    }

    static CinematicRig BuildCinematic(HeadlessHost host)
    {
        var rig = new CinematicRig();
        host.LoadScene(s =>
        {
            // The hub is set up before the controller is added, because the news of entering and
            // leaving the car reaches the controller through it.
            GlobalHub.Init();
            rig.PlayerNode = new SceneObject("Player");
            rig.PlayerNode.Transform.Position = new Vector3(3f, 0f, 4f);
            rig.Car = new SceneObject("Car");
            rig.Car.Transform.Position = new Vector3(-20f, 0f, 40f);
            rig.Player = new SceneObject("PlayerCamera").AddComponent<Camera>();
            rig.Vehicle = new SceneObject("VehicleCamera").AddComponent<Camera>();
            rig.Shop = new SceneObject("ShopCamera").AddComponent<Camera>();
            // One of the other cameras starts switched off, so that restoring the earlier states
            // can be told apart from simply switching them all on.
            rig.Vehicle.Enabled = false;
            var cam = new SceneObject("CinematicCamera").AddComponent<Camera>();
            cam.Depth = 50f;
            rig.Cinematic = new SceneObject("Cinematic").AddComponent<CinematicCameraController>();
            rig.Cinematic.cinematicCamera = cam;
            rig.Cinematic.allOtherCameras = new List<Camera> { rig.Player, rig.Vehicle, rig.Shop };
            rig.Cinematic.playerCharacterControllerTransform = rig.PlayerNode.Transform;
            // The camera circles 2 units above its centre at a distance of 6 and needs 4 s of game
            // time for a full turn.
            rig.Cinematic.height = 2f;
            rig.Cinematic.distance = 6f;
            rig.Cinematic.rotationSpeed = 90f;
        });
        host.Step();
        return rig;
    }

    /// <summary>
    /// The first tap must remember which cameras were on before it switches them off, and the
    /// second must put exactly that back. Switching on the vehicle camera as well would leave two
    /// views competing after the cinematic one ends.
    /// </summary>
    [Fact]
    public void Switching_the_cinematic_camera_off_gives_every_other_camera_its_own_state_back()
    {
        using var host = new HeadlessHost();
        var rig = BuildCinematic(host);
        Assert.False(rig.Cinematic.cinematicCamera.Enabled);

        host.Input.Tap(Key.J);
        host.Step();
        Assert.True(rig.Cinematic.CinematicCameraEnabled);
        Assert.Same(rig.Cinematic.cinematicCamera, Camera.Main);
        Assert.False(rig.Player.Enabled || rig.Vehicle.Enabled || rig.Shop.Enabled);

        host.Input.Tap(Key.J);
        host.Step();
        Assert.False(rig.Cinematic.cinematicCamera.Enabled);
        Assert.True(rig.Player.Enabled);
        Assert.False(rig.Vehicle.Enabled); // it was off before: it stays off
        Assert.True(rig.Shop.Enabled);
    }

    [Fact]
    public void The_cinematic_camera_circles_the_car_while_the_player_drives_and_the_player_after()
    {
        using var host = new HeadlessHost();
        var rig = BuildCinematic(host);
        rig.Cinematic.ToggleCinematicCamera();
        host.Step();
        AssertOrbits(rig, rig.PlayerNode);

        GlobalHub.Post(Messages.PlayerEnteredCar, rig.Car.Transform);
        host.Step();
        AssertOrbits(rig, rig.Car);

        // This message carries the car's transform too, yet the orbit must return to the player,
        // so the centre cannot simply be taken from the latest message.
        GlobalHub.Post(Messages.PlayerExitCar, rig.Car.Transform);
        host.Step();
        AssertOrbits(rig, rig.PlayerNode);
    }

    /// <summary>
    /// Equal height and a distance of 6 from the raised centre place the camera on a level circle.
    /// The direction check allows an error of less than one degree.
    /// </summary>
    static void AssertOrbits(CinematicRig rig, SceneObject centre)
    {
        var t = rig.Cinematic.cinematicCamera.Transform;
        var raised = centre.Transform.Position + new Vector3(0f, 2f, 0f);
        Assert.Equal(6f, Vector3.Distance(t.Position, raised), 3);
        // it looks horizontally at the raised point
        var toCentre = Vector3.Normalize(raised - t.Position);
        Assert.True(Vector3.Dot(toCentre, t.Forward) > 0.9999f);
        Assert.Equal(raised.Y, t.Position.Y, 3);
    }

    [Fact]
    public void The_orbit_turns_with_game_time_and_key_I_holds_it()
    {
        using var host = new HeadlessHost();
        var rig = BuildCinematic(host);
        rig.Cinematic.ToggleCinematicCamera();
        host.RunFor(1f);
        // Zero decimals compare whole degrees, which leaves room for small rounding in the summed
        // frame times. The second run is also 1 s long but at half speed, so it adds only 45
        // degrees.
        Assert.Equal(90f, rig.Cinematic.angle, 0);
        Time.TimeScale = 0.5f;
        host.RunFor(1f);
        Assert.Equal(135f, rig.Cinematic.angle, 0);

        host.Input.Tap(Key.I);
        host.Step();
        // Read after the frame that handles the key, since the orbit may still have moved up to
        // that point. From here on the angle must stay exactly the same.
        float held = rig.Cinematic.angle;
        host.RunFor(1f);
        Assert.Equal(held, rig.Cinematic.angle);
        host.Input.Tap(Key.I);
        host.RunFor(1f);
        Assert.True(rig.Cinematic.angle > held);
    }

    // ---------------- touch drag area ----------------

    static MobileCameraDrag BuildDragArea(HeadlessHost host)
    {
        MobileCameraDrag drag = null;
        host.LoadScene(s =>
        {
            var canvas = ScreenBuilder.Canvas("TouchUi", 0);
            var rect = ScreenBuilder.Rect("CameraDrag", canvas.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(1920f, 1080f));
            rect.SceneObject.AddComponent<Image>();
            drag = rect.SceneObject.AddComponent<MobileCameraDrag>();
            drag.sensitivity = 0.1f;
            // A factor of 1 passes each movement on in full, so 10 px give a drag of 1 in the same
            // frame. The smoothing test sets its own factor.
            drag.smoothStepFactor = 1f;
        });
        host.Step();
        return drag;
    }

    /// <summary>Puts a finger down and past the drag threshold so that the drag has begun.</summary>
    static Vector2 BeginDrag(HeadlessHost host, int id, Vector2 at)
    {
        // The finger lands in one frame and moves 10 px in the next. That second position is only
        // queued here, so callers must run a Step before they move the finger again; the drag
        // begins in that frame, and the returned point is where the finger then is.
        host.Input.Touch(id, at, PointerPhase.Down);
        host.Step();
        at += new Vector2(0f, 10f);
        host.Input.Touch(id, at, PointerPhase.Held);
        return at;
    }

    [Fact]
    public void A_resting_finger_gives_no_rotation_from_the_next_frame_on()
    {
        using var host = new HeadlessHost();
        var drag = BuildDragArea(host);
        var p = BeginDrag(host, 0, new Vector2(300f, 300f));
        host.Step();
        p += new Vector2(40f, 20f);
        host.Input.Touch(0, p, PointerPhase.Held);
        host.Step();
        // 40 px right and 20 px down, times 0.1, with the vertical sign turned round.
        Assert.Equal(new Vector2(4f, -2f), drag.DragDelta); // screen down is input down
        host.Input.Touch(0, p, PointerPhase.Held);
        host.Step();
        // The value describes one frame's movement. If it stayed at the last one, the camera would
        // keep turning under a finger that rests.
        Assert.Equal(Vector2.Zero, drag.DragDelta);
        Assert.True(drag.Dragging);
    }

    [Fact]
    public void Smoothing_eases_the_drag_in_by_the_smooth_step_of_its_factor()
    {
        using var host = new HeadlessHost();
        var drag = BuildDragArea(host);
        // The smooth step is 3 · 0.25 - 2 · 0.125 = 0.5, so each frame covers half of what is
        // missing. 40 px per frame ask for 4: the first frame goes from 0 to 2, the second from 2
        // to 3.
        drag.smoothStepFactor = 0.5f; // smooth step of 0.5 is 0.5
        var p = BeginDrag(host, 0, new Vector2(300f, 300f));
        host.Step();
        for (int i = 0; i < 2; i++)
        {
            p += new Vector2(40f, 0f);
            host.Input.Touch(0, p, PointerPhase.Held);
            host.Step();
        }
        Assert.Equal(3f, drag.DragDelta.X, 4); // 0 → 2 → 3 towards 4
    }

    [Fact]
    public void A_second_finger_does_not_restart_the_drag_but_pinches_and_the_first_goes_on_without_a_jump()
    {
        using var host = new HeadlessHost();
        var drag = BuildDragArea(host);
        var a = BeginDrag(host, 0, new Vector2(300f, 300f));
        host.Step();

        // the second finger lands and moves past the threshold while the first rests
        var b = new Vector2(700f, 300f);
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Down);
        host.Step();
        b += new Vector2(0f, 10f);
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Held);
        host.Step();
        Assert.True(drag.Dragging);
        // The second finger's own 10 px must not turn the camera, although they take it past the
        // threshold.
        Assert.Equal(Vector2.Zero, drag.DragDelta);

        // the fingers spread by 60 px: no rotation, a pinch
        a += new Vector2(-30f, 0f);
        b += new Vector2(30f, 0f);
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Held);
        host.Step();
        Assert.Equal(Vector2.Zero, drag.DragDelta);
        // Both fingers are at the same height, so the gap simply grows from 400 to 460 px. The
        // pinch is given in plain pixels, without the drag sensitivity.
        Assert.Equal(60f, drag.PinchDelta, 2);

        // the second lifts; the first keeps dragging from where it is
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Up);
        host.Step();
        // The first finger moved 30 px during the pinch. Measuring from before that would give -1
        // here; only the 20 px since the second finger lifted may count, which makes 2.
        a += new Vector2(20f, 0f);
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Step();
        Assert.Equal(new Vector2(2f, 0f), drag.DragDelta);
        Assert.Equal(0f, drag.PinchDelta);
    }

    [Fact]
    public void Disabling_the_drag_area_ends_the_drag()
    {
        using var host = new HeadlessHost();
        var drag = BuildDragArea(host);
        var p = BeginDrag(host, 0, new Vector2(300f, 300f));
        host.Step();
        p += new Vector2(40f, 0f);
        host.Input.Touch(0, p, PointerPhase.Held);
        host.Step();
        Assert.NotEqual(Vector2.Zero, drag.DragDelta);
        // No frame runs between this and the checks, so disabling must clear the state itself. A
        // movement left behind would still be there for whoever reads it next.
        drag.Enabled = false;
        Assert.False(drag.Dragging);
        Assert.Equal(Vector2.Zero, drag.DragDelta);
    }
}
