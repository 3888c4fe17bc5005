using Ragtown.Platform.Timing;
using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>Distance (metres, from the car's front to the end of its lane) at which the driver picks its way through the next crossing and asks for it.</summary>
    public const float CrossingClaimDistance = 14f;
    /// <summary>Where a car waiting for a crossing stops: this far before the end of its lane (behind the crosswalk).</summary>
    public const float CrossingStopGap = 3.5f;
    /// <summary>The braking (m/s²) a car waiting for a crossing plans its approach with.</summary>
    public const float CrossingStopDeceleration = 3f;
    /// <summary>How far past a connector's end (along the lane it leads into) the car's centre must be before the crossing is free for others.</summary>
    public const float CrossingReleaseDistance = 4f;
    /// <summary>A car this far from the end of the crossing it holds, on either side, has left it some other way.</summary>
    public const float CrossingLeftBehindDistance = 14f;
    /// <summary>
    /// A car holding a crossing that stands this long (seconds) without waiting for anything gives it back and
    /// asks again once it moves: a car stuck in a crossing must not keep every crossing path waiting.
    /// </summary>
    public const float CrossingStuckTime = 4f;

    /// <summary>The segment the driver has chosen to take after the current one (picked when nearing a crossing).</summary>
    public TrafficSegment plannedNextSegment;
    /// <summary>The crossing connector this car holds, if any.</summary>
    public TrafficSegment heldCrossing;
    bool waitingAtCrossing;
    float crossingSpeedLimit = float.MaxValue;
    /// <summary>Game time at which the car began waiting for the crossing it asks for (infinity while it does not wait).</summary>
    float crossingWaitStart = float.PositiveInfinity;
    float standingWithCrossing;

    /// <summary>True while the car waits before a crossing for cars on crossing paths to clear it.</summary>
    public bool IsWaitingAtCrossing => waitingAtCrossing;

    CrossingRightOfWay RightOfWay => trafficSystem ? trafficSystem.RightOfWay : null;

    /// <summary>
    /// Lets go of a crossing left behind, and asks for the one ahead: the connector the car is on, or
    /// the one it will take when its lane ends within <see cref="CrossingClaimDistance"/>. Without the
    /// crossing the car slows to stop <see cref="CrossingStopGap"/> before it.
    /// </summary>
    void UpdateCrossing()
    {
        bool waitedBefore = waitingAtCrossing;
        waitingAtCrossing = false;
        crossingSpeedLimit = float.MaxValue;
        var rightOfWay = RightOfWay;
        if (rightOfWay == null || currentSegment == null) return;
        var pos = _transform.Position;

        // a crossing is given back once the car has driven through it (not while it is still on its way to it)
        // (past its end: a car cutting the corner takes its next lane a few metres before the crossing's end, and
        // was let go of it while it still stood in the way of the paths that meet its own there)
        if (heldCrossing != null && heldCrossing != currentSegment && heldCrossing != plannedNextSegment
            && !heldCrossing.IsOnSegment(pos) && LeftBehind(heldCrossing, pos))
            ReleaseCrossing();

        // stuck while holding it (not waiting for anybody ahead): give the crossing back until the car moves
        bool standing = MathF.Abs(currentSpeed) < 1f;
        bool reasonToStand = hasToStop || (carLodObject && (carLodObject.detectedCharacter || (carLodObject.detectedCarAi && IsOnSameLane(carLodObject.detectedCarAi))));
        standingWithCrossing = standing && !reasonToStand && (heldCrossing != null || standingWithCrossing > 0f) ? standingWithCrossing + deltaTime : 0f;
        if (standingWithCrossing > CrossingStuckTime) { ReleaseCrossing(); crossingWaitStart = float.PositiveInfinity; return; }

        TrafficSegment crossing = null;
        var front = raycastAnchor != null ? raycastAnchor.Position : pos;
        if (currentSegment.IsConnector) crossing = currentSegment;
        else if (Ground(front - currentSegment.End).Length() < CrossingClaimDistance)
        {
            plannedNextSegment ??= GetNextSegment();
            if (plannedNextSegment != null && plannedNextSegment.IsConnector) crossing = plannedNextSegment;
        }
        if (crossing == null || crossing == heldCrossing) { crossingWaitStart = float.PositiveInfinity; return; }

        // a car already inside the crossing takes it and clears out; one behind another car of its lane
        // leaves the asking to that car
        bool inside = crossing.IsOnSegment(pos) && Ground(pos - crossing.Start).Length() > 1f;
        if (!inside && CarAheadInLaneNearer(crossing)) { crossingWaitStart = float.PositiveInfinity; return; }
        float now = Time.GameTime;
        int frame = Time.FrameCount;
        if (inside || rightOfWay.IsClear(crossing, waitedBefore ? crossingWaitStart : now, frame))
        {
            ReleaseCrossing();
            heldCrossing = crossing;
            rightOfWay.Hold(crossing);
            crossingWaitStart = float.PositiveInfinity;
            return;
        }
        if (!waitedBefore) crossingWaitStart = now;
        rightOfWay.Wait(crossing, crossingWaitStart, frame);
        waitingAtCrossing = true;
        float toStop = MathF.Max(0f, Ground(front - crossing.Start).Length() - CrossingStopGap);
        if (Vector3.Dot(_transform.Forward, crossing.Start - front) < 0f) toStop = 0f;
        crossingSpeedLimit = MathF.Sqrt(2f * CrossingStopDeceleration * toStop) * 3.6f;
        if (crossingSpeedLimit < 2f) crossingSpeedLimit = 0f;
    }

    /// <summary>Whether a car at <paramref name="pos"/> has driven through <paramref name="crossing"/> (or is far from it).</summary>
    static bool LeftBehind(TrafficSegment crossing, Vector3 pos)
    {
        var off = Ground(pos - crossing.End);
        if (off.Length() >= CrossingLeftBehindDistance) return true;
        var w = crossing.Waypoints;
        var exit = w.Count >= 2 ? Ground(crossing.End - w[w.Count - 2]) : Vector2.Zero;
        float len = exit.Length();
        if (len < 1e-3f) return off.Length() >= CrossingReleaseDistance;
        return Vector2.Dot(off, exit / len) >= CrossingReleaseDistance;
    }

    /// <summary>Whether a car of this car's lane stands between it and the crossing.</summary>
    bool CarAheadInLaneNearer(TrafficSegment crossing)
    {
        var other = carLodObject ? carLodObject.detectedCarAi : null;
        if (!other || !IsOnSameLane(other)) return false;
        return Ground(other.Transform.Position - crossing.Start).Length() < Ground(_transform.Position - crossing.Start).Length();
    }

    /// <summary>Gives the held crossing back (the car has left it, or the driver stops driving).</summary>
    void ReleaseCrossing()
    {
        if (heldCrossing == null) return;
        RightOfWay?.Release(heldCrossing);
        heldCrossing = null;
    }

    static Vector2 Ground(Vector3 v) => new(v.X, v.Z);
}
