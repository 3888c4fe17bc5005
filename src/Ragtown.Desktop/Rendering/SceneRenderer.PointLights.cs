using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Rendering;

/// <summary>
/// The frame's point lights (muzzle flashes, the glow of pickups): the nearest few whose reach the camera sees, and
/// for each draw whether it lies within one's reach. Only those draws take the shader variant that loops over the
/// lights; a software rasteriser would otherwise run that loop for every pixel of the frame because of a light a
/// metre and a half wide somewhere in the city.
/// </summary>
public sealed partial class SceneRenderer
{
    public const int MaxPointLights = PointLightSet.Capacity;
    internal readonly PointLightSet pointLights = new();
    static readonly string[] PointPosNames = { "pointPos[0]", "pointPos[1]", "pointPos[2]", "pointPos[3]" };
    static readonly string[] PointColorNames = { "pointColor[0]", "pointColor[1]", "pointColor[2]", "pointColor[3]" };
    static readonly string[] PointRangeNames = { "pointRange[0]", "pointRange[1]", "pointRange[2]", "pointRange[3]" };

    /// <summary>One of the group's instances lies within a point light's reach.</summary>
    bool GroupReachesPointLight(Group g)
    {
        for (int i = 0; i < g.Count; i++)
        {
            var sp = g.Spheres[i];
            if (pointLights.Reaches(new Vector3(sp.X, sp.Y, sp.Z), sp.W)) return true;
        }
        return false;
    }
}

/// <summary>The point lights kept for a frame: at most <see cref="Capacity"/>, nearest first to go in.</summary>
internal sealed class PointLightSet
{
    public const int Capacity = 4;
    readonly Light[] lights = new Light[Capacity];
    readonly float[] distance = new float[Capacity];
    readonly Vector4[] spheres = new Vector4[Capacity];

    public int Count { get; private set; }
    public Light this[int i] => lights[i];

    public void Clear()
    {
        Array.Clear(lights);
        Count = 0;
    }

    /// <summary>
    /// Keeps a light if its reach (a sphere of its range) lies in the view <paramref name="frustum"/> and before
    /// <paramref name="far"/>, and it is among the <see cref="Capacity"/> nearest to the eye so far.
    /// </summary>
    public void Offer(Light light, Vector3 at, float range, float intensity, Vector3 eye, float far, Plane[] frustum)
    {
        if (!(range > 0f) || !(intensity > 0f)) return;
        float d = Vector3.Distance(at, eye) - range;
        if (d > far || !SceneRenderer.SphereInside(frustum, at, range)) return;
        int slot = Count;
        if (Count < Capacity) Count++;
        else
        {
            slot = 0;
            for (int i = 1; i < Count; i++) if (distance[i] > distance[slot]) slot = i;
            if (d >= distance[slot]) return;
        }
        lights[slot] = light; distance[slot] = d; spheres[slot] = new Vector4(at, range);
    }

    /// <summary>A bounding sphere overlaps the reach of one of the kept lights.</summary>
    public bool Reaches(Vector3 centre, float radius)
    {
        for (int i = 0; i < Count; i++)
        {
            var s = spheres[i];
            float reach = radius + s.W;
            if (Vector3.DistanceSquared(centre, new Vector3(s.X, s.Y, s.Z)) < reach * reach) return true;
        }
        return false;
    }
}
