/*
 * Checks the matrices handed to GL against the engine camera and against known points. Clip
 * combines the view and projection of GlFrame for one point; the tests then divide by w and
 * compare pixels, depth order or the sign of w. The orthographic box and the Raylib matrix layout
 * are checked directly on their own matrices.
 */
using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Tests;

/// <summary>The GL view/projection must show the left-handed world exactly as the engine's camera maths does.</summary>
public class FrameConversionTests
{
    /// <summary>
    /// Vectors are rows here, so the view is applied first and the projection second. The view
    /// takes directions, so the rotation is turned into its forward (+z) and up (+y) axes; the
    /// field of view arrives in degrees and is converted to radians.
    /// </summary>
    static Vector4 Clip(Vector3 p, Vector3 eye, Quaternion rot, float fov, float aspect)
    {
        var view = GlFrame.View(eye, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitY, rot));
        var proj = GlFrame.Perspective(fov * MathUtil.Deg2Rad, aspect, 0.1f, 500f);
        return Vector4.Transform(new Vector4(p, 1f), view * proj);
    }

    public static TheoryData<float, float, float> Poses => new()
    {
        { 0f, 0f, 0f }, { 90f, 0f, 0f }, { -135f, 30f, 0f }, { 45f, -60f, 10f }, { 180f, 80f, 0f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Projected_points_land_on_the_same_pixels_as_the_engine_camera(float yaw, float pitch, float roll)
    {
        using var host = new HeadlessHost();
        Camera cam = null;
        host.LoadScene(_ =>
        {
            var o = new SceneObject("Cam");
            o.Transform.Position = new Vector3(3, 5, -7);
            o.Transform.Rotation = MathUtil.Euler(pitch, yaw, roll);
            cam = o.AddComponent<Camera>();
        });
        var screen = new Vector2(1280, 720);
        // The fixed seed gives the same points in each run, so a failure can be repeated.
        var rnd = new Random(5);
        int checkedPoints = 0;
        for (int i = 0; i < 200; i++)
        {
            var p = cam.Transform.Position + new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 40 - 20);
            var engine = cam.WorldToScreenPoint(p, screen);
            if (engine.Z < 0.5f) continue; // behind or at the eye
            var clip = Clip(p, cam.Transform.Position, cam.Transform.Rotation, cam.FieldOfView, screen.X / screen.Y);
            Assert.True(clip.W > 0, "a point in front of the camera must have positive w");
            var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
            // Maps -1..1 to pixels and flips y, because clip space points up and the screen counts
            // down: ndc (0, 0) becomes (640, 360) and ndc y = 1 becomes row 0.
            var pixel = new Vector2((ndc.X * 0.5f + 0.5f) * screen.X, (1f - (ndc.Y * 0.5f + 0.5f)) * screen.Y);
            Assert.True(Vector2.Distance(pixel, new Vector2(engine.X, engine.Y)) < 0.05f, $"{p}: GL {pixel} vs engine {engine}");
            checkedPoints++;
        }
        // Points behind the camera are skipped, so this guards against a pass in which hardly
        // anything was compared.
        Assert.True(checkedPoints > 20);
    }

    [Theory]
    [InlineData(1f, 0.5f)]    // just past the near plane
    [InlineData(250f, 0f)]    // mid range
    [InlineData(499f, 0f)]    // just before the far plane
    public void Depth_stays_inside_the_clip_range_and_grows_with_distance(float distance, float sideways)
    {
        var near = Clip(new Vector3(sideways, 0, distance), Vector3.Zero, Quaternion.Identity, 60, 1.5f);
        // Half a metre farther still lies inside the 500 m far plane in the last case (499.5).
        var farther = Clip(new Vector3(sideways, 0, distance + 0.5f), Vector3.Zero, Quaternion.Identity, 60, 1.5f);
        float z1 = near.Z / near.W, z2 = farther.Z / farther.W;
        Assert.InRange(z1, -1f, 1f);
        Assert.True(z2 > z1);
    }

    [Fact]
    public void Points_behind_the_eye_are_clipped()
    {
        // A negative w fails the clip test -w <= x <= w for every x, so such a point cannot be
        // drawn.
        var c = Clip(new Vector3(0, 0, -3), Vector3.Zero, Quaternion.Identity, 60, 1.5f);
        Assert.True(c.W < 0);
    }

    [Fact]
    public void Orthographic_box_maps_to_the_unit_cube()
    {
        var m = GlFrame.Orthographic(-4, 6, -2, 8, 1, 21);
        // Eye space looks along -z, so the near distance 1 is z = -1 and the far distance 21 is z
        // = -21.
        var lo = Vector4.Transform(new Vector4(-4, -2, -1, 1), m);
        var hi = Vector4.Transform(new Vector4(6, 8, -21, 1), m);
        Assert.Equal(new Vector3(-1, -1, -1), new Vector3(lo.X, lo.Y, lo.Z) / lo.W, new Vec3Comparer());
        Assert.Equal(new Vector3(1, 1, 1), new Vector3(hi.X, hi.Y, hi.Z) / hi.W, new Vec3Comparer());
    }

    [Fact]
    public void Raylib_layout_is_the_transpose_with_translation_in_the_last_column()
    {
        // System.Numerics keeps the translation in M41 to M43; after the transpose it sits in M14,
        // M24 and M34.
        var m = GlFrame.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector3(1, 2, 3), new Vector3(m.M14, m.M24, m.M34));
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash, so one constant
        /// serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
