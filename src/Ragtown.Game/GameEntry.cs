using Ragtown.Game.Cameras;
using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Animation;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Ragdoll;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

/// <summary>Registers and builds the game's scenes: the boot scene (build index 0) and the game scene (build index 1).</summary>
public static class GameEntry
{
    public const int BootSceneIndex = 0;
    public const int GameSceneIndex = 1;

    public static readonly Color SkyColor = new(0.62f, 0.75f, 0.88f);

    public static void RegisterScenes()
    {
        GameLayers.Register();
        SceneManager.Register(BootSceneIndex, "Boot", BuildBoot);
        SceneManager.Register(GameSceneIndex, "Game", BuildGame);
    }

    /// <summary>The boot scene only hands over to the game scene.</summary>
    public static void BuildBoot(Scene scene)
    {
        new SceneObject("Init").AddComponent<Init>();
    }

    /// <summary>The game scene: the city, the controller, the player, the cameras and the screens.</summary>
    public static void BuildGame(Scene scene)
    {
        // the island city: streets, buildings, park, props, sea and the kill volume
        var city = CityBuilder.Build(scene);
        // the gun and swingable props on display in front of the menu bench, target crates, ammunition drops
        CombatSetup.AddToGameScene(scene, city);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        var seat = city.MenuSeatPose;

        // time and post-processing
        var sloMo = new SceneObject("SloMoManager").AddComponent<SloMoManager>();
        var postFx = new SceneObject("PostFxManager").AddComponent<PostFxManager>();
        postFx.sloMoManager = sloMo;
        // until the graphics settings service applies the preferences:
        postFx.PostFxEnabled = postFx.BloomEnabled = postFx.LensDistortionEnabled = postFx.ChromaticAberrationEnabled = true;

        // player: the ragdoll character seated on the menu bench, with its camera rig
        var pc = BuildPlayer(scene, seat.Position - new Vector3(0f, CityLayout.BenchSeatHeight, 0f), seat.Rotation);
        var playerCamObj = pc.tpsCameraController.SceneObject;
        var playerCam = pc.tpsCameraController.camera;

        // main-menu camera: in front of the seated player, looking back at it
        var menuCamObj = new SceneObject("MainMenuCamera");
        menuCamObj.Transform.SetPositionAndRotation(city.MenuCameraPose.Position, city.MenuCameraPose.Rotation);
        var menuCam = menuCamObj.AddComponent<Camera>();
        menuCam.Depth = 10f; menuCam.Background = SkyColor;
        var menuCamera = menuCamObj.AddComponent<MainMenuCameraController>();
        menuCamera.playerCameraTransform = playerCamObj.Transform;
        menuCamera.moveDuration = 2f;
        menuCamera.moveEase = Ragtown.Platform.Tweening.Ease.InOutSine;

        // cinematic camera for footage (J on/off, I holds the turn)
        var cineCam = new SceneObject("CinematicCamera").AddComponent<Camera>();
        cineCam.Depth = 20f; cineCam.Background = SkyColor;
        var cinematic = new SceneObject("CinematicCameraController").AddComponent<CinematicCameraController>();
        cinematic.cinematicCamera = cineCam; cinematic.playerCharacterControllerTransform = pc.Transform;
        cinematic.height = 2.5f; cinematic.distance = 9f; cinematic.rotationSpeed = 20f;

        // vehicle camera, off until the player drives
        var vehicleCamObj = new SceneObject("VehicleCamera");
        var vehicleCamCam = vehicleCamObj.AddComponent<Camera>();
        vehicleCamCam.Depth = 5f; vehicleCamCam.Background = SkyColor;
        var vehicleCamera = vehicleCamObj.AddComponent<VehicleCamera>();
        vehicleCamera.Camera = vehicleCamCam;
        vehicleCamObj.SetActive(false);

        // the player's car, parked next to the bench
        var car = BuildCar("PlayerCar", ParkingSpot(city, seat.Position, out var carYaw), new Color(0.75f, 0.1f, 0.12f));
        car.Transform.Rotation = MathUtil.Euler(0f, carYaw, 0f);

        // driving widgets
        var drivingCanvas = ScreenBuilder.Canvas("DrivingUi", 6);
        var dashboard = ScreenBuilder.Rect("Dashboard", drivingCanvas.SceneObject, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(360f, 90f));
        var speedText = ScreenBuilder.Text("Speed", dashboard.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360f, 90f), "0 km/h", 56f);
        var dashInputsRoot = ScreenBuilder.Rect("DashboardInputs", drivingCanvas.SceneObject, new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(600f, 80f));
        var touchDriving = ScreenBuilder.Rect("TouchDriving", drivingCanvas.SceneObject, Vector2.Zero, Vector2.Zero, new Vector2(1920f, 1080f));
        var steerSlider = ScreenBuilder.Rect("SteerSlider", touchDriving.SceneObject, new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(400f, 120f));
        steerSlider.SceneObject.AddComponent<Ragtown.Platform.UI.Image>().Color = ScreenBuilder.ButtonColor;
        var driving = drivingCanvas.SceneObject;
        var dashDisplay = driving.AddComponent<DashboardDisplay>();
        dashDisplay.root = dashboard.SceneObject; dashDisplay.speedText = speedText;
        var dashInputs = driving.AddComponent<DashboardInputs>();
        dashInputs.root = dashInputsRoot.SceneObject;
        var drivingButtons = driving.AddComponent<MobileDrivingButtons>();
        drivingButtons.root = touchDriving.SceneObject; drivingButtons.steeringSlider = steerSlider;
        dashboard.SceneObject.SetActive(false); dashInputsRoot.SceneObject.SetActive(false); touchDriving.SceneObject.SetActive(false);

        var topLeft = Vector2.Zero; var topRight = new Vector2(1f, 0f); var bottomRight = Vector2.One;
        var buttonSize = new Vector2(280f, 110f);

        // main-menu screen
        var menuCanvas = ScreenBuilder.Canvas("MainMenuUi", 10);
        var menuPresenter = menuCanvas.SceneObject.AddComponent<MainMenuUiPresenter>();
        menuPresenter.canvas = menuCanvas;
        ScreenBuilder.Text("Title", menuCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1200f, 160f), "RAGTOWN", 120f);
        menuPresenter.startButton = ScreenBuilder.Button("StartButton", menuCanvas.SceneObject, new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900f, 200f), "TAP TO START", 64f);
        menuPresenter.tapToStartTextTransform = menuPresenter.startButton.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Ragtown.Platform.UI.RectTransform>();
        menuPresenter.shopButton = ScreenBuilder.Button("ShopButton", menuCanvas.SceneObject, topRight, new Vector2(-40f, 40f), buttonSize, "SHOP");
        menuPresenter.settingsButton = ScreenBuilder.Button("SettingsButton", menuCanvas.SceneObject, topLeft, new Vector2(40f, 40f), buttonSize, "SETTINGS");

        // common in-game screen; its shop button and the settings button beside it are the in-game
        // buttons hidden while the menu camera flies
        var commonCanvas = ScreenBuilder.Canvas("CommonUi", 5);
        var common = commonCanvas.SceneObject.AddComponent<CommonUiPresenter>();
        common.canvas = commonCanvas; common.sloMoManager = sloMo;
        common.changeCameraButton = ScreenBuilder.Button("ChangeCameraButton", commonCanvas.SceneObject, topLeft, new Vector2(40f, 40f), buttonSize, "CAMERA");
        common.slowMotionButton = ScreenBuilder.Button("SlowMotionButton", commonCanvas.SceneObject, topLeft, new Vector2(40f, 170f), buttonSize, "SLOW-MO");
        common.slowMotionButtonImage = common.slowMotionButton.GetComponent<Ragtown.Platform.UI.Image>();
        common.shopButton = ScreenBuilder.Button("ShopButton", commonCanvas.SceneObject, topRight, new Vector2(-40f, 40f), buttonSize, "SHOP");
        common.enterCarButton = ScreenBuilder.Button("EnterCarButton", commonCanvas.SceneObject, bottomRight, new Vector2(-60f, -300f), new Vector2(320f, 130f), "CAR");
        var inGameSettingsButton = ScreenBuilder.Button("SettingsButton", commonCanvas.SceneObject, topRight, new Vector2(-40f, 170f), buttonSize, "SETTINGS");
        inGameSettingsButton.SceneObject.SetActive(false);
        common.Enabled = false;

        // on-foot player screen
        var playerCanvas = ScreenBuilder.Canvas("PlayerUi", 4);
        var playerPresenter = playerCanvas.SceneObject.AddComponent<PlayerUiPresenter>();
        playerPresenter.canvas = playerCanvas;
        playerPresenter.jumpButton = ScreenBuilder.Button("JumpButton", playerCanvas.SceneObject, bottomRight, new Vector2(-60f, -60f), new Vector2(220f, 220f), "JUMP");
        playerPresenter.punchButton = ScreenBuilder.Button("PunchButton", playerCanvas.SceneObject, bottomRight, new Vector2(-320f, -60f), new Vector2(220f, 220f), "PUNCH");
        playerPresenter.pickupButton = ScreenBuilder.Button("PickupButton", playerCanvas.SceneObject, bottomRight, new Vector2(-580f, -60f), new Vector2(220f, 220f), "PICK UP");

        // touch controls: the camera drag area (first child, so every button lies above it) and the movement joystick
        var cameraDragRect = ScreenBuilder.Rect("CameraDrag", playerCanvas.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        cameraDragRect.Fill();
        cameraDragRect.Transform.SetAsFirstSibling();
        cameraDragRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>().Color = new Color(0f, 0f, 0f, 0f);
        var cameraDrag = cameraDragRect.SceneObject.AddComponent<MobileCameraDrag>();
        cameraDrag.sensitivity = 0.12f; cameraDrag.smoothStepFactor = 0.6f;
        var joystickRect = ScreenBuilder.Rect("MobileJoystick", playerCanvas.SceneObject, new Vector2(0f, 1f), new Vector2(120f, -120f), new Vector2(340f, 340f));
        var joystickImage = joystickRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        joystickImage.Shape = Ragtown.Platform.UI.ImageShape.Circle; joystickImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.45f);
        var knobRect = ScreenBuilder.Rect("Knob", joystickRect.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(140f, 140f));
        var knobImage = knobRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        knobImage.Shape = Ragtown.Platform.UI.ImageShape.Circle; knobImage.Color = new Color(0.9f, 0.92f, 0.95f, 0.8f); knobImage.RaycastTarget = false;
        var joystick = joystickRect.SceneObject.AddComponent<MobileJoystick>();
        joystick.Background = joystickRect; joystick.Knob = knobRect; joystick.deadZone = 0.1f;
        var punchControl = playerPresenter.punchButton.SceneObject.AddComponent<PunchButtonController>();
        punchControl.mobileCameraDrag = cameraDrag;
        // shown with the other touch controls (the player screen switches them by UseMobileControls)
        cameraDragRect.SceneObject.SetActive(Input.IsMobilePlatform);
        joystickRect.SceneObject.SetActive(Input.IsMobilePlatform);

        // settings and shop screens: full-screen panels above the game screens (they also catch every tap)
        var settingsCanvas = ScreenBuilder.Canvas("SettingsUi", 20, enabled: false);
        Panel(settingsCanvas.SceneObject, "SETTINGS");
        var settings = settingsCanvas.SceneObject.AddComponent<SettingsUiPresenter>();
        settings.canvas = settingsCanvas;
        settings.backButton = ScreenBuilder.Button("BackButton", settingsCanvas.SceneObject, topLeft, new Vector2(40f, 40f), buttonSize, "BACK");
        settings.openButtons = new[] { menuPresenter.settingsButton, inGameSettingsButton };
        settings.Enabled = false;

        var shopCanvas = ScreenBuilder.Canvas("ShopUi", 20, enabled: false);
        Panel(shopCanvas.SceneObject, "SHOP");
        var shop = shopCanvas.SceneObject.AddComponent<ShopPresenter>();
        shop.canvas = shopCanvas;
        shop.backButton = ScreenBuilder.Button("BackButton", shopCanvas.SceneObject, topLeft, new Vector2(40f, 40f), buttonSize, "BACK");

        // floating notifications, above the game screens
        var notificationCanvas = ScreenBuilder.Canvas("NotificationUi", 25);
        var noteTemplate = ScreenBuilder.Rect("FloatingText", notificationCanvas.SceneObject, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1100f, 90f));
        var noteBackground = noteTemplate.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        noteBackground.Color = new Color(0.05f, 0.06f, 0.08f, 0.55f); noteBackground.Shape = Ragtown.Platform.UI.ImageShape.RoundedRectangle; noteBackground.RaycastTarget = false;
        ScreenBuilder.Text("Label", noteTemplate.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 90f), "", 48f);
        var notifications = notificationCanvas.SceneObject.AddComponent<NotificationTextPresenter>();
        notifications.floatingTextInstance = noteTemplate;

        var debugCanvas = ScreenBuilder.Canvas("DebugUi", 30);
        debugCanvas.SceneObject.AddComponent<DebugUiPresenter>();
        ScreenBuilder.Text("Title", debugCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 50f), "Debug counters", 30f);
        debugCanvas.SceneObject.SetActive(false);

        // the controller, wired to all of the above (its creation step runs first whatever its place here)
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        gc.dashboardDisplay = dashDisplay; gc.dashboardInputs = dashInputs; gc.mobileDrivingButtons = drivingButtons;
        gc.vehicleCamera = vehicleCamera;
        gc.playerController = pc;
        gc.mainMenuUiPresenter = menuPresenter; gc.playerUiPresenter = playerPresenter; gc.commonUiPresenter = common;
        gc.settingsUiPresenter = settings;
        gc.mainMenuCameraController = menuCamera;
        gc.sloMoManager = sloMo;
        gc.shopPresenter = shop;
        gc.shopButtonObject = common.shopButton.SceneObject; gc.settingsButtonObject = inGameSettingsButton.SceneObject;
        gc.carSteerJoystickRect = steerSlider;
        gc.playerCamera = playerCam;
        cinematic.allOtherCameras.AddRange(new[] { playerCam, menuCam, vehicleCamCam });
        _ = car;
    }

    /// <summary>Prop type of the bat-like props (swung) and of the gun (fired).</summary>
    public const int BatPropType = 0, GunPropType = 1;

    /// <summary>
    /// The player: a ragdoll character from <see cref="CharacterFactory"/> in the player's appearance, its
    /// feet at <paramref name="position"/> facing along <paramref name="rotation"/>, with the movement and
    /// animation controllers, the aim and arm IK, the trigger volume that finds doors, props and pickups,
    /// and its camera rig (third- and first-person controllers on one camera). Everything is wired before
    /// any of it is created.
    /// </summary>
    public static PlayerController BuildPlayer(Scene scene, Vector3 position, Quaternion rotation, CharacterAppearance appearance = null)
    {
        scene ??= Scene.Building ?? SceneManager.ActiveScene;
        using var batch = scene.BeginBatch();
        appearance ??= CharacterAppearance.Players()[0];
        var pc = CharacterFactory.Create<PlayerController>(scene, appearance, position, CharacterTypes.Player);
        var character = pc.SceneObject;
        var root = character.Transform.Root.SceneObject;
        root.Name = "Player";
        root.Tag = "Player";
        root.Transform.Rotation = rotation;
        var rb = character.GetComponent<RigidBody>();
        var capsule = character.GetComponent<CapsuleCollider>();
        var puppet = pc.Puppet;
        var rig = character.GetComponent<HumanoidRig>();

        // the walking NPCs' mover and locomotion are replaced by the player's own
        character.GetComponent<PuppetCharacterMover>().Enabled = false;
        character.GetComponent<BasicLocomotionAnimation>().Enabled = false;
        pc.mover = null;
        var healthBar = character.GetComponentInChildren<CharacterHealthCanvas>(true);
        if (healthBar is not null) healthBar.SceneObject.SetActive(false);

        // camera rig behind the player
        var camObj = new SceneObject("PlayerCamera", root);
        camObj.Transform.Position = position + Vector3.Transform(new Vector3(0f, 1.6f + 5f * MathF.Sin(15f * MathUtil.Deg2Rad), -5f * MathF.Cos(15f * MathUtil.Deg2Rad)), rotation);
        camObj.Transform.Rotation = rotation * MathUtil.Euler(15f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.Background = SkyColor;
        var listener = camObj.AddComponent<AudioListener>();
        var tps = camObj.AddComponent<CameraControllerCustom>();
        tps.target = character.Transform; tps.camera = cam; tps.audioListener = listener;
        tps.offset = new Vector3(0f, 1.6f, 0f);
        tps.distance = 5f; tps.minDistance = 2.5f; tps.maxDistance = 9f;
        tps.blockingLayers = LayerTable.Mask(LayerTable.Default, GameLayers.Ground, GameLayers.Building);
        tps.blockingRadius = 0.3f;
        var fps = camObj.AddComponent<CameraControllerCustom>();
        fps.target = rig[HumanBone.Head]; fps.camera = cam; fps.audioListener = listener;
        fps.offset = new Vector3(0f, 0.12f, 0.12f);
        fps.distance = 0f; fps.minDistance = 0f; fps.maxDistance = 0f;
        fps.blockingLayers = LayerTable.Everything;
        fps.Enabled = false;
        foreach (var c in new[] { tps, fps })
        {
            c.rotateAlways = Input.IsMobilePlatform; c.rotateOnRightButton = true; // desktop: right button or V (locked cursor)
            c.smoothFollow = true; c.followSpeed = 12f;
        }

        // the trigger volume that finds doors, props and pickups
        var trigger = new SceneObject("ReachTrigger", character) { Layer = GameLayers.Trigger };
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.Radius = 0.9f; sphere.Center = new Vector3(0f, 0.9f, 0.2f); sphere.IsTrigger = true;
        trigger.AddComponent<PlayerReachTrigger>().player = pc;

        // aim and arm IK, and the aim target ahead of the player that follows the camera's pitch
        var aimTarget = new SceneObject("AimIKTarget", character);
        aimTarget.Transform.LocalPosition = new Vector3(0f, 1.45f, 8f);
        aimTarget.AddComponent<AimIKTarget>().characterCameraTransform = camObj.Transform;
        var aim = character.AddComponent<AimIK>();
        aim.rig = rig; aim.puppet = puppet; aim.target = aimTarget.Transform; aim.Weight = 0f;
        var limb = character.AddComponent<LimbIK>();
        limb.rig = rig; limb.puppet = puppet; limb.target = aimTarget.Transform;
        limb.Enabled = false;

        // movement
        var move = character.AddComponent<PlayerMovementController>();
        move.r = rb; move.capsule = capsule; move.cam = cam; move.camTransform = camObj.Transform;
        move.propSlot = puppet.PropSlot; move.puppet = pc.balanceBehaviour;
        move.aimIK = aim; move.limbIK = limb;
        move.normalFov = 60f; move.firingFov = 50f; move.fovSmoothDampTime = 0.3f;
        move.jumpRepeatDelayTime = 0.25f;
        move.jumpPower = 5.5f; // about 1.5 m under the engine's gravity
        move.joystickMinimumWalkFactor = 0.3f; move.joystickRunThreshold = 0.8f;
        var empty = new List<int> { -1 };
        move.actions.Add(new PlayerMovementController.Action
        {
            name = "Punch", controlId = "Fire1", minFrequency = 0.45f,
            anim = new() { stateName = "Punch2", layer = 1, transitionDuration = 0.08f }, requiredPropTypes = empty,
            boosters = { new PuppetBooster { fullBody = false, groups = new[] { MuscleGroup.Arm, MuscleGroup.Hand }, immunity = 1f, impulseMlp = 4f } },
        });
        move.actions.Add(new PlayerMovementController.Action
        {
            name = "Swing", controlId = "Fire1", minFrequency = 0.7f, duration = 0.5f,
            anim = new() { stateName = "Swing", layer = 1, transitionDuration = 0.1f }, requiredPropTypes = { BatPropType },
            boosters = { new PuppetBooster { fullBody = false, groups = new[] { MuscleGroup.Arm, MuscleGroup.Hand, MuscleGroup.Prop }, immunity = 1f, impulseMlp = 6f } },
        });
        move.actions.Add(new PlayerMovementController.Action
        {
            name = PlayerMovementController.FireActionName, controlId = "Fire1", minFrequency = 0f,
            anim = new() { stateName = "Shoot", layer = 1, transitionDuration = 0.05f }, requiredPropTypes = { GunPropType },
            useAimIK = true, aimIKTarget = aimTarget.Transform,
        });

        // animation
        var animator = character.GetComponent<Animator>();
        var walking = character.AddComponent<PlayerActiveAnimationController>();
        walking.playerAnimator = animator;
        walking.animatorController = CharacterFactory.ControllerFor(CharacterTypes.Player);
        walking.characterController = move;
        walking.footstepAudioSource = character.AddComponent<AudioSource>();
        walking.footstepAudioSource.PlayOnAwake = false;
        walking.footstepAudioSource.Volume = 0.5f;
        walking.footstepClips.AddRange(GameSounds.FootstepsWalk);
        walking.footstepClips.AddRange(GameSounds.FootstepsRun);
        move.characterAnimation = walking;
        var linker = new AnimationBehaviourLinker();
        var sitting = character.AddComponent<PlayerSittingAnimationController>();
        sitting.animator = animator;
        sitting.animatorController = CharacterControllers.CreateSeated(new PlayerSittingIdleAnimationBehaviour { animationBehaviourLinker = linker });
        sitting.animationBehaviourLinker = linker;
        sitting.numberOfIdleAnimations = CharacterControllers.SeatedIdleCount;
        sitting.playerRoot = root.Transform;
        sitting.Enabled = false;

        // the player controller's references
        var voice = character.AddComponent<AudioSource>();
        voice.PlayOnAwake = false;
        pc.tpsCameraController = tps; pc.fpsCameraController = fps;
        pc.playerMovementController = move;
        pc.puppet = puppet;
        pc.maleJumpClips.AddRange(GameSounds.JumpMale);
        pc.femaleJumpClips.AddRange(GameSounds.JumpFemale);
        pc.playerAudioSource = voice;
        pc.playerRigidbody = rb; pc.capsuleCollider = capsule;
        pc.playerActiveAnimationController = walking;
        pc.playerSittingAnimationController = sitting;
        pc.rightHandRigidbody = puppet.PropSlot.Muscle?.RigidBody;
        pc.IsMale = !appearance.Build.Female;
        return pc;
    }

    /// <summary>The lane waypoint nearest to a point, a little above the road, and the lane's heading there.</summary>
    static Vector3 ParkingSpot(City city, Vector3 near, out float yaw)
    {
        var best = near + new Vector3(4f, 0.5f, 2f);
        float bestD = float.MaxValue; yaw = 0f;
        foreach (var seg in city.Traffic.Segments)
        {
            if (seg.IsConnector || seg.Waypoints.Count < 2) continue;
            for (int i = 0; i + 1 < seg.Waypoints.Count; i++)
            {
                float d = Vector3.DistanceSquared(seg.Waypoints[i], near);
                if (d >= bestD) continue;
                bestD = d;
                best = seg.Waypoints[i] + new Vector3(0f, 0.6f, 0f);
                yaw = MathUtil.Yaw(seg.Waypoints[i + 1] - seg.Waypoints[i]);
            }
        }
        return best;
    }

    static void Panel(SceneObject canvas, string title)
    {
        var panel = new SceneObject("Panel", canvas) { Layer = GameLayers.UI };
        panel.AddComponent<Ragtown.Platform.UI.RectTransform>().Fill();
        panel.AddComponent<Ragtown.Platform.UI.Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
        ScreenBuilder.Text("Title", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 120f), title, 80f);
    }

    /// <summary>A drivable box car.</summary>
    public static VehicleController BuildCar(string name, Vector3 position, Color paint)
    {
        var car = new SceneObject(name) { Layer = GameLayers.Car };
        car.Transform.Position = position;
        var body = new SceneObject("Body", car);
        body.Transform.LocalScale = new Vector3(1.8f, 1f, 4.2f);
        var r = body.AddComponent<MeshRenderer>();
        r.Mesh = MeshData.Box;
        r.Material = new Material("CarPaint", paint);
        car.AddComponent<CarCameraSettings>().TPSHeight = 2.5f;
        var hood = new SceneObject("HoodCamera", car);
        hood.Transform.LocalPosition = new Vector3(0f, 1.2f, 0.2f);
        hood.AddComponent<HoodCamera>();
        hood.SetActive(false);
        // the driver's door: the player's trigger volume finds the car through it
        var door = new SceneObject("DriverDoor", car) { Layer = GameLayers.DriverDoor };
        door.Transform.LocalPosition = new Vector3(-1.4f, 0.3f, 0.3f);
        var doorTrigger = door.AddComponent<BoxCollider>();
        doorTrigger.Size = new Vector3(1.2f, 1.6f, 1.6f);
        doorTrigger.IsTrigger = true;
        return car.AddComponent<VehicleController>();
    }
}
