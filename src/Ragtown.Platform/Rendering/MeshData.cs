using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

public enum PrimitiveShape { Custom, Box, Sphere, Capsule, Cylinder, Plane }

/// <summary>
/// Geometry for a renderer: a unit primitive (box 1×1×1, sphere of diameter 1, capsule of height 2
/// and radius 0.5 along y, cylinder of height 2 and radius 0.5, plane 10×10 in xz) or custom triangles.
/// Custom meshes may carry per-vertex colours (batched static city geometry does).
/// Front faces: a triangle (a, b, c) faces the side that cross(b − a, c − a) points to; back faces are culled.
/// Indices may address any number of vertices (the desktop renderer expands them to a triangle list).
/// Normals are optional: the lit shader shades each triangle flat from its own plane.
/// </summary>
public sealed class MeshData
{
    public string Name;
    public PrimitiveShape Shape;
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals;
    public Color[] Colors;
    public int[] Indices = Array.Empty<int>();
    public Bounds LocalBounds;
    /// <summary>Bumped when the geometry is edited so that a renderer re-uploads it.</summary>
    public int Version;
    /// <summary>Backend handle cache (the desktop renderer stores its GPU mesh here).</summary>
    public object BackendHandle;

    // the unit primitives, shared by every context: their geometry is never edited, and only the desktop
    // renderer (one window a process) stores its handle on them
    public static readonly MeshData Box = new() { Name = "Box", Shape = PrimitiveShape.Box, LocalBounds = new Bounds(Vector3.Zero, Vector3.One) };
    public static readonly MeshData Sphere = new() { Name = "Sphere", Shape = PrimitiveShape.Sphere, LocalBounds = new Bounds(Vector3.Zero, Vector3.One) };
    public static readonly MeshData Capsule = new() { Name = "Capsule", Shape = PrimitiveShape.Capsule, LocalBounds = new Bounds(Vector3.Zero, new Vector3(1, 2, 1)) };
    public static readonly MeshData Cylinder = new() { Name = "Cylinder", Shape = PrimitiveShape.Cylinder, LocalBounds = new Bounds(Vector3.Zero, new Vector3(1, 2, 1)) };
    public static readonly MeshData Plane = new() { Name = "Plane", Shape = PrimitiveShape.Plane, LocalBounds = new Bounds(Vector3.Zero, new Vector3(10, 0, 10)) };

    public int TriangleCount => Shape == PrimitiveShape.Custom ? Indices.Length / 3 : 0;

    /// <summary>Recomputes the local bounds of a custom mesh.</summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { LocalBounds = default; return; }
        var min = Vertices[0]; var max = Vertices[0];
        foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        LocalBounds = Bounds.FromMinMax(min, max);
        Version++;
    }
}
