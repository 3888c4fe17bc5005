using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Who may drive through the crossings. A driver claims the connector it is about to take; the claim is
/// granted while no car holds a connector that conflicts with it (a path that crosses or meets it), so
/// cars from different directions take turns instead of meeting in the middle. Cars from one lane
/// share a connector and follow each other in line. A car that has waited clearly longer for a path in
/// the way goes first, so a stream of cars from one side cannot keep another side waiting.
/// </summary>
public sealed class CrossingRightOfWay
{
    /// <summary>How close (metres) two connector paths may come before cars on them could touch: a car's width and a margin.</summary>
    public const float Clearance = 3f;

    /// <summary>How much longer (seconds) a car on a path in the way must have waited for this car to let it go first.</summary>
    public const float WaitPrecedence = 0.5f;

    int[] holders = Array.Empty<int>();
    // per connector: when the longest-waiting car for it began to wait, and the frame that was last said
    float[] oldestWaitStart = Array.Empty<float>();
    int[] waitFrame = Array.Empty<int>();

    public CrossingRightOfWay(TrafficNetwork network)
    {
        if (network == null) return;
        network.FindConflicts(Clearance);
        holders = new int[network.Segments.Count];
        oldestWaitStart = new float[network.Segments.Count];
        waitFrame = new int[network.Segments.Count];
        Array.Fill(waitFrame, -2);
    }

    /// <summary>Number of cars holding the connector.</summary>
    public int HoldersOf(TrafficSegment connector) => Valid(connector) ? holders[connector.Index] : 0;

    /// <summary>
    /// Whether a car that began waiting at <paramref name="waitingSince"/> (now, if it does not wait) may enter the
    /// connector at <paramref name="frame"/>: nobody holds a connector in its way, and nobody has waited clearly
    /// longer for one (a wait said in this frame or the one before counts).
    /// </summary>
    public bool IsClear(TrafficSegment connector, float waitingSince = float.MaxValue, int frame = 0)
    {
        if (!Valid(connector)) return true;
        var conflicts = connector.Conflicts;
        for (int i = 0; i < conflicts.Count; i++)
        {
            int c = conflicts[i].Index;
            if (holders[c] > 0) return false;
            if (frame - waitFrame[c] <= 1 && oldestWaitStart[c] < waitingSince - WaitPrecedence) return false;
        }
        return true;
    }

    /// <summary>A car waits for the connector since <paramref name="since"/>; said every frame it waits.</summary>
    public void Wait(TrafficSegment connector, float since, int frame)
    {
        if (!Valid(connector)) return;
        int i = connector.Index;
        oldestWaitStart[i] = waitFrame[i] == frame ? MathF.Min(oldestWaitStart[i], since) : since;
        waitFrame[i] = frame;
    }

    public void Hold(TrafficSegment connector) { if (Valid(connector)) holders[connector.Index]++; }

    public void Release(TrafficSegment connector)
    {
        if (Valid(connector) && holders[connector.Index] > 0) holders[connector.Index]--;
    }

    bool Valid(TrafficSegment s) => s != null && s.Index >= 0 && s.Index < holders.Length;
}
