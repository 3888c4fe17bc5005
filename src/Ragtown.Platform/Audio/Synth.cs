using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Audio;

public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// Attack–decay–sustain–release loudness over a clip of fixed length: rises over <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> (0..1) over <see cref="Decay"/> seconds, holds, and fades to silence over the
/// last <see cref="Release"/> seconds.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Flat, with a few milliseconds of fade at both ends so the clip does not click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.01f);
    /// <summary>A hit: instant attack, then a decay to silence over the whole clip.</summary>
    public static Envelope Pluck(float decay) => new(0.002f, decay, 0f, 0.01f);

    public float GainAt(float t, float duration)
    {
        float g;
        if (Attack > 0f && t < Attack) g = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) g = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else g = Sustain;
        if (Release > 0f && t > duration - Release) g *= MathF.Max(0f, (duration - t) / Release);
        return Math.Clamp(g, 0f, 1f);
    }
}

/// <summary>
/// Makes clips in code: tones, frequency sweeps, noise bursts, mixes and sequences. Deterministic: the same
/// arguments (and seed) give the same samples.
/// </summary>
public static class Synth
{
    /// <summary>A tone of one frequency.</summary>
    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.8f, Envelope? envelope = null, int sampleRate = AudioClip.DefaultSampleRate) =>
        Sweep(name, frequency, frequency, duration, wave, volume, envelope, sampleRate);

    /// <summary>A tone gliding from <paramref name="startHz"/> to <paramref name="endHz"/> (exponentially, as the ear hears pitch).</summary>
    public static AudioClip Sweep(string name, float startHz, float endHz, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.8f, Envelope? envelope = null, int sampleRate = AudioClip.DefaultSampleRate, int seed = 1)
    {
        var env = envelope ?? Envelope.Flat;
        int n = SampleCount(duration, sampleRate);
        var buf = new float[n];
        startHz = MathF.Max(1f, Finite(startHz, 440f));
        endHz = MathF.Max(1f, Finite(endHz, startHz));
        double phase = 0;
        var rng = new Random(seed);
        float dur = n / (float)sampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)sampleRate;
            float f = n > 1 ? startHz * MathF.Pow(endHz / startHz, i / (float)(n - 1)) : startHz;
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            buf[i] = Wave(wave, (float)phase, rng) * env.GainAt(t, dur) * volume;
        }
        return AudioClip.FromFloats(name, buf, sampleRate);
    }

    /// <summary>
    /// A burst of noise. <paramref name="brightness"/> 1 is white noise; lower values smooth it into a dull rumble
    /// (a one-pole low-pass), good for thuds and footsteps.
    /// </summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.6f, Envelope? envelope = null,
        float brightness = 1f, int seed = 1, int sampleRate = AudioClip.DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        int n = SampleCount(duration, sampleRate);
        var buf = new float[n];
        var rng = new Random(seed);
        float a = Math.Clamp(Finite(brightness, 1f), 0.001f, 1f);
        float y = 0f, peak = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)(rng.NextDouble() * 2.0 - 1.0);
            y += a * (x - y);
            buf[i] = y;
            peak = MathF.Max(peak, MathF.Abs(y));
        }
        float norm = peak > 1e-6f ? 1f / peak : 0f; // filtered noise is quiet: bring it back to full scale
        float dur = n / (float)sampleRate;
        for (int i = 0; i < n; i++) buf[i] *= norm * volume * env.GainAt(i / (float)sampleRate, dur);
        return AudioClip.FromFloats(name, buf, sampleRate);
    }

    public static AudioClip Silence(string name, float duration, int sampleRate = AudioClip.DefaultSampleRate) =>
        new(name, new short[SampleCount(duration, sampleRate)], sampleRate);

    /// <summary>Plays clips on top of each other (summed and clipped); as long as the longest. Rates must match the first clip.</summary>
    public static AudioClip Mix(string name, params AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) return Silence(name, 0f);
        int rate = clips[0].SampleRate, n = 0;
        foreach (var c in clips) n = Math.Max(n, Resampled(c, rate).Length);
        var sum = new int[n];
        foreach (var c in clips)
        {
            var s = Resampled(c, rate);
            for (int i = 0; i < s.Length; i++) sum[i] += s[i];
        }
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)Math.Clamp(sum[i], short.MinValue, short.MaxValue);
        return new AudioClip(name, pcm, rate);
    }

    /// <summary>Plays clips one after another.</summary>
    public static AudioClip Concat(string name, params AudioClip[] clips)
    {
        if (clips == null || clips.Length == 0) return Silence(name, 0f);
        int rate = clips[0].SampleRate;
        var parts = new List<short>();
        foreach (var c in clips) parts.AddRange(Resampled(c, rate));
        return new AudioClip(name, parts.ToArray(), rate);
    }

    /// <summary>
    /// Adds <paramref name="input"/> run through a two-pole resonance at <paramref name="hz"/> of the given bandwidth
    /// (Hz) to <paramref name="output"/>: the tone shaper of voices (one per formant) and of bodies that ring.
    /// </summary>
    public static void Resonate(ReadOnlySpan<float> input, Span<float> output, float hz, float bandwidth, float gain,
        int sampleRate = AudioClip.DefaultSampleRate)
    {
        float r = MathF.Exp(-MathF.PI * bandwidth / sampleRate);
        float c = 2f * r * MathF.Cos(MathF.Tau * hz / sampleRate);
        float norm = (1f - r) * gain;
        float y1 = 0f, y2 = 0f;
        int n = Math.Min(input.Length, output.Length);
        for (int i = 0; i < n; i++)
        {
            float y = norm * input[i] + c * y1 - r * r * y2;
            y2 = y1; y1 = y;
            output[i] += y;
        }
    }

    static short[] Resampled(AudioClip c, int rate)
    {
        if (c.SampleRate == rate) return c.Samples;
        Log.Warning($"Audio clip '{c.Name}' at {c.SampleRate} Hz resampled to {rate} Hz");
        int n = (int)((long)c.SampleCount * rate / c.SampleRate);
        var r = new short[n];
        for (int i = 0; i < n; i++) r[i] = c.Samples[Math.Min(c.SampleCount - 1, (int)((long)i * c.SampleRate / rate))];
        return r;
    }

    static int SampleCount(float duration, int sampleRate)
    {
        if (!float.IsFinite(duration) || duration < 0f) duration = 0f;
        return (int)MathF.Round(MathF.Min(duration, 600f) * sampleRate);
    }

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    static float Wave(Waveform w, float phase, Random rng) => w switch
    {
        Waveform.Sine => MathF.Sin(phase * MathF.Tau),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Sawtooth => 2f * phase - 1f,
        _ => (float)(rng.NextDouble() * 2.0 - 1.0),
    };
}
