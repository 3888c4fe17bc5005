using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The shop screen: shows and hides its canvas, posts the back message, and asks the advertising
/// flow for a rewarded video whose reward is <see cref="rewardedAmmoAmount"/> rounds.
/// </summary>
public class ShopPresenter : Component
{
    public Canvas canvas;
    public Button backButton;
    public Button rewardedAmmoBoxButton;
    /// <summary>Rounds given for a rewarded video watched to its end.</summary>
    public int rewardedAmmoAmount = 100;

    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(OnBackButtonClicked);
        if (rewardedAmmoBoxButton) rewardedAmmoBoxButton.OnClick.AddListener(RequestRewardedAd);
    }

    /// <summary>Asks for a rewarded video; the advertising flow calls <see cref="OnFinishedRewardedAd"/> once the reward is earned. Also used by the player screen.</summary>
    public void RequestRewardedAd() => GlobalHub.Post<Action>(Messages.RequestRewardedAd, OnFinishedRewardedAd);

    /// <summary>The reward: the rounds are added to the player's ammunition and the player is told.</summary>
    public void OnFinishedRewardedAd()
    {
        PlayerPersistentInventory.PlayerAmmo += rewardedAmmoAmount;
        GlobalHub.Post(Messages.ShowNotificationText, string.Format("Earned {0} ammo", rewardedAmmoAmount));
    }

    public void SetEnabled(bool enable) { if (canvas) canvas.Enabled = enable; }

    public void OnBackButtonClicked() => GlobalHub.Post(Messages.ShopBackButtonClicked);
}
