/*
 * Turns the layout's building plans into scene objects, each with a wall mesh, box colliders and
 * glazed, awninged shop fronts. One loop builds the buildings and adds their renderers to the
 * city; a second loop then makes the occlusion components, which need those renderers to exist.
 * Meshes are modelled about the footprint centre with y = 0 at the building's base, and the
 * object's position moves them into the city. The helpers for shop fronts, awnings and parapets
 * only append geometry to the mesh builder they are given.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
    static void BuildBuildings(City city, SceneObject root)
    {
        var L = city.Layout;
        var parent = new SceneObject("Buildings", root);
        var facade = new Material("Building Facade", Color.White)
        {
            Pattern = SurfacePattern.Windows,
            PatternColor = Color.FromHex("#3d4c5c"),
            PatternScale = 1f / 3.2f,
        };
        // Gathered before any building is made, because a building's role in the pairs decides how
        // its mesh is split and whether its renderer is static.
        var occludees = new HashSet<int>();
        var occluders = new HashSet<int>();
        foreach (var p in L.OcclusionPairs) { occludees.Add(p.Occludee); occluders.Add(p.Occluder); }
        var rooftops = new Dictionary<int, MeshRenderer>();
        var mb = new MeshBuilder();
        var top = new MeshBuilder();
        foreach (var b in L.Buildings)
        {
            // Both builders are reused for each building, so without this a mesh would also
            // contain the geometry of the buildings before it.
            mb.Clear(); top.Clear();
            var half = b.Footprint * 0.5f;
            float h = b.Height;
            // walls with the roof on top and a parapet round the roof; a stepped building has a second, narrower box
            if (b.IsTiered)
            {
                float t = b.TierStart, i = b.TierInset;
                // the lower roof is a ring round the upper part
                mb.Box(new Vector3(-half.X, 0f, -half.Y), new Vector3(half.X, t, half.Y), b.Roof, b.Facade, withTop: false);
                // The first two strips run the full width and the other two fit between them, so
                // no corner is covered twice. With half = (10, 8) and i = 2, the full strips cover
                // z -8 to -6 and 6 to 8, the side strips only z -6 to 6.
                mb.TopQuad(-half.X, -half.Y, half.X, -half.Y + i, t, b.Roof);
                mb.TopQuad(-half.X, half.Y - i, half.X, half.Y, t, b.Roof);
                mb.TopQuad(-half.X, -half.Y + i, -half.X + i, half.Y - i, t, b.Roof);
                mb.TopQuad(half.X - i, -half.Y + i, half.X, half.Y - i, t, b.Roof);
                Parapet(mb, -half, half, t, b.Trim);
                mb.Box(new Vector3(-half.X + i, t, -half.Y + i), new Vector3(half.X - i, h, half.Y - i), b.Roof, b.Facade);
                Parapet(mb, -half + new Vector2(i), half - new Vector2(i), h, b.Trim);
            }
            else
            {
                mb.Box(new Vector3(-half.X, 0f, -half.Y), new Vector3(half.X, h, half.Y), b.Roof, b.Facade);
                Parapet(mb, -half, half, h, b.Trim);
            }
            ShopFronts(mb, half, b);
            // an occluder's renderer must be solid all through its box, so its rooftop structure is drawn apart
            bool apart = occluders.Contains(b.Index) && b.RoofBoxHeight > 0f;
            if (b.RoofBoxHeight > 0f)
            {
                var o = b.RoofBoxOffset; var s2 = b.RoofBoxSize * 0.5f;
                (apart ? top : mb).Box(new Vector3(o.X - s2.X, h, o.Y - s2.Y), new Vector3(o.X + s2.X, h + b.RoofBoxHeight, o.Y + s2.Y), b.Roof * 1.1f, b.Trim);
            }
            var obj = new SceneObject(b.Name, parent) { Layer = GameLayers.Building };
            var c = b.Center2D;
            obj.Transform.Position = new Vector3(c.X, b.BaseHeight, c.Y);
            // buildings that the occlusion pairs may hide are drawn on their own so that hiding them takes effect
            bool isStatic = !occludees.Contains(b.Index);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh(b.Name);
            r.Material = facade;
            r.IsStatic = isStatic;
            foreach (var box in b.SolidBoxes)
            {
                var bc = obj.AddComponent<BoxCollider>();
                // Solid boxes are in city coordinates but a collider's centre is relative to its
                // object. With a base at 0.2 and walls 12 high, the box centre is at y 6.2 and the
                // collider's at 6. Parapets, awnings and rooftop structures get no collider here.
                bc.Center = box.Center - obj.Transform.Position;
                bc.Size = box.Size;
            }
            city.Buildings.Add(obj);
            // The pairs look renderers up by position in this list, while the sets and the rooftop
            // table use the plan's Index. Each plan's Index must therefore equal its place in the
            // layout's list.
            city.BuildingRenderers.Add(r);
            city.StaticTriangleCount += mb.TriangleCount;
            if (apart)
            {
                var ro = new SceneObject(b.Name + " Rooftop", obj) { Layer = GameLayers.Building };
                var rr = ro.AddComponent<MeshRenderer>();
                rr.Mesh = top.ToMesh(b.Name + " Rooftop");
                rr.Material = facade;
                rr.IsStatic = isStatic;
                rooftops[b.Index] = rr;
                city.StaticTriangleCount += top.TriangleCount;
            }
        }
        var pairs = new SceneObject("Occlusion Pairs", root);
        foreach (var p in L.OcclusionPairs)
        {
            var o = new SceneObject($"Occlusion {L.Buildings[p.Occluder].Name} > {L.Buildings[p.Occludee].Name}", pairs);
            var occ = o.AddComponent<CustomOcclusionCulling>();
            occ.occluder = city.BuildingRenderers[p.Occluder];
            occ.occludee = city.BuildingRenderers[p.Occludee];
            occ.requireBehind = true;
            city.OcclusionPairs.Add(occ);
            // Only a building that is both occluder and occludee needs this second component: any
            // other hidden building has its rooftop structure in its wall mesh.
            if (rooftops.TryGetValue(p.Occludee, out var roof))
            {
                // the rooftop of a hidden building goes with it
                var r2 = o.AddComponent<CustomOcclusionCulling>();
                r2.occluder = occ.occluder;
                r2.occludee = roof;
                r2.requireBehind = true;
                city.OcclusionPairs.Add(r2);
            }
        }
    }

    static readonly Color ShopGlass = Color.FromHex("#2c3c47");

    /// <summary>A glass shop front on each side of the ground floor with an awning over it.</summary>
    static void ShopFronts(MeshBuilder mb, Vector2 half, BuildingPlan b)
    {
        const float off = 0.03f, y0 = 0.5f, y1 = 2.3f, inset = 0.8f;
        // Leaves out the shop fronts when either side of the footprint is under 3.6 m, so the
        // glass is never narrower than about 2 m.
        if (half.X < inset + 1f || half.Y < inset + 1f) return;
        float ax = half.X - inset, az = half.Y - inset;
        // The glass stands 0.03 m out from the wall, as two surfaces in the same plane would
        // flicker.
        mb.Quad(new(-ax, y0, -half.Y - off), new(ax, y0, -half.Y - off), new(ax, y1, -half.Y - off), new(-ax, y1, -half.Y - off), -Vector3.UnitZ, ShopGlass);
        mb.Quad(new(-ax, y0, half.Y + off), new(ax, y0, half.Y + off), new(ax, y1, half.Y + off), new(-ax, y1, half.Y + off), Vector3.UnitZ, ShopGlass);
        mb.Quad(new(-half.X - off, y0, -az), new(-half.X - off, y0, az), new(-half.X - off, y1, az), new(-half.X - off, y1, -az), -Vector3.UnitX, ShopGlass);
        mb.Quad(new(half.X + off, y0, -az), new(half.X + off, y0, az), new(half.X + off, y1, az), new(half.X + off, y1, -az), Vector3.UnitX, ShopGlass);
        var a = b.Awning;
        // The end points run the same way round the building on all four sides, so a → b and
        // outward keep the same handedness.
        Awning(mb, new Vector3(-ax, y1, -half.Y), new Vector3(ax, y1, -half.Y), -Vector3.UnitZ, a);
        Awning(mb, new Vector3(ax, y1, half.Y), new Vector3(-ax, y1, half.Y), Vector3.UnitZ, a);
        Awning(mb, new Vector3(-half.X, y1, az), new Vector3(-half.X, y1, -az), -Vector3.UnitX, a);
        Awning(mb, new Vector3(half.X, y1, -az), new Vector3(half.X, y1, az), Vector3.UnitX, a);
    }

    /// <summary>A thin sloping awning hung on the wall along a → b, reaching out along <paramref name="outward"/>.</summary>
    static void Awning(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 outward, Color color)
    {
        const float depth = 0.7f, rise = 0.45f, low = 0.15f, thick = 0.06f;
        var up = Vector3.UnitY;
        // The wall edge is 0.45 above the given line and the outer edge 0.15 above it, 0.7 further
        // out. For a line at 2.3 the awning falls from 2.75 to 2.45.
        var wa = a + up * rise; var wb = b + up * rise;
        var oa = a + outward * depth + up * low; var ob = b + outward * depth + up * low;
        // The normal comes from a cross product whose sign depends on the order of a and b, so it
        // is turned upwards if needed. The two points must differ, or there is no direction to
        // normalise.
        var slope = Vector3.Normalize(Vector3.Cross(wb - wa, oa - wa));
        if (Vector3.Dot(slope, up) < 0f) slope = -slope;
        var under = color * 0.7f;
        var d = -up * thick;
        mb.Quad(wa, wb, ob, oa, slope, color);
        mb.Quad(wa + d, wb + d, ob + d, oa + d, -slope, under);
        mb.Quad(oa, ob, ob + d, oa + d, outward, color);
        var along = Vector3.Normalize(b - a);
        mb.Quad(wa, oa, oa + d, wa + d, -along, under);
        mb.Quad(wb, ob, ob + d, wb + d, along, under);
    }

    static void Parapet(MeshBuilder mb, Vector2 min, Vector2 max, float y, Color trim)
    {
        const float p = 0.3f, ph = 0.6f;
        // The walls stand inside the given rectangle, flush with its edge. The first two take the
        // corners and the last two are shortened by the thickness at both ends, so the boxes meet
        // without overlapping.
        mb.Box(new Vector3(min.X, y, min.Y), new Vector3(max.X, y + ph, min.Y + p), trim, trim);
        mb.Box(new Vector3(min.X, y, max.Y - p), new Vector3(max.X, y + ph, max.Y), trim, trim);
        mb.Box(new Vector3(min.X, y, min.Y + p), new Vector3(min.X + p, y + ph, max.Y - p), trim, trim);
        mb.Box(new Vector3(max.X - p, y, min.Y + p), new Vector3(max.X, y + ph, max.Y - p), trim, trim);
    }
}
