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
public sealed partial class NavMeshAgent : Component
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
}
