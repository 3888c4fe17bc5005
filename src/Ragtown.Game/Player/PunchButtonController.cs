using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Player;

/// <summary>
/// The on-screen attack button. While pressed it clicks every frame (the actions and the gun limit the rate); a drag
/// that starts on it turns the camera; its icon is a fist, or a cross-hair while a gun is held. A press is forgotten
/// when the button is hidden, so it does not go on attacking when shown again.
/// </summary>
public class PunchButtonController : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string DefaultPunchSprite = "fist";
    public const string DefaultAimSprite = "crosshair";

    public Button button;
    public MobileCameraDrag mobileCameraDrag;
    public Image image;
    public string punchSprite = DefaultPunchSprite;
    public string aimSprite = DefaultAimSprite;
    public bool down;
    /// <summary>The button's caption, switched with the icon (for screens that draw no sprites).</summary>
    public Text label;
    public string punchLabel = "PUNCH";
    public string aimLabel = "SHOOT";

    Action showAim, showPunch;

    protected override void OnCreate()
    {
        showAim = ShowAim;
        showPunch = ShowPunch;
        button ??= GetComponent<Button>();
        image ??= GetComponent<Image>();
        label ??= SceneObject.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected override void OnEnable()
    {
        GlobalHub.Connect(Messages.PlayerPickedUpGun, showAim);
        GlobalHub.Connect(Messages.PlayerDroppedProp, showPunch);
    }

    protected override void OnDisable()
    {
        GlobalHub.Disconnect(Messages.PlayerPickedUpGun, showAim);
        GlobalHub.Disconnect(Messages.PlayerDroppedProp, showPunch);
        // a hidden button receives no release
        down = false;
    }

    void ShowAim()
    {
        if (image) image.Sprite = aimSprite;
        if (label) label.Value = aimLabel;
    }

    void ShowPunch()
    {
        if (image) image.Sprite = punchSprite;
        if (label) label.Value = punchLabel;
    }

    public void OnPointerDown(PointerEventData e) => down = true;
    public void OnPointerUp(PointerEventData e) => down = false;

    protected override void Update()
    {
        if (down && button) button.OnClick.Invoke();
    }

    public void OnBeginDrag(PointerEventData e) { if (mobileCameraDrag) mobileCameraDrag.OnBeginDrag(e); }
    public void OnDrag(PointerEventData e) { if (mobileCameraDrag) mobileCameraDrag.OnDrag(e); }
    public void OnEndDrag(PointerEventData e) { if (mobileCameraDrag) mobileCameraDrag.OnEndDrag(e); }
}
