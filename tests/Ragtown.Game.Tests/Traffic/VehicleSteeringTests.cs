/*
 * Checks that each way of steering, by keys, gamepad, on-screen wheel, slider or tilt, gives the
 * expected SteerInput on the player's car, and that touch pedals drive it. Each test starts a new
 * game and calls Drive, which sets the preferences, chooses touch or desktop controls and puts the
 * player behind the wheel. Input is then fed in at the device or pointer level and the host
 * stepped, since the car's inputs change only as the game runs. Preferences are static, so Drive
 * sets them each time instead of relying on what an earlier test left.
 */
using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>The steering preferences reach the player's real car in the game, in every input scheme.</summary>
public class VehicleSteeringTests
{
    /// <summary>The game on foot, the player walked into their own car (E), the steering sensitivity set.</summary>
    static VehicleController Drive(HeadlessHost host, int sensitivity, bool touch, int method = 0)
    {
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // Writes a different value first (2 when 1 is wanted, otherwise 1), so the next assignment
        // is a real change even if the wanted value was already stored. Code that reacts only to
        // changes is then sure to see it.
        UserPreferences.SteeringSensitivity.CurrentValue = sensitivity == 1 ? 2 : 1;
        UserPreferences.SteeringSensitivity.CurrentValue = sensitivity;
        UserPreferences.SteeringMethod.CurrentValue = method;
        // Posted before the player gets in, so the control scheme is already chosen when the car
        // is entered.
        GlobalHub.Post(Messages.UseMobileControls, touch);
        var car = VehicleSceneManager.PlayerVehicle;
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30), "the player never reached the driver's door");
        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.Same(car, VehicleSceneManager.ActivePlayerVehicle);
        // The car must not be externally controlled, unlike the cars of VehicleTestKit.Car,
        // because these tests are about the game's own path from device to car.
        Assert.True(car.ControlledByPlayer && car.CanControl && car.EngineRunning && !car.ExternallyControlled);
        return car;
    }

    [Fact]
    public void A_gamepad_drives_the_car_with_its_triggers_and_steers_with_the_left_stick()
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, 1, touch: false);
        var pad = host.Input;
        pad.PadConnected = true;
        pad.SetPadAxis(PadAxis.RightTrigger, 0.6f);
        pad.SetPadAxis(PadAxis.LeftX, -0.6f);
        host.Step(2);
        // The travel left after the dead zone is stretched back to the full range: (0.6 − 0.05) /
        // (1 − 0.05) is about 0.58. The check multiplies by 0.95 instead of dividing.
        Assert.Equal(0.6f - 0.05f, car.ThrottleInput * (1f - 0.05f), 2); // trigger travel past its small dead zone
        Assert.Equal(-0.5f, car.SteerInput, 2);                          // stick past its dead zone, as far as pushed
        host.RunFor(2f);
        Assert.True(VehicleTestKit.FlatSpeedKmh(car) > 10f, "the trigger did not drive the car");
        // The throttle is let go before the brake is pulled, so the check for zero throttle shows
        // that nothing lingers from the first trigger.
        pad.SetPadAxis(PadAxis.RightTrigger, 0f);
        pad.SetPadAxis(PadAxis.LeftTrigger, 1f);
        host.Step(2);
        Assert.Equal(1f, car.BrakeInput, 2);
        Assert.Equal(0f, car.ThrottleInput);
    }

    /// <summary>
    /// Expected values are rate times time: 6 steps of 1/60 s are 0.1 s, so 2, 5 and 8 per second
    /// give 0.2, 0.5 and 0.8, all short of full lock.
    /// </summary>
    [Theory]
    [InlineData(0, 0.2f)]   // button sensitivity 2 per second
    [InlineData(1, 0.5f)]   // 5
    [InlineData(2, 0.8f)]   // 8
    public void Holding_a_steering_key_ramps_the_cars_steering_at_the_button_sensitivity(int sensitivity, float afterTenthOfASecond)
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, sensitivity, touch: false);
        host.Input.Hold(Key.D);
        // The step length is passed explicitly because the result depends on elapsed time.
        host.Step(6, 1f / 60f);
        Assert.Equal(afterTenthOfASecond, car.SteerInput, 2);
        host.Input.Release(Key.D);
        host.Step(3, 1f / 60f); // let go: back towards the middle at the button gravity
        // Three steps are 0.05 s, in which half the steering is expected to go: 0.5 falls to 0.25,
        // a return rate of 5 per second, the same as the rate it was built up with.
        Assert.Equal(MathF.Max(0f, afterTenthOfASecond - afterTenthOfASecond * 0.5f), car.SteerInput, 2);
        // the front wheels follow the input
        host.Input.Hold(Key.D);
        // One second is enough to reach full lock even at the slowest rate, which needs 0.45 s
        // from the 0.1 still left.
        host.RunFor(1f);
        Assert.True(car.FrontLeft.SteerAngle > 10f && car.FrontRight.SteerAngle > 10f, $"wheels at {car.FrontLeft.SteerAngle:0}° / {car.FrontRight.SteerAngle:0}°");
    }

    /// <summary>
    /// The same quarter turn gives 0.375, 0.5 and 0.75, so a higher sensitivity means a smaller
    /// maximum angle and more steering per degree.
    /// </summary>
    [Theory]
    [InlineData(0, 90f / 240f)]
    [InlineData(1, 90f / 180f)]
    [InlineData(2, 90f / 120f)]
    public void The_on_screen_wheel_steers_by_its_angle_over_the_tables_maximum(int sensitivity, float expected)
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, sensitivity, touch: true, method: (int)MobileSteeringMode.SteeringWheel);
        var buttons = MobileDrivingButtons.Current;
        // Exactly the chosen control may show; another active root would mean that the method
        // preference had not been applied.
        Assert.True(buttons.wheelRoot.ActiveInHierarchy && !buttons.sliderRoot.ActiveInHierarchy && !buttons.buttonsRoot.ActiveInHierarchy);
        // a finger on the rim's top turns it a quarter clockwise and holds it there
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        var r = buttons.steeringWheel.area.ScreenRect;
        var c = r.Center;
        // At 0.4 of the width the finger stays on the rim, inside the control's edge at 0.5.
        float radius = r.Width * 0.4f;
        // Screen y grows downwards, so the cosine is negated: 0° is the top of the wheel and 90°
        // its right side, which makes growing angles clockwise.
        Vector2 At(float deg) => c + new Vector2(MathF.Sin(deg * MathUtil.Deg2Rad), -MathF.Cos(deg * MathUtil.Deg2Rad)) * radius;
        ui.SimulatePointer(3, At(0f), PointerPhase.Down);
        host.Step();
        // The finger moves in 15° steps with a host step after each, so the wheel can follow the
        // drag as it would a real one instead of seeing a single jump.
        for (int a = 15; a <= 90; a += 15) { ui.SimulatePointer(3, At(a), PointerPhase.Held); host.Step(); }
        ui.SimulatePointer(3, At(90f), PointerPhase.Held);
        host.Step();
        Assert.Equal(90f, buttons.steeringWheel.Angle, 1);
        Assert.Equal(expected, car.SteerInput, 2);
        // let go: the wheel turns back to the middle
        ui.SimulatePointer(3, At(90f), PointerPhase.Up);
        // Gives the released wheel time to turn back, which is not expected to happen within one
        // step.
        host.RunFor(0.5f);
        Assert.Equal(0f, car.SteerInput, 3);
        // never past the table's maximum
        buttons.steeringWheel.Turn(1000f);
        // Turn is called directly, without a finger, and the limit is read from the current
        // settings, so each row checks its own maximum.
        Assert.Equal(VehicleSettings.SteeringWheelMaxAngle, buttons.steeringWheel.Angle);
    }

    /// <summary>
    /// Full lock lies at half the slider's width, so an offset of 100 units gives 0.4, 0.5 and
    /// about 0.67.
    /// </summary>
    [Theory]
    [InlineData(0, 100f / 250f)]   // slider 500 wide
    [InlineData(1, 100f / 200f)]   // 400
    [InlineData(2, 100f / 150f)]   // 300
    public void A_finger_on_the_slider_steers_by_its_offset_over_half_the_tables_width(int sensitivity, float expected)
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, sensitivity, touch: true, method: (int)MobileSteeringMode.Slider);
        var slider = MobileDrivingButtons.Current.steeringSlider;
        Assert.True(slider.SceneObject.ActiveInHierarchy);
        var r = slider.area.ScreenRect;
        // The table's widths are in layout units while pointers are in screen pixels. If a slider
        // of 400 units is drawn 200 pixels wide, the factor is 0.5 and 100 units are 50 pixels.
        float pixelsPerUnit = r.Width / slider.area.Size.X;
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        ui.SimulatePointer(5, centre, PointerPhase.Down);
        host.Step();
        ui.SimulatePointer(5, centre + new Vector2(100f * pixelsPerUnit, 0f), PointerPhase.Held);
        host.Step();
        ui.SimulatePointer(5, centre + new Vector2(100f * pixelsPerUnit, 0f), PointerPhase.Held);
        host.Step();
        Assert.Equal(expected, car.SteerInput, 2);
        ui.SimulatePointer(5, centre, PointerPhase.Up);
        host.Step(2);
        Assert.Equal(0f, car.SteerInput, 3);
    }

    /// <summary>
    /// The mouse stays at the same place in each row: half way to the edge gives 0.5 at the lowest
    /// sensitivity and already full lock at the two higher ones.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(1, 1f)]
    [InlineData(2, 1f)]
    public void Tilt_is_the_mouse_across_the_window_times_the_tilt_sensitivity(int sensitivity, float expected)
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, sensitivity, touch: true, method: (int)MobileSteeringMode.Tilt);
        host.Input.MousePosition = new Vector2(host.Input.WindowSize.X * 0.75f, 300f); // half way to the right edge
        host.Step(2);
        Assert.Equal(expected, car.SteerInput, 2);
    }

    [Fact]
    public void Touch_pedals_drive_and_the_brake_pedal_reverses_from_a_standstill()
    {
        using var host = FlowTestKit.NewHost();
        var car = Drive(host, 1, touch: true, method: (int)MobileSteeringMode.Buttons);
        var pedals = DashboardInputs.Current;
        Assert.True(pedals.root.ActiveInHierarchy);
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        // The fingers now down, with the point each one pressed. StepHolding repeats them, and
        // Lift needs the same id to find where to release.
        var held = new List<(int id, Vector2 at)>();
        void Press(Component c, int id) { var at = c.GetComponent<RectTransform>().ScreenRect.Center; held.Add((id, at)); ui.SimulatePointer(id, at, PointerPhase.Down); host.Step(); }
        void Lift(int id) { var p = held.Find(h => h.id == id); held.Remove(p); ui.SimulatePointer(id, p.at, PointerPhase.Up); host.Step(); }
        // Sends a Held event for each finger before every step, so a pedal stays pressed as under
        // a real finger. The condition is tested before each step and once after the last; passing
        // one that is always false simply runs all the frames.
        bool StepHolding(Func<bool> done, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (done()) return true;
                foreach (var h in held) ui.SimulatePointer(h.id, h.at, PointerPhase.Held);
                host.Step();
            }
            return done();
        }
        Press(pedals.throttlePedal, 1);
        StepHolding(() => false, 90);
        Assert.True(car.SpeedKmh > 10f, $"only {car.SpeedKmh:0} km/h on the gas pedal");
        Lift(1);
        Press(pedals.brakePedal, 2);
        // The car is still rolling forwards when the brake pedal goes down, so the same pedal must
        // first stop it and only then bring in reverse. The wait covers both.
        Assert.True(StepHolding(() => car.Gear == -1, 600), "never shifted into reverse");
        StepHolding(() => false, 60);
        // SpeedKmh is signed, so a negative value proves the direction as well as the movement.
        Assert.True(car.SpeedKmh < -3f, $"reversing at {car.SpeedKmh:0} km/h");
        Lift(2);
        // the keyboard scheme ignores the touch pedals
        GlobalHub.Post(Messages.UseMobileControls, false);
        host.Step();
        Assert.False(pedals.root.ActiveInHierarchy);
    }
}
