using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The on-foot player screen: jump, punch and pick-up buttons, shown by input scheme, and the
/// pick-up prompt.
/// </summary>
public class PlayerUiPresenter : Component
{
    public Canvas canvas;
    public Button jumpButton, punchButton, pickupButton;
    bool useMobileControls, playerCanPickUp;

    public bool UseMobileControls => useMobileControls;

    protected override void OnCreate()
    {
        if (jumpButton) jumpButton.OnClick.AddListener(OnJumpButtonClicked);
        if (punchButton) punchButton.OnClick.AddListener(OnPunchButtonClicked);
        if (pickupButton) pickupButton.OnClick.AddListener(OnPickUpButtonClicked);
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

    protected override void Update() => Show(pickupButton, playerCanPickUp);

    public void OnJumpButtonClicked() => GlobalHub.Post(Messages.JumpButtonClicked);
    public void OnPunchButtonClicked() => GlobalHub.Post(Messages.PunchButtonClicked);
    public void OnPickUpButtonClicked() => GlobalHub.Post(Messages.PickUpButtonClicked);

    void SetUseMobileControls(bool b) => useMobileControls = b;
    void OnPlayerCanPickUp(bool b) { playerCanPickUp = b; if (IsActiveAndEnabled) Show(pickupButton, b); }

    static void Show(Component widget, bool shown)
    {
        if (widget && widget.SceneObject.ActiveSelf != shown) widget.SceneObject.SetActive(shown);
    }
}
