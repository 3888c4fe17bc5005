using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using System.Numerics;
using Ragtown.Platform.UI;
using Ragtown.Platform.Web;

namespace Ragtown.Platform.Consent;

/// <summary>A page the dialog links to: the caption of its button and its address.</summary>
public sealed record ConsentLink(string Label, string Url);

/// <summary>What the consent dialog shows; the game supplies its own texts, links and icon names.</summary>
public sealed class ConsentDialogContent
{
    public string Title = "";
    /// <summary>The terms and privacy text, paragraphs separated by blank lines.</summary>
    public string Body = "";
    public readonly List<ConsentLink> Links = new();
    public string AcceptLabel = "ACCEPT", DeclineLabel = "DECLINE";
    /// <summary>Icon names drawn on the buttons (see <see cref="IconLibrary"/>); null draws none.</summary>
    public string AcceptIcon, DeclineIcon, LinkIcon;
}

/// <summary>
/// The terms-and-consent dialog: a modal screen above everything else (its backdrop takes every tap), with the
/// terms and privacy text, a button per linked page (opened in the system browser) and accept and decline.
/// Either answer records the terms as read and the answer to the question in <see cref="ConsentStore"/>, closes
/// the dialog and reports the answer to the caller. Build one with <see cref="Create"/>; it starts hidden.
/// </summary>
public sealed class ConsentDialog : Component
{
    public const int SortOrder = 1000;

    public Canvas canvas;
    public Text titleText, bodyText;
    public Button acceptButton, declineButton;
    public RectTransform linkRow;
    public readonly List<Button> linkButtons = new();

    string consentId;
    Action<ConsentState> closed;

    public bool IsOpen => canvas && canvas.Enabled;
    /// <summary>The question being asked while open.</summary>
    public string ConsentId => consentId;

    /// <summary>A hidden dialog under a canvas of its own.</summary>
    public static ConsentDialog Create(string name = "ConsentDialog", int layer = 0)
    {
        var root = new SceneObject(name) { Layer = layer };
        var c = root.AddComponent<Canvas>();
        c.SortOrder = SortOrder;
        c.Enabled = false;
        var dialog = root.AddComponent<ConsentDialog>();
        dialog.canvas = c;
        dialog.Build(root, layer);
        return dialog;
    }

    void Build(SceneObject root, int layer)
    {
        var backdrop = Rect("Backdrop", root, layer).Fill();
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.72f);
        var panel = Rect("Panel", root, layer).Place(new Vector2(0.5f), Vector2.Zero, new Vector2(1360f, 900f));
        var panelImage = panel.SceneObject.AddComponent<Image>();
        panelImage.Color = new Color(0.1f, 0.11f, 0.14f, 0.98f);
        panelImage.Shape = ImageShape.RoundedRectangle; panelImage.CornerRadius = 28f;

        titleText = Label("Title", panel.SceneObject, layer, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1240f, 90f), 60f);
        bodyText = Label("Body", panel.SceneObject, layer, new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1240f, 440f), 32f);
        bodyText.Alignment = TextAlignment.TopLeft; bodyText.Wrap = true;
        linkRow = Rect("Links", panel.SceneObject, layer).Place(new Vector2(0.5f, 1f), new Vector2(0f, -200f), new Vector2(1240f, 90f));
        declineButton = MakeButton("DeclineButton", panel.SceneObject, layer, new Vector2(0f, 1f), new Vector2(60f, -50f), new Vector2(540f, 120f), new Color(0.3f, 0.32f, 0.36f, 1f));
        acceptButton = MakeButton("AcceptButton", panel.SceneObject, layer, new Vector2(1f, 1f), new Vector2(-60f, -50f), new Vector2(540f, 120f), new Color(0.16f, 0.6f, 0.32f, 1f));
        acceptButton.OnClick.AddListener(Accept);
        declineButton.OnClick.AddListener(Decline);
    }

    /// <summary>Opens the dialog for <paramref name="id"/>; <paramref name="onClosed"/> gets the answer when the player gives one.</summary>
    public void Show(string id, ConsentDialogContent content, Action<ConsentState> onClosed)
    {
        content ??= new ConsentDialogContent();
        consentId = id;
        closed = onClosed;
        titleText.Value = content.Title;
        bodyText.Value = content.Body;
        SetButton(acceptButton, content.AcceptLabel, content.AcceptIcon);
        SetButton(declineButton, content.DeclineLabel, content.DeclineIcon);
        foreach (var b in linkButtons) Destroy(b.SceneObject);
        linkButtons.Clear();
        int n = content.Links.Count;
        float gap = 24f, width = n == 0 ? 0f : MathF.Min(400f, (1240f - gap * (n - 1)) / n);
        for (int i = 0; i < n; i++)
        {
            var link = content.Links[i];
            float x = -((n - 1) * (width + gap)) * 0.5f + i * (width + gap);
            var b = MakeButton($"Link {link.Label}", linkRow.SceneObject, SceneObject.Layer, new Vector2(0.5f), new Vector2(x, 0f), new Vector2(width, 90f), new Color(0.2f, 0.3f, 0.5f, 1f));
            SetButton(b, link.Label, content.LinkIcon, 28f);
            string url = link.Url;
            b.OnClick.AddListener(() => UrlOpener.Open(url));
            linkButtons.Add(b);
        }
        canvas.Enabled = true;
        Log.Info($"Consent dialog shown for \"{id}\"");
    }

    public void Accept() => Close(ConsentState.Granted);
    public void Decline() => Close(ConsentState.Denied);

    void Close(ConsentState answer)
    {
        if (!IsOpen) return;
        ConsentStore.Record(consentId, answer);
        canvas.Enabled = false;
        Log.Info($"Consent dialog closed: terms accepted, \"{consentId}\" {(answer == ConsentState.Granted ? "granted" : "denied")}");
        var callback = closed;
        closed = null;
        callback?.Invoke(answer);
    }

    // ---- widgets ----

    static RectTransform Rect(string name, SceneObject parent, int layer) =>
        new SceneObject(name, parent) { Layer = layer }.AddComponent<RectTransform>();

    static Text Label(string name, SceneObject parent, int layer, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize)
    {
        var t = Rect(name, parent, layer).Place(anchor, pos, size).SceneObject.AddComponent<Text>();
        t.FontSize = fontSize;
        t.Color = Color.White;
        return t;
    }

    static Button MakeButton(string name, SceneObject parent, int layer, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var rt = Rect(name, parent, layer).Place(anchor, pos, size);
        var img = rt.SceneObject.AddComponent<Image>();
        img.Color = color; img.Shape = ImageShape.RoundedRectangle; img.CornerRadius = 20f;
        var b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        var icon = Rect("Icon", rt.SceneObject, layer).Place(new Vector2(0f, 0.5f), new Vector2(18f, 0f), new Vector2(size.Y * 0.6f, size.Y * 0.6f));
        var iconImage = icon.SceneObject.AddComponent<Image>();
        iconImage.RaycastTarget = false;
        icon.SceneObject.SetActive(false);
        var label = Rect("Label", rt.SceneObject, layer).Fill(size.Y * 0.7f, 0f, 12f, 0f).SceneObject.AddComponent<Text>();
        label.FontSize = 40f; label.Color = Color.White;
        return b;
    }

    static void SetButton(Button b, string label, string icon, float fontSize = 40f)
    {
        var t = b.SceneObject.Transform.Find("Label")?.SceneObject.GetComponent<Text>();
        if (t) { t.Value = label ?? ""; t.FontSize = fontSize; }
        var iconObj = b.SceneObject.Transform.Find("Icon")?.SceneObject;
        if (iconObj is null) return;
        var img = iconObj.GetComponent<Image>();
        img.Sprite = icon;
        iconObj.SetActive(!string.IsNullOrEmpty(icon));
    }
}
