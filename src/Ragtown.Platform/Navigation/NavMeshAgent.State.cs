using System.Numerics;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.Navigation;

public sealed partial class NavMeshAgent
{
    /// <summary>Always false: paths are computed at once.</summary>
    public bool PathPending => false;
    public bool HasPath { get { Sync(); return hasPath; } }
    public bool IsStopped { get; set; }
    public NavMeshPathStatus PathStatus => hasPath ? path.Status : NavMeshPathStatus.Invalid;
    /// <summary>The current route (read it, do not keep it: the agent overwrites it on the next plan).</summary>
    public NavMeshPath Path => path;
    /// <summary>The end of the current route, or the agent's position without one.</summary>
    public Vector3 Destination => hasPath && path.CornerCount > 0 ? path.End : NextPosition;
    /// <summary>Index of the corner the agent is heading for.</summary>
    public int CurrentCornerIndex => cornerIndex;
    public Vector3 Velocity { get; set; }
    public bool IsOnNavMesh { get { Sync(); var m = NavMesh; return m is not null && m.FindTriangle(nextPosition, AreaMask) >= 0; } }

    /// <summary>
    /// The agent's simulated position. Writing it (the game's mover reporting where the body is) moves the agent
    /// without touching its node, and advances the route's corners.
    /// </summary>
    public Vector3 NextPosition
    {
        get { Sync(); return nextPosition; }
        set
        {
            Sync();
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) { Log.Warning($"NavMeshAgent on {Name}: position {value} is not finite; ignored"); return; }
            nextPosition = value;
            AdvanceCorners();
        }
    }

    /// <summary>The corner the agent is heading for (its position without a path).</summary>
    public Vector3 SteeringTarget
    {
        get { Sync(); return hasPath && cornerIndex < path.CornerCount ? path.GetCorner(cornerIndex) : nextPosition; }
    }

    /// <summary>Distance along the route from the agent to its end (0 without a path).</summary>
    public float RemainingDistance
    {
        get
        {
            Sync();
            if (!hasPath || path.CornerCount == 0) return 0f;
            var c = path.Corners;
            float d = Horizontal(c[Math.Min(cornerIndex, c.Length - 1)] - nextPosition).Length();
            for (int i = cornerIndex + 1; i < c.Length; i++) d += Vector3.Distance(c[i - 1], c[i]);
            return d;
        }
    }

    public Vector3 DesiredVelocity
    {
        get
        {
            Sync();
            if (!hasPath || IsStopped || !IsActiveAndEnabled || path.CornerCount < 2) return Vector3.Zero;
            float remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, 0.05f)) return Vector3.Zero;
            var to = Horizontal(SteeringTarget - nextPosition);
            float len = to.Length();
            if (len < 1e-5f) return Vector3.Zero;
            var dir = to / len;
            if (AvoidObstacles) dir = Avoid(dir);
            float speed = Speed;
            if (AutoBraking && Acceleration > 0f)
            {
                float brake = Speed * Speed / (2f * Acceleration);
                float left = remaining - StoppingDistance;
                if (left < brake) speed *= MathF.Max(0.05f, left / brake);
            }
            return dir * speed;
        }
    }
}
