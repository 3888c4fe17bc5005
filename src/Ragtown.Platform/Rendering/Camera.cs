using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.Rendering;

/// <summary>
/// A perspective camera. The enabled camera with the highest <see cref="Depth"/> shows the game
/// (<see cref="Main"/>); ties go to the one enabled last. A camera with a <see cref="TargetTexture"/> draws into
/// that texture instead (every frame while enabled, or once per <see cref="Render"/>) and never shows the game.
/// </summary>
public class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float NearClip = 0.1f;
    public float FarClip = 300f;
    public float Depth;
    public Color Background = new(0.62f, 0.75f, 0.88f);
    /// <summary>Per-camera switches of the render pipeline.</summary>
    public bool RenderShadows = true;
    public bool RenderPostProcessing = true;
    /// <summary>The layers drawn, one bit per layer (all by default).</summary>
    public int CullingMask = -1;
    /// <summary>The off-screen image this camera draws into; null draws to the screen.</summary>
    public RenderTexture TargetTexture;
    /// <summary>Renders asked with <see cref="Render"/> so far.</summary>
    public int RenderRequestCount { get; private set; }
    /// <summary>Whether renderers hidden by occlusion culling stay hidden in this camera's view.</summary>
    public bool UseOcclusionCulling = true;
    /// <summary>Per layer: renderers on that layer farther than this from the camera are not drawn (0 = the far clip).</summary>
    public readonly float[] LayerCullDistances = new float[32];
    internal int enableStamp;

    /// <summary>The camera currently showing the game, or null.</summary>
    public static Camera Main
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            if (scene == null) return null;
            Camera best = null;
            foreach (var c in RenderList.Of(scene).Cameras)
            {
                if (c.TargetTexture is not null) continue;
                if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.enableStamp > best.enableStamp)) best = c;
            }
            return best;
        }
    }

    protected internal override void OnEnable()
    {
        var list = RenderList.Of(Scene);
        enableStamp = ++list.cameraEnables;
        list.Cameras.Add(this);
    }
    protected internal override void OnDisable() => RenderList.Of(Scene).Cameras.Remove(this);

    /// <summary>Draws the camera's view into its <see cref="TargetTexture"/> once, in the next rendered frame, whether the camera is enabled or not.</summary>
    public void Render()
    {
        RenderRequestCount++;
        var requests = RenderList.Of(Scene).RenderRequests;
        if (!requests.Contains(this)) requests.Add(this);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAtLeftHanded(Transform.Position, Transform.Position + Transform.Forward, Transform.Up);

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, NearClip, FarClip);

    /// <summary>World point to screen pixels (origin top-left); z is the view depth (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix(screenSize.X / MathF.Max(1f, screenSize.Y)));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, view.Z);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector3((ndc.X * 0.5f + 0.5f) * screenSize.X, (1f - (ndc.Y * 0.5f + 0.5f)) * screenSize.Y, view.Z);
    }

    /// <summary>The ray from the camera through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 pixel, Vector2 screenSize)
    {
        float aspect = screenSize.X / MathF.Max(1f, screenSize.Y);
        float tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        float nx = (pixel.X / screenSize.X) * 2f - 1f;
        float ny = 1f - (pixel.Y / screenSize.Y) * 2f;
        var dirLocal = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        return (Transform.Position, Transform.TransformDirection(dirLocal));
    }
}

/// <summary>Marks the object whose position hears the game's sounds.</summary>
public sealed class AudioListener : Component { }
