/*
 * Lays the sea as one object per ocean tile of the layout, all sharing a single quad mesh and
 * water material.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
    static void BuildOcean(City city, Scene scene)
    {
        var L = city.Layout;
        if (L.OceanTiles.Count == 0) return;
        // The shared quad takes its size from the first tile, so the tiles must all be equally
        // large; each tile's height comes from its Center, as the quad lies at local y 0.
        float s = L.OceanTiles[0].Size * 0.5f;
        var mb = new MeshBuilder();
        mb.TopQuad(-s, -s, s, s, 0f, Color.White);
        var mesh = mb.ToMesh("Ocean Tile");
        var water = new Material("Ocean", Color.FromHex("#2e7db3")) { Pattern = SurfacePattern.Water, PatternColor = Color.FromHex("#5db3dc"), PatternScale = 0.25f };
        foreach (var t in L.OceanTiles)
        {
            var o = new SceneObject(t.Name, null, scene) { Layer = GameLayers.Water };
            o.Transform.Position = t.Center;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = water;
            r.IsStatic = true;
            r.CastShadows = false;
            city.OceanTiles.Add(o);
            city.StaticTriangleCount += mesh.TriangleCount;
        }
    }
}
