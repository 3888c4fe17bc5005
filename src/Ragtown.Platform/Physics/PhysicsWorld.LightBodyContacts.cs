using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ragtown.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>A moving body at least this many times heavier than the one it touches is pushed out of it gently.</summary>
    public const float HeavyRatio = 20f;
    /// <summary>How deep (m) such a contact may count at the most when the solver pushes the two apart.</summary>
    public const float LightBodyMaxDepth = 0.02f;

    /// <summary>
    /// Keeps a light body caught under a heavy one from launching it. A limb lying under a car's floor, pressed into the
    /// ground, cannot go anywhere: the solver pushes the two apart in proportion to how deep they overlap, and with the
    /// limb held by the ground the whole push goes into the car, which jumps. Such contacts count as shallow for the
    /// push-out: the heavy body still cannot move into the light one (the contact keeps them from closing), it only no
    /// longer springs off it. Called on the library's worker threads: reads nothing but the two bodies' masses.
    /// </summary>
    sealed class LightBodyContacts : INarrowPhaseFilter
    {
        readonly INarrowPhaseFilter inner;
        public LightBodyContacts(INarrowPhaseFilter inner) => this.inner = inner;

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (inner != null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
            if (penetration <= LightBodyMaxDepth) return true;
            if (shapeA is not IColliderShape sa || shapeB is not IColliderShape sb) return true;
            var a = sa.Collider.attachedBody; var b = sb.Collider.attachedBody;
            if (a is null || b is null || a.IsKinematic || b.IsKinematic) return true;
            float heavier = MathF.Max(a.Mass, b.Mass), lighter = MathF.Min(a.Mass, b.Mass);
            if (heavier < lighter * HeavyRatio) return true;
            // bring the two contact points together along the normal until they overlap by the allowed depth
            float excess = penetration - LightBodyMaxDepth;
            var shift = normal * (excess * 0.5f);
            pointA -= shift;
            pointB += shift;
            penetration = LightBodyMaxDepth;
            return true;
        }
    }
}
