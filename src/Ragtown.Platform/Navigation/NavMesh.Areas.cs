using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMesh
{
    /// <summary>Index of a named area, or -1.</summary>
    public int GetAreaFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < AreaCount; i++) if (areaNames[i] == name) return i;
        return -1;
    }

    public string GetAreaName(int area) => (uint)area < AreaCount ? areaNames[area] : "";

    public void SetAreaName(int area, string name)
    {
        if ((uint)area >= AreaCount) { Log.Warning($"NavMesh: area index {area} is outside 0-31; name \"{name}\" ignored"); return; }
        areaNames[area] = name ?? "";
    }

    /// <summary>Bit of an area in an area mask (1 shifted by the index modulo 32).</summary>
    public static int AreaBit(int area) => 1 << (area & 31);

    public float GetAreaCost(int area) => (uint)area < AreaCount ? areaCosts[area] : 1f;

    /// <summary>Cost multiplier per metre walked on the area (default 1). Values below 0.01 or not finite are refused with a warning.</summary>
    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= AreaCount) { Log.Warning($"NavMesh: area index {area} is outside 0-31; cost ignored"); return; }
        if (!float.IsFinite(cost) || cost < 0.01f) { Log.Warning($"NavMesh: cost {cost} for area {area} refused (must be at least 0.01)"); return; }
        areaCosts[area] = cost;
    }

    internal float[] AreaCosts => areaCosts;

    /// <summary>Ground-plane surface of all triangles whose area is in the mask, in square metres.</summary>
    public float GetSurfaceArea(int areaMask)
    {
        float s = 0f;
        for (int a = 0; a < AreaCount; a++) if ((areaMask & (1 << a)) != 0) s += areaTotals[a];
        return s;
    }
}
