using System.Numerics;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    public int TriangleCount => areas.Length;
    public int VertexCount => vertices.Length;
    public Vector3 BoundsMin => boundsMin;
    public Vector3 BoundsMax => boundsMax;
    public Vector3 GetVertex(int i) => vertices[i];
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;
    public int GetTriangleArea(int triangle) => areas[triangle];
    /// <summary>Neighbour of <paramref name="triangle"/> across edge <paramref name="edge"/> (corner edge to corner edge + 1), or -1.</summary>
    public int GetNeighbour(int triangle, int edge) => neighbours[triangle * 3 + edge];
    public void GetTriangle(int triangle, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[indices[triangle * 3]]; b = vertices[indices[triangle * 3 + 1]]; c = vertices[indices[triangle * 3 + 2]];
    }
    public Vector3 GetCentroid(int triangle)
    {
        GetTriangle(triangle, out var a, out var b, out var c);
        return (a + b + c) / 3f;
    }
    /// <summary>Ground-plane area of a triangle in square metres.</summary>
    public float GetTriangleSurface(int triangle) => triangleAreas[triangle];
}
