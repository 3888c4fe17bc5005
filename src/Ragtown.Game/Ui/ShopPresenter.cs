using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The shop screen: shows and hides its canvas and posts the back message.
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
