using System.Numerics;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMeshAgent
{
    /// <summary>Plans a route to <paramref name="target"/> with the agent's mask and costs. True if a complete or partial route was found.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!CheckActive("SetDestination")) return false;
        var mesh = NavMesh;
        if (mesh is null) { ResetPath(); return false; }
        Sync();
        if (!mesh.CalculatePath(nextPosition, target, Filter, path) || path.CornerCount == 0) { hasPath = false; return false; }
        requestedDestination = target;
        BeginPath();
        return true;
    }

    /// <summary>Computes a route from the agent's position with its mask and costs into <paramref name="result"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result)
    {
        var mesh = NavMesh;
        if (mesh is null || result is null) { result?.ClearCorners(); return false; }
        Sync();
        return mesh.CalculatePath(nextPosition, target, Filter, result);
    }

    /// <summary>Follows a route computed elsewhere. False (and no path) for an invalid or empty route.</summary>
    public bool SetPath(NavMeshPath route)
    {
        if (!CheckActive("SetPath")) return false;
        if (route is null || route.Status == NavMeshPathStatus.Invalid || route.CornerCount == 0) { ResetPath(); return false; }
        Sync();
        path.CopyFrom(route);
        requestedDestination = route.End;
        BeginPath();
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        path.ClearCorners();
        cornerIndex = 0;
    }

    /// <summary>Places the agent at the nearest mesh point (within the mesh's endpoint radius) and drops its route. False if there is none.</summary>
    public bool Warp(Vector3 position)
    {
        ResetPath();
        Velocity = Vector3.Zero;
        var mesh = NavMesh;
        if (mesh is null || !mesh.SampleGround(position, out var hit, mesh.PathEndpointSearchRadius, AreaMask))
        {
            Log.Warning($"NavMeshAgent on {Name}: cannot warp to {position}, no navigation mesh there");
            return false;
        }
        nextPosition = hit.Position;
        placed = true;
        if (UpdatePosition) WriteNode();
        else seenVersion = Transform.Version;
        return true;
    }

    void BeginPath()
    {
        hasPath = true;
        cornerIndex = Math.Min(1, path.CornerCount - 1);
        lastSightCheck = nextPosition;
        AdvanceCorners();
    }

    bool CheckActive(string what)
    {
        if (IsActiveAndEnabled && SceneObject is not null && SceneObject.ActiveInHierarchy) return true;
        if (!warnedDisabled) Log.Warning($"NavMeshAgent on {Name}: {what} called while the agent is disabled");
        warnedDisabled = true;
        return false;
    }
}
