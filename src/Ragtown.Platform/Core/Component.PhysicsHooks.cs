using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Core;

// Physics callbacks. The physics world calls them after each physics step on the thread that steps it (never on
// the solver's worker threads), on every active and enabled component of the collider's object and, when the
// collider sits on a child of its body, of the body's object too. Exceptions are logged like any other hook.
public abstract partial class Component
{
    /// <summary>Another collider started overlapping a trigger on this object (or this object's collider entered a trigger).</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }
    /// <summary>The overlap ended, or the other side was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
    /// <summary>A contact began. The <see cref="Collision"/> object is reused: do not keep it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    /// <summary>Every physics step while a contact lasts (not while both bodies sleep).</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>A contact ended, or the other side left the world.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (newtons, or N·m for a torque break) and was removed.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
}
