using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Consent;

namespace Ragtown.Game.Services;

/// <summary>
/// The player's answer to the terms-and-consent dialog ("gdprConsent") is the one consent the game has, and it does
/// what the dialog says: accepting lets the advertising service personalise (tracking consent) and lets the game
/// record how it is played (analytics events); declining, no answer yet, or an answer reset from the debug options
/// allows neither: the ad service is told no, and no analytics event is written. What the dialog says is kept either
/// way (settings, skins, ammunition) is kept either way.
/// </summary>
public static class PrivacyConsent
{
    /// <summary>True exactly when the player accepted in the dialog.</summary>
    public static bool Granted => ConsentStore.Get(MainMenuUiPresenter.ConsentId) == ConsentState.Granted;

    /// <summary>Tells the running services the answer now stored (after the dialog, or after a reset of the answers).</summary>
    public static void Apply()
    {
        bool granted = Granted;
        AdController.ApplyConsent(granted);
        GameController.ApplyAnalyticsConsent(granted);
    }
}
