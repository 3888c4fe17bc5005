/*
 * Checks the scene queries, that is rays, sphere casts and overlaps, against colliders whose faces
 * lie at known distances. Most tests share the row of boxes from BuildLine and vary the layer mask
 * and the trigger option, partly through the case lists RayCases and OverlapCases. Others move
 * objects by code and query again before the next step, to see that the answers follow the
 * transforms. The rest cover invalid input and a triangle mesh. As the queries are static calls
 * with no scene argument, a host with a loaded scene has to exist first.
 */
using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Physics;
using P = Ragtown.Platform.Physics.Physics;

namespace Ragtown.Platform.Tests;

public class PhysicsQueryTests
{
    // Along +x from the origin: a trigger at 3 (layer Trigger), a prop body at 6 (layer Prop), a building at 10
    // (layer Building), a wall on layer 31 at 14. Each is 1 m thick.
    static void BuildLine(Scene s)
    {
        PhysicsTestKit.StaticBox("trigger", new Vector3(3f, 0f, 0f), new Vector3(1f, 2f, 2f), TestLayers.Trigger, trigger: true);
        var prop = PhysicsTestKit.Box("prop", new Vector3(6f, 0f, 0f), layer: TestLayers.Prop, size: new Vector3(1f, 2f, 2f));
        // The prop has a body, so without this it would fall out of the row as soon as the world
        // is stepped.
        prop.GetComponent<RigidBody>().UseGravity = false;
        PhysicsTestKit.StaticBox("building", new Vector3(10f, 0f, 0f), new Vector3(1f, 2f, 2f), TestLayers.Building);
        // This layer is left out of the default ray mask, so only a query with a wider mask can
        // find the box, even though it stands in line with the others.
        PhysicsTestKit.StaticBox("hidden", new Vector3(14f, 0f, 0f), new Vector3(1f, 2f, 2f), LayerTable.IgnoreRaycast);
    }

    public static IEnumerable<object[]> RayCases()
    {
        // The default mask leaves out the wall at 14, which is why "hidden" is missing from the
        // expected hits until AllLayers is used.
        int all = P.DefaultRaycastLayers;
        // mask, triggers, first hit (null = none), all hits in order
        yield return new object[] { all, QueryTriggerInteraction.Collide, "trigger", "trigger,prop,building" };
        // Skipping triggers must let the ray pass on to what stands behind, not end it at the
        // trigger.
        yield return new object[] { all, QueryTriggerInteraction.Ignore, "prop", "prop,building" };
        // UseGlobal takes the project-wide setting, and the expected hits are those of Collide.
        yield return new object[] { all, QueryTriggerInteraction.UseGlobal, "trigger", "trigger,prop,building" };
        // Clearing the prop's bit makes the ray go through it, so a masked-out collider does not
        // shadow the building.
        yield return new object[] { all & ~(1 << TestLayers.Prop), QueryTriggerInteraction.Ignore, "building", "building" };
        // Mask and trigger option must both let a collider in: the mask admits the trigger's
        // layer, but the option bars it, so nothing is left.
        yield return new object[] { LayerTable.Mask(TestLayers.Trigger), QueryTriggerInteraction.Ignore, null, "" };
        yield return new object[] { P.AllLayers, QueryTriggerInteraction.Ignore, "prop", "prop,building,hidden" };
        // BuildLine puts nothing on the ground layer, so this is the plain miss.
        yield return new object[] { LayerTable.Mask(TestLayers.Ground), QueryTriggerInteraction.Collide, null, "" };
    }

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Raycast_and_RaycastAll_honour_layer_mask_and_trigger_option(int mask, QueryTriggerInteraction triggers, string first, string all)
    {
        using var host = new HeadlessHost();
        host.LoadScene(BuildLine);
        host.Step();
        // The direction is 5 long on purpose. The distances below are still in metres, so the
        // query has to normalise it; otherwise the trigger at 2.5 m could be reported as 0.5.
        bool hit = P.Raycast(new Vector3(0f, 0.2f, 0.1f), Vector3.UnitX * 5f, out var h, 100f, mask, triggers);
        Assert.Equal(first != null, hit);
        if (hit)
        {
            Assert.Equal(first, h.Collider.Name);
            // The near face lies half a thickness before the centre: 3 - 0.5 = 2.5 for the
            // trigger, 6 - 0.5 = 5.5 for the prop and 10 - 0.5 = 9.5 for the building.
            float face = first switch { "trigger" => 2.5f, "prop" => 5.5f, _ => 9.5f };
            Assert.Equal(face, h.Distance, 3);
            Assert.Equal(face, h.Point.X, 3);
            Assert.True(h.Normal.X < -0.99f, $"normal {h.Normal}");
            // Only the prop was given a body. For static geometry the hit must carry null there,
            // so callers have to check before using it.
            Assert.Equal(first == "prop", h.RigidBody != null);
        }
        var hits = P.RaycastAll(new Vector3(0f, 0.2f, 0.1f), Vector3.UnitX, 100f, mask, triggers);
        // The names are joined in the order returned, so this also demands that hits come sorted
        // from near to far.
        Assert.Equal(all, string.Join(",", Array.ConvertAll(hits, x => x.Collider.Name)));

        // the distance limit cuts the ray short
        Assert.False(P.Raycast(new Vector3(0f, 0.2f, 0.1f), Vector3.UnitX, 2f, mask, QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void RaycastNonAlloc_keeps_the_nearest_hits_that_fit()
    {
        using var host = new HeadlessHost();
        host.LoadScene(BuildLine);
        // The ray crosses four colliders with this mask, and only two fit. The buffer must hold
        // the two nearest in order, not the first two the search happens to meet.
        var buffer = new RaycastHit[2];
        int n = P.RaycastNonAlloc(new Vector3(0f, 0f, 0f), Vector3.UnitX, buffer, 100f, P.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(2, n);
        Assert.Equal("trigger", buffer[0].Collider.Name);
        Assert.Equal("prop", buffer[1].Collider.Name);
    }

    [Theory]
    [InlineData(QueryTriggerInteraction.Collide, LayerTable.Everything, "trigger", 2.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, LayerTable.Everything, "prop", 5.5f)]
    [InlineData(QueryTriggerInteraction.Ignore, ~(1 << TestLayers.Prop), "building", 9.5f)]
    public void SphereCast_stops_where_the_sphere_first_touches(QueryTriggerInteraction triggers, int mask, string expected, float face)
    {
        using var host = new HeadlessHost();
        host.LoadScene(BuildLine);
        // the sphere passes 1.5 m above the centre line: it only grazes the 2 m tall boxes with its lower part
        Assert.True(P.SphereCast(new Vector3(0f, 1.5f, 0f), 0.6f, Vector3.UnitX, out var h, 50f, mask, triggers));
        Assert.Equal(expected, h.Collider.Name);
        // the sphere's lower part meets the box's top edge (0.5 m below the centre line): 0.33 m before the face
        float centreDistance = face - MathF.Sqrt(0.6f * 0.6f - 0.5f * 0.5f);
        // The lower part of the sphere reaches the edge when its centre is √(0.36 - 0.25) = 0.33 m
        // before the face, so for the trigger the distance is 2.5 - 0.33 = 2.17. The distance is
        // the centre's travel, not that to the touched point.
        Assert.Equal(centreDistance, h.Distance, 2);
        Assert.Equal(face, h.Point.X, 2);
        // The touched point is the box's top edge, at half its 2 m height.
        Assert.Equal(1f, h.Point.Y, 2);
        // The normal points from the edge to the sphere's centre, so it leans back and up. Its
        // backward share is 0.33 / 0.6 = 0.55, hence the loose bound.
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitX) > 0.3f, $"normal faces the caster {h.Normal}");
        // a thin ray at the same height passes over everything
        Assert.False(P.Raycast(new Vector3(0f, 1.5f, 0f), Vector3.UnitX, 50f, mask, triggers));
    }

    [Fact]
    public void SphereCast_ground_probe_finds_the_floor_below()
    {
        using var host = new HeadlessHost();
        host.LoadScene(s => PhysicsTestKit.Ground());
        Assert.True(P.SphereCast(new Vector3(0f, 1f, 0f), 0.1f, -Vector3.UnitY, out var h, 2f, LayerTable.Mask(TestLayers.Ground)));
        // The centre stops one radius above the floor: 1 - 0.1 = 0.9.
        Assert.Equal(0.9f, h.Distance, 2);
        Assert.True(h.Normal.Y > 0.99f);
        Assert.Equal(0f, h.Point.Y, 2);
        // The same cast with a mask that leaves out the ground must miss, which shows that the
        // mask decides and not the reach.
        Assert.False(P.SphereCast(new Vector3(0f, 1f, 0f), 0.1f, -Vector3.UnitY, out _, 2f, LayerTable.Mask(TestLayers.Building)));
    }

    public static IEnumerable<object[]> OverlapCases()
    {
        yield return new object[] { new Vector3(3f, 0f, 0f), 0.6f, P.AllLayers, QueryTriggerInteraction.Collide, "trigger" };
        yield return new object[] { new Vector3(3f, 0f, 0f), 0.6f, P.AllLayers, QueryTriggerInteraction.Ignore, "" };
        // The centre is midway in the 2 m gap between the trigger's face at 3.5 and the prop's at
        // 5.5, so either face is 1 m away. A radius of 1.1 reaches both, and 0.9 reaches neither.
        yield return new object[] { new Vector3(4.5f, 0f, 0f), 1.1f, P.AllLayers, QueryTriggerInteraction.Collide, "prop,trigger" };
        yield return new object[] { new Vector3(4.5f, 0f, 0f), 1.1f, LayerTable.Mask(TestLayers.Prop), QueryTriggerInteraction.Collide, "prop" };
        yield return new object[] { new Vector3(4.5f, 0f, 0f), 0.9f, P.AllLayers, QueryTriggerInteraction.Collide, "" }; // in the gap
        // The sphere spans x from -2 to 18 and so covers the whole row. The trigger falls to the
        // option and the wall at 14 to the mask.
        yield return new object[] { new Vector3(8f, 0f, 0f), 10f, P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "building,prop" };
    }

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void OverlapSphere_and_OverlapBox_find_touching_colliders(Vector3 centre, float radius, int mask, QueryTriggerInteraction triggers, string expected)
    {
        using var host = new HeadlessHost();
        host.LoadScene(BuildLine);
        // The query comes straight after loading, with no step between, so colliders have to be
        // findable before the world first runs.
        var spheres = P.OverlapSphere(centre, radius, mask, triggers);
        Assert.Equal(expected, Names(spheres));
        // a box the sphere fits in, turned 90° about y (so it is the same box), finds the same colliders here
        var boxes = P.OverlapBox(centre, new Vector3(radius * 0.99f, radius * 0.99f, radius * 0.99f), MathUtil.Euler(0f, 90f, 0f), mask, triggers);
        Assert.Equal(expected, Names(boxes));
        // With room for one collider the count must stop at 1, even in the cases where two touch;
        // the return value is the number written, not the number found.
        var buffer = new Collider[1];
        Assert.Equal(expected == "" ? 0 : 1, P.OverlapSphereNonAlloc(centre, radius, buffer, mask, triggers));
    }

    /// <summary>
    /// Sorts the names because the overlap checks do not depend on the order of results. ConvertAll
    /// makes a new array, so the caller's colliders stay in place.
    /// </summary>
    static string Names(Collider[] cs)
    {
        var names = Array.ConvertAll(cs, c => c.Name);
        Array.Sort(names, StringComparer.Ordinal);
        return string.Join(",", names);
    }

    [Fact]
    public void Queries_see_objects_moved_by_code_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        SceneObject wall = null, crate = null;
        host.LoadScene(s =>
        {
            wall = PhysicsTestKit.StaticBox("wall", new Vector3(0f, 0f, 50f), new Vector3(2f));
            crate = PhysicsTestKit.Box("crate", new Vector3(0f, 0f, -50f));
            crate.GetComponent<RigidBody>().UseGravity = false;
        });
        host.Step();
        // Both boxes start 50 m away on either side, out of the ray's 20 m, so the later hits can
        // come only from the moves.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        // static geometry moved by code: seen after an explicit sync (or from the next frame)
        P.SyncTransforms();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("wall", h.Collider.Name);
        // The crate has a body, and its move must be seen without a sync call. It now stands in
        // front of the wall, so a stale pose would return the wall instead.
        crate.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f));
        Assert.Equal("crate", h.Collider.Name);
        Assert.Equal(1.5f, h.Distance, 3);
        // and the teleported body carries on from there
        host.Step(5);
        // The step must start from the pose set by code; if the body kept its old one, writing it
        // back would return the crate to z = -50.
        Assert.Equal(2f, crate.Transform.Position.Z, 3);
        wall.Transform.Position = new Vector3(0f, 10f, 1f);
        crate.Transform.Position = new Vector3(0f, 0f, 30f);
        // This time no sync is called: the step alone has to pick up the wall's move.
        host.Step();
        Assert.True(P.Raycast(new Vector3(0f, 10f, 0f), Vector3.UnitZ, out h, 20f));
        Assert.Equal("wall", h.Collider.Name);
    }

    /// <summary>
    /// A body below an object that code moves (twice before a query, the second time while nothing has been read
    /// since the first) or that is put under another parent is where its transform says at the next query.
    /// </summary>
    [Fact]
    public void Queries_see_a_body_moved_with_its_parent_or_to_another_parent()
    {
        using var host = new HeadlessHost();
        SceneObject carrier = null, other = null, crate = null;
        host.LoadScene(s =>
        {
            carrier = new SceneObject("carrier");
            other = new SceneObject("other");
            other.Transform.Position = new Vector3(0f, 0f, 40f);
            crate = PhysicsTestKit.Box("crate", Vector3.Zero);
            crate.GetComponent<RigidBody>().UseGravity = false;
            // Keeping the local pose means that the crate sits at the carrier's origin and follows
            // it, so the move in the next line takes it to z = -30.
            crate.Transform.SetParent(carrier.Transform, worldPositionStays: false);
            carrier.Transform.Position = new Vector3(0f, 0f, -30f);
        });
        // drifting sideways, so that every step writes its pose back (and nothing reads it before the move)
        crate.GetComponent<RigidBody>().Velocity = new Vector3(0.05f, 0f, 0f);
        host.Step(2);
        // The crate itself is not touched; its place comes from its parent. At z = 10 its near
        // face is at 9.5.
        carrier.Transform.Position = new Vector3(0f, 0f, 10f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 60f));
        Assert.Equal(9.5f, h.Distance, 3);
        carrier.Transform.Position = new Vector3(0f, 0f, 20f);
        // The second move comes before anything has read the first. The change has to be noted
        // again all the same, or the ray would find the crate at 20 or 10 instead of at 3.
        carrier.Transform.Position = new Vector3(0f, 0f, 3f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 60f));
        Assert.Equal(2.5f, h.Distance, 3);
        // The local pose is kept once more, so the crate jumps to the other parent's z = 40 and
        // its near face to 39.5, with no Position being set.
        crate.Transform.SetParent(other.Transform, worldPositionStays: false);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 60f));
        Assert.Equal(39.5f, h.Distance, 3);
        host.Step(3);
        // After some steps the crate must still be there, which shows that the simulation took
        // over the new pose and did not write back an older one.
        Assert.Equal(40f, crate.Transform.Position.Z, 3);
    }

    [Fact]
    public void Bad_query_input_returns_nothing()
    {
        using var host = new HeadlessHost();
        host.LoadScene(BuildLine);
        // A zero direction cannot be normalised, so it has to count as a miss and not turn into
        // NaN distances.
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, out _));
        Assert.False(P.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitX, out _));
        // This cast runs along the row of boxes, so the miss comes from the negative radius and
        // not from a lack of targets.
        Assert.False(P.SphereCast(Vector3.Zero, -1f, Vector3.UnitX, out _));
        // The point lies inside the trigger, yet a radius of zero must find nothing.
        Assert.Empty(P.OverlapSphere(new Vector3(3f, 0f, 0f), 0f));
        // An empty buffer leaves no room for a hit, so the count is 0 although the ray crosses the
        // row.
        Assert.Equal(0, P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitX, Array.Empty<RaycastHit>()));
    }

    [Fact]
    public void Mesh_collider_is_hit_once_per_ray_and_stops_a_falling_box()
    {
        using var host = new HeadlessHost();
        RigidBody box = null;
        host.LoadScene(s =>
        {
            var floor = new SceneObject("floor");
            // a 10×10 floor of 8 triangles at y = 0
            var verts = new List<Vector3>(); var idx = new List<int>();
            // Makes a 3 × 3 grid of points at -5, 0 and 5, row by row along z, so the point (x, z)
            // has the index z × 3 + x.
            for (int z = 0; z <= 2; z++) for (int x = 0; x <= 2; x++) verts.Add(new Vector3(x * 5f - 5f, 0f, z * 5f - 5f));
            for (int z = 0; z < 2; z++) for (int x = 0; x < 2; x++)
            {
                // This is the cell's corner with the lowest x and z; adding 1 goes one point along
                // x and adding 3 one row along z. Cell 0 gives the triangles 0, 3, 1 and 1, 3, 4,
                // and this winding turns their front upwards. Swapping two indices would open the
                // floor from above.
                int a = z * 3 + x;
                idx.AddRange(new[] { a, a + 3, a + 1, a + 1, a + 3, a + 4 }); // front faces up
            }
            floor.AddComponent<MeshCollider>().SetMesh(verts.ToArray(), idx.ToArray());
            box = PhysicsTestKit.Box("box", new Vector3(0.2f, 2f, 0.3f)).GetComponent<RigidBody>();
        });
        // The box has not been stepped yet and still hangs at y = 2, so the ray meets it first and
        // then the floor. The floor must appear once, as one collider and not by its triangles.
        var hits = P.RaycastAll(new Vector3(0.1f, 5f, 0.2f), -Vector3.UnitY, 10f);
        Assert.Equal("box,floor", string.Join(",", Array.ConvertAll(hits, h => h.Collider.Name)));
        Assert.Equal(5f, hits[1].Distance, 3);
        host.RunFor(2f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // one-sided: from below the floor is not there
        Assert.False(P.Raycast(new Vector3(2.1f, -3f, 1.2f), Vector3.UnitY, 10f));
        // two-sided: seen from below too, and still one hit per collider from above
        var mesh = Scene0().Find("floor").GetComponent<MeshCollider>();
        // The flag is changed on a collider already in the world, and the next query has to honour
        // it without a step.
        mesh.TwoSided = true;
        Assert.True(P.Raycast(new Vector3(2.1f, -3f, 1.2f), Vector3.UnitY, 10f));
        // This ray passes well to the side of the box, so the floor is the only possible hit.
        // Having two sides must not make it count twice.
        Assert.Single(P.RaycastAll(new Vector3(2.1f, 3f, 1.2f), -Vector3.UnitY, 10f));
    }

    /// <summary>
    /// Gives access to the loaded scene from outside the LoadScene callback, where the floor's own
    /// variable is out of reach.
    /// </summary>
    static Scene Scene0() => SceneManager.ActiveScene;
}
