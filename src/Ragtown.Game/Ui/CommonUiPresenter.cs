using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// The common in-game screen: change-camera, enter-car, slow-motion and shop buttons and the pedestrian and zombie
/// counters. The enter-car button shows while a door is in reach or while the player drives; the zombie counter
/// stays hidden while zombies are disabled. Counter texts are rewritten only when a count changes.
/// </summary>
public class CommonUiPresenter : Component
{
    public Canvas canvas;
    public Button changeCameraButton, enterCarButton, slowMotionButton, shopButton;
    public Image slowMotionButtonImage;
    public Color slowMotionButtonOffColor = new(0.12f, 0.14f, 0.18f, 0.8f);
    public Color slowMotionButtonOnColor = new(0.95f, 0.6f, 0.1f, 0.9f);
    public SloMoManager sloMoManager;
    public SceneObject pedestrianCountParent, zombieCountParent;
    public Text pedestrianCountText, zombieCountText;
    public ICharacterCounts charactersManager;
    public int lastPedestrianCount = -1, lastZombieCount = -1;
    bool playerCanEnterCar, playerIsInCar;
    UserPreferences.IntPreference disableZombies;

    protected override void OnCreate()
    {
        if (changeCameraButton) changeCameraButton.OnClick.AddListener(OnChangeCameraButtonClicked);
        if (slowMotionButton) slowMotionButton.OnClick.AddListener(OnSlowMotionButtonClicked);
        if (shopButton) shopButton.OnClick.AddListener(OnShopButtonClicked);
        Show(enterCarButton, false);
        GlobalHub.Connect<bool>(Messages.PlayerCanEnterCar, OnPlayerCanEnterCar);
        GlobalHub.Connect<bool>(Messages.EnterExitCarRequest, OnEnterExitCarRequest);
        disableZombies = UserPreferences.DisableZombies;
        if (disableZombies != null)
        {
            disableZombies.ValueChanged += OnDisableZombies;
            OnDisableZombies(disableZombies.CurrentValue);
        }
    }

    /// <summary>Without a source set in the scene, the counts come from the scene's characters manager (any component that counts them).</summary>
    protected override void Start() => charactersManager ??= Scene.FindObjectOfType<ICharacterCounts>(includeInactive: true);

    protected override void OnDestroy()
    {
        if (disableZombies != null) disableZombies.ValueChanged -= OnDisableZombies;
    }

    protected override void OnEnable()
    {
        if (enterCarButton) enterCarButton.OnClick.AddListener(OnEnterCarButtonClicked);
        Show(changeCameraButton, true);
        Show(slowMotionButton, true);
        Show(shopButton, true);
        Show(pedestrianCountParent, true);
        Show(zombieCountParent, UserPreferences.DisableZombies == null || UserPreferences.DisableZombies.CurrentValue == 0);
    }

    protected override void OnDisable() => HideWidgets();

    /// <summary>The disable handling, also run directly by the main-menu screen state.</summary>
    public void HideWidgets()
    {
        if (enterCarButton) enterCarButton.OnClick.RemoveAllListeners();
        Show(changeCameraButton, false);
        Show(slowMotionButton, false);
        Show(shopButton, false);
        Show(pedestrianCountParent, false);
        Show(zombieCountParent, false);
    }

    protected override void Update()
    {
        if (slowMotionButtonImage && sloMoManager)
            slowMotionButtonImage.Color = sloMoManager.SloMoActive ? slowMotionButtonOnColor : slowMotionButtonOffColor;
        int pedestrians = charactersManager?.TotalPedestrianCount ?? 0;
        int zombies = charactersManager?.TotalZombieCount ?? 0;
        if (pedestrians != lastPedestrianCount)
        {
            lastPedestrianCount = pedestrians;
            if (pedestrianCountText) pedestrianCountText.Value = pedestrians.ToString();
        }
        if (zombies != lastZombieCount)
        {
            lastZombieCount = zombies;
            if (zombieCountText) zombieCountText.Value = zombies.ToString();
        }
    }

    /// <summary>1 hides the zombie counter; other values change nothing (it shows again with the next enable).</summary>
    public void OnDisableZombies(int value)
    {
        if (value == 1) Show(zombieCountParent, false);
    }

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);
    public void OnSlowMotionButtonClicked() { if (sloMoManager) sloMoManager.ToggleSloMo(); }
    public void OnEnterCarButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.EnterCarButtonClicked); }
    public void OnChangeCameraButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.ChangeCameraButtonClicked); }

    void OnPlayerCanEnterCar(bool b) { playerCanEnterCar = b; RefreshEnterCarButton(); }
    void OnEnterExitCarRequest(bool b) { playerIsInCar = b; RefreshEnterCarButton(); }
    void RefreshEnterCarButton() => Show(enterCarButton, playerCanEnterCar || playerIsInCar);

    static void Show(Component widget, bool shown) { if (widget) Show(widget.SceneObject, shown); }
    static void Show(SceneObject o, bool shown) { if (o is not null && !o.IsDestroyed && o.ActiveSelf != shown) o.SetActive(shown); }
}
