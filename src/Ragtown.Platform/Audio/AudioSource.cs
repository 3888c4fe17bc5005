using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Tweening;

namespace Ragtown.Platform.Audio;

/// <summary>How a 3D sound fades between <see cref="AudioSource.MinDistance"/> and <see cref="AudioSource.MaxDistance"/>.</summary>
public enum AudioRolloff
{
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
    /// <summary>Minimum distance ÷ distance (as real sound falls off), silent beyond the maximum.</summary>
    Inverse,
}

/// <summary>
/// Plays clips from a scene object. <see cref="Play"/> plays <see cref="Clip"/> on the source's own voice (restarting it);
/// <see cref="PlayOneShot"/> starts an extra voice that overlaps everything else. Volume, pitch, mute and pause
/// apply to every voice of the source. With <see cref="SpatialBlend"/> above 0 the sound fades with the distance to
/// the scene's <see cref="Rendering.AudioListener"/> and pans to its side. Disabling the source stops it;
/// <see cref="PlayOnAwake"/> plays the clip each time it is enabled. Its alpha (for fade tweens) is its volume.
/// While game time is held (<see cref="Timing.Time.Paused"/>) the scene's audio system holds every voice where it is,
/// also those started meanwhile, and lets them go on where they were; the source's own state (playing, paused) does
/// not change, so the game's code sees nothing of the hold.
/// </summary>
public sealed class AudioSource : Component, IFadeable
{
    AudioClip clip;
    float volume = 1f, pitch = 1f, spatialBlend;
    bool loop, mute, paused, warnedNoClip, held;
    int mainVoice;
    readonly List<(int voice, float scale)> oneShots = new(2);
    AudioSourceSystem system;

    public const float MinPitch = 0.01f, MaxPitch = 4f;

    public AudioClip Clip { get => clip; set => clip = value; }
    public bool PlayOnAwake { get; set; } = true;
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 50f;
    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Linear;

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set { if (float.IsNaN(value)) return; volume = Math.Clamp(value, 0f, 1f); Push(); }
    }

    /// <summary>Playback speed, <see cref="MinPitch"/>..<see cref="MaxPitch"/>; changes the length of a playing sound at once.</summary>
    public float Pitch
    {
        get => pitch;
        set { if (float.IsNaN(value)) return; pitch = Math.Clamp(value, MinPitch, MaxPitch); Push(); }
    }

    public bool Loop { get => loop; set { loop = value; Push(); } }
    public bool Mute { get => mute; set { mute = value; Push(); } }

    /// <summary>0 = heard the same everywhere (2D), 1 = fully placed in the world (3D).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set { if (float.IsNaN(value)) return; spatialBlend = Math.Clamp(value, 0f, 1f); Push(); }
    }

    float IFadeable.Alpha { get => Volume; set => Volume = value; }

    /// <summary>True while any voice of this source is sounding (paused voices do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (paused) return false;
            var b = AudioSystem.Backend;
            if (mainVoice != 0 && b.IsVoiceActive(mainVoice)) return true;
            for (int i = 0; i < oneShots.Count; i++) if (b.IsVoiceActive(oneShots[i].voice)) return true;
            return false;
        }
    }

    public bool IsPaused => paused && HasVoices;

    bool HasVoices
    {
        get
        {
            var b = AudioSystem.Backend;
            if (mainVoice != 0 && b.IsVoiceActive(mainVoice)) return true;
            for (int i = 0; i < oneShots.Count; i++) if (b.IsVoiceActive(oneShots[i].voice)) return true;
            return false;
        }
    }

    /// <summary>Voice handle of the main clip (0 when none); for backends and tests.</summary>
    public int MainVoice => mainVoice;
    /// <summary>One-shot voices still tracked (some may have just ended).</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>Plays <see cref="Clip"/> from its start (a clip already playing restarts).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip == null)
        {
            if (!warnedNoClip) Log.Warning($"Audio source on '{Name}' has no clip to play");
            warnedNoClip = true;
            return;
        }
        var b = AudioSystem.Backend;
        if (mainVoice != 0) b.Stop(mainVoice);
        Resume();
        mainVoice = b.Play(clip, Settings(1f, loop));
        if (held && mainVoice != 0) b.SetPaused(mainVoice, true);
    }

    /// <summary>Plays <paramref name="oneShot"/> once on a voice of its own, overlapping whatever plays, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShot == null) { Log.Warning($"Audio source on '{Name}' was asked to play a missing one-shot clip"); return; }
        if (!float.IsFinite(volumeScale)) volumeScale = 1f;
        volumeScale = MathF.Max(0f, volumeScale);
        Resume();
        int v = AudioSystem.Backend.Play(oneShot, Settings(volumeScale, false));
        if (v == 0) return;
        oneShots.Add((v, volumeScale));
        if (held) AudioSystem.Backend.SetPaused(v, true);
    }

    /// <summary>Stops every voice of this source.</summary>
    public void Stop()
    {
        StopVoices();
        paused = false;
    }

    public void Pause()
    {
        if (paused) return;
        paused = true;
        SetVoicesPaused(true);
    }

    public void UnPause() => Resume();

    void Resume()
    {
        if (!paused) return;
        paused = false;
        SetVoicesPaused(held);
    }

    /// <summary>True while the audio system holds this source's voices (game time stands still).</summary>
    public bool IsHeld => held;

    /// <summary>The audio system's hold while game time stands still; the voices go on where they were when it ends.</summary>
    internal void Hold(bool hold)
    {
        if (held == hold) return;
        held = hold;
        SetVoicesPaused(paused || held);
    }

    void SetVoicesPaused(bool pause)
    {
        var b = AudioSystem.Backend;
        if (mainVoice != 0) b.SetPaused(mainVoice, pause);
        for (int i = 0; i < oneShots.Count; i++) b.SetPaused(oneShots[i].voice, pause);
    }

    bool CanPlay(string what)
    {
        if (IsActiveAndEnabled && SceneObject.ActiveInHierarchy) return true;
        Log.Warning($"{what} on a disabled audio source ('{Name}') is ignored");
        return false;
    }

    protected internal override void OnEnable()
    {
        system = Scene.GetSystem<AudioSourceSystem>();
        system.Register(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        StopVoices();
        paused = false;
        held = false;
        system?.Unregister(this);
    }

    internal void StopVoices()
    {
        var b = AudioSystem.Backend;
        if (mainVoice != 0) b.Stop(mainVoice);
        mainVoice = 0;
        for (int i = 0; i < oneShots.Count; i++) b.Stop(oneShots[i].voice);
        oneShots.Clear();
    }

    // ---------------- voice settings ----------------

    VoiceSettings Settings(float scale, bool loops)
    {
        Spatial(out float fade, out float pan);
        return new VoiceSettings(mute ? 0f : volume * scale * fade, pitch, pan, loops);
    }

    /// <summary>Distance fade (0..1) and pan towards the listener's right.</summary>
    void Spatial(out float fade, out float pan)
    {
        fade = 1f; pan = 0f;
        if (spatialBlend <= 0f || system == null) return;
        var l = system.Listener;
        if (l is null) return;
        var lp = l.Transform.Position;
        var d = Transform.Position - lp;
        float dist = d.Length();
        fade = 1f + (DistanceGain(dist) - 1f) * spatialBlend;
        if (dist > 1e-4f) pan = Math.Clamp(Vector3.Dot(d / dist, l.Transform.Right), -1f, 1f) * spatialBlend;
    }

    /// <summary>The 3D loudness factor at a distance from the listener.</summary>
    public float DistanceGain(float distance)
    {
        float min = MathF.Max(0.001f, MinDistance), max = MathF.Max(min, MaxDistance);
        if (distance <= min) return 1f;
        if (distance >= max) return 0f;
        return Rolloff == AudioRolloff.Linear ? 1f - (distance - min) / (max - min) : min / distance;
    }

    void Push()
    {
        if (mainVoice == 0 && oneShots.Count == 0) return;
        var b = AudioSystem.Backend;
        if (mainVoice != 0) b.Update(mainVoice, Settings(1f, loop));
        for (int i = 0; i < oneShots.Count; i++) b.Update(oneShots[i].voice, Settings(oneShots[i].scale, false));
    }

    /// <summary>Each frame: 3D sources follow the listener.</summary>
    internal void RefreshVoices()
    {
        if (spatialBlend > 0f) Push();
    }

    internal void PruneVoices()
    {
        var b = AudioSystem.Backend;
        if (mainVoice != 0 && !b.IsVoiceActive(mainVoice)) mainVoice = 0;
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (!b.IsVoiceActive(oneShots[i].voice)) oneShots.RemoveAt(i);
    }
}
