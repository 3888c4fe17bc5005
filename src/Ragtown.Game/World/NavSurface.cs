namespace Ragtown.Game.World;

/// <summary>A triangle of the navigation surface, with the area of the polygon it came from.</summary>
public readonly record struct NavTriangle(Vector3 A, Vector3 B, Vector3 C, NavArea Area, int Polygon);

/// <summary>
/// Turns the city's navigation polygons into triangles that meet edge to edge: wherever a corner of one
/// polygon lies on the border of another, that border is split there as well, so neighbouring triangles
/// always share whole edges (no T-junctions) and adjacency can be read off shared end points.
/// </summary>
public static class NavSurface
{
    /// <summary>Triangulates convex polygons (each as a fan round its centre); <paramref name="tolerance"/> is how close a corner must be to a border to split it.</summary>
    public static List<NavTriangle> Triangulate(IReadOnlyList<NavPolygon> polygons, float tolerance = 1e-3f)
    {
        var result = new List<NavTriangle>(polygons.Count * 8);
        var corners = new List<Vector2>();
        foreach (var p in polygons) corners.AddRange(p.Outline);
        var edgePoints = new List<(float t, Vector2 p)>();
        var ring = new List<Vector2>();
        for (int pi = 0; pi < polygons.Count; pi++)
        {
            var poly = polygons[pi];
            var o = poly.Outline;
            if (o.Length < 3) continue;
            var mn = o[0]; var mx = o[0];
            foreach (var v in o) { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
            ring.Clear();
            for (int i = 0; i < o.Length; i++)
            {
                var a = o[i]; var b = o[(i + 1) % o.Length];
                var ab = b - a;
                float len2 = ab.LengthSquared();
                if (len2 < 1e-12f) continue;
                edgePoints.Clear();
                foreach (var c in corners)
                {
                    if (c.X < mn.X - tolerance || c.X > mx.X + tolerance || c.Y < mn.Y - tolerance || c.Y > mx.Y + tolerance) continue;
                    float t = Vector2.Dot(c - a, ab) / len2;
                    if (t <= 0f || t >= 1f) continue;
                    if (Vector2.DistanceSquared(a + ab * t, c) > tolerance * tolerance) continue;
                    if (Vector2.DistanceSquared(c, a) < tolerance * tolerance || Vector2.DistanceSquared(c, b) < tolerance * tolerance) continue;
                    edgePoints.Add((t, a + ab * t));
                }
                edgePoints.Sort((x, y) => x.t.CompareTo(y.t));
                ring.Add(a);
                float lastT = 0f;
                foreach (var (t, p) in edgePoints)
                {
                    if ((t - lastT) * MathF.Sqrt(len2) < tolerance) continue; // the same point from two polygons
                    ring.Add(p);
                    lastT = t;
                }
            }
            var centre = Vector2.Zero;
            foreach (var v in o) centre += v;
            centre /= o.Length;
            var c3 = new Vector3(centre.X, poly.Height, centre.Y);
            for (int i = 0; i < ring.Count; i++)
            {
                var a = ring[i]; var b = ring[(i + 1) % ring.Count];
                // wound so that cross(b − a, c − a) points up
                var va = new Vector3(a.X, poly.Height, a.Y); var vb = new Vector3(b.X, poly.Height, b.Y);
                if (Vector3.Cross(vb - va, c3 - va).Y >= 0f) result.Add(new NavTriangle(va, vb, c3, poly.Area, pi));
                else result.Add(new NavTriangle(vb, va, c3, poly.Area, pi));
            }
        }
        return result;
    }
}
