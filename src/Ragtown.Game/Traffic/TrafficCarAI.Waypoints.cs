using Ragtown.Platform.Traffic;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>
    /// The first driven segment that accepts the car's position and has a waypoint in front of the car,
    /// and on it the nearest such waypoint. A car standing where one segment ends and the next begins is
    /// accepted by both; the one it faces is taken. Without one the car has no current waypoint and stays braked.
    /// </summary>
    void FindStartWaypoint()
    {
        var placedOn = currentSegment;
        currentSegment = null; currentWaypoint = null; currentWaypointIndex = 0;
        plannedNextSegment = null;
        if (!trafficSystem) return;
        var pos = _transform.Position;
        // a car placed on a segment starts on it: at a crossing several connectors overlap, and the first
        // of them in the network's order may lead another way than the car faces
        if (placedOn != null && placedOn.IsOnSegment(pos) && TryStartOn(placedOn, pos)) return;
        var segments = trafficSystem.Segments;
        for (int s = 0; s < segments.Count; s++)
        {
            var seg = segments[s];
            if (seg.IsOnSegment(pos) && TryStartOn(seg, pos)) return;
        }
    }

    /// <summary>Takes the segment's nearest waypoint in front of the car as the current one, if there is one.</summary>
    bool TryStartOn(TrafficSegment seg, Vector3 pos)
    {
        var wps = trafficSystem.WaypointsOf(seg);
        int best = -1; float bestD = float.MaxValue;
        for (int i = 0; i < wps.Count; i++)
        {
            var local = _transform.InverseTransformPoint(wps[i].Position);
            if (local.Z <= 0f) continue;
            float d = Vector3.DistanceSquared(pos, wps[i].Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) return false;
        currentSegment = seg;
        currentWaypointIndex = best;
        currentWaypoint = wps[best];
        return true;
    }

    /// <summary>Gives the agent the current waypoint and moves on to the next one once the car is within <see cref="waypointThresh"/>.</summary>
    void WaypointChecker()
    {
        if (currentWaypoint == null || currentSegment == null) return;
        var wp = currentWaypoint.Position;
        if (wp != lastSetDestinationPos && navMeshAgent && navMeshAgent.IsActiveAndEnabled)
        {
            navMeshAgent.SetDestination(wp);
            lastSetDestinationPos = wp;
        }
        var local = _transform.InverseTransformPoint(new Vector3(wp.X, _transform.Position.Y, wp.Z));
        if (local.Length() >= waypointThresh) return;

        int index = currentWaypointIndex + 1;
        var wps = trafficSystem.WaypointsOf(currentSegment);
        if (index >= wps.Count)
        {
            var planned = plannedNextSegment;
            plannedNextSegment = null;
            currentSegment = planned != null && currentSegment != null && currentSegment.NextSegments.Contains(planned) ? planned : GetNextSegment();
            wps = trafficSystem.WaypointsOf(currentSegment);
            index = NearestWaypointIndex(wps);
        }
        if (currentSegment == null || index < 0 || index >= wps.Count)
        {
            currentSegment = null; currentWaypoint = null;
            return;
        }
        currentWaypointIndex = index;
        currentWaypoint = wps[index];
    }

    int NearestWaypointIndex(IReadOnlyList<Waypoint> wps)
    {
        var pos = _transform.Position;
        int best = -1; float bestD = float.MaxValue;
        for (int i = 0; i < wps.Count; i++)
        {
            float d = Vector3.DistanceSquared(pos, wps[i].Position);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>A random next segment of the current one; the network's first segment when it has none.</summary>
    TrafficSegment GetNextSegment()
    {
        var next = currentSegment?.NextSegments;
        int driven = 0;
        if (next != null)
            for (int i = 0; i < next.Count; i++) if (trafficSystem.IsDriven(next[i])) driven++;
        if (driven > 0)
        {
            int pick = Scene.Random.Next(driven);
            for (int i = 0; i < next.Count; i++)
            {
                if (!trafficSystem.IsDriven(next[i])) continue;
                if (pick-- == 0) return next[i];
            }
        }
        return trafficSystem.Segments.Count > 0 ? trafficSystem.Segments[0] : null;
    }
}
