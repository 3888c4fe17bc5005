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

    /// <summary>
    /// The finished triangles of the last city built, with its seed. Building them takes a good part of a second, so
    /// they are made once for the process and shared by every engine; nothing changes them after they are made, and
    /// the lock makes engines on other threads wait for the one building them.
    /// </summary>
    sealed class Surface
    {
        public int Seed;
        public Vector3[] Vertices;
        public int[] Indices, Areas;
    }

    static readonly object surfaceGate = new();
    static Surface lastSurface;

    /// <summary>The engine's own mesh: a mesh's queries share buffers inside it and its costs can be set, so engines do not share one.</summary>
    sealed class Attached { public int seed; public NavMesh mesh; }

    /// <summary>
    /// The mesh of a city generated from <paramref name="layout"/>'s seed, kept by the calling engine for later loads
    /// of the same city (a restart reloads the scene). Costs set on the mesh itself carry over; agents keep their own
    /// costs. Another engine with the same city gets a mesh of its own from the same triangles.
    /// </summary>
    public static NavMesh GetOrBuild(CityLayout layout)
    {
        var attached = EngineContext.Current.Get<Attached>();
        if (attached.mesh is null || attached.seed != layout.Seed)
        {
            attached.mesh = FromSurface(SurfaceOf(layout));
            attached.seed = layout.Seed;
        }
        return attached.mesh;
    }

    static Surface SurfaceOf(CityLayout layout)
    {
        lock (surfaceGate)
        {
            if (lastSurface is { } known && known.Seed == layout.Seed) return known;
            var mesh = Build(layout);
            var areas = new int[mesh.TriangleCount];
            for (int t = 0; t < areas.Length; t++) areas[t] = mesh.GetTriangleArea(t);
            return lastSurface = new Surface { Seed = layout.Seed, Vertices = mesh.Vertices.ToArray(), Indices = mesh.Indices.ToArray(), Areas = areas };
        }
    }

    /// <summary>A mesh of the triangles as <see cref="Build"/> makes it: the same step height, corner welding and area names.</summary>
    static NavMesh FromSurface(Surface s)
    {
        var mesh = new NavMesh(s.Vertices, s.Indices, s.Areas, StepHeight, BuiltWeldTolerance);
        for (int a = 0; a < NavAreas.Names.Length; a++) mesh.SetAreaName(a, NavAreas.Names[a]);
        return mesh;
    }

    /// <summary>The corner welding the mesh builder gives the meshes it makes (half its default input grid).</summary>
    const float BuiltWeldTolerance = 1e-3f * 0.5f;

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
