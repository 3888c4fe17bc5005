/*
 * Keeps a box as centre and half-size, so the overlap test and the matrix transform use half-sizes
 * directly, while min, max and full size are worked out on request. It is a mutable struct:
 * growing a copy leaves the source unchanged. A default value is a zero-size box at the origin, so
 * one grown from points must start at the first point or it will also take in the origin.
 */
using System.Numerics;

namespace Ragtown.Platform.Core;

/// <summary>An axis-aligned box by centre and half-size.</summary>
public struct Bounds
{
    public Vector3 Center, Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    /// <summary>
    /// Boxes overlap when, on all three axes, the centres are no further apart than the half-sizes
    /// added together; touching faces count.
    /// </summary>
    public bool Intersects(Bounds o) =>
        MathF.Abs(Center.X - o.Center.X) <= Extents.X + o.Extents.X &&
        MathF.Abs(Center.Y - o.Center.Y) <= Extents.Y + o.Extents.Y &&
        MathF.Abs(Center.Z - o.Center.Z) <= Extents.Z + o.Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before Center or Extents is written, since Min and Max are
        // computed from those two fields.
        var min = Vector3.Min(Min, p); var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    /// <summary>The 8 corners, in a fixed order (x fastest, then y, then z).</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        // Bits 0, 1 and 2 of i pick the sign on x, y and z: i = 5 (binary 101) gives +x, -y, +z.
        // The span needs room for 8.
        for (int i = 0; i < 8; i++)
            corners[i] = Center + new Vector3((i & 1) != 0 ? Extents.X : -Extents.X, (i & 2) != 0 ? Extents.Y : -Extents.Y, (i & 4) != 0 ? Extents.Z : -Extents.Z);
    }

    /// <summary>The world box around this local box carried through a matrix.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        // Vectors are rows here, so column 1 of the matrix feeds the new x. Absolute values add up
        // the furthest reach: a 45° yaw of half-size (1, 1, 1) gives about (1.414, 1, 1.414).
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M21), MathF.Abs(m.M31));
        var ay = new Vector3(MathF.Abs(m.M12), MathF.Abs(m.M22), MathF.Abs(m.M32));
        var az = new Vector3(MathF.Abs(m.M13), MathF.Abs(m.M23), MathF.Abs(m.M33));
        var e = new Vector3(Vector3.Dot(ax, Extents), Vector3.Dot(ay, Extents), Vector3.Dot(az, Extents));
        // Set through the fields because the constructor takes a full size and would halve e.
        return new Bounds { Center = c, Extents = e };
    }

    public override string ToString() => $"Bounds(center {Center}, extents {Extents})";
}
