using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Audio;

/// <summary>
/// A sound: mono 16-bit PCM samples at a sample rate. The game makes all of its clips in code (<see cref="Synth"/>).
/// Clips are immutable once made; backends may cache their own copy in <see cref="BackendData"/>.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 22050;

    public string Name { get; }
    public int SampleRate { get; }
    /// <summary>Mono samples, −32768..32767. Do not change them after the clip has been played.</summary>
    public short[] Samples { get; }
    public int SampleCount => Samples.Length;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>A slot for the audio backend (its loaded sound for this clip); the engine never reads it.</summary>
    public object BackendData { get; set; }

    public AudioClip(string name, short[] samples, int sampleRate = DefaultSampleRate)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        if (samples == null)
        {
            Log.Warning($"Audio clip '{Name}' has no samples; it is silent");
            samples = Array.Empty<short>();
        }
        if (sampleRate <= 0)
        {
            Log.Warning($"Audio clip '{Name}' has sample rate {sampleRate}; using {DefaultSampleRate}");
            sampleRate = DefaultSampleRate;
        }
        Samples = samples;
        SampleRate = sampleRate;
    }

    /// <summary>From float samples in −1..1 (values outside are clipped).</summary>
    public static AudioClip FromFloats(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float v = samples[i];
            if (!float.IsFinite(v)) v = 0f;
            pcm[i] = (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        return new AudioClip(name, pcm, sampleRate);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s @ {SampleRate} Hz)";
}
