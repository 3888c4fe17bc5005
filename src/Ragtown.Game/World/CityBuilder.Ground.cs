/*
 * Draws the island's land as one merged mesh and gives it box colliders. BuildGround stacks the
 * road slab, raised blocks, plots, park paths and shore into a MeshBuilder, with two helpers for
 * the square rings outside the streets. AddStatic turns the result into one object, which then
 * receives the colliders. Those come from the layout's StaticBoxes, not from the drawn mesh, so
 * changing an offset here moves the picture but not the collision.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
    static void BuildGround(City city, SceneObject root)
    {
        var L = city.Layout;
        var mb = new MeshBuilder();
        float h = CityLayout.IslandHalfSize;
        float y0 = CityLayout.RoadHeight - CityLayout.GroundSlabDepth, road = CityLayout.RoadHeight;
        float top = road + CityLayout.KerbHeight;
        // the slab: road surface on top, quay walls around
        mb.Box(new Vector3(-h, y0, -h), new Vector3(h, road, h), Asphalt, Quay);
        for (int bx = 0; bx < CityLayout.BlocksPerSide; bx++)
            for (int bz = 0; bz < CityLayout.BlocksPerSide; bz++)
            {
                // Block (0,0) spans −196 to −124 on both axes and its plot −192 to −128, which
                // leaves the 4 m sidewalk ring.
                var (mn, mx) = CityLayout.BlockRect(bx, bz);
                var (pmn, pmx) = CityLayout.PlotRect(bx, bz);
                bool park = CityLayout.IsPark(bx, bz);
                // kerb walls of the raised block, then the sidewalk ring and the plot on top
                mb.Box(new Vector3(mn.X, road, mn.Y), new Vector3(mx.X, top, mx.Y), SidewalkTop, KerbSide);
                // Plots lie 5 mm above the kerb box and paths 10 mm, because faces at equal height
                // would flicker.
                mb.TopQuad(pmn.X, pmn.Y, pmx.X, pmx.Y, top + 0.005f, park ? Grass : PlotTop);
                if (park)
                    foreach (var (pmin, pmax) in L.ParkPaths)
                        mb.TopQuad(pmin.X, pmin.Y, pmax.X, pmax.Y, top + 0.01f, PathColor);
            }
        // the outer ring: sidewalk strip then grass and a sandy edge
        float e = CityLayout.StreetHalfExtent + CityLayout.RoadHalfWidth;
        // With the present sizes the sidewalk runs from 204 to 208 m off the centre, grass to 234
        // and sand to 240.
        float s = e + CityLayout.SidewalkWidth;
        RingBoxes(mb, e, h, road, top, SidewalkTop, KerbSide);
        RingQuads(mb, s, h - 6f, top + 0.005f, ShoreGrass);
        RingQuads(mb, h - 6f, h, top + 0.005f, Sand);
        var ground = AddStatic(city, root, "City Ground", mb, Plain("City Ground"), GameLayers.Ground, castShadows: false).SceneObject;
        // the slab, the raised blocks and the shore ring as static boxes
        foreach (var box in L.StaticBoxes)
        {
            if (box.Kind == StaticColliderKind.Building) continue;
            var c = ground.AddComponent<BoxCollider>();
            // The layout's boxes are in world coordinates; they fit as local ones because neither
            // the ground object nor its root is moved.
            c.Center = box.Box.Center;
            c.Size = box.Box.Size;
        }
    }

    /// <summary>
    /// The two z strips take the full width with the corners, and the x strips fill only the gap
    /// between them, so nothing overlaps.
    /// </summary>
    static void RingBoxes(MeshBuilder mb, float inner, float outer, float y0, float y1, Color top, Color side)
    {
        mb.Box(new Vector3(-outer, y0, inner), new Vector3(outer, y1, outer), top, side);
        mb.Box(new Vector3(-outer, y0, -outer), new Vector3(outer, y1, -inner), top, side);
        mb.Box(new Vector3(-outer, y0, -inner), new Vector3(-inner, y1, inner), top, side);
        mb.Box(new Vector3(inner, y0, -inner), new Vector3(outer, y1, inner), top, side);
    }

    static void RingQuads(MeshBuilder mb, float inner, float outer, float y, Color c)
    {
        mb.TopQuad(-outer, inner, outer, outer, y, c);
        mb.TopQuad(-outer, -outer, outer, -inner, y, c);
        mb.TopQuad(-outer, -inner, -inner, inner, y, c);
        mb.TopQuad(inner, -inner, outer, inner, y, c);
    }
}
