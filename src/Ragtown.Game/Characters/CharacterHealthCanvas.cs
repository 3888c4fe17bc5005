using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game.Characters;

/// <summary>
/// The small health bar floating over a character: hidden at full health, shown from the first damage on, turned
/// to face the main camera, removed when the character dies. <see cref="canvas"/> is a world-space canvas (the game
/// controller also switches it with the interface) holding a slider. A shown bar fades with distance and while its
/// character is out of sight (CharacterHealthCanvas.Visibility.cs).
/// </summary>
public partial class CharacterHealthCanvas : Component
{
    public Canvas canvas;
    public Slider slider;
    public CharacterHealth characterHealth;
    public float lastHealth;

    Transform _transform;
    CharacterHealth subscribedTo;

    protected override void OnCreate()
    {
        _transform = Transform;
        Subscribe();
    }

    // a bar added to a running scene is created before its health is wired: listen from its first frame then
    protected override void Start()
    {
        Subscribe();
        if (characterHealth is not null && characterHealth.isDead) Destroy(SceneObject);
    }

    void Subscribe()
    {
        if (subscribedTo is not null || characterHealth is null) return;
        subscribedTo = characterHealth;
        subscribedTo.CharacterDied += OnCharacterDied;
    }

    protected override void OnDestroy()
    {
        if (subscribedTo is not null) subscribedTo.CharacterDied -= OnCharacterDied;
        subscribedTo = null;
    }

    void OnCharacterDied(DamageSource source) => Destroy(SceneObject);

    protected override void Update()
    {
        if (characterHealth is null) return;
        float h = characterHealth.CurrentHealth;
        if (h != lastHealth)
        {
            lastHealth = h;
            if (slider is not null) slider.Value = characterHealth.MaxHealth > 0f ? h / characterHealth.MaxHealth : 0f;
            if (canvas is not null) canvas.Enabled = h != characterHealth.MaxHealth;
        }
    }

    protected override void LateUpdate()
    {
        if (canvas is null || !canvas.Enabled) return;
        var gc = GameController.Instance;
        // scenes without a game controller (development scenes) face the main camera
        var cam = gc is not null ? gc.mainCameraTransform : Camera.Main?.Transform;
        if (cam is null || cam.SceneObject.IsDestroyed) return;
        var to = cam.Position - _transform.Position;
        if (to.LengthSquared() > 1e-8f) _transform.Rotation = MathUtil.LookRotation(to, Vector3.UnitY);
        // the drawn view's eye where there is one (a cinematic or development camera may show the game instead)
        var view = Camera.Main;
        UpdateVisibility(view is not null ? view.Transform.Position : cam.Position);
    }

    /// <summary>Builds a bar above a character: a world-space canvas with a red-on-dark slider.</summary>
    public static CharacterHealthCanvas Create(SceneObject parent, CharacterHealth health, float height = 2.15f)
    {
        var o = new SceneObject("HealthBar", parent) { Layer = GameLayers.UI };
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        o.Transform.LocalScale = new Vector3(0.006f);
        var bar = o.AddComponent<CharacterHealthCanvas>();
        bar.characterHealth = health;
        bar.lastHealth = health is not null ? health.CurrentHealth : 0f;
        bar.canvas = o.AddComponent<Canvas>();
        bar.canvas.RenderMode = CanvasRenderMode.WorldSpace;
        bar.canvas.Enabled = health is not null && health.CurrentHealth != health.MaxHealth;
        var rt = o.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(100f, 14f);
        var back = o.AddComponent<Image>();
        back.Color = new Color(0.1f, 0.1f, 0.1f, 0.8f);
        back.RaycastTarget = false;
        var fillObj = new SceneObject("Fill", o) { Layer = GameLayers.UI };
        var fillRt = fillObj.AddComponent<RectTransform>();
        fillRt.AnchorMin = Vector2.Zero; fillRt.AnchorMax = Vector2.One; fillRt.SizeDelta = new Vector2(-4f, -4f);
        var fill = fillObj.AddComponent<Image>();
        fill.Color = new Color(0.85f, 0.15f, 0.12f);
        fill.RaycastTarget = false;
        var slider = o.AddComponent<Slider>();
        slider.FillRect = fillRt;
        slider.Interactable = false;
        slider.Value = health is not null && health.MaxHealth > 0f ? health.CurrentHealth / health.MaxHealth : 1f;
        bar.slider = slider;
        return bar;
    }
}
