using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's transform. Registered with the scene's render list while enabled.</summary>
public class MeshRenderer : Component
{
    public MeshData Mesh = MeshData.Box;
    public Material Material = new("Default", Color.White);
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>Extra local transform of the mesh relative to the object (for shapes offset from their node).</summary>
    public Matrix4x4 LocalOffset = Matrix4x4.Identity;
    /// <summary>Hidden by culling (occlusion, distance) this frame; the renderer skips it.</summary>
    public bool Culled;
    /// <summary>Static geometry never moves; the desktop renderer may batch it.</summary>
    public bool IsStatic;

    public Matrix4x4 WorldMatrix => LocalOffset * Transform.LocalToWorld;

    /// <summary>World-space axis-aligned bounds of the drawn mesh.</summary>
    public Bounds WorldBounds => Mesh.LocalBounds.Transformed(WorldMatrix);

    protected internal override void OnEnable() => RenderList.Of(Scene).Add(this);
    protected internal override void OnDisable() => RenderList.Of(Scene).Remove(this);
}

/// <summary>The enabled renderers, cameras and lights of a scene, for the backend to draw.</summary>
public sealed class RenderList : SceneSystem
{
    public readonly List<MeshRenderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    /// <summary>Cameras that asked for one render into their texture (<see cref="Camera.Render"/>); the renderer empties it.</summary>
    public readonly List<Camera> RenderRequests = new();

    public static RenderList Of(Scene s) => s.GetSystem<RenderList>();

    /// <summary>Cameras enabled so far (the latest enabled wins a tie for <see cref="Camera.Main"/>).</summary>
    internal int cameraEnables;

    /// <summary>Bumped when materials were swapped on renderers or changed their shading, so that merged geometry is built again.</summary>
    public int MaterialVersion { get; private set; }
    public void MaterialsChanged() => MaterialVersion++;

    internal void Add(MeshRenderer r) => Renderers.Add(r);
    internal void Remove(MeshRenderer r) => Renderers.Remove(r);
}
