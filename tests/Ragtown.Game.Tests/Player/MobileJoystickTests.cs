using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.UI;
using Ragtown.Game.Ui;

namespace Ragtown.Game.Tests;

public class MobileJoystickTests
{
    const float Half = 150f; // the background is 300 × 300 reference pixels

    static MobileJoystick Build(HeadlessHost host, Action<MobileJoystick> configure = null)
    {
        MobileJoystick stick = null;
        host.LoadScene(s =>
        {
            var canvas = ScreenBuilder.Canvas("PlayerUi", 0);
            var bg = ScreenBuilder.Rect("Joystick", canvas.SceneObject, new Vector2(0f, 1f), new Vector2(400f, -400f), new Vector2(2 * Half, 2 * Half));
            // pinned by its bottom-left corner: input is still measured from the centre
            bg.SceneObject.AddComponent<Image>();
            var knob = ScreenBuilder.Rect("Knob", bg.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
            knob.SceneObject.AddComponent<Image>();
            stick = bg.SceneObject.AddComponent<MobileJoystick>();
            stick.Background = bg;
            stick.Knob = knob;
            configure?.Invoke(stick);
        });
        host.Step();
        return stick;
    }

    /// <summary>Screen point of a spot given in reference pixels from the joystick's centre (x right, y up).</summary>
    static Vector2 At(MobileJoystick stick, float x, float y) =>
        stick.Background.LocalToScreen(new Vector2(x, -y) - (stick.Background.Pivot - new Vector2(0.5f)) * stick.Background.Size);

    static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A finger presses the centre and drags to the spot.</summary>
    static void Hold(HeadlessHost host, MobileJoystick stick, int id, float x, float y)
    {
        host.Input.Touch(id, At(stick, 0f, 0f), PointerPhase.Down);
        host.Step();
        host.Input.Touch(id, At(stick, x, y), PointerPhase.Held);
        host.Step();
    }

    [Theory]
    // finger (reference px from centre) → input, knob (x, y up)
    [InlineData(150f, 0f, 0f, 1f, 0f, 150f, 0f)]          // at the edge: full input
    [InlineData(300f, 0f, 0f, 1f, 0f, 150f, 0f)]          // twice as far: still 1, the knob stops at the edge
    [InlineData(0f, 75f, 0f, 0f, 0.5f, 0f, 75f)]          // half way up: half forward
    [InlineData(300f, 300f, 0f, 0.7071f, 0.7071f, 106.07f, 106.07f)] // far on the diagonal: length 1
    [InlineData(15f, 0f, 0.2f, 0f, 0f, 15f, 0f)]          // 10 % of the reach inside a 0.2 dead zone: knob moves, no input
    [InlineData(45f, 0f, 0.2f, 0.3f, 0f, 45f, 0f)]        // beyond the dead zone: the plain value, not rescaled
    public void The_finger_position_maps_to_input_and_knob(float fx, float fy, float deadZone, float ix, float iy, float kx, float ky)
    {
        using var host = new HeadlessHost();
        var stick = Build(host, s => s.deadZone = deadZone);
        Hold(host, stick, 0, fx, fy);
        Assert.Equal(ix, stick.Input.X, 3);
        Assert.Equal(iy, stick.Input.Y, 3);
        Assert.True(stick.Input.Length() <= 1f + 1e-5f);
        Assert.Equal(kx, stick.Knob.AnchoredPosition.X, 1);
        Assert.Equal(-ky, stick.Knob.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(0.5f, false, false, 1f, 1f)]   // half the range: a shorter throw for full input, limited to length 1
    [InlineData(1f, true, false, 0.5f, 0f)]    // vertical blocked
    [InlineData(1f, false, true, 0f, 0.5f)]    // horizontal blocked
    public void Range_and_axis_blocks_shape_the_input(float handleRange, bool blockVertical, bool blockHorizontal, float ix, float iy)
    {
        using var host = new HeadlessHost();
        var stick = Build(host, s => { s.handleRange = handleRange; s.blockVerticalInput = blockVertical; s.blockHorizontalInput = blockHorizontal; });
        Hold(host, stick, 0, 75f, 75f);
        var expected = new Vector2(ix, iy);
        if (expected.Length() > 1f) expected = Vector2.Normalize(expected);
        Assert.Equal(expected.X, stick.Input.X, 3);
        Assert.Equal(expected.Y, stick.Input.Y, 3);
    }

    [Fact]
    public void Another_finger_dragging_across_does_not_change_the_input()
    {
        using var host = new HeadlessHost();
        var stick = Build(host);
        Hold(host, stick, 0, 75f, 0f);
        Near(new Vector2(0.5f, 0f), stick.Input);

        // finger 1 lands beside the stick and slides over it
        var outside = At(stick, -400f, 0f);
        host.Input.Touch(0, At(stick, 75f, 0f), PointerPhase.Held);
        host.Input.Touch(1, outside, PointerPhase.Down);
        host.Step();
        for (float x = -300f; x <= 100f; x += 100f)
        {
            host.Input.Touch(0, At(stick, 75f, 0f), PointerPhase.Held);
            host.Input.Touch(1, At(stick, x, 40f), PointerPhase.Held);
            host.Step();
            Near(new Vector2(0.5f, 0f), stick.Input);
        }
        // and its lifting does not reset the stick either
        host.Input.Touch(0, At(stick, 75f, 0f), PointerPhase.Held);
        host.Input.Touch(1, At(stick, 100f, 40f), PointerPhase.Up);
        host.Step();
        Near(new Vector2(0.5f, 0f), stick.Input);
        Assert.Equal(0, stick.pointerId);
    }

    [Fact]
    public void Lifting_or_disabling_resets_the_stick()
    {
        using var host = new HeadlessHost();
        var stick = Build(host);
        Hold(host, stick, 0, 100f, 0f);
        host.Input.Touch(0, At(stick, 100f, 0f), PointerPhase.Up);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Input);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
        Assert.Equal(0, stick.pointerId); // the last owner is remembered

        Hold(host, stick, 3, 0f, 100f);
        Assert.Equal(3, stick.pointerId);
        Assert.NotEqual(Vector2.Zero, stick.Input);
        stick.SceneObject.SetActive(false);
        Assert.Equal(Vector2.Zero, stick.Input);
        Assert.Equal(Vector2.Zero, stick.Knob.AnchoredPosition);
    }

    [Fact]
    public void A_mouse_drag_drives_it_on_the_desktop()
    {
        using var host = new HeadlessHost();
        var stick = Build(host);
        host.Input.MousePosition = At(stick, 0f, 0f);
        host.Input.HoldMouse(MouseButton.Left);
        host.Step();
        host.Input.MousePosition = At(stick, 0f, 150f);
        host.Step();
        Near(new Vector2(0f, 1f), stick.Input);
        host.Input.ReleaseMouse(MouseButton.Left);
        host.Step();
        Assert.Equal(Vector2.Zero, stick.Input);
    }
}
