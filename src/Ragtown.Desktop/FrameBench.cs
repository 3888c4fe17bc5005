/*
 * Steps through a fixed table of render settings and logs the mean frame time of each entry. Start
 * keeps the user's settings and enters the first entry through Begin, which applies an entry and
 * clears the sums. The main loop calls Frame once per frame; when an entry's time is over, Frame
 * logs it and either calls Begin for the next or puts the saved settings back. The config index
 * carries the progress of the run, and the main loop lifts its frame-rate cap while Running is
 * true.
 */
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop;

/// <summary>
/// F10: loads the render test scene with 2,000 extra boxes and measures the average frame time of a
/// few pipeline configurations (frame-rate cap off), logging one line per configuration.
/// </summary>
public sealed class FrameBench
{
    public const int Boxes = 2000;
    const float Warmup = 1f, Measure = 3f;
    /// <summary>
    /// The order matters: entries with the same isStatic stand together because Begin rebuilds the
    /// scene only when that flag changes. A negative aa selects the cheap shadow setup, and its
    /// absolute value is the sample count.
    /// </summary>
    static readonly (string name, bool isStatic, bool shadows, bool post, int aa, int scale)[] Configs =
    {
        ("dynamic boxes, no shadows, no post, no AA", false, false, false, 1, 100),
        ("dynamic boxes, no shadows, no post, no AA, 50 % scale", false, false, false, 1, 50),
        ("dynamic boxes, shadows, no AA", false, true, false, 1, 100),
        ("dynamic boxes, shadows, no AA, 50 % scale", false, true, false, 1, 50),
        ("dynamic boxes, shadows 256 hard 1 cascade, no AA", false, true, false, -1, 100),
        ("dynamic boxes, shadows + post, no AA", false, true, true, 1, 100),
        ("dynamic boxes, shadows + post, 2x AA", false, true, true, 2, 100),
        ("static boxes, no shadows, no post, no AA", true, false, false, 1, 100),
        ("static boxes, shadows + post, no AA", true, true, true, 1, 100),
    };
    /// <summary>
    /// Index into Configs, or -1 while no run is going on.
    /// </summary>
    int config = -1;
    float elapsed, sum;
    double gather, shadow, main, render;
    /// <summary>
    /// May be null; the pass times are then logged as zero.
    /// </summary>
    public SceneRenderer Renderer;
    int frames;
    bool savedShadows, savedPost, savedBloom;
    int savedAa, savedScale, savedRes, savedCascades;
    bool savedSoft;

    public bool Running => config >= 0;

    public void Start()
    {
        // A second start during a run would save the bench's own settings as the user's.
        if (Running) return;
        savedShadows = RenderSettings.ShadowsEnabled; savedPost = RenderSettings.PostProcessingEnabled; savedBloom = RenderSettings.BloomEnabled; savedAa = RenderSettings.AntiAliasingSamples; savedScale = RenderSettings.RenderScalePercent;
        savedRes = RenderSettings.ShadowResolution; savedCascades = RenderSettings.ShadowCascades; savedSoft = RenderSettings.SoftShadows;
        Log.Info($"Frame bench: {Boxes} boxes, {Configs.Length} configurations");
        Begin(0);
    }

    void Begin(int c)
    {
        config = c;
        var cfg = Configs[c];
        // True for entry 0 and again for entry 7, where the boxes turn static; c == 0 is tested
        // first so that Configs[-1] is never read.
        if (c == 0 || Configs[c - 1].isStatic != cfg.isStatic)
        {
            SceneManager.Register(DevScene.BuildIndex + 1, "Render bench", s => DevScene.BuildStress(s, Boxes, cfg.isStatic));
            SceneManager.LoadScene(DevScene.BuildIndex + 1);
        }
        RenderSettings.ShadowsEnabled = cfg.shadows;
        RenderSettings.PostProcessingEnabled = cfg.post;
        RenderSettings.BloomEnabled = cfg.post;
        RenderSettings.AntiAliasingSamples = Math.Abs(cfg.aa);
        bool cheap = cfg.aa < 0;
        RenderSettings.ShadowResolution = cheap ? 256 : savedRes;
        RenderSettings.SoftShadows = !cheap && savedSoft;
        RenderSettings.ShadowCascades = cheap ? 1 : savedCascades;
        RenderSettings.RenderScalePercent = cfg.scale;
        RenderSettings.Changed();
        elapsed = 0; sum = 0; frames = 0; gather = shadow = main = render = 0;
    }

    public void Frame(float dt)
    {
        if (!Running) return;
        elapsed += dt;
        // The main loop calls this before it renders, so Stats still holds the pass times of the
        // frame before.
        if (elapsed > Warmup) { sum += dt; frames++; if (Renderer != null) { var st = Renderer.Stats; gather += st.GatherMs; shadow += st.ShadowMs; main += st.MainMs; render += st.CpuMs; } }
        if (elapsed < Warmup + Measure) return;
        // Three seconds over 600 frames give 3 / 600 * 1000 = 5.00 ms, logged as 200 fps.
        float ms = frames > 0 ? sum / frames * 1000f : 0f;
        Log.Info($"Frame bench: {Configs[config].name}: {ms:0.00} ms/frame ({(ms > 0 ? 1000f / ms : 0):0} fps, {frames} frames, {RL.GetScreenWidth()}x{RL.GetScreenHeight()}); render {render / Math.Max(1, frames):0.0} ms = gather {gather / Math.Max(1, frames):0.0} + shadows {shadow / Math.Max(1, frames):0.0} + scene {main / Math.Max(1, frames):0.0}");
        if (config + 1 < Configs.Length) { Begin(config + 1); return; }
        // Only the settings are put back below; the bench scene stays loaded.
        config = -1;
        RenderSettings.ShadowsEnabled = savedShadows; RenderSettings.PostProcessingEnabled = savedPost; RenderSettings.BloomEnabled = savedBloom; RenderSettings.AntiAliasingSamples = savedAa; RenderSettings.RenderScalePercent = savedScale;
        RenderSettings.ShadowResolution = savedRes; RenderSettings.ShadowCascades = savedCascades; RenderSettings.SoftShadows = savedSoft;
        RenderSettings.Changed();
        Log.Info("Frame bench done");
    }
}
