using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;

namespace Ragtown.Game.World;

/// <summary>
/// The city's navigation mesh, built from its navigation polygons (in list order: later polygons win where
/// they overlap; "Not Walkable" plots cut the surface away), with the trunks, lamp posts and benches cut
/// out as holes and a small clearance kept from every wall and hole so routes do not scrape them.
/// Area indices and names are those of <see cref="NavArea"/>; all area costs start at 1 (agents set their own).
/// </summary>
public static class CityNavMesh
{
    /// <summary>Clearance kept from walls, the shore and street furniture (metres).</summary>
    public const float AgentRadius = 0.25f;
    /// <summary>Highest step between neighbouring surfaces: the kerb (0.15 m) is one, a plot wall is not.</summary>
    public const float StepHeight = 0.4f;

    public static NavMesh Build(CityLayout layout, bool furnitureHoles = true)
    {
        var sources = new List<NavMeshSourcePolygon>(layout.NavPolygons.Count);
        foreach (var p in layout.NavPolygons) sources.Add(new NavMeshSourcePolygon(p.Outline, p.Height, (int)p.Area));
        List<Vector2[]> holes = null;
        if (furnitureHoles)
        {
            holes = new List<Vector2[]>(layout.Trees.Count + layout.Lamps.Count + layout.Benches.Count);
            foreach (var t in layout.Trees) holes.Add(Footprint(t.Position, new Vector2(0.17f, 0.17f), Vector2.Zero, 0f));
            foreach (var l in layout.Lamps) holes.Add(Footprint(l.Position, new Vector2(0.18f, 0.18f), Vector2.Zero, l.YawDegrees));
            var (bench, _) = CityLayout.PropDimensions(PropKind.Bench);
            foreach (var b in layout.Benches) holes.Add(Footprint(b.Position, new Vector2(bench.X, bench.Z) * 0.5f, new Vector2(0f, -0.05f), b.YawDegrees));
        }
        var settings = new NavMeshBuildSettings
        {
            MaxStepHeight = StepHeight,
            AgentRadius = AgentRadius,
            NotWalkableArea = (int)NavArea.NotWalkable,
            AreaNames = NavAreas.Names,
        };
        var mesh = NavMeshBuilder.Build(sources, holes, settings);
        Log.Info($"City navigation mesh: {mesh.TriangleCount} triangles, {mesh.GetSurfaceArea(NavMesh.AllAreas):0} m² walkable");
        return mesh;
    }

    static int cachedSeed;
    static NavMesh cached;

    /// <summary>
    /// The mesh of a city generated from <paramref name="layout"/>'s seed, built once and kept for later loads of
    /// the same city (a restart reloads the scene; the mesh takes a good part of a second to build). Costs set on
    /// the mesh itself carry over; agents keep their own costs.
    /// </summary>
    public static NavMesh GetOrBuild(CityLayout layout)
    {
        if (cached is null || cachedSeed != layout.Seed)
        {
            cached = Build(layout);
            cachedSeed = layout.Seed;
        }
        return cached;
    }

    /// <summary>Makes the city's mesh the scene's navigation mesh (agents and queries of that scene use it).</summary>
    public static NavMesh Attach(Scene scene, CityLayout layout)
    {
        var mesh = GetOrBuild(layout);
        scene.GetSystem<NavigationSystem>().Mesh = mesh;
        return mesh;
    }

    /// <summary>A box footprint in the ground plane: centre, half size, local offset of the box centre, heading.</summary>
    static Vector2[] Footprint(Vector3 center, Vector2 half, Vector2 offset, float yawDegrees)
    {
        float r = yawDegrees * MathUtil.Deg2Rad, s = MathF.Sin(r), c = MathF.Cos(r);
        var result = new Vector2[4];
        var corners = new[] { new Vector2(-half.X, -half.Y), new Vector2(half.X, -half.Y), new Vector2(half.X, half.Y), new Vector2(-half.X, half.Y) };
        for (int i = 0; i < 4; i++)
        {
            var l = corners[i] + offset;
            // yaw turns local z (forward) towards world x: x' = x cos + z sin, z' = −x sin + z cos
            result[i] = new Vector2(center.X + l.X * c + l.Y * s, center.Z - l.X * s + l.Y * c);
        }
        return result;
    }
}
