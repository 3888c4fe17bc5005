using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Ui;

/// <summary>
/// The shop screen: wrapping selectors for the player's body and material and the car's model and paint, with a
/// live preview of each rendered into a texture, applied to the game at once; a small (+500) and a big (+2500)
/// ammunition box and a rewarded-advertisement offer. The first opening copies the current choices; after that the
/// shop keeps its own selections, and its render targets, for the rest of the scene.
/// </summary>
public partial class ShopPresenter : Component
{
    public const int SmallAmmoBoxAmount = 500, BigAmmoBoxAmount = 2500;
    public const string EarnedAmmoText = "Earned {0} ammo";

    public Canvas canvas;
    public PlayerSkinController playerSkinController;
    public Camera shopPlayerSkinCamera;
    public RawImage playerSkinRawImage;
    public SceneObject shopObjectsParent;
    public Button backButton;
    /// <summary>The in-game settings button, hidden while the shop is shown.</summary>
    public SceneObject settingsButton;
    public Button playerSkinLeftButton, playerSkinRightButton, playerMaterialLeftButton, playerMaterialRightButton;
    public Text playerSkinText, playerMaterialText;
    public Button rewardedAmmoBoxButton, smallAmmoBoxButton, bigAmmoBoxButton;
    public Text smallAmmoBoxButtonText, bigAmmoBoxButtonText;
    public int rewardedAmmoAmount = 250;
    /// <summary>Whether the advertising service can play rewarded videos; without it the offer is shown disabled.</summary>
    public bool rewardedAdsAvailable;
    /// <summary>The player's rounds, shown in the shop's corner.</summary>
    public Text ammoCountText;
    /// <summary>The images that pulse on the ammunition boxes.</summary>
    public readonly List<RectTransform> punchingImages = new();

    public int playerSkinIndex, playerMaterialIndex;
    public bool init;
    bool settingsButtonWasShown;
    readonly List<Tween> punches = new();

    public bool IsShown => canvas && canvas.Enabled;

    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(OnBackButtonClicked);
        Wire(playerSkinLeftButton, () => { playerSkinIndex--; UpdatePlayerSkin(); });
        Wire(playerSkinRightButton, () => { playerSkinIndex++; UpdatePlayerSkin(); });
        Wire(playerMaterialLeftButton, () => { playerMaterialIndex--; UpdatePlayerMaterial(); });
        Wire(playerMaterialRightButton, () => { playerMaterialIndex++; UpdatePlayerMaterial(); });
        WireCar();
        Wire(rewardedAmmoBoxButton, RequestRewardedAd);
        Wire(smallAmmoBoxButton, OnSmallAmmoBoxClicked);
        Wire(bigAmmoBoxButton, OnBigAmmoBoxClicked);
        if (rewardedAmmoBoxButton) rewardedAmmoBoxButton.Interactable = rewardedAdsAvailable;
        if (smallAmmoBoxButtonText) smallAmmoBoxButtonText.Value = $"+{SmallAmmoBoxAmount}";
        if (bigAmmoBoxButtonText) bigAmmoBoxButtonText.Value = $"+{BigAmmoBoxAmount}";
        GlobalHub.Connect(Messages.PlayerAmmoChanged, ShowAmmoCount);
        if (shopObjectsParent is not null) shopObjectsParent.SetActive(false);
        if (shopPlayerSkinCamera) shopPlayerSkinCamera.Enabled = false;
    }

    static void Wire(Button b, Action a) { if (b) b.OnClick.AddListener(a); }

    /// <summary>Shows or hides the shop (called by the shop screen state).</summary>
    public void SetEnabled(bool enable)
    {
        if (enable && !init)
        {
            init = true;
            if (playerSkinController)
            {
                playerSkinIndex = playerSkinController.PlayerSkinIndex;
                playerMaterialIndex = playerSkinController.PlayerMaterialIndex;
                ShowPlayerNames();
            }
            FirstOpenCar();
        }

        if (canvas) canvas.Enabled = enable;
        if (settingsButton is not null)
        {
            // shown again on closing only if it was shown when the shop opened
            if (enable) { settingsButtonWasShown = settingsButton.ActiveSelf; settingsButton.SetActive(false); }
            else if (settingsButtonWasShown) settingsButton.SetActive(true);
        }
        if (shopObjectsParent is not null) shopObjectsParent.SetActive(enable);
        if (shopPlayerSkinCamera) shopPlayerSkinCamera.Enabled = enable;
        Punch(enable);

        if (!enable) return;
        ShowAmmoCount();
        if (shopPlayerSkinCamera && shopPlayerSkinCamera.TargetTexture is null && playerSkinRawImage)
        {
            var rt = GetRenderTextureForRectTransform(playerSkinRawImage.RectTransform);
            shopPlayerSkinCamera.TargetTexture = rt;
            playerSkinRawImage.Texture = rt;
            UpdatePlayerSkin();
        }
        EnableCarPreview();
    }

    /// <summary>An off-screen target the size of the rect on screen (at least 1 × 1), with an 8-bit depth buffer.</summary>
    public static RenderTexture GetRenderTextureForRectTransform(RectTransform rect)
    {
        var r = rect ? rect.ScreenRect : default;
        int height = float.IsFinite(r.Height) ? (int)MathF.Floor(MathF.Abs(r.Height)) : 1;
        int width = float.IsFinite(r.Width) ? (int)MathF.Floor(MathF.Abs(r.Width)) : 1;
        return new RenderTexture(width, height, depthBits: 8);
    }

    /// <summary>An index one step outside its list brought back in (below 0 adds the count once, at or above it subtracts it once).</summary>
    public static int Normalise(int index, int count)
    {
        if (count <= 0) return 0;
        if (index < 0) index += count;
        else if (index >= count) index -= count;
        return Math.Clamp(index, 0, count - 1);
    }

    public void UpdatePlayerSkin()
    {
        if (!playerSkinController || playerSkinController.PlayerMeshes.Count == 0) return;
        playerSkinIndex = Normalise(playerSkinIndex, playerSkinController.PlayerMeshes.Count);
        ShowPlayerNames();
        playerSkinController.UpdateShopPlayerSkin(playerSkinIndex);
        playerSkinController.UpdateGamePlayerSkin(playerSkinIndex);
    }

    public void UpdatePlayerMaterial()
    {
        if (!playerSkinController || playerSkinController.PlayerMaterials.Count == 0) return;
        playerMaterialIndex = Normalise(playerMaterialIndex, playerSkinController.PlayerMaterials.Count);
        ShowPlayerNames();
        playerSkinController.UpdateShopPlayerMaterial(playerMaterialIndex);
        playerSkinController.UpdateGamePlayerMaterial(playerMaterialIndex);
    }

    void ShowPlayerNames()
    {
        var c = playerSkinController;
        if (playerSkinText && playerSkinIndex >= 0 && playerSkinIndex < c.PlayerMeshes.Count) playerSkinText.Value = c.PlayerMeshes[playerSkinIndex].Name;
        if (playerMaterialText && playerMaterialIndex >= 0 && playerMaterialIndex < c.PlayerMaterials.Count) playerMaterialText.Value = c.PlayerMaterials[playerMaterialIndex].Name;
    }

    // ---- ammunition ----

    public void OnSmallAmmoBoxClicked() => PlayerPersistentInventory.PlayerAmmo += SmallAmmoBoxAmount;
    public void OnBigAmmoBoxClicked() => PlayerPersistentInventory.PlayerAmmo += BigAmmoBoxAmount;

    /// <summary>Asks the advertising flow for a rewarded video; the reward arrives through <see cref="OnFinishedRewardedAd"/>.</summary>
    public void RequestRewardedAd() => GlobalHub.Post<Action>(Messages.RequestRewardedAd, OnFinishedRewardedAd);

    public void OnFinishedRewardedAd()
    {
        PlayerPersistentInventory.PlayerAmmo += rewardedAmmoAmount;
        GlobalHub.Post(Messages.ShowNotificationText, string.Format(EarnedAmmoText, rewardedAmmoAmount));
    }

    void ShowAmmoCount()
    {
        if (ammoCountText) ammoCountText.Value = $"Ammo: {PlayerPersistentInventory.PlayerAmmo}";
    }

    /// <summary>The box images pulse (a punch of a tenth of their size each second) while the shop is shown.</summary>
    void Punch(bool on)
    {
        foreach (var t in punches) if (Tween.Alive(t)) t.Kill();
        punches.Clear();
        foreach (var img in punchingImages)
        {
            if (!img) continue;
            img.Transform.LocalScale = Vector3.One;
            if (on)
                punches.Add(img.Transform.PunchScale(new Vector3(0.1f), 1f, vibrato: 0, elasticity: 0f)
                    .SetLoops(-1).SetUpdate(realTime: true).SetTarget(img));
        }
    }

    public void OnBackButtonClicked() => GlobalHub.Post(Messages.ShopBackButtonClicked);
}
