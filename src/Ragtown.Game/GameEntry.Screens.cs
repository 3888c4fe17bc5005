/*
 * Builds the game's user interface in code: each screen is a canvas with a presenter component on
 * it, and the widgets are created one by one and stored in that presenter's fields. BuildScreens
 * does the work in a single pass, taking the driving widgets from BuildDrivingUi and the shop from
 * BuildShop, and returns what its caller needs as a GameScreens. The order of the pass matters,
 * because later screens take widgets from earlier ones: the settings panel needs the settings
 * buttons of both the menu and the in-game screen, and the shop needs the in-game one. Several
 * widgets are switched off as soon as they are wired, so their references are set before anything
 * shows them. Panel is a separate helper that gives a canvas a dark backdrop and a title.
 */
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Common;

namespace Ragtown.Game;

public static partial class GameEntry
{
    /// <summary>The screen widgets the game controller is wired to.</summary>
    sealed class GameScreens
    {
        /// <summary>
        /// The first four fields come out of BuildDrivingUi together, as one tuple.
        /// </summary>
        public DashboardDisplay DashboardDisplay;
        public DashboardInputs DashboardInputs;
        public MobileDrivingButtons DrivingButtons;
        public Ragtown.Platform.UI.RectTransform SteerSlider;
        public MainMenuUiPresenter MainMenu;
        public CommonUiPresenter Common;
        /// <summary>
        /// Held here because the common presenter is not given this button, although it sits on
        /// that presenter's canvas.
        /// </summary>
        public Ragtown.Platform.UI.Button InGameSettingsButton;
        public PlayerUiPresenter PlayerUi;
        /// <summary>
        /// Also leads to the controls screen, through its controlsUiPresenter.
        /// </summary>
        public SettingsUiPresenter Settings;
        /// <summary>
        /// The same presenter that the on-foot screen holds as its shopPresenter.
        /// </summary>
        public ShopPresenter Shop;
    }

    /// <summary>
    /// The game scene's screens, in order of creation: the driving widgets, the main menu, the common
    /// in-game screen, the on-foot player screen with its touch controls, the settings and shop panels, the
    /// floating notifications and the debug counters.
    /// </summary>
    static GameScreens BuildScreens(SloMoManager sloMo, PlayerController player, Ragtown.Game.Traffic.CarSkinController carSkins)
    {
        // Runs ahead of the widgets below, which are built from GameIcons entries.
        GameIcons.Register();
        // Loaded once and used twice: for the menu's chat group button and for the texts of the
        // consent dialog.
        var links = GameLinks.Load();
        // driving widgets, with the player's health beside the dashboard
        var (dashDisplay, dashInputs, drivingButtons, steerSlider) = BuildDrivingUi();
        // Needs the dashboard's root, so it can only follow BuildDrivingUi.
        DrivingHealthPresenter.Create(dashDisplay.root.GetComponent<Ragtown.Platform.UI.RectTransform>(), player);

        // Anchors are fractions of the parent with y growing downwards: (0, 0) is the top left and
        // (1, 1) the bottom right. The offset after the anchor therefore needs a negative x to
        // move in from the right edge and a negative y to move up from the bottom, as in (-40, 40)
        // for the top right shop button.
        var topLeft = Vector2.Zero; var topRight = new Vector2(1f, 0f); var bottomRight = Vector2.One;
        var buttonSize = new Vector2(280f, 110f);
        // The stacked corner buttons depend on this size: the first has offset 40 and the second
        // 40 + 170 + 20 = 230. A change here needs the 230s below changed with it.
        var iconButtonSize = new Vector2(170f, 170f);

        // main-menu screen
        var menuCanvas = ScreenBuilder.Canvas("MainMenuUi", 10);
        var menuPresenter = menuCanvas.SceneObject.AddComponent<MainMenuUiPresenter>();
        menuPresenter.canvas = menuCanvas;
        ScreenBuilder.Text("Title", menuCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 90f), new Vector2(1200f, 160f), "RAGTOWN", 120f);
        var version = ScreenBuilder.Text("Version", menuCanvas.SceneObject, bottomRight, new Vector2(-24f, -16f), new Vector2(360f, 40f), "v" + GameVersion.Number, 26f);
        version.Alignment = Ragtown.Platform.UI.TextAlignment.BottomRight;
        version.Color = new Color(1f, 1f, 1f, 0.7f);
        menuPresenter.startButton = ScreenBuilder.IconButton("StartButton", menuCanvas.SceneObject, new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(900f, 200f), GameIcons.Play, "TAP TO START", 64f);
        // Only the label's transform is handed over, not the whole button's, so the presenter can
        // move or scale the text by itself.
        menuPresenter.tapToStartTextTransform = ScreenBuilder.LabelOf(menuPresenter.startButton).RectTransform;
        menuPresenter.shopButton = ScreenBuilder.IconButton("ShopButton", menuCanvas.SceneObject, topRight, new Vector2(-40f, 40f), iconButtonSize, GameIcons.Shop, "SHOP");
        var shopDecoration = menuPresenter.shopButton.SceneObject.AddComponent<MainMenuShopButton>();
        shopDecoration.imageRectTransform = ScreenBuilder.IconOf(menuPresenter.shopButton).RectTransform;
        // The star is a child of the button and not of the icon, so transforming the icon leaves
        // the star where it is.
        shopDecoration.starTransform = ScreenBuilder.Icon("Star", menuPresenter.shopButton.SceneObject, Vector2.Zero, new Vector2(-6f, -6f), 56f, GameIcons.Star, new Color(1f, 0.8f, 0.2f)).RectTransform;
        shopDecoration.rotationSpeed = 60f;
        menuPresenter.settingsButton = ScreenBuilder.IconButton("SettingsButton", menuCanvas.SceneObject, topLeft, new Vector2(40f, 40f), iconButtonSize, GameIcons.Settings, "SETTINGS");
        // The anchor (0, 1) is the bottom left corner, so the negative y lifts the button off the
        // edge.
        menuPresenter.discordButton = ScreenBuilder.IconButton("ChatGroupButton", menuCanvas.SceneObject, new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(340f, 110f), GameIcons.Chat, "COMMUNITY", 34f);
        menuPresenter.discordUrlToOpen = links.ChatGroup;
        menuPresenter.quitButton = ScreenBuilder.IconButton("QuitButton", menuCanvas.SceneObject, bottomRight, new Vector2(-40f, -40f), new Vector2(260f, 110f), GameIcons.Cross, "QUIT", 34f);
        menuPresenter.consentDialog = Ragtown.Platform.Consent.ConsentDialog.Create("ConsentDialog", GameLayers.UI);
        menuPresenter.consentContent = GameConsentTexts.Create(links);

        // common in-game screen; its shop button and the settings button beside it are the in-game
        // buttons hidden while the menu camera flies
        var commonCanvas = ScreenBuilder.Canvas("CommonUi", 5);
        commonCanvas.PadNavigable = false; // played over: the pad has its own camera, slow-motion and car buttons
        var common = commonCanvas.SceneObject.AddComponent<CommonUiPresenter>();
        common.canvas = commonCanvas; common.sloMoManager = sloMo;
        common.changeCameraButton = ScreenBuilder.IconButton("ChangeCameraButton", commonCanvas.SceneObject, topLeft, new Vector2(40f, 40f), iconButtonSize, GameIcons.Camera, "CAMERA");
        common.slowMotionButton = ScreenBuilder.IconButton("SlowMotionButton", commonCanvas.SceneObject, topLeft, new Vector2(40f, 230f), iconButtonSize, GameIcons.SlowMotion, "SLOW-MO");
        // The image on the button object itself, its background, and not the icon that IconOf
        // would return.
        common.slowMotionButtonImage = common.slowMotionButton.GetComponent<Ragtown.Platform.UI.Image>();
        common.shopButton = ScreenBuilder.IconButton("ShopButton", commonCanvas.SceneObject, topRight, new Vector2(-40f, 40f), iconButtonSize, GameIcons.Shop, "SHOP");
        // This y offset continues the column of the jump button on the player canvas: 60 + 220 +
        // 40 = 320, at the same x of -60. The two buttons are on different canvases, so moving one
        // does not move the other.
        common.enterCarButton = ScreenBuilder.IconButton("EnterCarButton", commonCanvas.SceneObject, bottomRight, new Vector2(-60f, -320f), new Vector2(220f, 220f), GameIcons.Car, "CAR", 34f);
        common.enterCarButton.SceneObject.AddComponent<AnimateButtonOnEnable>();
        var inGameSettingsButton = ScreenBuilder.IconButton("SettingsButton", commonCanvas.SceneObject, topRight, new Vector2(-40f, 230f), iconButtonSize, GameIcons.Settings, "SETTINGS");
        // the counters: pedestrians and (while zombies are on) zombies, beside the camera buttons
        var pedestrianCounter = ScreenBuilder.Rect("PedestrianCount", commonCanvas.SceneObject, topLeft, new Vector2(230f, 40f), new Vector2(220f, 80f));
        ScreenBuilder.Icon("Icon", pedestrianCounter.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, 70f, GameIcons.Person, new Color(0.95f, 0.95f, 1f, 0.9f));
        // Starts 80 in, past the 70 wide icon and a gap of 10; with its own width of 140 it fills
        // the counter's 220.
        common.pedestrianCountText = ScreenBuilder.Text("Count", pedestrianCounter.SceneObject, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(140f, 80f), "0", 44f);
        common.pedestrianCountText.Alignment = Ragtown.Platform.UI.TextAlignment.Left;
        // The parent is kept as well as the text, so that switching it hides the icon and the
        // number together.
        common.pedestrianCountParent = pedestrianCounter.SceneObject;
        var zombieCounter = ScreenBuilder.Rect("ZombieCount", commonCanvas.SceneObject, topLeft, new Vector2(230f, 130f), new Vector2(220f, 80f));
        ScreenBuilder.Icon("Icon", zombieCounter.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, 70f, GameIcons.Person, new Color(0.5f, 0.85f, 0.35f, 0.95f));
        common.zombieCountText = ScreenBuilder.Text("Count", zombieCounter.SceneObject, new Vector2(0f, 0.5f), new Vector2(80f, 0f), new Vector2(140f, 80f), "0", 44f);
        common.zombieCountText.Alignment = Ragtown.Platform.UI.TextAlignment.Left;
        common.zombieCountParent = zombieCounter.SceneObject;
        // Both counters start hidden and still read "0"; they have to be activated through the
        // parents stored above.
        pedestrianCounter.SceneObject.SetActive(false); zombieCounter.SceneObject.SetActive(false);
        inGameSettingsButton.SceneObject.SetActive(false);
        // Switches off the presenter component only; the canvas object itself stays active.
        common.Enabled = false;

        // on-foot player screen
        var playerCanvas = ScreenBuilder.Canvas("PlayerUi", 4);
        playerCanvas.PadNavigable = false;
        var playerPresenter = playerCanvas.SceneObject.AddComponent<PlayerUiPresenter>();
        playerPresenter.canvas = playerCanvas;
        playerPresenter.playerController = player;
        // The three action buttons form a row from the right edge, 260 apart: 220 of width and a
        // gap of 40 give the x offsets -60, -320 and -580.
        playerPresenter.jumpButton = ScreenBuilder.IconButton("JumpButton", playerCanvas.SceneObject, bottomRight, new Vector2(-60f, -60f), new Vector2(220f, 220f), GameIcons.Jump, "JUMP", 34f);
        playerPresenter.punchButton = ScreenBuilder.IconButton("PunchButton", playerCanvas.SceneObject, bottomRight, new Vector2(-320f, -60f), new Vector2(220f, 220f), GameIcons.Fist, "PUNCH", 34f);
        playerPresenter.pickupButton = ScreenBuilder.IconButton("PickupButton", playerCanvas.SceneObject, bottomRight, new Vector2(-580f, -60f), new Vector2(220f, 220f), GameIcons.PickUp, "PICK UP", 34f);
        playerPresenter.pickupButton.SceneObject.AddComponent<AnimateButtonOnEnable>();
        // health (a heart from red to white with the percentage) and ammunition (shown while a gun is held)
        var hud = ScreenBuilder.Rect("Status", playerCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(640f, 90f));
        // The tint is read from the presenter's own field, so the heart starts in the full health
        // colour without repeating it here.
        playerPresenter.healthImage = ScreenBuilder.Icon("Health", hud.SceneObject, new Vector2(0f, 0.5f), Vector2.Zero, 80f, GameIcons.Heart, playerPresenter.fullHealthColor);
        playerPresenter.healthText = ScreenBuilder.Text("Percent", playerPresenter.healthImage.SceneObject, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(150f, 80f), "100", 48f);
        playerPresenter.healthText.Alignment = Ragtown.Platform.UI.TextAlignment.Left;
        playerPresenter.ammoText = ScreenBuilder.Text("Ammo", hud.SceneObject, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(240f, 80f), "0", 48f);
        playerPresenter.ammoText.Alignment = Ragtown.Platform.UI.TextAlignment.Left;
        // A child of the ammunition text, placed 90 to its left, so hiding the text on the next
        // line hides the icon too.
        ScreenBuilder.Icon("Icon", playerPresenter.ammoText.SceneObject, new Vector2(0f, 0.5f), new Vector2(-90f, 0f), 80f, GameIcons.Ammo, new Color(1f, 0.85f, 0.4f));
        playerPresenter.ammoText.SceneObject.SetActive(false);
        playerPresenter.watchAdForAmmoButton = ScreenBuilder.IconButton("WatchAdForAmmoButton", playerCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(220f, 130f), new Vector2(300f, 100f), GameIcons.WatchAd, "FREE AMMO", 30f);
        playerPresenter.watchAdForAmmoButton.SceneObject.AddComponent<AnimateButtonOnEnable>();
        // Starts hidden; whether it can be pressed is set separately, once the shop exists.
        playerPresenter.watchAdForAmmoButton.SceneObject.SetActive(false);
        // where a shot will land while a gun is held, and the middle of the view in first person
        CrosshairPresenter.Create(playerCanvas, player);

        // touch controls: the camera drag area (first child, so every button lies above it) and the movement joystick
        var cameraDragRect = ScreenBuilder.Rect("CameraDrag", playerCanvas.SceneObject, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        cameraDragRect.Fill();
        cameraDragRect.Transform.SetAsFirstSibling();
        // Fully transparent, so nothing is seen, but the image gives the area a surface for
        // touches to hit. For that reason RaycastTarget is not cleared here as it is on the
        // joystick's knob.
        cameraDragRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>().Color = new Color(0f, 0f, 0f, 0f);
        var cameraDrag = cameraDragRect.SceneObject.AddComponent<MobileCameraDrag>();
        cameraDrag.sensitivity = 0.12f; cameraDrag.smoothStepFactor = 0.6f;
        var joystickRect = ScreenBuilder.Rect("MobileJoystick", playerCanvas.SceneObject, new Vector2(0f, 1f), new Vector2(120f, -120f), new Vector2(340f, 340f));
        var joystickImage = joystickRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        joystickImage.Shape = Ragtown.Platform.UI.ImageShape.Circle; joystickImage.Color = new Color(0.1f, 0.12f, 0.16f, 0.45f);
        var knobRect = ScreenBuilder.Rect("Knob", joystickRect.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(140f, 140f));
        var knobImage = knobRect.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        // The knob ignores touches, so a finger put down on it reaches the joystick's circle
        // behind, whose object carries the MobileJoystick.
        knobImage.Shape = Ragtown.Platform.UI.ImageShape.Circle; knobImage.Color = new Color(0.9f, 0.92f, 0.95f, 0.8f); knobImage.RaycastTarget = false;
        var joystick = joystickRect.SceneObject.AddComponent<MobileJoystick>();
        joystick.Background = joystickRect; joystick.Knob = knobRect; joystick.deadZone = 0.1f;
        // Added here and not beside the button, because it takes the camera drag, which exists
        // only from this point on.
        var punchControl = playerPresenter.punchButton.SceneObject.AddComponent<PunchButtonController>();
        punchControl.mobileCameraDrag = cameraDrag;
        punchControl.image = ScreenBuilder.IconOf(playerPresenter.punchButton);
        punchControl.label = ScreenBuilder.LabelOf(playerPresenter.punchButton);
        // Set on desktop too, where the objects are merely inactive, so the presenter has both
        // references on every platform.
        playerPresenter.mobileJoystick = joystick; playerPresenter.mobileCameraDrag = cameraDrag;
        // shown with the other touch controls (the player screen switches them by UseMobileControls)
        cameraDragRect.SceneObject.SetActive(Input.IsMobilePlatform);
        joystickRect.SceneObject.SetActive(Input.IsMobilePlatform);

        // settings screen: a panel sliding in from the left, with the button to the controls screen in its header;
        // shop: a full-screen panel above the game screens
        var settings = SettingsScreenBuilder.Build(menuPresenter.settingsButton, inGameSettingsButton);
        // Created inside the settings panel, so it has to follow the settings screen; the offset
        // places its open button in from the panel's top right corner.
        settings.controlsUiPresenter = ControlsUiPresenter.Create(settings.settingsPanelRectTransform.SceneObject, topRight, new Vector2(-280f, 30f));
        // Resizes each button that opens the controls screen to fit the panel's header.
        foreach (var b in settings.controlsUiPresenter.openButtons) b.GetComponent<Ragtown.Platform.UI.RectTransform>().SizeDelta = new Vector2(260f, 84f);

        // Gets the object of the in-game settings button, not the button component, so the shop
        // can switch it on and off.
        var shop = BuildShop(player, carSkins, inGameSettingsButton.SceneObject);
        playerPresenter.shopPresenter = shop;
        // Copied once while building: a later change of rewardedAdsAvailable does not reach the
        // button through this line.
        playerPresenter.watchAdForAmmoButton.Interactable = shop.rewardedAdsAvailable;

        // floating notifications, above the game screens and the consent dialog (whose links may fail to open)
        var notificationCanvas = ScreenBuilder.Canvas("NotificationUi", Ragtown.Platform.Consent.ConsentDialog.SortOrder + 100);
        var noteTemplate = ScreenBuilder.Rect("FloatingText", notificationCanvas.SceneObject, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(1100f, 90f));
        var noteBackground = noteTemplate.SceneObject.AddComponent<Ragtown.Platform.UI.Image>();
        // This canvas lies above the others, so the note must not take clicks, or it would block
        // the buttons beneath it.
        noteBackground.Color = new Color(0.05f, 0.06f, 0.08f, 0.55f); noteBackground.Shape = Ragtown.Platform.UI.ImageShape.RoundedRectangle; noteBackground.RaycastTarget = false;
        ScreenBuilder.Text("Label", noteTemplate.SceneObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 90f), "", 48f);
        var notifications = notificationCanvas.SceneObject.AddComponent<NotificationTextPresenter>();
        // Only the rectangle is handed over. Its background and label can be reached from it only
        // as its component and its child, so keep that structure when changing the template.
        notifications.floatingTextInstance = noteTemplate;
        notificationCanvas.SceneObject.AddComponent<BrowserFailureNotice>();

        // what the game is and its main keys, once, when the first play begins
        FirstPlayCard.Create();

        var debugCanvas = ScreenBuilder.Canvas("DebugUi", 30);
        var debugCounters = debugCanvas.SceneObject.AddComponent<DebugUiPresenter>();
        ScreenBuilder.Text("Title", debugCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(600f, 50f), "Debug counters", 30f);
        // Adds one centred line per row, empty until the presenter fills it. Rows are 40 apart,
        // the height of a line, and start at 70, where the title's 20 + 50 ends: row 0 is at 70,
        // row 3 at 70 + 120 = 190.
        Ragtown.Platform.UI.Text Counter(string name, int row)
        {
            var t = ScreenBuilder.Text(name, debugCanvas.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 70f + 40f * row), new Vector2(600f, 40f), "", 28f);
            return t;
        }
        debugCounters.totalCharacterCountText = Counter("TotalCharacters", 0);
        debugCounters.activeCharacterCountText = Counter("ActiveCharacters", 1);
        debugCounters.simpleCharacterCountText = Counter("SimpleCharacters", 2);
        debugCounters.activeCarCountText = Counter("ActiveCars", 3);
        debugCounters.simpleCarCountText = Counter("SimpleCars", 4);
        // Hides the title and all the counters at once, after the presenter has its references.
        debugCanvas.SceneObject.SetActive(false);

        return new GameScreens
        {
            DashboardDisplay = dashDisplay, DashboardInputs = dashInputs, DrivingButtons = drivingButtons, SteerSlider = steerSlider,
            MainMenu = menuPresenter, Common = common, InGameSettingsButton = inGameSettingsButton,
            PlayerUi = playerPresenter, Settings = settings, Shop = shop,
        };
    }

    /// <summary>
    /// Call it before adding the canvas's other widgets: siblings created later lie above earlier
    /// ones, and the backdrop is nearly opaque.
    /// </summary>
    static void Panel(SceneObject canvas, string title)
    {
        // The layer is set by hand because this object is not made through ScreenBuilder.
        var panel = new SceneObject("Panel", canvas) { Layer = GameLayers.UI };
        panel.AddComponent<Ragtown.Platform.UI.RectTransform>().Fill();
        panel.AddComponent<Ragtown.Platform.UI.Image>().Color = new Color(0.08f, 0.09f, 0.12f, 0.92f);
        // Parented to the canvas and not to the panel; it shows over the backdrop because it is
        // created after it.
        ScreenBuilder.Text("Title", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(1000f, 120f), title, 80f);
    }
}
