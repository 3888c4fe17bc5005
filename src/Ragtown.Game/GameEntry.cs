using Ragtown.Platform.Physics;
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
        SceneManager.Register(BootSceneIndex, "Boot", BuildBoot);
        SceneManager.Register(GameSceneIndex, "Game", BuildGame);
    }

    /// <summary>The boot scene only hands over to the game scene.</summary>
    public static void BuildBoot(Scene scene)
    {
        new SceneObject("Init").AddComponent<Init>();
    }

    /// <summary>The game scene: the controller, the player, the cameras, the screens and a placeholder ground.</summary>
    public static void BuildGame(Scene scene)
    {
        // world placeholder: the city is built separately and replaces the ground
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        sun.AddComponent<Light>();
        var ground = new SceneObject("Ground") { Layer = LayerTable.Ground };
        ground.Transform.LocalScale = new Vector3(20, 1, 20);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.Mesh = MeshData.Plane;
        gr.Material = new Material("Grass", new Color(0.35f, 0.6f, 0.3f));
        var groundBody = new SceneObject("GroundCollider") { Layer = LayerTable.Ground };
        groundBody.Transform.Position = new Vector3(0f, -0.5f, 0f);
        groundBody.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);

        // time and post-processing
        var sloMo = new SceneObject("SloMoManager").AddComponent<SloMoManager>();
        new SceneObject("PostFxManager").AddComponent<PostFxManager>();

        // player, seated at the origin, with its camera rig
        var player = new SceneObject("Player") { Tag = "Player", Layer = LayerTable.CharacterController };
        var body = new SceneObject("Body", player);
        body.Transform.LocalPosition = new Vector3(0, 1f, 0);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = MeshData.Capsule;
        br.Material = new Material("Player", new Color(0.9f, 0.55f, 0.2f));
        var sitting = player.AddComponent<PlayerSittingAnimationController>();
        var playerCamObj = new SceneObject("PlayerCamera", player);
        var playerCam = playerCamObj.AddComponent<Camera>();
        playerCam.Background = SkyColor;
        var listener = playerCamObj.AddComponent<AudioListener>();
        var tps = playerCamObj.AddComponent<CameraControllerCustom>();
        tps.target = player.Transform; tps.camera = playerCam; tps.audioListener = listener;
        tps.distance = 5f; tps.height = 1.6f; tps.x = 0f; tps.y = 15f;
        var fps = playerCamObj.AddComponent<CameraControllerCustom>();
        fps.target = player.Transform; fps.camera = playerCam; fps.audioListener = listener;
        fps.distance = 0f; fps.height = 1.7f; fps.y = 0f;
        fps.Enabled = false;
        var pc = player.AddComponent<PlayerController>();
        pc.thirdPersonCamera = tps; pc.firstPersonCamera = fps; pc.sittingAnimationController = sitting;
        playerCamObj.Transform.Position = new Vector3(0, 1.6f + 5f * MathF.Sin(15f * MathUtil.Deg2Rad), -5f * MathF.Cos(15f * MathUtil.Deg2Rad));
        playerCamObj.Transform.Rotation = MathUtil.Euler(15f, 0f, 0f);

        // main-menu camera: in front of the seated player, looking back at it
        var menuCamObj = new SceneObject("MainMenuCamera");
        menuCamObj.Transform.Position = new Vector3(1.5f, 1.4f, 3.5f);
        menuCamObj.Transform.LookAt(new Vector3(0, 1f, 0));
        var menuCam = menuCamObj.AddComponent<Camera>();
        menuCam.Depth = 10f; menuCam.Background = SkyColor;
        var menuCamera = menuCamObj.AddComponent<MainMenuCameraController>();
        menuCamera.playerCameraTransform = playerCamObj.Transform;
        menuCamera.moveDuration = 2f;

        // vehicle camera, off until the player drives
        var vehicleCamObj = new SceneObject("VehicleCamera");
        var vehicleCamCam = vehicleCamObj.AddComponent<Camera>();
        vehicleCamCam.Depth = 5f; vehicleCamCam.Background = SkyColor;
        var vehicleCamera = vehicleCamObj.AddComponent<VehicleCamera>();
        vehicleCamera.Camera = vehicleCamCam;
        vehicleCamObj.SetActive(false);

        // the player's car, parked next to the bench
        var car = BuildCar("PlayerCar", new Vector3(4f, 0.5f, 2f), new Color(0.75f, 0.1f, 0.12f));

        // driving widgets
        var driving = new SceneObject("DrivingUi");
        var dashDisplay = driving.AddComponent<DashboardDisplay>();
        var dashInputs = driving.AddComponent<DashboardInputs>();
        var drivingButtons = driving.AddComponent<MobileDrivingButtons>();

        // screens
        var menuUi = new SceneObject("MainMenuUi") { Layer = LayerTable.UI };
        var menuCanvas = menuUi.AddComponent<ScreenCanvas>();
        var menuPresenter = menuUi.AddComponent<MainMenuUiPresenter>();
        menuPresenter.canvas = menuCanvas;
        menuPresenter.startButton = new SceneObject("StartButton", menuUi);
        menuPresenter.settingsButton = new SceneObject("SettingsButton", menuUi);
        menuPresenter.shopButton = new SceneObject("ShopButton", menuUi);

        var commonUi = new SceneObject("CommonUi") { Layer = LayerTable.UI };
        var commonCanvas = commonUi.AddComponent<ScreenCanvas>();
        var common = commonUi.AddComponent<CommonUiPresenter>();
        common.canvas = commonCanvas; common.sloMoManager = sloMo;
        common.changeCameraButton = new SceneObject("ChangeCameraButton", commonUi);
        common.enterCarButton = new SceneObject("EnterCarButton", commonUi);
        common.slowMotionButton = new SceneObject("SlowMotionButton", commonUi);
        common.shopButton = new SceneObject("ShopButton", commonUi);
        common.Enabled = false;

        var playerUi = new SceneObject("PlayerUi") { Layer = LayerTable.UI };
        var playerCanvas = playerUi.AddComponent<ScreenCanvas>();
        var playerPresenter = playerUi.AddComponent<PlayerUiPresenter>();
        playerPresenter.canvas = playerCanvas;
        playerPresenter.jumpButton = new SceneObject("JumpButton", playerUi);
        playerPresenter.punchButton = new SceneObject("PunchButton", playerUi);
        playerPresenter.pickupButton = new SceneObject("PickupButton", playerUi);

        var settingsUi = new SceneObject("SettingsUi") { Layer = LayerTable.UI };
        var settingsCanvas = settingsUi.AddComponent<ScreenCanvas>();
        settingsCanvas.Enabled = false;
        var settings = settingsUi.AddComponent<SettingsUiPresenter>();
        settings.canvas = settingsCanvas;
        settings.Enabled = false;

        var shopUi = new SceneObject("ShopUi") { Layer = LayerTable.UI };
        var shopCanvas = shopUi.AddComponent<ScreenCanvas>();
        shopCanvas.Enabled = false;
        var shop = shopUi.AddComponent<ShopPresenter>();
        shop.canvas = shopCanvas;

        var debugUi = new SceneObject("DebugUi") { Layer = LayerTable.UI };
        debugUi.AddComponent<DebugUiPresenter>();
        debugUi.SetActive(false);

        var inGameButtons = new SceneObject("InGameButtons") { Layer = LayerTable.UI };
        var shopButton = new SceneObject("ShopButton", inGameButtons);
        var settingsButton = new SceneObject("SettingsButton", inGameButtons);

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
        gc.shopButtonObject = shopButton; gc.settingsButtonObject = settingsButton;
        gc.playerCamera = playerCam;
        _ = car;
    }

    /// <summary>A drivable box car.</summary>
    public static VehicleController BuildCar(string name, Vector3 position, Color paint)
    {
        var car = new SceneObject(name) { Layer = LayerTable.Car };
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
        return car.AddComponent<VehicleController>();
    }
}
