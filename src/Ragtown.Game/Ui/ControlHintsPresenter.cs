using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// A line of control hints at the foot of the in-game screen, in the words of the device the player used last:
/// keys for the keyboard and mouse, button names for the pad. On foot it names the on-foot actions; in a car the
/// driving ones (throttle, brake and reverse, steering, handbrake, leaving, the camera), and it moves up clear of
/// the dashboard. Rewritten only when the device, the bindings or the set change. It shows once play has started,
/// not while the settings or the shop cover the game, and sits on the common screen, so it hides with it.
/// </summary>
public class ControlHintsPresenter : Component
{
    public enum HintSet { OnFoot = 0, InCar = 1 }

    /// <summary>One hint: the action(s) whose keys it names, what it does, and the pad's fixed control where the action has no pad button (the triggers and the stick drive the car).</summary>
    readonly record struct Hint(string id, string what, string padControl = null, string secondId = null);

    public Text text;
    /// <summary>Where the line stands on foot and in a car (anchored at the screen's bottom centre, reference pixels).</summary>
    public Vector2 onFootPosition = new(LineOffsetX, -24f), inCarPosition = new(LineOffsetX, -24f);

    /// <summary>The line is centred in the width right of the mini-map in the bottom-left corner (reference pixels).</summary>
    const float LineOffsetX = 150f, LineWidth = 1580f;
    InputDevice shownDevice = (InputDevice)(-1);
    int shownVersion = -1;
    HintSet shownSet = (HintSet)(-1);
    bool playing, shownAtAll;

    protected override void OnCreate() => GlobalHub.Connect(Messages.StartGame, OnStartGame);
    protected override void OnDestroy() => GlobalHub.Disconnect(Messages.StartGame, OnStartGame);
    void OnStartGame() { playing = true; shownVersion = -1; }

    // fixed tables, never written
    static readonly Hint[] OnFootHints =
    {
        new("Jump", "jump"), new("Attack", "punch / shoot"), new("Use", "car / pick up"), new("Camera", "camera"), new("SlowMotion", "slow-mo"),
    };
    static readonly Hint[] InCarHints =
    {
        new("MoveForward", "throttle", "RT"), new("MoveBack", "brake / reverse", "LT"), new("MoveLeft", "steer", "L-stick", "MoveRight"),
        new("Jump", "handbrake"), new("Use", "leave"), new("Camera", "camera"),
    };

    /// <summary>The set the game is in: driving while the interface shows the car's screen; none while a menu screen (the settings, the shop) covers the game.</summary>
    public static HintSet? CurrentSet
    {
        get
        {
            var gc = GameController.Instance;
            var state = gc ? gc.UiStateManager?.CurrentState : null;
            return state switch
            {
                InCarUiState => HintSet.InCar,
                OnFootUiState => HintSet.OnFoot,
                null => HintSet.OnFoot,
                _ => null,
            };
        }
    }

    public HintSet ShownSet => shownSet;

    protected override void Update()
    {
        if (text is null) return;
        var device = Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.KeyboardMouse;
        int version = ControlBindings.Version;
        var current = CurrentSet;
        bool shown = playing && current.HasValue;
        var set = current ?? shownSet;
        if (device == shownDevice && version == shownVersion && set == shownSet && shown == shownAtAll) return;
        shownDevice = device; shownVersion = version; shownAtAll = shown;
        if (set != shownSet)
        {
            shownSet = set;
            var rt = text.GetComponent<RectTransform>();
            if (rt is not null) rt.AnchoredPosition = set == HintSet.InCar ? inCarPosition : onFootPosition;
        }
        text.Value = shown ? Describe(ControlBindings.Current, device == InputDevice.Gamepad, set) : "";
    }

    /// <summary>The on-foot hints.</summary>
    public static string Describe(ControlBindings b, bool pad) => Describe(b, pad, HintSet.OnFoot);

    public static string Describe(ControlBindings b, bool pad, HintSet set)
    {
        var hints = set == HintSet.InCar ? InCarHints : OnFootHints;
        var parts = new List<string>(hints.Length);
        foreach (var h in hints)
        {
            string label = Label(b, h.id, pad, h.padControl);
            if (h.secondId is not null)
            {
                string second = Label(b, h.secondId, pad, h.padControl);
                if (pad) label = second == "—" ? label : second; // one stick steers both ways
                else if (label == "—") label = second;
                else if (second != "—") label += " " + second;
            }
            if (label != "—") parts.Add($"{label} {h.what}");
        }
        return string.Join("   ·   ", parts);
    }

    static string Label(ControlBindings b, string id, bool pad, string padControl)
    {
        var binding = b[id];
        if (!pad) return binding.KeyLabel;
        return binding.Pad == PadButton.None && padControl is not null ? padControl : binding.PadLabel;
    }

    /// <param name="commonCanvas">The common screen's canvas, which the line sits on.</param>
    /// <param name="clearOf">The dashboard: in a car the line stands just above it.</param>
    public static ControlHintsPresenter Create(Canvas commonCanvas, RectTransform clearOf = null)
    {
        var t = ScreenBuilder.Text("ControlHints", commonCanvas.SceneObject, new Vector2(0.5f, 1f), new Vector2(LineOffsetX, -24f), new Vector2(LineWidth, 44f), "", 26f);
        t.Color = new Color(1f, 1f, 1f, 0.75f);
        var p = commonCanvas.SceneObject.AddComponent<ControlHintsPresenter>();
        p.text = t;
        if (clearOf is not null)
        {
            // the dashboard is pinned by its bottom edge: the line goes a little above its top edge
            float top = -clearOf.AnchoredPosition.Y + clearOf.SizeDelta.Y * clearOf.Pivot.Y;
            p.inCarPosition = new Vector2(LineOffsetX, -(top + 14f));
        }
        return p;
    }
}
