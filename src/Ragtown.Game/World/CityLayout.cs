using Ragtown.Platform.Core;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.World;

/// <summary>
/// The island city as plain data: streets on a square grid, raised sidewalks, crosswalks, blocks
/// of buildings, a park, lamps, trees, loose props, the sea around it, the traffic network, the
/// navigation surface and the spawn zones. Generated from a seed; the same seed gives the same city.
/// </summary>
public sealed partial class CityLayout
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
}
