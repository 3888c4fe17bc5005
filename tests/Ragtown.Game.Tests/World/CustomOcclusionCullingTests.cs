using System.Numerics;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Tests;

public class CustomOcclusionCullingTests
{
    /// <summary>A building 20 wide, 30 tall, 10 deep centred at z = 20, a 4 m box right behind it, and a camera on the street at z = 0.</summary>
    sealed class Rig
    {
        public MeshRenderer Occluder, Occludee;
        public Camera Camera;
        public CustomOcclusionCulling Culling;
    }

    static MeshRenderer BoxRenderer(string name, Vector3 centre, Vector3 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = centre;
        o.Transform.LocalScale = size;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshData.Box;
        return r;
    }

    static Rig Build(HeadlessHost host, Vector3 occludeeCentre, Vector3 occludeeSize, bool requireBehind = false)
    {
        var rig = new Rig();
        host.LoadScene(s =>
        {
            rig.Occluder = BoxRenderer("Tower", new Vector3(0, 15, 20), new Vector3(20, 30, 10));
            rig.Occludee = BoxRenderer("Shed", occludeeCentre, occludeeSize);
            var cam = new SceneObject("Camera");
            cam.Transform.Position = new Vector3(0, 1.7f, 0);
            rig.Camera = cam.AddComponent<Camera>();
            var c = new SceneObject("Pair").AddComponent<CustomOcclusionCulling>();
            c.occluder = rig.Occluder;
            c.occludee = rig.Occludee;
            c.requireBehind = requireBehind;
            rig.Culling = c;
        });
        return rig;
    }

    static void Place(Rig rig, Vector3 position, Vector3 lookAt)
    {
        rig.Camera.Transform.Position = position;
        rig.Camera.Transform.LookAt(lookAt);
    }

    static readonly Vector3 ShedBehind = new(0, 2, 30), ShedSize = new(4, 4, 4);

    [Fact]
    public void A_box_behind_a_building_is_hidden_from_the_street_and_shows_again_when_it_peeks_out()
    {
        using var host = new HeadlessHost();
        // a wide shed: x from -8 to 8, z from 28 to 32
        var rig = Build(host, ShedBehind, new Vector3(16, 4, 4));
        Place(rig, new Vector3(0, 1.7f, 0), new Vector3(0, 10, 20));
        host.Step();
        Assert.True(rig.Occludee.Culled);
        Assert.True(rig.Culling.IsOccluding);
        Assert.Equal(4, rig.Culling.hull.Count); // only the front face shows

        // step sideways: the shed's corner (8, z = 32) leaves the line through the tower's back edge (10, z = 25) once x > 17.1
        Place(rig, new Vector3(16.5f, 1.7f, 0), new Vector3(16.5f, 10, 20));
        host.Step();
        Assert.True(rig.Occludee.Culled);
        Assert.Equal(6, rig.Culling.hull.Count); // front and side face
        Place(rig, new Vector3(17.8f, 1.7f, 0), new Vector3(17.8f, 10, 20));
        host.Step();
        Assert.False(rig.Occludee.Culled);
    }

    [Theory]
    [InlineData(0f, 120f, 25f, 0f, 0f, 25f)]   // straight above, looking down
    [InlineData(0f, 80f, 45f, 0f, 0f, 30f)]    // high above, behind the tower
    [InlineData(0f, 1.7f, 60f, 0f, 2f, 30f)]   // from the far side
    [InlineData(40f, 1.7f, 30f, 0f, 2f, 30f)]  // from the side street
    public void The_box_shows_from_where_the_building_does_not_cover_it(float cx, float cy, float cz, float tx, float ty, float tz)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, ShedBehind, ShedSize);
        Place(rig, new Vector3(cx, cy, cz), new Vector3(tx, ty, tz));
        host.Step();
        Assert.False(rig.Occludee.Culled);
    }

    [Fact]
    public void An_occludee_larger_than_the_silhouette_is_never_hidden()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, new Vector3(0, 20, 60), new Vector3(120, 40, 10));
        Place(rig, new Vector3(0, 1.7f, 0), new Vector3(0, 10, 20));
        host.Step();
        Assert.False(rig.Occludee.Culled);
    }

    [Fact]
    public void Without_a_main_camera_or_when_switched_off_nothing_stays_hidden()
    {
        using var host = new HeadlessHost();
        var rig = Build(host, ShedBehind, ShedSize);
        host.Step();
        Assert.True(rig.Occludee.Culled);
        rig.Culling.Enabled = false;
        Assert.False(rig.Occludee.Culled);
        rig.Culling.Enabled = true;
        host.Step();
        Assert.True(rig.Occludee.Culled);
        rig.Camera.Enabled = false;
        host.Step();
        Assert.False(rig.Occludee.Culled);
    }

    // ---- the mends

    [Fact]
    public void Outline_walk_stops_at_eight_points_when_rounding_keeps_it_from_closing()
    {
        // nearly collinear points on which the plain gift wrap runs on for ever
        var points = new[]
        {
            new Vector2(479.32214f, -499.97745f), new Vector2(110.408134f, -114.10489f), new Vector2(232.27771f, -241.57663f),
            new Vector2(609.2544f, -635.88257f), new Vector2(195.35593f, -202.95757f), new Vector2(301.70352f, -314.19385f),
            new Vector2(369.3637f, -384.96432f), new Vector2(617.3803f, -644.382f),
        };
        var hull = new List<Vector2>(); var idx = new List<int>();
        CustomOcclusionCulling.ConvexHull(points, hull, idx);
        Assert.InRange(hull.Count, 1, CustomOcclusionCulling.MaxHullPoints);
        Assert.Equal(hull.Count, idx.Count);
        for (int i = 0; i < hull.Count; i++) Assert.Equal(points[idx[i]], hull[i]);
    }

    [Theory]
    [InlineData(0f, 1.7f, 25f, 0f, 2f, 40f)]    // inside the tower's footprint, looking at a box beyond
    [InlineData(0f, 1.7f, 26f, 0f, 1.7f, 40f)]  // just behind the tower, its whole box behind the camera
    [InlineData(9f, 1.7f, 18f, 9f, 1.7f, 40f)]  // beside the wall, half the corners behind
    // a box in plain sight to the side: the outline from the flipped corners would swallow it
    [InlineData(7.8f, 1.06f, 7.46f, 24.24f, 1.23f, 41.32f)]
    [InlineData(19.94f, 3.41f, 25.04f, 9.96f, 7.49f, 43.16f)]
    public void A_corner_of_the_occluder_behind_the_camera_shows_the_occludee(float cx, float cy, float cz, float tx, float ty, float tz)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, new Vector3(tx, ty, tz), ShedSize);
        Place(rig, new Vector3(cx, cy, cz), new Vector3(tx, ty, tz));
        host.Step();
        Assert.False(rig.Occludee.Culled);
        Assert.Empty(rig.Culling.planes);
    }

    [Theory]
    [InlineData(0f, 1.7f, 0f, 0f)]
    [InlineData(5f, 1.7f, -10f, 0f)]
    [InlineData(-6f, 1.7f, 2f, 180f)]   // upside-down camera
    [InlineData(0f, 1.7f, 0f, 37f)]     // rolled camera
    public void Planes_face_the_occluder_centre_whatever_way_the_screen_runs(float cx, float cy, float cz, float roll)
    {
        using var host = new HeadlessHost();
        var rig = Build(host, ShedBehind, ShedSize);
        var pos = new Vector3(cx, cy, cz);
        var rot = MathUtil.LookRotation(new Vector3(0, 10, 20) - pos) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        foreach (bool yDown in new[] { false, true })
        {
            rig.Culling.screenYDown = yDown;
            Assert.True(rig.Culling.Test(pos, rot), $"y down {yDown}, roll {roll}");
            var centre = rig.Occluder.WorldBounds.Center;
            Assert.All(rig.Culling.planes, p => Assert.True(Vector3.Dot(p.Normal, centre) + p.D > 0f));
        }
    }

    [Fact]
    public void A_box_in_front_of_the_building_hides_only_without_the_behind_check()
    {
        using var host = new HeadlessHost();
        // a sign hanging on the street side of the tower, inside its outline from the street
        var rig = Build(host, new Vector3(0, 6, 10), ShedSize);
        Place(rig, new Vector3(0, 1.7f, -20), new Vector3(0, 10, 20));
        host.Step();
        Assert.True(rig.Occludee.Culled);
        rig.Culling.requireBehind = true;
        host.Step();
        Assert.False(rig.Occludee.Culled);
        // a shed behind stays hidden with the check
        rig.Occludee.Transform.Position = ShedBehind;
        rig.Culling.RefreshBounds();
        host.Step();
        Assert.True(rig.Occludee.Culled);
    }

    // ---- the pieces

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 1f, 1)]
    [InlineData(0f, 0f, 1f, 0f, 1f, -1f, -1)]
    [InlineData(0f, 0f, 1f, 0f, 3f, 0f, 0)]
    [InlineData(0f, 0f, 1f, 1f, -2f, -2f, 0)]
    public void Turn_tells_left_right_and_collinear(float px, float py, float qx, float qy, float rx, float ry, int expected) =>
        Assert.Equal(expected, CustomOcclusionCulling.Turn(new(px, py), new(qx, qy), new(rx, ry)));

    [Fact]
    public void Outline_runs_counter_clockwise_and_keeps_only_the_farthest_of_collinear_points()
    {
        // a square with its edge midpoints and a point inside: the outline is the four corners
        var points = new Vector2[] { new(1, 0), new(0, 0), new(2, 0), new(2, 1), new(2, 2), new(1, 2), new(0, 2), new(0, 1), new(1, 1) };
        var hull = new List<Vector2>(); var idx = new List<int>();
        CustomOcclusionCulling.ConvexHull(points, hull, idx);
        Assert.Equal(new Vector2[] { new(0, 0), new(2, 0), new(2, 2), new(0, 2) }, hull);
        Assert.Equal(new[] { 1, 2, 4, 6 }, idx);
        for (int i = 0; i < hull.Count; i++)
            Assert.Equal(1, CustomOcclusionCulling.Turn(hull[i], hull[(i + 1) % hull.Count], hull[(i + 2) % hull.Count]));
    }

    [Fact]
    public void Corners_follow_the_fixed_order()
    {
        var c = new Vector3[8];
        CustomOcclusionCulling.GetCorners(Bounds.FromMinMax(new Vector3(0, 0, 0), new Vector3(1, 2, 3)), c);
        Assert.Equal(new Vector3[] { new(0, 0, 0), new(0, 2, 0), new(0, 0, 3), new(0, 2, 3), new(1, 0, 0), new(1, 2, 0), new(1, 0, 3), new(1, 2, 3) }, c);
    }
}
