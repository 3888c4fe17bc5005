using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;

namespace Ragtown.Platform.Navigation;

/// <summary>
/// Plans and follows a route on the scene's navigation mesh. Planning is synchronous (a destination set
/// now has its path now; <see cref="PathPending"/> is always false).
/// <para>
/// Two ways to use it. With <see cref="UpdatePosition"/> on, the agent moves its own node along the route
/// (accelerating, braking, turning). With it off, the agent only plans: the game's own mover moves the body,
/// writes <see cref="NextPosition"/> (or moves the agent's node, which the agent follows) and reads
/// <see cref="DesiredVelocity"/>. Either way, moving the node from outside places the agent there.
/// </para>
/// <para>
/// The desired velocity points at the next corner in the ground plane (y = 0), at <see cref="Speed"/>, slowing
/// down before the end when <see cref="AutoBraking"/> is on, and is zero once the end is within
/// <see cref="StoppingDistance"/>, while stopped, or without a path. Enabled <see cref="NavMeshObstacle"/>s
/// close ahead bend it sideways (local steering; the mesh is not carved).
/// </para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    public float Speed = 3.5f;
    /// <summary>Turning speed in degrees per second (only with <see cref="UpdateRotation"/> and <see cref="UpdatePosition"/>).</summary>
    public float AngularSpeed = 120f;
    public float Acceleration = 8f;
    public float StoppingDistance;
    public bool AutoBraking = true;
    public float Radius = 0.3f;
    public float Height = 1.8f;
    /// <summary>Move the agent's node along the route (false: planning only, the game moves the body).</summary>
    public bool UpdatePosition = true;
    /// <summary>Turn the agent's node towards its velocity (only while it moves itself).</summary>
    public bool UpdateRotation = true;
    /// <summary>Kept for parity with the set-up of characters; the agent never tilts its node.</summary>
    public bool UpdateUpAxis = true;
    /// <summary>Areas the agent's routes may use.</summary>
    public int AreaMask = NavMesh.AllAreas;
    /// <summary>Steer round enabled obstacles near the path.</summary>
    public bool AvoidObstacles = true;
    /// <summary>How far ahead (metres of clearance) obstacles start to bend the desired velocity.</summary>
    public float AvoidanceRange = 1.5f;
    /// <summary>A corner counts as reached within this horizontal distance.</summary>
    public float CornerReachDistance = 0.3f;
    /// <summary>
    /// Re-plan to the same goal when the corner ahead is no longer in a straight line over the mesh (the body
    /// was pushed off its route, round a corner or over a border). Checked after every half metre moved.
    /// </summary>
    public bool AutoRepath = true;

    readonly float[] costs = new float[NavMesh.AreaCount];
    bool costsSet;
    NavMesh meshOverride;
    NavigationSystem system;
    NavigationSystem System => system ??= SceneObject?.Scene?.GetSystem<NavigationSystem>();
    readonly NavMeshPath path = new();
    int cornerIndex;
    bool hasPath;
    Vector3 nextPosition;
    int seenVersion = -1;
    bool placed;
    bool warnedDisabled;
    Vector3 requestedDestination;
    Vector3 lastSightCheck;
    bool repathing;

    public NavMeshAgent() { Array.Fill(costs, 1f); }

    /// <summary>The mesh this agent plans on: the one set here, else the scene's (<see cref="NavigationSystem.Mesh"/>).</summary>
    public NavMesh NavMesh
    {
        get => meshOverride ?? System?.Mesh;
        set => meshOverride = value;
    }

    // ------------------------------------------------------------------ area costs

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
        if (!costsSet)
        {
            var m = NavMesh;
            for (int i = 0; i < NavMesh.AreaCount; i++) costs[i] = m?.GetAreaCost(i) ?? 1f;
            costsSet = true;
        }
        costs[area] = cost;
    }

    NavMeshQueryFilter Filter => new(AreaMask, costsSet ? costs : null);

    // ------------------------------------------------------------------ state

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

    // ------------------------------------------------------------------ planning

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

    // ------------------------------------------------------------------ following

    /// <summary>Picks up a move of the agent's node made from outside.</summary>
    void Sync()
    {
        if (SceneObject is null) return;
        int v = Transform.Version;
        if (placed && v == seenVersion) return;
        seenVersion = v;
        placed = true;
        var p = Transform.Position;
        var mesh = NavMesh;
        if (mesh is not null && mesh.SampleGround(p, out var hit, MathF.Max(Height, 0.5f), AreaMask)) p = hit.Position;
        nextPosition = p;
        AdvanceCorners();
    }

    void AdvanceCorners()
    {
        if (!hasPath) return;
        var mesh = NavMesh;
        var c = path.Corners;
        float reach2 = CornerReachDistance * CornerReachDistance;
        while (cornerIndex < c.Length - 1)
        {
            var corner = c[cornerIndex];
            var rel = Horizontal(nextPosition - corner);
            float d2 = rel.LengthSquared();
            // near the corner, or past it (beyond it along the leg in or out), and the next one in plain sight:
            // head on; otherwise keep going for the corner itself, so no wall corner is cut
            bool near = d2 <= reach2;
            bool pastOut = Vector3.Dot(rel, Horizontal(c[cornerIndex + 1] - corner)) > 0f;
            bool pastIn = cornerIndex > 0 && Vector3.Dot(rel, Horizontal(corner - c[cornerIndex - 1])) > 0f;
            if ((near || pastOut || pastIn) && (mesh is null || Visible(mesh, nextPosition, c[cornerIndex + 1]))) { cornerIndex++; continue; }
            if (d2 <= 1e-4f) { cornerIndex++; continue; }
            break;
        }
        if (AutoRepath && !repathing && mesh is not null && Horizontal(nextPosition - lastSightCheck).LengthSquared() > 0.25f)
        {
            lastSightCheck = nextPosition;
            if (!Visible(mesh, nextPosition, c[Math.Min(cornerIndex, c.Length - 1)]))
            {
                // off the route: plan again from here (keeps the old route if nothing better is found)
                repathing = true;
                try
                {
                    if (mesh.CalculatePath(nextPosition, requestedDestination, Filter, scratch) && scratch.CornerCount > 0)
                    {
                        path.CopyFrom(scratch);
                        cornerIndex = Math.Min(1, path.CornerCount - 1);
                        AdvanceCorners();
                    }
                }
                finally { repathing = false; }
            }
        }
    }

    readonly NavMeshPath scratch = new();

    /// <summary>Straight line over the mesh; a stop within 5 cm of the target (a corner on a border) still counts as clear.</summary>
    bool Visible(NavMesh mesh, Vector3 from, Vector3 to)
    {
        if (!mesh.Raycast(from, to, out var hit, AreaMask)) return true;
        return Horizontal(hit.Position - to).LengthSquared() < 0.0025f;
    }

    Vector3 Avoid(Vector3 dir)
    {
        var system = System;
        if (system is null || system.obstacles.Count == 0) return dir;
        var p = new Vector2(nextPosition.X, nextPosition.Z);
        var d = new Vector2(dir.X, dir.Z);
        var obs = system.obstacles;
        float range = MathF.Max(AvoidanceRange, 0.01f);
        for (int i = 0; i < obs.Count; i++)
        {
            var o = obs[i];
            if (o is null || !o.IsActiveAndEnabled) continue;
            o.GetVerticalRange(out float y0, out float y1);
            if (nextPosition.Y + Height < y0 || nextPosition.Y > y1) continue;
            var q = o.ClosestPoint2D(p, out bool inside);
            var centre = o.WorldCenter2D;
            Vector2 n = inside ? p - centre : p - q; // from the obstacle towards the agent
            float dist = n.Length();
            float clearance = inside ? -Radius : dist - Radius;
            if (clearance > range) continue;
            n = dist > 1e-5f ? n / dist : new Vector2(-d.Y, d.X);
            float facing = -Vector2.Dot(d, n); // > 0: heading into it
            if (facing > 0f)
            {
                // slide round it: turn towards the tangent on the side the agent already leans to
                var t = new Vector2(-n.Y, n.X);
                float side = Vector2.Dot(t, d);
                if (MathF.Abs(side) < 0.1f) side = Vector2.Dot(t, p - centre) + 1e-4f * Vector2.Dot(t, new Vector2(1f, 0.37f));
                if (side < 0f) t = -t;
                float w = Math.Clamp(1f - clearance / range, 0f, 1f) * facing;
                d = Vector2.Normalize(d * (1f - w) + t * w + new Vector2(1e-6f, 0f));
                // touching: never into it
                if (clearance < 0.05f && Vector2.Dot(d, n) < 0f) d -= Vector2.Dot(d, n) * n;
            }
            if (clearance < 0f) d += n * MathF.Min(1f, -clearance / MathF.Max(Radius, 0.01f));
        }
        if (d.LengthSquared() < 1e-8f) return dir;
        d = Vector2.Normalize(d);
        return new Vector3(d.X, 0f, d.Y);
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    void WriteNode()
    {
        Transform.Position = nextPosition;
        seenVersion = Transform.Version;
    }

    protected internal override void OnEnable()
    {
        warnedDisabled = false;
        placed = false;
        Sync();
    }

    protected internal override void OnDisable()
    {
        ResetPath();
        Velocity = Vector3.Zero;
    }

    protected internal override void Update()
    {
        Sync();
        var desired = DesiredVelocity;
        if (!UpdatePosition)
        {
            Velocity = desired;
            return;
        }
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        Velocity = MathUtil.MoveTowards(Velocity, desired, Acceleration * dt);
        if (Velocity.LengthSquared() > 1e-10f)
        {
            var mesh = NavMesh;
            var target = nextPosition + Velocity * dt;
            nextPosition = mesh is null ? target : mesh.MoveAlongSurface(nextPosition, target, AreaMask);
            WriteNode();
            AdvanceCorners();
            if (UpdateRotation)
            {
                var look = MathUtil.LookRotation(Horizontal(Velocity), Vector3.UnitY);
                Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, AngularSpeed * dt);
                seenVersion = Transform.Version;
            }
        }
    }
}
