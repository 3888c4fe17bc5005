using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// The developer switches for input recordings: <c>--record FILE</c> writes every frame's input and time step (with the
/// scene seed) to FILE; <c>--replay FILE</c> plays one back in the window, each frame with its recorded time step,
/// then (or at Esc) hands the game back to the keyboard and mouse. The same file replays headlessly in a test.
/// </summary>
public sealed class DevRecording : IDisposable
{
    readonly IInputBackend live;
    InputRecorder recorder;
    InputReplay replay;

    public bool Replaying => replay != null;

    public DevRecording(string[] args, IInputBackend live)
    {
        this.live = live;
        string record = ArgAfter(args, "--record"), play = ArgAfter(args, "--replay");
        if (play != null)
        {
            var rec = InputRecording.Load(play);
            if (rec != null)
            {
                SceneManager.Seed = rec.Seed;
                // the window's keys are still watched: Esc ends the replay
                replay = new InputReplay(rec, live);
                Input.Backend = replay;
                Log.Info($"Replaying {rec.Frames.Count} frames of input from {play} (seed {rec.Seed}); Esc ends the replay");
            }
        }
        else if (record != null)
        {
            recorder = InputRecorder.Start(record, SceneManager.Seed);
            Input.Recorder = recorder;
        }
    }

    static string ArgAfter(string[] args, string flag)
    {
        int i = Array.IndexOf(args, flag);
        if (i < 0) return null;
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Log.Warning($"{flag} needs a file name; ignored");
            return null;
        }
        return args[i + 1];
    }

    /// <summary>
    /// The real time step to run this frame with: the recorded one while replaying. Whatever either says, the step is
    /// a finite number of seconds, not below 0 (what the engine, the debug window and the benches are given).
    /// </summary>
    public float FrameDt(float measured)
    {
        float dt = replay is { PlaysRecordedTime: true } ? replay.NextDt : measured;
        return float.IsFinite(dt) && dt > 0f ? dt : 0f;
    }

    /// <summary>After a frame: once the replay has run out or Esc ended it, the keyboard and mouse take over.</summary>
    public void AfterFrame()
    {
        if (replay is not { Finished: true }) return;
        Log.Info(replay.StoppedByKey
            ? $"Replay stopped by Esc after {replay.FramesPlayed} frames; the keyboard and mouse have the game again"
            : "Replay finished; the keyboard and mouse have the game again");
        replay = null;
        Input.Backend = live;
    }

    public void Dispose()
    {
        recorder?.Dispose();
        recorder = null;
    }
}
