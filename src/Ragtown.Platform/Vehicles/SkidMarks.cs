using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Platform.Audio;

namespace Ragtown.Platform.Vehicles;

/// <summary>
/// The scene's tyre marks: one dark, see-through strip mesh of at most <see cref="MaxSegments"/> quads
/// laid just above the road; when it is full the oldest quads are reused. A wheel continues its strip
/// with <see cref="AddSegment"/> while it skids. The mesh is handed to the renderer once per frame
/// when it changed. Nothing is laid while <see cref="VehicleEffects.SkidMarksEnabled"/> is off, and
/// switching it off wipes the road.
/// </summary>
public sealed class SkidMarks : SceneSystem
{
    public const int MaxSegments = 1500;
    /// <summary>Height of the marks above the surface the wheel stands on.</summary>
    public const float Lift = 0.02f;

    readonly Vector3[] vertices = new Vector3[MaxSegments * 4];
    readonly int[] indices = new int[MaxSegments * 6];
    MeshData mesh;
    MeshRenderer renderer;
    int next, count;
    bool dirty;
    Vector3 boundsMin = new(float.MaxValue), boundsMax = new(float.MinValue);
    Action clear;

    /// <summary>Quads laid since the scene started or the marks were last wiped (at most <see cref="MaxSegments"/> kept).</summary>
    public int SegmentCount => count;
    public MeshData Mesh => mesh;

    public static SkidMarks Of(Scene scene) => scene.GetSystem<SkidMarks>();

    protected internal override void OnAttach()
    {
        clear = Clear;
        VehicleEffects.SkidMarksCleared += clear;
    }

    protected internal override void OnUnload() => VehicleEffects.SkidMarksCleared -= clear;

    /// <summary>
    /// Lays one quad from the wheel's last mark (<paramref name="fromLeft"/>, <paramref name="fromRight"/>) to
    /// <paramref name="position"/>; returns the new end points through the same references. Returns false when
    /// marks are off or the step is too short to draw.
    /// </summary>
    public bool AddSegment(ref Vector3 fromLeft, ref Vector3 fromRight, Vector3 position, Vector3 normal, float width)
    {
        if (!VehicleEffects.SkidMarksEnabled) return false;
        var centre = (fromLeft + fromRight) * 0.5f;
        var d = position - centre;
        if (d.LengthSquared() < 0.01f) return false;
        var side = MathUtil.SafeNormalize(Vector3.Cross(normal, d), Vector3.UnitX) * (width * 0.5f);
        var lift = normal * Lift;
        var newLeft = position - side + lift;
        var newRight = position + side + lift;
        EnsureMesh();
        int k = next;
        int v = k * 4;
        vertices[v] = fromLeft; vertices[v + 1] = newLeft; vertices[v + 2] = newRight; vertices[v + 3] = fromRight;
        int i = k * 6;
        indices[i] = v; indices[i + 1] = v + 1; indices[i + 2] = v + 2;
        indices[i + 3] = v; indices[i + 4] = v + 2; indices[i + 5] = v + 3;
        Grow(fromLeft); Grow(fromRight); Grow(newLeft); Grow(newRight);
        next = (next + 1) % MaxSegments;
        count = Math.Min(count + 1, MaxSegments);
        dirty = true;
        fromLeft = newLeft; fromRight = newRight;
        return true;
    }

    /// <summary>The starting edge of a new strip at <paramref name="position"/> across <paramref name="across"/>.</summary>
    public static void StartStrip(Vector3 position, Vector3 normal, Vector3 across, float width, out Vector3 left, out Vector3 right)
    {
        var side = MathUtil.SafeNormalize(across - normal * Vector3.Dot(across, normal), Vector3.UnitX) * (width * 0.5f);
        var lift = normal * Lift;
        left = position - side + lift;
        right = position + side + lift;
    }

    void Grow(Vector3 p) { boundsMin = Vector3.Min(boundsMin, p); boundsMax = Vector3.Max(boundsMax, p); }

    void EnsureMesh()
    {
        if (mesh != null) return;
        mesh = new MeshData { Name = "SkidMarks", Shape = PrimitiveShape.Custom, Vertices = vertices, Indices = indices };
        var node = new SceneObject("SkidMarks", null, Scene);
        renderer = node.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material("SkidMarks", new Color(0.06f, 0.06f, 0.07f, 0.6f));
        renderer.CastShadows = false;
    }

    public void Clear()
    {
        Array.Clear(vertices);
        next = count = 0;
        boundsMin = new Vector3(float.MaxValue); boundsMax = new Vector3(float.MinValue);
        dirty = mesh != null;
    }

    protected internal override void AfterLateUpdate()
    {
        if (!dirty || mesh == null) return;
        dirty = false;
        mesh.LocalBounds = count == 0 ? default : Bounds.FromMinMax(boundsMin, boundsMax);
        mesh.Version++;
    }
}
