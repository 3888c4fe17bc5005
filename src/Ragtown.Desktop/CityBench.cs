using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop;

/// <summary>
/// F11 (or the --render-bench argument): measures the game scene as it stands, from the menu
/// camera and from fixed fly-camera viewpoints, with shadows and post-processing switched on and
/// off. Frame-rate cap off; each configuration warms up, then the median frame time is logged
/// together with the median update, render (CPU) and present times. A last pass per view waits for
/// the GPU after each render pass, so that the time of each pass under a software rasteriser shows.
/// </summary>
public sealed class CityBench
{
    public const float Warmup = 1.5f, Measure = 4f;
    public const int MaxFrames = 2000;

    /// <summary>A place to measure from; <see cref="Shop"/> opens the shop over it (its player preview renders every frame).</summary>
    public readonly record struct View(string Name, int Viewpoint, float Walk = 0f, bool Shop = false);
    public readonly record struct Config(string Name, bool Shadows, bool Post, bool SyncPasses, int Aa = 0, int Scale = 0, bool Hard = false, int ShadowRes = 0, bool MiniMap = false, bool Simple = false);

    public static readonly View[] Views = { new("menu view", -1), new("street view", 0), new("street view walking", 0, 1.6f), new("view from above", 1), new("menu view, shop open", -1, Shop: true) };
    public static readonly Config[] Configs =
    {
        new("shadows on, post on", true, true, false),
        new("shadows off, post on", false, true, false),
        new("shadows on, post off", true, false, false),
        new("shadows off, post off", false, false, false),
        new("hard shadows, post on", true, true, false, Hard: true),
        new("shadows 256 texels, post on", true, true, false, ShadowRes: 256),
        new("shadows on, post on, no AA", true, true, false, Aa: 1),
        new("shadows on, post on, 50 % scale", true, true, false, Scale: 50),
        new("shadows on, post on, passes timed", true, true, true),
        // what the surface patterns (facade windows, stripes, water) and the full lighting cost the scene pass
        new("shadows on, post on, simple materials, passes timed", true, true, true, Simple: true),
        // against the first row: what drawing the mini-map adds (shown here even over the menu)
        new("shadows on, post on, mini-map shown", true, true, false, MiniMap: true),
    };
    /// <summary>Only the views whose name contains this (all when empty).</summary>
    public string ViewFilter = "";

    public SceneRenderer Renderer;
    public DevCamera Fly;
    /// <summary>Filled by the main loop each frame.</summary>
    public double UpdateMs, PresentMs;
    /// <summary>Quit the game when done (started from the command line).</summary>
    public bool QuitWhenDone;
    /// <summary>Seconds to wait for the game scene when started from the command line.</summary>
    public float StartDelay = -1f;

    int view = -1, config;
    TimeSpan cpuStart;
    readonly System.Diagnostics.Process self = System.Diagnostics.Process.GetCurrentProcess();
    float elapsed;
    int frames;
    readonly double[] frame = new double[MaxFrames], update = new double[MaxFrames], render = new double[MaxFrames],
        present = new double[MaxFrames], shadow = new double[MaxFrames], main = new double[MaxFrames], post = new double[MaxFrames];
    readonly double[] scratch = new double[MaxFrames];
    int draws, shadowDraws, tris, shadowTris, cacheUsed, cacheRebuilt;
    bool savedShadows, savedPost;
    int savedAa, savedScale, savedRes;
    bool savedSoft, savedSimple;
    readonly List<string> summary = new();

    public bool Running => view >= 0;

    /// <summary>Starts the run after <paramref name="delay"/> seconds (for a start from the command line).</summary>
    public void StartAfter(float delay) { StartDelay = delay; QuitWhenDone = true; }

    public void Start()
    {
        if (Running) return;
        var scene = SceneManager.ActiveScene;
        if (scene == null || Camera.Main == null) { Log.Warning("Render bench: no scene with a camera to measure"); return; }
        savedShadows = RenderSettings.ShadowsEnabled; savedPost = RenderSettings.PostProcessingEnabled;
        savedAa = RenderSettings.AntiAliasingSamples; savedScale = RenderSettings.RenderScalePercent;
        savedRes = RenderSettings.ShadowResolution; savedSoft = RenderSettings.SoftShadows; savedSimple = RenderSettings.SimpleMaterials;
        summary.Clear();
        Log.Info($"Render bench: scene \"{scene.Name}\", {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, AA {RenderSettings.AntiAliasingSamples}, render scale {RenderSettings.RenderScalePercent} %, shadows {RenderSettings.ShadowResolution} x {RenderSettings.ShadowCascades} cascades{(RenderSettings.SoftShadows ? " soft" : "")}");
        int first = NextView(-1);
        if (first < 0) { Log.Warning($"Render bench: no view matches \"{ViewFilter}\""); return; }
        Begin(first, 0);
    }

    /// <summary>The next view the filter takes: the one named exactly so, else every view whose name contains it.</summary>
    int NextView(int after)
    {
        bool exact = Array.Exists(Views, v => string.Equals(v.Name, ViewFilter, StringComparison.OrdinalIgnoreCase));
        for (int v = after + 1; v < Views.Length; v++)
            if (string.IsNullOrEmpty(ViewFilter) || (exact ? string.Equals(Views[v].Name, ViewFilter, StringComparison.OrdinalIgnoreCase)
                : Views[v].Name.Contains(ViewFilter, StringComparison.OrdinalIgnoreCase))) return v;
        return -1;
    }

    void Begin(int v, int c)
    {
        bool shopWasOpen = view >= 0 && Views[view].Shop;
        view = v; config = c;
        var cfg = Configs[c];
        if (Views[v].Shop != shopWasOpen)
            Ragtown.Game.Flow.GlobalHub.Post(Views[v].Shop ? Ragtown.Game.Flow.Messages.ShopButtonClicked : Ragtown.Game.Flow.Messages.ShopBackButtonClicked);
        int vp = Views[v].Viewpoint;
        if (vp < 0) { if (Fly.Active) Fly.Toggle(null); }
        else Fly.JumpTo(vp, Camera.Main);
        RenderSettings.ShadowsEnabled = cfg.Shadows;
        RenderSettings.PostProcessingEnabled = cfg.Post;
        RenderSettings.AntiAliasingSamples = cfg.Aa > 0 ? cfg.Aa : savedAa;
        RenderSettings.RenderScalePercent = cfg.Scale > 0 ? cfg.Scale : savedScale;
        RenderSettings.ShadowResolution = cfg.ShadowRes > 0 ? cfg.ShadowRes : savedRes;
        RenderSettings.SoftShadows = !cfg.Hard && savedSoft;
        RenderSettings.SimpleMaterials = cfg.Simple || savedSimple;
        RenderSettings.Changed();
        Renderer.SyncPasses = cfg.SyncPasses;
        Ragtown.Game.Ui.MiniMapPresenter.ShownForBench = cfg.MiniMap;
        elapsed = 0; frames = 0; cacheUsed = cacheRebuilt = 0;
    }

    /// <summary>Call once per frame after the frame has been presented.</summary>
    public void Frame(float dt)
    {
        if (!Running)
        {
            if (StartDelay >= 0f)
            {
                StartDelay -= dt;
                if (StartDelay < 0f && SceneManager.ActiveScene != null && Camera.Main != null) Start();
                else if (StartDelay < 0f) StartDelay = 1f;
            }
            return;
        }
        elapsed += dt;
        float walk = Views[view].Walk;
        // walking pace along the view, from the viewpoint each configuration
        if (walk > 0f && Fly.Active) Fly.Position += Vector3.Transform(Vector3.UnitZ, Fly.Rotation) * (walk * dt);
        if (elapsed > Warmup && frames < MaxFrames)
        {
            if (frames == 0) { self.Refresh(); cpuStart = self.TotalProcessorTime; }
            var st = Renderer.Stats;
            frame[frames] = dt * 1000.0; update[frames] = UpdateMs; render[frames] = st.CpuMs; present[frames] = PresentMs;
            shadow[frames] = st.ShadowMs; main[frames] = st.MainMs; post[frames] = st.PostMs;
            if (st.ShadowCacheUsed) cacheUsed++; if (st.ShadowCacheRebuilt) cacheRebuilt++;
            draws = st.DrawCalls; shadowDraws = st.ShadowDraws; tris = st.Triangles; shadowTris = st.ShadowTriangles;
            frames++;
        }
        if (elapsed < Warmup + Measure) return;

        var cfg = Configs[config];
        self.Refresh();
        // all threads of the process (the software rasteriser's included) per frame: steadier than wall time on a busy machine
        double cpu = frames > 1 ? (self.TotalProcessorTime - cpuStart).TotalMilliseconds / (frames - 1) : 0;
        double ms = Median(frame);
        string line = $"{Views[view].Name}, {cfg.Name}: median {ms:0.0} ms ({(ms > 0 ? 1000.0 / ms : 0):0} fps), process CPU {cpu:0} ms/frame, update {Median(update):0.0}, render {Median(render):0.0}, present {Median(present):0.0}";
        if (cfg.SyncPasses) line += $"; passes: shadows {Median(shadow):0.0}, scene {Median(main):0.0}, post {Median(post):0.0}";
        line += $"; {draws} draws ({tris / 1000}k triangles), {shadowDraws} shadow draws ({shadowTris / 1000}k), {frames} frames";
        if (cfg.Shadows) line += $", static shadows reused in {cacheUsed} (redrawn {cacheRebuilt})";
        Log.Info("Render bench: " + line);
        summary.Add(line);

        if (config + 1 < Configs.Length) { Begin(view, config + 1); return; }
        int nextView = NextView(view);
        if (nextView >= 0) { Begin(nextView, 0); return; }
        if (Views[view].Shop) Ragtown.Game.Flow.GlobalHub.Post(Ragtown.Game.Flow.Messages.ShopBackButtonClicked);
        view = -1;
        Renderer.SyncPasses = false;
        Ragtown.Game.Ui.MiniMapPresenter.ShownForBench = false;
        if (Fly.Active) Fly.Toggle(null);
        RenderSettings.ShadowsEnabled = savedShadows; RenderSettings.PostProcessingEnabled = savedPost;
        RenderSettings.AntiAliasingSamples = savedAa; RenderSettings.RenderScalePercent = savedScale;
        RenderSettings.ShadowResolution = savedRes; RenderSettings.SoftShadows = savedSoft; RenderSettings.SimpleMaterials = savedSimple;
        RenderSettings.Changed();
        Log.Info("Render bench done");
        foreach (var s in summary) Console.WriteLine("RENDER-BENCH " + s);
        if (QuitWhenDone) Engine.Quit();
    }

    double Median(double[] values)
    {
        if (frames == 0) return 0;
        Array.Copy(values, scratch, frames);
        Array.Sort(scratch, 0, frames);
        return frames % 2 == 1 ? scratch[frames / 2] : 0.5 * (scratch[frames / 2 - 1] + scratch[frames / 2]);
    }
}
