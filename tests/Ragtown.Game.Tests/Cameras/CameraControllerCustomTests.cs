/*
 * Drives CameraControllerCustom frame by frame in a headless host and compares its angles, zoom
 * and position with values worked out from the input. Build makes a bare rig with a target, a
 * camera and, on request, a touch area or a wall; the tests about the player and the car use the
 * built player or the loaded game instead. Input and moved objects take effect when a frame runs,
 * so tests set them first and then call Step. With the default settings a pixel of mouse or drag
 * movement is worth 0.1 times 3.5, or 0.35 degrees.
 */
using System.Numerics;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

public class CameraControllerCustomTests
{
    /// <summary>
    /// Handles to the objects made inside the scene callback, so that tests can reach them
    /// afterwards. Drag and DragRect stay null unless Build is asked for a drag area.
    /// </summary>
    sealed class Rig
    {
        public SceneObject Target;
        public CameraControllerCustom Cam;
        public MobileCameraDrag Drag;
        public RectTransform DragRect;
    }

    /// <summary>A target at the origin and an orbit camera on it; optionally a touch drag area over the whole screen and a wall.</summary>
    static Rig Build(HeadlessHost host, Action<CameraControllerCustom> configure = null, bool dragArea = false, int? wallLayer = null)
    {
        var rig = new Rig();
        host.LoadScene(s =>
        {
            rig.Target = new SceneObject("Target");
            var camObj = new SceneObject("Camera");
            camObj.AddComponent<Camera>();
            camObj.AddComponent<AudioListener>();
            rig.Cam = camObj.AddComponent<CameraControllerCustom>();
            rig.Cam.target = rig.Target.Transform;
            // Runs once the target is set and before the first frame, so a test can change
            // settings or turn the camera before the orbit starts moving.
            configure?.Invoke(rig.Cam);
            if (dragArea)
            {
                var canvas = ScreenBuilder.Canvas("TouchUi", 0);
                rig.DragRect = ScreenBuilder.Rect("CameraDrag", canvas.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(1920f, 1080f));
                rig.DragRect.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0);
                rig.Drag = rig.DragRect.SceneObject.AddComponent<MobileCameraDrag>();
                // These two values keep the expected numbers simple: 100 px become 10 units of
                // drag, and a smooth step of 1 is 1, so the drag arrives in full in the same
                // frame.
                rig.Drag.sensitivity = 0.1f;
                rig.Drag.smoothStepFactor = 1f;
            }
            if (wallLayer.HasValue)
            {
                // a wall 5 units behind the target, across the camera's line
                var wall = new SceneObject("Wall") { Layer = wallLayer.Value };
                // With the size below, the wall covers x from -10 to 10 and z from -5.25 to -4.75,
                // so a camera straight behind the target cannot see past its sides.
                wall.Transform.Position = new Vector3(0f, 1.5f, -5f);
                wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 0.5f);
            }
        });
        return rig;
    }

    /// <summary>
    /// Measures from the camera to the pivot, not to the target itself. The pivot is the target's
    /// position plus the offset turned by the camera's rotation, so the result can be compared
    /// directly with the controller's distance setting.
    /// </summary>
    static float Distance(Rig rig) =>
        Vector3.Distance(rig.Cam.Transform.Position, rig.Target.Transform.Position + Vector3.Transform(rig.Cam.offset, rig.Cam.Transform.Rotation));

    /// <summary>
    /// Each frame's 150 by 400 px become 52.5 degrees of turn and 140 of pitch. The pitch therefore
    /// reaches its limit in the first frame each way: 80 going down, then 80 - 140 = -60 held at
    /// -20 going up. The turn has no limit and is not wrapped at 360, so 40 frames add up to 2100
    /// degrees.
    /// </summary>
    [Fact]
    public void Mouse_pitch_stays_within_the_limits_while_yaw_turns_freely()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        host.Step();
        var mouse = Vector2.Zero;
        float maxY = float.MinValue, minY = float.MaxValue;
        for (int i = 0; i < 20; i++)
        {
            mouse += new Vector2(150f, 400f); // right and down: turn right, look down
            host.Input.MousePosition = mouse;
            host.Step();
            // The extreme over all frames is kept, so a single frame beyond the limit would fail
            // the test even if the next one corrected it.
            maxY = MathF.Max(maxY, rig.Cam.y);
        }
        for (int i = 0; i < 20; i++)
        {
            mouse += new Vector2(150f, -400f);
            host.Input.MousePosition = mouse;
            host.Step();
            minY = MathF.Min(minY, rig.Cam.y);
        }
        Assert.Equal(80f, maxY);
        Assert.Equal(-20f, minY);
        Assert.Equal(40 * 15f * 3.5f, rig.Cam.x, 2);
        // the camera itself follows the angles
        Assert.Equal(MathUtil.Euler(-20f, rig.Cam.x, 0f), rig.Cam.Transform.Rotation);
    }

    /// <summary>
    /// The right button is allowed to turn the camera in all four rows, so the second row shows
    /// that the permission alone does nothing: the button must be held, the cursor locked or
    /// rotateAlways set.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, true)]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, true, true)]
    public void Mouse_look_runs_always_or_with_the_right_button_or_a_locked_cursor(bool rotateAlways, bool rightButton, bool cursorLocked, bool turns)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => { c.rotateAlways = rotateAlways; c.rotateOnRightButton = true; });
        host.Step();
        Input.CursorLocked = cursorLocked;
        if (rightButton) host.Input.HoldMouse(MouseButton.Right);
        // Read after the first frame, so that only the mouse movement that follows can make a
        // difference.
        float x0 = rig.Cam.x;
        host.Input.MousePosition = new Vector2(100f, 0f);
        host.Step();
        Assert.Equal(turns, rig.Cam.x != x0);
    }

    /// <summary>
    /// The mouse movement belongs to the whole frame, so a second UpdateInput without a Step sees
    /// the same 100 px again. Adding them twice would give 70 degrees instead of 35, and the camera
    /// would turn at double speed while the player moves.
    /// </summary>
    [Fact]
    public void Input_read_again_in_the_same_frame_by_the_player_movement_is_not_counted_twice()
    {
        using var host = new HeadlessHost();
        var rig = Build(host);
        host.Step();
        host.Input.MousePosition = new Vector2(100f, 0f);
        host.Step();
        float once = rig.Cam.x;
        rig.Cam.UpdateInput(); // what the movement's late update does after the camera's own
        Assert.Equal(once, rig.Cam.x);
        Assert.Equal(100f * 0.1f * 3.5f, once, 3);
    }

    /// <summary>
    /// No frame is stepped, so the angles must already be taken from the transform when the scene
    /// has loaded. The tilt has to come out signed: the same rotation written as 350 degrees would
    /// lie above the upper limit of 80.
    /// </summary>
    [Fact]
    public void A_camera_that_starts_tilted_up_keeps_its_tilt()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => c.Transform.Rotation = MathUtil.Euler(-10f, 30f, 0f));
        Assert.Equal(-10f, rig.Cam.y, 3);
        Assert.Equal(30f, rig.Cam.x, 3);
    }

    [Fact]
    public void Wheel_up_zooms_in_one_step_per_frame_down_to_the_minimum()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => { c.distance = 10f; c.zoomSensitivity = 1f; });
        host.Step();
        Assert.Equal(10f, rig.Cam.distanceTarget);
        // The wheel value lasts for one frame and is set again before each step. Three steps of 1
        // bring 10 down to 7.
        for (int i = 0; i < 3; i++) { host.Input.Wheel = 1f; host.Step(); }
        Assert.Equal(7f, rig.Cam.distanceTarget);
        // Three of these ten steps reach the minimum of 4 and the other seven must change nothing.
        // The single step out below then gives 5 at once, which shows that the surplus was not
        // stored up.
        for (int i = 0; i < 10; i++) { host.Input.Wheel = 1f; host.Step(); }
        Assert.Equal(rig.Cam.minDistance, rig.Cam.distanceTarget);
        host.Input.Wheel = -1f; host.Step();
        Assert.Equal(5f, rig.Cam.distanceTarget);
        // the distance itself eases towards the wanted one
        host.Step(120);
        Assert.Equal(5f, Distance(rig), 2);
    }

    [Fact]
    public void An_override_snaps_to_the_new_pivot_even_with_smooth_follow()
    {
        using var host = new HeadlessHost();
        // A slow follow speed makes the lag easy to see, and with rotateAlways off the mouse does
        // not disturb the angles used for the expected position.
        var rig = Build(host, c => { c.smoothFollow = true; c.followSpeed = 2f; c.rotateAlways = false; });
        host.Step(5);
        rig.Target.Transform.Position = new Vector3(50f, 0f, 20f);
        host.Step();
        var lagging = rig.Cam.smoothPosition;
        // The jump is about 54 units long, so after one frame at this speed the followed position
        // is still far behind. Without this check the snap below could pass with smoothing not
        // working at all.
        Assert.True(Vector3.Distance(lagging, rig.Target.Transform.Position) > 10f, "smooth follow should lag behind a jump");

        rig.Cam.UpdateTransform(true);
        var rot = MathUtil.Euler(rig.Cam.y, rig.Cam.x, 0f);
        var pivot = rig.Target.Transform.Position + Vector3.Transform(rig.Cam.offset, rot);
        // The camera belongs behind the pivot: one unit along -z, turned by the orbit angles and
        // stretched to the current distance. The smoothed position must jump as well, or the next
        // frame would drag the camera back towards the old place.
        var expected = pivot + Vector3.Transform(-Vector3.UnitZ, rot) * rig.Cam.distance;
        Assert.True(Vector3.Distance(expected, rig.Cam.Transform.Position) < 1e-4f);
        Assert.Equal(rig.Target.Transform.Position, rig.Cam.smoothPosition);
    }

    /// <summary>
    /// At distance 10 the camera's wanted place lies beyond the wall at z = -5, so the mask alone
    /// decides whether it is pulled in. A mask with every bit set means that blocking is switched
    /// off, not that everything blocks; clearing just one bit makes it an ordinary mask again.
    /// </summary>
    [Theory]
    [InlineData(1 << GameLayers.Building, true)]   // the wall's layer: pulled in
    [InlineData(~0, false)]                          // every bit set: blocking off
    [InlineData(1 << GameLayers.Car, false)]         // another layer: the wall is ignored
    [InlineData(~(1 << GameLayers.Car), true)]       // all but one bit is still a real mask
    public void Scenery_on_the_blocking_layers_pulls_the_camera_in(int mask, bool pulledIn)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c =>
        {
            c.distance = 10f; c.rotateAlways = false; c.blockingLayers = mask;
            c.Transform.Rotation = Quaternion.Identity; // looking along +z, so the camera sits towards -z
        }, wallLayer: GameLayers.Building);
        // Sixty frames give the distance time to settle before it is measured.
        host.Step(60);
        float d = Distance(rig), z = rig.Cam.Transform.Position.Z;
        if (pulledIn)
        {
            // the wall's near face is at z = -4.75; the camera stays half a radius in front of it
            Assert.True(z > -4.75f && z < -3.5f, $"camera at z {z} should stand just in front of the wall");
            Assert.Equal(-4.25f, z, 2);
        }
        else Assert.Equal(10f, d, 2);
    }

    [Fact]
    public void A_wall_beside_the_pivot_that_the_sphere_already_touches_does_not_pull_the_camera_into_the_head()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c =>
        {
            c.distance = 6f; c.rotateAlways = false; c.blockingLayers = 1 << GameLayers.Building;
            c.Transform.Rotation = Quaternion.Identity;
        });
        // a wall along the camera's line, its face 0.2 m beside the pivot: the player with a shoulder to a building
        var wall = new SceneObject("Wall") { Layer = GameLayers.Building };
        // The centre at x = 0.45 less half the width of 0.5 puts the face at x = 0.2. The wall
        // runs from z = -15 to 15, alongside the whole 6 m between pivot and camera, so the sphere
        // touches it from the start. Counting that contact as a hit would bring the camera right
        // up to the pivot.
        wall.Transform.Position = new Vector3(0.2f + 0.25f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 10f, 30f);
        host.Step(60);
        Assert.Equal(6f, Distance(rig), 2);

        // a wall across the line is still found from there
        var across = new SceneObject("Across") { Layer = GameLayers.Building };
        across.Transform.Position = new Vector3(0f, 1.5f, -3f);
        across.AddComponent<BoxCollider>().Size = new Vector3(20f, 10f, 0.5f);
        host.Step(60);
        // The second wall's near face is at z = -3 + 0.25 = -2.75. The camera must stop in front
        // of it, but not much nearer to the player than the wall requires.
        Assert.InRange(rig.Cam.Transform.Position.Z, -2.75f, -2.2f);
    }

    /// <summary>
    /// The three directions show that the orbit is taken from the player's own facing and not from
    /// a fixed world direction. The angles are compared by their difference, so -135 and 225 count
    /// as equal.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void The_player_camera_starts_behind_the_player_at_its_built_tilt_and_distance(float yaw)
    {
        using var host = new HeadlessHost();
        Ragtown.Game.Player.PlayerController pc = null;
        host.LoadScene(s =>
        {
            CharacterTestKit.Ground(60f);
            pc = GameEntry.BuildPlayer(s, Vector3.Zero, MathUtil.Euler(0f, yaw, 0f));
        });
        host.Step();
        var tps = pc.tpsCameraController;
        // the player snaps its camera into place while it is being created: the orbit keeps the pose it was built with
        Assert.Equal(0f, MathUtil.DeltaAngle(yaw, tps.x), 1);
        Assert.Equal(GameEntry.StartTilt, tps.y, 1);
        Assert.Equal(5f, tps.distanceTarget, 2);
        var back = tps.CameraTransform.Position - pc.Transform.Position;
        var facing = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, yaw, 0f));
        // The height is dropped before the comparison. The tilt shortens the 5 m distance seen
        // from above, and more than 4 m of it must still lie directly behind the player.
        Assert.True(Vector3.Dot(new Vector3(back.X, 0f, back.Z), facing) < -4f, $"the camera is not behind the player: {back}");
    }

    /// <summary>Distance from the camera to the player's head and whether the scenery hides the head from it.</summary>
    static (float distance, bool blocked) HeadSeen(Ragtown.Game.Player.PlayerController pc, int mask)
    {
        var tps = pc.tpsCameraController;
        var head = pc.animator.Rig[Ragtown.Platform.Animation.HumanBone.Head].Position;
        var cam = tps.CameraTransform.Position;
        // The ray ends at the head, so scenery behind the player does not count, and triggers are
        // ignored. The camera must not be exactly at the head, because a vector of length zero has
        // no direction.
        var to = head - cam;
        bool blocked = Physics.Raycast(cam, Vector3.Normalize(to), to.Length(), mask, QueryTriggerInteraction.Ignore);
        return (to.Length(), blocked);
    }

    [Fact]
    public void Walking_backwards_into_a_wall_the_camera_backs_off_then_rises_over_the_player_and_keeps_it_in_view()
    {
        using var host = new HeadlessHost();
        // the player facing +z, its camera behind it; a building 6 m behind the player
        var pc = PlayerTestKit.Flat(host, _ =>
        {
            var wall = new SceneObject("Building") { Layer = GameLayers.Building };
            // The wall is 1 m thick around z = -6.5, so its near face is at z = -6. That is the
            // limit for the camera in the loop below.
            wall.Transform.Position = new Vector3(0f, 5f, -6.5f);
            wall.AddComponent<BoxCollider>().Size = new Vector3(30f, 10f, 1f);
        });
        var tps = pc.tpsCameraController;
        var hider = tps.SceneObject.GetComponent<CloseCameraBodyHider>();
        host.Step(30);
        float startZ = pc.Transform.Position.Z;
        host.Input.Hold(Key.S);
        float closest = float.MaxValue, maxLift = 0f;
        bool everHidden = false, everBlocked = false;
        // The worst values of all 360 frames are collected, because the camera might pass through
        // a bad position on the way and look right again once the player stands at the wall.
        for (int i = 0; i < 6 * 60; i++)
        {
            host.Step();
            var (d, blocked) = HeadSeen(pc, tps.blockingLayers);
            closest = MathF.Min(closest, d);
            everBlocked |= blocked;
            everHidden |= hider.Hidden;
            maxLift = MathF.Max(maxLift, tps.Lift);
            Assert.True(tps.CameraTransform.Position.Z > -6f, $"the camera went into the wall at frame {i}");
        }
        host.Input.Release(Key.S);
        float walked = startZ - pc.Transform.Position.Z;
        Assert.True(walked > 4.5f, $"the player walked only {walked:0.00} m back");
        // The player now has less than 1 m behind it, far too little for a camera 5 m away. The
        // only way to keep both the view and the distance to the head is to go up, hence the lift
        // of more than 30 degrees.
        Assert.True(pc.Transform.Position.Z < -5f, "the player did not reach the wall");
        Assert.False(everHidden, "the camera came so close that the body was hidden");
        Assert.False(everBlocked, "the wall came between the camera and the player's head");
        Assert.True(closest > 1.2f, $"the camera came within {closest:0.00} m of the head");
        Assert.True(maxLift > 30f, $"the camera rose only {maxLift:0} degrees over the player at the wall");

        // walking away from the wall again, the camera settles back on the orbit the player chose
        host.Input.Hold(Key.W);
        host.RunFor(5f);
        host.Input.Release(Key.W);
        host.RunFor(1f);
        Assert.True(tps.Lift < 1f, $"the camera stays {tps.Lift:0} degrees up in the open");
        Assert.Equal(5f, tps.distance, 1);
    }

    [Fact]
    public void After_leaving_a_car_the_camera_stands_on_the_side_away_from_it_with_the_player_in_view()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var pc = gc.playerController;
        var car = FlowTestKit.Find<Ragtown.Platform.Vehicles.VehicleController>();
        pc.TeleportNextToCar(car.Transform);
        // Entering depends on CanEnterCar, so the key is pressed only after the player has reached
        // the door.
        Assert.True(host.StepUntil(() => pc.CanEnterCar, 30), "the player never reached the driver's door");
        host.Input.Tap(Key.E);
        host.Step();
        Assert.Same(car, Ragtown.Platform.Vehicles.VehicleController.ActivePlayerVehicle);
        host.RunFor(0.5f);
        var tps = pc.tpsCameraController;
        // the orbit left looking at the car's left side: kept as it was, it would put the camera over the car
        tps.x = MathUtil.Yaw(car.Transform.Forward) - 90f;

        host.Input.Tap(Key.E);
        host.Step();
        Assert.Null(Ragtown.Platform.Vehicles.VehicleController.ActivePlayerVehicle);
        // The car's layer is added to the camera's own blocking layers, so the car counts as
        // something that hides the head whether or not the camera avoids it.
        var carMask = 1 << GameLayers.Car;
        // The checks come before the step, so frame 0 is the very frame in which the player got
        // out. A camera that swings round to the right side over several frames would fail.
        for (int i = 0; i < 60; i++)
        {
            var cam = tps.CameraTransform.Position;
            var player = pc.Transform.Position;
            var fromCar = player - car.Transform.Position; fromCar.Y = 0f;
            var toCam = cam - player; toCam.Y = 0f;
            // Both vectors are level, so this is how much farther from the car the camera stands
            // than the player, measured along the line from the car: more than 1 m.
            Assert.True(Vector3.Dot(toCam, Vector3.Normalize(fromCar)) > 1f, $"frame {i}: the camera is not on the player's side away from the car");
            var (d, blocked) = HeadSeen(pc, carMask | tps.blockingLayers);
            Assert.False(blocked, $"frame {i}: something stands between the camera and the player's head");
            Assert.True(d > 3f, $"frame {i}: the camera is {d:0.00} m from the head");
            host.Step();
        }
    }

    [Fact]
    public void An_idle_drag_area_keeps_the_mouse_from_turning_the_camera_and_a_drag_turns_it()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => c.rotateAlways = true, dragArea: true);
        host.Step();
        float x0 = rig.Cam.x, y0 = rig.Cam.y;
        host.Input.MousePosition = new Vector2(300f, 200f);
        host.Step();
        host.Input.MousePosition = new Vector2(500f, 300f);
        host.Step();
        // The mouse crossed 200 px between the two frames, which would be 70 degrees of turn if
        // the drag area did not take over the camera's input.
        Assert.Equal(x0, rig.Cam.x);
        Assert.Equal(y0, rig.Cam.y);

        // a finger lands, moves past the drag threshold, then drags 100 px right and 50 px up in one frame
        var start = new Vector2(640f, 360f);
        host.Input.Touch(0, start, PointerPhase.Down);
        host.Step();
        start += new Vector2(10f, 0f);
        host.Input.Touch(0, start, PointerPhase.Held);
        host.Step();
        Assert.True(rig.Drag.Dragging);
        Assert.Equal(x0, rig.Cam.x); // the drag starts where the finger is: no jump
        host.Input.Touch(0, start + new Vector2(100f, -50f), PointerPhase.Held);
        host.Step();
        // 100 px right give +35 degrees of turn. 50 px up give -17.5 of pitch, which from a level
        // start stays inside the lower limit of -20, so the clamp does not hide a wrong scale.
        Assert.Equal(x0 + 100f * 0.1f * 3.5f, rig.Cam.x, 3);
        Assert.Equal(y0 - 50f * 0.1f * 3.5f, rig.Cam.y, 3);
        // The finger stays where it is, so this frame must bring no further movement.
        host.Input.Touch(0, start + new Vector2(100f, -50f), PointerPhase.Held);
        host.Step();
        Assert.Equal(Vector2.Zero, rig.Drag.DragDelta);
    }

    [Fact]
    public void Two_fingers_spreading_on_the_drag_area_zoom_in_without_turning()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => { c.distance = 8f; c.pinchSensitivity = 0.05f; }, dragArea: true);
        host.Step();
        Vector2 a = new(500f, 360f), b = new(800f, 360f);
        host.Input.Touch(0, a, PointerPhase.Down);
        host.Input.Touch(1, b, PointerPhase.Down);
        host.Step();
        a.X -= 10f; b.X += 10f; // past the drag threshold: both drags begin
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Held);
        host.Step();
        // Read after both drags have begun, so the 20 px used up by passing the threshold are not
        // part of the measured zoom.
        float x0 = rig.Cam.x, target0 = rig.Cam.distanceTarget;
        a.X -= 20f; b.X += 20f;
        host.Input.Touch(0, a, PointerPhase.Held);
        host.Input.Touch(1, b, PointerPhase.Held);
        host.Step();
        // The fingers moved 20 px each in opposite directions, so the gap grew by 40 px. Times
        // 0.05 that is 2 units nearer, from 8 to 6 if nothing was zoomed before.
        Assert.Equal(target0 - 40f * 0.05f, rig.Cam.distanceTarget, 3);
        Assert.Equal(x0, rig.Cam.x);
    }

    /// <summary>
    /// -370 becomes -10 and 370 becomes 10, both inside the limits. 200 is less than a full turn,
    /// so it is not reduced and ends at the upper limit of 80. -720 loses one turn and stays at
    /// -360, because the wide limits of the last row allow it; an angle several turns out is not
    /// brought all the way back.
    /// </summary>
    [Theory]
    [InlineData(-370f, -20f, 80f, -10f)]
    [InlineData(370f, -20f, 80f, 10f)]
    [InlineData(200f, -20f, 80f, 80f)]
    [InlineData(-30f, -20f, 80f, -20f)]
    [InlineData(-720f, -400f, 400f, -360f)] // only one turn is taken off
    public void ClampAngle_takes_one_turn_off_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraControllerCustom.ClampAngle(angle, min, max));

    [Fact]
    public void After_frame_with_physics_time_moves_only_in_frames_with_a_physics_step()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, c => { c.updateMode = CameraControllerCustom.UpdateMode.AfterFrameWithPhysicsTime; c.rotateAlways = false; });
        host.Step();
        // Physics steps of 0.05 s against frames of 0.02 s leave some frames without a physics
        // step. Thirty frames last 0.6 s, which makes about 12 steps; the range below allows for
        // where the first one falls.
        Time.FixedDeltaTime = 0.05f;
        int moves = 0;
        for (int i = 0; i < 30; i++)
        {
            // The target moves in every frame, so a camera that stays still was not updated,
            // rather than having nowhere to go.
            rig.Target.Transform.Position += new Vector3(1f, 0f, 0f);
            var before = rig.Cam.Transform.Position;
            host.Step(1, 0.02f);
            if (rig.Cam.Transform.Position != before)
            {
                moves++;
                Assert.True(Time.FixedStepsThisFrame > 0);
            }
        }
        Assert.InRange(moves, 10, 14); // a physics step every 2.5 frames
    }
}
