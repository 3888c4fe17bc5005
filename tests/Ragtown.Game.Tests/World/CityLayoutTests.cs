/*
 * Checks the rules a generated city layout has to keep, from traffic lanes and navigation polygons
 * to buildings, props, sea and colliders, without building a scene. Both test classes read a
 * layout that comes from a fixture, so no test may change it. A few tests use small hand-made
 * segments or polygons instead, where the exact answer can be worked out. The second class turns
 * the navigation polygons into triangles and checks that they fill the polygons and join without
 * gaps.
 */
using System.Numerics;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Tests;

public sealed class CityLayoutFixture
{
    /// <summary>
    /// xUnit creates a new test object for every test but one fixture for each test class, so the
    /// generation runs once per class. The fixed seed makes a failure repeatable.
    /// </summary>
    public readonly CityLayout Layout = CityLayout.Generate(1234);
}

public class CityLayoutTests : IClassFixture<CityLayoutFixture>
{
    readonly CityLayout city;
    public CityLayoutTests(CityLayoutFixture f) => city = f.Layout;

    /// <summary>
    /// Drops the height: the result's Y is the world's Z. Plots, buildings and polygon outlines use
    /// the same convention, so a building's Min.Y is a Z coordinate.
    /// </summary>
    static Vector2 Xz(Vector3 v) => new(v.X, v.Z);

    /// <summary>
    /// Gives the street centre line closest to a coordinate by trying each one. The comparison is
    /// strict, so halfway between two lines the one with the lower index stays.
    /// </summary>
    static float NearestStreetLine(float v)
    {
        float best = CityLayout.StreetLine(0);
        for (int i = 1; i < CityLayout.StreetCount; i++)
            if (MathF.Abs(CityLayout.StreetLine(i) - v) < MathF.Abs(best - v)) best = CityLayout.StreetLine(i);
        return best;
    }

    // ---------------------------------------------------------------- traffic network

    [Fact]
    public void Every_segment_has_two_waypoints_and_a_next_segment_starting_where_it_ends()
    {
        Assert.NotEmpty(city.Traffic.Segments);
        // Validate returns a list of problems in words, so an empty list means a sound network,
        // and a failure prints what is wrong. The index check after it matters to the reachability
        // test, which uses Index as a place in an array.
        Assert.Empty(city.Traffic.Validate(maxGap: 0.5f));
        for (int i = 0; i < city.Traffic.Segments.Count; i++) Assert.Equal(i, city.Traffic.Segments[i].Index);
    }

    [Fact]
    public void Every_segment_can_be_reached_from_every_other()
    {
        // a car must never end up circling a part of the town: the network is strongly connected
        var segs = city.Traffic.Segments;
        // Walks the links from segment 0 and marks what it meets. A segment is marked when it is
        // pushed, not when it is popped, so loops in the network end and nothing is pushed twice.
        bool[] Reach(Func<TrafficSegment, IEnumerable<TrafficSegment>> edges)
        {
            var seen = new bool[segs.Count];
            var stack = new Stack<TrafficSegment>();
            stack.Push(segs[0]); seen[0] = true;
            while (stack.Count > 0)
                foreach (var n in edges(stack.Pop()))
                    if (!seen[n.Index]) { seen[n.Index] = true; stack.Push(n); }
            return seen;
        }
        var reverse = new Dictionary<TrafficSegment, List<TrafficSegment>>();
        // Turns each link round: for a link from s to n, s is listed under n. A segment that
        // nothing leads to gets no entry, which is why the lookup below falls back to an empty
        // list.
        foreach (var s in segs) foreach (var n in s.NextSegments) { if (!reverse.TryGetValue(n, out var l)) reverse[n] = l = new(); l.Add(s); }
        // Two walks are enough for all pairs. The first shows that segment 0 reaches every
        // segment; the second, over the turned links, shows that every segment reaches segment 0.
        // Any a can then get to any b by way of 0.
        Assert.All(Reach(s => s.NextSegments), Assert.True);
        Assert.All(Reach(s => reverse.TryGetValue(s, out var l) ? l : new List<TrafficSegment>()), Assert.True);
    }

    [Fact]
    public void Waypoints_lie_on_the_road_surface()
    {
        foreach (var s in city.Traffic.Segments)
            foreach (var w in s.Waypoints)
            {
                Assert.Equal(CityLayout.RoadHeight, w.Y, 3);
                // Polygons do not overlap, so where a crosswalk spans the street the one found
                // under a lane is the crosswalk and not the road. Both therefore count.
                Assert.True(city.IsOnArea(Xz(w), NavArea.Road, NavArea.Crosswalk), $"{s.Name}: waypoint {w} is off the road");
            }
    }

    [Fact]
    public void Lanes_keep_right_of_the_centre_line()
    {
        int lanes = 0;
        foreach (var s in city.Traffic.Segments)
        {
            // connectors join lane ends to lane starts (checked with the links), so the lanes are what keep right
            if (s.IsConnector) continue;
            var d = Vector3.Normalize(s.End - s.Start);
            bool alongX = MathF.Abs(d.X) > 0.9f;
            Assert.True(alongX || MathF.Abs(d.Z) > 0.9f, $"{s.Name}: lane not along a street ({d})");
            foreach (var w in s.Waypoints)
            {
                // The point on the centre line level with the waypoint: a lane along X keeps the
                // waypoint's X and takes the street's Z, and a lane along Z the other way round.
                var centre = alongX ? new Vector3(w.X, 0f, NearestStreetLine(w.Z)) : new Vector3(NearestStreetLine(w.X), 0f, w.Z);
                // A signed distance, positive to the right of the driving direction. A lane on the
                // wrong side gives minus LaneOffset and fails, where a plain distance would pass.
                float side = Vector3.Dot(w - centre, CityLayout.RightOf(d));
                Assert.True(MathF.Abs(side - CityLayout.LaneOffset) < 0.01f, $"{s.Name}: waypoint {w} is {side:0.00} m right of the centre line");
            }
            lanes++;
        }
        // Without this the test would pass on a network made only of connectors, as the loop skips
        // those.
        Assert.True(lanes > 0);
    }

    [Fact]
    public void Intersections_offer_every_way_on_but_turning_back()
    {
        foreach (var s in city.Traffic.Segments.Where(s => !s.IsConnector))
        {
            var end = s.End;
            int arms = 0;
            float ix = NearestStreetLine(end.X), iz = NearestStreetLine(end.Z);
            // Turns a street line's position back into its index: the line at -StreetHalfExtent
            // gives 0 and each BlockPitch further adds 1. Rounding absorbs float error.
            int ci = (int)MathF.Round((ix + CityLayout.StreetHalfExtent) / CityLayout.BlockPitch);
            int cj = (int)MathF.Round((iz + CityLayout.StreetHalfExtent) / CityLayout.BlockPitch);
            if (ci > 0) arms++;
            if (ci < CityLayout.StreetCount - 1) arms++;
            if (cj > 0) arms++;
            if (cj < CityLayout.StreetCount - 1) arms++;
            // Every arm but the one the car came in on: a corner of the grid has 2 arms and offers
            // 1 way, an edge has 3 and offers 2, and a crossing inside has 4 and offers 3.
            Assert.Equal(arms - 1, s.NextSegments.Count);
            var inDir = Vector3.Normalize(s.End - s.Start);
            foreach (var c in s.NextSegments)
            {
                Assert.True(c.IsConnector);
                var outLane = Assert.Single(c.NextSegments);
                // The dot product is about 1 for straight on, 0 for a turn and -1 for the opposite
                // lane, so -0.5 separates turning back from the rest.
                Assert.True(Vector3.Dot(inDir, Vector3.Normalize(outLane.End - outLane.Start)) > -0.5f, $"{c.Name} turns back");
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, true)]      // on the waypoint line
    [InlineData(1.9f, 0f, true)]    // inside the lane
    [InlineData(2.1f, 0f, false)]   // on the other lane
    [InlineData(0f, 2f, true)]      // a car body above the road
    [InlineData(0f, 3f, false)]     // a bridge deck far above
    [InlineData(-1.9f, 0f, true)]
    public void A_position_is_on_a_segment_within_half_a_lane_of_its_waypoints(float side, float up, bool expected)
    {
        var s = new TrafficSegment("test") { LaneHalfWidth = 2f };
        s.Waypoints.Add(new Vector3(0, 0, 0));
        s.Waypoints.Add(new Vector3(10, 0, 0));
        s.Waypoints.Add(new Vector3(10, 0, 10));
        // The path runs along +X and then along +Z, and the same sideways offset is tried on both
        // legs, to the same hand of the driving direction. With a half width of 2, an offset of
        // 1.9 is on the segment and 2.1 is off it.
        Assert.Equal(expected, s.IsOnSegment(new Vector3(5f, up, -side)));
        Assert.Equal(expected, s.IsOnSegment(new Vector3(10f + side, up, 6f)));
        // Five metres past the bend on both axes, about 7.1 m from the nearest waypoint, so this
        // point is off the segment for every row.
        Assert.False(s.IsOnSegment(new Vector3(15f, 0f, -5f)));
    }

    [Fact]
    public void A_car_on_a_lane_finds_that_lane_before_any_intersection_piece()
    {
        foreach (var lane in city.Traffic.Segments.Where(s => !s.IsConnector).Take(40))
        {
            // Two per cent along the lane is close to where the connectors into it end, so more
            // than one segment can contain the point. The lookup has to settle on the lane. The
            // half metre of height stands for a car body above the road.
            var p = Vector3.Lerp(lane.Start, lane.End, 0.02f) + new Vector3(0f, 0.5f, 0f);
            Assert.Same(lane, city.Traffic.FindSegmentAt(p));
        }
    }

    [Fact]
    public void Network_check_reports_missing_links_and_gaps()
    {
        var net = new TrafficNetwork();
        var a = net.Add(new TrafficSegment("a"));
        a.Waypoints.AddRange(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        var b = net.Add(new TrafficSegment("b"));
        // Starts at x = 13 while a ends at x = 10, a gap of 3 m against the 0.5 m allowed. Its end
        // at x = 20 meets c exactly, so that link must not be reported.
        b.Waypoints.AddRange(new[] { new Vector3(13, 0, 0), new Vector3(20, 0, 0) });
        var c = net.Add(new TrafficSegment("c"));
        c.Waypoints.Add(new Vector3(20, 0, 0));
        TrafficNetwork.Connect(a, b);
        // Linking the same pair again on purpose: the list must still hold one next segment, or a
        // car picking at random would favour the doubled one.
        TrafficNetwork.Connect(a, b);
        TrafficNetwork.Connect(b, c);
        var problems = net.Validate(0.5f);
        Assert.Single(a.NextSegments);
        Assert.Contains(problems, p => p.StartsWith("a -> b: gap"));
        Assert.Contains(problems, p => p == "c: 1 waypoints");
        Assert.Contains(problems, p => p == "c: no next segment");
        // The exact count shows that nothing else was reported, neither for the sound link from b
        // to c nor twice for the doubled one.
        Assert.Equal(3, problems.Count);
        Assert.Throws<InvalidOperationException>(() => net.Add(a));
    }

    // ---------------------------------------------------------------- navigation surface and zones

    [Fact]
    public void Navigation_polygons_cover_the_island_once_and_the_sea_not_at_all()
    {
        var kinds = new HashSet<NavArea>();
        // The uneven start and step make it unlikely that a sample falls on a shared border, where
        // it could belong to two polygons at once.
        for (float x = -CityLayout.IslandHalfSize + 0.37f; x < CityLayout.IslandHalfSize; x += 3.1f)
            for (float z = -CityLayout.IslandHalfSize + 0.53f; z < CityLayout.IslandHalfSize; z += 3.1f)
            {
                int hits = 0;
                foreach (var p in city.NavPolygons) if (p.Contains(new Vector2(x, z), 0f)) { hits++; kinds.Add(p.Area); }
                // No hit means a hole in the surface and two mean an overlap; either would make
                // the area under a character ambiguous.
                Assert.True(hits == 1, $"({x}, {z}) lies in {hits} polygons");
            }
        Assert.Null(city.NavPolygonAt(new Vector2(CityLayout.IslandHalfSize + 5f, 0f)));
        // The first argument is the set that must be contained, so each of these five kinds has to
        // turn up among the samples; further kinds would be allowed.
        Assert.Superset(new HashSet<NavArea> { NavArea.Road, NavArea.Sidewalk, NavArea.Crosswalk, NavArea.Walkable, NavArea.NotWalkable }, kinds);
        foreach (var p in city.NavPolygons)
        {
            bool raised = p.Area is NavArea.Sidewalk or NavArea.Walkable or NavArea.NotWalkable;
            Assert.Equal(raised ? CityLayout.RoadHeight + CityLayout.KerbHeight : CityLayout.RoadHeight, p.Height, 4);
        }
    }

    [Fact]
    public void Area_names_match_their_indices()
    {
        Assert.Equal(new[] { "Walkable", "Not Walkable", "Jump", "Road", "Sidewalk", "Crosswalk" }, NavAreas.Names);
        Assert.Equal(4, NavAreas.IndexOf("Sidewalk"));
        Assert.Equal(-1, NavAreas.IndexOf("Lava"));
        // Each area owns the bit at its index, so Sidewalk (4) and Walkable (0) together make 16 +
        // 1 = 17.
        Assert.Equal(1 << 4 | 1 << 0, NavAreas.Bit(NavArea.Sidewalk) | NavAreas.Bit(NavArea.Walkable));
    }

    [Fact]
    public void Spawn_zones_lie_wholly_on_polygons_of_their_kind_at_their_height()
    {
        Assert.Contains(city.SpawnZones, z => z.Area == NavArea.Sidewalk);
        Assert.Contains(city.SpawnZones, z => z.Area == NavArea.Walkable);
        foreach (var z in city.SpawnZones)
        {
            Assert.True(z.Area is NavArea.Sidewalk or NavArea.Walkable);
            Assert.True(z.Size.X > 0.5f && z.Size.Y > 0.5f, z.Name);
            var b = z.WorldSpaceBounds;
            // A zone is a flat rectangle, so its bounds have no height and the corner points below
            // need only X and Z.
            Assert.Equal(0f, b.Size.Y);
            // Multipliers of the half size: the centre, the four corners and one point in between.
            // A corner that hangs over a border finds another polygon, or none, and fails.
            foreach (var (u, v) in new[] { (0f, 0f), (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f), (0.5f, -0.5f) })
            {
                var p = new Vector2(b.Center.X + u * b.Extents.X, b.Center.Z + v * b.Extents.Z);
                var poly = city.NavPolygonAt(p);
                Assert.True(poly is not null && poly.Area == z.Area, $"{z.Name}: point {p} lies on {poly?.ToString() ?? "nothing"}");
                Assert.Equal(poly.Height, z.Center.Y, 4);
            }
            Assert.Equal(z.Size.X * z.Size.Y, z.AreaSize, 3);
        }
    }

    [Fact]
    public void Buildings_stand_on_their_plots_clear_of_roads_sidewalks_and_each_other()
    {
        Assert.True(city.Buildings.Count > 40);
        foreach (var b in city.Buildings)
        {
            Assert.True(b.Height >= 6f, b.Name);
            var (pmn, pmx) = CityLayout.PlotRect(b.BlockX, b.BlockZ);
            Assert.True(b.Min.X >= pmn.X && b.Min.Y >= pmn.Y && b.Max.X <= pmx.X && b.Max.Y <= pmx.Y, $"{b.Name} leaves its plot");
            Assert.False(CityLayout.IsPark(b.BlockX, b.BlockZ));
            foreach (var p in city.NavPolygons)
            {
                // Plots are made of the other kinds, so a building is expected to overlap those;
                // only street surfaces are off limits.
                if (p.Area is not (NavArea.Road or NavArea.Crosswalk or NavArea.Sidewalk)) continue;
                float minX = p.Outline.Min(o => o.X), maxX = p.Outline.Max(o => o.X), minZ = p.Outline.Min(o => o.Y), maxZ = p.Outline.Max(o => o.Y);
                // The comparisons are strict, so a building that merely touches the edge of a
                // sidewalk does not count as overlapping it.
                bool overlap = b.Min.X < maxX && b.Max.X > minX && b.Min.Y < maxZ && b.Max.Y > minZ;
                Assert.False(overlap, $"{b.Name} overlaps a {p}");
            }
        }
        for (int i = 0; i < city.Buildings.Count; i++)
            for (int j = i + 1; j < city.Buildings.Count; j++)
            {
                var a = city.Buildings[i]; var c = city.Buildings[j];
                Assert.False(a.Min.X < c.Max.X && a.Max.X > c.Min.X && a.Min.Y < c.Max.Y && a.Max.Y > c.Min.Y, $"{a.Name} overlaps {c.Name}");
            }
    }

    [Fact]
    public void Occlusion_pairs_join_a_taller_building_to_a_lower_neighbour_in_its_block()
    {
        Assert.NotEmpty(city.OcclusionPairs);
        foreach (var p in city.OcclusionPairs)
        {
            var hi = city.Buildings[p.Occluder]; var lo = city.Buildings[p.Occludee];
            Assert.NotEqual(p.Occluder, p.Occludee);
            // Buildings of one block have no street between them, which is what lets the taller
            // one cover the lower from the far side.
            Assert.Equal((hi.BlockX, hi.BlockZ), (lo.BlockX, lo.BlockZ));
            Assert.True(hi.Height > lo.Height);
            // The upper tier is narrower than the building's box. Used as an occluder, that box
            // would hide things that can be seen past the upper tier.
            Assert.False(hi.IsTiered, $"{hi.Name} does not fill its box");
        }
    }

    // ---------------------------------------------------------------- park, bench, props, lamps

    [Fact]
    public void Menu_bench_stands_in_the_park_facing_a_path_and_the_menu_camera_looks_at_its_seat()
    {
        var bench = city.MenuBench;
        Assert.Equal(CityLayout.MenuBenchName, bench.Name);
        // The scene's bench is looked up by this name, so a second bench with it would make the
        // lookup ambiguous.
        Assert.Single(city.Benches, b => b.Name == CityLayout.MenuBenchName);
        var poly = city.NavPolygonAt(Xz(bench.Position));
        Assert.Equal(NavArea.Walkable, poly.Area);
        Assert.Equal(poly.Height, bench.Position.Y, 4);
        var (pmn, pmx) = CityLayout.PlotRect(CityLayout.ParkBlockX, CityLayout.ParkBlockZ);
        Assert.InRange(bench.Position.X, pmn.X, pmx.X);
        Assert.InRange(bench.Position.Z, pmn.Y, pmx.Y);

        var seat = bench.SeatPose;
        Assert.Equal(bench.Position.Y + CityLayout.BenchSeatHeight, seat.Position.Y, 4);
        // two metres in front of the seat is a park path
        var ahead = Xz(seat.Position + seat.Forward * 2f);
        Assert.Contains(city.ParkPaths, p => ahead.X >= p.min.X && ahead.X <= p.max.X && ahead.Y >= p.min.Y && ahead.Y <= p.max.Y);

        var cam = city.MenuCameraPose;
        var toSeat = Vector3.Normalize(seat.Position - cam.Position);
        // A dot product above 0.95 keeps the seat within about 18 degrees of the middle of the
        // view.
        Assert.True(Vector3.Dot(cam.Forward, toSeat) > 0.95f);
        Assert.True(Vector3.Dot(seat.Forward, cam.Position - seat.Position) > 0f, "the camera should see the sitter's face");
    }

    [Fact]
    public void Props_rest_on_walkable_ground_and_have_a_size_and_mass()
    {
        Assert.True(city.Props.Count >= 60);
        foreach (PropKind k in Enum.GetValues<PropKind>()) Assert.Contains(city.Props, p => p.Kind == k);
        var names = new HashSet<string>();
        foreach (var p in city.Props)
        {
            // Add returns false for a name already in the set, so a duplicate fails here.
            Assert.True(names.Add(p.Name));
            var poly = city.NavPolygonAt(Xz(p.Position));
            Assert.True(poly is not null && poly.Area is NavArea.Sidewalk or NavArea.Walkable, $"{p.Name} stands on {poly}");
            Assert.True(p.Mass > 0f && p.Size.X > 0f && p.Size.Y > 0f && p.Size.Z > 0f);
            // Position is the prop's centre, so half the height leads down to its underside, which
            // may float up to 5 cm but not sink in. A 1 m high prop on ground at 0.15 must have
            // its centre between 0.65 and 0.70.
            float bottom = p.Position.Y - p.Size.Y * 0.5f;
            Assert.InRange(bottom - poly.Height, 0f, 0.05f);
            foreach (var q in city.Props)
            {
                if (q.Index == p.Index) continue;
                // Half of both footprint diagonals, so the props stay apart however they are
                // turned. Two props of 0.6 by 0.8 m have diagonals of 1 m each and need more than
                // 1 m between their centres.
                float reach = (new Vector2(p.Size.X, p.Size.Z).Length() + new Vector2(q.Size.X, q.Size.Z).Length()) * 0.5f;
                Assert.True(Vector2.Distance(Xz(p.Position), Xz(q.Position)) > reach, $"{p.Name} stands in {q.Name}");
            }
            foreach (var l in city.Lamps)
                Assert.True(Vector2.Distance(Xz(p.Position), Xz(l.Position)) > new Vector2(p.Size.X, p.Size.Z).Length() * 0.5f + 0.2f, $"{p.Name} stands in a lamp post");
            // Tests the prop's centre against the building's rectangle grown by 0.5 m on each
            // side.
            foreach (var b in city.Buildings)
                Assert.False(p.Position.X > b.Min.X - 0.5f && p.Position.X < b.Max.X + 0.5f && p.Position.Z > b.Min.Y - 0.5f && p.Position.Z < b.Max.Y + 0.5f, $"{p.Name} is inside {b.Name}");
        }
    }

    [Fact]
    public void Lamps_stand_on_sidewalks_next_to_the_kerb_with_their_arm_over_the_road()
    {
        Assert.NotEmpty(city.Lamps);
        foreach (var l in city.Lamps)
        {
            Assert.Equal(NavArea.Sidewalk, city.NavPolygonAt(Xz(l.Position))?.Area);
            // A yaw of 0 points along +Z. The same direction carries the arm, so a wrong yaw puts
            // the head over the sidewalk and the road check below fails.
            var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, l.YawDegrees, 0f));
            var head = l.Position + dir * 1.5f;
            Assert.Equal(NavArea.Road, city.NavPolygonAt(Xz(head))?.Area);
        }
    }

    // ---------------------------------------------------------------- sea, kill volume, seeds

    [Fact]
    public void Ocean_tiles_ring_the_island_and_the_kill_volume_lies_under_everything()
    {
        Assert.NotEmpty(city.OceanTiles);
        var names = city.OceanTiles.Select(t => t.Name).ToList();
        // The number at the end of each name has to equal the tile's place in the list, starting
        // at 0 and without gaps.
        Assert.Equal(Enumerable.Range(0, names.Count).Select(i => $"SM_Env_Ocean_Tile_{i}"), names);
        float reach = CityLayout.IslandHalfSize + 150f;
        // every point of the sea around the island lies on a tile
        for (float x = -reach; x <= reach; x += 7.3f)
            for (float z = -reach; z <= reach; z += 7.3f)
            {
                // The island is a square, so the larger of the two distances tells whether a
                // sample is on land; a circular distance would wrongly skip or include points near
                // the corners.
                if (MathF.Max(MathF.Abs(x), MathF.Abs(z)) <= CityLayout.IslandHalfSize) continue;
                Assert.True(city.OceanTiles.Any(t => MathF.Abs(x - t.Center.X) <= t.Size * 0.5f && MathF.Abs(z - t.Center.Z) <= t.Size * 0.5f), $"no sea at ({x}, {z})");
            }
        foreach (var t in city.OceanTiles)
        {
            Assert.Equal(CityLayout.SeaLevel, t.Center.Y);
            // Fails only for a tile wholly inside the island. A tile that crosses the shore is
            // allowed, since part of it is open sea.
            Assert.False(MathF.Abs(t.Center.X) + t.Size * 0.5f <= CityLayout.IslandHalfSize && MathF.Abs(t.Center.Z) + t.Size * 0.5f <= CityLayout.IslandHalfSize, $"{t.Name} lies under the land");
        }
        var kill = city.KillVolume;
        float lowest = city.StaticBoxes.Min(b => b.Box.Min.Y);
        // The top of the volume must lie more than 5 m below both the sea and the lowest collider,
        // so nothing standing or floating in the town touches it.
        Assert.True(kill.Max.Y < MathF.Min(lowest, CityLayout.SeaLevel) - 5f);
        foreach (var t in city.OceanTiles)
        {
            // The volume must also reach under the outer edge of every tile, so that something
            // falling off the far side of the sea still lands in it.
            Assert.True(kill.Min.X <= t.Center.X - t.Size * 0.5f && kill.Max.X >= t.Center.X + t.Size * 0.5f);
            Assert.True(kill.Min.Z <= t.Center.Z - t.Size * 0.5f && kill.Max.Z >= t.Center.Z + t.Size * 0.5f);
        }
    }

    [Fact]
    public void Static_boxes_give_every_building_and_the_raised_ground_a_collider()
    {
        // Makes sure the two-box case below is really met with this seed.
        Assert.Contains(city.Buildings, b => b.IsTiered);
        foreach (var b in city.Buildings)
        {
            // Colliders carry no building index, so they are matched by name. The order is kept:
            // for a tiered building the lower box comes first.
            var boxes = city.StaticBoxes.Where(s => s.Kind == StaticColliderKind.Building && s.Name == b.Name).Select(s => s.Box).ToList();
            Assert.Equal(b.IsTiered ? 2 : 1, boxes.Count);
            var all = boxes[0];
            foreach (var x in boxes) all.Encapsulate(x);
            // The boxes joined together must fill the building's bounds exactly, so neither a
            // missing tier nor one that sticks out gets through.
            Assert.True(Vector3.Distance(all.Min, b.Bounds.Min) < 1e-3f && Vector3.Distance(all.Max, b.Bounds.Max) < 1e-3f, b.Name);
            if (b.IsTiered) Assert.True(boxes[1].Size.X < boxes[0].Size.X && MathF.Abs(boxes[1].Min.Y - boxes[0].Max.Y) < 1e-3f, b.Name);
        }
        // each raised polygon has a box whose top is the polygon's height under its centre
        foreach (var p in city.NavPolygons)
        {
            var c = new Vector2(p.Outline.Average(o => o.X), p.Outline.Average(o => o.Y));
            // Building boxes are left out because one standing on the polygon would win with its
            // roof. Max throws on an empty sequence, so a polygon with no box under its centre
            // fails too.
            var top = city.StaticBoxes.Where(s => s.Kind != StaticColliderKind.Building && c.X >= s.Box.Min.X && c.X <= s.Box.Max.X && c.Y >= s.Box.Min.Z && c.Y <= s.Box.Max.Z).Max(s => s.Box.Max.Y);
            Assert.Equal(p.Height, top, 4);
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        var again = CityLayout.Generate(1234);
        var other = CityLayout.Generate(99);
        Assert.Equal(city.Buildings.Select(b => (b.Min, b.Max, b.Height)), again.Buildings.Select(b => (b.Min, b.Max, b.Height)));
        Assert.Equal(city.Props, again.Props);
        Assert.Equal(city.Trees, again.Trees);
        Assert.NotEqual(city.Buildings.Select(b => (b.Min, b.Max, b.Height)), other.Buildings.Select(b => (b.Min, b.Max, b.Height)));
        // The other layouts here come from one seed, so this also shows that a sound road network
        // does not hang on that number.
        Assert.Empty(other.Traffic.Validate());
    }
}

public class WorldNavSurfaceTests : IClassFixture<CityLayoutFixture>
{
    readonly CityLayout city;
    public WorldNavSurfaceTests(CityLayoutFixture f) => city = f.Layout;

    /// <summary>
    /// The Y part of the cross product is twice the triangle's area seen from above, so it can be
    /// compared with the polygon's 2D area.
    /// </summary>
    static float Area(NavTriangle t) => MathF.Abs(Vector3.Cross(t.B - t.A, t.C - t.A).Y) * 0.5f;

    [Fact]
    public void Triangles_fill_each_polygon_face_up_and_meet_edge_to_edge()
    {
        // All polygons go in together, because the corners of one can split the borders of its
        // neighbours.
        var tris = NavSurface.Triangulate(city.NavPolygons);
        for (int i = 0; i < city.NavPolygons.Count; i++)
        {
            var p = city.NavPolygons[i];
            var mine = tris.Where(t => t.Polygon == i).ToList();
            Assert.Equal(p.Area2D, mine.Sum(Area), 1);
            // A positive Y in the cross product means the corners are wound so that the face looks
            // up; a reversed triangle would give a negative one.
            Assert.All(mine, t => { Assert.Equal(p.Area, t.Area); Assert.Equal(p.Height, t.A.Y); Assert.True(Vector3.Cross(t.B - t.A, t.C - t.A).Y > 0f); });
        }
        // every edge is shared by exactly two triangles, except the island's shore line
        static (int, int, int, int) Key(Vector3 a, Vector3 b)
        {
            // Rounds to whole centimetres and puts the two ends in a fixed order, so both
            // neighbours make the same key: (0, 1)-(2, 1) and its reverse both give (0, 100, 200,
            // 100). Height is left out, so the road and the sidewalk a kerb above it still share
            // an edge.
            var p = ((int)MathF.Round(a.X * 100f), (int)MathF.Round(a.Z * 100f));
            var q = ((int)MathF.Round(b.X * 100f), (int)MathF.Round(b.Z * 100f));
            return p.CompareTo(q) < 0 ? (p.Item1, p.Item2, q.Item1, q.Item2) : (q.Item1, q.Item2, p.Item1, p.Item2);
        }
        var edges = new Dictionary<(int, int, int, int), int>();
        foreach (var t in tris)
            foreach (var (a, b) in new[] { (t.A, t.B), (t.B, t.C), (t.C, t.A) })
                edges[Key(a, b)] = edges.GetValueOrDefault(Key(a, b)) + 1;
        float h = CityLayout.IslandHalfSize * 100f;
        foreach (var ((x0, z0, x1, z1), n) in edges)
        {
            // An edge is on the shore when both its ends lie on the same outer line of the square,
            // here in centimetres like the keys.
            bool shore = (x0 == x1 && MathF.Abs(x0) == h) || (z0 == z1 && MathF.Abs(z0) == h);
            // A count of 1 away from the shore means a hole, or a long edge lying against two
            // short ones, where a path could not cross. More than 2 means triangles on top of each
            // other.
            Assert.True(n == (shore ? 1 : 2), $"edge ({x0 / 100f}, {z0 / 100f})-({x1 / 100f}, {z1 / 100f}) has {n} triangles");
        }
    }

    [Fact]
    public void A_corner_on_a_neighbour_border_splits_that_border()
    {
        // a wide square with two narrow ones along its top: the wide one's top edge is split at x = 1
        var polys = new List<NavPolygon>
        {
            NavPolygon.Rect(NavArea.Road, 0, 0, 2, 1, 0f),
            NavPolygon.Rect(NavArea.Sidewalk, 0, 1, 1, 2, 0.15f),
            NavPolygon.Rect(NavArea.Sidewalk, 1, 1, 2, 2, 0.15f),
        };
        var tris = NavSurface.Triangulate(polys);
        // There is one triangle for each border edge: four sides, with the top one split in two,
        // make 5. Without the split it would be 4, as for the narrow square checked below.
        Assert.Equal(5, tris.Count(t => t.Polygon == 0));
        // The count alone could come from a split in the wrong place, so the corner at x = 1, z =
        // 1 must itself appear, at the road's own height of 0.
        Assert.Contains(tris, t => t.Polygon == 0 && new[] { t.A, t.B, t.C }.Contains(new Vector3(1, 0, 1)));
        Assert.Equal(4, tris.Count(t => t.Polygon == 1));
    }
}
