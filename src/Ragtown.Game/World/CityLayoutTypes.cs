using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

public enum PropKind { Crate, Barrel, Cone, Bin, Bench }

public enum StaticColliderKind { Ground, Kerb, Building, Park }

/// <summary>A position and a rotation.</summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
}

/// <summary>A building: a box footprint on its plot, its height and colours.</summary>
public sealed class BuildingSpec
{
    public int Index;
    public string Name;
    /// <summary>Block (column, row) the building stands in.</summary>
    public int BlockX, BlockZ;
    /// <summary>Footprint corners in the ground plane (x, z).</summary>
    public Vector2 Min, Max;
    /// <summary>Height of the ground the building stands on.</summary>
    public float BaseHeight;
    /// <summary>Height of the walls above <see cref="BaseHeight"/>.</summary>
    public float Height;
    public Color Facade, Roof, Trim;
    /// <summary>Colour of the awnings over the shop fronts on the ground floor.</summary>
    public Color Awning;
    /// <summary>Rooftop structure (stair house, machine room): footprint relative to the building centre, and height; zero size for none.</summary>
    public Vector2 RoofBoxOffset, RoofBoxSize;
    public float RoofBoxHeight;
    /// <summary>Tall buildings may step back: above <see cref="TierStart"/> (metres above the base) the walls stand <see cref="TierInset"/> further in. Zero inset for a plain box.</summary>
    public float TierStart, TierInset;
    public bool IsTiered => TierInset > 0f;

    public Vector2 Footprint => Max - Min;
    public Vector2 Center2D => (Min + Max) * 0.5f;
    /// <summary>The box round the walls (without parapet and rooftop structure).</summary>
    public Bounds Bounds => Bounds.FromMinMax(new Vector3(Min.X, BaseHeight, Min.Y), new Vector3(Max.X, BaseHeight + Height, Max.Y));

    /// <summary>The solid boxes of the building: the walls, or the lower part and the stepped-back upper part.</summary>
    public IEnumerable<Bounds> SolidBoxes
    {
        get
        {
            if (!IsTiered) { yield return Bounds; yield break; }
            yield return Bounds.FromMinMax(new Vector3(Min.X, BaseHeight, Min.Y), new Vector3(Max.X, BaseHeight + TierStart, Max.Y));
            yield return Bounds.FromMinMax(new Vector3(Min.X + TierInset, BaseHeight + TierStart, Min.Y + TierInset), new Vector3(Max.X - TierInset, BaseHeight + Height, Max.Y - TierInset));
        }
    }
}

/// <summary>A static box of the level for the physics (ground slabs, kerbs, building boxes).</summary>
public readonly record struct StaticBox(string Name, Bounds Box, StaticColliderKind Kind);

/// <summary>A loose prop: kind, centre of its box, heading, box size and mass (it becomes a dynamic body).</summary>
public readonly record struct PropSpawn(int Index, PropKind Kind, Vector3 Position, float YawDegrees, Vector3 Size, float Mass)
{
    public string Name => $"Prop_{Kind}_{Index}";
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
}

public readonly record struct TreeSpec(Vector3 Position, float TrunkHeight, float CrownRadius, Color Crown);

/// <summary>A street lamp standing at <see cref="Position"/>; its arm reaches towards <see cref="YawDegrees"/>.</summary>
public readonly record struct LampSpec(Vector3 Position, float YawDegrees);

/// <summary>A park bench; <see cref="YawDegrees"/> is the direction somebody sitting on it faces.</summary>
public readonly record struct BenchSpec(string Name, Vector3 Position, float YawDegrees)
{
    public Quaternion Rotation => MathUtil.Euler(0f, YawDegrees, 0f);
    /// <summary>Where the hips of somebody sitting on the middle of the bench go, facing out.</summary>
    public Pose SeatPose => new(Position + new Vector3(0f, CityLayout.BenchSeatHeight, 0f) - Vector3.Transform(new Vector3(0f, 0f, 0.1f), Rotation), Rotation);
}

/// <summary>A rectangle where characters are placed: centre (on the surface) and size (x, z).</summary>
public readonly record struct SpawnZoneSpec(string Name, Vector3 Center, Vector2 Size, NavArea Area)
{
    /// <summary>Zone bounds with no height, centred at the zone.</summary>
    public Bounds WorldSpaceBounds => new(Center, new Vector3(Size.X, 0f, Size.Y));
    public float AreaSize => Size.X * Size.Y;
}

public readonly record struct OceanTileSpec(string Name, Vector3 Center, float Size);

/// <summary>A pair for the occlusion test: the building that hides and the one it hides (indices into the building list).</summary>
public readonly record struct OcclusionPairSpec(int Occluder, int Occludee);
