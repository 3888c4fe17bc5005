/*
 * Plans the park block: two crossing paths, benches beside them, trees, a few props, four spawn
 * zones and the camera pose for the main menu. The order matters, because trees are tested against
 * the benches already placed, and the camera is aimed from the menu bench's seat.
 */
using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
    void BuildPark()
    {
        float top = RoadHeight + KerbHeight;
        var (mn, mx) = PlotRect(ParkBlockX, ParkBlockZ);
        var c = (mn + mx) * 0.5f;
        const float pathHalf = 1.5f;
        ParkPaths.Add((new Vector2(mn.X, c.Y - pathHalf), new Vector2(mx.X, c.Y + pathHalf)));
        ParkPaths.Add((new Vector2(c.X - pathHalf, mn.Y), new Vector2(c.X + pathHalf, mx.Y)));

        // benches along the paths, facing the path; the one south of the centre on the east path is the menu bench
        int bench = 0;
        foreach (float off in new[] { -22f, -10f, 10f, 22f })
        {
            // along the east-west path: north side faces south, south side faces north
            Benches.Add(new BenchPlan(off == 10f ? MenuBenchName : $"ParkBench_{bench++}", new Vector3(c.X + off, top, c.Y - pathHalf - 1.2f), 0f));
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X + off, top, c.Y + pathHalf + 1.2f), 180f));
        }
        foreach (float off in new[] { -16f, 16f })
        {
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X - pathHalf - 1.2f, top, c.Y + off), 90f));
            Benches.Add(new BenchPlan($"ParkBench_{bench++}", new Vector3(c.X + pathHalf + 1.2f, top, c.Y + off), -90f));
        }

        // trees in the four lawns, clear of paths, benches and each other
        int placed = 0;
        // The attempt limit ends the search when the lawns fill up, so there may be fewer than 34
        // trees.
        for (int attempt = 0; attempt < 400 && placed < 34; attempt++)
        {
            var p = new Vector2(Range(mn.X + 2.5f, mx.X - 2.5f), Range(mn.Y + 2.5f, mx.Y - 2.5f));
            // Keeps trunks at least 5 from the middle line of both paths: 1.5 of path and 3.5 of
            // clearance.
            if (MathF.Abs(p.X - c.X) < pathHalf + 3.5f || MathF.Abs(p.Y - c.Y) < pathHalf + 3.5f) continue;
            if (TooClose(p, 5.5f)) continue;
            AddTree(new Vector3(p.X, top, p.Y));
            placed++;
        }

        // a few loose props in the park
        AddProp(PropKind.Bin, new Vector3(c.X + 4f, top, c.Y - pathHalf - 0.8f), 0f);
        AddProp(PropKind.Bin, new Vector3(c.X - 4f, top, c.Y + pathHalf + 0.8f), 0f);
        AddProp(PropKind.Crate, new Vector3(c.X + 18f, top, c.Y + 18f), 20f);
        AddProp(PropKind.Barrel, new Vector3(c.X - 18f, top, c.Y - 18f), 0f);
        AddProp(PropKind.Cone, new Vector3(c.X + pathHalf + 1f, top, c.Y + 26f), 0f);

        // spawn zones in the lawns
        float q = (mx.X - mn.X) * 0.25f;
        int zi = 0;
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
            SpawnZones.Add(new SpawnZonePlan($"ParkZone_{zi++}", new Vector3(c.X + sx * q, top, c.Y + sz * q), new Vector2(q * 1.4f, q * 1.4f), NavArea.Walkable));

        var seat = MenuBench.SeatPose;
        // The camera stands 4.2 in front of the seat, moved 1.2 along world x and 1.1 up, and
        // looks at a point 0.35 above the seat.
        var camPos = seat.Position + seat.Forward * 4.2f + new Vector3(1.2f, 1.1f, 0f);
        MenuCameraPose = new Pose(camPos, MathUtil.LookRotation(seat.Position + new Vector3(0f, 0.35f, 0f) - camPos));
    }

    /// <summary>
    /// Measures on the ground plane, so the point's Y is compared with world z. minDist applies to
    /// trees; benches have a fixed distance of 3.
    /// </summary>
    bool TooClose(Vector2 p, float minDist)
    {
        foreach (var t in Trees) if (Vector2.Distance(p, new Vector2(t.Position.X, t.Position.Z)) < minDist) return true;
        foreach (var b in Benches) if (Vector2.Distance(p, new Vector2(b.Position.X, b.Position.Z)) < 3f) return true;
        return false;
    }

    static readonly Color[] CrownPalette = { Color.FromHex("#5f9e4a"), Color.FromHex("#4f8a3e"), Color.FromHex("#76ad52"), Color.FromHex("#6a9a3a") };

    void AddTree(Vector3 ground) =>
        Trees.Add(new TreePlan(ground, Range(2.2f, 3.4f), Range(1.8f, 2.8f), Jitter(CrownPalette[rng.Next(CrownPalette.Length)], 0.04f)));
}
