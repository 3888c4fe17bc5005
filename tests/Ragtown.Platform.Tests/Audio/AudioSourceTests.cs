/*
 * Exercises playback of sound sources, and the clips that are synthesized for them, without any
 * audio device. Each playback test builds an AudioRig, which creates a headless host and then
 * gives the audio system a silent backend. A source made in a scene is started, the host is
 * stepped a known number of frames, and the result is read from both the source and the backend's
 * voices. Timing therefore comes from frame counts times Dt, not from the wall clock. The
 * synthesis tests look at the sample arrays directly instead of playing them.
 */
using System.Numerics;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Tweening;

namespace Ragtown.Platform.Tests;

public class AudioSourceTests
{
    /// <summary>
    /// Twenty frames make a second, so a 0.5 s clip lasts 10 frames. The step counts below are
    /// worked out from this value and must change with it.
    /// </summary>
    const float Dt = 0.05f;

    /// <summary>A headless host with a fresh silent backend.</summary>
    sealed class AudioRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly SilentAudioBackend Backend = new();
        /// <summary>
        /// Field initializers run before the constructor body, so the host already exists when the
        /// backend is assigned. The order matters because audio state belongs to the engine that is
        /// current at that moment.
        /// </summary>
        public AudioRig() => AudioSystem.Backend = Backend;
        public void Dispose() => Host.Dispose();
    }

    static AudioClip Clip(float seconds, string name = "c") => Synth.Tone(name, 440f, seconds);

    /// <summary>
    /// Builds the source inside the scene callback, so it belongs to the loaded scene and goes away
    /// with it. With playOnAwake set, callers expect the source to be playing already when this
    /// returns. A null clip is allowed and leaves the source with nothing to play.
    /// </summary>
    static AudioSource MakeSource(AudioRig rig, out SceneObject obj, AudioClip clip = null, bool playOnAwake = false)
    {
        // A lambda cannot capture an out parameter, so the callback fills locals that are copied
        // out afterwards.
        AudioSource src = null; SceneObject o = null;
        rig.Host.LoadScene(_ =>
        {
            o = new SceneObject("speaker");
            src = o.AddComponent<AudioSource>();
            src.PlayOnAwake = playOnAwake;
            src.Clip = clip;
        });
        obj = o;
        return src;
    }

    [Fact]
    public void Play_runs_for_the_clip_length_then_stops_by_itself()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(0.5f));
        Assert.False(src.IsPlaying);
        src.Play();
        Assert.True(src.IsPlaying);
        rig.Host.Step(9, Dt); // 0.45 s
        Assert.True(src.IsPlaying);
        // Eleven frames make 0.55 s, one frame past the end, so rounding in the summed frame times
        // cannot decide the result.
        rig.Host.Step(2, Dt);
        Assert.False(src.IsPlaying);
        // Voice 0 stands for no voice: the source gives up its id once the clip has ended.
        Assert.Equal(0, src.MainVoice);
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void Stop_pause_and_replay()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(0.5f));
        src.Play();
        rig.Host.Step(4, Dt); // 0.2 s in
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // Forty frames are 2 s, four times the clip, so a pause that let time run would have ended
        // it.
        rig.Host.Step(40, Dt); // paused time does not count
        src.UnPause();
        Assert.True(src.IsPlaying);
        rig.Host.Step(5, Dt); // 0.45 s played
        Assert.True(src.IsPlaying);
        // The id is kept so that the old voice can still be looked up in the backend after the
        // restart.
        int voice = src.MainVoice;
        src.Play(); // restarts on a fresh voice
        Assert.NotEqual(voice, src.MainVoice);
        Assert.False(rig.Backend.IsVoiceActive(voice));
        // The clip had only 0.05 s left before the restart. Still playing 0.4 s later proves that
        // Play began again from the start.
        rig.Host.Step(8, Dt);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.False(src.IsPaused);
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void A_looping_clip_plays_until_stopped()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(0.2f));
        src.Loop = true;
        src.Play();
        // 100 frames are 5 s, or 25 passes of the 0.2 s clip.
        rig.Host.Step(100, Dt);
        Assert.True(src.IsPlaying);
        src.Loop = false; // the current pass is the last
        // Five frames are 0.25 s, longer than a whole pass, so the clip must end wherever in its
        // pass the loop was switched off.
        rig.Host.Step(5, Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_main_clip_and_end_on_their_own()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(1f, "music"));
        src.Volume = 0.5f;
        src.Play();
        var shot = Clip(0.2f, "shot");
        // The scale of 0.5 belongs to this one-shot alone; the check of the main voice below still
        // finds the source's own volume of 0.5, not 0.25.
        src.PlayOneShot(shot, 0.5f);
        src.PlayOneShot(shot);
        rig.Host.Step(2, Dt);
        src.PlayOneShot(Clip(0.6f, "long"));
        // One main voice and three one-shots. At 0.1 s the two short shots still have half their
        // length to go.
        Assert.Equal(4, rig.Backend.ActiveVoiceCount);
        Assert.Equal(3, src.OneShotCount);
        rig.Backend.TryGetVoice(src.MainVoice, out _, out var mainSettings, out _, out _);
        Assert.Equal(0.5f, mainSettings.Volume, 4);

        rig.Host.Step(4, Dt); // 0.3 s: both short shots are over
        Assert.Equal(2, rig.Backend.ActiveVoiceCount);
        Assert.Equal(1, src.OneShotCount);
        rig.Host.Step(9, Dt); // 0.75 s: the long shot (0.1 .. 0.7) is over, the music is not
        Assert.Equal(1, rig.Backend.ActiveVoiceCount);
        Assert.Equal(0, src.OneShotCount);
        src.Stop(); // music stopped: nothing left
        src.PlayOneShot(shot);
        Assert.True(src.IsPlaying); // a one-shot alone counts as playing
        rig.Host.Step(5, Dt);
        Assert.False(src.IsPlaying);
    }

    /// <summary>
    /// Playing time is clip length divided by pitch: the 1 s clip takes 0.5 s (10 frames) at pitch
    /// 2 and 2 s (40 frames) at pitch 0.5.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    [InlineData(1f, 1f)]
    public void Pitch_changes_how_long_a_clip_plays(float pitch, float expectedSeconds)
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(1f));
        src.Pitch = pitch;
        src.Play();
        int frames = 0;
        // The cap of 1000 frames, 50 s, turns a source that never stops into a failed assertion
        // instead of an endless loop.
        while (src.IsPlaying && frames < 1000) { rig.Host.Step(1, Dt); frames++; }
        // For 0.5 s the range is 0.475 to 0.5505, which admits 10 or 11 frames and nothing else.
        Assert.InRange(frames * Dt, expectedSeconds - 0.5f * Dt, expectedSeconds + 1.01f * Dt); // ends within a frame
    }

    [Fact]
    public void Changing_pitch_mid_play_stretches_the_rest_and_is_clamped()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(1f));
        src.Play();
        rig.Host.Step(10, Dt); // half the clip
        src.Pitch = 0.25f; // the other half now takes 2 s
        // The remaining 0.5 s at pitch 0.25 needs 40 frames: after 38 it must still play, after 41
        // it must be over.
        rig.Host.Step(38, Dt);
        Assert.True(src.IsPlaying);
        rig.Host.Step(3, Dt);
        Assert.False(src.IsPlaying);
        // Out-of-range values are pulled to the nearest limit, not rejected, so the property reads
        // back a different value from the one assigned.
        src.Pitch = 0f;
        Assert.Equal(AudioSource.MinPitch, src.Pitch);
        src.Pitch = 100f;
        Assert.Equal(AudioSource.MaxPitch, src.Pitch);
    }

    [Fact]
    public void Master_volume_is_clamped_reaches_the_backend_and_can_be_faded_in()
    {
        using var rig = new AudioRig();
        rig.Host.LoadScene(_ => { });
        AudioSystem.MasterVolume = 3f;
        Assert.Equal(1f, AudioSystem.MasterVolume);
        AudioSystem.MasterVolume = -1f;
        Assert.Equal(0f, rig.Backend.MasterVolume);
        // NaN must not get through as a volume, since it would spoil every product it enters; the
        // volume still reads 0 afterwards.
        AudioSystem.MasterVolume = float.NaN;
        Assert.Equal(0f, AudioSystem.MasterVolume);

        // The fade starts from the current 0. The 0.1 s delay uses up two frames, and the 2 s fade
        // then takes 40.
        Tween.To(() => AudioSystem.MasterVolume, v => AudioSystem.MasterVolume = v, 1f, 2f).SetDelay(0.1f).SetEase(Ease.Linear);
        rig.Host.Step(2, Dt); // still in the delay
        Assert.Equal(0f, rig.Backend.MasterVolume);
        rig.Host.Step(20, Dt); // 1 s into the fade
        // Two decimals are tight enough to catch a slip of one frame, which would shift the volume
        // by 0.05 / 2 = 0.025.
        Assert.Equal(0.5f, rig.Backend.MasterVolume, 2);
        rig.Host.Step(40, Dt);
        Assert.Equal(1f, rig.Backend.MasterVolume);

        // a new backend takes the current master volume; a new engine starts at 1
        AudioSystem.MasterVolume = 0.3f;
        var other = new SilentAudioBackend();
        AudioSystem.Backend = other;
        Assert.Equal(0.3f, other.MasterVolume);
        // Creating a host makes its engine the current one, so the static MasterVolume now reads
        // the new engine's value and not the 0.3 set above.
        using (var fresh = new Ragtown.Platform.Hosting.HeadlessHost())
            Assert.Equal(1f, AudioSystem.MasterVolume);
    }

    [Fact]
    public void Volume_and_mute_reach_voices_that_are_already_playing()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(2f));
        src.Play();
        // No frame is stepped between these changes and the reads, so the setters themselves must
        // pass the new volume to the running voice.
        src.Volume = 0.25f;
        rig.Backend.TryGetVoice(src.MainVoice, out _, out var s, out _, out _);
        Assert.Equal(0.25f, s.Volume);
        src.Mute = true;
        rig.Backend.TryGetVoice(src.MainVoice, out _, out s, out _, out _);
        Assert.Equal(0f, s.Volume);
        Assert.True(src.IsPlaying); // muted still plays
    }

    [Fact]
    public void Enable_plays_on_awake_disable_stops_and_a_disabled_source_refuses_to_play()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out var obj, Clip(5f), playOnAwake: true);
        // Nothing has called Play: enabling the source with its scene started the clip.
        Assert.True(src.IsPlaying);
        obj.SetActive(false);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
        // Both ways of starting a sound must be refused while the object is inactive: no voice is
        // taken and a warning is logged instead of an exception.
        src.Play();
        src.PlayOneShot(Clip(1f));
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
        Assert.True(Log.Contains("disabled audio source", LogLevel.Warning));
        // Activating again counts as a new enable, so PlayOnAwake starts the clip once more.
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        EngineObject.Destroy(obj);
        // A frame is run after Destroy before the voices are counted, whereas SetActive(false)
        // above is checked at once.
        rig.Host.Step();
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void Missing_clips_are_logged_not_thrown()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _);
        src.Play();
        src.Play();
        src.PlayOneShot(null);
        Assert.False(src.IsPlaying);
        // Two calls to Play give one warning, so a source played every frame without a clip does
        // not flood the log.
        Assert.Equal(1, Log.Count("has no clip", LogLevel.Warning));
        Assert.True(Log.Contains("missing one-shot", LogLevel.Warning));
    }

    [Fact]
    public void Three_d_sources_fade_with_distance_and_pan_towards_their_side()
    {
        using var rig = new AudioRig();
        AudioSource near = null, far = null, flat = null;
        rig.Host.LoadScene(_ =>
        {
            // The listener keeps its default position, and the distances worked out below are
            // measured from the origin.
            new SceneObject("ears").AddComponent<AudioListener>();
            AudioSource Make(string n, Vector3 p, float blend)
            {
                var o = new SceneObject(n); o.Transform.Position = p;
                var s = o.AddComponent<AudioSource>();
                s.PlayOnAwake = false; s.SpatialBlend = blend; s.MinDistance = 2f; s.MaxDistance = 22f; s.Clip = Clip(5f);
                return s;
            }
            // Gain falls in a straight line between the limits: 1 - (12 - 2) / (22 - 2) = 0.5.
            near = Make("near", new Vector3(12, 0, 0), 1f);  // halfway between min and max, to the right
            far = Make("far", new Vector3(0, 0, 40), 1f);    // beyond max
            flat = Make("flat", new Vector3(-40, 0, 0), 0f); // 2D: distance does not matter
        });
        near.Play(); far.Play(); flat.Play();
        rig.Host.Step();
        rig.Backend.TryGetVoice(near.MainVoice, out _, out var n, out _, out _);
        rig.Backend.TryGetVoice(far.MainVoice, out _, out var f, out _, out _);
        rig.Backend.TryGetVoice(flat.MainVoice, out _, out var c, out _, out _);
        Assert.Equal(0.5f, n.Volume, 3);
        Assert.Equal(1f, n.Pan, 3);
        Assert.Equal(0f, f.Volume);
        Assert.Equal(1f, c.Volume);
        Assert.Equal(0f, c.Pan);

        near.Transform.Position = new Vector3(-1, 0, 0); // moves inside min distance, to the left
        // Moving an object does not call into its source, so a frame is run to bring the voice's
        // volume and pan up to date.
        rig.Host.Step();
        rig.Backend.TryGetVoice(near.MainVoice, out _, out n, out _, out _);
        Assert.Equal(1f, n.Volume);
        Assert.Equal(-1f, n.Pan, 3);

        // Inverse rolloff gives MinDistance / distance, here 2 / 4 = 0.5, and still falls silent
        // beyond MaxDistance, as 30 is over 22.
        near.Rolloff = AudioRolloff.Inverse;
        Assert.Equal(0.5f, near.DistanceGain(4f), 4);
        Assert.Equal(0f, near.DistanceGain(30f));
    }

    [Fact]
    public void The_silent_backend_refuses_voices_beyond_its_limit()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _);
        var c = Clip(1f);
        // All are started without stepping a frame, so none can end and free a voice. The last
        // five find the backend full, and the source must not count them among its one-shots.
        for (int i = 0; i < SilentAudioBackend.MaxVoices + 5; i++) src.PlayOneShot(c);
        Assert.Equal(SilentAudioBackend.MaxVoices, rig.Backend.ActiveVoiceCount);
        Assert.Equal(5, rig.Backend.RefusedCount);
        Assert.Equal(SilentAudioBackend.MaxVoices, src.OneShotCount);
        rig.Host.Step(25, Dt);
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Unloading_the_scene_silences_its_sources()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(5f));
        // Looping rules out the clip ending by itself, so only the scene change can have silenced
        // it.
        src.Loop = true;
        src.Play();
        rig.Host.LoadScene(_ => { }, "next");
        Assert.Equal(0, rig.Backend.ActiveVoiceCount);
    }

    [Fact]
    public void The_players_volume_multiplies_the_master_volume_and_survives_the_fades()
    {
        using var rig = new AudioRig();
        rig.Host.LoadScene(_ => { });
        AudioSystem.UserVolume = 0.6f;
        AudioSystem.MasterVolume = 0.5f;
        // The backend receives the product, 0.6 * 0.5 = 0.3, while each factor is kept on its own.
        Assert.Equal(0.3f, rig.Backend.MasterVolume, 4);
        AudioSystem.MasterVolume = 0f; // an advertisement's silence
        Assert.Equal(0f, rig.Backend.MasterVolume);
        AudioSystem.MasterVolume = 1f;
        Assert.Equal(0.6f, rig.Backend.MasterVolume, 4); // the player's choice is still there
        AudioSystem.UserVolume = 2f;
        Assert.Equal(1f, AudioSystem.UserVolume);
        AudioSystem.UserVolume = float.NaN;
        Assert.Equal(1f, AudioSystem.UserVolume);
        AudioSystem.UserVolume = 0.25f;
        var other = new SilentAudioBackend();
        AudioSystem.Backend = other;
        // Master is 1 here, so the new backend must be handed 1 * 0.25 as soon as it is installed.
        Assert.Equal(0.25f, other.MasterVolume, 4);
    }

    [Fact]
    public void A_held_clock_holds_every_voice_where_it_is_and_lets_it_go_on_from_there()
    {
        using var rig = new AudioRig();
        var src = MakeSource(rig, out _, Clip(4f));
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip(3f, "shot"));
        rig.Host.Step(10, Dt); // 0.5 s in
        int main = src.MainVoice;
        rig.Backend.TryGetVoice(main, out _, out _, out float before, out _);

        var screen = new object();
        // The object is the key of this pause, and Resume below must be given the same one.
        Ragtown.Platform.Timing.Time.Pause(screen);
        rig.Host.Step(40, Dt); // 2 s behind a screen
        Assert.True(src.IsHeld);
        Assert.True(rig.Backend.TryGetVoice(main, out _, out _, out float held, out bool paused));
        Assert.True(paused);
        // Compared without tolerance: a held voice may not move at all, even though 40 frames went
        // by.
        Assert.Equal(before, held);
        Assert.True(src.IsPlaying); // the game's own code sees its sound as it left it
        Assert.False(src.IsPaused);

        // a sound started during the hold waits too, and so does one the game pauses itself
        src.PlayOneShot(Clip(1f, "late"));
        // Twenty frames are 1 s, the whole length of the late shot, yet both one-shots must still
        // be there because neither has advanced.
        rig.Host.Step(20, Dt);
        Assert.Equal(2, src.OneShotCount);
        var other = MakeOther(rig);
        other.Play();
        other.Pause();

        Ragtown.Platform.Timing.Time.Resume(screen);
        rig.Host.Step(10, Dt);
        Assert.False(src.IsHeld);
        rig.Backend.TryGetVoice(main, out _, out _, out float after, out paused);
        Assert.False(paused);
        Assert.InRange(after - before, 0.45f, 0.55f); // half a second more, not two and a half
        Assert.True(other.IsPaused); // paused by the game: still paused after the hold
        // With the 10 frames above this makes 22 since the resume, or 1.1 s. The 3 s shot has
        // played 1.6 s in all and is the one left.
        rig.Host.Step(12, Dt); // the late one-shot (1 s) has now played its second
        Assert.Equal(1, src.OneShotCount);
    }

    /// <summary>
    /// Adds a second source to the scene that is already running and steps one frame itself. Its
    /// caller has the clock held at that point, so the extra frame adds no playing time.
    /// </summary>
    static AudioSource MakeOther(AudioRig rig)
    {
        var o = new SceneObject("other");
        var a = o.AddComponent<AudioSource>();
        a.PlayOnAwake = false;
        a.Clip = Clip(5f, "other");
        rig.Host.Step();
        return a;
    }
}

/// <summary>
/// Checks clips by their samples. Only the test that reads warnings creates a host.
/// </summary>
public class SynthTests
{
    /// <summary>
    /// Estimates cycles: a plain wave passes from negative to zero or above once per cycle, so the
    /// count is close to frequency times seconds. A run of zeros counts once, and an array of fewer
    /// than two samples gives 0.
    /// </summary>
    static int ZeroCrossingsUp(short[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < 0 && s[i] >= 0) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 220f)]
    [InlineData(Waveform.Triangle, 1000f)]
    [InlineData(Waveform.Sawtooth, 110f)]
    public void Tones_have_the_asked_length_and_frequency(Waveform wave, float hz)
    {
        var clip = Synth.Tone("t", hz, 0.5f, wave, 0.8f, Envelope.Flat, 22050);
        Assert.Equal(11025, clip.SampleCount);
        Assert.Equal(0.5f, clip.Length, 4);
        // 440 Hz over 0.5 s should give 220 crossings; the margin of 2 covers cycles cut off at
        // either end.
        Assert.InRange(ZeroCrossingsUp(clip.Samples), hz * 0.5f - 2, hz * 0.5f + 2);
        // Widened to int first, because Math.Abs on a short throws for -32768.
        int peak = clip.Samples.Max(v => Math.Abs((int)v));
        // The amplitude of 0.8 sets the top. The lower bound leaves room for samples that miss the
        // crest, as a 1000 Hz cycle has only about 22 samples.
        Assert.InRange(peak, 0.75f * 32767, 0.81f * 32767);
    }

    [Fact]
    public void Envelopes_start_and_end_silent_and_pluck_decays()
    {
        var pluck = Synth.Tone("p", 300f, 0.4f, Waveform.Sine, 1f, Envelope.Pluck(0.3f));
        Assert.True(Math.Abs((int)pluck.Samples[0]) < 100);
        Assert.True(Math.Abs((int)pluck.Samples[^1]) < 100);
        int Peak(int from, int to) { int m = 0; for (int i = from; i < to; i++) m = Math.Max(m, Math.Abs((int)pluck.Samples[i])); return m; }
        int n = pluck.SampleCount;
        // Compares two windows of equal length, 0 to 0.05 s and 0.2 to 0.25 s, so only the decay
        // can make the difference.
        Assert.True(Peak(0, n / 8) > 2 * Peak(n / 2, 5 * n / 8));

        // Over a 1 s sound the gain climbs to 1 at 0.1 s, drops to 0.5 by 0.2 s, holds until 0.9 s
        // and then falls to 0. At 0.95 s it is halfway down from 0.5, hence 0.25.
        var env = new Envelope(0.1f, 0.1f, 0.5f, 0.1f);
        Assert.Equal(0f, env.GainAt(0f, 1f));
        Assert.Equal(1f, env.GainAt(0.1f, 1f), 3);
        Assert.Equal(0.5f, env.GainAt(0.5f, 1f), 3);
        Assert.Equal(0.25f, env.GainAt(0.95f, 1f), 3);
        Assert.Equal(0f, env.GainAt(1f, 1f), 3);
    }

    [Fact]
    public void Noise_is_repeatable_by_seed_and_darker_with_less_brightness()
    {
        var a = Synth.Noise("n", 0.2f, seed: 7);
        var b = Synth.Noise("n", 0.2f, seed: 7);
        var c = Synth.Noise("n", 0.2f, seed: 8);
        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, c.Samples);
        var dull = Synth.Noise("d", 0.2f, brightness: 0.05f, seed: 7);
        // Upward crossings serve as a measure of high-frequency content. Seed and length are the
        // same, so only brightness can lower the count.
        Assert.True(ZeroCrossingsUp(dull.Samples) * 3 < ZeroCrossingsUp(a.Samples));
    }

    [Fact]
    public void Mix_is_as_long_as_the_longest_and_concat_adds_up()
    {
        var s = Synth.Tone("a", 200f, 0.1f);
        var l = Synth.Tone("b", 300f, 0.3f);
        Assert.Equal(l.SampleCount, Synth.Mix("m", s, l).SampleCount);
        Assert.Equal(s.SampleCount + l.SampleCount, Synth.Concat("c", s, l).SampleCount);
        var loud = Synth.Mix("loud", Synth.Tone("x", 100f, 0.1f, Waveform.Square, 1f), Synth.Tone("y", 100f, 0.1f, Waveform.Square, 1f));
        Assert.InRange(loud.Samples.Min(v => (int)v), short.MinValue, 0); // summed and clipped, not wrapped
        // Two full-scale squares in step add up to 65534, which would wrap to -2 in 16 bits;
        // clipping gives 32767.
        Assert.Equal(short.MaxValue, loud.Samples.Max());
    }

    [Fact]
    public void Bad_arguments_give_safe_clips_and_warnings()
    {
        // The warnings checked below go to the current host's log, so a host must exist first.
        using var host = new HeadlessHost();
        Assert.Equal(0, Synth.Tone("nan", 440f, float.NaN).SampleCount);
        Assert.Equal(0, Synth.Noise("neg", -1f).SampleCount);
        // An unusable frequency still yields an audible tone, unlike an unusable length, which
        // yields an empty clip.
        Assert.Contains(Synth.Tone("hz", float.NaN, 0.1f).Samples, v => v != 0);
        var clip = new AudioClip("bad", null, -5);
        Assert.Equal(0, clip.SampleCount);
        Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        Assert.True(Log.Contains("has no samples", LogLevel.Warning));
        Assert.True(Log.Contains("sample rate -5", LogLevel.Warning));
        var f = AudioClip.FromFloats("f", new[] { 2f, -2f, float.NaN, 0.5f });
        // Values are limited to -1..1 and scaled by 32767, so -2 gives -32767 and not -32768. NaN
        // becomes silence, and 0.5 * 32767 = 16383.5 rounds up to 16384.
        Assert.Equal(new short[] { 32767, -32767, 0, 16384 }, f.Samples);
    }
}
