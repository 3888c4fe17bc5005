using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>The screen widgets the game controller is wired to.</summary>
    sealed class GameScreens
    {
        public DashboardDisplay DashboardDisplay;
        public DashboardInputs DashboardInputs;
        public MobileDrivingButtons DrivingButtons;
        public Ragtown.Platform.UI.RectTransform SteerSlider;
        public MainMenuUiPresenter MainMenu;
        public CommonUiPresenter Common;
        public Ragtown.Platform.UI.Button InGameSettingsButton;
        public PlayerUiPresenter PlayerUi;
        public SettingsUiPresenter Settings;
        public ShopPresenter Shop;
    }

    /// <summary>
    /// The game scene's screens, in order of creation: the driving widgets, the main menu, the common
    /// in-game screen, the on-foot player screen with its touch controls, the settings and shop panels, the
    /// floating notifications and the debug counters.
    /// </summary>
    static GameScreens BuildScreens(SloMoManager sloMo)
    {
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
        ControlsUiPresenter.Create(settingsCanvas.SceneObject, bottomRight, new Vector2(-40f, -40f));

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

        return new GameScreens
        {
            DashboardDisplay = dashDisplay, DashboardInputs = dashInputs, DrivingButtons = drivingButtons, SteerSlider = steerSlider,
            MainMenu = menuPresenter, Common = common, InGameSettingsButton = inGameSettingsButton,
            PlayerUi = playerPresenter, Settings = settings, Shop = shop,
        };
    }

    static void Panel(SceneObject canvas, string title)
    {
        var panel = new SceneObject("Panel", canvas) { Layer = GameLayers.UI };
        panel.AddComponent<Ragtown.Platform.UI.RectTransform>().Fill();
        panel.AddComponent<Ragtown.Platform.UI.Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
        ScreenBuilder.Text("Title", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 120f), title, 80f);
    }
}
