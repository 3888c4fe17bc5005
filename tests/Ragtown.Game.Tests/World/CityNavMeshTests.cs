/*
 * Checks the city's navigation mesh against the layout it is built from: areas, repeatable builds,
 * reuse per engine, routes, clearances and spawn zones. One fixture generates the layout and mesh
 * once, and the tests read that shared pair, so a test that changes costs does so on another mesh
 * or in a query filter. Most tests query the mesh directly, while one runs a headless scene in
 * which an agent steers and a small component moves the body. Helpers turn block numbers into
 * sidewalk points and routes into closely spaced samples, which are then looked up in the layout's
 * polygons.
 */
using System.Numerics;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Tests;

/// <summary>
/// xUnit creates this once for the whole test class, so the city is generated and meshed a single
/// time. Treat both fields as read-only in tests, since a change to the mesh would carry over into
/// whichever test runs next.
/// </summary>
public sealed class NavCityFixture
{
    public readonly CityLayout Layout = CityLayout.Generate();
    public readonly NavMesh Mesh;
    public NavCityFixture() { Mesh = CityNavMesh.Build(Layout); }
}

public class CityNavMeshTests : IClassFixture<NavCityFixture>
{
    /// <summary>
    /// Stands in for a mover: it takes only the direction from the agent, walks at its own fixed
    /// speed, and records where it has been for the checks after the run.
    /// </summary>
    sealed class Walker : Component
    {
        public NavMeshAgent Agent;
        public float Speed = 1.6f;
        public readonly List<Vector3> Trail = new();
        protected internal override void Update()
        {
            var v = Agent.DesiredVelocity;
            // The threshold on the squared length (a speed of about 0.0001) keeps a zero velocity
            // away from Normalize, which would give NaN and spoil the position for good.
            if (v.LengthSquared() > 1e-8f) Transform.Position += Vector3.Normalize(v) * Speed * Time.DeltaTime;
            // The agent does not move the transform here, so the real position has to be handed
            // back each frame or its steering would drift away from the body.
            Agent.NextPosition = Transform.Position;
            Trail.Add(Transform.Position);
        }
    }

    [Fact]
    public void Pedestrian_agent_in_the_city_scene_walks_to_a_goal_across_the_street_over_a_crosswalk()
    {
        using var host = new HeadlessHost();
        NavMeshAgent agent = null; Walker walker = null; NavMesh attached = null;
        var start = SidewalkPoint(1, 1, 0.5f);
        // the same spot on the sidewalk across the street to the south
        var goal = new Vector3(start.X, start.Y, CityLayout.StreetLine(1) - CityLayout.RoadHalfWidth - CityLayout.SidewalkWidth * 0.5f);
        host.LoadScene(s =>
        {
            attached = CityNavMesh.Attach(s, city);
            var o = new SceneObject("Pedestrian");
            o.Transform.Position = start;
            agent = o.AddComponent<NavMeshAgent>();
            agent.UpdatePosition = false; agent.UpdateRotation = false; agent.StoppingDistance = 0.3f;
            // With Road taken out of the mask, a complete path to the other side has to go over a
            // crosswalk.
            agent.AreaMask = NavMesh.AllAreas & ~Bit(NavArea.Road);
            agent.SetAreaCost((int)NavArea.Road, 5f); agent.SetAreaCost((int)NavArea.Sidewalk, 1f); agent.SetAreaCost((int)NavArea.Crosswalk, 2f);
            walker = o.AddComponent<Walker>();
            walker.Agent = agent;
        });
        Assert.Same(attached, CityNavMesh.GetOrBuild(city));
        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        // A zero desired velocity means the agent has stopped. It may do so up to 0.3 from the
        // goal, and the next check allows 0.5 to leave room for the last step.
        Assert.True(host.StepUntil(() => agent.DesiredVelocity == Vector3.Zero, 60 * 120));
        Assert.True(Vector3.Distance(walker.Transform.Position, goal) < 0.5f, $"stopped at {walker.Transform.Position}, goal {goal}");
        bool crossed = false;
        foreach (var p in walker.Trail)
        {
            // the body moves in the ground plane (the mover handles the kerb): measure in the ground plane, at both heights
            float gap = float.MaxValue;
            foreach (float y in new[] { CityLayout.RoadHeight, CityLayout.RoadHeight + CityLayout.KerbHeight })
                if (attached.SamplePosition(new Vector3(p.X, y, p.Z), out var hit, 0.3f, agent.AreaMask))
                    gap = MathF.Min(gap, new Vector2(hit.Position.X - p.X, hit.Position.Z - p.Z).Length());
            Assert.True(gap < 0.02f, $"left the mesh at {p} by {gap} m");
            crossed |= city.NavPolygonAt(new Vector2(p.X, p.Z)) is { Area: NavArea.Crosswalk };
        }
        Assert.True(crossed, "crossed the street off the crosswalk");
    }

    readonly CityLayout city;
    readonly NavMesh mesh;
    public CityNavMeshTests(NavCityFixture f) { city = f.Layout; mesh = f.Mesh; }

    static int Bit(NavArea a) => NavAreas.Bit(a);

    /// <summary>A point in the middle of a block's sidewalk strip (south side), on its surface.</summary>
    static Vector3 SidewalkPoint(int bx, int bz, float along = 0.5f)
    {
        // The block rectangle is two-dimensional: its Y is world Z. The 6 m inset at both ends
        // keeps the point away from the corners, so along = 0 gives mn.X + 6 and along = 1 gives
        // mx.X - 6.
        var (mn, mx) = CityLayout.BlockRect(bx, bz);
        return new Vector3(MathUtil.LerpUnclamped(mn.X + 6f, mx.X - 6f, along), CityLayout.RoadHeight + CityLayout.KerbHeight, mn.Y + CityLayout.SidewalkWidth * 0.5f);
    }

    bool OnAreaOtherThanRoad(Vector3 p, float tolerance)
    {
        var xz = new Vector2(p.X, p.Z);
        // One match is enough, even if a road polygon also holds the point. A point on the seam
        // between road and crosswalk therefore counts as off the road, and a larger tolerance
        // widens that band.
        foreach (var poly in city.NavPolygons)
            if (poly.Area != NavArea.Road && poly.Area != NavArea.NotWalkable && poly.Contains(xz, tolerance)) return true;
        return false;
    }

    [Fact]
    public void City_mesh_has_the_city_areas_by_name_and_covers_streets_but_not_plots()
    {
        Assert.InRange(mesh.TriangleCount, 500, 60000);
        foreach (var name in NavAreas.Names) Assert.Equal(NavAreas.IndexOf(name), mesh.GetAreaFromName(name));
        Assert.Equal(0f, mesh.GetSurfaceArea(Bit(NavArea.NotWalkable)));
        foreach (var a in new[] { NavArea.Road, NavArea.Sidewalk, NavArea.Crosswalk, NavArea.Walkable })
            Assert.True(mesh.GetSurfaceArea(Bit(a)) > 100f, $"{a} has no surface");
        // a building plot is not on the mesh; the road and sidewalk beside it are, each with its own area
        var (pmn, pmx) = CityLayout.PlotRect(0, 0);
        var plotMid = new Vector3((pmn.X + pmx.X) * 0.5f, 0.15f, (pmn.Y + pmx.Y) * 0.5f);
        Assert.Equal(-1, mesh.FindTriangle(plotMid));
        Assert.Equal((int)NavArea.Sidewalk, mesh.GetTriangleArea(mesh.FindTriangle(SidewalkPoint(0, 0))));
        // Z is the middle of the plot, so the point lies on the stretch of street beside the block
        // and not at a crossing.
        var road = new Vector3(CityLayout.StreetLine(1) + 1f, 0f, (pmn.Y + pmx.Y) * 0.5f);
        Assert.Equal((int)NavArea.Road, mesh.GetTriangleArea(mesh.FindTriangle(road)));
    }

    [Fact]
    public void City_mesh_is_the_same_on_every_build()
    {
        var again = CityNavMesh.Build(city);
        Assert.Equal(mesh.TriangleCount, again.TriangleCount);
        // Vertices and indices are compared exactly and in order, so a build that yields the same
        // shape with its triangles in another order fails too.
        Assert.True(mesh.Vertices.SequenceEqual(again.Vertices));
        Assert.True(mesh.Indices.SequenceEqual(again.Indices));
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            Assert.Equal(mesh.GetTriangleArea(t), again.GetTriangleArea(t));
            for (int k = 0; k < 3; k++) Assert.Equal(mesh.GetNeighbour(t, k), again.GetNeighbour(t, k));
        }
    }

    [Fact]
    public void Each_engine_keeps_a_mesh_of_its_own_that_matches_a_fresh_build_and_keeps_its_own_costs()
    {
        NavMesh first, second;
        using (var a = new HeadlessHost())
        {
            first = CityNavMesh.GetOrBuild(city);
            Assert.Same(first, CityNavMesh.GetOrBuild(city)); // a restart of the same city reuses the engine's mesh
            first.SetAreaCost((int)NavArea.Road, 7f);
            // Creating the second host makes it the current engine while the first is still alive,
            // and GetOrBuild answers for the current one. Entering the first again below must
            // bring back its own mesh.
            using var b = new HeadlessHost();
            second = CityNavMesh.GetOrBuild(city);
            Assert.NotSame(first, second);
            Assert.Equal(1f, second.GetAreaCost((int)NavArea.Road)); // the other engine's cost stays with it
            using (a.Enter()) Assert.Same(first, CityNavMesh.GetOrBuild(city));
        }
        // Both hosts are disposed by now, so the meshes must stay readable after their engines are
        // gone.
        foreach (var made in new[] { first, second })
        {
            Assert.Equal(mesh.TriangleCount, made.TriangleCount);
            Assert.True(mesh.Vertices.SequenceEqual(made.Vertices));
            Assert.True(mesh.Indices.SequenceEqual(made.Indices));
            for (int t = 0; t < mesh.TriangleCount; t++)
            {
                Assert.Equal(mesh.GetTriangleArea(t), made.GetTriangleArea(t));
                for (int k = 0; k < 3; k++) Assert.Equal(mesh.GetNeighbour(t, k), made.GetNeighbour(t, k));
            }
            foreach (var name in NavAreas.Names) Assert.Equal(NavAreas.IndexOf(name), made.GetAreaFromName(name));
            Assert.Equal(mesh.GetSurfaceArea(NavMesh.AllAreas), made.GetSurfaceArea(NavMesh.AllAreas), 1);
        }
    }

    [Fact]
    public void Distant_sidewalk_points_are_connected_and_the_route_avoids_road_when_masked()
    {
        var from = SidewalkPoint(0, 0, 0.2f);
        var to = SidewalkPoint(4, 4, 0.8f);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Read the length now, because the same path object is filled again by the masked query.
        float direct = path.Length;

        int noRoad = NavMesh.AllAreas & ~Bit(NavArea.Road);
        Assert.True(mesh.CalculatePath(from, to, noRoad, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        Assert.True(Vector3.Distance(path.End, to) < 0.01f);
        // Taking the road away can only lengthen the route; the 0.01 allows for rounding.
        Assert.True(path.Length >= direct - 0.01f);
        bool crosswalk = false;
        // Checking the corners alone would miss a straight leg that cuts over the road between two
        // good corners.
        foreach (var p in PointsAlong(path, 0.25f))
        {
            Assert.True(mesh.FindTriangle(p) >= 0, $"{p} is off the mesh");
            // the route may run along the edge of a crosswalk or a kerb, never across open road
            Assert.True(OnAreaOtherThanRoad(p, 0.02f), $"{p} is on the road");
            var poly = city.NavPolygonAt(new Vector2(p.X, p.Z));
            crosswalk |= poly is { Area: NavArea.Crosswalk };
        }
        Assert.True(crosswalk, "the route never used a crosswalk");
    }

    [Fact]
    public void Pedestrian_costs_keep_a_long_walk_off_the_road()
    {
        var costs = new float[NavMesh.AreaCount];
        Array.Fill(costs, 1f);
        // Road stays allowed but dear: one metre of it weighs as much as five of sidewalk or two
        // and a half of crosswalk. The costs go in through the filter, which leaves the shared
        // mesh's own costs alone.
        costs[(int)NavArea.Road] = 5f; costs[(int)NavArea.Sidewalk] = 1f; costs[(int)NavArea.Crosswalk] = 2f;
        var from = SidewalkPoint(1, 1, 0.1f);
        var to = SidewalkPoint(3, 2, 0.9f);
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, new NavMeshQueryFilter(NavMesh.AllAreas, costs), path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        float onRoad = 0f, total = 0f;
        foreach (var p in PointsAlong(path, 0.25f))
        {
            // Each sample stands for a quarter metre. The sums are estimates, and only their ratio
            // is judged, with up to 5% on the road accepted.
            total += 0.25f;
            if (!OnAreaOtherThanRoad(p, 0.3f)) onRoad += 0.25f;
        }
        Assert.True(onRoad < 0.05f * total, $"{onRoad} m of {total} m on the road");
    }

    [Fact]
    public void Routes_keep_clear_of_walls_and_street_furniture()
    {
        // the sidewalk's inner edge is a plot wall: the mesh stops the agent radius short of it
        var (mn, _) = CityLayout.BlockRect(1, 1);
        // The point is 0.05 from the wall and the mesh ends one agent radius from it, so the
        // nearest mesh is about the radius less 0.05 away. The lower bound of radius less 0.06
        // leaves 0.01 for rounding.
        var nearWall = new Vector3(mn.X + 20f, 0.15f, mn.Y + CityLayout.SidewalkWidth - 0.05f);
        Assert.Equal(-1, mesh.FindTriangle(nearWall));
        Assert.True(mesh.SamplePosition(nearWall, out var hit, 1f));
        Assert.InRange(hit.Distance, CityNavMesh.AgentRadius - 0.06f, CityNavMesh.AgentRadius);
        foreach (var lamp in city.Lamps) Assert.Equal(-1, mesh.FindTriangle(lamp.Position));
        foreach (var tree in city.Trees) Assert.Equal(-1, mesh.FindTriangle(tree.Position));
    }

    [Fact]
    public void Spawn_zones_have_surface_on_their_area_and_sample_onto_the_mesh()
    {
        foreach (var z in city.SpawnZones)
        {
            var half = z.Size * 0.5f;
            var min = new Vector2(z.Center.X, z.Center.Z) - half;
            var max = new Vector2(z.Center.X, z.Center.Z) + half;
            float s = mesh.GetSurfaceAreaInRect(min, max, Bit(z.Area));
            // Clearances and obstacles may eat into a zone, but more than half must remain. The
            // surface can't exceed the zone itself, because the query is clipped to its rectangle.
            Assert.True(s > 0.5f * z.AreaSize && s <= z.AreaSize + 0.01f, $"{z.Name}: {s} m² of {z.AreaSize}");
            Assert.True(mesh.SamplePosition(z.Center, out var hit, 2f), $"{z.Name} is off the mesh");
            // A fixed seed for each zone makes the chosen point the same on every run.
            Assert.True(mesh.RandomPointInRect(min, max, Bit(z.Area), new Random(1), out var p));
            Assert.Equal((int)z.Area, mesh.GetTriangleArea(mesh.FindTriangle(p)));
        }
    }

    /// <summary>Points every <paramref name="step"/> metres along the path's corners.</summary>
    static IEnumerable<Vector3> PointsAlong(NavMeshPath path, float step)
    {
        // The iterator runs lazily, so the corners are copied when enumeration starts, not at the
        // call; don't refill the path in between. Fewer than two corners yield no points.
        var c = path.Corners.ToArray();
        for (int i = 1; i < c.Length; i++)
        {
            // Rounding down makes the real spacing a little wider than the step: 1.1 m at 0.25
            // gives n = 4 and points 0.275 apart. At least one interval is kept, so a very short
            // leg still yields both ends.
            int n = Math.Max(1, (int)(Vector3.Distance(c[i - 1], c[i]) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(c[i - 1], c[i], k / (float)n);
        }
    }
}
