using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game.Ui;

/// <summary>
/// The card a new player sees once, when the first play begins (the camera has reached the player): what the game
/// is and the main controls, in the keys the controls screen has bound. Any key, click, tap or pad button dismisses
/// it, and that press does nothing else (it is swallowed); once dismissed it is stored under <see cref="SeenKey"/> and
/// never comes back. On the desktop the world waits while the card is up.
/// It reads the press before the game controller reads the desktop keys (its creation step does nothing, so running
/// before the controller's changes nothing there).
/// </summary>
[ExecutionOrder(-10500)]
public class FirstPlayCard : Component
{
    public const string SeenKey = "FirstPlayCardSeen";
    public const string Title = "WELCOME TO RAGTOWN";
    public const string Pitch = "Survive the zombie outbreak, and knock people and cars about.";
    public const string DismissHint = "Press any key or click to play";

    public Canvas canvas;
    public Text titleText, bodyText, hintText;

    enum Phase { Waiting, Shown, Done }
    Phase phase;
    bool holdsWorld;

    public bool IsShown => phase == Phase.Shown;

    /// <summary>Whether the card was dismissed once on this installation.</summary>
    public static bool Seen => PrefsStore.GetInt(SeenKey, 0) == 1;

    protected override void Start()
    {
        if (canvas) canvas.Enabled = false;
        if (Seen) Finish();
    }

    protected override void OnDestroy() => LetWorldGo();

    protected override void Update()
    {
        switch (phase)
        {
            case Phase.Waiting:
                var gc = GameController.Instance;
                if (gc && gc.GameStateManager?.CurrentState is OnFootState && gc.UiStateManager?.CurrentState is OnFootUiState)
                    Show(gc.UsesMobileControls);
                break;
            case Phase.Shown:
                if (Pressed()) Dismiss();
                break;
        }
    }

    void Show(bool touch)
    {
        phase = Phase.Shown;
        if (titleText) titleText.Value = Title;
        if (bodyText) bodyText.Value = Describe(ControlBindings.Current ?? new ControlBindings(), touch);
        if (hintText) hintText.Value = touch ? "Tap to play" : DismissHint;
        if (canvas) canvas.Enabled = true;
        if (!touch) { Time.Pause(this); holdsWorld = true; }
        Log.Info("First-play card shown");
    }

    /// <summary>Hides the card for good: stored at once, the press taken from the game, the world let go.</summary>
    public void Dismiss()
    {
        if (phase != Phase.Shown) return;
        Input.Swallow();
        PrefsStore.SetInt(SeenKey, 1);
        PrefsStore.Save();
        Log.Info("First-play card dismissed");
        Finish();
    }

    void Finish()
    {
        phase = Phase.Done;
        if (canvas) canvas.Enabled = false;
        LetWorldGo();
        Enabled = false;
    }

    void LetWorldGo()
    {
        if (!holdsWorld) return;
        holdsWorld = false;
        Time.Resume(this);
    }

    /// <summary>A key, mouse button or pad button went down, or a finger touched the screen.</summary>
    static bool Pressed()
    {
        if (Input.TryGetRawPress(out _, out _) || Input.TryGetPadPress(out _)) return true;
        var pointers = Input.Pointers;
        for (int i = 0; i < pointers.Count; i++) if (pointers[i].Phase == PointerPhase.Down) return true;
        return false;
    }

    /// <summary>The card's lines, with the keys (or, for touch, the buttons) the player has now.</summary>
    public static string Describe(ControlBindings b, bool touch)
    {
        if (touch)
            return Pitch + "\n\n" +
                   "The stick on the left moves you; drag anywhere to look around.\n" +
                   "PUNCH hits (and shoots with a gun in hand), JUMP jumps.\n" +
                   "Walk up to any car's door and tap CAR to take it.";
        string K(string id) => b[id].KeyLabel;
        string move = $"{K("MoveForward")} {K("MoveLeft")} {K("MoveBack")} {K("MoveRight")}";
        return Pitch + "\n\n" +
               $"{move}  move      {K("Run")}  run      {K("Jump")}  jump\n" +
               $"{K("Attack")}  punch / shoot      hold {K("Look")}  look around\n" +
               $"{K("Use")}  take any car (walk up to its door), pick things up\n" +
               $"{K("Camera")}  camera      {K("SlowMotion")}  slow motion      {K("Pause")}  settings";
    }

    /// <summary>The card on a canvas of its own above the game screens, its backdrop taking every tap.</summary>
    public static FirstPlayCard Create()
    {
        var canvas = ScreenBuilder.Canvas("FirstPlayCardUi", 40, enabled: false);
        var root = canvas.SceneObject;
        var backdrop = ScreenBuilder.Rect("Backdrop", root, Vector2.Zero, Vector2.Zero, Vector2.Zero).Fill();
        backdrop.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
        var panel = ScreenBuilder.Rect("Card", root, new Vector2(0.5f), Vector2.Zero, new Vector2(1320f, 640f));
        var image = panel.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.07f, 0.08f, 0.11f, 0.96f);
        image.Shape = ImageShape.RoundedRectangle;
        var card = root.AddComponent<FirstPlayCard>();
        card.canvas = canvas;
        card.titleText = ScreenBuilder.Text("Title", panel.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 36f), new Vector2(1200f, 90f), Title, 64f);
        card.bodyText = ScreenBuilder.Text("Body", panel.SceneObject, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(1220f, 380f), "", 36f);
        card.bodyText.Alignment = TextAlignment.Left;
        card.bodyText.Wrap = true;
        card.hintText = ScreenBuilder.Text("Hint", panel.SceneObject, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(1200f, 60f), DismissHint, 34f);
        card.hintText.Color = new Color(1f, 0.85f, 0.4f);
        return card;
    }
}
