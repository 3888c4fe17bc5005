using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;

namespace Ragtown.Platform.Ragdoll;

/// <summary>
/// Sits on every muscle body: hands the body's collisions to its puppet's behaviours, and takes hits from code
/// (bullets, recoil) with <see cref="Hit"/>.
/// </summary>
public sealed class MuscleCollisionRelay : Component
{
    public Puppet puppet;
    public int muscleIndex;

    public RigidBody RigidBody => GetComponent<RigidBody>();
    public Muscle Muscle => puppet is not null && (uint)muscleIndex < (uint)puppet.Muscles.Length ? puppet.Muscles[muscleIndex] : null;

    protected internal override void OnCollisionEnter(Collision collision) => puppet?.OnMuscleCollision(muscleIndex, collision, false);
    protected internal override void OnCollisionStay(Collision collision) => puppet?.OnMuscleCollision(muscleIndex, collision, true);

    /// <summary>Unpins the muscle by <paramref name="unpin"/> (the balance behaviour decides what that does) and pushes it with a force at a world point.</summary>
    public void Hit(float unpin, Vector3 force, Vector3 position)
    {
        if (puppet is null) return;
        if (!float.IsFinite(unpin) || !float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
        {
            Log.Warning($"MuscleCollisionRelay on '{Name}': ignored a non-finite hit");
            return;
        }
        puppet.OnMuscleHit(new MuscleHit(muscleIndex, unpin, force, position));
    }
}
