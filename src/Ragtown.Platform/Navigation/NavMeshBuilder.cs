using System.Numerics;
using NetTopologySuite.Geometries.Utilities;
using NetTopologySuite.Geometries;
using NetTopologySuite.Index.Strtree;
using NetTopologySuite.Operation.Overlay;
using NetTopologySuite.Operation.OverlayNG;
using NetTopologySuite.Triangulate.Polygon;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

/// <summary>A flat input polygon: an outline in the ground plane (x, z) at one height, tagged with an area index 0–31.</summary>
public sealed class NavMeshSourcePolygon
{
    public Vector2[] Outline;
    public float Height;
    public int Area;

    public NavMeshSourcePolygon(Vector2[] outline, float height, int area) { Outline = outline; Height = height; Area = area; }

    public static NavMeshSourcePolygon Rect(float minX, float minZ, float maxX, float maxZ, float height, int area) =>
        new(new[] { new Vector2(minX, minZ), new Vector2(maxX, minZ), new Vector2(maxX, maxZ), new Vector2(minX, maxZ) }, height, area);
}

public sealed class NavMeshBuildSettings
{
    /// <summary>Largest height difference between neighbouring triangles along a shared edge (a kerb counts as a step).</summary>
    public float MaxStepHeight = 0.5f;
    /// <summary>Input corners are rounded to this grid (metres); corners closer than this are one corner.</summary>
    public float WeldTolerance = 1e-3f;
    /// <summary>Pieces smaller than this (square metres) after the overlap rule are dropped as slivers.</summary>
    public float MinPieceArea = 1e-3f;
    /// <summary>Area whose polygons cut the surface away and make no triangles of their own (-1 for none).</summary>
    public int NotWalkableArea = 1;
    /// <summary>
    /// Clearance kept from every outer border and hole (metres): the walkable surface is shrunk by this much so
    /// that a body of this radius following a route does not scrape walls and corners. 0 keeps the outlines as given.
    /// </summary>
    public float AgentRadius;
    /// <summary>
    /// Pieces larger than this (metres) are cut into square tiles before triangulating: fewer holes per
    /// triangulation and no long sliver triangles, which keeps route costs honest. 0 for no tiling.
    /// </summary>
    public float TileSize = 24f;
    /// <summary>Names of the areas by index (missing entries keep the mesh defaults).</summary>
    public string[] AreaNames;
    /// <summary>Default cost per area by index (missing entries stay 1).</summary>
    public float[] AreaCosts;
}

/// <summary>
/// Builds a <see cref="NavMesh"/> from flat polygons and hole footprints.
/// <list type="bullet">
/// <item>Overlaps: a later polygon wins over an earlier one (the earlier keeps only what the later ones leave uncovered).</item>
/// <item>Polygons of <see cref="NavMeshBuildSettings.NotWalkableArea"/> win like any other but produce no triangles.</item>
/// <item>Holes are cut out of everything.</item>
/// <item>Where a corner of one piece lies on the border of another, that border is split there, so neighbouring
///       triangles always share whole edges and become neighbours (across areas too, within the step height).</item>
/// <item>Bad input (fewer than 3 corners, no area, not finite, area index outside 0–31) is skipped with a warning;
///       self-intersecting outlines are repaired (with a warning) and kept.</item>
/// </list>
/// </summary>
public static class NavMeshBuilder
{
    sealed class Piece
    {
        public Polygon Polygon;
        public float Height;
        public int Area;
    }

    public static NavMesh Build(IReadOnlyList<NavMeshSourcePolygon> polygons, IReadOnlyList<Vector2[]> holes = null, NavMeshBuildSettings settings = null)
    {
        settings ??= new NavMeshBuildSettings();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        polygons ??= Array.Empty<NavMeshSourcePolygon>();
        float weld = MathF.Max(settings.WeldTolerance, 1e-6f);
        var pm = new PrecisionModel(1.0 / weld);
        var factory = new GeometryFactory(pm);

        // ---- input polygons ----
        var geoms = new Geometry[polygons.Count];
        var tree = new STRtree<int>();
        for (int i = 0; i < polygons.Count; i++)
        {
            var src = polygons[i];
            if (src is null) { Log.Warning($"NavMeshBuilder: polygon {i} is missing; skipped"); continue; }
            if ((uint)src.Area >= NavMesh.AreaCount) { Log.Warning($"NavMeshBuilder: polygon {i} has area {src.Area} outside 0-31; skipped"); continue; }
            if (!float.IsFinite(src.Height)) { Log.Warning($"NavMeshBuilder: polygon {i} has a height that is not finite; skipped"); continue; }
            var g = ToGeometry(src.Outline, factory, $"polygon {i}");
            if (g is null) continue;
            geoms[i] = g;
            tree.Insert(g.EnvelopeInternal, i);
        }
        tree.Build();

        var holeTree = new STRtree<Geometry>();
        int holeCount = 0;
        if (holes is { Count: > 0 })
        {
            for (int i = 0; i < holes.Count; i++)
            {
                var g = ToGeometry(holes[i], factory, $"hole {i}");
                if (g is not null) { holeTree.Insert(g.EnvelopeInternal, g); holeCount++; }
            }
        }
        holeTree.Build();

        double tInput = clock.Elapsed.TotalMilliseconds;
        // ---- overlap rule: later wins; holes cut everything ----
        // pieces are cut independently (in parallel) and collected in input order, so the result does not depend on threads
        var perPolygon = new List<Piece>[geoms.Length];
        int slivers = 0;
        Parallel.For(0, geoms.Length, i =>
        {
            var g = geoms[i];
            if (g is null || polygons[i].Area == settings.NotWalkableArea) return;
            var later = new List<Geometry>();
            foreach (int j in tree.Query(g.EnvelopeInternal))
                if (j > i && geoms[j] is not null && geoms[j].Intersects(g) && !geoms[j].Touches(g)) later.Add(geoms[j]);
            Geometry rest = g;
            try
            {
                if (later.Count > 0) rest = OverlayNG.Overlay(rest, later.Count == 1 ? later[0] : UnaryUnionNG.Union(later, factory, pm), SpatialFunction.Difference, pm);
                if (holeCount > 0 && !rest.IsEmpty)
                {
                    var near = new List<Geometry>();
                    foreach (var h in holeTree.Query(rest.EnvelopeInternal)) if (h.Intersects(rest)) near.Add(h);
                    if (near.Count > 0) rest = OverlayNG.Overlay(rest, near.Count == 1 ? near[0] : UnaryUnionNG.Union(near, factory, pm), SpatialFunction.Difference, pm);
                }
            }
            catch (Exception e)
            {
                Log.Warning($"NavMeshBuilder: polygon {i} could not be cut by its overlaps ({e.Message}); skipped");
                return;
            }
            var list = new List<Piece>(rest.NumGeometries);
            for (int k = 0; k < rest.NumGeometries; k++)
            {
                if (rest.GetGeometryN(k) is not Polygon p || p.IsEmpty) continue;
                if (p.Area < settings.MinPieceArea) { Interlocked.Increment(ref slivers); continue; }
                list.Add(new Piece { Polygon = p, Height = polygons[i].Height, Area = polygons[i].Area });
            }
            perPolygon[i] = list;
        });
        var pieces = new List<Piece>();
        foreach (var list in perPolygon) if (list is not null) pieces.AddRange(list);
        double tDiff = clock.Elapsed.TotalMilliseconds;
        if (slivers > 0) Log.Info($"NavMeshBuilder: dropped {slivers} sliver piece(s) under {settings.MinPieceArea} m²");

        if (settings.TileSize > 0f) pieces = Tile(pieces, settings.TileSize, factory, pm, settings.MinPieceArea);
        double tErode = clock.Elapsed.TotalMilliseconds;
        if (settings.AgentRadius > 0f && pieces.Count > 0) pieces = Erode(pieces, settings.AgentRadius, factory, pm, settings.MinPieceArea, weld);
        double tCut = clock.Elapsed.TotalMilliseconds;
        // ---- node the pieces against each other and triangulate ----
        var noder = new CornerIndex(weld);
        foreach (var p in pieces)
        {
            noder.AddRing(p.Polygon.ExteriorRing.Coordinates);
            for (int h = 0; h < p.Polygon.NumInteriorRings; h++) noder.AddRing(p.Polygon.GetInteriorRingN(h).Coordinates);
        }
        var triangulated = new Geometry[pieces.Count];
        Parallel.For(0, pieces.Count, i =>
        {
            var p = pieces[i];
            try
            {
                var shell = factory.CreateLinearRing(noder.Split(p.Polygon.ExteriorRing.Coordinates));
                var hr = new LinearRing[p.Polygon.NumInteriorRings];
                for (int h = 0; h < hr.Length; h++) hr[h] = factory.CreateLinearRing(noder.Split(p.Polygon.GetInteriorRingN(h).Coordinates));
                triangulated[i] = ConstrainedDelaunayTriangulator.Triangulate(factory.CreatePolygon(shell, hr));
            }
            catch (Exception e)
            {
                Log.Warning($"NavMeshBuilder: a piece of area {p.Area} could not be triangulated ({e.Message}); skipped");
            }
        });
        var verts = new List<Vector3>();
        var vertIds = new Dictionary<(long, long, float), int>();
        var idx = new List<int>();
        var triAreas = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var tris = triangulated[i];
            if (tris is null) continue;
            for (int k = 0; k < tris.NumGeometries; k++)
            {
                var cs = tris.GetGeometryN(k).Coordinates;
                if (cs.Length < 3) continue;
                for (int c = 0; c < 3; c++)
                {
                    long kx = (long)Math.Round(cs[c].X / weld), kz = (long)Math.Round(cs[c].Y / weld);
                    var key = (kx, kz, p.Height);
                    if (!vertIds.TryGetValue(key, out int id))
                    {
                        id = verts.Count;
                        verts.Add(new Vector3((float)(kx * weld), p.Height, (float)(kz * weld)));
                        vertIds.Add(key, id);
                    }
                    idx.Add(id);
                }
                triAreas.Add(p.Area);
            }
        }

        double tTri = clock.Elapsed.TotalMilliseconds;
        var mesh = new NavMesh(verts, idx, triAreas, settings.MaxStepHeight, weld * 0.5f);
        if (settings.AreaNames is not null)
            for (int a = 0; a < Math.Min(settings.AreaNames.Length, NavMesh.AreaCount); a++)
                if (settings.AreaNames[a] is not null) mesh.SetAreaName(a, settings.AreaNames[a]);
        if (settings.AreaCosts is not null)
            for (int a = 0; a < Math.Min(settings.AreaCosts.Length, NavMesh.AreaCount); a++) mesh.SetAreaCost(a, settings.AreaCosts[a]);
        if (mesh.TriangleCount == 0) Log.Warning("NavMeshBuilder: the navigation mesh is empty");
        Log.Info($"NavMeshBuilder: {mesh.TriangleCount} triangles from {pieces.Count} pieces in {clock.Elapsed.TotalMilliseconds:0} ms (input {tInput:0}, overlaps {tDiff - tInput:0}, tiles {tErode - tDiff:0}, clearance {tCut - tErode:0}, triangulate {tTri - tCut:0}, mesh {clock.Elapsed.TotalMilliseconds - tTri:0})");
        return mesh;
    }

    /// <summary>
    /// Keeps the radius from every border: the border is every ring edge that only one piece has (once the
    /// pieces are split at each other's corners); each piece loses what lies within the radius of the border
    /// edges near it (square ends, so corners stay square).
    /// </summary>
    static List<Piece> Erode(List<Piece> pieces, float radius, GeometryFactory factory, PrecisionModel pm, float minArea, float weld)
    {
        var noder = new CornerIndex(weld);
        foreach (var p in pieces)
        {
            noder.AddRing(p.Polygon.ExteriorRing.Coordinates);
            for (int h = 0; h < p.Polygon.NumInteriorRings; h++) noder.AddRing(p.Polygon.GetInteriorRingN(h).Coordinates);
        }
        var rings = new List<Coordinate[]>[pieces.Count];
        var edgeCount = new Dictionary<(long, long, long, long), int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            var poly = pieces[i].Polygon;
            rings[i] = new List<Coordinate[]>(1 + poly.NumInteriorRings) { noder.Split(poly.ExteriorRing.Coordinates) };
            for (int h = 0; h < poly.NumInteriorRings; h++) rings[i].Add(noder.Split(poly.GetInteriorRingN(h).Coordinates));
            foreach (var ring in rings[i])
                for (int k = 0; k + 1 < ring.Length; k++)
                {
                    var key = EdgeKey(ring[k], ring[k + 1], weld);
                    edgeCount[key] = edgeCount.TryGetValue(key, out int c) ? c + 1 : 1;
                }
        }
        var merger = new NetTopologySuite.Operation.Linemerge.LineMerger();
        int borderCount = 0;
        for (int i = 0; i < pieces.Count; i++)
            foreach (var ring in rings[i])
                for (int k = 0; k + 1 < ring.Length; k++)
                {
                    if (edgeCount[EdgeKey(ring[k], ring[k + 1], weld)] != 1) continue;
                    merger.Add(factory.CreateLineString(new[] { ring[k], ring[k + 1] }));
                    borderCount++;
                }
        if (borderCount == 0) return pieces;
        var bp = new NetTopologySuite.Operation.Buffer.BufferParameters
        {
            EndCapStyle = NetTopologySuite.Operation.Buffer.EndCapStyle.Square,
            JoinStyle = NetTopologySuite.Operation.Buffer.JoinStyle.Mitre,
            MitreLimit = 2.0,
            QuadrantSegments = 1,
        };
        // one band per merged border line, straight runs without their split points
        var bands = new STRtree<Geometry>();
        foreach (var line in merger.GetMergedLineStrings())
        {
            try
            {
                var simple = NetTopologySuite.Simplify.DouglasPeuckerSimplifier.Simplify(line, weld * 0.5);
                var band = NetTopologySuite.Operation.Buffer.BufferOp.Buffer(simple, radius, bp);
                if (!band.IsEmpty) bands.Insert(band.EnvelopeInternal, band);
            }
            catch (Exception e) { Log.Warning($"NavMeshBuilder: a border could not be widened by the agent radius ({e.Message})"); }
        }
        bands.Build();
        var parts = new List<Piece>[pieces.Count];
        Parallel.For(0, pieces.Count, i =>
        {
            var p = pieces[i];
            var list = new List<Piece>(1);
            parts[i] = list;
            var near = new List<Geometry>();
            foreach (var b in bands.Query(p.Polygon.EnvelopeInternal)) if (b.Intersects(p.Polygon)) near.Add(b);
            if (near.Count == 0) { list.Add(p); return; }
            Geometry g = p.Polygon;
            try
            {
                foreach (var b in near) g = OverlayNG.Overlay(g, b, SpatialFunction.Difference, pm);
            }
            catch (Exception e) { Log.Warning($"NavMeshBuilder: a piece of area {p.Area} could not keep the agent radius ({e.Message}); kept as it is"); list.Add(p); return; }
            for (int k = 0; k < g.NumGeometries; k++)
                if (g.GetGeometryN(k) is Polygon q && !q.IsEmpty && q.Area >= minArea)
                    list.Add(new Piece { Polygon = q, Height = p.Height, Area = p.Area });
        });
        var result = new List<Piece>(pieces.Count);
        foreach (var list in parts) result.AddRange(list);
        return result;
    }

    static (long, long, long, long) EdgeKey(Coordinate a, Coordinate b, double weld)
    {
        long ax = (long)Math.Round(a.X / weld), ay = (long)Math.Round(a.Y / weld);
        long bx = (long)Math.Round(b.X / weld), by = (long)Math.Round(b.Y / weld);
        return (ax < bx || (ax == bx && ay <= by)) ? (ax, ay, bx, by) : (bx, by, ax, ay);
    }

    static List<Piece> Tile(List<Piece> pieces, float size, GeometryFactory factory, PrecisionModel pm, float minArea)
    {
        var parts = new List<Piece>[pieces.Count];
        Parallel.For(0, pieces.Count, i =>
        {
            var list = new List<Piece>();
            Bisect(pieces[i], pieces[i].Polygon, size, factory, pm, minArea, list);
            parts[i] = list;
        });
        var result = new List<Piece>(pieces.Count * 2);
        foreach (var list in parts) result.AddRange(list);
        return result;
    }

    /// <summary>Halves a piece at a line of the world tile grid until it fits a tile (neighbours are cut at the same lines).</summary>
    static void Bisect(Piece src, Geometry g, float size, GeometryFactory factory, PrecisionModel pm, float minArea, List<Piece> result)
    {
        var env = g.EnvelopeInternal;
        bool alongX = env.Width >= env.Height;
        double lo = alongX ? env.MinX : env.MinY, hi = alongX ? env.MaxX : env.MaxY;
        long c0 = (long)Math.Floor(lo / size) + 1, c1 = (long)Math.Ceiling(hi / size) - 1;
        if (env.Width <= size * 1.5 && env.Height <= size * 1.5 || c1 < c0)
        {
            for (int k = 0; k < g.NumGeometries; k++)
                if (g.GetGeometryN(k) is Polygon q && !q.IsEmpty && q.Area >= minArea)
                    result.Add(new Piece { Polygon = q, Height = src.Height, Area = src.Area });
            return;
        }
        double cut = ((c0 + c1) / 2) * (double)size;
        Envelope a, b;
        if (alongX) { a = new Envelope(env.MinX - 1, cut, env.MinY - 1, env.MaxY + 1); b = new Envelope(cut, env.MaxX + 1, env.MinY - 1, env.MaxY + 1); }
        else { a = new Envelope(env.MinX - 1, env.MaxX + 1, env.MinY - 1, cut); b = new Envelope(env.MinX - 1, env.MaxX + 1, cut, env.MaxY + 1); }
        Geometry ga, gb;
        try
        {
            ga = OverlayNG.Overlay(g, factory.ToGeometry(a), SpatialFunction.Intersection, pm);
            gb = OverlayNG.Overlay(g, factory.ToGeometry(b), SpatialFunction.Intersection, pm);
        }
        catch (Exception e)
        {
            Log.Warning($"NavMeshBuilder: a piece of area {src.Area} could not be tiled ({e.Message}); kept whole");
            for (int k = 0; k < g.NumGeometries; k++)
                if (g.GetGeometryN(k) is Polygon q && !q.IsEmpty && q.Area >= minArea)
                    result.Add(new Piece { Polygon = q, Height = src.Height, Area = src.Area });
            return;
        }
        if (!ga.IsEmpty) Bisect(src, ga, size, factory, pm, minArea, result);
        if (!gb.IsEmpty) Bisect(src, gb, size, factory, pm, minArea, result);
    }

    static Geometry ToGeometry(Vector2[] outline, GeometryFactory factory, string what)
    {
        if (outline is null || outline.Length < 3) { Log.Warning($"NavMeshBuilder: {what} has fewer than 3 corners; skipped"); return null; }
        var cs = new List<Coordinate>(outline.Length + 1);
        foreach (var v in outline)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) { Log.Warning($"NavMeshBuilder: {what} has a corner that is not finite; skipped"); return null; }
            var c = new Coordinate(v.X, v.Y);
            factory.PrecisionModel.MakePrecise(c);
            if (cs.Count > 0 && cs[^1].Equals2D(c)) continue;
            cs.Add(c);
        }
        if (cs.Count > 1 && cs[0].Equals2D(cs[^1])) cs.RemoveAt(cs.Count - 1);
        if (cs.Count < 3) { Log.Warning($"NavMeshBuilder: {what} collapses to fewer than 3 corners; skipped"); return null; }
        cs.Add(cs[0].Copy());
        Geometry g;
        try { g = factory.CreatePolygon(cs.ToArray()); }
        catch (Exception e) { Log.Warning($"NavMeshBuilder: {what} is not a polygon ({e.Message}); skipped"); return null; }
        if (!g.IsValid)
        {
            g = GeometryFixer.Fix(g);
            Log.Warning($"NavMeshBuilder: {what} intersects itself; repaired");
        }
        if (g.IsEmpty || g.Area <= 0.0) { Log.Warning($"NavMeshBuilder: {what} has no area; skipped"); return null; }
        return g;
    }

    /// <summary>All piece corners in a hash grid, so that every border can be split at the corners lying on it.</summary>
    sealed class CornerIndex
    {
        readonly double weld;
        const double Cell = 4.0;
        readonly Dictionary<(long, long), List<Coordinate>> cells = new();
        readonly HashSet<(long, long)> seen = new();

        public CornerIndex(double weld) { this.weld = weld; }

        public void AddRing(Coordinate[] ring)
        {
            foreach (var c in ring)
            {
                var key = ((long)Math.Round(c.X / weld), (long)Math.Round(c.Y / weld));
                if (!seen.Add(key)) continue;
                var ck = ((long)Math.Floor(c.X / Cell), (long)Math.Floor(c.Y / Cell));
                if (!cells.TryGetValue(ck, out var list)) cells.Add(ck, list = new List<Coordinate>());
                list.Add(c);
            }
        }

        /// <summary>The closed ring with every indexed corner that lies on one of its segments inserted in order.</summary>
        public Coordinate[] Split(Coordinate[] ring)
        {
            var result = new List<Coordinate>(ring.Length * 2);
            var onEdge = new List<(double t, Coordinate c)>();
            double tol = weld * 1.5;
            for (int i = 0; i + 1 < ring.Length; i++)
            {
                var a = ring[i]; var b = ring[i + 1];
                result.Add(a);
                double dx = b.X - a.X, dy = b.Y - a.Y, len2 = dx * dx + dy * dy;
                if (len2 < 1e-18) continue;
                double len = Math.Sqrt(len2);
                onEdge.Clear();
                long x0 = (long)Math.Floor((Math.Min(a.X, b.X) - tol) / Cell), x1 = (long)Math.Floor((Math.Max(a.X, b.X) + tol) / Cell);
                long y0 = (long)Math.Floor((Math.Min(a.Y, b.Y) - tol) / Cell), y1 = (long)Math.Floor((Math.Max(a.Y, b.Y) + tol) / Cell);
                for (long cy = y0; cy <= y1; cy++)
                    for (long cx = x0; cx <= x1; cx++)
                    {
                        if (!cells.TryGetValue((cx, cy), out var list)) continue;
                        foreach (var c in list)
                        {
                            double t = ((c.X - a.X) * dx + (c.Y - a.Y) * dy) / len2;
                            if (t * len <= tol || (1 - t) * len <= tol) continue;
                            double dist = Math.Abs((c.X - a.X) * dy - (c.Y - a.Y) * dx) / len;
                            if (dist > tol) continue;
                            onEdge.Add((t, c));
                        }
                    }
                onEdge.Sort((p, q) => p.t.CompareTo(q.t));
                double lastT = -1;
                foreach (var (t, c) in onEdge)
                {
                    if ((t - lastT) * len <= tol) continue;
                    result.Add(c.Copy());
                    lastT = t;
                }
            }
            result.Add(result[0].Copy());
            return result.ToArray();
        }
    }
}
