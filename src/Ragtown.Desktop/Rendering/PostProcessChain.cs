using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The post effects of <see cref="SceneRenderer"/>: bloom (a bright pass and a two-pass blur at a quarter of the scene
/// size) and the composite that draws the finished scene onto the window with bloom, lens distortion,
/// chromatic aberration and vignette, as <see cref="RenderSettings"/> asks.
/// </summary>
internal sealed unsafe class PostProcessChain
{
    Shader bright, blur;
    int brightTexel, blurDir;
    readonly PipelineShader[] compositeVariants = new PipelineShader[32];
    RenderTexture2D bloomA, bloomB;
    int bloomW, bloomH;
    bool postActive;
    float bloomAmount;

    internal PostProcessChain()
    {
        bright = RL.LoadShaderFromMemory(Shaders.Build(Shaders.PostVertex), Shaders.Build(Shaders.BrightFragment));
        blur = RL.LoadShaderFromMemory(Shaders.Build(Shaders.PostVertex), Shaders.Build(Shaders.BlurFragment));
        brightTexel = RL.GetShaderLocation(bright, "texel");
        blurDir = RL.GetShaderLocation(blur, "direction");
        if (!Composite(true, true, true, true, true).Valid) Log.Error("The post-processing shader failed to compile; effects are drawn with the fallback shader");
    }

    /// <summary>Makes the bloom targets for a scene target of <paramref name="w"/> × <paramref name="h"/>.</summary>
    internal void Resize(int w, int h)
    {
        // The id is zero before the first call, when there is nothing to free.
        if (bloomA.Id != 0) { RL.UnloadRenderTexture(bloomA); RL.UnloadRenderTexture(bloomB); }
        // A 1280 × 720 scene gives 320 × 180; the floor of 1 keeps a scene under 4 pixels wide or
        // high from asking for an empty texture.
        bloomW = Math.Max(1, w / 4); bloomH = Math.Max(1, h / 4);
        bloomA = RL.LoadRenderTexture(bloomW, bloomH);
        bloomB = RL.LoadRenderTexture(bloomW, bloomH);
        RL.SetTextureFilter(bloomA.Texture, TextureFilter.Bilinear);
        RL.SetTextureFilter(bloomB.Texture, TextureFilter.Bilinear);
        RL.SetTextureWrap(bloomA.Texture, TextureWrap.Clamp);
        RL.SetTextureWrap(bloomB.Texture, TextureWrap.Clamp);
    }

    /// <summary>Reads this frame's post settings (the frame's scene is then finished by <see cref="RenderBloom"/> and <see cref="Present"/>).</summary>
    internal void Configure(bool viewPostProcessing)
    {
        postActive = RenderSettings.PostProcessingEnabled && viewPostProcessing;
        bloomAmount = postActive && RenderSettings.BloomEnabled ? MathF.Max(0f, RenderSettings.BloomIntensity) : 0f;
    }

    /// <summary>
    /// Draws the finished scene onto the window with the post effects, and the screens over it when they are given
    /// (a target of the window's size holding colour premultiplied by coverage), in the same full-screen pass.
    /// </summary>
    internal void Present(RenderTexture2D sceneTarget, int sceneW, int sceneH, (int Width, int Height)? outputSize = null, Texture2D? screens = null)
    {
        int winW = outputSize?.Width ?? RL.GetScreenWidth(), winH = outputSize?.Height ?? RL.GetScreenHeight();
        var src = new Rectangle(0, 0, sceneW, -sceneH);
        var dst = new Rectangle(0, 0, winW, winH);
        float distortion = postActive && RenderSettings.LensDistortionEnabled ? RenderSettings.LensDistortionIntensity : 0f;
        float aberration = postActive && RenderSettings.ChromaticAberrationEnabled ? MathF.Max(0f, RenderSettings.ChromaticAberrationIntensity) : 0f;
        float vignette = postActive && RenderSettings.VignetteEnabled ? Math.Clamp(RenderSettings.VignetteIntensity, 0f, 1f) : 0f;
        bool effects = postActive && (bloomAmount > 0f || distortion != 0f || aberration > 0f || vignette > 0f);
        if (!effects && screens is null)
        {
            RL.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
            return;
        }
        var composite = Composite(bloomAmount > 0f, distortion != 0f, aberration > 0f, vignette > 0f, screens is not null);
        RL.BeginShaderMode(composite.Shader);
        composite.Set("bloom", bloomAmount);
        composite.Set("distortion", distortion);
        composite.Set("aberration", aberration);
        composite.Set("vignette", vignette);
        composite.Set("aspect", winW / (float)Math.Max(1, winH));
        if (bloomAmount > 0f) RL.SetShaderValueTexture(composite.Shader, composite.Loc("bloomTex"), bloomA.Texture);
        if (screens is { } ui) RL.SetShaderValueTexture(composite.Shader, composite.Loc("screensTex"), ui);
        RL.DrawTexturePro(sceneTarget.Texture, src, dst, Vector2.Zero, 0f, RColor.White);
        RL.EndShaderMode();
    }

    PipelineShader Composite(bool bloom, bool distortion, bool aberration, bool vignette, bool screens = false)
    {
        int index = (bloom ? 1 : 0) | (distortion ? 2 : 0) | (aberration ? 4 : 0) | (vignette ? 8 : 0) | (screens ? 16 : 0);
        return compositeVariants[index] ??= new PipelineShader(Shaders.PostVertex, Shaders.CompositeFragment, false, Shaders.CompositeDefines(bloom, distortion, aberration, vignette, screens));
    }

    /// <summary>The bloom of the finished scene, when it is on.</summary>
    internal void RenderBloom(RenderTexture2D sceneTarget, int sceneW, int sceneH)
    {
        if (bloomAmount <= 0f) return;
        var texel = new Vector2(1f / sceneW, 1f / sceneH);
        RL.BeginTextureMode(bloomA);
        RL.BeginShaderMode(bright);
        RL.SetShaderValue(bright, brightTexel, &texel, ShaderUniformDataType.Vec2);
        RL.DrawTexturePro(sceneTarget.Texture, new Rectangle(0, 0, sceneW, -sceneH), new Rectangle(0, 0, bloomW, bloomH), Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
        // one horizontal and one vertical pass with the taps √2 wider spread as far as two rounds of the kernel did:
        // every pass is a render target of its own, which the software rasteriser pays for whatever its size
        const float Spread = 1.41421356f;
        BlurInto(bloomA, bloomB, new Vector2(Spread / bloomW, 0));
        BlurInto(bloomB, bloomA, new Vector2(0, Spread / bloomH));
    }

    /// <summary>
    /// The two targets must differ, since a texture cannot reliably be sampled while it is being
    /// drawn into. Both have the bloom size, so one pair of rectangles fits either direction.
    /// </summary>
    void BlurInto(RenderTexture2D from, RenderTexture2D to, Vector2 dir)
    {
        RL.BeginTextureMode(to);
        RL.BeginShaderMode(blur);
        RL.SetShaderValue(blur, blurDir, &dir, ShaderUniformDataType.Vec2);
        RL.DrawTexturePro(from.Texture, new Rectangle(0, 0, bloomW, -bloomH), new Rectangle(0, 0, bloomW, bloomH), Vector2.Zero, 0, RColor.White);
        RL.EndShaderMode();
        RL.EndTextureMode();
    }

    /// <summary>Frees the post shaders.</summary>
    internal void UnloadShaders()
    {
        // Composite slots that were never asked for are still null and are skipped.
        RL.UnloadShader(bright); RL.UnloadShader(blur);
        foreach (var v in compositeVariants) v?.Unload();
    }

    /// <summary>Frees the bloom targets.</summary>
    internal void UnloadTargets()
    {
        if (bloomA.Id != 0) { RL.UnloadRenderTexture(bloomA); RL.UnloadRenderTexture(bloomB); }
    }
}
