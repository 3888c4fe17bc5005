namespace Ragtown.Platform.InputSystem;

/// <summary>
/// Plays a recording back as the input backend: frame by frame, each with the time step it was recorded with. The
/// live controls it stands in for are still watched: <see cref="StopKey"/> on them ends the replay at once (a
/// recording of frames without time would otherwise hold the game for as long as it lasts), and the game gets
/// nothing held until that key is let go, so the press that stopped the replay does not reach the game as well.
/// </summary>
public sealed class InputReplay : IInputBackend
{
    /// <summary>The key that ends a replay before its end.</summary>
    public const Key StopKey = Key.Escape;

    readonly InputRecording recording;
    readonly IInputBackend watched;
    readonly InputSnapshot watchedSnapshot;
    int next;
    bool stopping, stopped;

    /// <param name="watched">The live controls (the window's keyboard and mouse), watched for <see cref="StopKey"/>; null watches nothing.</param>
    public InputReplay(InputRecording recording, IInputBackend watched = null)
    {
        this.recording = recording ?? throw new ArgumentNullException(nameof(recording));
        this.watched = watched;
        if (watched != null) watchedSnapshot = new InputSnapshot();
    }

    /// <summary>Every frame played, or the replay stopped by <see cref="StopKey"/> (and the key let go).</summary>
    public bool Finished => stopped || next >= recording.Frames.Count;
    /// <summary>The replay was ended by <see cref="StopKey"/> (the key may still be held).</summary>
    public bool StoppedByKey => stopping;
    /// <summary>How many recorded frames were played.</summary>
    public int FramesPlayed => next;
    /// <summary>The real time step to run the next frame with (the recorded one); 0 once finished or stopped.</summary>
    public float NextDt => Finished || stopping ? 0f : recording.Frames[next].Dt;
    /// <summary>Whether the next frame runs on the recording's time (false once it is finished or stopped).</summary>
    public bool PlaysRecordedTime => !Finished && !stopping;

    public void Poll(InputSnapshot snapshot)
    {
        if (watched != null && !stopped)
        {
            watchedSnapshot.ClearEvents();
            watched.Poll(watchedSnapshot);
            bool held = watchedSnapshot.KeysHeld[(int)StopKey];
            if (!stopping && (held || watchedSnapshot.KeysPressed[(int)StopKey])) stopping = true;
            if (stopping && !held) stopped = true;
        }
        if (Finished || stopping)
        {
            Array.Clear(snapshot.KeysHeld); Array.Clear(snapshot.MouseHeld); Array.Clear(snapshot.PadHeld);
            return;
        }
        recording.Frames[next++].CopyTo(snapshot);
    }
}
