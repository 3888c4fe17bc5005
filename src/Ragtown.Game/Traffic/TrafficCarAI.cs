using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Traffic;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// The driver of a traffic car. It follows the traffic network waypoint by waypoint, steers by a
/// planning-only navigation agent, picks its speed (random top speed, curves, the car ahead in the
/// lane, people ahead) and either writes the vehicle's inputs (physical movement) or glides the
/// kinematic car itself (simple movement), as the car's level-of-detail component decides.
/// Disabled for good when the player takes the car over.
/// </summary>
public partial class TrafficCarAI : Component
{
    public static readonly Vector3 WorldUp = Vector3.UnitY;

    /// <summary>The counters and the switch of one engine (they outlive scene loads; a game scene's load clears them).</summary>
    sealed class Counts
    {
        public int activeCarCount, simpleCarCount;
        public bool canCarsBecomeActive = true;
    }

    static Counts C => EngineContext.Current.Get<Counts>();

    /// <summary>Cars in physical movement (statistics for the debug counters).</summary>
    public static int ActiveCarCount { get => C.activeCarCount; set => C.activeCarCount = value; }
    /// <summary>Cars in simple movement (statistics for the debug counters).</summary>
    public static int SimpleCarCount { get => C.simpleCarCount; set => C.simpleCarCount = value; }
    /// <summary>While false, no car may leave simple movement.</summary>
    public static bool CanCarsBecomeActive { get => C.canCarsBecomeActive; set => C.canCarsBecomeActive = value; }

    public VehicleController carController;
    public Collider chassisCollider;
    public SceneObject wheelCollidersParent;
    /// <summary>The car's collision effects (sparks and sounds), off in simple movement.</summary>
    public Component collisionEffects;
    public Transform bodyTransform;
    public CarLodObject carLodObject;
    public TrafficSystem trafficSystem;

    public int waypointThresh = 6;
    public Transform raycastAnchor;
    public float minTopSpeed = 30f, maxTopSpeed = 50f;
    public float emergencySlowDownDistance = 5f;
    public float emergencySlowDownSpeed = 5f;
    /// <summary>While set, the car aims for standstill.</summary>
    public bool hasToStop;

    public NavMeshObstacle navMeshObstacle;
    public NavMeshAgent navMeshAgent;
    public Transform navMeshAgentTransform;

    public int currentWaypointIndex;
    public Waypoint currentWaypoint;
    public TrafficSegment currentSegment;

    public float initialTopSpeed;
    public float acceleration, steering, brake;
    public float targetSpeed, currentSpeed;

    Transform _transform;
    RigidBody _rigidbody;
    Vector3 lastSetDestinationPos;
    float deltaTime;
    public float waitingForCharacterTimer, waitingForCarTimer;
    public float waitDurationForDetectedCharacters = 3f;
    public float waitDurationForDetectedCars = 3f;

    public bool useSimpleMovement;
    public float simpleMovementSteering;
    public float simpleMovementWheelSpinRotation;
    public Vector3 rigidbodyVelocityToContinueWith;
    public float yPositionForSimpleMovement;

    /// <summary>The car's rigid body.</summary>
    public RigidBody Rigidbody => _rigidbody;

    /// <summary>Back to a clean start: no cars counted, cars may become active. Run when a game scene loads.</summary>
    public static void Init()
    {
        var c = C;
        c.activeCarCount = 0;
        c.simpleCarCount = 0;
        c.canCarsBecomeActive = true;
    }

    protected override void OnCreate()
    {
        _transform = Transform;
        _rigidbody = GetComponent<RigidBody>();
        float lo = MathF.Min(minTopSpeed, maxTopSpeed), hi = MathF.Max(minTopSpeed, maxTopSpeed);
        initialTopSpeed = targetSpeed = lo + (hi - lo) * (Scene?.Random.NextSingle() ?? 0.5f);
        if (navMeshAgent) navMeshAgentTransform = navMeshAgent.Transform;
        ActiveCarCount++;
        if (!trafficSystem) trafficSystem = Scene?.FindObjectOfType<TrafficSystem>();
        if (!trafficSystem) Log.Error("Traffic system could not be found.");
    }

    protected override void Start()
    {
        if (navMeshAgent)
        {
            navMeshAgent.SetAreaCost((int)NavArea.Road, 1f);
            navMeshAgent.SetAreaCost((int)NavArea.Sidewalk, 5f);
            navMeshAgent.SetAreaCost((int)NavArea.Crosswalk, 1f);
        }
        FindStartWaypoint();
    }

    protected override void OnEnable()
    {
        SetVehicleExternallyControlled(true);
        if (navMeshAgent) navMeshAgent.Enabled = true;
        if (navMeshObstacle) navMeshObstacle.Enabled = false;
        ToggleUseSimpleMovement();
    }

    protected override void OnDisable()
    {
        // a car left by its driver is a real car again: whoever has it next drives it physically
        if (useSimpleMovement && _rigidbody && !_rigidbody.IsDestroyed)
        {
            useSimpleMovement = false;
            ToggleUseSimpleMovement();
        }
        ReleaseCrossing();
        plannedNextSegment = null;
        if (carController) SetVehicleExternallyControlled(false);
        if (navMeshAgent) navMeshAgent.Enabled = false;
        if (navMeshObstacle) navMeshObstacle.Enabled = true;
    }

    protected override void Update()
    {
        deltaTime = Time.DeltaTime;
        if (navMeshAgentTransform != null && raycastAnchor != null) navMeshAgentTransform.Position = raycastAnchor.Position;
        if (trafficSystem)
        {
            WaypointChecker();
            UpdateCrossing();
            UpdateDrivingParameters();
        }
        if (useSimpleMovement) SimpleMovementStep();
    }

    protected override void FixedUpdate()
    {
        if (carController && carController.CanControl) WriteVehicleInputs();
    }
}
