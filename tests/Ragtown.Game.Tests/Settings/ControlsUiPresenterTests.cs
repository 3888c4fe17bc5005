using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;

namespace Ragtown.Game.Tests;

/// <summary>
/// Rebinding on the real game scene: the press that answers the controls screen belongs to it alone, an action left
/// without a key says so, and the cursor lock and the interface toggle never end up without a key.
/// </summary>
public class ControlsUiPresenterTests
{
    /// <summary>Counts the frames in which the game reads a key as pressed.</summary>
    sealed class KeyProbe : Component
    {
        public Key key;
        public int downs;
        protected internal override void Update() { if (Input.GetKeyDown(key)) downs++; }
    }

    static int A(string id) => ControlBindings.IndexOf(id);

    /// <summary>In play: Esc opens the settings, their CONTROLS button the controls screen.</summary>
    static ControlsUiPresenter OpenControls(HeadlessHost host, GameController gc)
    {
        host.Input.Tap(Key.Escape);
        host.Step();
        var screen = FlowTestKit.Find<ControlsUiPresenter>();
        FlowTestKit.Click(host, screen.openButtons[0]);
        Assert.True(screen.IsOpen);
        return screen;
    }

    static void Rebind(HeadlessHost host, ControlsUiPresenter screen, string action, Key key)
    {
        FlowTestKit.Click(host, screen.keyButtons[A(action)]);
        Assert.True(screen.IsWaiting);
        host.Input.Tap(key);
        host.Step();
    }

    static Text Cell(ControlsUiPresenter screen, string action) => screen.keyButtons[A(action)].SceneObject.GetComponentInChildren<Text>();

    [Fact]
    public void The_press_that_rebinds_a_key_does_not_run_its_old_action_and_the_toggles_swap_keys_instead_of_losing_them()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var screen = OpenControls(host, gc);
        var settingsCanvas = gc.settingsUiPresenter.canvas;

        // the interface toggle on K, then K for the cinematic camera: the press must not hide the interface
        Rebind(host, screen, "HideInterface", Key.K);
        Assert.Equal(Key.K, ControlBindings.Current["HideInterface"].Key);
        Rebind(host, screen, "Cinematic", Key.K);
        Assert.True(settingsCanvas.Enabled, "the rebinding press hid the interface");
        Assert.True(screen.canvas.Enabled);
        Assert.Equal(Key.K, ControlBindings.Current["Cinematic"].Key);
        Assert.Equal(Key.J, ControlBindings.Current["HideInterface"].Key); // the cinematic camera's old key, in exchange
        Assert.Equal("K now does \"Cinematic camera\"; \"Hide the interface\" moved to J.", screen.statusText.Value);

        // the same with the cursor lock: the cursor stays free and the lock keeps a key
        Rebind(host, screen, "CursorLock", Key.L);
        Rebind(host, screen, "Cinematic", Key.L);
        Assert.False(Input.CursorLocked);
        Assert.True(Input.CursorVisible);
        Assert.Equal(Key.K, ControlBindings.Current["CursorLock"].Key);

        // the screen still answers clicks; back in play the toggles work on their new keys
        FlowTestKit.Click(host, screen.backButton);
        Assert.False(screen.IsOpen);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.IsType<Flow.States.OnFootState>(gc.GameStateManager.CurrentState);
        host.Input.Tap(Key.K);
        host.Step();
        Assert.True(Input.CursorLocked);
        host.Input.Tap(Key.K);
        host.Step();
        Assert.False(Input.CursorLocked);
        host.Input.Tap(Key.J);
        host.Step();
        Assert.False(gc.commonUiPresenter.canvas.Enabled);
        host.Input.Tap(Key.J);
        host.Step();
        Assert.True(gc.commonUiPresenter.canvas.Enabled);
    }

    [Fact]
    public void A_key_held_from_the_answer_reads_as_up_until_it_is_released()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var screen = OpenControls(host, gc);
        var probe = new SceneObject("Probe").AddComponent<KeyProbe>();
        probe.key = Key.J; // what the cinematic camera reads

        FlowTestKit.Click(host, screen.keyButtons[A("Cinematic")]);
        host.Input.Hold(Key.K);
        host.Step(10);
        Assert.Equal(Key.K, ControlBindings.Current["Cinematic"].Key);
        Assert.Equal(0, probe.downs);
        Assert.False(Input.GetKey(Key.J));
        host.Input.Release(Key.K);
        host.Step();
        host.Input.Tap(Key.K);
        host.Step();
        Assert.Equal(1, probe.downs); // a fresh press is the new binding's
    }

    [Fact]
    public void An_action_without_a_key_says_so_and_a_binding_that_would_strand_the_cursor_lock_is_refused()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        var screen = OpenControls(host, gc);

        Rebind(host, screen, "Jump", Key.G);
        Assert.False(ControlBindings.Current["DebugCounters"].HasKeyOrMouse);
        Assert.Equal(ControlsUiPresenter.NoKeyLabel, Cell(screen, "DebugCounters").Value);
        Assert.Equal(ControlsUiPresenter.NoKeyColor, Cell(screen, "DebugCounters").Color);

        // the keyless action has nothing to give the cursor lock in exchange for V
        Rebind(host, screen, "DebugCounters", Key.V);
        Assert.Equal(Key.V, ControlBindings.Current["CursorLock"].Key);
        Assert.False(ControlBindings.Current["DebugCounters"].HasKeyOrMouse);
        Assert.Equal("V stays with \"Lock the cursor (mouse look)\", which must keep a key; give \"Debug counters\" another one.", screen.statusText.Value);
        Assert.False(screen.IsWaiting);

        Rebind(host, screen, "DebugCounters", Key.Y);
        Assert.Equal(Key.Y, ControlBindings.Current["DebugCounters"].Key);
        Assert.Equal("Y", Cell(screen, "DebugCounters").Value);
        Assert.Equal(Ragtown.Game.Ui.ScreenBuilder.LabelColor, Cell(screen, "DebugCounters").Color);
    }
}
