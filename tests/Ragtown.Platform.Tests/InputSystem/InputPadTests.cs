using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Tests;

public class InputPadTests
{
    [Theory]
    // raw stick, dead zone, expected magnitude after the dead zone
    [InlineData(0.15f, 0f, 0.2f, 0f)]
    [InlineData(0.2f, 0f, 0.2f, 0f)]
    [InlineData(0.6f, 0f, 0.2f, 0.5f)]
    [InlineData(0f, -1f, 0.2f, 1f)]
    [InlineData(0.9f, 0.9f, 0.2f, 1f)] // past the edge of the gate: capped at 1
    [InlineData(0.3f, 0.4f, 0f, 0.5f)]
    public void Sticks_read_zero_inside_the_dead_zone_and_the_rest_of_the_travel_stretched(float x, float y, float dz, float expected)
    {
        var v = Input.DeadZone(new Vector2(x, y), dz);
        Assert.Equal(expected, v.Length(), 3);
        if (expected > 0f) Assert.True(Vector2.Dot(Vector2.Normalize(v), Vector2.Normalize(new Vector2(x, y))) > 0.999f, "direction kept");
        Assert.Equal(Vector2.Zero, Input.DeadZone(new Vector2(float.NaN, 1f), dz));
    }

    [Fact]
    public void The_pad_drives_the_move_and_look_axes_and_its_buttons_through_the_map()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var pad = host.Input;
        pad.PadConnected = true;
        host.Step();
        Assert.True(Input.PadConnected);
        Assert.Equal(1, Log.Count("Gamepad connected: Scripted pad", LogLevel.Info));

        // left stick moves (keys win when stronger), right stick turns the camera by the frame's time
        pad.SetPadAxis(PadAxis.LeftX, 0.6f);
        pad.SetPadAxis(PadAxis.RightX, 1f);
        host.Step(1, 0.1f);
        Assert.Equal(0.5f, Input.GetAxisRaw("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"), 3);
        Assert.Equal(Input.PadLookSpeed * 0.1f, Input.GetAxisRaw("Mouse X"), 3);
        Assert.Equal(0.5f, Input.GetAxis("Pad Left X"), 3);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        pad.Hold(Key.A);
        host.Step();
        Assert.Equal(-1f, Input.GetAxisRaw("Horizontal"));
        pad.Release(Key.A);
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);

        // triggers: throttle forward, brake back
        pad.SetPadAxis(PadAxis.LeftX, 0f); pad.SetPadAxis(PadAxis.RightX, 0f);
        pad.SetPadAxis(PadAxis.RightTrigger, 1f);
        host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"), 3);
        pad.SetPadAxis(PadAxis.RightTrigger, 0f);

        // without a map a pad button drives nothing the game reads; with one it drives its key or mouse button
        pad.TapPad(PadButton.South);
        host.Step();
        Assert.True(Input.GetPadButtonDown(PadButton.South));
        Assert.False(Input.GetKeyDown(Key.Space));
        var map = new InputMap();
        map.SetPad(PadButton.South, InputMap.Target.ForKey(Key.Space));
        map.SetPad(PadButton.West, InputMap.Target.ForMouse(0));
        Input.Map = map;
        pad.TapPad(PadButton.South);
        pad.HoldPad(PadButton.West);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetMouseButtonDown(0));
        // the pad's "mouse button" is not a pointer: the screens see no tap
        Assert.DoesNotContain(Input.Pointers, p => p.Id == -1);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetMouseButton(0));

        // pulled out while held: everything lets go
        pad.PadConnected = false;
        host.Step();
        Assert.False(Input.GetMouseButton(0));
        Assert.False(Input.GetPadButton(PadButton.West));
        Assert.Equal(0f, Input.GetAxis("Pad Left X"));
        Assert.Equal(1, Log.Count("Gamepad disconnected", LogLevel.Info));
    }

    [Fact]
    public void A_rebound_key_drives_its_new_target_and_no_longer_its_old_one()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var map = new InputMap();
        map.SetKey(Key.J, InputMap.Target.ForKey(Key.Space));
        map.SetKey(Key.Space, InputMap.Target.None);
        Input.Map = map;
        host.Input.Tap(Key.J);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKeyDown(Key.J));
        Assert.True(Input.TryGetRawPress(out var raw, out _));
        Assert.Equal(Key.J, raw);
        host.Input.Tap(Key.Space);
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Space));
    }

    [Fact]
    public void The_pad_moves_the_focus_between_buttons_and_clicks_the_focused_one()
    {
        using var host = new HeadlessHost();
        int left = 0, right = 0, below = 0, hidden = 0;
        host.LoadScene(_ =>
        {
            var c = UiKit.Canvas("menu").SceneObject;
            UiKit.Button("left", c, new Vector2(100, 100), new Vector2(200, 80), () => left++);
            UiKit.Button("right", c, new Vector2(600, 120), new Vector2(200, 80), () => right++);
            UiKit.Button("below", c, new Vector2(100, 600), new Vector2(200, 80), () => below++);
            // a panel on a higher canvas covers this one: it can never take the focus
            var top = UiKit.Canvas("panel", 5).SceneObject;
            var cover = UiKit.Rect("cover", top, Vector2.Zero, new Vector2(1000, 900), new Vector2(900, 180));
            cover.SceneObject.AddComponent<Image>();
            UiKit.Button("covered", c, new Vector2(1100, 950), new Vector2(200, 80), () => hidden++);
        });
        var ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        var pad = host.Input;
        pad.PadConnected = true;
        host.Step();
        pad.TapPad(PadButton.DpadRight); // the first move only shows the focus, on the top-left button
        host.Step();
        Assert.Equal("left", ui.Focused?.SceneObject.Name);
        pad.TapPad(PadButton.DpadRight);
        host.Step();
        Assert.Equal("right", ui.Focused?.SceneObject.Name);
        pad.TapPad(PadButton.DpadDown); // nothing below "right" but "below" (down and to the left)
        host.Step();
        Assert.Equal("below", ui.Focused?.SceneObject.Name);
        pad.TapPad(PadButton.DpadDown); // only the covered button lies further down, and a tap could not reach it
        host.Step();
        Assert.Equal("below", ui.Focused?.SceneObject.Name);
        pad.TapPad(PadButton.South);
        host.Step();
        Assert.Equal((0, 0, 1, 0), (left, right, below, hidden));
        // the stick flicks too, once per push
        pad.SetPadAxis(PadAxis.LeftY, 1f);
        host.Step(3);
        Assert.Equal("left", ui.Focused?.SceneObject.Name);
        // the outline is drawn while the pad is in use
        Assert.Contains(ui.BuildDrawList(), d => d.Graphic is null && d.Color == UiSystem.FocusColor);
    }

    [Fact]
    public void A_recording_played_back_gives_the_same_input_frame_by_frame()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        string path = Path.Combine(host.DataHome, "run.rtin");
        var rec = InputRecorder.Start(path, 777);
        Input.Recorder = rec;
        var seen = new List<(bool space, float h, Vector2 mouse, bool pad)>();
        var s = host.Input;
        float[] dts = { 0.016f, 0.02f, 0.033f, 0.016f, 0.05f };
        for (int i = 0; i < dts.Length; i++)
        {
            if (i == 1) s.Tap(Key.Space);
            if (i == 2) { s.Hold(Key.D); s.MousePosition = new Vector2(300, 200); s.PadConnected = true; s.TapPad(PadButton.North); }
            if (i == 4) s.Release(Key.D);
            host.Step(1, dts[i]);
            seen.Add((Input.GetKeyDown(Key.Space), Input.GetAxisRaw("Horizontal"), Input.MousePosition, Input.GetPadButtonDown(PadButton.North)));
        }
        rec.Dispose();

        var loaded = InputRecording.Load(path);
        Assert.Equal(777, loaded.Seed);
        Assert.Equal(dts, loaded.Frames.Select(f => f.Dt).ToArray());
        // played into a fresh engine, as the game plays a recording at start-up
        using var replayHost = new HeadlessHost();
        replayHost.LoadScene(_ => { });
        var replay = new InputReplay(loaded);
        Input.Backend = replay;
        for (int i = 0; !replay.Finished; i++)
        {
            replayHost.Step(1, replay.NextDt);
            Assert.Equal(seen[i], (Input.GetKeyDown(Key.Space), Input.GetAxisRaw("Horizontal"), Input.MousePosition, Input.GetPadButtonDown(PadButton.North)));
        }

        // a file cut short plays the frames before the cut; a foreign file is refused
        var bytes = File.ReadAllBytes(path);
        File.WriteAllBytes(path, bytes[..^5]);
        Assert.Equal(dts.Length - 1, InputRecording.Load(path).Frames.Count);
        File.WriteAllText(path, "not a recording");
        Assert.Null(InputRecording.Load(path));
    }
}
