namespace Ragtown.Desktop;

/// <summary>
/// F10: loads the render test scene with 2,000 extra boxes and measures the average frame time of a
/// few pipeline configurations (frame-rate cap off), logging one line per configuration.
/// </summary>
public sealed class FrameBench
{
    public const int Boxes = 2000;
    const float Warmup = 1f, Measure = 3f;
    static readonly (string name, bool isStatic, bool shadows, bool post)[] Configs =
    {
        ("dynamic boxes, no shadows, no post", false, false, false),
        ("dynamic boxes, shadows", false, true, false),
        ("dynamic boxes, shadows + post", false, true, true),
        ("static boxes, no shadows, no post", true, false, false),
        ("static boxes, shadows + post", true, true, true),
    };
    int config = -1;
    float elapsed, sum;
    int frames;
    bool savedShadows, savedPost, savedBloom;

    public bool Running => config >= 0;

    public void Start()
    {
        if (Running) return;
        savedShadows = RenderSettings.ShadowsEnabled; savedPost = RenderSettings.PostProcessingEnabled; savedBloom = RenderSettings.BloomEnabled;
        Log.Info($"Frame bench: {Boxes} boxes, {Configs.Length} configurations");
        Begin(0);
    }

    void Begin(int c)
    {
        config = c;
        var cfg = Configs[c];
        if (c == 0 || Configs[c - 1].isStatic != cfg.isStatic)
        {
            SceneManager.Register(DevScene.BuildIndex + 1, "Render bench", s => DevScene.BuildStress(s, Boxes, cfg.isStatic));
            SceneManager.LoadScene(DevScene.BuildIndex + 1);
        }
        RenderSettings.ShadowsEnabled = cfg.shadows;
        RenderSettings.PostProcessingEnabled = cfg.post;
        RenderSettings.BloomEnabled = cfg.post;
        RenderSettings.Changed();
        elapsed = 0; sum = 0; frames = 0;
    }

    public void Frame(float dt)
    {
        if (!Running) return;
        elapsed += dt;
        if (elapsed > Warmup) { sum += dt; frames++; }
        if (elapsed < Warmup + Measure) return;
        float ms = frames > 0 ? sum / frames * 1000f : 0f;
        Log.Info($"Frame bench: {Configs[config].name}: {ms:0.00} ms/frame ({(ms > 0 ? 1000f / ms : 0):0} fps, {frames} frames, {RL.GetScreenWidth()}x{RL.GetScreenHeight()})");
        if (config + 1 < Configs.Length) { Begin(config + 1); return; }
        config = -1;
        RenderSettings.ShadowsEnabled = savedShadows; RenderSettings.PostProcessingEnabled = savedPost; RenderSettings.BloomEnabled = savedBloom;
        RenderSettings.Changed();
        Log.Info("Frame bench done");
    }
}
