using Ragtown.Platform.Audio;

namespace Ragtown.Game.Player;

public static partial class GameSounds
{
    // a soft heel thump (low, filtered noise) followed by a short scuff of brighter noise
    static AudioClip[] Footsteps(string name, int variants, bool run)
    {
        var clips = new AudioClip[variants];
        for (int v = 0; v < variants; v++)
        {
            var rng = new Random(100 + v * 17 + (run ? 1000 : 0));
            float len = run ? 0.16f : 0.2f;
            var buf = new float[Samples(len)];
            float thumpHz = (run ? 95f : 80f) * (0.9f + 0.2f * (float)rng.NextDouble());
            AddNoise(buf, rng, 0f, 0.09f, 0.05f, run ? 0.5f : 0.38f, decay: 32f);
            AddTone(buf, 0f, 0.08f, thumpHz, thumpHz * 0.7f, run ? 0.35f : 0.28f, decay: 40f);
            float scuffAt = (run ? 0.02f : 0.035f) + 0.015f * (float)rng.NextDouble();
            AddNoise(buf, rng, scuffAt, len - scuffAt, 0.35f + 0.2f * (float)rng.NextDouble(), run ? 0.16f : 0.1f, decay: 30f);
            clips[v] = Finish($"{name}{v + 1}", buf, 0.55f);
        }
        return clips;
    }

    // air rushing past: noise brightening then dulling, with a falling pitch hint
    static AudioClip MakePunchWhoosh()
    {
        var rng = new Random(7);
        float len = 0.22f;
        var buf = new float[Samples(len)];
        float y = 0f;
        for (int i = 0; i < buf.Length; i++)
        {
            float u = i / (float)buf.Length;
            float bright = 0.04f + 0.25f * MathF.Sin(MathF.PI * u);
            y += bright * ((float)(rng.NextDouble() * 2 - 1) - y);
            buf[i] += y * MathF.Sin(MathF.PI * u);
        }
        Normalize(buf, 1f);
        AddTone(buf, 0.02f, 0.18f, 420f, 180f, 0.05f, decay: 8f);
        return Finish("PunchWhoosh", buf, 0.45f);
    }

    // a dull body hit: low thump with a snap of noise on top
    static AudioClip MakePunchImpact()
    {
        var rng = new Random(11);
        var buf = new float[Samples(0.18f)];
        AddTone(buf, 0f, 0.16f, 140f, 60f, 0.8f, decay: 26f);
        AddNoise(buf, rng, 0f, 0.05f, 0.5f, 0.45f, decay: 60f);
        AddNoise(buf, rng, 0f, 0.14f, 0.08f, 0.35f, decay: 25f);
        return Finish("PunchImpact", buf, 0.7f);
    }

    // a sharp crack, a low boom and a short noisy tail
    static AudioClip MakeGunshot()
    {
        var rng = new Random(23);
        var buf = new float[Samples(0.45f)];
        AddNoise(buf, rng, 0f, 0.03f, 1f, 0.9f, decay: 90f);
        AddTone(buf, 0f, 0.25f, 120f, 45f, 0.7f, decay: 14f);
        AddNoise(buf, rng, 0.005f, 0.44f, 0.12f, 0.5f, decay: 9f);
        return Finish("Gunshot", buf, 0.75f);
    }

    // two tiny metallic ticks
    static AudioClip MakeEmptyClick()
    {
        var rng = new Random(31);
        var buf = new float[Samples(0.08f)];
        AddNoise(buf, rng, 0f, 0.012f, 1f, 0.6f, decay: 300f);
        AddTone(buf, 0f, 0.02f, 3200f, 2800f, 0.25f, decay: 250f);
        AddNoise(buf, rng, 0.03f, 0.012f, 1f, 0.4f, decay: 300f);
        AddTone(buf, 0.03f, 0.02f, 2400f, 2200f, 0.18f, decay: 250f);
        return Finish("EmptyClick", buf, 0.4f);
    }

    // two bell-like notes a fifth apart, each with a soft octave partial
    static AudioClip MakePickupChime()
    {
        var buf = new float[Samples(0.42f)];
        AddTone(buf, 0f, 0.3f, 880f, 880f, 0.45f, decay: 9f);
        AddTone(buf, 0f, 0.3f, 1760f, 1760f, 0.12f, decay: 14f);
        AddTone(buf, 0.1f, 0.32f, 1318.5f, 1318.5f, 0.45f, decay: 8f);
        AddTone(buf, 0.1f, 0.32f, 2637f, 2637f, 0.1f, decay: 13f);
        return Finish("PickupChime", buf, 0.5f);
    }

    // a low thump and a crunch of dull noise
    static AudioClip MakeCarThud()
    {
        var rng = new Random(41);
        var buf = new float[Samples(0.35f)];
        AddTone(buf, 0f, 0.3f, 75f, 40f, 0.9f, decay: 12f);
        AddNoise(buf, rng, 0f, 0.25f, 0.06f, 0.6f, decay: 16f);
        AddNoise(buf, rng, 0.01f, 0.08f, 0.4f, 0.25f, decay: 40f);
        return Finish("CarThud", buf, 0.75f);
    }

    // A short voiced "hup": a buzzing glottal source with a rising-then-falling pitch, shaped by
    // a resonance per formant of the vowel, plus a breath of noise at the onset.
    static AudioClip[] Grunts(string name, float baseHz, float[] formants, int variants)
    {
        var clips = new AudioClip[variants];
        for (int v = 0; v < variants; v++)
        {
            var rng = new Random(500 + v * 13 + (int)baseHz);
            float len = 0.2f + 0.05f * v;
            int n = Samples(len);
            var source = new float[n];
            float f0 = baseHz * (0.95f + 0.1f * (float)rng.NextDouble());
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                float u = i / (float)n;
                float f = f0 * (1f + 0.18f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.6f))) * (1f - 0.1f * u);
                phase += f / Rate;
                phase -= Math.Floor(phase);
                // a glottal-like pulse: a sharp fall once per period
                float pulse = (float)(1.0 - 2.0 * phase);
                pulse = pulse * pulse * pulse;
                float breath = (float)(rng.NextDouble() * 2 - 1) * 0.25f;
                source[i] = pulse + breath;
            }
            var voiced = new float[n];
            float[] gains = { 1f, 0.6f, 0.25f };
            for (int k = 0; k < formants.Length; k++)
            {
                float shift = 1f + 0.06f * ((float)rng.NextDouble() - 0.5f);
                Synth.Resonate(source, voiced, formants[k] * shift, formants[k] * 0.12f, gains[k % gains.Length], Rate);
            }
            Normalize(voiced, 1f);
            // envelope: quick attack, a held middle, falling off
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)Rate;
                float a = MathF.Min(1f, t / 0.015f);
                float r = MathF.Exp(-MathF.Max(0f, t - 0.05f) * 14f);
                voiced[i] *= a * r;
            }
            AddNoise(voiced, rng, 0f, 0.05f, 0.5f, 0.12f, decay: 50f);
            clips[v] = Finish($"{name}{v + 1}", voiced, 0.6f);
        }
        return clips;
    }
}
