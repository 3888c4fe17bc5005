using Ragtown.Game.Characters.Animation;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game;

/// <summary>Registers and builds the game's scenes: the boot scene (build index 0) and the game scene (build index 1).</summary>
public static partial class GameEntry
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
        // the player's controls, read again at every start of the game scene
        ControlBindings.Load().Apply();
        // the island city: streets, buildings, park, props, sea and the kill volume
        var city = CityBuilder.Build(scene);
        // the gun and swingable props on display in front of the menu bench, target crates, ammunition drops
        CombatSetup.AddToGameScene(scene, city);
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = MathUtil.Euler(50, -30, 0);
        var sunLight = sun.AddComponent<Light>();
        var seat = city.MenuSeatPose;

        // time and post-processing
        var sloMo = new SceneObject("SloMoManager").AddComponent<SloMoManager>();
        var postFx = new SceneObject("PostFxManager").AddComponent<PostFxManager>();
        postFx.sloMoManager = sloMo;
        // post effects start on; the graphics settings switch them from the preferences
        postFx.PostFxEnabled = postFx.BloomEnabled = postFx.LensDistortionEnabled = postFx.ChromaticAberrationEnabled = true;
        // the mouse look and the volume from the preferences
        new SceneObject("LookAndSoundSettings").AddComponent<LookAndSoundSettings>();

        // player: the ragdoll character seated on the menu bench, with its camera rig; the body stands where the
        // stand-up will end, in front of the seat, and the seated skeleton sits behind it on the seat
        float standUpTravel = AnimationLibrary.Get("StandUp").RootTotal.position.Z;
        var seatGround = seat.Position - new Vector3(0f, CityLayout.BenchSeatHeight, 0f);
        var pc = BuildPlayer(scene, seatGround + Vector3.Transform(new Vector3(0f, 0f, standUpTravel), seat.Rotation), seat.Rotation);
        pc.playerSittingAnimationController.seatedSkeletonPosition = new Vector3(0f, 0f, -standUpTravel);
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
        menuCamera.flightCentre = pc.Transform; // round the player, not through the head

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
        // scenery pulls the chase view in as it does the player camera (other cars and the own car do not)
        vehicleCamera.BlockingLayers = LayerTable.Mask(LayerTable.Default, GameLayers.Ground, GameLayers.Building);
        vehicleCamObj.SetActive(false);

        // the player's car, parked next to the bench, and the shop's display car
        var carSkins = BuildPlayerCar(city, seat.Position);

        // the preferences applied to the pipeline, the cameras, the lights and the physics step
        BuildGraphicsSettings(city, sunLight, playerCam, menuCam, cineCam, vehicleCamCam);

        // the screens: driving widgets, main menu, in-game, on-foot player, settings, shop, notifications, debug
        var screens = BuildScreens(sloMo, pc, carSkins);
        // the population: LOD grid, spawn zones, pedestrians and zombies
        BuildPopulation(scene, city, pc);
        // traffic cars on the lanes
        BuildTraffic(scene, city);
        // figures at the wheel: the player seated while driving, traffic drivers pulled out on take-over
        Ragtown.Game.Traffic.SeatedDrivers.Create();
        // the round map in the corner (M steps north-up, rotating, off)
        MiniMapPresenter.Create(city.Layout, pc.Transform, screens.Common.canvas);
        // the line of control hints for the device in use
        ControlHintsPresenter.Create(screens.Common.canvas, screens.DashboardDisplay.root.GetComponent<Ragtown.Platform.UI.RectTransform>());

        // the controller, wired to all of the above (its creation step runs first whatever its place here)
        var gc = new SceneObject("GameController").AddComponent<GameController>();
        // Esc (the pad's Start) opens the settings in play and leaves the shop
        gc.SceneObject.AddComponent<PauseKeyController>().gameController = gc;
        gc.dashboardDisplay = screens.DashboardDisplay; gc.dashboardInputs = screens.DashboardInputs; gc.mobileDrivingButtons = screens.DrivingButtons;
        gc.vehicleCamera = vehicleCamera;
        gc.playerController = pc;
        gc.mainMenuUiPresenter = screens.MainMenu; gc.playerUiPresenter = screens.PlayerUi; gc.commonUiPresenter = screens.Common;
        gc.settingsUiPresenter = screens.Settings;
        gc.mainMenuCameraController = menuCamera;
        gc.sloMoManager = sloMo;
        gc.shopPresenter = screens.Shop;
        gc.shopButtonObject = screens.Common.shopButton.SceneObject; gc.settingsButtonObject = screens.InGameSettingsButton.SceneObject;
        gc.carSteerJoystickRect = screens.SteerSlider;
        gc.playerCamera = playerCam;
        cinematic.allOtherCameras.AddRange(new[] { playerCam, menuCam, vehicleCamCam });
        AddDebugViews();
    }
}
