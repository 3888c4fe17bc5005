/*
 * Drives the static Input state through a headless host's scripted keys, mouse and pad, then
 * checks the axes and press queries that come out. Host takes an opening mouse sample, and
 * LookAfterMove turns a pointer move into the look axes of one frame. The swallow test holds
 * presses over several frames, while the time step test calls Input.BeginFrame itself with no
 * scene loaded.
 */
using System.Numerics;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.Tests;

/// <summary>The player's mouse look settings, swallowing a press, and frame steps that are no usable time.</summary>
public class InputTests
{
    static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        host.LoadScene(_ => { });
        host.Input.MousePosition = new Vector2(400, 300);
        host.Step(); // the first sample only sets where the mouse is
        return host;
    }

    /// <summary>
    /// Moves the pointer from where it stands and runs one frame, so the axes hold that move alone
    /// and the results of several calls can be compared.
    /// </summary>
    static Vector2 LookAfterMove(HeadlessHost host, Vector2 pixels)
    {
        host.Input.MousePosition += pixels;
        host.Step();
        return new Vector2(Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y"));
    }

    [Fact]
    public void Mouse_sensitivity_scales_the_mouse_look_and_invert_turns_its_vertical_axis_over_pad_included()
    {
        using var host = Host();
        var plain = LookAfterMove(host, new Vector2(10f, -20f)); // right and up (screen y grows down)
        Assert.Equal(10f * Input.MouseAxisScale, plain.X, 4);
        Assert.Equal(20f * Input.MouseAxisScale, plain.Y, 4);

        Input.MouseSensitivity = 2.5f;
        var fast = LookAfterMove(host, new Vector2(10f, -20f));
        Assert.Equal(plain * 2.5f, fast);

        Input.InvertMouseY = true;
        var inverted = LookAfterMove(host, new Vector2(10f, -20f));
        Assert.Equal(new Vector2(fast.X, -fast.Y), inverted);

        // the pad's look stick turns over with it, and is not scaled by the mouse's sensitivity
        host.Input.PadConnected = true;
        // The pointer rests in this step, so the axis comes from the stick alone. Sensitivity is
        // still 2.5 and invert still on, yet a full push for 0.1 s reads minus PadLookSpeed times
        // 0.1, without the 2.5.
        host.Input.SetPadAxis(PadAxis.RightY, 1f);
        host.Step(1, 0.1f);
        Assert.Equal(-Input.PadLookSpeed * 0.1f, Input.GetAxisRaw("Mouse Y"), 3);

        // NaN is ignored and the last value stays; 0 is replaced by something above zero.
        Input.MouseSensitivity = float.NaN;
        Assert.Equal(2.5f, Input.MouseSensitivity);
        Input.MouseSensitivity = 0f;
        Assert.True(Input.MouseSensitivity > 0f, "a sensitivity of 0 would lock the camera");
    }

    [Fact]
    public void A_swallowed_press_reads_as_up_until_it_is_let_go_and_then_counts_again()
    {
        using var host = Host();
        var keys = host.Input;
        keys.Hold(Key.W);
        keys.Hold(Key.Space);
        keys.Click(MouseButton.Left);
        keys.PadConnected = true;
        keys.HoldPad(PadButton.South);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space) && Input.GetMouseButtonDown(0) && Input.GetPadButtonDown(PadButton.South));

        // Takes effect on the frame already sampled, so the queries below need no further step.
        Input.Swallow();
        // the rest of this frame
        Assert.False(Input.GetKey(Key.W) || Input.GetKeyDown(Key.Space) || Input.GetMouseButtonDown(0) || Input.GetPadButton(PadButton.South));
        Assert.True(Input.AnySwallowed);
        host.Step(5);
        Assert.False(Input.GetKey(Key.W) || Input.GetKey(Key.Space) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.South));
        Assert.Equal(0f, Input.GetAxisRaw("Vertical"));

        // let go: the release is swallowed as well; a new press is the player's
        keys.Release(Key.Space);
        host.Step();
        Assert.False(Input.GetKeyUp(Key.Space));
        keys.Hold(Key.Space);
        host.Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.False(Input.GetKey(Key.W)); // still held since the swallow
        keys.Release(Key.W);
        keys.ReleasePad(PadButton.South);
        // Space is still down here, but from a new press, so it does not keep AnySwallowed true
        // once W and the pad button are up.
        host.Step();
        Assert.False(Input.AnySwallowed);
        keys.Hold(Key.W);
        host.Step();
        Assert.Equal(1f, Input.GetAxisRaw("Vertical"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void A_frame_step_that_is_not_a_usable_time_leaves_the_axes_moving_normally_afterwards(float bad)
    {
        using var host = new HeadlessHost();
        host.Input.Hold(Key.D);
        Input.BeginFrame(1f / 60f);
        // D stays held throughout. A NaN or infinity carried over in the axis would spoil every
        // later frame, so it must be finite right after the bad step and reach 1 within half a
        // second of good ones.
        Input.BeginFrame(bad);
        float afterBad = Input.GetAxis("Horizontal");
        Assert.True(float.IsFinite(afterBad), $"the axis reads {afterBad}");
        for (int i = 0; i < 30; i++) Input.BeginFrame(1f / 60f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
    }
}
