using Ragtown.Desktop.Rendering;
using Ragtown.Platform.Core;

namespace Ragtown.Desktop.Tests;

/// <summary>
/// Which point lights a frame keeps and which draws they reach: a pickup's small glow somewhere in the city must not
/// put the point-light loop into every pixel of the frame, and the lights that do show must still light what they reach.
/// </summary>
public class PointLightSetTests
{
    static Plane[] View()
    {
        // eye at the origin looking along +z, 60° vertical field of view, 16:9, 0.1–100 m
        var planes = new Plane[6];
        SceneRenderer.ExtractFrustum(GlFrame.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * GlFrame.Perspective(60f * MathUtil.Deg2Rad, 16f / 9f, 0.1f, 100f), planes);
        return planes;
    }

    [Fact]
    public void Lights_out_of_view_beyond_the_far_plane_or_dark_are_left_out_and_of_the_rest_the_nearest_four_kept()
    {
        var view = View();
        var set = new PointLightSet();
        set.Offer(null, new Vector3(0, 0, -20), 1.6f, 1f, Vector3.Zero, 100f, view);   // behind the eye
        set.Offer(null, new Vector3(60, 0, 10), 1.6f, 1f, Vector3.Zero, 100f, view);   // far off to the side
        set.Offer(null, new Vector3(0, 0, 150), 1.6f, 1f, Vector3.Zero, 100f, view);   // past the far plane
        set.Offer(null, new Vector3(0, 0, 10), 1.6f, 0f, Vector3.Zero, 100f, view);    // switched off
        set.Offer(null, new Vector3(0, 0, 10), 0f, 1f, Vector3.Zero, 100f, view);      // no reach
        Assert.Equal(0, set.Count);

        for (int i = 6; i >= 1; i--) set.Offer(null, new Vector3(0, 0, i * 10f), 1f, 1f, Vector3.Zero, 100f, view);
        Assert.Equal(4, set.Count);
        // the ones at 10 to 40 m stay, the two farther were pushed out
        Assert.True(set.Reaches(new Vector3(0, 0, 10), 0.1f));
        Assert.True(set.Reaches(new Vector3(0, 0, 40), 0.1f));
        Assert.False(set.Reaches(new Vector3(0, 0, 50), 0.1f));
        Assert.False(set.Reaches(new Vector3(0, 0, 60), 0.1f));
    }

    [Fact]
    public void A_draw_takes_the_point_lights_only_when_its_bounds_reach_into_a_light()
    {
        var set = new PointLightSet();
        set.Offer(null, new Vector3(2, 0, 20), 1.6f, 1f, Vector3.Zero, 100f, View());
        Assert.True(set.Reaches(new Vector3(2, 0.5f, 20), 0.3f));       // the pickup's own box
        Assert.True(set.Reaches(new Vector3(2, 0, 23), 1.5f));          // a bench beside it, just reaching in
        Assert.False(set.Reaches(new Vector3(2, 0, 23.2f), 1.5f));      // ... a little farther: out of reach
        Assert.False(set.Reaches(new Vector3(-30, 0, 40), 5f));         // a building across the street
        set.Clear();
        Assert.False(set.Reaches(new Vector3(2, 0.5f, 20), 0.3f));
    }
}
