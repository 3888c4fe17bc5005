/*
 * Polls five function keys and, on a press, moves that key's counter one step round its cycle and
 * writes the matching values into the global RenderSettings. The counters live in a Steps object
 * fetched from the current engine context, while the tables of values are static and shared. Each
 * branch assigns its settings first and then calls Changed, which announces them and logs the new
 * state. The counters are not read back from RenderSettings, so a press overwrites whatever was
 * set elsewhere.
 */
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop;

/// <summary>
/// Development keys that cycle render settings so views can be compared:
/// F5 shadows (off → on hard → on soft, then resolution 256/1024/4096 and 1/2/4 cascades),
/// F6 render scale (50/75/100/150 %), F7 anti-aliasing (1/2/4/8), F8 post effect under test
/// (none, bloom, vignette, lens distortion, chromatic aberration, all), F9 fog and fill light.
/// </summary>
public static class DevKeys
{
    /// <summary>Where each key's cycle stands in this engine.</summary>
    sealed class Steps { public int shadow = 2, scale = 2, aa = 1, post, fog; }
    /// <summary>
    /// Steps.scale starts at index 2, so the first F6 press goes from 100 to 150 and the next wraps
    /// to 50.
    /// </summary>
    static readonly int[] Scales = { 50, 75, 100, 150 };
    static readonly int[] Samples = { 1, 2, 4, 8 };
    /// <summary>
    /// Steps.shadow starts at index 2, so the first F5 press applies the 256 row; inserting or
    /// reordering rows shifts that starting point.
    /// </summary>
    static readonly (bool on, bool soft, int res, int cascades)[] ShadowSteps =
    {
        (false, false, 1024, 2), (true, false, 1024, 2), (true, true, 1024, 2),
        (true, true, 256, 2), (true, true, 4096, 2), (true, true, 1024, 1), (true, true, 1024, 4),
    };

    public static void Update()
    {
        var st = EngineContext.Current.Get<Steps>();
        if (Input.GetKeyDown(Key.F5))
        {
            st.shadow = (st.shadow + 1) % ShadowSteps.Length;
            var s = ShadowSteps[st.shadow];
            RenderSettings.ShadowsEnabled = s.on; RenderSettings.SoftShadows = s.soft;
            RenderSettings.ShadowResolution = s.res; RenderSettings.ShadowCascades = s.cascades;
            Changed($"shadows {(s.on ? "on" : "off")}, {(s.soft ? "soft" : "hard")}, {s.res} texels, {s.cascades} cascades");
        }
        if (Input.GetKeyDown(Key.F6))
        {
            st.scale = (st.scale + 1) % Scales.Length;
            RenderSettings.RenderScalePercent = Scales[st.scale];
            Changed($"render scale {Scales[st.scale]} %");
        }
        if (Input.GetKeyDown(Key.F7))
        {
            st.aa = (st.aa + 1) % Samples.Length;
            RenderSettings.AntiAliasingSamples = Samples[st.aa];
            Changed($"anti-aliasing {Samples[st.aa]} samples");
        }
        if (Input.GetKeyDown(Key.F8))
        {
            // The 6 must match the length of names below, and step 5 is the one that every
            // effect's test also accepts.
            st.post = (st.post + 1) % 6;
            RenderSettings.PostProcessingEnabled = true;
            RenderSettings.BloomEnabled = st.post == 1 || st.post == 5;
            RenderSettings.VignetteEnabled = st.post == 2 || st.post == 5;
            RenderSettings.LensDistortionEnabled = st.post == 3 || st.post == 5;
            RenderSettings.ChromaticAberrationEnabled = st.post == 4 || st.post == 5;
            // Strengths are written only for effects switched on, and stay set when the cycle
            // moves on.
            if (RenderSettings.BloomEnabled) RenderSettings.BloomIntensity = 1.2f;
            if (RenderSettings.VignetteEnabled) RenderSettings.VignetteIntensity = 0.6f;
            if (RenderSettings.LensDistortionEnabled) RenderSettings.LensDistortionIntensity = 0.5f;
            if (RenderSettings.ChromaticAberrationEnabled) RenderSettings.ChromaticAberrationIntensity = 1f;
            string[] names = { "none", "bloom", "vignette", "lens distortion", "chromatic aberration", "all" };
            Changed($"post effect: {names[st.post]}");
        }
        if (Input.GetKeyDown(Key.F9))
        {
            st.fog = (st.fog + 1) % 3;
            // Step 0 is fog alone, 1 neither, 2 both; the first press therefore turns fog off.
            RenderSettings.FogEnabled = st.fog != 1;
            RenderSettings.FillLightEnabled = st.fog == 2;
            Changed($"fog {(RenderSettings.FogEnabled ? "on" : "off")}, fill light {(RenderSettings.FillLightEnabled ? "on" : "off")}");
        }
    }

    static void Changed(string what)
    {
        RenderSettings.Changed();
        Log.Info("Render settings: " + what);
    }
}
