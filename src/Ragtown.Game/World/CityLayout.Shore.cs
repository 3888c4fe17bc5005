/*
 * Fills the island's edge and the sea beyond it. BuildShore scatters trees and adds four sidewalk
 * spawn zones, then BuildOcean lays square water tiles; both only append to the layout's lists.
 * Tree positions come from the seeded generator, so they depend on every draw made before this
 * step.
 */
namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
    void BuildShore()
    {
        float top = RoadHeight + KerbHeight;
        float inner = OuterSidewalkEdge + 3f, outer = IslandHalfSize - 3f;
        int placed = 0;
        // Points are drawn over the whole square and only the band from 211 to 237 m is kept,
        // about a fifth of them; the attempt cap ends the loop when 130 trees do not fit.
        for (int attempt = 0; attempt < 4000 && placed < 130; attempt++)
        {
            var p = new Vector2(Range(-outer, outer), Range(-outer, outer));
            if (MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y)) < inner) continue;
            if (TooClose(p, 9f)) continue;
            AddTree(new Vector3(p.X, top, p.Y));
            placed++;
        }
        // the outer sidewalk ring: zones on its four sides
        float mid = StreetHalfExtent + RoadHalfWidth + SidewalkWidth * 0.5f;
        // 380 m, so each zone ends at ±190 and none overlap at the corners.
        float len = 2f * StreetHalfExtent - 20f;
        SpawnZones.Add(new SpawnZonePlan("OuterZone_N", new Vector3(0f, top, mid), new Vector2(len, SidewalkWidth - 1.5f), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_S", new Vector3(0f, top, -mid), new Vector2(len, SidewalkWidth - 1.5f), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_W", new Vector3(-mid, top, 0f), new Vector2(SidewalkWidth - 1.5f, len), NavArea.Sidewalk));
        SpawnZones.Add(new SpawnZonePlan("OuterZone_E", new Vector3(mid, top, 0f), new Vector2(SidewalkWidth - 1.5f, len), NavArea.Sidewalk));
    }

    void BuildOcean()
    {
        // tiles on a grid around the island; tiles wholly under the land are left out
        int n = 0;
        float reach = IslandHalfSize + OceanTileSize * OceanTileRings;
        int cells = (int)MathF.Ceiling(reach / OceanTileSize);
        for (int ix = -cells; ix < cells; ix++)
            for (int iz = -cells; iz < cells; iz++)
            {
                float x0 = ix * OceanTileSize, z0 = iz * OceanTileSize;
                float x1 = x0 + OceanTileSize, z1 = z0 + OceanTileSize;
                // The span −200 to 200 is dropped, while a tile from −300 to −200 crosses the
                // shore at −240 and stays.
                bool underLand = x0 >= -IslandHalfSize && x1 <= IslandHalfSize && z0 >= -IslandHalfSize && z1 <= IslandHalfSize;
                if (underLand) continue;
                OceanTiles.Add(new OceanTilePlan($"SM_Env_Ocean_Tile_{n++}", new Vector3((x0 + x1) * 0.5f, SeaLevel, (z0 + z1) * 0.5f), OceanTileSize));
            }
    }
}
