/*
 * Replays recorded input files against a headless engine and checks the time steps handed out and
 * the ways a replay ends. Each test writes a recording, opens it through the --replay option, then
 * repeats one order per frame: ask FrameDt for the step, step the host with it, call AfterFrame.
 * Once a replay has ended, the live step and the host's own input apply again.
 */
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop.Tests;

public class DevRecordingTests
{
    /// <summary>A recording file of frames with the given time steps (written as they are, NaN included).</summary>
    static string Write(HeadlessHost host, params float[] dts)
    {
        string path = Path.Combine(host.DataHome, "run.rtin");
        // The recorder is disposed at the end of the loop, so the file is closed before a replay
        // opens it.
        using (var rec = InputRecorder.Start(path, 3))
            foreach (var dt in dts) rec.Record(new InputSnapshot(), dt);
        return path;
    }

    [Fact]
    public void The_frame_steps_of_a_replay_are_always_finite_and_never_below_zero()
    {
        using var host = new HeadlessHost();
        string path = Write(host, float.NaN, float.PositiveInfinity, -2f, 0.02f);
        using var dev = new DevRecording(new[] { "--replay", path }, host.Input);
        Assert.True(dev.Replaying);
        var steps = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            // the debug window and the engine get this step
            float dt = dev.FrameDt(1f / 60f);
            steps.Add(dt);
            host.Step(1, dt);
            dev.AfterFrame();
        }
        Assert.All(steps, dt => Assert.True(float.IsFinite(dt) && dt >= 0f, $"step {dt}"));
        // NaN, infinity and -2 each come out as 0, while the valid 0.02 passes unchanged.
        Assert.Equal(new[] { 0f, 0f, 0f, 0.02f }, steps.Take(4));
        Assert.False(dev.Replaying);
        // The four recorded frames are used up by the sixth call, so it returns the live step
        // passed in.
        Assert.Equal(1f / 60f, steps[5]);
    }

    [Fact]
    public void Esc_hands_a_replay_of_frames_without_time_back_to_the_keyboard()
    {
        using var host = new HeadlessHost();
        // Far more frames than the test plays, so the recording cannot run out before Esc is
        // tapped.
        var dts = Enumerable.Repeat(0f, 50_000).ToArray();
        string path = Write(host, dts);
        using var dev = new DevRecording(new[] { "--replay", path }, host.Input);
        Assert.True(Log.Contains("Esc ends the replay", LogLevel.Info));
        for (int i = 0; i < 10; i++) { host.Step(1, dev.FrameDt(1f / 60f)); dev.AfterFrame(); }
        Assert.True(dev.Replaying);
        host.Input.Tap(Key.Escape);
        host.Step(1, dev.FrameDt(1f / 60f));
        dev.AfterFrame();
        Assert.False(dev.Replaying);
        Assert.Same(host.Input, Input.Backend);
        Assert.True(Log.Contains("Replay stopped by Esc after 10 frames", LogLevel.Info));
        host.Input.Hold(Key.W);
        host.Step(1, dev.FrameDt(1f / 60f));
        Assert.True(Input.GetKey(Key.W));
    }
}
