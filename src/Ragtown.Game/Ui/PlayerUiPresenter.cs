namespace Ragtown.Game;

/// <summary>
/// The on-foot player screen. First version: the touch buttons' visibility by input scheme and
/// the pick-up prompt; health and ammunition come with the characters and the gun.
/// </summary>
public class PlayerUiPresenter : Component
{
    public ScreenCanvas canvas;
    public SceneObject jumpButton, punchButton, pickupButton;
    bool useMobileControls, playerCanPickUp;

    public bool UseMobileControls => useMobileControls;

    protected override void OnCreate()
    {
        GlobalHub.Connect<bool>(Messages.UseMobileControls, SetUseMobileControls);
        GlobalHub.Connect<bool>(Messages.PlayerCanPickUp, OnPlayerCanPickUp);
    }

    protected override void OnEnable()
    {
        Show(jumpButton, useMobileControls);
        Show(punchButton, useMobileControls);
        Show(pickupButton, false);
    }

    protected override void OnDisable() => HideWidgets();

    /// <summary>The disable handling, also run directly by the main-menu screen state.</summary>
    public void HideWidgets()
    {
        Show(jumpButton, false);
        Show(punchButton, false);
        Show(pickupButton, false);
    }

    public void OnJumpButtonClicked() => GlobalHub.Post(Messages.JumpButtonClicked);
    public void OnPunchButtonClicked() => GlobalHub.Post(Messages.PunchButtonClicked);
    public void OnPickUpButtonClicked() => GlobalHub.Post(Messages.PickUpButtonClicked);

    void SetUseMobileControls(bool b) => useMobileControls = b;
    void OnPlayerCanPickUp(bool b) { playerCanPickUp = b; if (IsActiveAndEnabled) Show(pickupButton, b); }

    static void Show(SceneObject widget, bool shown) { if (widget) widget.SetActive(shown); }
}
