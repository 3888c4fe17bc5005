/*
 * Runs the real game scene without a display and checks how GameController links input, messages,
 * game states, UI states, cameras, cars and preferences. A typical test creates a host, loads the
 * scene, goes from the menu to on foot, then taps a key, clicks a button or posts a message and
 * reads the states. Keys and clicks take effect in a stepped frame, while a posted GlobalHub
 * message is handled before Post returns. The game's static members refer to the engine that is
 * current, so a new host or a restart changes what they return, and controllers fetched earlier go
 * stale.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

public partial class GameControllerTests
{
    /// <summary>A scene component that connects in its own creation step, as every component of the game scene does.</summary>
    [ExecutionOrder(-5000)]
    sealed class EarlyListener : Component
    {
        /// <summary>
        /// Expected to be exactly 1 after one post: 0 would mean that the hub was reset after this
        /// component connected and lost the connection.
        /// </summary>
        public int StartGameCalls;
        protected internal override void OnCreate() => GlobalHub.Connect(Messages.StartGame, OnStartGame);
        void OnStartGame() => StartGameCalls++;
    }

    /// <summary>
    /// Has no execution order of its own, so it stands for an ordinary component. Together with
    /// EarlyListener it covers both sides of the hub's set-up.
    /// </summary>
    sealed class LateListener : Component
    {
        public int StartGameCalls;
        protected internal override void OnCreate() => GlobalHub.Connect(Messages.StartGame, () => StartGameCalls++);
    }

    [Fact]
    public void Two_engines_each_run_a_game_with_their_own_controller_preferences_hub_and_ammunition()
    {
        using var first = FlowTestKit.NewHost();
        var firstGame = FlowTestKit.LoadGame(first);
        // These values differ from what a new engine reads, 1024 for the shadows and 0 for the
        // ammunition, so anything leaking into the second game would show.
        UserPreferences.ShadowResolution.CurrentValue = 2048;
        PlayerPersistentInventory.PlayerAmmo = 5;
        int firstHeard = 0;
        GlobalHub.Connect(Messages.PlayerAmmoChanged, () => firstHeard++);
        var firstBindings = Ragtown.Game.Settings.ControlBindings.Current;

        // Creating the second host makes its engine the current one. From here
        // GameController.Instance, the preferences, the ammunition and the hub are those of the
        // second game.
        using var second = FlowTestKit.NewHost();
        var secondGame = FlowTestKit.LoadGame(second);
        Assert.NotSame(firstGame, secondGame);
        Assert.Same(secondGame, GameController.Instance);
        Assert.NotSame(firstBindings, Ragtown.Game.Settings.ControlBindings.Current);
        Assert.Equal(1024, UserPreferences.ShadowResolution.CurrentValue);
        Assert.Equal(0, PlayerPersistentInventory.PlayerAmmo);
        PlayerPersistentInventory.PlayerAmmo = 7;
        // The ammunition of the second game changed, but the listener sits on the first game's hub
        // and must not hear it.
        Assert.Equal(0, firstHeard);

        // frames of the two engines interleave; each keeps its own game
        for (int i = 0; i < 3; i++) { first.Step(); second.Step(); }
        // Makes the first engine current until the block ends; afterwards the second is current
        // again without further calls.
        using (first.Enter())
        {
            Assert.Same(firstGame, GameController.Instance);
            Assert.Same(firstBindings, Ragtown.Game.Settings.ControlBindings.Current);
            Assert.Equal(2048, UserPreferences.ShadowResolution.CurrentValue);
            Assert.Equal(5, PlayerPersistentInventory.PlayerAmmo);
            PlayerPersistentInventory.PlayerAmmo = 6;
            // The count goes from 0 to 1 by the change from 5 to 6. The earlier write of 5 came
            // before the listener was connected.
            Assert.Equal(1, firstHeard);
        }
        Assert.Same(secondGame, GameController.Instance);
        Assert.Equal(7, PlayerPersistentInventory.PlayerAmmo);
    }

    [Fact]
    public void Boot_scene_waits_a_frame_then_loads_the_game_scene_which_shows_the_main_menu()
    {
        using var host = FlowTestKit.NewHost();
        SceneManager.LoadScene(GameEntry.BootSceneIndex);
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        // One frame must leave the boot scene in place; the change shows only after two more.
        host.Step();
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        host.Step(2);
        Assert.Equal("Game", SceneManager.ActiveScene.Name);
        Assert.True(Log.Contains("Boot: loading the game scene"));
        // The game scene is loaded but has not run yet. Its first frame enters the menu state,
        // which the checks below rely on.
        host.Step();

        var gc = GameController.Instance;
        Assert.IsType<MainMenuState>(gc.GameStateManager.CurrentState);
        Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);
        Assert.True(gc.mainMenuUiPresenter.IsShown);
        Assert.False(gc.commonUiPresenter.Enabled);
        Assert.False(gc.playerController.InputEnabled);
        Assert.True(gc.playerController.ReadyForAnimation);
        Assert.False(gc.sloMoManager.TriggerSloMoAfterCollision);
        Assert.True(RenderSettings.VignetteEnabled);
        Assert.Same(gc.mainMenuCameraController.GetComponent<Camera>(), Camera.Main);
    }

    [Fact]
    public void The_hub_is_set_up_again_before_any_other_component_of_the_scene_connects()
    {
        using var host = FlowTestKit.NewHost();
        EarlyListener early = null;
        LateListener late = null;
        // The scene is built by hand so that both listeners exist before the controller. If the
        // hub were reset in ordinary creation order, their connections would be lost.
        host.LoadScene(s =>
        {
            // created before the controller's objects, and one with an early order of its own
            late = new SceneObject("late").AddComponent<LateListener>();
            early = new SceneObject("early").AddComponent<EarlyListener>();
            GameEntry.BuildGame(s);
        }, "Game");
        host.Step();

        GlobalHub.Post(Messages.StartGame);

        Assert.Equal(1, early.StartGameCalls);
        Assert.Equal(1, late.StartGameCalls);
    }

    [Fact]
    public void Start_tap_switches_the_screens_at_once_and_the_camera_arrival_goes_on_foot()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.PressStart(host, gc);

        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        // The two state machines part here on purpose: the UI is already the one for play, but the
        // game stays in the menu state until the camera arrives.
        Assert.IsType<MainMenuState>(gc.GameStateManager.CurrentState);
        Assert.False(gc.shopButtonObject.ActiveSelf);
        Assert.False(gc.playerController.sittingAnimationController.IsSeated);
        Assert.True(gc.mainMenuCameraController.IsAnimating);

        Assert.True(host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600));
        // The flight takes two seconds of game time. The extra 0.2 s leaves room for the frames
        // spent on loading and clicking.
        Assert.InRange(Time.GameTime, 2f, 2.2f);
        // the player camera keeps following the player, who is still finishing its stand-up, after the
        // flight's last step: it is where the flight ended give or take that frame's follow
        Assert.True(Vector3.Distance(gc.playerCamera.Transform.Position, gc.mainMenuCameraController.Transform.Position) < 0.05f,
            $"{Vector3.Distance(gc.playerCamera.Transform.Position, gc.mainMenuCameraController.Transform.Position)}");
        Assert.False(gc.mainMenuCameraController.SceneObject.ActiveSelf);
        Assert.False(RenderSettings.VignetteEnabled); // faded out during the flight
        // The fade ends with the effect off and its intensity at 0.35, not at zero, so switching
        // it on again is enough to make it visible.
        Assert.Equal(0.35f, RenderSettings.VignetteIntensity);
        Assert.True(gc.shopButtonObject.ActiveSelf && gc.settingsButtonObject.ActiveSelf);
        Assert.True(gc.playerController.InputEnabled);
        Assert.False(gc.playerController.ReadyForAnimation);
        Assert.True(gc.sloMoManager.TriggerSloMoAfterCollision); // the menu gave the flag back
        Assert.Same(gc.playerController.CurrentCameraController.CameraTransform, gc.mainCameraTransform);
        // The cached position and forward vector are refreshed in an update, so one more frame is
        // needed after the player camera took over. The small tolerances allow for the camera
        // moving later in that same frame.
        host.Step();
        // cached in the controller's update, before the camera follows the physical player after the frame
        Assert.True(Vector3.Distance(gc.mainCameraTransform.Position, gc.mainCameraTransformPosition) < 0.05f);
        Assert.True(Vector3.Distance(gc.mainCameraTransform.Forward, gc.mainCameraTransformForward) < 0.01f);
        Assert.Same(gc.playerCamera, Camera.Main);
    }

    /// <summary>
    /// Despite the name the car stays where it is and the player is moved. It returns once
    /// CanEnterCar is true, so a following E finds a door, and fails after 30 frames if the trigger
    /// volumes never meet. Call it in play, on foot.
    /// </summary>
    static VehicleController PlaceCarAtPlayer(HeadlessHost host, GameController gc)
    {
        // the player is a physical body with its puppet: it is put beside the driver's door the
        // way the game does it, so that its trigger volume meets the door's
        var car = FlowTestKit.Find<VehicleController>();
        gc.playerController.TeleportNextToCar(car.Transform);
        Assert.True(host.StepUntil(() => gc.playerController.CanEnterCar, 30), "the player never reached the driver's door");
        return car;
    }

    [Fact]
    public void Key_E_asks_to_enter_the_car_before_picking_up_so_the_pick_up_reaches_nobody()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = PlaceCarAtPlayer(host, gc);
        host.Step();
        var order = new List<Messages>();
        // The lists fill in the order in which handlers run. The player's handler for
        // EnterCarButtonClicked was connected earlier, so it runs first and posts
        // EnterExitCarRequest from within; that request is noted before this handler gets its
        // turn.
        GlobalHub.Connect(Messages.EnterCarButtonClicked, () => order.Add(Messages.EnterCarButtonClicked));
        GlobalHub.Connect(Messages.PickUpButtonClicked, () => order.Add(Messages.PickUpButtonClicked));
        GlobalHub.Connect<bool>(Messages.EnterExitCarRequest, b => order.Add(Messages.EnterExitCarRequest));
        int dropped = 0; // a pick-up handler that ran with nothing in reach would drop (and announce it)
        GlobalHub.Connect(Messages.PlayerDroppedProp, () => dropped++);

        host.Input.Tap(Key.E);
        host.Step();

        // the player's own handlers ran first (connected earlier), then ours
        Assert.Equal(new[] { Messages.EnterExitCarRequest, Messages.EnterCarButtonClicked, Messages.PickUpButtonClicked }, order);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.IsType<InCarUiState>(gc.UiStateManager.CurrentState);
        Assert.Equal(0, dropped);
        // Entering the car has switched the player's object off by the time the pick-up message
        // goes out, which is why no prop was dropped.
        Assert.False(gc.playerController.SceneObject.ActiveInHierarchy);
        Assert.Same(car, VehicleController.ActivePlayerVehicle);
        Assert.True(car.EngineRunning && car.CanControl && car.ControlledByPlayer);
        Assert.True(gc.vehicleCamera.SceneObject.ActiveSelf);
        // mainCameraTransform follows the camera in use, so it must change from the player's to
        // the vehicle's on entering.
        Assert.Same(gc.vehicleCamera.Camera.Transform, gc.mainCameraTransform);
        Assert.True(gc.dashboardDisplay.Enabled && gc.mobileDrivingButtons.Enabled);

        // the same key leaves: the player stands 2 units to the car's left, the car is stopped
        host.Input.Tap(Key.E);
        host.Step();
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.True(gc.playerController.SceneObject.ActiveInHierarchy);
        Assert.False(car.EngineRunning || car.CanControl);
        Assert.Null(VehicleController.ActivePlayerVehicle);
        Assert.False(gc.vehicleCamera.SceneObject.ActiveSelf);
        // Two units against the car's right vector is two units to its left. For a car at the
        // origin whose right is +X, that is (-2, 0, 0).
        var expected = car.Transform.Position - 2f * car.Transform.Right;
        // on the ground below that point (the car waits on the park's raised block)
        Assert.True(Ragtown.Platform.Physics.Physics.Raycast(expected + Vector3.UnitY * 2f, -Vector3.UnitY, out var ground, 5f,
            LayerTable.Mask(GameLayers.Ground)));
        // The ray starts 2 units above the point and is 5 long, so it finds ground down to 3 units
        // below it. Just the height is replaced; the sideways offset must match as computed.
        expected.Y = ground.Point.Y;
        Assert.True(Vector3.Distance(expected, gc.playerController.Transform.Position) < 1e-3f,
            $"expected {expected}, got {gc.playerController.Transform.Position}");
    }

    [Fact]
    public void Taking_over_a_traffic_car_switches_its_driver_off_for_good()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = PlaceCarAtPlayer(host, gc);
        // The car gets its driver only after the player is at the door, so it cannot drive off in
        // the meantime.
        var ai = car.SceneObject.AddComponent<TrafficCarAI>();
        host.Step();
        host.Input.Tap(Key.E);
        host.Step();
        Assert.False(ai.Enabled);
        host.Input.Tap(Key.E);
        host.Step();
        // Leaving the car must not wake the driver again, otherwise the car would drive away from
        // the player who has just stepped out.
        Assert.False(ai.Enabled);
    }

    [Fact]
    public void Settings_while_driving_stops_the_car_and_going_back_hands_it_back()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = PlaceCarAtPlayer(host, gc);
        host.Step();
        host.Input.Tap(Key.E);
        host.Step();

        // No frame is stepped in the rest of this test: posting runs the handlers at once, and
        // both states have changed when the call returns.
        GlobalHub.Post(Messages.SettingsButtonClicked);
        Assert.IsType<PausedState>(gc.GameStateManager.CurrentState);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        Assert.False(car.EngineRunning || car.CanControl);
        Assert.True(gc.settingsUiPresenter.canvas.Enabled);

        GlobalHub.Post(Messages.SettingsBackButtonClicked);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.IsType<InCarUiState>(gc.UiStateManager.CurrentState);
        // The paused state has to return to driving and not to walking, with the engine and the
        // controls given back to the same car.
        Assert.True(car.EngineRunning && car.CanControl);
        Assert.False(gc.settingsUiPresenter.canvas.Enabled);
    }

    [Fact]
    public void Settings_from_the_main_menu_gives_the_slow_motion_flag_back_while_shown()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // The menu holds the flag off while it is shown. The settings replace the menu, so its
        // value comes back for that time and is taken away again on return.
        Assert.False(gc.sloMoManager.TriggerSloMoAfterCollision);
        GlobalHub.Post(Messages.SettingsButtonClicked);
        Assert.True(gc.sloMoManager.TriggerSloMoAfterCollision);
        Assert.False(gc.mainMenuUiPresenter.IsShown);
        GlobalHub.Post(Messages.SettingsBackButtonClicked);
        Assert.False(gc.sloMoManager.TriggerSloMoAfterCollision);
        Assert.True(gc.mainMenuUiPresenter.IsShown);
        Assert.IsType<MainMenuState>(gc.GameStateManager.CurrentState);
    }

    [Fact]
    public void Shop_on_foot_switches_both_cameras_off_and_restores_each_ones_own_value()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var vehicleCam = gc.vehicleCamera.Camera;
        Assert.True(gc.playerCamera.Enabled);
        Assert.True(vehicleCam.Enabled); // enabled, though its object is inactive

        // Gives the two cameras different values before the shop opens. A return that simply
        // switched both on would pass for the player's camera but fail for this one.
        vehicleCam.Enabled = false;
        GlobalHub.Post(Messages.ShopButtonClicked);
        Assert.IsType<ShopUiState>(gc.UiStateManager.CurrentState);
        Assert.False(gc.playerCamera.Enabled);
        Assert.False(gc.playerController.CurrentCameraController.Enabled);
        Assert.True(gc.shopPresenter.canvas.Enabled);

        GlobalHub.Post(Messages.ShopBackButtonClicked);
        Assert.True(gc.playerCamera.Enabled);
        Assert.False(vehicleCam.Enabled);
        Assert.True(gc.playerController.CurrentCameraController.Enabled);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.False(gc.shopPresenter.canvas.Enabled);
    }

    [Fact]
    public void Key_U_twice_restores_exactly_the_canvases_that_were_shown()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // The scene's own canvases are joined by a health bar made here, because the key also has
        // to reach canvases that belong to characters.
        var bar = new SceneObject("HealthBar").AddComponent<CharacterHealthCanvas>();
        bar.canvas = bar.SceneObject.AddComponent<Canvas>();
        var canvases = new[] { gc.commonUiPresenter.canvas, gc.mainMenuUiPresenter.canvas, gc.settingsUiPresenter.canvas, gc.shopPresenter.canvas,
            gc.dashboardDisplay.GetComponent<Canvas>(), gc.playerUiPresenter.canvas, FlowTestKit.Find<NotificationTextPresenter>().GetComponent<Canvas>() };
        // Matches the canvases above by position, with shown and hidden ones mixed. Remembering a
        // single on or off for all of them could not bring this pattern back.
        bool[] before = { true, false, false, true, true, false, true };
        for (int i = 0; i < canvases.Length; i++) canvases[i].Enabled = before[i];

        host.Input.Tap(Key.U);
        host.Step();
        Assert.All(canvases, c => Assert.False(c.Enabled));
        Assert.False(bar.canvas.Enabled);

        host.Input.Tap(Key.U);
        host.Step();
        Assert.Equal(before, canvases.Select(c => c.Enabled).ToArray());
        Assert.True(bar.canvas.Enabled);
    }

    [Fact]
    public void Key_U_with_no_screen_shown_only_switches_the_health_bars_on()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var bar = new SceneObject("HealthBar").AddComponent<CharacterHealthCanvas>();
        bar.canvas = bar.SceneObject.AddComponent<Canvas>();
        bar.canvas.Enabled = false;
        var canvases = new[] { gc.commonUiPresenter.canvas, gc.mainMenuUiPresenter.canvas, gc.settingsUiPresenter.canvas, gc.shopPresenter.canvas,
            gc.dashboardDisplay.GetComponent<Canvas>(), gc.playerUiPresenter.canvas, FlowTestKit.Find<NotificationTextPresenter>().GetComponent<Canvas>() };
        // With no screen shown, U has nothing to hide and acts as the second press would. No
        // earlier press remembered a canvas, so the screens stay off, and just the health bar,
        // hidden by hand above, comes on.
        foreach (var c in canvases) c.Enabled = false;

        host.Input.Tap(Key.U);
        host.Step();

        Assert.All(canvases, c => Assert.False(c.Enabled));
        Assert.True(bar.canvas.Enabled);
    }

    /// <summary>
    /// The columns are the preference, the value shared by button gravity and button sensitivity,
    /// the tilt sensitivity, the wheel's largest angle and the slider's width. The first two
    /// settings grow with the preference while the last two shrink: from 0 to 2 the wheel goes from
    /// 240 to 120 and the slider from 500 to 300.
    /// </summary>
    [Theory]
    [InlineData(0, 2f, 1f, 240f, 500f)]
    [InlineData(1, 5f, 2f, 180f, 400f)]
    [InlineData(2, 8f, 3f, 120f, 300f)]
    public void Steering_sensitivity_sets_the_four_steering_settings(int value, float buttons, float tilt, float wheel, float slider)
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        UserPreferences.SteeringSensitivity.CurrentValue = value == 1 ? 2 : 1; // move away first so the write below is a change
        UserPreferences.SteeringSensitivity.CurrentValue = value;
        Assert.Equal((buttons, buttons, tilt, wheel, slider),
            (VehicleSettings.ButtonGravity, VehicleSettings.ButtonSensitivity, VehicleSettings.TiltSensitivity, VehicleSettings.SteeringWheelMaxAngle, GameController.Instance.carSteerJoystickRect.SizeDelta.X));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void Steering_sensitivity_outside_0_to_2_changes_nothing(int value)
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        // Puts the settings at the known values for 2, so the comparison below shows that the
        // write of 3 or -1 left all of them alone.
        UserPreferences.SteeringSensitivity.CurrentValue = 2;
        UserPreferences.SteeringSensitivity.CurrentValue = value;
        Assert.Equal((8f, 8f, 3f, 120f, 300f),
            (VehicleSettings.ButtonGravity, VehicleSettings.ButtonSensitivity, VehicleSettings.TiltSensitivity, VehicleSettings.SteeringWheelMaxAngle, GameController.Instance.carSteerJoystickRect.SizeDelta.X));
    }

    [Fact]
    public void Stored_steering_preferences_apply_at_start_and_method_changes_follow()
    {
        using var host = FlowTestKit.NewHost();
        // Written before the scene loads, because the point is that the stored values are applied
        // at the start without a change event. The 2 gives the steering wheel and the 0 gives its
        // angle of 240.
        PrefsStore.SetInt("SteeringMethod", 2);
        PrefsStore.SetInt("SteeringSensitivity", 0);
        FlowTestKit.LoadGame(host);
        Assert.Equal(MobileSteeringMode.SteeringWheel, VehicleSettings.MobileSteeringMode);
        Assert.Equal(240f, VehicleSettings.SteeringWheelMaxAngle);
        UserPreferences.SteeringMethod.CurrentValue = 3;
        Assert.Equal(MobileSteeringMode.Slider, VehicleSettings.MobileSteeringMode);
    }

    [Fact]
    public void Restart_during_slow_motion_starts_the_new_run_at_normal_speed()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Read before the slow motion is imitated, so it is the true step to compare with after
        // the restart.
        float normalStep = Time.FixedDeltaTime;
        Time.TimeScale = 0.3f;
        Time.FixedDeltaTime = normalStep * 0.3f;
        int restartPosts = 0;
        GlobalHub.Connect(Messages.RestartGame, () => restartPosts++);

        GameController.RestartGame();

        Assert.Equal(1, restartPosts);
        // Called between frames, the restart has already loaded the new scene when it returns, so
        // no step is needed before looking at the new controller.
        Assert.NotSame(gc, GameController.Instance);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(normalStep, Time.FixedDeltaTime, 6);
        // The new slow-motion manager must have read the step after it was reset. Had it kept the
        // slowed value, 0.3 of the normal step, it would later restore that as if it were normal.
        Assert.Equal(normalStep, GameController.Instance.sloMoManager.OriginalFixedDeltaTime, 6);
    }

    [Fact]
    public void After_a_restart_nothing_subscribed_in_the_previous_run_is_called()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Connection counts of a fresh run. The same counts after the restart show that the old
        // handlers are gone and that the scene's own were not connected twice.
        int startGameConnections = GlobalHub.Hub.CountConnections(Messages.StartGame);
        int enterConnections = GlobalHub.Hub.CountConnections(Messages.EnterCarButtonClicked);
        // Keeps hold of the old run's preference object, because after the restart the static
        // property returns a new one. The handler below is attached to the old object alone.
        var oldPreference = UserPreferences.SteeringMethod;
        int oldPreferenceCalls = 0;
        oldPreference.ValueChanged += _ => oldPreferenceCalls++;
        int oldHubCalls = 0;
        GlobalHub.Connect(Messages.StartGame, () => oldHubCalls++);

        // restarted from inside a frame, as the game does (the load happens at the end of the frame)
        var trigger = new SceneObject("restarter").AddComponent<RestartOnFirstUpdate>();
        host.Step();
        // The first frame runs the component that asks for the restart, with the load at its end;
        // this one is the first frame of the new scene.
        host.Step();

        Assert.NotSame(gc, GameController.Instance);
        Assert.NotSame(oldPreference, UserPreferences.SteeringMethod);
        UserPreferences.SteeringMethod.CurrentValue = 2;
        GlobalHub.Post(Messages.StartGame);
        Assert.Equal(0, oldPreferenceCalls);
        Assert.Equal(0, oldHubCalls);
        Assert.Equal(startGameConnections, GlobalHub.Hub.CountConnections(Messages.StartGame));
        Assert.Equal(enterConnections, GlobalHub.Hub.CountConnections(Messages.EnterCarButtonClicked));
        _ = trigger;
    }

    /// <summary>
    /// Asks for a restart from inside a frame. The flag is set before the call, so a further update
    /// of the same component would not ask again.
    /// </summary>
    sealed class RestartOnFirstUpdate : Component
    {
        bool done;
        protected internal override void Update() { if (done) return; done = true; GameController.RestartGame(); }
    }

    [Fact]
    public void The_game_sound_fades_in_after_a_short_delay_on_every_scene_start()
    {
        using var host = FlowTestKit.NewHost();
        // Set to full first, so the silence after loading must come from the scene's start.
        Ragtown.Platform.Audio.AudioSystem.MasterVolume = 1f;
        FlowTestKit.LoadGame(host);
        Assert.Equal(0f, Ragtown.Platform.Audio.AudioSystem.MasterVolume);
        host.RunFor(0.05f);
        Assert.Equal(0f, Ragtown.Platform.Audio.AudioSystem.MasterVolume);
        // The first frame ran in LoadGame, so 1/60 + 0.05 + (1.1 - 0.05 - 1/60) brings the time to
        // 1.1 s. That is a delay of 0.1 s plus one second of fading, and a volume near 0.5 there
        // means a fade of two seconds. The 1.2 s that follow go past its end at 2.1 s.
        host.RunFor(1.1f - 0.05f - 1f / 60f); // one second into the linear fade
        Assert.InRange(Ragtown.Platform.Audio.AudioSystem.MasterVolume, 0.45f, 0.55f);
        host.RunFor(1.2f);
        Assert.Equal(1f, Ragtown.Platform.Audio.AudioSystem.MasterVolume);

        GameController.RestartGame();
        // The restart happens at once and starts the fade over, so the volume is back at zero
        // without a frame.
        Assert.Equal(0f, Ragtown.Platform.Audio.AudioSystem.MasterVolume);
    }

    [Fact]
    public void Keys_C_and_G_and_the_application_pause_reach_their_targets()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // Kept from before the key press: the test has to see that the old camera controller is
        // switched off as well as that another one is current.
        var thirdPerson = gc.playerController.CurrentCameraController;
        host.Input.Tap(Key.C);
        host.Step();
        Assert.NotSame(thirdPerson, gc.playerController.CurrentCameraController);
        Assert.False(thirdPerson.Enabled);
        Assert.True(gc.playerController.CurrentCameraController.Enabled);

        var debug = FlowTestKit.Find<DebugUiPresenter>();
        host.Input.Tap(Key.G);
        host.Step();
        Assert.True(debug.SceneObject.ActiveSelf);
        host.Input.Tap(Key.G);
        host.Step();
        Assert.False(debug.SceneObject.ActiveSelf);

        // The pause comes through the engine, as the platform would report it, and must be passed
        // on in both directions.
        Engine.SetApplicationPaused(true);
        Assert.True(AdController.ApplicationPaused);
        Engine.SetApplicationPaused(false);
        Assert.False(AdController.ApplicationPaused);
    }

    [Fact]
    public void Key_V_hides_and_locks_the_cursor_then_frees_it()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        // The same key toggles, so the second press has to undo both the hiding and the locking.
        host.Input.Tap(Key.V);
        host.Step();
        Assert.False(Input.CursorVisible);
        Assert.True(Input.CursorLocked);
        host.Input.Tap(Key.V);
        host.Step();
        Assert.True(Input.CursorVisible);
        Assert.False(Input.CursorLocked);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void First_frame_tells_everyone_which_controls_to_use(bool mobilePlatform, bool forced, bool expected)
    {
        using var host = FlowTestKit.NewHost();
        // This flag is not reset with the scene, so it is put back in the finally block even when
        // an assertion throws; otherwise later tests could run with touch controls.
        Input.IsMobilePlatform = mobilePlatform;
        try
        {
            // Loaded by hand and not through LoadGame, which would already run the first frame.
            // The forced flag has to be set between the load and that frame.
            SceneManager.LoadScene(GameEntry.GameSceneIndex);
            GameController.Instance.forceMobileControls = forced;
            // Starts at the opposite of the expected value, so the test passes only if the first
            // frame really writes it.
            VehicleSettings.UseMobileInput = !expected;
            host.Step();
            Assert.Equal(expected, VehicleSettings.UseMobileInput);
            Assert.Equal(expected, GameController.Instance.playerUiPresenter.UseMobileControls);
        }
        finally { Input.IsMobilePlatform = false; }
    }

    [Fact]
    public void The_main_menu_hides_the_common_and_player_widgets_even_when_their_presenters_were_off()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // The common presenter is itself disabled in the menu, so its buttons have to be hidden by
        // something other than its own update.
        Assert.False(gc.commonUiPresenter.changeCameraButton.SceneObject.ActiveSelf);
        Assert.False(gc.commonUiPresenter.shopButton.SceneObject.ActiveSelf);
        Assert.False(gc.playerUiPresenter.jumpButton.SceneObject.ActiveSelf);
        Assert.False(gc.dashboardDisplay.Enabled || gc.dashboardInputs.Enabled || gc.mobileDrivingButtons.Enabled);

        // Calls the presenter's handler directly, then accepts the consent dialog if it is open.
        // The step after it lets the presenters, now enabled, show their widgets.
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        FlowTestKit.AnswerConsent(host, gc, accept: true);
        host.Step();
        Assert.True(gc.commonUiPresenter.Enabled);
        Assert.True(gc.commonUiPresenter.changeCameraButton.SceneObject.ActiveSelf);
        Assert.True(gc.playerUiPresenter.Enabled);
        Assert.False(gc.mainMenuUiPresenter.IsShown);
    }

    [Fact]
    public void Entering_in_first_person_hood_mode_switches_the_cars_hood_camera_on()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var car = PlaceCarAtPlayer(host, gc);
        // The height is set on the car and later read from the vehicle camera, which shows that
        // entering copies the car's own camera settings.
        car.GetComponent<CarCameraSettings>().TPSHeight = 3.25f;
        // The mode is chosen before entering, since the test is about which camera the entry
        // itself switches on.
        gc.vehicleCamera.CameraMode = VehicleCameraMode.FirstPerson;
        host.Step();
        host.Input.Tap(Key.E);
        host.Step();
        Assert.True(car.HoodCamera.SceneObject.ActiveSelf);
        Assert.Equal(3.25f, gc.vehicleCamera.TPSHeight);
        Assert.Same(car, gc.vehicleCamera.Target);

        // C while driving cycles the vehicle camera, not the player's
        var playerCam = gc.playerController.CurrentCameraController;
        // The same message serves both cameras, and the current state decides which one changes.
        // In the car the vehicle camera goes from first to third person while the player's
        // controller stays as it was.
        GlobalHub.Post(Messages.ChangeCameraButtonClicked);
        Assert.Equal(VehicleCameraMode.ThirdPerson, gc.vehicleCamera.CameraMode);
        Assert.Same(playerCam, gc.playerController.CurrentCameraController);
    }

    [Fact]
    public void A_run_from_boot_through_the_menu_into_a_car_and_a_restart_logs_no_error()
    {
        using var host = FlowTestKit.NewHost();
        // Goes in through the boot scene and not LoadGame, which would mark the first-play card as
        // seen. That is why the card appears later in this run.
        SceneManager.LoadScene(GameEntry.BootSceneIndex);
        host.RunFor(1f);
        var gc = GameController.Instance;
        FlowTestKit.PressStart(host, gc);
        // Three seconds cover the two-second flight. The card that comes up then holds the world,
        // so it has to be put away before W can move the player.
        host.RunFor(3f);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        // a first start: the welcome card is up; a key puts it away
        Assert.True(FlowTestKit.Find<FirstPlayCard>().IsShown);
        host.Input.Tap(Key.Space);
        host.Step();
        var before = gc.playerController.Transform.Position;
        host.Input.Hold(Key.W);
        host.RunFor(0.5f);
        host.Input.Release(Key.W);
        var moved = gc.playerController.Transform.Position - before;
        // Only X and Z count, so a change of height cannot pass for walking.
        Assert.True(new Vector2(moved.X, moved.Z).Length() > 0.3f, "the player walks forward");
        PlaceCarAtPlayer(host, gc);
        host.Step();
        host.Input.Tap(Key.E);
        host.Step();
        host.Input.Hold(Key.W);
        host.RunFor(1f);
        host.Input.Release(Key.W);
        Assert.True(VehicleController.ActivePlayerVehicle.SpeedKmh > 1f, "the car drives");
        GameController.RestartGame();
        host.RunFor(1f);
        Assert.IsType<MainMenuState>(GameController.Instance.GameStateManager.CurrentState);
        Assert.True(VehicleController.ActivePlayerVehicle is null); // not the car of the previous run
        // Looks over the log of the whole run at once, so an error in any stage fails the test
        // even if the states came out right.
        Assert.DoesNotContain(Log.Recent(), e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_enter_car_button_enters_stays_shown_while_driving_and_leaves()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var button = gc.commonUiPresenter.enterCarButton;
        Assert.False(button.SceneObject.ActiveSelf);
        FlowTestKit.StartPlaying(host, gc);
        PlaceCarAtPlayer(host, gc);
        // The button follows the player's reach of a door and is brought up to date in a frame, so
        // one is stepped before looking at it.
        host.Step();
        Assert.True(button.SceneObject.ActiveSelf);

        FlowTestKit.Click(host, button);
        Assert.IsType<InCarState>(gc.GameStateManager.CurrentState);
        Assert.True(button.SceneObject.ActiveSelf); // the player left its door, but drives

        // The same button now leaves the car, which depends on it having stayed active while
        // driving; a hidden button could not take this click.
        FlowTestKit.Click(host, button);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
    }

    [Fact]
    public void The_settings_screen_opens_from_its_button_and_covers_the_game_buttons_until_closed()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var settingsButton = gc.settingsButtonObject.GetComponent<Button>();
        Assert.True(settingsButton.SceneObject.ActiveSelf);

        FlowTestKit.Click(host, settingsButton);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        FlowTestKit.Click(host, settingsButton); // under the settings panel: a second open must not stack
        // The shop button is covered by the settings panel too, so the click must not change the
        // screen.
        FlowTestKit.Click(host, gc.commonUiPresenter.shopButton);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);

        // A single press on back has to lead to play. If the clicks above had opened the settings
        // a second time, the first closing would only have uncovered another settings state.
        FlowTestKit.Click(host, gc.settingsUiPresenter.backButton);
        Assert.IsType<OnFootState>(gc.GameStateManager.CurrentState);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.True(gc.playerController.CurrentCameraController.Enabled);
    }
}
