using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;

namespace Ragtown.Desktop.Tests;

/// <summary>
/// Culling per camera and per shadow cascade: a sphere is dropped only when it lies wholly outside
/// the frustum, for the perspective camera and for the orthographic light box of a cascade.
/// </summary>
public class FrustumCullingTests
{
    static Plane[] CameraPlanes()
    {
        // eye at the origin looking along +z (forward), 60° vertical field of view, 16:9, 0.1–100 m
        var view = GlFrame.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = GlFrame.Perspective(60f * MathUtil.Deg2Rad, 16f / 9f, 0.1f, 100f);
        var planes = new Plane[6];
        SceneRenderer.ExtractFrustum(view * proj, planes);
        return planes;
    }

    public static TheoryData<string, Vector3, float, bool> CameraCases => new()
    {
        { "ahead", new Vector3(0, 0, 10), 0.5f, true },
        { "behind the eye", new Vector3(0, 0, -5), 1f, false },
        { "behind but reaching past the eye", new Vector3(0, 0, -0.5f), 1f, true },
        { "beyond the far plane", new Vector3(0, 0, 103), 2f, false },
        { "straddling the far plane", new Vector3(0, 0, 101), 2f, true },
        { "far to the right (+x)", new Vector3(40, 0, 10), 1f, false },
        { "far to the left (-x)", new Vector3(-40, 0, 10), 1f, false },
        { "just inside the right edge", new Vector3(10, 0, 10), 0.5f, true },
        { "above the top edge", new Vector3(0, 30, 10), 1f, false },
        { "below the bottom edge", new Vector3(0, -30, 10), 1f, false },
        { "outside the edge but large enough to reach in", new Vector3(25, 0, 10), 11f, true },
        { "outside the edge and just too small to reach in", new Vector3(25, 0, 10), 10f, false },
    };

    [Theory]
    [MemberData(nameof(CameraCases))]
    public void Camera_frustum_keeps_what_it_can_see(string what, Vector3 centre, float radius, bool visible)
    {
        Assert.True(SceneRenderer.SphereInside(CameraPlanes(), centre, radius) == visible, what);
    }

    [Fact]
    public void Cascade_box_keeps_casters_up_sun_of_the_slice_and_drops_the_rest()
    {
        // sun shining straight down; the cascade covers x,z in [-10, 10] and 50 m above to 5 m below the slice
        var sunDir = -Vector3.UnitY;
        var lightView = GlFrame.View(Vector3.Zero, sunDir, Vector3.UnitZ);
        var proj = GlFrame.Orthographic(-10, 10, -10, 10, -50, 5);
        var planes = new Plane[6];
        SceneRenderer.ExtractFrustum(lightView * proj, planes);
        Assert.True(SceneRenderer.SphereInside(planes, new Vector3(0, 20, 0), 1f), "a caster above the slice");
        Assert.True(SceneRenderer.SphereInside(planes, new Vector3(9, 0, -9), 0.5f), "a caster in a corner");
        Assert.False(SceneRenderer.SphereInside(planes, new Vector3(15, 0, 0), 1f), "beside the box in x");
        Assert.False(SceneRenderer.SphereInside(planes, new Vector3(0, 0, -15), 1f), "beside the box in z");
        Assert.False(SceneRenderer.SphereInside(planes, new Vector3(0, 60, 0), 1f), "beyond the caster reach");
        Assert.True(SceneRenderer.SphereInside(planes, new Vector3(12, 0, 0), 3f), "a large caster reaching into the box");
    }
}
