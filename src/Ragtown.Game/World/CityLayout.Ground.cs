/*
 * Plans the solid ground as boxes: one slab for the island with its top at road height, a raised
 * box per block, and a raised ring outside the outer road. The ring helpers split a square ring
 * into four rectangles. AddRing does this for solid boxes, and AddRingPolygons makes the same
 * split for the navigation polygons, so the two agree.
 */
using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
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

    /// <summary>
    /// North and south run the full width and own the corners, while west and east fill the space
    /// between, so nothing overlaps. With inner 10 and outer 15, north is 30 by 5 and west is 5 by
    /// 20. The ring is centred on the origin.
    /// </summary>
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
}
