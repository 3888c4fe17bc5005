using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Vehicles;

namespace Ragtown.Game.Traffic;

/// <summary>
/// Fits a drivable car with what a traffic driver needs: the planning-only navigation agent at the
/// front of the car (the raycast anchor), the navigation obstacle that makes a car without a driver
/// something to steer round, the car's level-of-detail object, and the driver's references to the
/// chassis, wheels and effects. The driver itself stays off until a spawner enables it.
/// </summary>
public static class TrafficCarRig
{
    /// <summary>The agent's speed sets the steering: the sideways part of its desired velocity is the steering aim.</summary>
    public const float AgentSpeed = 1f;
    /// <summary>
    /// Town speeds: slow enough that a car seeing somebody 8 m ahead of its centre stops before its
    /// bumper reaches them.
    /// </summary>
    public const float MinTopSpeed = 20f, MaxTopSpeed = 28f;
    /// <summary>Centre-to-centre distance to a car ahead in the lane under which a car stops, and its crawl speed after waiting.</summary>
    public const float EmergencySlowDownDistance = 7f, EmergencySlowDownSpeed = 5f;

    public static void Fit(VehicleController car, TrafficCarAI ai, CarModel model)
    {
        var root = car.SceneObject;
        ai.carController = car;
        ai.minTopSpeed = MinTopSpeed;
        ai.maxTopSpeed = MaxTopSpeed;
        ai.emergencySlowDownDistance = EmergencySlowDownDistance;
        ai.emergencySlowDownSpeed = EmergencySlowDownSpeed;

        var anchor = new SceneObject("RaycastAnchor", root);
        anchor.Transform.LocalPosition = new Vector3(0f, 0.3f, model.Length * 0.5f - 0.2f);
        ai.raycastAnchor = anchor.Transform;

        var agentNode = new SceneObject("NavAgent", root);
        agentNode.Transform.LocalPosition = anchor.Transform.LocalPosition;
        var agent = agentNode.AddComponent<NavMeshAgent>();
        agent.UpdatePosition = false;
        agent.UpdateRotation = false;
        agent.AutoBraking = false;
        agent.Speed = AgentSpeed;
        agent.Radius = model.Width * 0.5f + 0.2f;
        agent.AvoidanceRange = 2.5f;
        agent.CornerReachDistance = 1f;
        // cars plan on the asphalt only: the road and its crossings, never over a kerb corner
        agent.AreaMask = NavAreas.Bit(NavArea.Road) | NavAreas.Bit(NavArea.Crosswalk);
        agent.Enabled = false;
        ai.navMeshAgent = agent;

        var obstacle = root.AddComponent<NavMeshObstacle>();
        obstacle.Shape = NavMeshObstacleShape.Box;
        obstacle.Size = new Vector3(model.Width, 1.6f, model.Length);
        obstacle.Center = new Vector3(0f, 0.8f, 0f);
        ai.navMeshObstacle = obstacle;

        ai.bodyTransform = car.chassis;
        ai.chassisCollider = car.chassis != null ? car.chassis.SceneObject.GetComponent<Collider>() : null;
        ai.wheelCollidersParent = car.wheelsParent;
        ai.collisionEffects = root.GetComponent<VehicleCollisionEffects>();

        var lod = root.AddComponent<CarLodObject>();
        lod.carAiRcc = ai;
        ai.carLodObject = lod;
    }
}
