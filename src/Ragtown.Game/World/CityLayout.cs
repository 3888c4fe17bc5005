using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.World;

/// <summary>
/// The island city as plain data: streets on a square grid, raised sidewalks, crosswalks, blocks
/// of buildings, a park, lamps, trees, loose props, the sea around it, the traffic network, the
/// navigation surface and the spawn zones. Generated from a seed; the same seed gives the same city.
/// </summary>
public sealed class CityLayout
{
    // ---- dimensions (metres) ----
    public const int BlocksPerSide = 5;
    public const float BlockPitch = 80f;
    public const float RoadHalfWidth = 4f;
    public const float LaneOffset = 2f;
    public const float SidewalkWidth = 4f;
    public const float KerbHeight = 0.15f;
    public const float CrosswalkDepth = 3f;
    public const float RoadHeight = 0f;
    /// <summary>Half size of the land square; the sea starts at its edge.</summary>
    public const float IslandHalfSize = 240f;
    public const float GroundSlabDepth = 3f;
    public const float SeaLevel = -0.6f;
    public const float OceanTileSize = 100f;
    public const int OceanTileRings = 2;
    public const float WaypointSpacing = 10f;
    public const float BenchSeatHeight = 0.45f;
    public const string MenuBenchName = "MenuBench";
    public const int ParkBlockX = 2, ParkBlockZ = 2;

    /// <summary>Number of street lines per axis (one more than the blocks).</summary>
    public const int StreetCount = BlocksPerSide + 1;
    public static float StreetHalfExtent => BlocksPerSide * BlockPitch * 0.5f;
    /// <summary>Centre line of street <paramref name="i"/> (x of a north–south street, z of an east–west street).</summary>
    public static float StreetLine(int i) => -StreetHalfExtent + i * BlockPitch;
    /// <summary>Outer edge of the outer sidewalk ring.</summary>
    public static float OuterSidewalkEdge => StreetHalfExtent + RoadHalfWidth + SidewalkWidth;

    public int Seed { get; }
    public readonly List<BuildingPlan> Buildings = new();
    public readonly List<StaticBox> StaticBoxes = new();
    public readonly List<PropSpawn> Props = new();
    public readonly List<TreePlan> Trees = new();
    public readonly List<LampPlan> Lamps = new();
    public readonly List<BenchPlan> Benches = new();
    public readonly List<SpawnZonePlan> SpawnZones = new();
    public readonly List<OceanTilePlan> OceanTiles = new();
    public readonly List<NavPolygon> NavPolygons = new();
    public readonly List<OcclusionPairPlan> OcclusionPairs = new();
    /// <summary>Park paths (min, max in x/z), drawn lighter; they are part of the park's walkable ground.</summary>
    public readonly List<(Vector2 min, Vector2 max)> ParkPaths = new();
    public TrafficNetwork Traffic { get; } = new();
    /// <summary>The box under the whole level that catches whatever falls off.</summary>
    public Bounds KillVolume { get; private set; }
    /// <summary>Where the menu camera looks at the seated player from.</summary>
    public Pose MenuCameraPose { get; private set; }

    public BenchPlan MenuBench
    {
        get
        {
            foreach (var b in Benches) if (b.Name == MenuBenchName) return b;
            throw new InvalidOperationException("the city has no menu bench");
        }
    }

    readonly Random rng;

    CityLayout(int seed) { Seed = seed; rng = new Random(seed); }

    public static CityLayout Generate(int seed = 1234)
    {
        var c = new CityLayout(seed);
        c.BuildGround();
        c.BuildNavigation();
        c.BuildTraffic();
        c.BuildBlocks();
        c.BuildPark();
        c.BuildShore();
        c.BuildOcean();
        c.KillVolume = new Bounds(new Vector3(0f, -30f, 0f), new Vector3(2f * (IslandHalfSize + OceanTileSize * OceanTileRings) + 200f, 20f, 2f * (IslandHalfSize + OceanTileSize * OceanTileRings) + 200f));
        return c;
    }

    float Range(float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>Block (column, row) → its outer rectangle (inside the road edges).</summary>
    public static (Vector2 min, Vector2 max) BlockRect(int bx, int bz) =>
        (new Vector2(StreetLine(bx) + RoadHalfWidth, StreetLine(bz) + RoadHalfWidth),
         new Vector2(StreetLine(bx + 1) - RoadHalfWidth, StreetLine(bz + 1) - RoadHalfWidth));

    /// <summary>Block → its plot inside the sidewalk ring.</summary>
    public static (Vector2 min, Vector2 max) PlotRect(int bx, int bz)
    {
        var (mn, mx) = BlockRect(bx, bz);
        return (mn + new Vector2(SidewalkWidth), mx - new Vector2(SidewalkWidth));
    }

    public static bool IsPark(int bx, int bz) => bx == ParkBlockX && bz == ParkBlockZ;

    // ---------------------------------------------------------------- ground and kerbs

    void BuildGround()
    {
        float h = IslandHalfSize;
        StaticBoxes.Add(new StaticBox("Island", Bounds.FromMinMax(new Vector3(-h, RoadHeight - GroundSlabDepth, -h), new Vector3(h, RoadHeight, h)), StaticColliderKind.Ground));
        for (int bx = 0; bx < BlocksPerSide; bx++)
            for (int bz = 0; bz < BlocksPerSide; bz++)
            {
                var (mn, mx) = BlockRect(bx, bz);
                StaticBoxes.Add(new StaticBox($"Block_{bx}_{bz}", Bounds.FromMinMax(new Vector3(mn.X, RoadHeight, mn.Y), new Vector3(mx.X, RoadHeight + KerbHeight, mx.Y)),
                    IsPark(bx, bz) ? StaticColliderKind.Park : StaticColliderKind.Kerb));
            }
        // the ring outside the outer road: sidewalk and shore in one raised slab per side
        float e = StreetHalfExtent + RoadHalfWidth;
        AddRing("Shore", e, h, RoadHeight, RoadHeight + KerbHeight, StaticColliderKind.Kerb);
    }

    void AddRing(string name, float inner, float outer, float y0, float y1, StaticColliderKind kind)
    {
        StaticBoxes.Add(new StaticBox(name + "_N", Bounds.FromMinMax(new Vector3(-outer, y0, inner), new Vector3(outer, y1, outer)), kind));
        StaticBoxes.Add(new StaticBox(name + "_S", Bounds.FromMinMax(new Vector3(-outer, y0, -outer), new Vector3(outer, y1, -inner)), kind));
        StaticBoxes.Add(new StaticBox(name + "_W", Bounds.FromMinMax(new Vector3(-outer, y0, -inner), new Vector3(-inner, y1, inner)), kind));
        StaticBoxes.Add(new StaticBox(name + "_E", Bounds.FromMinMax(new Vector3(inner, y0, -inner), new Vector3(outer, y1, inner)), kind));
    }

    void AddRingPolygons(NavArea area, float inner, float outer, float height)
    {
        NavPolygons.Add(NavPolygon.Rect(area, -outer, inner, outer, outer, height));
        NavPolygons.Add(NavPolygon.Rect(area, -outer, -outer, outer, -inner, height));
        NavPolygons.Add(NavPolygon.Rect(area, -outer, -inner, -inner, inner, height));
        NavPolygons.Add(NavPolygon.Rect(area, inner, -inner, outer, inner, height));
    }

    // ---------------------------------------------------------------- navigation surface

    void BuildNavigation()
    {
        float top = RoadHeight + KerbHeight;
        float hw = RoadHalfWidth, cw = CrosswalkDepth;
        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++)
            {
                float x = StreetLine(i), z = StreetLine(j);
                NavPolygons.Add(NavPolygon.Rect(NavArea.Road, x - hw, z - hw, x + hw, z + hw, RoadHeight));
                // crosswalks on every arm of the intersection
                if (i + 1 < StreetCount) NavPolygons.Add(NavPolygon.Rect(NavArea.Crosswalk, x + hw, z - hw, x + hw + cw, z + hw, RoadHeight));
                if (i > 0) NavPolygons.Add(NavPolygon.Rect(NavArea.Crosswalk, x - hw - cw, z - hw, x - hw, z + hw, RoadHeight));
                if (j + 1 < StreetCount) NavPolygons.Add(NavPolygon.Rect(NavArea.Crosswalk, x - hw, z + hw, x + hw, z + hw + cw, RoadHeight));
                if (j > 0) NavPolygons.Add(NavPolygon.Rect(NavArea.Crosswalk, x - hw, z - hw - cw, x + hw, z - hw, RoadHeight));
                // road between this intersection and the next one east / north
                if (i + 1 < StreetCount) NavPolygons.Add(NavPolygon.Rect(NavArea.Road, x + hw + cw, z - hw, StreetLine(i + 1) - hw - cw, z + hw, RoadHeight));
                if (j + 1 < StreetCount) NavPolygons.Add(NavPolygon.Rect(NavArea.Road, x - hw, z + hw + cw, x + hw, StreetLine(j + 1) - hw - cw, RoadHeight));
            }
        for (int bx = 0; bx < BlocksPerSide; bx++)
            for (int bz = 0; bz < BlocksPerSide; bz++)
            {
                var (mn, mx) = BlockRect(bx, bz);
                float s = SidewalkWidth;
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mx.Y - s, mx.X, mx.Y, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mn.Y, mx.X, mn.Y + s, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mn.Y + s, mn.X + s, mx.Y - s, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mx.X - s, mn.Y + s, mx.X, mx.Y - s, top));
                NavPolygons.Add(NavPolygon.Rect(IsPark(bx, bz) ? NavArea.Walkable : NavArea.NotWalkable, mn.X + s, mn.Y + s, mx.X - s, mx.Y - s, top));
            }
        float e = StreetHalfExtent + RoadHalfWidth;
        AddRingPolygons(NavArea.Sidewalk, e, e + SidewalkWidth, top);
        AddRingPolygons(NavArea.Walkable, e + SidewalkWidth, IslandHalfSize, top);
    }

    /// <summary>The first navigation polygon containing the ground-plane point, or null (over the sea).</summary>
    public NavPolygon NavPolygonAt(Vector2 xz)
    {
        foreach (var p in NavPolygons) if (p.Contains(xz)) return p;
        return null;
    }

    /// <summary>Whether the point lies on a polygon of one of the given areas.</summary>
    public bool IsOnArea(Vector2 xz, params NavArea[] areas)
    {
        foreach (var p in NavPolygons)
            if (Array.IndexOf(areas, p.Area) >= 0 && p.Contains(xz)) return true;
        return false;
    }

    // ---------------------------------------------------------------- traffic

    static readonly Vector3[] Directions = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
    static string DirName(Vector3 d) => d.X > 0.5f ? "E" : d.X < -0.5f ? "W" : d.Z > 0.5f ? "N" : "S";

    /// <summary>The right of a horizontal driving direction (x right, y up, z forward).</summary>
    public static Vector3 RightOf(Vector3 dir) => Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));

    void BuildTraffic()
    {
        // lanes: for each street piece between two neighbouring intersections, one lane each way
        var incoming = new List<TrafficSegment>[StreetCount, StreetCount];
        var outgoing = new List<TrafficSegment>[StreetCount, StreetCount];
        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++) { incoming[i, j] = new(); outgoing[i, j] = new(); }

        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++)
                foreach (var d in Directions)
                {
                    int ni = i + (int)d.X, nj = j + (int)d.Z;
                    if (ni < 0 || nj < 0 || ni >= StreetCount || nj >= StreetCount) continue;
                    var from = new Vector3(StreetLine(i), RoadHeight, StreetLine(j));
                    var to = new Vector3(StreetLine(ni), RoadHeight, StreetLine(nj));
                    var offset = RightOf(d) * LaneOffset;
                    var a = from + d * RoadHalfWidth + offset;
                    var b = to - d * RoadHalfWidth + offset;
                    var seg = new TrafficSegment($"Lane_{i}_{j}_{DirName(d)}") { LaneHalfWidth = LaneOffset };
                    int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / WaypointSpacing));
                    for (int k = 0; k <= n; k++) seg.Waypoints.Add(Vector3.Lerp(a, b, k / (float)n));
                    Traffic.Add(seg);
                    outgoing[i, j].Add(seg);
                    incoming[ni, nj].Add(seg);
                }

        // connectors through each intersection: every way on except turning back
        for (int i = 0; i < StreetCount; i++)
            for (int j = 0; j < StreetCount; j++)
                foreach (var inLane in incoming[i, j])
                {
                    var din = Vector3.Normalize(inLane.End - inLane.Waypoints[^2]);
                    foreach (var outLane in outgoing[i, j])
                    {
                        var dout = Vector3.Normalize(outLane.Waypoints[1] - outLane.Start);
                        if (Vector3.Dot(din, dout) < -0.9f) continue;
                        var p0 = inLane.End; var p2 = outLane.Start;
                        Vector3 ctrl = Vector3.Dot(din, dout) > 0.9f ? (p0 + p2) * 0.5f : LineMeet(p0, din, p2, dout);
                        float approx = Vector3.Distance(p0, ctrl) + Vector3.Distance(ctrl, p2);
                        int n = Math.Max(2, (int)MathF.Ceiling(approx / 3.5f));
                        string turn = Vector3.Dot(din, dout) > 0.9f ? "Straight" : Vector3.Cross(din, dout).Y > 0 ? "Right" : "Left";
                        var con = new TrafficSegment($"Cross_{i}_{j}_{DirName(din)}{DirName(dout)}_{turn}") { IsConnector = true, LaneHalfWidth = LaneOffset };
                        for (int k = 0; k <= n; k++)
                        {
                            float t = k / (float)n, u = 1f - t;
                            con.Waypoints.Add(u * u * p0 + 2f * u * t * ctrl + t * t * p2);
                        }
                        Traffic.Add(con);
                        TrafficNetwork.Connect(inLane, con);
                        TrafficNetwork.Connect(con, outLane);
                    }
                }
    }

    /// <summary>Where the ground-plane lines through a (along da) and b (along db) meet.</summary>
    static Vector3 LineMeet(Vector3 a, Vector3 da, Vector3 b, Vector3 db)
    {
        float den = da.X * db.Z - da.Z * db.X;
        if (MathF.Abs(den) < 1e-6f) return (a + b) * 0.5f;
        float t = ((b.X - a.X) * db.Z - (b.Z - a.Z) * db.X) / den;
        return new Vector3(a.X + da.X * t, a.Y, a.Z + da.Z * t);
    }

    // ---------------------------------------------------------------- blocks: buildings, lamps, props

    static readonly Color[] FacadePalette =
    {
        Color.FromHex("#d9a66c"), Color.FromHex("#c97b5a"), Color.FromHex("#e3c497"), Color.FromHex("#b5654a"),
        Color.FromHex("#e8d5b0"), Color.FromHex("#cf9e7c"), Color.FromHex("#a8b8a0"), Color.FromHex("#d8b46a"),
        Color.FromHex("#c4a692"), Color.FromHex("#9fb3c4"), Color.FromHex("#e0a890"), Color.FromHex("#bfa77a"),
    };

    static readonly Color[] AwningPalette =
    {
        Color.FromHex("#b5473a"), Color.FromHex("#3f7a5a"), Color.FromHex("#2f5f8a"), Color.FromHex("#c98a2e"), Color.FromHex("#7a4a72"),
    };

    Color Jitter(Color c, float amount) =>
        new(Math.Clamp(c.R + Range(-amount, amount), 0f, 1f), Math.Clamp(c.G + Range(-amount, amount), 0f, 1f), Math.Clamp(c.B + Range(-amount, amount), 0f, 1f));

    void BuildBlocks()
    {
        float top = RoadHeight + KerbHeight;
        for (int bx = 0; bx < BlocksPerSide; bx++)
            for (int bz = 0; bz < BlocksPerSide; bz++)
            {
                BuildBlockEdge(bx, bz);
                if (IsPark(bx, bz)) continue;
                var (mn, mx) = PlotRect(bx, bz);
                // taller towards the middle of the island
                var centre = (mn + mx) * 0.5f;
                float downtown = 1f - Math.Clamp(centre.Length() / (StreetHalfExtent * 1.3f), 0f, 1f);
                int nx = rng.Next(1, 4), nz = rng.Next(1, 4);
                if (nx * nz == 1) nx = 2;
                var xs = Cuts(mn.X, mx.X, nx);
                var zs = Cuts(mn.Y, mx.Y, nz);
                int first = Buildings.Count;
                for (int ix = 0; ix < nx; ix++)
                    for (int iz = 0; iz < nz; iz++)
                    {
                        const float alley = 1.5f;
                        float x0 = xs[ix] + (ix > 0 ? alley : 0f), x1 = xs[ix + 1] - (ix < nx - 1 ? alley : 0f);
                        float z0 = zs[iz] + (iz > 0 ? alley : 0f), z1 = zs[iz + 1] - (iz < nz - 1 ? alley : 0f);
                        // set back from the sidewalk a little, more on the inner sides
                        x0 += Range(0.3f, ix == 0 ? 1.5f : 3f); x1 -= Range(0.3f, ix == nx - 1 ? 1.5f : 3f);
                        z0 += Range(0.3f, iz == 0 ? 1.5f : 3f); z1 -= Range(0.3f, iz == nz - 1 ? 1.5f : 3f);
                        if (x1 - x0 < 6f || z1 - z0 < 6f) continue;
                        float h = Range(7f, 16f) + downtown * Range(8f, 38f);
                        h = MathF.Round(h / 3.2f) * 3.2f + 0.4f; // whole storeys
                        var facade = Jitter(FacadePalette[rng.Next(FacadePalette.Length)], 0.04f);
                        var b = new BuildingPlan
                        {
                            Index = Buildings.Count,
                            Name = $"Building_{Buildings.Count}",
                            BlockX = bx, BlockZ = bz,
                            Min = new Vector2(x0, z0), Max = new Vector2(x1, z1),
                            BaseHeight = top, Height = h,
                            Facade = facade,
                            Roof = Jitter(Color.FromHex("#6f6a66"), 0.05f),
                            Trim = facade * 0.78f,
                            Awning = AwningPalette[rng.Next(AwningPalette.Length)],
                        };
                        var inner = b.Footprint;
                        if (h > 22f && MathF.Min(x1 - x0, z1 - z0) > 16f && rng.NextDouble() < 0.5)
                        {
                            // a stepped-back upper part from a whole storey
                            b.TierStart = MathF.Round(h * Range(0.45f, 0.7f) / 3.2f) * 3.2f;
                            b.TierInset = Range(2f, 4f);
                            inner -= new Vector2(2f * b.TierInset);
                        }
                        if (rng.NextDouble() < 0.75)
                        {
                            var size = new Vector2(Range(2.5f, MathF.Min(8f, inner.X * 0.5f)), Range(2.5f, MathF.Min(8f, inner.Y * 0.5f)));
                            var room = inner * 0.5f - size * 0.5f - new Vector2(1f);
                            b.RoofBoxSize = size;
                            b.RoofBoxOffset = new Vector2(Range(-room.X, room.X), Range(-room.Y, room.Y));
                            b.RoofBoxHeight = Range(1.5f, 3.2f);
                        }
                        Buildings.Add(b);
                        foreach (var box in b.SolidBoxes) StaticBoxes.Add(new StaticBox(b.Name, box, StaticColliderKind.Building));
                    }
                PickOcclusionPairs(first, Buildings.Count);
            }
    }

    /// <summary>Cut points of a range into n pieces of varied width.</summary>
    float[] Cuts(float a, float b, int n)
    {
        var c = new float[n + 1];
        c[0] = a; c[n] = b;
        float step = (b - a) / n;
        for (int k = 1; k < n; k++) c[k] = a + step * k + Range(-step * 0.2f, step * 0.2f);
        return c;
    }

    /// <summary>Within a block, each building shorter than a neighbour gets that neighbour as its occluder (at most three per block).</summary>
    void PickOcclusionPairs(int first, int end)
    {
        int added = 0;
        for (int b = first; b < end && added < 3; b++)
        {
            var lo = Buildings[b];
            int best = -1; float bestH = lo.Height + 4f;
            for (int a = first; a < end; a++)
            {
                if (a == b) continue;
                var hi = Buildings[a];
                // a stepped building does not fill its box, so it cannot hide what is behind its box
                if (hi.Height <= bestH || hi.IsTiered) continue;
                // neighbours only: the footprints face each other across an alley
                bool nearX = hi.Min.X - lo.Max.X < 8f && lo.Min.X - hi.Max.X < 8f;
                bool nearZ = hi.Min.Y - lo.Max.Y < 8f && lo.Min.Y - hi.Max.Y < 8f;
                if (!(nearX && nearZ)) continue;
                best = a; bestH = hi.Height;
            }
            if (best >= 0) { OcclusionPairs.Add(new OcclusionPairPlan(best, b)); added++; }
        }
    }

    /// <summary>Lamps, props and spawn zones on the sidewalk ring of a block.</summary>
    void BuildBlockEdge(int bx, int bz)
    {
        float top = RoadHeight + KerbHeight;
        var (mn, mx) = BlockRect(bx, bz);
        float s = SidewalkWidth;
        // the four sides: start corner, direction along the side, outward normal (towards the road)
        Span<(Vector2 start, Vector2 along, Vector2 outward, float length)> sides = stackalloc (Vector2, Vector2, Vector2, float)[4];
        sides[0] = (new Vector2(mn.X, mn.Y), Vector2.UnitX, -Vector2.UnitY, mx.X - mn.X);
        sides[1] = (new Vector2(mx.X, mx.Y), -Vector2.UnitX, Vector2.UnitY, mx.X - mn.X);
        sides[2] = (new Vector2(mn.X, mx.Y), -Vector2.UnitY, -Vector2.UnitX, mx.Y - mn.Y);
        sides[3] = (new Vector2(mx.X, mn.Y), Vector2.UnitY, Vector2.UnitX, mx.Y - mn.Y);
        string[] sideNames = { "S", "N", "W", "E" };
        // where this side's props stand along it (only the first `placed` entries count)
        Span<float> used = stackalloc float[2];
        for (int k = 0; k < 4; k++)
        {
            var (start, along, outward, len) = sides[k];
            var kerbLine = start; // the side runs along the road edge
            Vector2 At(float t, float fromKerb) => kerbLine + along * t - outward * fromKerb;

            // lamps every ~24 m, 0.5 m in from the kerb, arm over the road
            for (float t = 12f; t < len - 8f; t += 24f)
            {
                var p = At(t, 0.5f);
                Lamps.Add(new LampPlan(new Vector3(p.X, top, p.Y), MathUtil.Yaw(new Vector3(outward.X, 0f, outward.Y))));
            }

            // a few loose props next to the kerb, clear of the lamp posts and of each other
            int count = rng.Next(1, 3);
            int placed = 0;
            for (int n = 0; n < count; n++)
            {
                float t = Range(10f, len - 10f);
                float lampPhase = ((t - 12f) % 24f + 24f) % 24f;
                if (lampPhase < 2f || lampPhase > 22f) continue;
                bool clash = false;
                for (int u = 0; u < placed; u++) if (MathF.Abs(used[u] - t) < 3f) clash = true;
                if (clash) continue;
                used[placed++] = t;
                var kind = (PropKind)rng.Next(0, 5);
                float fromKerb = kind == PropKind.Bench ? s - 0.8f : Range(0.8f, 1.4f);
                var p = At(t, fromKerb);
                AddProp(kind, new Vector3(p.X, top, p.Y), kind == PropKind.Bench ? MathUtil.Yaw(new Vector3(outward.X, 0f, outward.Y)) : Range(0f, 360f));
            }

            // one spawn zone along the middle of the sidewalk, clear of the corners
            var mid = At(len * 0.5f, s * 0.5f);
            float zoneLen = len - 2f * s - 2f;
            var size = MathF.Abs(along.X) > 0.5f ? new Vector2(zoneLen, s - 1.5f) : new Vector2(s - 1.5f, zoneLen);
            SpawnZones.Add(new SpawnZonePlan($"SidewalkZone_{bx}_{bz}_{sideNames[k]}", new Vector3(mid.X, top, mid.Y), size, NavArea.Sidewalk));
        }
    }

    public static (Vector3 size, float mass) PropDimensions(PropKind kind) => kind switch
    {
        PropKind.Crate => (new Vector3(0.8f, 0.8f, 0.8f), 15f),
        PropKind.Barrel => (new Vector3(0.6f, 0.9f, 0.6f), 20f),
        PropKind.Cone => (new Vector3(0.4f, 0.7f, 0.4f), 2f),
        PropKind.Bin => (new Vector3(0.6f, 0.95f, 0.6f), 12f),
        PropKind.Bench => (new Vector3(1.8f, 0.85f, 0.6f), 35f),
        _ => (Vector3.One, 10f),
    };

    /// <summary>Adds a prop standing on the surface at <paramref name="ground"/>.</summary>
    void AddProp(PropKind kind, Vector3 ground, float yaw)
    {
        var (size, mass) = PropDimensions(kind);
        Props.Add(new PropSpawn(Props.Count, kind, ground + new Vector3(0f, size.Y * 0.5f + 0.01f, 0f), yaw, size, mass));
    }

    // ---------------------------------------------------------------- park

    void BuildPark()
    {
        float top = RoadHeight + KerbHeight;
        var (mn, mx) = PlotRect(ParkBlockX, ParkBlockZ);
        var c = (mn + mx) * 0.5f;
        const float pathHalf = 1.5f;
        ParkPaths.Add((new Vector2(mn.X, c.Y - pathHalf), new Vector2(mx.X, c.Y + pathHalf)));
        ParkPaths.Add((new Vector2(c.X - pathHalf, mn.Y), new Vector2(c.X + pathHalf, mx.Y)));

        // benches along the paths, facing the path; the one south of the centre on the east path is the menu bench
        int bench = 0;
        foreach (float off in new[] { -22f, -10f, 10f, 22f })
        {
            // along the east-west path: north side faces south, south side faces north
            Benches.Add(new BenchPlan(off == 10f ? MenuBenchName : $"ParkBench_{bench++}", new Vector3(c.X + off, top, c.Y - pathHalf - 1.2f), 0f));
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X + off, top, c.Y + pathHalf + 1.2f), 180f));
        }
        foreach (float off in new[] { -16f, 16f })
        {
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X - pathHalf - 1.2f, top, c.Y + off), 90f));
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X + pathHalf + 1.2f, top, c.Y + off), -90f));
        }

        // trees in the four lawns, clear of paths, benches and each other
        int placed = 0;
        for (int attempt = 0; attempt < 400 && placed < 34; attempt++)
        {
            var p = new Vector2(Range(mn.X + 2.5f, mx.X - 2.5f), Range(mn.Y + 2.5f, mx.Y - 2.5f));
            if (MathF.Abs(p.X - c.X) < pathHalf + 3.5f || MathF.Abs(p.Y - c.Y) < pathHalf + 3.5f) continue;
            if (TooClose(p, 5.5f)) continue;
            AddTree(new Vector3(p.X, top, p.Y));
            placed++;
        }

        // a few loose props in the park
        AddProp(PropKind.Bin, new Vector3(c.X + 4f, top, c.Y - pathHalf - 0.8f), 0f);
        AddProp(PropKind.Bin, new Vector3(c.X - 4f, top, c.Y + pathHalf + 0.8f), 0f);
        AddProp(PropKind.Crate, new Vector3(c.X + 18f, top, c.Y + 18f), 20f);
        AddProp(PropKind.Barrel, new Vector3(c.X - 18f, top, c.Y - 18f), 0f);
        AddProp(PropKind.Cone, new Vector3(c.X + pathHalf + 1f, top, c.Y + 26f), 0f);

        // spawn zones in the lawns
        float q = (mx.X - mn.X) * 0.25f;
        int zi = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            SpawnZones.Add(new SpawnZonePlan($"ParkZone_{zi++}", new Vector3(c.X + sx * q, top, c.Y + sz * q), new Vector2(q * 1.4f, q * 1.4f), NavArea.Walkable));

        var seat = MenuBench.SeatPose;
        var camPos = seat.Position + seat.Forward * 4.2f + new Vector3(1.2f, 1.1f, 0f);
        MenuCameraPose = new Pose(camPos, MathUtil.LookRotation(seat.Position + new Vector3(0f, 0.35f, 0f) - camPos));
    }

    bool TooClose(Vector2 p, float minDist)
    {
        foreach (var t in Trees) if (Vector2.Distance(p, new Vector2(t.Position.X, t.Position.Z)) < minDist) return true;
        foreach (var b in Benches) if (Vector2.Distance(p, new Vector2(b.Position.X, b.Position.Z)) < 3f) return true;
        return false;
    }

    static readonly Color[] CrownPalette = { Color.FromHex("#5f9e4a"), Color.FromHex("#4f8a3e"), Color.FromHex("#76ad52"), Color.FromHex("#6a9a3a") };

    void AddTree(Vector3 ground) =>
        Trees.Add(new TreePlan(ground, Range(2.2f, 3.4f), Range(1.8f, 2.8f), Jitter(CrownPalette[rng.Next(CrownPalette.Length)], 0.04f)));

    // ---------------------------------------------------------------- shore and sea

    void BuildShore()
    {
        float top = RoadHeight + KerbHeight;
        float inner = OuterSidewalkEdge + 3f, outer = IslandHalfSize - 3f;
        int placed = 0;
        for (int attempt = 0; attempt < 4000 && placed < 130; attempt++)
        {
            var p = new Vector2(Range(-outer, outer), Range(-outer, outer));
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < inner) continue;
            if (TooClose(p, 9f)) continue;
            AddTree(new Vector3(p.X, top, p.Y));
            placed++;
        }
        // the outer sidewalk ring: zones on its four sides
        float mid = StreetHalfExtent + RoadHalfWidth + SidewalkWidth * 0.5f;
        float len = 2f * StreetHalfExtent - 20f;
        SpawnZones.Add(new SpawnZonePlan("OuterZone_N", new Vector3(0f, top, mid), new Vector2(len, SidewalkWidth - 1.5f), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_S", new Vector3(0f, top, -mid), new Vector2(len, SidewalkWidth - 1.5f), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_W", new Vector3(-mid, top, 0f), new Vector2(SidewalkWidth - 1.5f, len), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_E", new Vector3(mid, top, 0f), new Vector2(SidewalkWidth - 1.5f, len), NavArea.Sidewalk));
    }

    void BuildOcean()
    {
        // tiles on a grid around the island; tiles wholly under the land are left out
        int n = 0;
        float reach = IslandHalfSize + OceanTileSize * OceanTileRings;
        int cells = (int)MathF.Ceiling(reach / OceanTileSize);
        for (int ix = -cells; ix < cells; ix++)
            for (int iz = -cells; iz < cells; iz++)
            {
                float x0 = ix * OceanTileSize, z0 = iz * OceanTileSize;
                float x1 = x0 + OceanTileSize, z1 = z0 + OceanTileSize;
                bool underLand = x0 >= -IslandHalfSize && x1 <= IslandHalfSize && z0 >= -IslandHalfSize && z1 <= IslandHalfSize;
                if (underLand) continue;
                OceanTiles.Add(new OceanTilePlan($"SM_Env_Ocean_Tile_{n++}", new Vector3((x0 + x1) * 0.5f, SeaLevel, (z0 + z1) * 0.5f), OceanTileSize));
            }
    }
}
