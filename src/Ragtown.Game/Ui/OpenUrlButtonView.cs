using Ragtown.Platform.Core;
using Ragtown.Platform.UI;
using Ragtown.Platform.Web;

namespace Ragtown.Game.Ui;

/// <summary>A button that opens a web page in the system browser; it wires its button on its first frame.</summary>
public class OpenUrlButtonView : Component
{
    public Button button;
    public string url;
    bool wired;

    protected override void Start()
    {
        button ??= GetComponent<Button>();
        if (!button || wired) return;
        button.OnClick.AddListener(Open);
        wired = true;
    }

    /// <summary>Opens <see cref="url"/>; a refused address or a missing browser is logged and the game carries on.</summary>
    public void Open() => UrlOpener.Open(url);
}
