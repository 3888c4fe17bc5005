using Ragtown.Platform.Audio;

namespace Ragtown.Game.Characters;

/// <summary>
/// The pedestrians' cries, synthesised once per voice on first use: for every <see cref="PedestrianAudioType"/> a
/// pain cry ("ow"), a cry of fear (a rising scream) and a death groan (a long falling moan). A voice is its pitch and
/// its vowel resonances (formants); the cries of a voice share them, so each voice sounds like one person.
/// </summary>
public static class PedestrianVoices
{
    const int Rate = AudioClip.DefaultSampleRate;

    readonly record struct Voice(float PitchHz, float F1, float F2, float F3, float Breath);

    static readonly Voice[] voices =
    {
        new(225f, 820f, 1250f, 2900f, 0.18f),  // Female_A
        new(250f, 760f, 1420f, 3050f, 0.28f),  // Female_B
        new(200f, 880f, 1180f, 2750f, 0.12f),  // Female_C
        new(118f, 640f, 1080f, 2400f, 0.15f),  // Male_A
        new(135f, 700f, 1150f, 2500f, 0.25f),  // Male_B
        new(100f, 580f, 980f, 2300f, 0.1f),    // Male_C
        new(150f, 720f, 1230f, 2600f, 0.2f),   // Male_D
    };

    // Shared by every engine: clips never change once made, the lock makes each voice's cries once, and callers get
    // an array of their own.
    static readonly Dictionary<PedestrianAudioType, AudioClip[]> cache = new();

    /// <summary>The cries of a voice (pain, fear, death) in a new array; empty for a value outside the enumeration.</summary>
    public static AudioClip[] For(PedestrianAudioType type)
    {
        int i = (int)type;
        if (i < 0 || i >= voices.Length) return Array.Empty<AudioClip>();
        lock (cache)
        {
            if (cache.TryGetValue(type, out var clips)) return (AudioClip[])clips.Clone();
            var v = voices[i];
            clips = new[]
            {
                Cry($"{type}_Pain", v, 0.38f, contour: u => 1.25f - 0.45f * u, seed: i * 7 + 1),
                Cry($"{type}_Fear", v, 0.7f, contour: u => 1.1f + 0.7f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.3f)) + 0.04f * MathF.Sin(u * 60f), seed: i * 7 + 2),
                Cry($"{type}_Death", v, 1.1f, contour: u => 1.05f - 0.45f * u * u, seed: i * 7 + 3),
            };
            cache[type] = clips;
            return (AudioClip[])clips.Clone();
        }
    }

    static AudioClip Cry(string name, Voice v, float seconds, Func<float, float> contour, int seed)
    {
        var rng = new Random(seed);
        int n = Math.Max(1, (int)(seconds * Rate));
        var source = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            float f = v.PitchHz * contour(u) * (1f + 0.01f * MathF.Sin(i * 0.0021f));
            phase += f / Rate;
            phase -= Math.Floor(phase);
            float pulse = (float)(1.0 - 2.0 * phase);
            source[i] = pulse * pulse * pulse + ((float)rng.NextDouble() * 2f - 1f) * v.Breath;
        }
        var output = new float[n];
        Synth.Resonate(source, output, v.F1, v.F1 * 0.11f, 1f, Rate);
        Synth.Resonate(source, output, v.F2, v.F2 * 0.09f, 0.55f, Rate);
        Synth.Resonate(source, output, v.F3, v.F3 * 0.08f, 0.22f, Rate);
        float peak = 0f;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Abs(output[i]));
        float k = peak > 1e-9f ? 0.7f / peak : 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float attack = MathF.Min(1f, t / 0.02f);
            float release = MathF.Min(1f, (seconds - t) / 0.12f);
            output[i] *= k * attack * MathF.Max(0f, release);
        }
        return AudioClip.FromFloats(name, output, Rate);
    }
}
