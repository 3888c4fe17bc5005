using Ragtown.Desktop.Rendering;
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Preferences;

namespace Ragtown.Desktop;

/// <summary>
/// The --preset-bench argument: the frame time of the street view at every quality preset, VeryLow to Ultra, against
/// the floor of the same work (<see cref="RenderFloor"/>: the preset's draws, triangles, shadow map size, render
/// scale and post pass, with nothing of the game running), in one run. Each preset is picked the way the settings
/// screen picks it (the QualityPreset preference), warmed up, then measured with the frame-rate cap off; right after
/// it the floor with the work just counted is measured in the same window. Presets and floors alternate in
/// interleaved rounds so that a busy machine weighs on all of them alike, and a last round per preset waits for the
/// GPU after each pass so that the pass times show. Prints "PRESET &lt;name&gt;: frame X ms, floor Y ms, ratio R".
/// An optional list after the argument (e.g. <c>--preset-bench VeryLow,Medium</c>) measures only those presets.
/// </summary>
public sealed class PresetBench : IDisposable
{
    public const float Warmup = 2f, Measure = 3f, FloorWarmup = 1f, FloorMeasure = 2.5f;
    public const int Rounds = 3, MaxFrames = 3000;
    const int AllPresets = (int)SettingsEnums.QualityPreset.Ultra + 1;

    public SceneRenderer Renderer;
    public DevCamera Fly;
    /// <summary>
    /// Seconds left until the run begins; a negative value means that no start is pending.
    /// </summary>
    public float StartDelay = -1f;
    public double UpdateMs, PresentMs;

    /// <summary>The presets measured, in order.</summary>
    public int[] Presets = Enumerable.Range(0, AllPresets).ToArray();

    int step = -1; // round * Presets.Length + preset index; the last round (Rounds) is the timed-pass round
    bool floorPhase;
    RenderFloor floor;
    float elapsed;
    int frames;
    readonly double[] frame = new double[MaxFrames], render = new double[MaxFrames], update = new double[MaxFrames],
        present = new double[MaxFrames], shadow = new double[MaxFrames], main = new double[MaxFrames], post = new double[MaxFrames], scratch = new double[MaxFrames];
    readonly List<double>[] medians = Enumerable.Range(0, AllPresets).Select(_ => new List<double>()).ToArray();
    readonly List<double>[] floorMedians = Enumerable.Range(0, AllPresets).Select(_ => new List<double>()).ToArray();
    readonly string[] passes = new string[AllPresets];
    readonly string[] targets = new string[AllPresets];
    readonly RenderFloor.Work[] work = new RenderFloor.Work[AllPresets];
    int storedPreset;

    public bool Running => step >= 0;
    /// <summary>The floor is being measured: the main loop hands its frames to <see cref="FloorFrame"/> and runs no game.</summary>
    public bool FloorRunning => Running && floorPhase;

    public void StartAfter(float delay) => StartDelay = delay;

    /// <summary>Reads the presets to measure from the comma-separated list given after --preset-bench, if any.</summary>
    public void ChoosePresets(string list)
    {
        if (string.IsNullOrWhiteSpace(list)) return;
        var chosen = new List<int>();
        foreach (var name in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (Enum.TryParse<SettingsEnums.QualityPreset>(name, true, out var p) && p < SettingsEnums.QualityPreset.Custom) chosen.Add((int)p);
            else Log.Warning($"Preset bench: no preset \"{name}\"; left out");
        }
        if (chosen.Count > 0) Presets = chosen.ToArray();
    }

    int PresetAt(int s) => Presets[s % Presets.Length];

    void Begin(int s)
    {
        step = s;
        floorPhase = false;
        int preset = PresetAt(s);
        if (UserPreferences.QualityPreset.CurrentValue == preset) GraphicsSettingsService.Instance?.SetQualityPreset(preset);
        else UserPreferences.QualityPreset.CurrentValue = preset;
        Fly.JumpTo(0, Camera.Main);
        Renderer.SyncPasses = s / Presets.Length >= Rounds;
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
            Log.Info($"Preset bench: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, street view, {Rounds} rounds of {Presets.Length} presets, each followed by its floor");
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
        int preset = PresetAt(step);
        var stats = Renderer.Stats;
        if (step / Presets.Length < Rounds)
        {
            medians[preset].Add(Median(frame));
            targets[preset] = $"scene {stats.SceneWidth}x{stats.SceneHeight}, {stats.Samples}x AA, shadow map {stats.ShadowMapSize} ({stats.Cascades} cascades), {stats.DrawCalls} draws, {stats.Triangles / 1000}k triangles, {stats.ShadowDraws} shadow draws";
            work[preset] = new RenderFloor.Work(stats.DrawCalls, stats.Triangles, stats.ShadowMapSize, RenderSettings.RenderScalePercent,
                RenderSettings.PostProcessingEnabled && (RenderSettings.BloomEnabled || RenderSettings.VignetteEnabled));
            Log.Info($"Preset bench: {(SettingsEnums.QualityPreset)preset} round {step / Presets.Length + 1}: median {Median(frame):0.0} ms");
            // the floor of the work just counted, in the same window, before the next preset
            floor ??= new RenderFloor();
            floor.Prepare(work[preset]);
            floorPhase = true;
            elapsed = 0f;
            frames = 0;
            return;
        }
        passes[preset] = $"update {Median(update):0.0} ms, shadows {Median(shadow):0.0}, scene {Median(main):0.0}, bloom {Median(post):0.0}, present with effects and UI {Median(present):0.0} (passes waited for)";
        Next();
    }

    /// <summary>One frame of the floor in place of the game's frame.</summary>
    public void FloorFrame()
    {
        floor.Frame();
        float dt = RL.GetFrameTime();
        elapsed += dt;
        if (elapsed > FloorWarmup && frames < MaxFrames) frame[frames++] = dt * 1000.0;
        if (elapsed < FloorWarmup + FloorMeasure) return;
        int preset = PresetAt(step);
        floorMedians[preset].Add(Median(frame));
        Log.Info($"Preset bench: floor of {(SettingsEnums.QualityPreset)preset} ({work[preset]}) round {step / Presets.Length + 1}: median {Median(frame):0.00} ms");
        Next();
    }

    void Next()
    {
        if (step + 1 < (Rounds + 1) * Presets.Length) { Begin(step + 1); return; }

        step = -1;
        floorPhase = false;
        Renderer.SyncPasses = false;
        if (Fly.Active) Fly.Toggle(null);
        double baseline = Median(medians[Presets[0]]);
        foreach (int p in Presets)
        {
            double ms = Median(medians[p]);
            string line = $"{(SettingsEnums.QualityPreset)p}: median {ms:0.0} ms ({1000.0 / ms:0} fps), {ms / baseline:0.00}x {(SettingsEnums.QualityPreset)Presets[0]}; rounds {string.Join(" / ", medians[p].Select(m => m.ToString("0.0")))} ms; floor rounds {string.Join(" / ", floorMedians[p].Select(m => m.ToString("0.00")))} ms ({work[p]}); {targets[p]}; {passes[p]}";
            Log.Info("Preset bench: " + line);
            Console.WriteLine("PRESET-BENCH " + line);
        }
        foreach (int p in Presets)
        {
            double ms = Median(medians[p]), fl = Median(floorMedians[p]);
            Console.WriteLine($"PRESET {(SettingsEnums.QualityPreset)p}: frame {ms:0.0} ms, floor {fl:0.0} ms, ratio {(fl > 0 ? ms / fl : 0):0.00}");
        }
        UserPreferences.QualityPreset.CurrentValue = storedPreset;
        Engine.Quit();
    }

    /// <summary>
    /// Covers only the first `frames` entries, as the rest may be left from an earlier step. It
    /// sorts a copy in scratch; an even count takes the mean of the middle two, so 4, 9, 5, 6 gives
    /// 5.5.
    /// </summary>
    double Median(double[] values)
    {
        if (frames == 0) return 0;
        Array.Copy(values, scratch, frames);
        Array.Sort(scratch, 0, frames);
        return frames % 2 == 1 ? scratch[frames / 2] : 0.5 * (scratch[frames / 2 - 1] + scratch[frames / 2]);
    }

    /// <summary>
    /// Over three rounds this picks the middle one, so a single disturbed round has little weight:
    /// 8.1, 14.0, 8.3 gives 8.3.
    /// </summary>
    static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : 0.5 * (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]);
    }

    public void Dispose() => floor?.Dispose();
}
