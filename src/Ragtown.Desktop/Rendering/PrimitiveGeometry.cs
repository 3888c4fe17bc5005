using System.Collections.Concurrent;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// Unexpanded triangle soups of the unit primitives (sizes as documented on <see cref="MeshData"/>),
/// wound so that cross(b-a, c-a) points out of the surface.
/// </summary>
static partial class PrimitiveGeometry
{
    // Built once per shape and never written after: every engine in the process shares them. Two threads asking
    // at once may both build a shape; one of the equal arrays is kept.
    static readonly ConcurrentDictionary<PrimitiveShape, Vector3[]> cache = new();

    /// <summary>The shape's triangles (shared: callers must not write to the array).</summary>
    public static Vector3[] Get(PrimitiveShape shape) => cache.GetOrAdd(shape, Build);

    static Vector3[] Build(PrimitiveShape shape) =>
        shape switch
        {
            PrimitiveShape.Box => BuildBox(),
            PrimitiveShape.Sphere => Revolve(SphereProfile(0.5f, 0f, -90f, 90f, 10), 16),
            PrimitiveShape.Capsule => Revolve(CapsuleProfile(), 14),
            PrimitiveShape.Cylinder => Revolve(new List<Vector2> { new(0, -1), new(0.5f, -1), new(0.5f, 1), new(0, 1) }, 16),
            PrimitiveShape.Plane => BuildPlane(),
            _ => Array.Empty<Vector3>(),
        };

    /// <summary>
    /// Yields steps + 1 points, both ends included, from the lowest angle up. With r = 0.5 and -90°
    /// to 90° in 10 steps, point 5 is at 0° and gives (0.5, yCenter).
    /// </summary>
    static List<Vector2> SphereProfile(float r, float yCenter, float fromDeg, float toDeg, int steps)
    {
        var list = new List<Vector2>();
        for (int i = 0; i <= steps; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / steps) * MathF.PI / 180f;
            list.Add(new Vector2(r * MathF.Cos(a), yCenter + r * MathF.Sin(a)));
        }
        return list;
    }

    static List<Vector2> CapsuleProfile()
    {
        // The lower half ends at (0.5, -0.5) and the upper starts at (0.5, 0.5); the gap between
        // them becomes the straight side when revolved. The whole runs from y = -1 to 1.
        var p = SphereProfile(0.5f, -0.5f, -90f, 0f, 5);
        p.AddRange(SphereProfile(0.5f, 0.5f, 0f, 90f, 5));
        return p;
    }

    /// <summary>Revolves a (radius, y) profile around the y axis.</summary>
    static Vector3[] Revolve(List<Vector2> profile, int segments)
    {
        var tris = new List<Vector3>();
        for (int i = 0; i + 1 < profile.Count; i++)
            for (int s = 0; s < segments; s++)
            {
                float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
                Vector3 P(Vector2 pr, float a) => new(pr.X * MathF.Cos(a), pr.Y, pr.X * MathF.Sin(a));
                var q00 = P(profile[i], a0); var q01 = P(profile[i], a1);
                var q10 = P(profile[i + 1], a0); var q11 = P(profile[i + 1], a1);
                // Each profile step and segment makes a quad of two triangles. At a pole two
                // corners coincide and AddOutward drops the empty one, so the sphere has 10 × 16 ×
                // 2 - 32 = 288 triangles.
                AddOutward(tris, q00, q10, q11, Vector3.Zero);
                AddOutward(tris, q00, q11, q01, Vector3.Zero);
            }
        return tris.ToArray();
    }

    static Vector3[] BuildBox()
    {
        var tris = new List<Vector3>();
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                Vector3 n = axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ;
                n *= sign;
                Vector3 u = axis == 0 ? Vector3.UnitY : axis == 1 ? Vector3.UnitZ : Vector3.UnitX;
                // u and w span the face: for n = +X, u is +Y and w is +Z, so the corners a, b, d,
                // e go round the square at x = 0.5.
                Vector3 w = Vector3.Cross(n, u);
                Vector3 c = n * 0.5f;
                var a = c - u * 0.5f - w * 0.5f; var b = c + u * 0.5f - w * 0.5f;
                var d = c + u * 0.5f + w * 0.5f; var e = c - u * 0.5f + w * 0.5f;
                AddOutward(tris, a, b, d, Vector3.Zero);
                AddOutward(tris, a, d, e, Vector3.Zero);
            }
        return tris.ToArray();
    }

    static Vector3[] BuildPlane()
    {
        var tris = new List<Vector3>();
        // A point below the plane stands in for the inside, which makes both triangles face up.
        // The origin would not do, as it lies in the plane and gives no side.
        var ref_ = new Vector3(0, -1, 0);
        AddOutward(tris, new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), ref_);
        AddOutward(tris, new(-5, 0, -5), new(5, 0, 5), new(-5, 0, 5), ref_);
        return tris.ToArray();
    }

    /// <summary>Adds a triangle facing away from <paramref name="inside"/>; degenerate ones are dropped.</summary>
    static void AddOutward(List<Vector3> tris, Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f) return;
        // Compares the normal with the direction from inside to the triangle's centre and swaps
        // two corners if they disagree. This holds for convex shapes with inside within them.
        if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}
