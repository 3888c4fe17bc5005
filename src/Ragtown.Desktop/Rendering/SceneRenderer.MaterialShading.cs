using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>The shader variants of the simple and unlit material shading, compiled on first use.</summary>
public sealed partial class SceneRenderer
{
    // simple: [instanced][shadow mode][cascade count index]; unlit: [instanced]
    readonly PipelineShader[] simpleVariants = new PipelineShader[2 * ShadowModes * CascadeKinds];
    readonly PipelineShader[] unlitVariants = new PipelineShader[2];

    /// <summary>Sun and flat ambient, no pattern and no point lights; shadows as the frame has them.</summary>
    PipelineShader SimpleVariant(bool instanced, int shadows, int cascades)
    {
        int kind = CascadeKind(cascades);
        int index = ((instanced ? 1 : 0) * ShadowModes + shadows) * CascadeKinds + kind;
        var s = simpleVariants[index];
        if (s != null) return s;
        s = new PipelineShader(Shaders.LitVertex, Shaders.LitFragment, instanced,
            Shaders.LitDefines(0, shadows, kind == 2 ? 4 : kind == 1 ? 2 : 1, points: false, simple: true));
        if (shadows > 0) s.Set("shadowMap", ShadowSlot);
        simpleVariants[index] = s;
        return s;
    }

    PipelineShader UnlitVariant(bool instanced) =>
        unlitVariants[instanced ? 1 : 0] ??= new PipelineShader(Shaders.LitVertex, Shaders.UnlitFragment, instanced);

    void UnloadShadingVariants()
    {
        foreach (var v in simpleVariants) v?.Unload();
        foreach (var v in unlitVariants) v?.Unload();
    }
}
