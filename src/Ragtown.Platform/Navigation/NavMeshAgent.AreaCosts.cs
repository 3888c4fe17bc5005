/*
 * Gives an agent its own area costs, which route planning receives through Filter; until
 * SetAreaCost first accepts a value, the mesh's costs apply.
 */
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMeshAgent
{
    public float GetAreaCost(int area)
    {
        if ((uint)area >= NavMesh.AreaCount) return 1f;
        return costsSet ? costs[area] : NavMesh?.GetAreaCost(area) ?? 1f;
    }

    /// <summary>Cost per metre on the area for this agent's routes (starts as the mesh's costs).</summary>
    public void SetAreaCost(int area, float cost)
    {
        if ((uint)area >= NavMesh.AreaCount) { Log.Warning($"NavMeshAgent on {Name}: area index {area} is outside 0-31; cost ignored"); return; }
        if (!float.IsFinite(cost) || cost < 0.01f) { Log.Warning($"NavMeshAgent on {Name}: cost {cost} for area {area} refused (must be at least 0.01)"); return; }
        // The first override copies the cost of every area, so untouched ones keep theirs; later
        // changes on the mesh no longer reach this agent.
        if (!costsSet)
        {
            var m = NavMesh;
            for (int i = 0; i < NavMesh.AreaCount; i++) costs[i] = m?.GetAreaCost(i) ?? 1f;
            costsSet = true;
        }
        costs[area] = cost;
    }

    NavMeshQueryFilter Filter => new(AreaMask, costsSet ? costs : null);
}
