using Ragtown.Platform.UI;

namespace Ragtown.Game;

/// <summary>
/// The shop screen. First version: shows and hides its canvas and posts the back message;
/// the skin choice, preview cameras and ammunition offers come in a later version.
/// </summary>
public class ShopPresenter : Component
{
    public Canvas canvas;
    public Button backButton;

    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(OnBackButtonClicked);
    }

    public void SetEnabled(bool enable) { if (canvas) canvas.Enabled = enable; }

    public void OnBackButtonClicked() => GlobalHub.Post(Messages.ShopBackButtonClicked);
}
