using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>A building: a box footprint on its plot, its height and colours.</summary>
public sealed class BuildingPlan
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
