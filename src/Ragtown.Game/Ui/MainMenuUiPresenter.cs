namespace Ragtown.Game;

/// <summary>
/// The main-menu screen. First version: shows and hides its canvas and buttons, and starts the
/// game from the start button (or, until the button widgets are drawn, a tap/click, Space or
/// Enter while the menu shows) by starting the advertising flow and posting StartGame.
/// The terms-and-consent dialog comes with the user-interface layer.
/// </summary>
public class MainMenuUiPresenter : Component
{
    public ScreenCanvas canvas;
    public SceneObject startButton, settingsButton, shopButton;

    public bool IsShown => canvas && canvas.Enabled;

    public void SetEnabled(bool enable)
    {
        if (canvas) canvas.Enabled = enable;
        if (enable && settingsButton) settingsButton.SetActive(true);
    }

    public void OnStartButtonClicked() => InitAdsAndStartGame();

    public void OnShopButtonClicked() => GlobalHub.Post(Messages.ShopButtonClicked);

    void InitAdsAndStartGame()
    {
        AdController.InitAds();
        GlobalHub.Post(Messages.StartGame);
        Enabled = false;
    }

    protected override void Update()
    {
        if (!IsShown) return;
        if (Input.GetKeyDown(Key.Space) || Input.GetKeyDown(Key.Enter) || Input.GetMouseButtonDown(0))
            OnStartButtonClicked();
    }
}
