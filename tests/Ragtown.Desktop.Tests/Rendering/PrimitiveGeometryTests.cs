/*
 * Checks the triangle lists the renderer draws for the built-in shapes against the bounds that
 * MeshData states for them. Vertices come unindexed, three to a triangle, and the order within
 * each triple carries the facing, which the tests recover with a cross product. One test follows
 * that winding through the view and projection to the screen, and another holds the coarse
 * versions of the round shapes to the same rules.
 */
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Tests;

public class PrimitiveGeometryTests
{
    public static TheoryData<PrimitiveShape> Shapes => new()
    {
        PrimitiveShape.Box, PrimitiveShape.Sphere, PrimitiveShape.Capsule, PrimitiveShape.Cylinder, PrimitiveShape.Plane,
    };

    static MeshData Documented(PrimitiveShape s) => s switch
    {
        PrimitiveShape.Box => MeshData.Box,
        PrimitiveShape.Sphere => MeshData.Sphere,
        PrimitiveShape.Capsule => MeshData.Capsule,
        PrimitiveShape.Cylinder => MeshData.Cylinder,
        _ => MeshData.Plane,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Geometry_fills_the_documented_bounds(PrimitiveShape shape)
    {
        var v = PrimitiveGeometry.Get(shape);
        // Six vertices are two triangles, the least that can make up a flat rectangle.
        Assert.True(v.Length >= 6 && v.Length % 3 == 0);
        var min = v[0]; var max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var b = Documented(shape).LocalBounds;
        // The tolerance leaves room for round shapes built from flat facets, whose vertices may
        // not touch each extreme exactly.
        Assert.True(Vector3.Distance(min, b.Min) < 0.02f, $"{shape} min {min} vs {b.Min}");
        Assert.True(Vector3.Distance(max, b.Max) < 0.02f, $"{shape} max {max} vs {b.Max}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outwards_and_none_is_degenerate(PrimitiveShape shape)
    {
        var v = PrimitiveGeometry.Get(shape);
        // The solid shapes are measured from their centre. The plane has no inside, so a point
        // below it stands in, which makes upwards the outward side.
        var inside = shape == PrimitiveShape.Plane ? new Vector3(0, -1, 0) : Vector3.Zero;
        for (int i = 0; i < v.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, so a value near zero means
            // collapsed corners; its direction is the facing.
            var n = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            Assert.True(n.Length() > 1e-6f, $"{shape} triangle {i / 3} is degenerate");
            Assert.True(Vector3.Dot(n, (v[i] + v[i + 1] + v[i + 2]) / 3f - inside) > 0, $"{shape} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void Faces_towards_the_camera_reach_the_rasteriser_clockwise()
    {
        // front faces are declared clockwise to GL; a box face turned to the eye must project clockwise
        var eye = new Vector3(0.3f, 0.8f, -4f);
        // The eye is off the box's axes, so no face is seen exactly edge-on and each has a clear
        // sign.
        var view = GlFrame.View(eye, Vector3.Normalize(-eye), Vector3.UnitY);
        var vp = view * GlFrame.Perspective(1f, 1.5f, 0.1f, 100f);
        var v = PrimitiveGeometry.Get(PrimitiveShape.Box);
        int front = 0, back = 0;
        for (int i = 0; i < v.Length; i += 3)
        {
            var n = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            bool facing = Vector3.Dot(n, eye - v[i]) > 0;
            Vector2 P(Vector3 p) { var c = Vector4.Transform(new Vector4(p, 1), vp); return new Vector2(c.X / c.W, c.Y / c.W); }
            Vector2 a = P(v[i]), b = P(v[i + 1]), c = P(v[i + 2]);
            // Twice the signed area with y up: (0,0), (0,1), (1,0) gives 0 * 0 - 1 * 1 = -1, so
            // negative means clockwise.
            float signedArea = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            if (facing) { Assert.True(signedArea < 0, "a visible face must be clockwise"); front++; }
            else { Assert.True(signedArea > 0); back++; }
        }
        // Both kinds must occur, or one of the two branches would have gone untested.
        Assert.True(front > 0 && back > 0);
    }

    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Capsule)]
    public void Coarse_round_shapes_keep_their_height_and_face_outwards_with_a_fraction_of_the_triangles(PrimitiveShape shape)
    {
        var fine = PrimitiveGeometry.Get(shape);
        var v = PrimitiveGeometry.GetCoarse(shape);
        // Both lists hold three vertices per triangle, so comparing lengths compares triangle
        // counts: at most a quarter is allowed.
        Assert.True(v.Length * 4 <= fine.Length, $"{shape}: {v.Length / 3} coarse triangles against {fine.Length / 3}");
        var b = Documented(shape).LocalBounds;
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < v.Length; i += 3)
        {
            var n = Vector3.Cross(v[i + 1] - v[i], v[i + 2] - v[i]);
            Assert.True(n.Length() > 1e-6f);
            Assert.True(Vector3.Dot(n, (v[i] + v[i + 1] + v[i + 2]) / 3f) > 0, $"{shape} triangle {i / 3} faces inwards");
            for (int k = 0; k < 3; k++)
            {
                // Sideways the coarse shape may fall short of the bounds but not stick out; only
                // its height has to match, to three decimals.
                Assert.True(MathF.Abs(v[i + k].X) <= b.Extents.X + 1e-4f && MathF.Abs(v[i + k].Z) <= b.Extents.Z + 1e-4f);
                minY = MathF.Min(minY, v[i + k].Y); maxY = MathF.Max(maxY, v[i + k].Y);
            }
        }
        Assert.Equal(b.Min.Y, minY, 3);
        Assert.Equal(b.Max.Y, maxY, 3);
        // Shapes without a coarse version return null, so a caller has to handle that case.
        Assert.Null(PrimitiveGeometry.GetCoarse(PrimitiveShape.Box));
        Assert.Null(PrimitiveGeometry.GetCoarse(PrimitiveShape.Cylinder));
    }
}
