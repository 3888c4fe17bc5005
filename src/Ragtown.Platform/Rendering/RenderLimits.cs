namespace Ragtown.Platform.Rendering;

/// <summary>
/// The ranges the render pipeline accepts for the values written into <see cref="RenderSettings"/>:
/// whatever a caller writes, the pipeline draws with the clamped value.
/// </summary>
public static class RenderLimits
{
    public const int MinRenderScale = 50, MaxRenderScale = 150;
    public const int MinShadowResolution = 256, MaxShadowResolution = 4096;

    /// <summary>Render scale in percent, 50–150.</summary>
    public static int RenderScale(int percent) => Math.Clamp(percent, MinRenderScale, MaxRenderScale);

    /// <summary>Shadow-map texels per side, 256–4096.</summary>
    public static int ShadowResolution(int texels) => Math.Clamp(texels, MinShadowResolution, MaxShadowResolution);

    /// <summary>Multi-sample count: 1, 2, 4 or 8 (the largest of these not above the request; 1 below 2).</summary>
    public static int Samples(int requested) => requested >= 8 ? 8 : requested >= 4 ? 4 : requested >= 2 ? 2 : 1;

    /// <summary>Shadow cascades: 1, 2 or 4.</summary>
    public static int Cascades(int requested) => requested >= 4 ? 4 : requested >= 2 ? 2 : 1;
}
