/*
 * Keeps playing sounds as voices in a fixed table of slots and names each one to callers by an int
 * handle, where 0 means that nothing plays. Play loads the clip on first use, takes an idle alias
 * and a free slot, and starts the sound. Tick has to run regularly: it restarts looping voices
 * that ran out and frees the finished ones. Free is the one way back for a slot and its alias,
 * whether the end comes from Stop, StopAll, Tick or IsVoiceActive. Load records each clip's sound
 * in a list, from which Dispose unloads them.
 */
using System.Runtime.InteropServices;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Logging;

namespace Ragtown.Desktop;

/// <summary>
/// Plays clips on the sound device. Each clip is loaded once as a sound (from its samples as a 16-bit
/// mono wave); overlapping voices of one clip play on aliases of that sound, made as needed and reused.
/// Looping voices restart when they reach the end. <see cref="TryCreate"/> gives null without a device,
/// and the game then keeps the silent backend.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    public const int MaxVoices = 48;

    /// <summary>
    /// Aliases and AliasBusy share one index and grow together. Base is never played itself; it
    /// only holds the samples that the aliases play.
    /// </summary>
    sealed class ClipSound
    {
        public Sound Base;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> AliasBusy = new();
    }

    /// <summary>
    /// A slot whose Handle is 0 is free, so default(Voice) is an empty slot.
    /// </summary>
    struct Voice
    {
        public int Handle;
        public ClipSound Clip;
        public int Alias;
        public VoiceSettings Settings;
        public bool Paused;
    }

    readonly Voice[] voices = new Voice[MaxVoices];
    readonly List<ClipSound> loaded = new();
    int nextHandle = 1;

    RaylibAudioBackend() { }

    public static RaylibAudioBackend TryCreate()
    {
        // the device failure is said once below, by the game: raylib's own warning line is left out
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("No sound device; the game plays silently");
            return null;
        }
        Log.Info("Sound device ready");
        return new RaylibAudioBackend();
    }

    ClipSound Load(AudioClip clip)
    {
        // The result is cached on the clip even when it has no samples or fails to load, so a bad
        // clip is tried and logged once, and Play then returns 0 for it.
        if (clip.BackendData is ClipSound cs) return cs;
        cs = new ClipSound();
        int n = clip.SampleCount;
        if (n > 0)
        {
            var mem = (short*)NativeMemory.Alloc((nuint)(n * sizeof(short)));
            try
            {
                clip.Samples.AsSpan().CopyTo(new Span<short>(mem, n));
                var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = mem };
                cs.Base = RL.LoadSoundFromWave(wave); // copies the samples into its own buffer
            }
            finally { NativeMemory.Free(mem); }
            if (!RL.IsSoundValid(cs.Base)) Log.Warning($"Audio clip '{clip.Name}' could not be loaded; it stays silent");
        }
        clip.BackendData = cs;
        loaded.Add(cs);
        return cs;
    }

    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        if (clip == null) return 0;
        var cs = Load(clip);
        if (!RL.IsSoundValid(cs.Base)) return 0;
        int slot = -1;
        // With all 48 slots taken the new sound is dropped; running voices are not cut off.
        for (int i = 0; i < voices.Length; i++) if (voices[i].Handle == 0) { slot = i; break; }
        if (slot < 0) return 0;
        // Two overlapping plays of a clip use aliases 0 and 1; once the first ends, a third play
        // takes alias 0 again instead of making a new one.
        int alias = cs.AliasBusy.IndexOf(false);
        if (alias < 0)
        {
            cs.Aliases.Add(RL.LoadSoundAlias(cs.Base));
            cs.AliasBusy.Add(false);
            alias = cs.Aliases.Count - 1;
        }
        cs.AliasBusy[alias] = true;
        var s = cs.Aliases[alias];
        // A reused alias still has the volume, pitch and pan of its last voice, so they are set
        // before it starts.
        Apply(s, settings);
        RL.PlaySound(s);
        int h = nextHandle++;
        voices[slot] = new Voice { Handle = h, Clip = cs, Alias = alias, Settings = settings };
        return h;
    }

    /// <summary>
    /// Pan -1 becomes 1, 0 becomes 0.5 and 0.5 becomes 0.25. Pitch has a floor of 0.01, so zero and
    /// negative values never reach the library.
    /// </summary>
    static void Apply(Sound s, in VoiceSettings v)
    {
        RL.SetSoundVolume(s, Math.Clamp(v.Volume, 0f, 1f));
        RL.SetSoundPitch(s, v.Pitch > 0.01f ? v.Pitch : 0.01f);
        // the library's pan runs from 1 (left) through 0.5 (centre) to 0 (right)
        RL.SetSoundPan(s, 0.5f - Math.Clamp(v.Pan, -1f, 1f) * 0.5f);
    }

    int Find(int handle)
    {
        // Without this test, handle 0 would match the first empty slot.
        if (handle <= 0) return -1;
        for (int i = 0; i < voices.Length; i++) if (voices[i].Handle == handle) return i;
        return -1;
    }

    void Free(int i)
    {
        // The ref makes the last assignment clear the array element itself; the alias must be
        // stopped and released before that, while Clip is still set.
        ref var v = ref voices[i];
        if (v.Handle == 0) return;
        RL.StopSound(v.Clip.Aliases[v.Alias]);
        v.Clip.AliasBusy[v.Alias] = false;
        v = default;
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        int i = Find(voice);
        if (i < 0) return;
        if (!VoiceSettings.Same(voices[i].Settings, settings)) Apply(voices[i].Clip.Aliases[voices[i].Alias], settings);
        // Stored even when nothing was applied, because Tick and IsVoiceActive read Loop from
        // here.
        voices[i].Settings = settings;
    }

    public void Stop(int voice) { int i = Find(voice); if (i >= 0) Free(i); }

    public void SetPaused(int voice, bool paused)
    {
        int i = Find(voice);
        if (i < 0 || voices[i].Paused == paused) return;
        var s = voices[i].Clip.Aliases[voices[i].Alias];
        if (paused) RL.PauseSound(s); else RL.ResumeSound(s);
        voices[i].Paused = paused;
    }

    public bool IsVoiceActive(int voice)
    {
        int i = Find(voice);
        if (i < 0) return false;
        ref var v = ref voices[i];
        // A paused sound does not count as playing in the library, and a looping one may be silent
        // until the next Tick, so both are tested first. A finished voice is freed by this query.
        if (v.Paused || v.Settings.Loop || RL.IsSoundPlaying(v.Clip.Aliases[v.Alias])) return true;
        Free(i);
        return false;
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(Math.Clamp(volume, 0f, 1f));

    public void Tick(float realDeltaSeconds)
    {
        for (int i = 0; i < voices.Length; i++)
        {
            ref var v = ref voices[i];
            // A paused voice would look finished below and be restarted or freed.
            if (v.Handle == 0 || v.Paused) continue;
            var s = v.Clip.Aliases[v.Alias];
            if (RL.IsSoundPlaying(s)) continue;
            if (v.Settings.Loop) RL.PlaySound(s);
            else Free(i);
        }
    }

    public void StopAll()
    {
        for (int i = 0; i < voices.Length; i++) Free(i);
    }

    public void Dispose()
    {
        StopAll();
        foreach (var cs in loaded)
        {
            // Aliases share the sample data of Base, so they go first, and the device closes last.
            foreach (var a in cs.Aliases) RL.UnloadSoundAlias(a);
            if (RL.IsSoundValid(cs.Base)) RL.UnloadSound(cs.Base);
        }
        loaded.Clear();
        RL.CloseAudioDevice();
    }
}
