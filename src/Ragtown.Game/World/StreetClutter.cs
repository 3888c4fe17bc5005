using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.World;

/// <summary>
/// Small street clutter on the sidewalks: fire hydrants at the kerb, flower planters and post
/// boxes against the plots. It is decoration only (nothing collides with it), merged into one
/// static mesh per quarter of the island, and tagged "UnimportantStatic" so that the simple environment
/// quality can hide it.
/// </summary>
public static class StreetClutter
{
    /// <summary>The clutter is merged per quarter of the island.</summary>
    public const float CellSize = CityLayout.IslandHalfSize;

    static readonly Color HydrantRed = Color.FromHex("#c8372d");
    static readonly Color HydrantCap = Color.FromHex("#9a2a22");
    static readonly Color PlanterBox = Color.FromHex("#8b8479");
    static readonly Color PlanterSoil = Color.FromHex("#5b4636");
    static readonly Color Flowers = Color.FromHex("#d9508a");
    static readonly Color Leaves = Color.FromHex("#4f8f3e");
    static readonly Color PostBoxBlue = Color.FromHex("#2f5ea8");
    static readonly Color PostBoxTop = Color.FromHex("#24497f");

    /// <summary>Adds the clutter of every block under <paramref name="root"/>; returns the number of items.</summary>
    public static int Build(City city, SceneObject root)
    {
        int cells = (int)MathF.Ceiling(2f * CityLayout.IslandHalfSize / CellSize);
        var chunks = new MeshBuilder[cells * cells];
        MeshBuilder ChunkAt(Vector2 p)
        {
            int cx = Math.Clamp((int)((p.X + CityLayout.IslandHalfSize) / CellSize), 0, cells - 1);
            int cz = Math.Clamp((int)((p.Y + CityLayout.IslandHalfSize) / CellSize), 0, cells - 1);
            return chunks[cx + cz * cells] ??= new MeshBuilder();
        }
        float top = CityLayout.RoadHeight + CityLayout.KerbHeight;
        float s = CityLayout.SidewalkWidth;
        int items = 0;
        // the four sides of a block: start corner, direction along the side, outward normal (towards the road), length
        Span<(Vector2 start, Vector2 along, Vector2 outward, float length)> sides = stackalloc (Vector2, Vector2, Vector2, float)[4];
        for (int bx = 0; bx < CityLayout.BlocksPerSide; bx++)
            for (int bz = 0; bz < CityLayout.BlocksPerSide; bz++)
            {
                var (mn, mx) = CityLayout.BlockRect(bx, bz);
                sides[0] = (new Vector2(mn.X, mn.Y), Vector2.UnitX, -Vector2.UnitY, mx.X - mn.X);
                sides[1] = (new Vector2(mx.X, mx.Y), -Vector2.UnitX, Vector2.UnitY, mx.X - mn.X);
                sides[2] = (new Vector2(mn.X, mx.Y), -Vector2.UnitY, -Vector2.UnitX, mx.Y - mn.Y);
                sides[3] = (new Vector2(mx.X, mn.Y), Vector2.UnitY, Vector2.UnitX, mx.Y - mn.Y);
                for (int k = 0; k < 4; k++)
                {
                    var (start, along, outward, len) = sides[k];
                    Vector2 At(float t, float fromKerb) => start + along * t - outward * fromKerb;
                    float yaw = MathUtil.Yaw(new Vector3(outward.X, 0f, outward.Y));
                    Matrix4x4 Place(Vector2 p) => Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(p.X, top, p.Y);

                    // a hydrant at the kerb near the start corner, clear of the crosswalk
                    var h = At(5.5f, 0.45f);
                    Hydrant(ChunkAt(h), Place(h));
                    items++;
                    // planters against the plot edge, between the lamp posts
                    for (float t = 24f; t < len - 10f; t += 24f)
                    {
                        var p = At(t, s - 0.4f);
                        Planter(ChunkAt(p), Place(p));
                        items++;
                    }
                    // a post box on every other side
                    if ((bx + bz + k) % 2 == 0 && len > 40f)
                    {
                        var p = At(len * 0.5f + 3f, s - 0.45f);
                        PostBox(ChunkAt(p), Place(p));
                        items++;
                    }
                }
            }
        var material = new Material("Street Clutter", Color.White);
        for (int i = 0; i < chunks.Length; i++)
        {
            if (chunks[i] is not { IsEmpty: false } mb) continue;
            var o = new SceneObject($"Street Clutter {i % cells}_{i / cells}", root) { Tag = GraphicsSettingsService.UnimportantStaticTag };
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = mb.ToMesh(o.Name);
            r.Material = material;
            r.IsStatic = true;
            city.StaticRenderers.Add(r);
            city.StaticTriangleCount += mb.TriangleCount;
        }
        return items;
    }

    static void Hydrant(MeshBuilder mb, Matrix4x4 m)
    {
        mb.Box(new Vector3(-0.16f, 0f, -0.16f), new Vector3(0.16f, 0.08f, 0.16f), m, HydrantCap, HydrantCap);
        mb.Box(new Vector3(-0.11f, 0.08f, -0.11f), new Vector3(0.11f, 0.62f, 0.11f), m, HydrantRed, HydrantRed);
        mb.Box(new Vector3(-0.2f, 0.38f, -0.06f), new Vector3(0.2f, 0.48f, 0.06f), m, HydrantRed, HydrantRed);
        mb.Box(new Vector3(-0.13f, 0.62f, -0.13f), new Vector3(0.13f, 0.72f, 0.13f), m, HydrantCap, HydrantCap);
    }

    static void Planter(MeshBuilder mb, Matrix4x4 m)
    {
        mb.Box(new Vector3(-0.7f, 0f, -0.28f), new Vector3(0.7f, 0.45f, 0.28f), m, PlanterSoil, PlanterBox);
        mb.Box(new Vector3(-0.6f, 0.45f, -0.2f), new Vector3(-0.05f, 0.75f, 0.2f), m, Flowers, Leaves);
        mb.Box(new Vector3(0.05f, 0.45f, -0.2f), new Vector3(0.6f, 0.7f, 0.2f), m, Leaves, Leaves);
    }

    static void PostBox(MeshBuilder mb, Matrix4x4 m)
    {
        mb.Box(new Vector3(-0.05f, 0f, -0.05f), new Vector3(0.05f, 0.5f, 0.05f), m, PostBoxTop, PostBoxTop);
        mb.Box(new Vector3(-0.28f, 0.5f, -0.22f), new Vector3(0.28f, 1.2f, 0.22f), m, PostBoxTop, PostBoxBlue);
    }
}
