using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Platform.Consent;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The main-menu screen: the start button (the tap-to-start area), shop, settings and chat-group buttons, the quit
/// button (desktop only: a touch device leaves by its own means) and the pulsing tap-to-start text. The first start
/// asks the terms-and-consent question in its dialog; once it has an answer (yes or no) starting runs the advertising
/// flow's start and posts StartGame.
/// </summary>
public class MainMenuUiPresenter : Component
{
    public const string ConsentId = "gdprConsent";

    public Canvas canvas;
    public Button startButton, discordButton, settingsButton, shopButton, quitButton;
    /// <summary>The chat-group page; handed to the chat-group button's page opener.</summary>
    public string discordUrlToOpen;
    public RectTransform tapToStartTextTransform;
    public ConsentDialog consentDialog;
    public ConsentDialogContent consentContent;
    Tween tapToStartPulse;

    public bool IsShown => canvas && canvas.Enabled;

    protected override void OnCreate()
    {
        if (startButton) startButton.OnClick.AddListener(OnStartButtonClicked);
        if (shopButton) shopButton.OnClick.AddListener(OnShopButtonClicked);
        if (quitButton) quitButton.OnClick.AddListener(OnQuitButtonClicked);
        GlobalHub.Connect<bool>(Messages.UseMobileControls, OnUseMobileControls);
        if (discordButton)
        {
            var opener = discordButton.GetComponent<OpenUrlButtonView>() ?? discordButton.SceneObject.AddComponent<OpenUrlButtonView>();
            opener.button = discordButton;
            opener.url = discordUrlToOpen;
        }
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

    /// <summary>Starts the game when the consent question has an answer, else asks it first.</summary>
    public void OnStartButtonClicked()
    {
        if (ConsentStore.HasAnswer(ConsentId))
        {
            InitAdsAndStartGame();
            return;
        }
        if (!consentDialog)
        {
            Log.Warning("No consent dialog in the scene; the game starts without asking");
            InitAdsAndStartGame();
            return;
        }
        if (consentDialog.IsOpen) return;
        consentDialog.Show(ConsentId, consentContent, GdprDialogClosed);
    }

    /// <summary>The dialog has stored the player's answer; starting again now goes straight into the game.</summary>
    void GdprDialogClosed(ConsentState answer) => OnStartButtonClicked();

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);

    /// <summary>Touch controls have no quit button; keyboard and mouse play has.</summary>
    void OnUseMobileControls(bool mobile)
    {
        if (quitButton) quitButton.SceneObject.SetActive(!mobile);
    }

    public void OnQuitButtonClicked()
    {
        Log.Info("Quit chosen in the main menu; quitting");
        Engine.Quit();
    }

    void InitAdsAndStartGame()
    {
        AdController.InitAds();
        GlobalHub.Post(Messages.StartGame);
        if (Tween.Alive(tapToStartPulse)) tapToStartPulse.Kill();
        Enabled = false;
    }
}
