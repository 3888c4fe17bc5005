using Ragtown.Platform.Audio;

namespace Ragtown.Game.Player;

public static partial class GameSounds
{
    static int Samples(float seconds) => Math.Max(1, (int)MathF.Round(seconds * Rate));

    /// <summary>Adds a tone gliding between two pitches with an exponential decay (per second).</summary>
    static void AddTone(float[] buf, float start, float length, float fromHz, float toHz, float volume, float decay)
    {
        int i0 = Samples(start) - (start <= 0f ? 1 : 0), count = Samples(length);
        double phase = 0;
        for (int j = 0; j < count; j++)
        {
            int i = i0 + j;
            if (i < 0) continue;
            if (i >= buf.Length) break;
            float u = j / (float)count;
            float f = fromHz * MathF.Pow(toHz / fromHz, u);
            phase += f / Rate;
            float t = j / (float)Rate;
            buf[i] += MathF.Sin((float)(phase * Math.Tau)) * volume * MathF.Exp(-t * decay) * MathF.Min(1f, t / 0.002f);
        }
    }

    /// <summary>Adds low-passed noise (brightness 1 = white) with an exponential decay (per second).</summary>
    static void AddNoise(float[] buf, Random rng, float start, float length, float brightness, float volume, float decay)
    {
        int i0 = Samples(start) - (start <= 0f ? 1 : 0), count = Samples(length);
        float a = Math.Clamp(brightness, 0.001f, 1f), y = 0f;
        // low-passing takes loudness away; give some of it back so dull noise is still heard
        float makeUp = 1f / MathF.Sqrt(a);
        for (int j = 0; j < count; j++)
        {
            int i = i0 + j;
            if (i < 0) continue;
            if (i >= buf.Length) break;
            y += a * ((float)(rng.NextDouble() * 2 - 1) - y);
            float t = j / (float)Rate;
            buf[i] += y * makeUp * volume * MathF.Exp(-t * decay) * MathF.Min(1f, t / 0.001f);
        }
    }

    static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    /// <summary>Brings the clip to its peak level, fades both ends a little and makes the clip.</summary>
    static AudioClip Finish(string name, float[] buf, float peak)
    {
        Normalize(buf, peak);
        int fadeIn = Math.Min(buf.Length / 2, Samples(0.002f)), fadeOut = Math.Min(buf.Length / 2, Samples(0.015f));
        for (int i = 0; i < fadeIn; i++) buf[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) buf[buf.Length - 1 - i] *= i / (float)fadeOut;
        return AudioClip.FromFloats(name, buf, Rate);
    }
}
