using Ragtown.Game.Cameras;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Player;
using Ragtown.Game.Services;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;
using Ragtown.Platform.Vehicles;
using Ragtown.Game.Preferences;
using Ragtown.Game.Common;

namespace Ragtown.Game.Flow;

/// <summary>
/// Wires the game scene together. Its creation step runs before every other creation step of
/// the scene (execution order −10000): it sets up the message hub again, loads the inventory,
/// layers and preferences, builds the game and interface state machines and performs every
/// transition between their states. Every frame it reads the desktop keys and caches the main
/// camera's pose for the level-of-detail objects.
/// <para>
/// On the desktop a screen opened during play (the settings or the shop) holds the world: game time, physics, AI and
/// sound stand still until it closes, and the game goes on where it was. A player should not be killed behind a
/// menu. Touch play keeps the world running behind its screens.
/// </para>
/// </summary>
[ExecutionOrder(-10000)]
public partial class GameController : Component
{
    /// <summary>The calling engine's game controller (null while no game scene is loaded).</summary>
    public static GameController Instance => GameContext.Current.GameController;

    // ---- wired by the scene ----
    public bool forceMobileControls;
    /// <summary>
    /// OnCreate passes the references below to the state constructors and reads some of them
    /// directly, so they must be assigned before it runs.
    /// </summary>
    public DashboardDisplay dashboardDisplay;
    public DashboardInputs dashboardInputs;
    public MobileDrivingButtons mobileDrivingButtons;
    public VehicleCamera vehicleCamera;
    public PlayerController playerController;
    /// <summary>The on-screen steering slider; its width follows the steering sensitivity.</summary>
    public RectTransform carSteerJoystickRect;
    public MainMenuUiPresenter mainMenuUiPresenter;
    public PlayerUiPresenter playerUiPresenter;
    public CommonUiPresenter commonUiPresenter;
    public SettingsUiPresenter settingsUiPresenter;
    public MainMenuCameraController mainMenuCameraController;
    public SloMoManager sloMoManager;
    public ShopPresenter shopPresenter;
    public SceneObject shopButtonObject, settingsButtonObject;
    public Camera playerCamera;

    // ---- run time ----
    /// <summary>The node of the camera showing the game; set by the on-foot and in-car states.</summary>
    public Transform mainCameraTransform;
    /// <summary>
    /// Copies of the camera's pose, refreshed in Update; they keep their last values while there is
    /// no live camera node.
    /// </summary>
    public Vector3 mainCameraTransformPosition, mainCameraTransformForward;
    StateManager gameStateManager, uiStateManager;
    /// <summary>
    /// These two states are kept in fields because transitions write to them: the paused state is
    /// told what it covers, the in-car state which car to use.
    /// </summary>
    PausedState pausedState;
    InCarState inCarState;
    /// <summary>
    /// Filled by OpenScreen and emptied by ReturnFromScreen; they hold states only while a full
    /// screen is open.
    /// </summary>
    IState previousStateBeforeSettingsOrShopUiState, previousUiStateBeforeSettingsOrShopUiState;
    /// <summary>
    /// Whether each canvas was on when the interface was last hidden, so that showing it again
    /// brings back just those.
    /// </summary>
    readonly Dictionary<Canvas, bool> canvasesEnabledDictionary = new();
    /// <summary>
    /// Kept so OnDestroy unsubscribes from the same objects OnCreate subscribed to.
    /// </summary>
    UserPreferences.IntPreference steeringMethodPreference, steeringSensitivityPreference;

    public PlayerController PlayerController => playerController;
    public StateManager GameStateManager => gameStateManager;
    public StateManager UiStateManager => uiStateManager;
    /// <summary>The touch controls are in use (a touch device, or forced); otherwise keyboard, mouse and pad.</summary>
    public bool UsesMobileControls => Input.IsMobilePlatform || forceMobileControls;
    /// <summary>True while the settings or the shop covers the game.</summary>
    public bool ScreenOpen => previousUiStateBeforeSettingsOrShopUiState is not null;
    /// <summary>True while a screen opened during desktop play holds the world.</summary>
    public bool WorldHeldByScreen { get; private set; }

    protected override void OnCreate()
    {
        var game = GameContext.Of(Scene);
        game.GameController = this;
        GlobalHub.Init();
        PlayerPersistentInventory.Init();
        GameLayers.Register();
        UserPreferences.Initialize();
        AdController.InitClass();
        Ragtown.Game.Traffic.TrafficCarAI.Init();

        steeringMethodPreference = UserPreferences.SteeringMethod;
        steeringMethodPreference.ValueChanged += OnSteeringMethodValueChanged;
        VehicleSettings.MobileSteeringMode = (MobileSteeringMode)steeringMethodPreference.CurrentValue;
        steeringSensitivityPreference = UserPreferences.SteeringSensitivity;
        steeringSensitivityPreference.ValueChanged += OnSteeringSensitivityValueChanged;
        OnSteeringSensitivityValueChanged(steeringSensitivityPreference.CurrentValue);

        GlobalHub.Connect<VehicleController>(Messages.SetCurrentCar, SetCurrentCar);
        GlobalHub.Connect<bool>(Messages.EnterExitCarRequest, ToggleCarMode);
        GlobalHub.Connect(Messages.SettingsButtonClicked, SettingButtonClicked);
        GlobalHub.Connect(Messages.SettingsBackButtonClicked, SettingsBackButtonClicked);
        GlobalHub.Connect(Messages.ChangeCameraButtonClicked, ToggleCamera);
        GlobalHub.Connect(Messages.ShopButtonClicked, OnShopButtonClicked);
        GlobalHub.Connect(Messages.ShopBackButtonClicked, OnShopBackButtonClicked);

        gameStateManager = new StateManager();
        gameStateManager.AddState(new MainMenuState(mainMenuCameraController, playerController, sloMoManager, shopButtonObject, settingsButtonObject));
        inCarState = new InCarState(vehicleCamera, playerController);
        gameStateManager.AddState(inCarState);
        gameStateManager.AddState(new OnFootState(playerController));
        pausedState = new PausedState(playerController, playerCamera, vehicleCamera.Camera);
        gameStateManager.AddState(pausedState);

        uiStateManager = new StateManager();
        uiStateManager.AddState(new MainMenuUiState(mainMenuUiPresenter, commonUiPresenter, playerUiPresenter));
        uiStateManager.AddState(new InCarUiState(dashboardDisplay, dashboardInputs, mobileDrivingButtons));
        uiStateManager.AddState(new OnFootUiState(playerUiPresenter));
        uiStateManager.AddState(new SettingsUiState(settingsUiPresenter, commonUiPresenter));
        uiStateManager.AddState(new ShopUiState(shopPresenter));

        commonUiPresenter.Enabled = true;
        FadeInMasterVolume();
    }

    protected override void OnDestroy()
    {
        if (steeringMethodPreference != null) steeringMethodPreference.ValueChanged -= OnSteeringMethodValueChanged;
        if (steeringSensitivityPreference != null) steeringSensitivityPreference.ValueChanged -= OnSteeringSensitivityValueChanged;
        GlobalHub.DisconnectAll();
        ReleaseWorld();
        var game = GameContext.Of(Scene);
        if (ReferenceEquals(game.GameController, this)) game.GameController = null;
    }

    protected override void Start()
    {
        GlobalHub.Post(Messages.UseMobileControls, UsesMobileControls);
        gameStateManager.GoToState<MainMenuState>();
        uiStateManager.GoToState<MainMenuUiState>();
    }

    protected override void Update()
    {
        // behind a screen the game's own keys wait: E would take the player out of (or into) a car unseen
        bool covered = ScreenOpen;
        if (!covered && Input.GetKeyDown(Key.C) && vehicleCamera && !vehicleCamera.SceneObject.ActiveInHierarchy) ToggleCamera();
        if (!covered && Input.GetKeyDown(Key.E))
        {
            GlobalHub.Post(Messages.EnterCarButtonClicked);
            GlobalHub.Post(Messages.PickUpButtonClicked);
        }
        if (Input.GetKeyDown(Key.V))
        {
            bool visible = !Input.CursorVisible;
            Input.CursorVisible = visible;
            Input.CursorLocked = !visible;
        }
        if (Input.GetKeyDown(Key.U)) ToggleInterface();
        if (Input.GetKeyDown(Key.G)) DebugOptions.Current.ToggleDebugCanvas();
        if (mainCameraTransform is not null && !mainCameraTransform.SceneObject.IsDestroyed)
        {
            mainCameraTransformPosition = mainCameraTransform.Position;
            mainCameraTransformForward = mainCameraTransform.Forward;
        }
    }

    protected override void OnApplicationPause(bool paused) => AdController.OnApplicationPause(paused);

    // ---- interface visibility (key U): every screen of the game, the health bars over the characters too ----

    void ToggleInterface()
    {
        var c0 = commonUiPresenter ? commonUiPresenter.canvas : null;
        var c1 = mainMenuUiPresenter ? mainMenuUiPresenter.canvas : null;
        var c2 = settingsUiPresenter ? settingsUiPresenter.canvas : null;
        var c3 = shopPresenter ? shopPresenter.canvas : null;
        // the driving screen (dashboard, pedals, the health beside it), the on-foot player screen and the floating
        // notices go with the rest
        var c4 = dashboardDisplay ? dashboardDisplay.GetComponent<Canvas>() : null;
        var c5 = playerUiPresenter ? playerUiPresenter.canvas : null;
        var notes = Scene.FindObjectOfType<NotificationTextPresenter>(includeInactive: true);
        var c6 = notes ? notes.GetComponent<Canvas>() : null;
        bool uiEnabled = IsOn(c0) || IsOn(c1) || IsOn(c2) || IsOn(c3) || IsOn(c4) || IsOn(c5) || IsOn(c6);
        if (uiEnabled)
        {
            Remember(c0); Remember(c1); Remember(c2); Remember(c3); Remember(c4); Remember(c5); Remember(c6);
        }
        uiEnabled = !uiEnabled;
        foreach (var kv in canvasesEnabledDictionary)
            if (kv.Key) kv.Key.Enabled = kv.Value && uiEnabled;
        var scene = Scene;
        var objects = scene.AllObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed) continue;
            var bar = o.GetComponent<CharacterHealthCanvas>();
            if (bar != null && bar.canvas) bar.canvas.Enabled = uiEnabled;
        }
    }

    static bool IsOn(Canvas c) => c && c.Enabled;
    void Remember(Canvas c) { if (c) canvasesEnabledDictionary[c] = c.Enabled; }

    // ---- transitions ----

    public void SetCurrentCar(VehicleController car) => inCarState.SetCarController(car);

    public void ToggleCamera()
    {
        // The active camera object tells which mode is on: the vehicle camera cycles its own
        // views, otherwise the player's view changes.
        if (vehicleCamera && vehicleCamera.SceneObject.ActiveInHierarchy) vehicleCamera.CycleCamera();
        else if (playerController) playerController.ChangeCamera();
    }

    /// <summary>
    /// Moves both machines between driving and walking. The car itself does not come with this
    /// message; the in-car state gets it through SetCurrentCar.
    /// </summary>
    public void ToggleCarMode(bool enterCar)
    {
        if (enterCar)
        {
            gameStateManager.GoToState<InCarState>();
            uiStateManager.GoToState<InCarUiState>();
            // The camera's target is read after the in-car state is entered and becomes the active
            // vehicle; it may be missing, in which case listeners receive null.
            VehicleController.ActivePlayerVehicle = vehicleCamera.Target;
            LogPlayerEnteredCar();
            var car = VehicleController.ActivePlayerVehicle;
            GlobalHub.Post(Messages.PlayerEnteredCar, car ? car.Transform : null);
        }
        else
        {
            // Switched off first, so that ToggleCamera addresses the player from here on.
            vehicleCamera.SceneObject.SetActive(false);
            gameStateManager.GoToState<OnFootState>();
            uiStateManager.GoToState<OnFootUiState>();
            // Held in a local because ActivePlayerVehicle is cleared before the message that still
            // carries the car's transform. Without a car the player is not moved, but the change
            // to walking is completed and the message carries null.
            var car = VehicleController.ActivePlayerVehicle;
            if (car) playerController.TeleportNextToCar(car.Transform);
            else Log.Warning("Leaving a car while no player vehicle is active");
            VehicleController.ActivePlayerVehicle = null;
            LogPlayerExitCar();
            GlobalHub.Post(Messages.PlayerExitCar, car ? car.Transform : null);
        }
    }

    /// <summary>The menu camera reached the player camera: analytics start and the game goes on foot.</summary>
    public void ExitMainMenu()
    {
        // Reached again after each restart; the call returns at once if a start is in flight or
        // done.
        InitializeAnalytics();
        gameStateManager.GoToState<OnFootState>();
    }

    /// <summary>
    /// The interface half of leaving the menu, separate from ExitMainMenu so that the two machines
    /// can change at different moments.
    /// </summary>
    public void ExitMainMenuUIState() => uiStateManager.GoToState<OnFootUiState>();

    public void SettingButtonClicked() => OpenScreen<SettingsUiState>(disableCameras: false);

    /// <summary>
    /// Unlike the settings screen, the shop asks the paused state to disable the camera.
    /// </summary>
    public void OnShopButtonClicked()
    {
        OpenScreen<ShopUiState>(disableCameras: true);
        LogShopOpened();
    }

    public void SettingsBackButtonClicked() => ReturnFromScreen();
    public void OnShopBackButtonClicked() => ReturnFromScreen();

    /// <summary>
    /// A full screen covers the game: both machines remember where they were and the game pauses. In desktop play the
    /// world stands still behind it, and the settings offer the way out of the game.
    /// </summary>
    void OpenScreen<TUiState>(bool disableCameras) where TUiState : IState
    {
        previousStateBeforeSettingsOrShopUiState = gameStateManager.CurrentState;
        previousUiStateBeforeSettingsOrShopUiState = uiStateManager.CurrentState;
        bool desktopPlay = !UsesMobileControls && previousUiStateBeforeSettingsOrShopUiState is OnFootUiState or InCarUiState;
        if (desktopPlay) HoldWorld();
        if (settingsUiPresenter) settingsUiPresenter.ShowLeaveRow(desktopPlay);
        uiStateManager.GoToState<TUiState>();
        pausedState.previousState = previousStateBeforeSettingsOrShopUiState;
        pausedState.ShouldDisableCamera = disableCameras;
        gameStateManager.GoToState<PausedState>();
    }

    void ReturnFromScreen()
    {
        uiStateManager.GoToState(previousUiStateBeforeSettingsOrShopUiState);
        gameStateManager.GoToState(previousStateBeforeSettingsOrShopUiState);
        previousStateBeforeSettingsOrShopUiState = null;
        previousUiStateBeforeSettingsOrShopUiState = null;
        ReleaseWorld();
    }

    void HoldWorld()
    {
        if (WorldHeldByScreen) return;
        WorldHeldByScreen = true;
        Time.Pause(this);
    }

    void ReleaseWorld()
    {
        if (!WorldHeldByScreen) return;
        WorldHeldByScreen = false;
        Time.Resume(this);
    }

    /// <summary>
    /// Restarts the game: posts RestartGame and reloads the game scene. Game time runs at normal
    /// speed again first, so a restart during slow motion does not carry the slowed clock (and
    /// physics step) into the new run.
    /// </summary>
    public static void RestartGame()
    {
        var current = Instance;
        if (current) current.ReleaseWorld();
        if (current && current.sloMoManager) current.sloMoManager.RestoreNormalTime();
        else Time.TimeScale = 1f;
        GlobalHub.Post(Messages.RestartGame);
        var scene = SceneManager.ActiveScene;
        if (scene == null) { Log.Error("RestartGame: no scene is loaded"); return; }
        SceneManager.LoadScene(scene.BuildIndex);
    }

    // ---- steering preferences ----

    public void OnSteeringMethodValueChanged(int value) => VehicleSettings.MobileSteeringMode = (MobileSteeringMode)value;

    /// <summary>
    /// Maps the sensitivity level to a set of steering values. A higher level reacts faster and
    /// needs less travel: level 1 gives 5 for button gravity and sensitivity, tilt 2, a 180 wheel
    /// angle and a slider 400 wide.
    /// </summary>
    public void OnSteeringSensitivityValueChanged(int value)
    {
        float gravityAndSensitivity, tilt, wheelAngle, sliderWidth;
        switch (value)
        {
            case 0: gravityAndSensitivity = 2f; tilt = 1f; wheelAngle = 240f; sliderWidth = 500f; break;
            case 1: gravityAndSensitivity = 5f; tilt = 2f; wheelAngle = 180f; sliderWidth = 400f; break;
            case 2: gravityAndSensitivity = 8f; tilt = 3f; wheelAngle = 120f; sliderWidth = 300f; break;
            // An unknown level returns before anything is written, so the previous settings stay
            // whole.
            default: return;
        }
        VehicleSettings.ButtonGravity = gravityAndSensitivity;
        VehicleSettings.ButtonSensitivity = gravityAndSensitivity;
        VehicleSettings.TiltSensitivity = tilt;
        VehicleSettings.SteeringWheelMaxAngle = wheelAngle;
        if (carSteerJoystickRect) carSteerJoystickRect.SetSizeDeltaX(sliderWidth);
    }

    // ---- sound ----

    /// <summary>The game's sound fades in: master volume 0, then to 1 over 2 s after 0.1 s, linear.</summary>
    void FadeInMasterVolume()
    {
        // The tween starts from the current volume, so silence has to be set first; full volume is
        // reached about 2.1 s later.
        AudioSystem.MasterVolume = 0f;
        Tween.To(static () => AudioSystem.MasterVolume, static v => AudioSystem.MasterVolume = v, 1f, 2f)
            .SetDelay(0.1f)
            .SetEase(Ease.Linear)
            .SetTarget(this);
    }
}
