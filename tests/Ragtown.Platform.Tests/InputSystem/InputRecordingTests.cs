using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Tests;

/// <summary>Reading recordings that are damaged, hostile or not files at all.</summary>
public class InputRecordingTests
{
    /// <summary>Records <paramref name="frames"/> frames with the given time steps (the pad named "ZZZZ") and returns the file.</summary>
    static string Record(HeadlessHost host, params float[] dts)
    {
        host.LoadScene(_ => { });
        string path = Path.Combine(host.DataHome, "run.rtin");
        var rec = InputRecorder.Start(path, 5);
        Input.Recorder = rec;
        host.Input.PadName = "ZZZZ";
        // frames of the engine clamp what they hand on; the recorder gets each step as the frame had it
        foreach (var dt in dts) { Input.BeginFrame(dt); }
        rec.Dispose();
        return path;
    }

    [Fact]
    public void A_damaged_text_length_ends_the_recording_there_instead_of_crashing_the_game()
    {
        using var host = new HeadlessHost();
        string path = Record(host, 0.02f, 0.02f, 0.02f, 0.02f);
        var bytes = File.ReadAllBytes(path);
        // the third frame's pad name: its length (4) and its four letters become five 0xFF bytes
        int at = -1;
        for (int i = 0, seen = 0; i + 5 <= bytes.Length; i++)
            if (bytes[i] == 4 && bytes.AsSpan(i + 1, 4).SequenceEqual("ZZZZ"u8) && ++seen == 3) { at = i; break; }
        Assert.True(at > 0);
        bytes.AsSpan(at, 5).Fill(0xFF);
        File.WriteAllBytes(path, bytes);

        var loaded = InputRecording.Load(path);
        Assert.NotNull(loaded);
        Assert.Equal(2, loaded.Frames.Count);
        Assert.True(Log.Contains("ends in a damaged frame after 2 frames", LogLevel.Warning));

        // a length that claims more than any pad name has is damage as well
        bytes.AsSpan(at, 5).Fill(0);
        bytes[at] = 0xE0; bytes[at + 1] = 0x07; // 7-bit encoded 992
        File.WriteAllBytes(path, bytes);
        Assert.Equal(2, InputRecording.Load(path).Frames.Count);
    }

    [Fact]
    public void Time_steps_that_are_not_numbers_or_below_zero_play_as_frames_of_no_time()
    {
        using var host = new HeadlessHost();
        string path = Record(host, 0.02f, 0.02f, 0.02f);
        var bytes = File.ReadAllBytes(path);
        // each frame starts with its step: find the three 0.02s and spoil two of them
        var step = BitConverter.GetBytes(0.02f);
        var at = new List<int>();
        for (int i = 24; i + 4 <= bytes.Length; i++) if (bytes.AsSpan(i, 4).SequenceEqual(step)) at.Add(i);
        Assert.Equal(3, at.Count);
        BitConverter.GetBytes(float.NaN).CopyTo(bytes, at[0]);
        BitConverter.GetBytes(-1f).CopyTo(bytes, at[2]);
        File.WriteAllBytes(path, bytes);
        Assert.Equal(new[] { 0f, 0.02f, 0f }, InputRecording.Load(path).Frames.Select(f => f.Dt));
    }

    [Fact]
    public async Task A_fifo_a_link_to_an_endless_device_and_an_oversized_file_are_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var host = new HeadlessHost();
        string fifo = Path.Combine(host.DataHome, "fifo.rtin"), zero = Path.Combine(host.DataHome, "zero.rtin");
        DataFileTests.MakeFifo(fifo);
        File.CreateSymbolicLink(zero, "/dev/zero");
        Assert.Null(await DataFileTests.WithinSeconds(() => InputRecording.Load(fifo), fifo));
        Assert.Null(await DataFileTests.WithinSeconds(() => InputRecording.Load(zero)));
        Assert.Equal(2, Log.Count("not a regular file", LogLevel.Warning));

        string path = Record(host, 0.02f, 0.02f);
        long size = new FileInfo(path).Length;
        Assert.Null(InputRecording.Load(path, (int)size - 1));
        Assert.True(Log.Contains("more than the", LogLevel.Warning));
        Assert.Equal(2, InputRecording.Load(path, (int)size).Frames.Count);
    }
}
