using Ragtown.Game.Player;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// The player's health on the driving screen, beside the dashboard: the heart coloured from red to white and the
/// rounded percentage, as the on-foot screen shows them (<see cref="PlayerUiPresenter"/>). It sits on the dashboard,
/// so it shows and hides with it. The texts are rewritten only when the health changes.
/// </summary>
public class DrivingHealthPresenter : Component
{
    public PlayerController playerController;
    public Image healthImage;
    public Text healthText;
    public Color fullHealthColor = new(1f, 1f, 1f, 0.6f);
    public Color zeroHealthColor = new(1f, 0f, 0f, 0.6f);
    float shown = float.NaN;

    /// <summary>The health fraction shown (NaN before the first frame).</summary>
    public float ShownHealth => shown;

    protected override void OnEnable() => shown = float.NaN;

    protected override void Update()
    {
        var health = playerController ? playerController.characterHealth : null;
        if (!health || health.MaxHealth <= 0f) return;
        float value = Math.Clamp(health.CurrentHealth / health.MaxHealth, 0f, 1f);
        if (value == shown) return;
        shown = value;
        if (healthImage) healthImage.Color = Color.Lerp(zeroHealthColor, fullHealthColor, value);
        if (healthText) healthText.Value = PlayerUiPresenter.HealthLabel(value);
    }

    /// <summary>The heart and percentage in a small panel to the left of <paramref name="dashboard"/>.</summary>
    public static DrivingHealthPresenter Create(RectTransform dashboard, PlayerController player)
    {
        var size = dashboard.SizeDelta;
        var panelRect = ScreenBuilder.Rect("Health", dashboard.SceneObject, new Vector2(0f, 0.5f), new Vector2(-(200f + 16f), 0f), new Vector2(200f, size.Y));
        var panel = panelRect.SceneObject.AddComponent<Image>();
        panel.Color = new Color(0.05f, 0.06f, 0.08f, 0.55f); panel.Shape = ImageShape.RoundedRectangle; panel.RaycastTarget = false;
        var p = panelRect.SceneObject.AddComponent<DrivingHealthPresenter>();
        p.playerController = player;
        p.healthImage = ScreenBuilder.Icon("Heart", panelRect.SceneObject, new Vector2(0f, 0.5f), new Vector2(18f, 0f), 72f, GameIcons.Heart, p.fullHealthColor);
        p.healthText = ScreenBuilder.Text("Percent", panelRect.SceneObject, new Vector2(0f, 0.5f), new Vector2(100f, 0f), new Vector2(96f, 80f), "100", 48f);
        p.healthText.Alignment = TextAlignment.Left;
        return p;
    }
}
