/*
 * Turns triangle data into a GPU mesh that the renderer can draw. FromMeshData resolves the
 * indices into a flat vertex list and hands it to Upload, which allocates the mesh and sends it to
 * the GPU. Empty input gives an object that is not Valid but can still be unloaded.
 */
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>A mesh uploaded to the GPU as an unindexed triangle list (no 16-bit index limit).</summary>
sealed unsafe class GpuMesh
{
    public Mesh Mesh;
    /// <summary>
    /// The MeshData version this copy was built from; it stays 0 after a plain Upload.
    /// </summary>
    public int Version;
    public bool Valid => Mesh.VboId != null && Mesh.VertexCount > 0;

    /// <summary>Uploads triangles; colours are optional (one per vertex).</summary>
    public static GpuMesh Upload(ReadOnlySpan<Vector3> positions, ReadOnlySpan<RColor> colors)
    {
        var g = new GpuMesh();
        // Drops an incomplete last triangle: 8 positions give 6.
        int n = positions.Length - positions.Length % 3;
        if (n == 0) return g;
        var m = new Mesh(n, n / 3);
        m.AllocVertices();
        positions[..n].CopyTo(m.VerticesAs<Vector3>());
        // Too few colours means none are used.
        if (colors.Length >= n)
        {
            m.AllocColors();
            colors[..n].CopyTo(m.ColorsAs<RColor>());
        }
        // Fills in the buffer ids, so the struct is stored in g only afterwards.
        RL.UploadMesh(ref m, false);
        g.Mesh = m;
        return g;
    }

    /// <summary>A custom <see cref="MeshData"/> expanded to triangles (vertex colours kept).</summary>
    public static GpuMesh FromMeshData(MeshData data)
    {
        var idx = data.Indices ?? Array.Empty<int>();
        var verts = data.Vertices ?? Array.Empty<Vector3>();
        var pos = new Vector3[idx.Length - idx.Length % 3];
        RColor[] cols = data.Colors != null && data.Colors.Length >= verts.Length ? new RColor[pos.Length] : null;
        int bad = 0;
        for (int i = 0; i < pos.Length; i++)
        {
            int k = idx[i];
            // The cast also catches negative indices. A bad index falls back to vertex 0, which
            // keeps the triangles aligned.
            if ((uint)k >= (uint)verts.Length) { bad++; k = 0; if (verts.Length == 0) break; }
            pos[i] = verts[k];
            if (cols != null) cols[i] = ToRaylib(data.Colors[k]);
        }
        if (bad > 0) Log.Warning($"Mesh \"{data.Name}\" has {bad} indices outside its {verts.Length} vertices");
        var g = Upload(pos, cols);
        g.Version = data.Version;
        return g;
    }

    public void Unload()
    {
        if (Valid) RL.UnloadMesh(Mesh);
        // Makes Valid false, so a second call does nothing.
        Mesh = default;
    }

    /// <summary>
    /// 0.5 becomes 128, and 1.2 is clamped to 255.
    /// </summary>
    public static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}
