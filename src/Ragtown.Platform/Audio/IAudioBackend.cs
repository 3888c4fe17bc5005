namespace Ragtown.Platform.Audio;

/// <summary>What a voice plays with. Volume already includes the source's volume and distance fade (not the master volume).</summary>
public struct VoiceSettings
{
    /// <summary>0..1.</summary>
    public float Volume;
    /// <summary>Playback speed: 2 plays an octave higher in half the time. Above 0.</summary>
    public float Pitch;
    /// <summary>−1 (left) .. 1 (right).</summary>
    public float Pan;
    public bool Loop;

    public VoiceSettings(float volume, float pitch, float pan, bool loop) { Volume = volume; Pitch = pitch; Pan = pan; Loop = loop; }

    public static bool Same(in VoiceSettings a, in VoiceSettings b) =>
        a.Volume == b.Volume && a.Pitch == b.Pitch && a.Pan == b.Pan && a.Loop == b.Loop;
}

/// <summary>
/// Where sound goes: the window build plays through the sound device, headless runs use <see cref="SilentAudioBackend"/>.
/// A voice is one playing instance of a clip, named by a handle above 0; any number of voices may play one clip
/// at once (overlapping one-shots). Handles are never reused while the process runs. All calls come from the main thread.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice at the clip's beginning; returns its handle, or 0 when no voice could be started.</summary>
    int Play(AudioClip clip, in VoiceSettings settings);
    /// <summary>Changes a live voice (ignored for finished or unknown handles).</summary>
    void Update(int voice, in VoiceSettings settings);
    void Stop(int voice);
    void SetPaused(int voice, bool paused);
    /// <summary>True while the voice exists: playing or paused, not yet at its end (a looping voice never ends) and not stopped.</summary>
    bool IsVoiceActive(int voice);
    /// <summary>Loudness of everything, 0..1.</summary>
    void SetMasterVolume(float volume);
    /// <summary>Once per frame, with the real seconds that passed.</summary>
    void Tick(float realDeltaSeconds);
    void StopAll();
}

/// <summary>
/// Plays nothing but keeps exact book of every voice: its place in the clip (advancing with real time × pitch),
/// its settings and whether it is paused, so that headless runs see sounds start and end as they would on a device.
/// Holds at most <see cref="MaxVoices"/> voices; a play beyond that is refused (returns 0).
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public const int MaxVoices = 64;

    struct Voice
    {
        public int Handle;
        public AudioClip Clip;
        public float Position;
        public VoiceSettings Settings;
        public bool Paused;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    int nextHandle = 1;

    public float MasterVolume { get; private set; } = 1f;
    /// <summary>Voices started since this backend was made.</summary>
    public int PlayCount { get; private set; }
    /// <summary>Plays refused because every voice was busy.</summary>
    public int RefusedCount { get; private set; }
    public int ActiveVoiceCount
    {
        get { int n = 0; foreach (var v in voices) if (v.Handle != 0) n++; return n; }
    }

    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        if (clip == null) return 0;
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Handle != 0) continue;
            int h = nextHandle++;
            voices[i] = new Voice { Handle = h, Clip = clip, Settings = settings };
            PlayCount++;
            return h;
        }
        RefusedCount++;
        return 0;
    }

    int Find(int voice)
    {
        if (voice <= 0) return -1;
        for (int i = 0; i < voices.Length; i++) if (voices[i].Handle == voice) return i;
        return -1;
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        int i = Find(voice);
        if (i >= 0) voices[i].Settings = settings;
    }

    public void Stop(int voice)
    {
        int i = Find(voice);
        if (i >= 0) voices[i] = default;
    }

    public void SetPaused(int voice, bool paused)
    {
        int i = Find(voice);
        if (i >= 0) voices[i].Paused = paused;
    }

    public bool IsVoiceActive(int voice) => Find(voice) >= 0;

    public void SetMasterVolume(float volume) => MasterVolume = volume;

    public void Tick(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            if (v.Handle == 0 || v.Paused) continue;
            float length = v.Clip.Length;
            v.Position += dt * MathF.Max(0f, v.Settings.Pitch);
            if (v.Position < length) continue;
            if (v.Settings.Loop && length > 0f) v.Position %= length;
            else v = default;
        }
    }

    public void StopAll() => Array.Clear(voices);

    /// <summary>The settings a live voice plays with (for tests and the debug panel).</summary>
    public bool TryGetVoice(int voice, out AudioClip clip, out VoiceSettings settings, out float position, out bool paused)
    {
        int i = Find(voice);
        if (i < 0) { clip = null; settings = default; position = 0; paused = false; return false; }
        clip = voices[i].Clip; settings = voices[i].Settings; position = voices[i].Position; paused = voices[i].Paused;
        return true;
    }
}
