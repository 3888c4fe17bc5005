/*
 * Plans the navigation map as flat rectangles tagged with an area, and answers which area a point
 * is in. BuildNavigation lays out the streets at road height, then the blocks and the outer ring
 * at kerb height. NavPolygonAt and IsOnArea scan the resulting list, so they find nothing until it
 * has been filled.
 */
namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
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
                // The first two strips own the corners and the next two fit between them, so the
                // sidewalk does not overlap itself.
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mx.Y - s, mx.X, mx.Y, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mn.Y, mx.X, mn.Y + s, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mn.X, mn.Y + s, mn.X + s, mx.Y - s, top));
                NavPolygons.Add(NavPolygon.Rect(NavArea.Sidewalk, mx.X - s, mn.Y + s, mx.X, mx.Y - s, top));
                // Building plots get a polygon too, so a lookup there returns a NotWalkable area
                // and not null.
                NavPolygons.Add(NavPolygon.Rect(IsPark(bx, bz) ? NavArea.Walkable : NavArea.NotWalkable, mn.X + s, mn.Y + s, mx.X - s, mx.Y - s, top));
            }
        float e = StreetHalfExtent + RoadHalfWidth;
        AddRingPolygons(NavArea.Sidewalk, e, e + SidewalkWidth, top);
        AddRingPolygons(NavArea.Walkable, e + SidewalkWidth, IslandHalfSize, top);
    }

    /// <summary>The first navigation polygon containing the ground-plane point, or null (over the sea).</summary>
    public NavPolygon NavPolygonAt(Vector2 xz)
    {
        // List order decides if a point counts as inside two polygons, such as on a shared edge:
        // the one added first wins.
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
}
