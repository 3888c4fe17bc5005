using Ragtown.Desktop.Rendering;
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Preferences;

namespace Ragtown.Desktop;

/// <summary>
/// The --preset-bench argument: the rendered frame time of the street view at every quality
/// preset, VeryLow to Ultra, in one run. Each preset is picked the way the settings screen picks
/// it (the QualityPreset preference), warmed up, then measured with the frame-rate cap off; the
/// presets are measured in interleaved rounds so that a busy machine weighs on all of them alike,
/// and a last round per preset waits for the GPU after each pass so that the pass times show.
/// </summary>
public sealed class PresetBench
{
    public const float Warmup = 2f, Measure = 3f;
    public const int Rounds = 3, MaxFrames = 3000;
    const int Presets = (int)SettingsEnums.QualityPreset.Ultra + 1;

    public SceneRenderer Renderer;
    public DevCamera Fly;
    public float StartDelay = -1f;
    public double UpdateMs, PresentMs;

    int step = -1; // round * Presets + preset; the last round (Rounds) is the timed-pass round
    float elapsed;
    int frames;
    readonly double[] frame = new double[MaxFrames], render = new double[MaxFrames], update = new double[MaxFrames],
        present = new double[MaxFrames], shadow = new double[MaxFrames], main = new double[MaxFrames], post = new double[MaxFrames], scratch = new double[MaxFrames];
    readonly List<double>[] medians = Enumerable.Range(0, Presets).Select(_ => new List<double>()).ToArray();
    readonly string[] passes = new string[Presets];
    readonly string[] targets = new string[Presets];
    int storedPreset;

    public bool Running => step >= 0;

    public void StartAfter(float delay) => StartDelay = delay;

    void Begin(int s)
    {
        step = s;
        int preset = s % Presets;
        if (UserPreferences.QualityPreset.CurrentValue == preset) GraphicsSettingsService.Instance?.SetQualityPreset(preset);
        else UserPreferences.QualityPreset.CurrentValue = preset;
        Fly.JumpTo(0, Camera.Main);
        Renderer.SyncPasses = s / Presets >= Rounds;
        elapsed = 0f;
        frames = 0;
    }

    public void Frame(float dt)
    {
        if (!Running)
        {
            if (StartDelay < 0f) return;
            StartDelay -= dt;
            if (StartDelay >= 0f) return;
            if (SceneManager.ActiveScene == null || Camera.Main == null || UserPreferences.QualityPreset == null) { StartDelay = 1f; return; }
            storedPreset = UserPreferences.QualityPreset.CurrentValue;
            Log.Info($"Preset bench: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, street view, {Rounds} rounds of {Presets} presets");
            Begin(0);
            return;
        }
        elapsed += dt;
        if (elapsed > Warmup && frames < MaxFrames)
        {
            var st = Renderer.Stats;
            frame[frames] = dt * 1000.0; render[frames] = st.CpuMs; update[frames] = UpdateMs; present[frames] = PresentMs;
            shadow[frames] = st.ShadowMs; main[frames] = st.MainMs; post[frames] = st.PostMs;
            frames++;
        }
        if (elapsed < Warmup + Measure) return;
        int preset = step % Presets;
        var stats = Renderer.Stats;
        if (step / Presets < Rounds)
        {
            medians[preset].Add(Median(frame));
            targets[preset] = $"scene {stats.SceneWidth}x{stats.SceneHeight}, {stats.Samples}x AA, shadow map {stats.ShadowMapSize} ({stats.Cascades} cascades), {stats.DrawCalls} draws, {stats.Triangles / 1000}k triangles, {stats.ShadowDraws} shadow draws";
        }
        else passes[preset] = $"update {Median(update):0.0} ms, shadows {Median(shadow):0.0}, scene {Median(main):0.0}, bloom {Median(post):0.0}, present with effects and UI {Median(present):0.0} (passes waited for)";
        Log.Info($"Preset bench: {(SettingsEnums.QualityPreset)preset} round {step / Presets + 1}: median {Median(frame):0.0} ms");
        if (step + 1 < (Rounds + 1) * Presets) { Begin(step + 1); return; }

        step = -1;
        Renderer.SyncPasses = false;
        if (Fly.Active) Fly.Toggle(null);
        double baseline = Median(medians[0]);
        for (int p = 0; p < Presets; p++)
        {
            double ms = Median(medians[p]);
            string line = $"{(SettingsEnums.QualityPreset)p}: median {ms:0.0} ms ({1000.0 / ms:0} fps), {ms / baseline:0.00}x VeryLow; rounds {string.Join(" / ", medians[p].Select(m => m.ToString("0.0")))} ms; {targets[p]}; {passes[p]}";
            Log.Info("Preset bench: " + line);
            Console.WriteLine("PRESET-BENCH " + line);
        }
        UserPreferences.QualityPreset.CurrentValue = storedPreset;
        Engine.Quit();
    }

    double Median(double[] values)
    {
        if (frames == 0) return 0;
        Array.Copy(values, scratch, frames);
        Array.Sort(scratch, 0, frames);
        return frames % 2 == 1 ? scratch[frames / 2] : 0.5 * (scratch[frames / 2 - 1] + scratch[frames / 2]);
    }

    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }
}
