/*
 * Paints the road markings as flat quads in one mesh, 1 cm above the road so that they do not
 * flicker against it. BuildMarkings visits each street crossing of the grid. A crossing draws the
 * street segments that leave it towards +x and +z, so no segment is drawn twice, and the
 * crosswalks on its own arms.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Game.Common;

namespace Ragtown.Game.World;

public static partial class CityBuilder
{
    static void BuildMarkings(City city, SceneObject root)
    {
        var mb = new MeshBuilder();
        float y = CityLayout.RoadHeight + 0.01f;
        float hw = CityLayout.RoadHalfWidth, cw = CityLayout.CrosswalkDepth;
        int n = CityLayout.StreetCount;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                float x = CityLayout.StreetLine(i), z = CityLayout.StreetLine(j);
                // dashed centre line and solid edge lines along the street to the east and to the north
                if (i + 1 < n)
                {
                    // From the crossing at −200 to the next at −120, a is −192 and b is −128:
                    // dashes start at −192, −186 and so on to −132, as a dash must end by b. The
                    // edge lines run 1 m further, up to the crosswalks.
                    float a = x + hw + cw + 1f, b = CityLayout.StreetLine(i + 1) - hw - cw - 1f;
                    for (float t = a; t + 3f <= b; t += 6f) mb.TopQuad(t, z - 0.08f, t + 3f, z + 0.08f, y, CentreLine);
                    mb.TopQuad(a - 1f, z - hw + 0.25f, b + 1f, z - hw + 0.4f, y, Marking);
                    mb.TopQuad(a - 1f, z + hw - 0.4f, b + 1f, z + hw - 0.25f, y, Marking);
                }
                if (j + 1 < n)
                {
                    float a = z + hw + cw + 1f, b = CityLayout.StreetLine(j + 1) - hw - cw - 1f;
                    for (float t = a; t + 3f <= b; t += 6f) mb.TopQuad(x - 0.08f, t, x + 0.08f, t + 3f, y, CentreLine);
                    mb.TopQuad(x - hw + 0.25f, a - 1f, x - hw + 0.4f, b + 1f, y, Marking);
                    mb.TopQuad(x + hw - 0.4f, a - 1f, x + hw - 0.25f, b + 1f, y, Marking);
                }
                // zebra stripes on every arm: stripes run along the street, spaced across it
                for (float u = -hw + 0.5f; u + 0.5f <= hw - 0.3f; u += 1f)
                {
                    // u runs from −3.5 to 2.5, giving seven stripes; the index tests skip arms
                    // that would leave the grid.
                    if (i + 1 < n) mb.TopQuad(x + hw + 0.2f, z + u, x + hw + cw - 0.2f, z + u + 0.5f, y, Marking);
                    if (i > 0) mb.TopQuad(x - hw - cw + 0.2f, z + u, x - hw - 0.2f, z + u + 0.5f, y, Marking);
                    if (j + 1 < n) mb.TopQuad(x + u, z + hw + 0.2f, x + u + 0.5f, z + hw + cw - 0.2f, y, Marking);
                    if (j > 0) mb.TopQuad(x + u, z - hw - cw + 0.2f, x + u + 0.5f, z - hw - 0.2f, y, Marking);
                }
            }
        AddStatic(city, root, "Road Markings", mb, Plain("Road Markings"), GameLayers.Ground, castShadows: false);
    }
}
