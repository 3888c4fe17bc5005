using System.Numerics;

namespace Ragtown.Platform.Physics;

public static partial class Physics
{
    /// <summary>Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along the direction; the first collider it meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) return false;
        if (!ValidRay(origin, ref direction, ref maxDistance)) return false;
        var q = Q;
        var w = Begin(q, layerMask, triggers);
        if (w == null) return false;
        var o = origin.ToJ(); var d = direction.ToJ();
        if (!w.World.DynamicTree.SweepCastSphere(radius, o, d, maxDistance, q.sweepPre, null, out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        // normal from the library points from the sphere into the hit shape; report it facing the caster
        Fill(ref hit, proxy, pointB.ToN(), -normal.ToN(), lambda);
        return true;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, triggers);
}
