using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.Tests;

public class InputReplayTests
{
    /// <summary>A recording of <paramref name="count"/> frames that all hold W and have no time step.</summary>
    static InputRecording Timeless(int count)
    {
        var rec = new InputRecording { Seed = 1 };
        for (int i = 0; i < count; i++)
        {
            var f = new InputRecording.Frame { Dt = 0f };
            f.KeysHeld[(int)Key.W] = true;
            rec.Frames.Add(f);
        }
        return rec;
    }

    [Fact]
    public void Esc_on_the_live_keys_ends_a_replay_and_its_press_does_not_reach_the_game()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var live = host.Input;
        var replay = new InputReplay(Timeless(600_000), live);
        Input.Backend = replay;
        host.Step(5);
        Assert.True(Input.GetKey(Key.W)); // the recording plays
        Assert.False(replay.Finished);

        live.Hold(Key.Escape);
        host.Step();
        Assert.True(replay.StoppedByKey);
        Assert.False(replay.PlaysRecordedTime);
        Assert.False(Input.GetKey(Key.W)); // nothing of the recording is held any more
        host.Step(3);
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(replay.Finished); // the hand-over waits for the key to go up
        live.Release(Key.Escape);
        host.Step();
        Assert.True(replay.Finished);
        Assert.Equal(5, replay.FramesPlayed); // five frames played before the press, none after it

        // the live keys take over as a host does once the replay has finished: Esc is not pressed again
        Input.Backend = live;
        host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
    }

    [Fact]
    public void A_quick_tap_of_esc_ends_it_too()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var replay = new InputReplay(Timeless(100), host.Input);
        Input.Backend = replay;
        host.Step(2);
        host.Input.Tap(Key.Escape);
        host.Step();
        Assert.True(replay.Finished);
        Assert.False(Input.GetKeyDown(Key.Escape));
    }

    [Fact]
    public void Without_live_keys_to_watch_a_replay_plays_to_its_end()
    {
        using var host = new HeadlessHost();
        host.LoadScene(_ => { });
        var replay = new InputReplay(Timeless(3));
        Input.Backend = replay;
        host.Step(2);
        Assert.False(replay.Finished);
        host.Step();
        Assert.True(replay.Finished);
        Assert.Equal(3, replay.FramesPlayed);
    }
}
