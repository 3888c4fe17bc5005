using System.Numerics;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;

namespace Ragtown.Platform.Tests;

/// <summary>Small hand-made meshes shared by the navigation tests.</summary>
static class NavFixtures
{
    public const int Walkable = 0, NotWalkable = 1, Road = 3, Sidewalk = 4, Crosswalk = 5;
    public static readonly string[] Names = { "Walkable", "Not Walkable", "Jump", "Road", "Sidewalk", "Crosswalk" };

    public static Vector2[] Rect(float x0, float z0, float x1, float z1) =>
        new[] { new Vector2(x0, z0), new Vector2(x1, z0), new Vector2(x1, z1), new Vector2(x0, z1) };

    /// <summary>A 20 × 20 m floor with a 6 × 6 m hole in the middle (7..13 on both axes).</summary>
    public static NavMesh SquareWithHole() =>
        NavMeshBuilder.Build(new[] { new NavMeshSourcePolygon(Rect(0, 0, 20, 20), 0f, Walkable) }, new[] { Rect(7, 7, 13, 13) });

    /// <summary>
    /// A street crossing: a road strip (z 0..8) between two raised sidewalks (z -4..0 and 8..12), all 60 m long,
    /// with a crosswalk on the road at x 28..32. Area names as in the city.
    /// </summary>
    public static NavMesh Street()
    {
        var polys = new[]
        {
            NavMeshSourcePolygon.Rect(0, -4, 60, 0, 0.15f, Sidewalk),
            NavMeshSourcePolygon.Rect(0, 8, 60, 12, 0.15f, Sidewalk),
            NavMeshSourcePolygon.Rect(0, 0, 60, 8, 0f, Road),
            NavMeshSourcePolygon.Rect(28, 0, 32, 8, 0f, Crosswalk), // later wins: cuts the road
        };
        return NavMeshBuilder.Build(polys, null, new NavMeshBuildSettings { AreaNames = Names });
    }

    /// <summary>True if the ground-plane point lies strictly inside the rectangle shrunk by <paramref name="margin"/>.</summary>
    public static bool Inside(Vector3 p, float x0, float z0, float x1, float z1, float margin = 0.01f) =>
        p.X > x0 + margin && p.X < x1 - margin && p.Z > z0 + margin && p.Z < z1 - margin;

    /// <summary>Points every <paramref name="step"/> metres along the path's polyline.</summary>
    public static IEnumerable<Vector3> Walk(NavMeshPath path, float step = 0.05f)
    {
        var c = path.Corners.ToArray();
        for (int i = 1; i < c.Length; i++)
        {
            float len = Vector3.Distance(c[i - 1], c[i]);
            int n = Math.Max(1, (int)(len / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(c[i - 1], c[i], k / (float)n);
        }
    }
}

public class NavMeshBuildTests
{
    [Fact]
    public void Square_minus_hole_is_covered_exactly_and_triangles_meet_edge_to_edge()
    {
        var mesh = NavFixtures.SquareWithHole();
        Assert.Equal(400f - 36f, mesh.GetSurfaceArea(NavMesh.AllAreas), 2);
        // no triangle reaches into the hole, every point of the floor outside it is on exactly one triangle
        for (float x = 0.25f; x < 20f; x += 0.5f)
            for (float z = 0.25f; z < 20f; z += 0.5f)
            {
                int t = mesh.FindTriangle(new Vector3(x, 0f, z));
                bool inHole = x > 7 && x < 13 && z > 7 && z < 13;
                Assert.Equal(inHole, t < 0);
            }
        // adjacency is symmetric, and each interior edge is shared: a closed surface with one hole has
        // border edges only along the outer square and the hole (8 sides split into 8+ edges)
        int border = 0;
        for (int t = 0; t < mesh.TriangleCount; t++)
            for (int k = 0; k < 3; k++)
            {
                int n = mesh.GetNeighbour(t, k);
                if (n < 0) { border++; continue; }
                bool back = false;
                for (int j = 0; j < 3; j++) back |= mesh.GetNeighbour(n, j) == t;
                Assert.True(back, $"triangle {t} sees {n} but not the other way round");
            }
        Assert.Equal(8, border);
    }

    /// <summary>Midpoints of all edges without a neighbour.</summary>
    static List<Vector3> BorderMidpoints(NavMesh mesh)
    {
        var result = new List<Vector3>();
        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            mesh.GetTriangle(t, out var a, out var b, out var c);
            var v = new[] { a, b, c };
            for (int k = 0; k < 3; k++) if (mesh.GetNeighbour(t, k) < 0) result.Add((v[k] + v[(k + 1) % 3]) * 0.5f);
        }
        return result;
    }

    static bool OnRectBorder(Vector3 p, float x0, float z0, float x1, float z1, float tol = 2e-3f) =>
        p.X >= x0 - tol && p.X <= x1 + tol && p.Z >= z0 - tol && p.Z <= z1 + tol &&
        (MathF.Abs(p.X - x0) < tol || MathF.Abs(p.X - x1) < tol || MathF.Abs(p.Z - z0) < tol || MathF.Abs(p.Z - z1) < tol);

    [Theory]
    [InlineData(0f)]
    [InlineData(24f)]
    [InlineData(7f)]
    public void Large_polygons_cut_into_tiles_stay_one_seamless_surface(float tileSize)
    {
        var mesh = NavMeshBuilder.Build(new[] { new NavMeshSourcePolygon(NavFixtures.Rect(-3, -1, 97, 59), 0f, 0) },
            new[] { NavFixtures.Rect(40, 20, 46, 31) }, new NavMeshBuildSettings { TileSize = tileSize });
        Assert.Equal(100f * 60f - 66f, mesh.GetSurfaceArea(NavMesh.AllAreas), 1);
        // open edges only where the surface really ends: no cracks along the tile cuts
        foreach (var m in BorderMidpoints(mesh))
            Assert.True(OnRectBorder(m, -3, -1, 97, 59) || OnRectBorder(m, 40, 20, 46, 31), $"open edge at {m}");
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(-2, 0, 30), new Vector3(96, 0, 58), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
    }

    [Fact]
    public void Agent_radius_keeps_the_surface_clear_of_borders_and_holes()
    {
        var mesh = NavMeshBuilder.Build(new[] { new NavMeshSourcePolygon(NavFixtures.Rect(0, 0, 20, 20), 0f, 0) },
            new[] { NavFixtures.Rect(7, 7, 13, 13) }, new NavMeshBuildSettings { AgentRadius = 0.5f });
        // square corners: (20 − 1)² minus (6 + 1)²
        Assert.Equal(19f * 19f - 49f, mesh.GetSurfaceArea(NavMesh.AllAreas), 1);
        foreach (var m in BorderMidpoints(mesh))
            Assert.True(OnRectBorder(m, 0.5f, 0.5f, 19.5f, 19.5f) || OnRectBorder(m, 6.5f, 6.5f, 13.5f, 13.5f), $"open edge at {m}");
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 9), new Vector3(18, 0, 9), NavMesh.AllAreas, path));
        var c = path.Corners.ToArray();
        Assert.Equal(4, c.Length);
        Assert.True(Vector3.Distance(c[1], new Vector3(6.5f, 0, 6.5f)) < 0.15f, $"corner {c[1]}");
        Assert.True(Vector3.Distance(c[2], new Vector3(13.5f, 0, 6.5f)) < 0.15f, $"corner {c[2]}");
        // between two areas the surface is not shrunk: only real borders are
        var street = NavMeshBuilder.Build(new[]
        {
            NavMeshSourcePolygon.Rect(0, -4, 60, 0, 0.15f, NavFixtures.Sidewalk),
            NavMeshSourcePolygon.Rect(0, 0, 60, 8, 0f, NavFixtures.Road),
        }, null, new NavMeshBuildSettings { AgentRadius = 0.5f });
        Assert.Equal(59f * 3.5f, street.GetSurfaceArea(NavMesh.AreaBit(NavFixtures.Sidewalk)), 1);
        Assert.Equal(59f * 7.5f, street.GetSurfaceArea(NavMesh.AreaBit(NavFixtures.Road)), 1);
    }

    [Fact]
    public void Touching_polygons_of_different_areas_and_heights_are_joined_within_the_step_height()
    {
        // the street: sidewalks 0.15 m above the road; the long sidewalk border is split by the crosswalk corners
        var street = NavFixtures.Street();
        var a = street.FindTriangle(new Vector3(30, 0.15f, -2));
        var b = street.FindTriangle(new Vector3(30, 0f, 4));
        Assert.Equal(NavFixtures.Sidewalk, street.GetTriangleArea(a));
        Assert.Equal(NavFixtures.Crosswalk, street.GetTriangleArea(b));
        var path = new NavMeshPath();
        Assert.True(street.CalculatePath(new Vector3(30, 0.15f, -2), new Vector3(30, 0.15f, 10), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);

        // a 1 m wall between two floors is not a step
        var cliff = NavMeshBuilder.Build(new[]
        {
            NavMeshSourcePolygon.Rect(0, 0, 10, 10, 0f, 0),
            NavMeshSourcePolygon.Rect(10, 0, 20, 10, 1f, 0),
        });
        Assert.True(cliff.CalculatePath(new Vector3(5, 0, 5), new Vector3(15, 1, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(path.End.X <= 10.01f);
    }

    [Fact]
    public void Later_polygon_wins_over_an_earlier_one_and_not_walkable_cuts_without_triangles()
    {
        var mesh = NavMeshBuilder.Build(new[]
        {
            NavMeshSourcePolygon.Rect(0, 0, 10, 10, 0f, NavFixtures.Road),
            NavMeshSourcePolygon.Rect(4, 4, 6, 6, 0f, NavFixtures.Crosswalk),
            NavMeshSourcePolygon.Rect(8, 0, 10, 2, 0f, NavFixtures.NotWalkable),
        });
        Assert.Equal(NavFixtures.Crosswalk, mesh.GetTriangleArea(mesh.FindTriangle(new Vector3(5, 0, 5))));
        Assert.Equal(NavFixtures.Road, mesh.GetTriangleArea(mesh.FindTriangle(new Vector3(2, 0, 2))));
        Assert.Equal(-1, mesh.FindTriangle(new Vector3(9, 0, 1)));
        Assert.Equal(4f, mesh.GetSurfaceArea(NavMesh.AreaBit(NavFixtures.Crosswalk)), 3);
        Assert.Equal(100f - 4f - 4f, mesh.GetSurfaceArea(NavMesh.AreaBit(NavFixtures.Road)), 3);
    }

    public static TheoryData<string, Vector2[], float> BadOutlines => new()
    {
        { "no corners", Array.Empty<Vector2>(), 0f },
        { "two corners", new[] { new Vector2(0, 0), new Vector2(1, 0) }, 0f },
        { "collinear", new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(2, 0) }, 0f },
        { "repeated corner", new[] { new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0) }, 0f },
        { "not finite", new[] { new Vector2(0, 0), new Vector2(float.NaN, 0), new Vector2(1, 1) }, 0f },
        { "sliver", new[] { new Vector2(0, 0), new Vector2(10, 0), new Vector2(10, 0.00001f) }, 0f },
        // a bow tie is repaired into its two triangles (each 2.5 m²)
        { "bow tie", new[] { new Vector2(0, 0), new Vector2(5, 2), new Vector2(5, 0), new Vector2(0, 2) }, 5f },
    };

    [Theory]
    [MemberData(nameof(BadOutlines))]
    public void Degenerate_input_is_logged_and_skipped_or_repaired(string name, Vector2[] outline, float expectedArea)
    {
        var lines = new List<LogEntry>();
        void Grab(LogEntry e) => lines.Add(e);
        Log.Written += Grab;
        NavMesh mesh;
        try
        {
            mesh = NavMeshBuilder.Build(new[]
            {
                new NavMeshSourcePolygon(outline, 0f, 0),
                NavMeshSourcePolygon.Rect(100, 100, 101, 101, 0f, 0), // a good one survives next to it
            });
        }
        finally { Log.Written -= Grab; }
        Assert.Equal(1f + expectedArea, mesh.GetSurfaceArea(NavMesh.AllAreas), 3);
        Assert.Contains(lines, l => l.Level is LogLevel.Warning or LogLevel.Info && l.Message.StartsWith("NavMesh"));
        _ = name;
    }

    [Fact]
    public void Empty_input_gives_an_empty_mesh_whose_queries_fail_softly()
    {
        var mesh = NavMeshBuilder.Build(Array.Empty<NavMeshSourcePolygon>());
        Assert.Equal(0, mesh.TriangleCount);
        Assert.Equal(-1, mesh.FindTriangle(Vector3.Zero));
        Assert.False(mesh.SamplePosition(Vector3.Zero, out _, 100f));
        var path = new NavMeshPath();
        Assert.False(mesh.CalculatePath(Vector3.Zero, Vector3.One, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.False(mesh.RandomPoint(NavMesh.AllAreas, new Random(1), out _));
        Assert.True(mesh.Raycast(Vector3.Zero, Vector3.One, out _));
        Assert.False(mesh.FindClosestEdge(Vector3.Zero, out _));
    }
}

public class NavMeshPathTests
{
    [Fact]
    public void Path_around_a_hole_hugs_its_corners()
    {
        var mesh = NavFixtures.SquareWithHole();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(2, 0, 9), new Vector3(18, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        var c = path.Corners.ToArray();
        Assert.Equal(new Vector3(2, 0, 9), c[0]);
        Assert.Equal(new Vector3(18, 0, 9), c[^1]);
        // shortest way: under the hole (z 7 is nearer to 9 than... no: 9 is 2 from z 7 and 4 from z 13)
        Assert.Equal(4, c.Length);
        Assert.True(Vector3.Distance(c[1], new Vector3(7, 0, 7)) < 0.15f, $"corner {c[1]}");
        Assert.True(Vector3.Distance(c[2], new Vector3(13, 0, 7)) < 0.15f, $"corner {c[2]}");
        float best = 2f * MathF.Sqrt(25f + 4f) + 6f;
        Assert.InRange(path.Length, best - 0.01f, best + 0.1f);
        foreach (var p in NavFixtures.Walk(path)) Assert.False(NavFixtures.Inside(p, 7, 7, 13, 13), $"{p} is in the hole");
    }

    [Theory]
    [InlineData(2f, 2f, 18f, 18f)]   // diagonal: around either side of the hole
    [InlineData(10f, 1f, 10f, 19f)]  // straight across the hole's axis
    [InlineData(1f, 10f, 19f, 11f)]
    [InlineData(3f, 3f, 5f, 4f)]     // in sight: a straight segment
    public void Paths_never_cross_the_hole_and_are_close_to_shortest(float x0, float z0, float x1, float z1)
    {
        var mesh = NavFixtures.SquareWithHole();
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(x0, 0, z0), new Vector3(x1, 0, z1), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        foreach (var p in NavFixtures.Walk(path)) Assert.False(NavFixtures.Inside(p, 7, 7, 13, 13), $"{p} is in the hole");
        // no detours: every corner after the first and before the last sits at a hole corner
        var c = path.Corners.ToArray();
        for (int i = 1; i < c.Length - 1; i++)
        {
            float dx = MathF.Min(MathF.Abs(c[i].X - 7), MathF.Abs(c[i].X - 13));
            float dz = MathF.Min(MathF.Abs(c[i].Z - 7), MathF.Abs(c[i].Z - 13));
            Assert.True(dx < 0.15f && dz < 0.15f, $"corner {c[i]} is not at a hole corner");
        }
        if (!(x0 < 7 && x1 > 13) && !(z0 < 7 && z1 > 13)) Assert.Equal(2, c.Length);
    }

    [Fact]
    public void Mask_without_road_forces_the_path_over_the_crosswalk()
    {
        var mesh = NavFixtures.Street();
        var from = new Vector3(5, 0.15f, -2);
        var to = new Vector3(5, 0.15f, 10);
        var path = new NavMeshPath();

        // all areas: straight over the road
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);

        int noRoad = NavMesh.AllAreas & ~NavMesh.AreaBit(mesh.GetAreaFromName("Road"));
        Assert.True(mesh.CalculatePath(from, to, noRoad, path));
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        bool crossed = false;
        foreach (var p in NavFixtures.Walk(path))
        {
            Assert.True(mesh.FindTriangle(p) >= 0, $"{p} is off the mesh");
            // between the kerbs only on the crosswalk (x 28..32); its border with the road may be followed
            if (p.Z > 0.01f && p.Z < 7.99f) { Assert.InRange(p.X, 27.99f, 32.01f); crossed = true; }
        }
        Assert.True(crossed);
    }

    [Fact]
    public void Area_costs_make_a_detour_over_the_crosswalk_worth_it()
    {
        var mesh = NavFixtures.Street();
        var from = new Vector3(22, 0.15f, -2);
        var to = new Vector3(22, 0.15f, 10);
        var path = new NavMeshPath();
        var costs = new float[NavMesh.AreaCount];
        Array.Fill(costs, 1f);
        costs[NavFixtures.Road] = 5f; costs[NavFixtures.Crosswalk] = 2f;
        Assert.True(mesh.CalculatePath(from, to, new NavMeshQueryFilter(NavMesh.AllAreas, costs), path));
        // 8 m of road at 5 = 40; via the crosswalk 8 m at 2 + ~12 m detour on the sidewalk ≈ 31
        Assert.Contains(NavFixtures.Walk(path), p => p.Z > 4f);
        Assert.DoesNotContain(NavFixtures.Walk(path), p => p.Z > 0.01f && p.Z < 7.99f && (p.X < 27.99f || p.X > 32.01f));

        // the mesh's own costs are used by the plain overload
        mesh.SetAreaCost(NavFixtures.Road, 5f);
        mesh.SetAreaCost(NavFixtures.Crosswalk, 2f);
        var path2 = new NavMeshPath();
        Assert.True(mesh.CalculatePath(from, to, NavMesh.AllAreas, path2));
        Assert.Equal(path.ToArray(), path2.ToArray());
    }

    [Fact]
    public void Unreachable_island_gives_a_partial_path_to_the_closest_reachable_point()
    {
        var mesh = NavMeshBuilder.Build(new[]
        {
            NavMeshSourcePolygon.Rect(0, 0, 10, 10, 0f, 0),
            NavMeshSourcePolygon.Rect(14, 4, 18, 6, 0f, 0), // the island, 4 m of water away
        });
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(16, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(Vector3.Distance(path.End, new Vector3(10, 0, 5)) < 0.05f, $"ends at {path.End}");

        // an end off the mesh altogether: partial as well, to the nearest point of the start's region
        Assert.True(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(5, 0, 40), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        Assert.True(Vector3.Distance(path.End, new Vector3(5, 0, 10)) < 0.05f, $"ends at {path.End}");

        // a start off the mesh: invalid, no corners
        Assert.False(mesh.CalculatePath(new Vector3(12, 0, 30), new Vector3(5, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
        Assert.Equal(0, path.CornerCount);

        // a start whose area the mask excludes is off the mesh as well
        Assert.False(mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(5, 0, 5), ~1, path));
        Assert.Equal(NavMeshPathStatus.Invalid, path.Status);
    }

    [Fact]
    public void Path_objects_are_reused_and_a_query_overwrites_the_previous_route()
    {
        var mesh = NavFixtures.SquareWithHole();
        var path = new NavMeshPath(2);
        mesh.CalculatePath(new Vector3(2, 0, 9), new Vector3(18, 0, 9), NavMesh.AllAreas, path);
        Assert.Equal(4, path.CornerCount);
        mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(3, 0, 1), NavMesh.AllAreas, path);
        Assert.Equal(new[] { new Vector3(1, 0, 1), new Vector3(3, 0, 1) }, path.ToArray());
        var copy = new NavMeshPath();
        copy.CopyFrom(path);
        Assert.Equal(path.ToArray(), copy.ToArray());
        Assert.Equal(path.Status, copy.Status);
        var buf = new Vector3[1];
        Assert.Equal(1, path.GetCornersNonAlloc(buf));
    }
}

public class NavMeshQueryTests
{
    [Theory]
    [InlineData(5f, 0.5f, 5f, 1f, true, 5f, 0f, 5f)]     // above the floor: straight down
    [InlineData(5f, 3f, 5f, 1f, false, 0f, 0f, 0f)]      // too high above it
    [InlineData(10f, 0f, 10f, 4f, true, 10f, 0f, 7f)]    // in the hole: to its nearest border (z 7, x 10 is the middle... nearest is any side at 3 m)
    [InlineData(10f, 0f, 10f, 2f, false, 0f, 0f, 0f)]    // in the hole, too far from every border
    [InlineData(-1f, 0f, 5f, 1.5f, true, 0f, 0f, 5f)]    // just outside the square
    [InlineData(5f, -0.5f, 5f, 0.4f, false, 0f, 0f, 0f)] // under the floor, beyond the distance
    public void SamplePosition_snaps_to_the_nearest_point_within_the_distance(float x, float y, float z, float maxD, bool found, float ex, float ey, float ez)
    {
        var mesh = NavFixtures.SquareWithHole();
        bool ok = mesh.SamplePosition(new Vector3(x, y, z), out var hit, maxD);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.Hit);
        if (!found) return;
        if (x == 10f && z == 10f)
        {
            // the hole's middle is 3 m from all four sides
            Assert.Equal(3f, hit.Distance, 3);
            Assert.True(MathF.Abs(hit.Position.X - 7) < 1e-3f || MathF.Abs(hit.Position.X - 13) < 1e-3f || MathF.Abs(hit.Position.Z - 7) < 1e-3f || MathF.Abs(hit.Position.Z - 13) < 1e-3f);
            return;
        }
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), hit.Position) < 1e-3f, $"{hit.Position}");
        Assert.Equal(Vector3.Distance(new Vector3(x, y, z), hit.Position), hit.Distance, 4);
        Assert.Equal(1, hit.Mask);
    }

    [Fact]
    public void SamplePosition_respects_the_area_mask()
    {
        var mesh = NavFixtures.Street();
        int sidewalk = NavMesh.AreaBit(mesh.GetAreaFromName("Sidewalk"));
        // in the middle of the road, 4 m from either sidewalk
        Assert.False(mesh.SamplePosition(new Vector3(10, 0, 4), out _, 3.9f, sidewalk));
        Assert.True(mesh.SamplePosition(new Vector3(10, 0, 3), out var hit, 4f, sidewalk));
        Assert.Equal(sidewalk, hit.Mask);
        Assert.Equal(0f, hit.Position.Z, 3);
        Assert.Equal(0.15f, hit.Position.Y, 3);
        Assert.True(mesh.SamplePosition(new Vector3(10, 0, 3), out hit, 4f));
        Assert.Equal(NavMesh.AreaBit(NavFixtures.Road), hit.Mask);
        Assert.Equal(0f, hit.Distance, 4);
    }

    [Fact]
    public void Ground_sampling_prefers_what_lies_under_the_point_over_a_nearer_kerb()
    {
        var mesh = NavFixtures.Street();
        // at kerb height, 5 cm out over the road: in 3D the kerb edge is nearest, on the ground it is the road
        var p = new Vector3(10, 0.15f, 0.05f);
        Assert.True(mesh.SamplePosition(p, out var hit3, 1f));
        Assert.Equal(NavMesh.AreaBit(NavFixtures.Sidewalk), hit3.Mask);
        Assert.True(mesh.SampleGround(p, out var hitG, 1f));
        Assert.Equal(NavMesh.AreaBit(NavFixtures.Road), hitG.Mask);
        Assert.Equal(0f, hitG.Position.Y, 4);
        Assert.Equal(0.05f, hitG.Position.Z, 4);
        // a route from there starts on the road
        var path = new NavMeshPath();
        Assert.True(mesh.CalculatePath(p, new Vector3(10, 0, 4), NavMesh.AllAreas, path));
        Assert.Equal(0f, path.GetCorner(0).Y, 4);
    }

    [Fact]
    public void Random_points_lie_in_the_mask_and_spread_by_surface()
    {
        var mesh = NavFixtures.Street();
        var rng = new Random(7);
        int road = NavMesh.AreaBit(NavFixtures.Road), side = NavMesh.AreaBit(NavFixtures.Sidewalk), cross = NavMesh.AreaBit(NavFixtures.Crosswalk);
        // road 56 × 8 = 448 m², crosswalk 32 m², sidewalks 480 m²
        Assert.Equal(448f, mesh.GetSurfaceArea(road), 2);
        Assert.Equal(32f, mesh.GetSurfaceArea(cross), 2);
        Assert.Equal(480f, mesh.GetSurfaceArea(side), 2);
        var counts = new int[3];
        int leftHalf = 0;
        const int N = 20000;
        for (int i = 0; i < N; i++)
        {
            Assert.True(mesh.RandomPoint(road | cross, rng, out var p));
            int t = mesh.FindTriangle(p);
            Assert.True(t >= 0);
            int a = mesh.GetTriangleArea(t);
            Assert.True(a is NavFixtures.Road or NavFixtures.Crosswalk);
            counts[a == NavFixtures.Road ? 0 : 1]++;
            if (p.X < 30f) leftHalf++;
        }
        Assert.InRange(counts[1] / (float)N, 32f / 480f - 0.01f, 32f / 480f + 0.01f);
        Assert.InRange(leftHalf / (float)N, 0.49f, 0.51f);
        Assert.False(mesh.RandomPoint(NavMesh.AreaBit(NavFixtures.Walkable), rng, out _));
    }

    [Fact]
    public void Surface_and_random_points_inside_a_rectangle()
    {
        var mesh = NavFixtures.Street();
        int side = NavMesh.AreaBit(NavFixtures.Sidewalk);
        // a zone straddling the lower sidewalk and the road: only the sidewalk part counts
        var min = new Vector2(10, -3); var max = new Vector2(20, 2);
        Assert.Equal(30f, mesh.GetSurfaceAreaInRect(min, max, side), 2);
        Assert.Equal(50f, mesh.GetSurfaceAreaInRect(min, max), 2);
        Assert.Equal(0f, mesh.GetSurfaceAreaInRect(new Vector2(100, 100), new Vector2(110, 110)));
        var rng = new Random(3);
        float sumX = 0;
        for (int i = 0; i < 4000; i++)
        {
            Assert.True(mesh.RandomPointInRect(min, max, side, rng, out var p));
            Assert.InRange(p.X, 10f, 20f);
            Assert.InRange(p.Z, -3f, 0f);
            Assert.Equal(0.15f, p.Y, 3);
            sumX += p.X;
        }
        Assert.InRange(sumX / 4000f, 14.8f, 15.2f);
        Assert.False(mesh.RandomPointInRect(new Vector2(100, 100), new Vector2(110, 110), NavMesh.AllAreas, rng, out _));
    }

    [Fact]
    public void Raycast_stops_at_borders_and_at_excluded_areas()
    {
        var mesh = NavFixtures.SquareWithHole();
        Assert.True(mesh.Raycast(new Vector3(2, 0, 10), new Vector3(18, 0, 10), out var hit));
        Assert.Equal(7f, hit.Position.X, 3);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-4f, $"normal {hit.Normal}");
        Assert.False(mesh.Raycast(new Vector3(2, 0, 2), new Vector3(18, 0, 5), out hit));
        Assert.Equal(new Vector3(18, 0, 5), hit.Position);
        // leaving the square
        Assert.True(mesh.Raycast(new Vector3(2, 0, 2), new Vector3(-5, 0, 2), out hit));
        Assert.Equal(0f, hit.Position.X, 3);

        var street = NavFixtures.Street();
        int noRoad = ~NavMesh.AreaBit(NavFixtures.Road);
        Assert.True(street.Raycast(new Vector3(10, 0.15f, -2), new Vector3(10, 0.15f, 10), out hit, noRoad));
        Assert.Equal(0f, hit.Position.Z, 3);
        Assert.False(street.Raycast(new Vector3(30, 0.15f, -2), new Vector3(30, 0.15f, 10), out hit, noRoad));
        Assert.Equal(0.15f, hit.Position.Y, 3);
    }

    [Fact]
    public void Closest_edge_is_the_nearest_border_for_the_mask()
    {
        var mesh = NavFixtures.SquareWithHole();
        Assert.True(mesh.FindClosestEdge(new Vector3(5, 0, 10), out var hit));
        Assert.Equal(2f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(7, 0, 10), hit.Position) < 1e-3f, $"{hit.Position}");
        Assert.True(Vector3.Distance(hit.Normal, -Vector3.UnitX) < 1e-4f);
        Assert.True(mesh.FindClosestEdge(new Vector3(19.5f, 0, 2), out hit));
        Assert.Equal(0.5f, hit.Distance, 3);

        var street = NavFixtures.Street();
        // on the road, the road's own edges are borders only when the sidewalks are masked out
        Assert.True(street.FindClosestEdge(new Vector3(10, 0, 3), out hit, NavMesh.AreaBit(NavFixtures.Road)));
        Assert.Equal(3f, hit.Distance, 3);
        Assert.True(street.FindClosestEdge(new Vector3(10, 0, 3), out hit));
        Assert.Equal(7f, hit.Distance, 2); // the far edge of the lower sidewalk (z −4), 0.15 m higher
    }
}
