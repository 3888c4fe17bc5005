using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Platform.Core;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The main-menu screen: the start button (the tap-to-start area), shop and settings buttons and
/// the pulsing tap-to-start text. Starting runs the advertising flow's start and posts StartGame.
/// </summary>
public class MainMenuUiPresenter : Component
{
    public Canvas canvas;
    public Button startButton, settingsButton, shopButton;
    public RectTransform tapToStartTextTransform;
    Tween tapToStartPulse;

    public bool IsShown => canvas && canvas.Enabled;

    protected override void OnCreate()
    {
        if (startButton) startButton.OnClick.AddListener(OnStartButtonClicked);
        if (shopButton) shopButton.OnClick.AddListener(OnShopButtonClicked);
        if (tapToStartTextTransform)
            tapToStartPulse = tapToStartTextTransform.Transform.PunchScale(new Vector3(0.1f), 2f, vibrato: 0, elasticity: 0f)
                .SetLoops(-1)
                .SetTarget(tapToStartTextTransform);
    }

    /// <summary>Shows or hides the whole screen; showing also shows the settings button.</summary>
    public void SetEnabled(bool enable)
    {
        if (canvas) canvas.Enabled = enable;
        if (enable && settingsButton) settingsButton.SceneObject.SetActive(true);
    }

    public void OnStartButtonClicked() => InitAdsAndStartGame();

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);

    void InitAdsAndStartGame()
    {
        AdController.InitAds();
        GlobalHub.Post(Messages.StartGame);
        if (Tween.Alive(tapToStartPulse)) tapToStartPulse.Kill();
        Enabled = false;
    }
}
