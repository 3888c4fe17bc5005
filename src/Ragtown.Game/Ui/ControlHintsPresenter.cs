using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Ui;

/// <summary>
/// A line of control hints at the foot of the in-game screen, in the words of the device the player used last:
/// keys for the keyboard and mouse, button names for the pad. Rewritten only when the device or the bindings change.
/// It shows once play has started and sits on the common screen, so it hides with it.
/// </summary>
public class ControlHintsPresenter : Component
{
    public Text text;
    InputDevice shownDevice = (InputDevice)(-1);
    int shownVersion = -1;
    bool playing;

    protected override void OnCreate() => GlobalHub.Connect(Messages.StartGame, OnStartGame);
    protected override void OnDestroy() => GlobalHub.Disconnect(Messages.StartGame, OnStartGame);
    void OnStartGame() { playing = true; shownVersion = -1; }

    // a fixed table, never written
    static readonly (string id, string what)[] Hints =
    {
        ("Jump", "jump"), ("Attack", "punch / shoot"), ("Use", "car / pick up"), ("Camera", "camera"), ("SlowMotion", "slow-mo"),
    };

    protected override void Update()
    {
        if (text is null) return;
        var device = Input.LastDevice == InputDevice.Gamepad ? InputDevice.Gamepad : InputDevice.KeyboardMouse;
        int version = ControlBindings.Version;
        if (device == shownDevice && version == shownVersion) return;
        shownDevice = device; shownVersion = version;
        text.Value = playing ? Describe(ControlBindings.Current, device == InputDevice.Gamepad) : "";
    }

    public static string Describe(ControlBindings b, bool pad)
    {
        var parts = new List<string>(Hints.Length);
        foreach (var (id, what) in Hints)
        {
            var binding = b[id];
            string label = pad ? binding.PadLabel : binding.KeyLabel;
            if (label != "—") parts.Add($"{label} {what}");
        }
        return string.Join("   ·   ", parts);
    }

    public static ControlHintsPresenter Create(Canvas commonCanvas)
    {
        var t = ScreenBuilder.Text("ControlHints", commonCanvas.SceneObject, new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1300f, 44f), "", 26f);
        t.Color = new Color(1f, 1f, 1f, 0.75f);
        var p = commonCanvas.SceneObject.AddComponent<ControlHintsPresenter>();
        p.text = t;
        return p;
    }
}
