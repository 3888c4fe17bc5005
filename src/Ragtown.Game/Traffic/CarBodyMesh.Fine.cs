using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Traffic;

public static partial class CarBodyMesh
{
    /// <summary>
    /// The same surface as <paramref name="source"/> cut into triangles whose edges are at most <paramref name="cell"/>
    /// long, so that a dent can bend a panel locally (a low-poly panel is one quad). Every edge longer than the cell is
    /// halved, in rounds, and each triangle is split by the number of its halved edges. Whether an edge is halved
    /// depends on its two ends only, so the two faces that share an edge cut it at the same points and no crack
    /// opens when the vertices move. Flat-shaded it looks exactly like the source; each triangle keeps its own three
    /// vertices and colour. It carries no normals: the lit shader shades every triangle from its own plane, so a dented
    /// copy is shaded by its new shape with nothing to recompute.
    /// </summary>
    public static MeshData Refined(MeshData source, float cell)
    {
        var tris = new List<Tri>(source.Indices.Length / 3);
        var v = source.Vertices; var col = source.Colors; var idx = source.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            Color C(int k) => col != null && k < col.Length ? col[k] : Color.White;
            tris.Add(new Tri(v[idx[i]], v[idx[i + 1]], v[idx[i + 2]], C(idx[i])));
        }
        float cell2 = cell * cell;
        var next = new List<Tri>(tris.Count * 4);
        for (int round = 0; round < 12; round++)
        {
            bool split = false;
            next.Clear();
            foreach (var t in tris)
            {
                bool ab = Vector3.DistanceSquared(t.A, t.B) > cell2, bc = Vector3.DistanceSquared(t.B, t.C) > cell2, ca = Vector3.DistanceSquared(t.C, t.A) > cell2;
                int n = (ab ? 1 : 0) + (bc ? 1 : 0) + (ca ? 1 : 0);
                if (n == 0) { next.Add(t); continue; }
                split = true;
                // turn the triangle (keeping its winding) so that the halved edges come first: ab, then bc
                var r = t;
                if (n == 1) { if (bc) r = Turn(t); else if (ca) r = Turn(Turn(t)); }
                else if (n == 2) { if (!ab) r = Turn(t); else if (!bc) r = Turn(Turn(t)); }
                var mab = Mid(r.A, r.B); var mbc = Mid(r.B, r.C); var mca = Mid(r.C, r.A);
                switch (n)
                {
                    case 1:
                        next.Add(new Tri(r.A, mab, r.C, r.Color));
                        next.Add(new Tri(mab, r.B, r.C, r.Color));
                        break;
                    case 2:
                        next.Add(new Tri(mab, r.B, mbc, r.Color));
                        next.Add(new Tri(r.A, mab, mbc, r.Color));
                        next.Add(new Tri(r.A, mbc, r.C, r.Color));
                        break;
                    default:
                        next.Add(new Tri(r.A, mab, mca, r.Color));
                        next.Add(new Tri(mab, r.B, mbc, r.Color));
                        next.Add(new Tri(mca, mbc, r.C, r.Color));
                        next.Add(new Tri(mab, mbc, mca, r.Color));
                        break;
                }
            }
            (tris, next) = (next, tris);
            if (!split) break;
        }
        var mesh = new MeshData
        {
            Name = source.Name + " (fine)",
            Shape = PrimitiveShape.Custom,
            Vertices = new Vector3[tris.Count * 3],
            Colors = new Color[tris.Count * 3],
            Indices = new int[tris.Count * 3],
        };
        for (int i = 0; i < tris.Count; i++)
        {
            var t = tris[i];
            int k = i * 3;
            mesh.Vertices[k] = t.A; mesh.Vertices[k + 1] = t.B; mesh.Vertices[k + 2] = t.C;
            mesh.Colors[k] = mesh.Colors[k + 1] = mesh.Colors[k + 2] = t.Color;
            mesh.Indices[k] = k; mesh.Indices[k + 1] = k + 1; mesh.Indices[k + 2] = k + 2;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>The meshes one after the other in one mesh; <paramref name="starts"/> gets where each one's vertices begin.</summary>
    public static MeshData Joined(string name, IReadOnlyList<MeshData> meshes, out int[] starts)
    {
        starts = new int[meshes.Count];
        int vertices = 0, indices = 0;
        for (int i = 0; i < meshes.Count; i++) { starts[i] = vertices; vertices += meshes[i].Vertices.Length; indices += meshes[i].Indices.Length; }
        var mesh = new MeshData { Name = name, Shape = PrimitiveShape.Custom, Vertices = new Vector3[vertices], Colors = new Color[vertices], Indices = new int[indices] };
        int k = 0;
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i];
            m.Vertices.CopyTo(mesh.Vertices, starts[i]);
            for (int v = 0; v < m.Vertices.Length; v++) mesh.Colors[starts[i] + v] = m.Colors != null && v < m.Colors.Length ? m.Colors[v] : Color.White;
            foreach (int index in m.Indices) mesh.Indices[k++] = starts[i] + index;
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Color Color);
    static Tri Turn(Tri t) => new(t.B, t.C, t.A, t.Color);
    // the same point whichever way round the edge is taken
    static Vector3 Mid(Vector3 p, Vector3 q) => (p + q) * 0.5f;
}
