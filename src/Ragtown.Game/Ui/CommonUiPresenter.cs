using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The common in-game screen: change-camera, enter-car, slow-motion and shop buttons. The
/// enter-car button shows while a door is in reach or while the player drives; the crowd's
/// counters are in CommonUiPresenter.Counters.cs.
/// </summary>
public partial class CommonUiPresenter : Component
{
    public Canvas canvas;
    public Button changeCameraButton, enterCarButton, slowMotionButton, shopButton;
    public Image slowMotionButtonImage;
    public Color slowMotionButtonOffColor = new(0.12f, 0.14f, 0.18f, 0.8f);
    public Color slowMotionButtonOnColor = new(0.95f, 0.6f, 0.1f, 0.9f);
    public SloMoManager sloMoManager;
    bool playerCanEnterCar, playerIsInCar;

    protected override void OnCreate()
    {
        if (changeCameraButton) changeCameraButton.OnClick.AddListener(OnChangeCameraButtonClicked);
        if (slowMotionButton) slowMotionButton.OnClick.AddListener(OnSlowMotionButtonClicked);
        if (shopButton) shopButton.OnClick.AddListener(OnShopButtonClicked);
        Show(enterCarButton, false);
        GlobalHub.Connect<bool>(Messages.PlayerCanEnterCar, OnPlayerCanEnterCar);
        GlobalHub.Connect<bool>(Messages.EnterExitCarRequest, OnEnterExitCarRequest);
        CreateCounters();
    }

    protected override void OnDestroy() => DestroyCounters();

    protected override void OnEnable()
    {
        if (enterCarButton) enterCarButton.OnClick.AddListener(OnEnterCarButtonClicked);
        Show(changeCameraButton, true);
        Show(slowMotionButton, true);
        Show(shopButton, true);
        ShowCounters(true);
    }

    protected override void OnDisable() => HideWidgets();

    /// <summary>The disable handling, also run directly by the main-menu screen state.</summary>
    public void HideWidgets()
    {
        if (enterCarButton) enterCarButton.OnClick.RemoveAllListeners();
        Show(changeCameraButton, false);
        Show(slowMotionButton, false);
        Show(shopButton, false);
        ShowCounters(false);
    }

    protected override void Update()
    {
        if (slowMotionButtonImage && sloMoManager)
            slowMotionButtonImage.Color = sloMoManager.SloMoActive ? slowMotionButtonOnColor : slowMotionButtonOffColor;
        UpdateCounters();
    }

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);
    public void OnSlowMotionButtonClicked() { if (sloMoManager) sloMoManager.ToggleSloMo(); }
    public void OnEnterCarButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.EnterCarButtonClicked); }
    public void OnChangeCameraButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.ChangeCameraButtonClicked); }

    void OnPlayerCanEnterCar(bool b) { playerCanEnterCar = b; RefreshEnterCarButton(); }
    void OnEnterExitCarRequest(bool b) { playerIsInCar = b; RefreshEnterCarButton(); }
    void RefreshEnterCarButton() => Show(enterCarButton, playerCanEnterCar || playerIsInCar);

    static void Show(Component widget, bool shown) { if (widget) widget.SceneObject.SetActive(shown); }
}
