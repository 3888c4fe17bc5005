using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Web;

namespace Ragtown.Game.Ui;

/// <summary>
/// Says on screen when a link could not be shown (no web browser, or the page refused): a link that silently does
/// nothing looks broken. The notice goes through the floating notifications.
/// </summary>
public class BrowserFailureNotice : Component
{
    public const string NoBrowserText = "No web browser could open the page";

    Action<string> onFailed;

    protected override void OnEnable()
    {
        onFailed ??= OnOpenFailed;
        UrlOpener.OpenFailed += onFailed;
    }

    protected override void OnDisable()
    {
        if (onFailed != null) UrlOpener.OpenFailed -= onFailed;
    }

    void OnOpenFailed(string address) => GlobalHub.Post(Messages.ShowNotificationText, NoBrowserText);
}
