using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The on-foot player screen: the touch controls (joystick, camera drag area, jump and punch) shown by input scheme,
/// the pick-up button while something is in reach and the player stands, the health image coloured from red to white
/// with its rounded percentage, and the ammunition count with the watch-advert button below 30 rounds.
/// </summary>
public class PlayerUiPresenter : Component
{
    public const int WatchAdBelowAmmo = 30;

    public Canvas canvas;
    public PlayerController playerController;
    public MobileJoystick mobileJoystick;
    public MobileCameraDrag mobileCameraDrag;
    public ShopPresenter shopPresenter;
    public Button jumpButton, punchButton, pickupButton, watchAdForAmmoButton;
    public Image healthImage;
    public Text healthText, ammoText;
    public bool useMobileControls, playerCanPickUp;
    public Color fullHealthColor = new(1f, 1f, 1f, 0.6f);
    public Color zeroHealthColor = new(1f, 0f, 0f, 0.6f);
    /// <summary>
    /// Starts at full, and the setter skips an equal value, so a first reading of exactly 1 leaves
    /// the image and the text as they were built.
    /// </summary>
    float playerHealth = 1f;

    public bool UseMobileControls => useMobileControls;

    /// <summary>The health fraction shown; writing a new value recolours the image and rewrites the percentage.</summary>
    public float PlayerHealth
    {
        get => playerHealth;
        set
        {
            if (value == playerHealth) return;
            playerHealth = value;
            if (healthImage) healthImage.Color = Color.Lerp(zeroHealthColor, fullHealthColor, value);
            if (healthText) healthText.Value = HealthLabel(value);
        }
    }

    /// <summary>A health fraction as the screens show it: the percentage to the nearest integer (a half to the even one), no sign.</summary>
    public static string HealthLabel(float fraction) => ((int)MathF.Round(fraction * 100f, MidpointRounding.ToEven)).ToString();

    protected override void OnCreate()
    {
        if (jumpButton) jumpButton.OnClick.AddListener(OnJumpButtonClicked);
        if (punchButton) punchButton.OnClick.AddListener(OnPunchButtonClicked);
        if (pickupButton) pickupButton.OnClick.AddListener(OnPickUpButtonClicked);
        if (watchAdForAmmoButton) watchAdForAmmoButton.OnClick.AddListener(OnWatchAdForAmmoButtonClicked);
        GlobalHub.Connect<bool>(Messages.UseMobileControls, SetUseMobileControls);
        GlobalHub.Connect<bool>(Messages.PlayerCanPickUp, OnPlayerCanPickUp);
        GlobalHub.Connect(Messages.PlayerPickedUpGun, OnPlayerPickedUpGun);
        GlobalHub.Connect(Messages.PlayerDroppedProp, OnPlayerDroppedProp);
        GlobalHub.Connect(Messages.PlayerFiredGun, OnPlayerFiredGun);
        GlobalHub.Connect(Messages.PlayerAmmoChanged, UpdateAmmoText);
    }

    protected override void OnEnable()
    {
        Show(mobileJoystick, useMobileControls);
        Show(mobileCameraDrag, useMobileControls);
        Show(jumpButton, useMobileControls);
        Show(punchButton, useMobileControls);
        Show(healthImage, true);
        Show(pickupButton, false);
        Show(ammoText, HoldsGun);
        // Also decides on the advert button when a gun is held; the lines above do not touch it.
        UpdateAmmoText();
    }

    protected override void OnDisable() => HideWidgets();

    /// <summary>The disable handling, also run directly by the main-menu screen state.</summary>
    public void HideWidgets()
    {
        Show(mobileJoystick, false);
        Show(mobileCameraDrag, false);
        Show(jumpButton, false);
        Show(punchButton, false);
        Show(pickupButton, false);
        Show(healthImage, false);
        Show(ammoText, false);
        Show(watchAdForAmmoButton, false);
    }

    protected override void Update()
    {
        RefreshPickupButton();
        var health = playerController ? playerController.characterHealth : null;
        // With no positive maximum the division is skipped and the last fraction stays on screen.
        if (health && health.MaxHealth > 0f) PlayerHealth = health.CurrentHealth / health.MaxHealth;
    }

    bool HoldsGun => playerController && playerController.CurrentGun is not null;

    /// <summary>
    /// Reach arrives by message but balance does not, so Update asks again each frame; a player who
    /// falls loses the button even with something still in reach.
    /// </summary>
    void RefreshPickupButton() => Show(pickupButton, playerCanPickUp && playerController && playerController.HasBalance);

    public void OnJumpButtonClicked() => GlobalHub.Post(Messages.JumpButtonClicked);
    public void OnPunchButtonClicked() => GlobalHub.Post(Messages.PunchButtonClicked);
    public void OnPickUpButtonClicked() => GlobalHub.Post(Messages.PickUpButtonClicked);
    public void OnWatchAdForAmmoButtonClicked() { if (shopPresenter) shopPresenter.RequestRewardedAd(); }

    /// <summary>The gun's rounds, and the watch-advert offer while they are fewer than 30; nothing without a gun.</summary>
    public void UpdateAmmoText()
    {
        // Returning here leaves the advert button as it was, so OnPlayerDroppedProp has to hide it
        // itself.
        if (!HoldsGun) return;
        int ammo = playerController.CurrentGun.CurrentAmmo;
        if (ammoText) ammoText.Value = ammo.ToString();
        // The limit is exclusive: 29 rounds bring the offer up, 30 take it away.
        Show(watchAdForAmmoButton, ammo < WatchAdBelowAmmo);
    }

    void OnPlayerPickedUpGun()
    {
        Show(ammoText, true);
        UpdateAmmoText();
    }

    void OnPlayerDroppedProp()
    {
        Show(ammoText, false);
        Show(watchAdForAmmoButton, false);
    }

    void OnPlayerFiredGun() => UpdateAmmoText();

    void OnPlayerCanPickUp(bool b)
    {
        // The flag is stored even while the screen is disabled, but the button is touched only
        // when it is enabled; otherwise a message arriving then could bring the button back after
        // HideWidgets.
        playerCanPickUp = b;
        if (IsActiveAndEnabled) RefreshPickupButton();
    }

    /// <summary>
    /// Stores the choice only; OnEnable reads it to show or hide the four touch controls.
    /// </summary>
    void SetUseMobileControls(bool b) => useMobileControls = b;

    static void Show(Component widget, bool shown)
    {
        // SetActive runs only on a real change, which matters because Update comes through here
        // every frame.
        if (widget && widget.SceneObject.ActiveSelf != shown) widget.SceneObject.SetActive(shown);
    }
}
