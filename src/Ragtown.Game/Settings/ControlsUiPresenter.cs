using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Settings;

/// <summary>
/// The Controls section of the settings: every action with its key and pad button. Selecting a key or pad cell waits
/// for the next key (or mouse button) or pad button and binds it; a control another action held is taken from it and
/// the screen says so. "Reset controls" goes back to the defaults. Changes are applied and saved at once. Esc cancels
/// a wait, or closes the screen.
/// </summary>
public class ControlsUiPresenter : Component
{
    public Canvas canvas;
    public Button backButton, resetButton;
    public Text statusText;
    /// <summary>One key cell and one pad cell per action, in the order of <see cref="ControlBindings.Actions"/>.</summary>
    public Button[] keyButtons = Array.Empty<Button>(), padButtons = Array.Empty<Button>();
    /// <summary>Buttons elsewhere that open this screen.</summary>
    public Button[] openButtons = Array.Empty<Button>();

    /// <summary>
    /// Index into ControlBindings.Actions, or -1 when nothing waits; 0 is a real action, so tests
    /// compare with &gt;= 0.
    /// </summary>
    int waitingAction = -1;
    bool waitingForPad;
    int waitStartFrame;

    /// <summary>The bindings in force (read from controls.json when the scene was built): the screen changes those, not a second copy.</summary>
    public ControlBindings Bindings => ControlBindings.Current;
    public bool IsWaiting => waitingAction >= 0;
    public bool IsOpen => canvas && canvas.Enabled;

    /// <summary>
    /// Only buttons assigned by the time this runs get a listener.
    /// </summary>
    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(Close);
        if (resetButton) resetButton.OnClick.AddListener(ResetControls);
        foreach (var b in openButtons) if (b) b.OnClick.AddListener(Open);
        for (int i = 0; i < keyButtons.Length; i++)
        {
            // Each listener needs its own copy. Capturing i would give them all its final value,
            // 17 with one cell per action, which BeginWait rejects as out of range.
            int a = i;
            if (keyButtons[i]) keyButtons[i].OnClick.AddListener(() => BeginWait(a, pad: false));
            if (i < padButtons.Length && padButtons[i]) padButtons[i].OnClick.AddListener(() => BeginWait(a, pad: true));
        }
    }

    public void Open()
    {
        if (canvas) canvas.Enabled = true;
        waitingAction = -1;
        SetStatus("Select a key or pad button to change it.");
        Refresh();
    }

    public void Close()
    {
        // Drops a pending wait. There is nothing to save, since each change was saved when made,
        // and a "…" left in a cell is redrawn by the next Open.
        waitingAction = -1;
        if (canvas) canvas.Enabled = false;
    }

    public void BeginWait(int action, bool pad)
    {
        if (action < 0 || action >= ControlBindings.Actions.Count) return;
        waitingAction = action;
        waitingForPad = pad;
        waitStartFrame = Platform.Timing.Time.FrameCount;
        var name = ControlBindings.Actions[action].DisplayName;
        SetStatus(pad ? $"Press a pad button for \"{name}\" (Esc cancels)" : $"Press a key or mouse button for \"{name}\" (Esc cancels)");
        Refresh();
    }

    public void ResetControls()
    {
        // Cleared before Commit, whose Refresh would otherwise still draw "…" on the waiting cell.
        waitingAction = -1;
        Bindings.ResetToDefaults();
        Commit();
        SetStatus("Controls reset to the defaults.");
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        if (!IsWaiting)
        {
            if (Input.GetKeyDown(Key.Escape)) Close();
            return;
        }
        // the click that opened the wait is not the answer to it
        if (Platform.Timing.Time.FrameCount == waitStartFrame) return;
        // Checked ahead of the pad branch so that Esc cancels both kinds of wait. Esc therefore
        // cannot be assigned here; it comes back to an action through a reset.
        if (Input.TryGetRawPress(out var key, out int mouse) && key == Key.Escape)
        {
            waitingAction = -1;
            SetStatus("Nothing changed.");
            Refresh();
            return;
        }
        int action = waitingAction;
        int displaced = -1;
        if (waitingForPad)
        {
            // No pad press yet: the wait stays on for the next frame, and keys other than Esc are
            // ignored.
            if (!Input.TryGetPadPress(out var pb)) return;
            displaced = Bindings.BindPad(action, pb);
        }
        else
        {
            if (key == Key.None && mouse < 0) return;
            displaced = Bindings.BindKey(action, key, mouse);
        }
        // Ends the wait before Commit redraws the cells. The local action and waitingForPad keep
        // what the message below needs.
        waitingAction = -1;
        Commit();
        var b = Bindings[action];
        string what = waitingForPad ? b.PadLabel : b.KeyLabel;
        // Giving W to Jump (5) takes it from Move forward (0), so displaced is 0 and the message
        // names both; -1 means no other action lost anything.
        SetStatus(displaced >= 0
            ? $"{what} now does \"{ControlBindings.Actions[action].DisplayName}\"; \"{ControlBindings.Actions[displaced].DisplayName}\" has no {(waitingForPad ? "pad button" : "key")} now."
            : $"{what} now does \"{ControlBindings.Actions[action].DisplayName}\".");
    }

    /// <summary>
    /// Apply comes first, so a failed save, which Save logs, still leaves the new controls working
    /// for this session.
    /// </summary>
    void Commit()
    {
        Bindings.Apply();
        Bindings.Save();
        Refresh();
    }

    void SetStatus(string s) { if (statusText) statusText.Value = s; }

    static void SetLabel(Button b, string s)
    {
        if (!b) return;
        var t = b.SceneObject.GetComponentInChildren<Text>();
        if (t) t.Value = s;
    }

    /// <summary>Rewrites every cell from the bindings ("…" on the cell that waits).</summary>
    public void Refresh()
    {
        // Bounded by both the cells and the actions, so a screen with fewer cells than actions
        // still draws.
        for (int i = 0; i < keyButtons.Length && i < ControlBindings.Actions.Count; i++)
        {
            var b = Bindings[i];
            SetLabel(keyButtons[i], IsWaiting && waitingAction == i && !waitingForPad ? "…" : b.KeyLabel);
            if (i < padButtons.Length) SetLabel(padButtons[i], IsWaiting && waitingAction == i && waitingForPad ? "…" : b.PadLabel);
        }
    }

    /// <summary>Builds the screen on its own canvas (above the settings) and a CONTROLS button on <paramref name="openFrom"/>.</summary>
    public static ControlsUiPresenter Create(SceneObject openFrom, Vector2 openAnchor, Vector2 openPosition)
    {
        var c = ScreenBuilder.Canvas("ControlsUi", 25, enabled: false);
        var root = c.SceneObject;
        var panel = new SceneObject("Panel", root) { Layer = GameLayers.UI };
        panel.AddComponent<RectTransform>().Fill();
        panel.AddComponent<Image>().Color = new Color(0.07f, 0.08f, 0.11f, 1f); // opaque: the settings' header does not show through
        ScreenBuilder.Text("Title", root, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 100f), "CONTROLS", 72f);
        var p = root.AddComponent<ControlsUiPresenter>();
        p.canvas = c;
        p.backButton = ScreenBuilder.IconButton("BackButton", root, Vector2.Zero, new Vector2(40f, 40f), new Vector2(240f, 90f), Ragtown.Game.Ui.GameIcons.Back, "BACK", 32f);
        p.resetButton = ScreenBuilder.IconButton("ResetButton", root, new Vector2(1f, 0f), new Vector2(-40f, 40f), new Vector2(380f, 90f), Ragtown.Game.Ui.GameIcons.Reset, "RESET CONTROLS", 30f);
        var top = new Vector2(0.5f, 0f);
        ScreenBuilder.Text("KeyHeader", root, top, new Vector2(170f, 150f), new Vector2(300f, 40f), "KEY", 28f);
        ScreenBuilder.Text("PadHeader", root, top, new Vector2(500f, 150f), new Vector2(300f, 40f), "PAD", 28f);
        int n = ControlBindings.Actions.Count;
        p.keyButtons = new Button[n];
        p.padButtons = new Button[n];
        const float rowH = 46f, y0 = 200f;
        for (int i = 0; i < n; i++)
        {
            float y = y0 + i * rowH;
            var label = ScreenBuilder.Text("Action" + i, root, top, new Vector2(-420f, y), new Vector2(700f, 40f), ControlBindings.Actions[i].DisplayName, 28f);
            label.Alignment = TextAlignment.Right;
            p.keyButtons[i] = ScreenBuilder.Button("Key" + i, root, top, new Vector2(170f, y), new Vector2(300f, 40f), "", 26f);
            p.padButtons[i] = ScreenBuilder.Button("Pad" + i, root, top, new Vector2(500f, y), new Vector2(300f, 40f), "", 26f);
        }
        p.statusText = ScreenBuilder.Text("Status", root, new Vector2(0.5f, 1f), new Vector2(0f, -50f), new Vector2(1800f, 60f), "", 30f);
        p.openButtons = new[] { ScreenBuilder.IconButton("ControlsButton", openFrom, openAnchor, openPosition, new Vector2(280f, 110f), Ragtown.Game.Ui.GameIcons.Keyboard, "CONTROLS", 30f) };
        p.Refresh();
        return p;
    }
}
