using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Traffic;

/// <summary>
/// One car's own, dentable copy of a body mesh: made from the model's finely cut version of it (shared, never edited)
/// and pushed in around each dent. A vertex moves by where it started, so vertices that began at one point (the
/// corners of neighbouring triangles) move together and the surface stays closed; no vertex ends farther than
/// <see cref="CarDeformation.MaxVertexPush"/> from where it started.
/// </summary>
public sealed class CarDentMesh
{
    /// <summary>The undented, finely cut shape (shared by every car of the model in this engine).</summary>
    public readonly MeshData Original;
    /// <summary>This car's copy, the one its renderer draws.</summary>
    public readonly MeshData Mesh;

    public CarDentMesh(MeshData fine)
    {
        Original = fine;
        Mesh = new MeshData
        {
            Name = fine.Name + " (dented)",
            Shape = PrimitiveShape.Custom,
            Vertices = (Vector3[])fine.Vertices.Clone(),
            Colors = fine.Colors,
            Indices = fine.Indices,
            LocalBounds = fine.LocalBounds,
        };
    }

    bool[] hidden;

    /// <summary>Whether vertex <paramref name="i"/> belongs to a piece that came off (it is no longer drawn).</summary>
    public bool IsHidden(int i) => hidden is not null && hidden[i];

    /// <summary>
    /// Takes <paramref name="count"/> vertices from <paramref name="start"/> out of the drawing (a piece that came off):
    /// each of their triangles shrinks to a point; later dents leave them so.
    /// </summary>
    public void Hide(int start, int count)
    {
        hidden ??= new bool[Original.Vertices.Length];
        var to = Mesh.Vertices;
        int end = Math.Min(to.Length, start + count);
        if (start >= end) return;
        var point = to[start];
        for (int i = start; i < end; i++) { to[i] = point; hidden[i] = true; }
        Mesh.RecalculateBounds();
    }

    /// <summary>
    /// Pushes the vertices within <paramref name="radius"/> of <paramref name="centre"/> along <paramref name="push"/>
    /// (a unit direction), by <paramref name="depth"/> at the centre, easing to nothing at the radius (all in the mesh's
    /// frame). Returns the largest move of any vertex; bumps the mesh's version when anything moved.
    /// </summary>
    public float Dent(Vector3 centre, Vector3 push, float radius, float depth, float maxPush)
    {
        var from = Original.Vertices; var to = Mesh.Vertices;
        float r2 = radius * radius, max2 = maxPush * maxPush, moved = 0f;
        bool any = false;
        for (int i = 0; i < from.Length; i++)
        {
            if (hidden is not null && hidden[i]) continue;
            var o = from[i];
            float d2 = Vector3.DistanceSquared(o, centre);
            if (d2 >= r2) continue;
            float k = 1f - d2 / r2;
            var offset = to[i] - o + push * (depth * k * k);
            float len2 = offset.LengthSquared();
            if (len2 > max2) offset *= maxPush / MathF.Sqrt(len2);
            var p = o + offset;
            float step = Vector3.DistanceSquared(p, to[i]);
            if (step > moved) moved = step;
            to[i] = p;
            any = true;
        }
        if (!any) return 0f;
        // no normals to redo (the shader shades each triangle from its plane); the new bounds bump the version, so the
        // renderer uploads the new shape
        Mesh.RecalculateBounds();
        return MathF.Sqrt(moved);
    }
}
