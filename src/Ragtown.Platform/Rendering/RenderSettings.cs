using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

/// <summary>
/// Everything the render pipeline reads, in one place: written by the graphics settings,
/// read by the desktop renderer and by headless tests.
/// </summary>
public static class RenderSettings
{
    // shadows
    public static bool ShadowsEnabled = true;
    public static bool SoftShadows = true;
    /// <summary>1, 2 or 4.</summary>
    public static int ShadowCascades = 2;
    /// <summary>256–4096 texels.</summary>
    public static int ShadowResolution = 1024;
    public static float ShadowDistance = 50f;

    // frame
    /// <summary>Render scale in percent, 50–150.</summary>
    public static int RenderScalePercent = 100;
    /// <summary>Anti-aliasing samples: 1 (off), 2, 4 or 8.</summary>
    public static int AntiAliasingSamples = 2;
    public static float FarClip = 200f;
    public static int TargetFrameRate = 60;

    // quality switches
    public static bool SimpleMaterials;
    public static bool SimpleLighting = true;
    public static bool SimpleEnvironment = true;

    // lighting
    public static Color AmbientColor = new(0.45f, 0.5f, 0.58f);
    public static bool FillLightEnabled;
    public static Vector3 FillLightDirection = Vector3.Normalize(new Vector3(0.4f, -0.3f, -0.8f));
    public static Color FillLightColor = new(0.35f, 0.4f, 0.5f);
    public static bool FogEnabled = true;
    public static Color FogColor = new(0.68f, 0.78f, 0.88f);
    public static float FogStart = 80f;
    public static float FogEnd = 260f;

    // post-processing
    public static bool PostProcessingEnabled = true;
    public static bool BloomEnabled = true;
    public static float BloomIntensity = 0.6f;
    public static bool VignetteEnabled;
    public static float VignetteIntensity = 0.35f;
    public static bool LensDistortionEnabled = true;
    public static float LensDistortionIntensity;
    public static bool ChromaticAberrationEnabled = true;
    public static float ChromaticAberrationIntensity;

    /// <summary>Bumped by writers; the renderer rebuilds targets when it changes.</summary>
    public static int Version;
    public static void Changed() => Version++;
}
