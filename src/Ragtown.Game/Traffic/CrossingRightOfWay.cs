using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Who may drive through the crossings. A driver claims the connector it is about to take; the claim is
/// granted while no car holds a connector that conflicts with it (a path that crosses or meets it), so
/// cars from different directions take turns instead of meeting in the middle. Cars from one lane
/// share a connector and follow each other in line.
/// </summary>
public sealed class CrossingRightOfWay
{
    /// <summary>How close (metres) two connector paths may come before cars on them could touch: a car's width and a margin.</summary>
    public const float Clearance = 3f;

    int[] holders = Array.Empty<int>();

    public CrossingRightOfWay(TrafficNetwork network)
    {
        if (network == null) return;
        network.FindConflicts(Clearance);
        holders = new int[network.Segments.Count];
    }

    /// <summary>Number of cars holding the connector.</summary>
    public int HoldersOf(TrafficSegment connector) => Valid(connector) ? holders[connector.Index] : 0;

    /// <summary>Whether a car may enter the connector now: nobody holds a connector in its way.</summary>
    public bool IsClear(TrafficSegment connector)
    {
        if (!Valid(connector)) return true;
        var conflicts = connector.Conflicts;
        for (int i = 0; i < conflicts.Count; i++)
            if (holders[conflicts[i].Index] > 0) return false;
        return true;
    }

    public void Hold(TrafficSegment connector) { if (Valid(connector)) holders[connector.Index]++; }

    public void Release(TrafficSegment connector)
    {
        if (Valid(connector) && holders[connector.Index] > 0) holders[connector.Index]--;
    }

    bool Valid(TrafficSegment s) => s != null && s.Index >= 0 && s.Index < holders.Length;
}
