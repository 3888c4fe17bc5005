/*
 * Plans what stands on the city blocks: buildings on the plots, and lamps, loose props and spawn
 * zones on the sidewalks around them. BuildBlocks visits the blocks in a fixed order, calls
 * BuildBlockEdge for each one, and cuts all but the park into a small grid of buildings. Once a
 * block is done, PickOcclusionPairs looks for tall buildings that can hide lower neighbours. The
 * random choices share one generator, so adding, removing or reordering a draw changes everything
 * planned after it.
 */
using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

public sealed partial class CityLayout
{
    static readonly Color[] FacadePalette =
    {
        Color.FromHex("#d9a66c"), Color.FromHex("#c97b5a"), Color.FromHex("#e3c497"), Color.FromHex("#b5654a"),
        Color.FromHex("#e8d5b0"), Color.FromHex("#cf9e7c"), Color.FromHex("#a8b8a0"), Color.FromHex("#d8b46a"),
        Color.FromHex("#c4a692"), Color.FromHex("#9fb3c4"), Color.FromHex("#e0a890"), Color.FromHex("#bfa77a"),
    };

    static readonly Color[] AwningPalette =
    {
        Color.FromHex("#b5473a"), Color.FromHex("#3f7a5a"), Color.FromHex("#2f5f8a"), Color.FromHex("#c98a2e"), Color.FromHex("#7a4a72"),
    };

    /// <summary>
    /// Each channel gets its own offset, so the hue shifts a little too. Clamping keeps light
    /// colours valid: 0.98 + 0.04 becomes 1.
    /// </summary>
    Color Jitter(Color c, float amount) =>
        new(Math.Clamp(c.R + Range(-amount, amount), 0f, 1f), Math.Clamp(c.G + Range(-amount, amount), 0f, 1f), Math.Clamp(c.B + Range(-amount, amount), 0f, 1f));

    void BuildBlocks()
    {
        float top = RoadHeight + KerbHeight;
        for (int bx = 0; bx < BlocksPerSide; bx++)
            for (int bz = 0; bz < BlocksPerSide; bz++)
            {
                // Runs before the park test, so the park block gets sidewalk lamps, props and
                // zones as well.
                BuildBlockEdge(bx, bz);
                if (IsPark(bx, bz)) continue;
                var (mn, mx) = PlotRect(bx, bz);
                // taller towards the middle of the island
                var centre = (mn + mx) * 0.5f;
                // Is 1 at the island's centre and falls evenly to 0 at 1.3 times the street half
                // extent. It scales the extra height below.
                float downtown = 1f - Math.Clamp(centre.Length() / (StreetHalfExtent * 1.3f), 0f, 1f);
                int nx = rng.Next(1, 4), nz = rng.Next(1, 4);
                // A plot is never a single building: 1 by 1 becomes 2 by 1.
                if (nx * nz == 1) nx = 2;
                var xs = Cuts(mn.X, mx.X, nx);
                var zs = Cuts(mn.Y, mx.Y, nz);
                int first = Buildings.Count;
                for (int ix = 0; ix < nx; ix++)
                    for (int iz = 0; iz < nz; iz++)
                    {
                        const float alley = 1.5f;
                        // Each neighbour gives up 1.5 at an inner cut, so alleys are 3 wide before
                        // the random setback. Outer edges lose nothing here.
                        float x0 = xs[ix] + (ix > 0 ? alley : 0f), x1 = xs[ix + 1] - (ix < nx - 1 ? alley : 0f);
                        float z0 = zs[iz] + (iz > 0 ? alley : 0f), z1 = zs[iz + 1] - (iz < nz - 1 ? alley : 0f);
                        // set back from the sidewalk a little, more on the inner sides
                        x0 += Range(0.3f, ix == 0 ? 1.5f : 3f); x1 -= Range(0.3f, ix == nx - 1 ? 1.5f : 3f);
                        z0 += Range(0.3f, iz == 0 ? 1.5f : 3f); z1 -= Range(0.3f, iz == nz - 1 ? 1.5f : 3f);
                        // Pieces narrower than 6 are left empty. Index and name come from the list
                        // count, so a skipped piece leaves no gap in the numbering.
                        if (x1 - x0 < 6f || z1 - z0 < 6f) continue;
                        float h = Range(7f, 16f) + downtown * Range(8f, 38f);
                        // For example 20 / 3.2 = 6.25 rounds to 6 storeys, giving 19.2 + 0.4 =
                        // 19.6.
                        h = MathF.Round(h / 3.2f) * 3.2f + 0.4f; // whole storeys
                        var facade = Jitter(FacadePalette[rng.Next(FacadePalette.Length)], 0.04f);
                        var b = new BuildingPlan
                        {
                            Index = Buildings.Count,
                            Name = $"Building_{Buildings.Count}",
                            BlockX = bx, BlockZ = bz,
                            Min = new Vector2(x0, z0), Max = new Vector2(x1, z1),
                            BaseHeight = top, Height = h,
                            Facade = facade,
                            Roof = Jitter(Color.FromHex("#6f6a66"), 0.05f),
                            Trim = facade * 0.78f,
                            Awning = AwningPalette[rng.Next(AwningPalette.Length)],
                        };
                        var inner = b.Footprint;
                        // The random draw is made only when the size tests pass. A side over 16
                        // less the largest inset of 4 at both ends still leaves more than 8 for
                        // the upper part.
                        if (h > 22f && MathF.Min(x1 - x0, z1 - z0) > 16f && rng.NextDouble() < 0.5)
                        {
                            // a stepped-back upper part from a whole storey
                            b.TierStart = MathF.Round(h * Range(0.45f, 0.7f) / 3.2f) * 3.2f;
                            b.TierInset = Range(2f, 4f);
                            inner -= new Vector2(2f * b.TierInset);
                        }
                        if (rng.NextDouble() < 0.75)
                        {
                            // inner is the topmost roof, after any inset. It is at least 6 wide,
                            // so the upper bound is at least 3 and stays above 2.5.
                            var size = new Vector2(Range(2.5f, MathF.Min(8f, inner.X * 0.5f)), Range(2.5f, MathF.Min(8f, inner.Y * 0.5f)));
                            // How far the box centre may move while keeping 1 clear of the roof
                            // edge. For a roof 6 wide and a box 3 wide it is 3 - 1.5 - 1 = 0.5, so
                            // it does not go negative.
                            var room = inner * 0.5f - size * 0.5f - new Vector2(1f);
                            b.RoofBoxSize = size;
                            b.RoofBoxOffset = new Vector2(Range(-room.X, room.X), Range(-room.Y, room.Y));
                            b.RoofBoxHeight = Range(1.5f, 3.2f);
                        }
                        Buildings.Add(b);
                        // Read after the tier and roof box are set, so the solid boxes can take
                        // them into account.
                        foreach (var box in b.SolidBoxes) StaticBoxes.Add(new StaticBox(b.Name, box, StaticColliderKind.Building));
                    }
                // The buildings from first up to the count are exactly those of this block.
                PickOcclusionPairs(first, Buildings.Count);
            }
    }

    /// <summary>Cut points of a range into n pieces of varied width.</summary>
    float[] Cuts(float a, float b, int n)
    {
        var c = new float[n + 1];
        c[0] = a; c[n] = b;
        float step = (b - a) / n;
        // Inner cuts move by up to a fifth of a step, so they stay in order and no piece falls
        // below 0.6 of a step. For 0 to 90 in three pieces the cuts land in 24 to 36 and 54 to 66.
        for (int k = 1; k < n; k++) c[k] = a + step * k + Range(-step * 0.2f, step * 0.2f);
        return c;
    }

    /// <summary>Within a block, each building shorter than a neighbour gets that neighbour as its occluder (at most three per block).</summary>
    void PickOcclusionPairs(int first, int end)
    {
        int added = 0;
        for (int b = first; b < end && added < 3; b++)
        {
            var lo = Buildings[b];
            // An occluder must be more than 4 taller. Raising bestH with every match then leaves
            // the tallest: for a building of 10, a neighbour of 13.2 fails, 19.6 is taken and 26
            // replaces it.
            int best = -1; float bestH = lo.Height + 4f;
            for (int a = first; a < end; a++)
            {
                if (a == b) continue;
                var hi = Buildings[a];
                // a stepped building does not fill its box, so it cannot hide what is behind its box
                if (hi.Height <= bestH || hi.IsTiered) continue;
                // neighbours only: the footprints face each other across an alley
                bool nearX = hi.Min.X - lo.Max.X < 8f && lo.Min.X - hi.Max.X < 8f;
                // Overlap on an axis gives a negative gap and passes, and so does a diagonal
                // neighbour with both gaps under 8.
                bool nearZ = hi.Min.Y - lo.Max.Y < 8f && lo.Min.Y - hi.Max.Y < 8f;
                if (!(nearX && nearZ)) continue;
                best = a; bestH = hi.Height;
            }
            // The occluder's index comes first, the hidden building's second.
            if (best >= 0) { OcclusionPairs.Add(new OcclusionPairPlan(best, b)); added++; }
        }
    }

    /// <summary>Lamps, props and spawn zones on the sidewalk ring of a block.</summary>
    void BuildBlockEdge(int bx, int bz)
    {
        float top = RoadHeight + KerbHeight;
        var (mn, mx) = BlockRect(bx, bz);
        float s = SidewalkWidth;
        // the four sides: start corner, direction along the side, outward normal (towards the road)
        Span<(Vector2 start, Vector2 along, Vector2 outward, float length)> sides = stackalloc (Vector2, Vector2, Vector2, float)[4];
        sides[0] = (new Vector2(mn.X, mn.Y), Vector2.UnitX, -Vector2.UnitY, mx.X - mn.X);
        sides[1] = (new Vector2(mx.X, mx.Y), -Vector2.UnitX, Vector2.UnitY, mx.X - mn.X);
        sides[2] = (new Vector2(mn.X, mx.Y), -Vector2.UnitY, -Vector2.UnitX, mx.Y - mn.Y);
        sides[3] = (new Vector2(mx.X, mn.Y), Vector2.UnitY, Vector2.UnitX, mx.Y - mn.Y);
        string[] sideNames = { "S", "N", "W", "E" };
        // Holds the places taken on one side. Its size must match the largest count drawn below,
        // which is 2 because the upper bound of Next is exclusive.
        Span<float> used = stackalloc float[2];
        for (int k = 0; k < 4; k++)
        {
            var (start, along, outward, len) = sides[k];
            var kerbLine = start; // the side runs along the road edge
            // Gives the ground point t along the side and fromKerb inwards from the road edge. The
            // Y of these vectors is world z.
            Vector2 At(float t, float fromKerb) => kerbLine + along * t - outward * fromKerb;

            // lamps every ~24 m, 0.5 m in from the kerb, arm over the road
            for (float t = 12f; t < len - 8f; t += 24f)
            {
                var p = At(t, 0.5f);
                Lamps.Add(new LampPlan(new Vector3(p.X, top, p.Y), MathUtil.Yaw(new Vector3(outward.X, 0f, outward.Y))));
            }

            // a few loose props next to the kerb, clear of the lamp posts and of each other
            int count = rng.Next(1, 3);
            int placed = 0;
            for (int n = 0; n < count; n++)
            {
                float t = Range(10f, len - 10f);
                // Distance past the last lamp position, kept positive for t below 12. Places
                // within 2 of a lamp are rejected: t = 37 gives 1 and t = 11 gives 23. Rejected
                // props are not retried, so a side may end up with none.
                float lampPhase = ((t - 12f) % 24f + 24f) % 24f;
                if (lampPhase < 2f || lampPhase > 22f) continue;
                bool clash = false;
                for (int u = 0; u < placed; u++) if (MathF.Abs(used[u] - t) < 3f) clash = true;
                if (clash) continue;
                used[placed++] = t;
                var kind = (PropKind)rng.Next(0, 5);
                // Benches stand at the inner edge of the sidewalk facing the road; other kinds
                // stay near the kerb with any yaw.
                float fromKerb = kind == PropKind.Bench ? s - 0.8f : Range(0.8f, 1.4f);
                var p = At(t, fromKerb);
                AddProp(kind, new Vector3(p.X, top, p.Y), kind == PropKind.Bench ? MathUtil.Yaw(new Vector3(outward.X, 0f, outward.Y)) : Range(0f, 360f));
            }

            // one spawn zone along the middle of the sidewalk, clear of the corners
            var mid = At(len * 0.5f, s * 0.5f);
            // Leaves the sidewalk width plus 1 free at each end, so the zones of two adjoining
            // sides do not meet in the corner.
            float zoneLen = len - 2f * s - 2f;
            var size = MathF.Abs(along.X) > 0.5f ? new Vector2(zoneLen, s - 1.5f) : new Vector2(s - 1.5f, zoneLen);
            SpawnZones.Add(new SpawnZonePlan($"SidewalkZone_{bx}_{bz}_{sideNames[k]}", new Vector3(mid.X, top, mid.Y), size, NavArea.Sidewalk));
        }
    }

    /// <summary>
    /// Full size and mass of a kind. The layout, the drawn mesh and the box colliders all read it,
    /// so a change here reaches all three.
    /// </summary>
    public static (Vector3 size, float mass) PropDimensions(PropKind kind) => kind switch
    {
        PropKind.Crate => (new Vector3(0.8f, 0.8f, 0.8f), 15f),
        PropKind.Barrel => (new Vector3(0.6f, 0.9f, 0.6f), 20f),
        PropKind.Cone => (new Vector3(0.4f, 0.7f, 0.4f), 2f),
        PropKind.Bin => (new Vector3(0.6f, 0.95f, 0.6f), 12f),
        PropKind.Bench => (new Vector3(1.8f, 0.85f, 0.6f), 35f),
        _ => (Vector3.One, 10f),
    };

    /// <summary>Adds a prop standing on the surface at <paramref name="ground"/>.</summary>
    void AddProp(PropKind kind, Vector3 ground, float yaw)
    {
        var (size, mass) = PropDimensions(kind);
        // The stored position is the box centre, 0.01 above resting height so the body does not
        // start inside the ground. A crate's centre is 0.41 above the surface.
        Props.Add(new PropSpawn(Props.Count, kind, ground + new Vector3(0f, size.Y * 0.5f + 0.01f, 0f), yaw, size, mass));
    }
}
