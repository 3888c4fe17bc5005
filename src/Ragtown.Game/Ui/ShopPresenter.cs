namespace Ragtown.Game;

/// <summary>
/// The shop screen. First version: shows and hides its canvas and posts the back message;
/// the skin choice, preview cameras and ammunition offers come in a later version.
/// </summary>
public class ShopPresenter : Component
{
    public ScreenCanvas canvas;

    public void SetEnabled(bool enable) { if (canvas) canvas.Enabled = enable; }

    public void OnBackButtonClicked() => GlobalHub.Post(Messages.ShopBackButtonClicked);
}
