using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.World;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles for a custom mesh. Every face gets its own
/// vertices; front faces are wound so that cross(b − a, c − a) points out of the surface.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> vertices = new();
    readonly List<Vector3> normals = new();
    readonly List<Color> colors = new();
    readonly List<int> indices = new();
    readonly Vector3[] boxCorners = new Vector3[8];

    public int TriangleCount => indices.Count / 3;
    public bool IsEmpty => indices.Count == 0;

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-10f) return;
        n /= len;
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
    }

    /// <summary>A triangle turned to face along <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>A planar quad a-b-c-d (in order around its edge) turned to face along <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) { (b, d) = (d, b); }
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    /// <summary>A horizontal rectangle facing up at height <paramref name="y"/>.</summary>
    public void TopQuad(float x0, float z0, float x1, float z1, float y, Color color) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, color);

    /// <summary>An axis-aligned box; the top in <paramref name="top"/>, the sides in <paramref name="side"/>; no bottom unless asked.</summary>
    public void Box(Vector3 min, Vector3 max, Color top, Color side, bool bottom = false, bool withTop = true) =>
        Box(min, max, Matrix4x4.Identity, top, side, bottom, withTop);

    /// <summary>A box given in local coordinates and carried into place by <paramref name="m"/> (rotation and translation).</summary>
    public void Box(Vector3 min, Vector3 max, Matrix4x4 m, Color top, Color side, bool bottom = false, bool withTop = true)
    {
        var c = boxCorners;
        for (int i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z), m);
        var centre = Vector3.Transform((min + max) * 0.5f, m);
        // corner index bits: 1 = max x, 2 = max y, 4 = max z
        void Face(int a, int b, int cc, int d, Color col) => Quad(c[a], c[b], c[cc], c[d], (c[a] + c[b] + c[cc] + c[d]) * 0.25f - centre, col);
        if (withTop) Face(2, 3, 7, 6, top);       // +y
        Face(1, 3, 7, 5, side);      // +x
        Face(0, 2, 6, 4, side);      // -x
        Face(4, 5, 7, 6, side);      // +z
        Face(0, 1, 3, 2, side);      // -z
        if (bottom) Face(0, 1, 5, 4, side);
    }

    /// <summary>An upright prism of <paramref name="sides"/> sides standing on <paramref name="baseCentre"/>, with a top cap.</summary>
    public void Prism(Vector3 baseCentre, float radius, float height, int sides, Color side, Color top, float twist = 0f)
    {
        var topCentre = baseCentre + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = twist + i * MathF.Tau / sides, a1 = twist + (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            Quad(baseCentre + d0, baseCentre + d1, topCentre + d1, topCentre + d0, (d0 + d1) * 0.5f, side);
            TriangleFacing(topCentre, topCentre + d0, topCentre + d1, Vector3.UnitY, top);
        }
    }

    /// <summary>An upright cone of <paramref name="sides"/> sides.</summary>
    public void Cone(Vector3 baseCentre, float radius, float height, int sides, Color color)
    {
        var apex = baseCentre + new Vector3(0f, height, 0f);
        for (int i = 0; i < sides; i++)
        {
            float a0 = i * MathF.Tau / sides, a1 = (i + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            TriangleFacing(baseCentre + d0, baseCentre + d1, apex, (d0 + d1) * 0.5f + new Vector3(0f, radius * radius / height, 0f), color);
        }
    }

    /// <summary>A faceted blob (a double pyramid on a six-sided ring) for tree crowns.</summary>
    const int CrownSides = 6;

    /// <summary>The corners of a <see cref="Crown"/> around its centre: the top, the upper ring, the lower ring, the bottom.</summary>
    public static Vector3[] CrownCorners(float radius, float twist)
    {
        var corners = new Vector3[2 + 2 * CrownSides];
        corners[0] = new Vector3(0f, radius * 1.25f, 0f);
        corners[1] = new Vector3(0f, -radius * 0.55f, 0f);
        for (int i = 0; i < CrownSides; i++)
        {
            float a = twist + i * MathF.Tau / CrownSides;
            corners[2 + i] = new Vector3(MathF.Cos(a + 0.5f) * radius * 0.8f, radius * 0.45f, MathF.Sin(a + 0.5f) * radius * 0.8f);
            corners[2 + CrownSides + i] = new Vector3(MathF.Cos(a) * radius, -radius * 0.05f, MathF.Sin(a) * radius);
        }
        return corners;
    }

    public void Crown(Vector3 centre, float radius, Color color, float twist)
    {
        var corners = CrownCorners(radius, twist);
        var top = centre + corners[0];
        var bottom = centre + corners[1];
        const int sides = CrownSides;
        Span<Vector3> upper = stackalloc Vector3[sides];
        Span<Vector3> lower = stackalloc Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            upper[i] = centre + corners[2 + i];
            lower[i] = centre + corners[2 + sides + i];
        }
        var lighter = color * 1.08f; var darker = color * 0.85f;
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            TriangleFacing(top, upper[i], upper[j], (upper[i] + upper[j]) * 0.5f - centre + Vector3.UnitY, lighter);
            TriangleFacing(upper[i], lower[i], lower[j], (upper[i] + lower[i] + lower[j]) / 3f - centre, color);
            TriangleFacing(upper[i], lower[j], upper[j], (upper[i] + lower[j] + upper[j]) / 3f - centre, color);
            TriangleFacing(bottom, lower[i], lower[j], (lower[i] + lower[j]) * 0.5f - centre - Vector3.UnitY, darker);
        }
    }

    /// <summary>Appends the geometry of another builder, moved by <paramref name="m"/>.</summary>
    public void Append(MeshBuilder other, Matrix4x4 m)
    {
        int start = vertices.Count;
        for (int i = 0; i < other.vertices.Count; i++)
        {
            vertices.Add(Vector3.Transform(other.vertices[i], m));
            normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.normals[i], m)));
            colors.Add(other.colors[i]);
        }
        foreach (var k in other.indices) indices.Add(start + k);
    }

    public void Clear() { vertices.Clear(); normals.Clear(); colors.Clear(); indices.Clear(); }

    public MeshData ToMesh(string name)
    {
        var m = new MeshData
        {
            Name = name,
            Shape = PrimitiveShape.Custom,
            Vertices = vertices.ToArray(),
            Normals = normals.ToArray(),
            Colors = colors.ToArray(),
            Indices = indices.ToArray(),
        };
        m.RecalculateBounds();
        return m;
    }
}
