namespace Ragtown.Game;

/// <summary>
/// The common in-game screen (camera, enter-car, slow-motion and shop buttons, counters).
/// First version: the buttons' visibility and the messages they post; the counters come with
/// the characters.
/// </summary>
public class CommonUiPresenter : Component
{
    public ScreenCanvas canvas;
    public SceneObject changeCameraButton, enterCarButton, slowMotionButton, shopButton;
    public SloMoManager sloMoManager;
    bool playerCanEnterCar, playerIsInCar;

    protected override void OnCreate()
    {
        Show(enterCarButton, false);
        GlobalHub.Connect<bool>(Messages.PlayerCanEnterCar, OnPlayerCanEnterCar);
        GlobalHub.Connect<bool>(Messages.EnterExitCarRequest, OnEnterExitCarRequest);
    }

    protected override void OnEnable()
    {
        Show(changeCameraButton, true);
        Show(slowMotionButton, true);
        Show(shopButton, true);
    }

    protected override void OnDisable() => HideWidgets();

    /// <summary>The disable handling, also run directly by the main-menu screen state.</summary>
    public void HideWidgets()
    {
        Show(changeCameraButton, false);
        Show(slowMotionButton, false);
        Show(shopButton, false);
    }

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);
    public void OnSlowMotionButtonClicked() { if (sloMoManager) sloMoManager.ToggleSloMo(); }
    public void OnEnterCarButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.EnterCarButtonClicked); }
    public void OnChangeCameraButtonClicked() { if (IsActiveAndEnabled) GlobalHub.Post(Messages.ChangeCameraButtonClicked); }

    void OnPlayerCanEnterCar(bool b) { playerCanEnterCar = b; RefreshEnterCarButton(); }
    void OnEnterExitCarRequest(bool b) { playerIsInCar = b; RefreshEnterCarButton(); }
    void RefreshEnterCarButton() => Show(enterCarButton, playerCanEnterCar || playerIsInCar);

    static void Show(SceneObject widget, bool shown) { if (widget) widget.SetActive(shown); }
}
