using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Far detail of instanced round primitives: instances whose centre lies beyond <see cref="CoarseDistance"/> from the
/// eye are drawn with the coarse geometry, in a second instanced draw of the same group. A crowd's limbs and heads
/// cost a few dozen triangles each beyond that distance instead of a few hundred.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Distance from the eye beyond which round primitives are drawn coarse (metres).</summary>
    public float CoarseDistance { get; set; } = 20f;

    readonly GpuMesh[] primCoarse = new GpuMesh[6];
    Matrix4x4[] farTransforms = new Matrix4x4[256];

    void UploadCoarsePrimitives()
    {
        for (int i = 1; i < primCoarse.Length; i++)
        {
            var geo = PrimitiveGeometry.GetCoarse((PrimitiveShape)i);
            if (geo is not null) primCoarse[i] = GpuMesh.Upload(geo, default);
        }
    }

    void UnloadCoarsePrimitives()
    {
        foreach (var m in primCoarse) m?.Unload();
    }

    /// <summary>The coarse mesh of a shape, or null when it has none.</summary>
    GpuMesh CoarseMesh(PrimitiveShape shape)
    {
        var m = (int)shape < primCoarse.Length ? primCoarse[(int)shape] : null;
        return m is not null && m.Valid ? m : null;
    }

    /// <summary>
    /// Splits the visible instances of a group: the near ones stay in <paramref name="near"/> (its first
    /// <paramref name="n"/> entries, compacted), the far ones go to <see cref="farTransforms"/>; returns their number.
    /// </summary>
    int SplitFar(Group g, Matrix4x4[] near, ref int n, Vector3 eye)
    {
        float d2 = CoarseDistance * CoarseDistance;
        if (farTransforms.Length < g.Count) farTransforms = new Matrix4x4[Math.Max(g.Count, farTransforms.Length * 2)];
        int kept = 0, far = 0;
        for (int i = 0; i < g.Count; i++)
        {
            var sp = g.Spheres[i];
            var c = new Vector3(sp.X, sp.Y, sp.Z);
            if (!SphereVisible(c, sp.W)) continue;
            if (Vector3.DistanceSquared(c, eye) > d2) farTransforms[far++] = g.Transforms[i];
            else near[kept++] = g.Transforms[i];
        }
        n = kept;
        return far;
    }
}
