using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;

namespace Ragtown.Game.Cameras;

/// <summary>
/// Hides the player's body from the orbit camera while the scenery has pulled that camera in so
/// close that it would look through the head: whenever the camera comes within
/// <see cref="hideDistance"/> of any part of the body, every body renderer is drawn only into the
/// shadow map, and it shows again once the camera is <see cref="showMargin"/> further out.
/// Runs after the cameras have moved, and only while <see cref="controller"/> drives the camera.
/// </summary>
[ExecutionOrder(10000)]
public class CloseCameraBodyHider : Component
{
    /// <summary>The orbit camera that can be pulled in (the third-person one).</summary>
    public CameraControllerCustom controller;
    /// <summary>The player's object: its renderers (the held prop's too) are the body. Gathered afresh each frame, as a change of skin rebuilds them.</summary>
    public SceneObject body;
    /// <summary>The body's renderers as last gathered.</summary>
    public readonly List<MeshRenderer> renderers = new();
    public float hideDistance = 0.45f;
    public float showMargin = 0.15f;

    /// <summary>True while the body is hidden from the camera.</summary>
    public bool Hidden { get; private set; }

    protected override void LateUpdate()
    {
        bool drives = controller is not null && controller.IsActiveAndEnabled && controller.camera is not null && controller.camera.IsActiveAndEnabled;
        bool hide = false;
        if (body is not null && !body.IsDestroyed)
        {
            if (Hidden) foreach (var r in renderers) if (r is not null && !r.IsDestroyed) r.Culled = false;
            renderers.Clear();
            body.GetComponentsInChildren(renderers, true);
            if (Hidden) foreach (var r in renderers) r.Culled = true;
        }
        if (drives)
        {
            float nearest = NearestBodyDistance(controller.CameraTransform.Position);
            hide = nearest < hideDistance || (Hidden && nearest < hideDistance + showMargin);
        }
        if (hide == Hidden) return;
        Hidden = hide;
        foreach (var r in renderers) if (r is not null && !r.IsDestroyed) r.Culled = hide;
    }

    protected override void OnDisable()
    {
        if (!Hidden) return;
        Hidden = false;
        foreach (var r in renderers) if (r is not null && !r.IsDestroyed) r.Culled = false;
    }

    /// <summary>Distance from a point to the nearest body renderer's world box (0 inside one).</summary>
    public float NearestBodyDistance(Vector3 point)
    {
        float best = float.PositiveInfinity;
        foreach (var r in renderers)
        {
            if (r is null || r.IsDestroyed || !r.IsActiveAndEnabled) continue;
            var b = r.WorldBounds;
            float d = Vector3.Distance(point, Vector3.Clamp(point, b.Min, b.Max));
            if (d < best) best = d;
        }
        return best;
    }
}
