using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Drawing many renderers in one call: renderers are grouped by mesh and by what their material looks like (two
/// materials of the same colour, pattern and shading draw alike, so the glass and the wheels of every car of a model,
/// or the same shirt on two pedestrians, share one group), and a group of three or more is drawn instanced whatever
/// its mesh: the built-in primitives and the custom meshes (car bodies, props) alike. Instanced draws use a GPU copy of
/// their own of a custom mesh (the window library's instanced draw binds the instance matrices onto the mesh, which
/// spoils it for plain draws).
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>What a material looks like: the values its draws are shaded with (not its name or identity).</summary>
    internal readonly record struct MaterialLook(Color Color, Color Emission, SurfacePattern Pattern, Color PatternColor, float PatternScale, MaterialShader Shader)
    {
        public static MaterialLook Of(Material m) => new(m.Color, m.Emission, m.Pattern, m.PatternColor, m.PatternScale, m.Shader);
    }

    readonly Dictionary<MeshData, GpuMesh> instancedCopies = new();

    /// <summary>The instanced draws' own GPU copy of a custom mesh, made on first use and again when the mesh changes.</summary>
    GpuMesh InstancedCopy(MeshData data)
    {
        if (instancedCopies.TryGetValue(data, out var gm) && gm.Version == data.Version) return gm;
        gm?.Unload();
        gm = GpuMesh.FromMeshData(data);
        instancedCopies[data] = gm;
        return gm;
    }

    /// <summary>Frees the instanced copies (with the scene's other resources).</summary>
    void ForgetInstancedCopies()
    {
        foreach (var gm in instancedCopies.Values) gm.Unload();
        instancedCopies.Clear();
    }
}
