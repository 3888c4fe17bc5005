using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;

namespace Ragtown.Game.Traffic;

public partial class TrafficCarAI
{
    /// <summary>
    /// The node the visible body hangs from while the car is simulated. The vehicle's chassis body is the
    /// car's own rigid body, so the body goes back under the car's own node.
    /// </summary>
    Transform ChassisJointNode => _transform;

    Transform WheelNode(int i)
    {
        var w = carController ? carController.wheels[i] : null;
        return w != null ? w.Transform : null;
    }

    /// <summary>Gives the inputs to this driver (engine on) or takes them away (engine off).</summary>
    void SetVehicleExternallyControlled(bool on)
    {
        if (!carController) return;
        carController.CanControl = on;
        carController.ExternallyControlled = on;
        if (on) carController.StartEngine(instant: true);
        else
        {
            carController.KillEngine();
            carController.ThrottleInput = 0f;
            carController.BrakeInput = 0f;
            carController.SteerInput = 0f;
        }
    }

    void WriteVehicleInputs()
    {
        if (!carController.ExternallyControlled) return;
        carController.ThrottleInput = acceleration;
        carController.SteerInput = steering;
        carController.BrakeInput = brake;
        carController.ClutchInput = 0f;
    }

    /// <summary>Chassis colliders, wheel rays and collision effects on for the simulated car, off for the glide.</summary>
    void SetChassisSimulated(bool on)
    {
        if (chassisColliders == null && carController && carController.chassis != null)
            chassisColliders = carController.chassis.SceneObject.GetComponents<Collider>();
        if (chassisColliders != null)
        {
            for (int i = 0; i < chassisColliders.Count; i++) if (chassisColliders[i]) chassisColliders[i].Enabled = on;
        }
        else if (chassisCollider) chassisCollider.Enabled = on;
        if (wheelCollidersParent != null) wheelCollidersParent.SetActive(on);
        if (collisionEffects) collisionEffects.Enabled = on;
    }

    List<Collider> chassisColliders;
}
