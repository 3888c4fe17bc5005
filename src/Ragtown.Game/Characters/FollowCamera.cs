using Ragtown.Platform.Core;
using Ragtown.Platform.Timing;

namespace Ragtown.Game.Characters;

/// <summary>Keeps its camera at an offset from a target and looking at it (the character demo's camera).</summary>
public class FollowCamera : Component
{
    public Transform target;
    public Vector3 offset = new(4f, 3f, -6f);
    public float smoothTime = 0.4f;
    Vector3 velocity;

    protected override void LateUpdate()
    {
        if (target is null || target.SceneObject.IsDestroyed) return;
        var goal = target.Position + offset;
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, goal, ref velocity, smoothTime, Time.UnscaledDeltaTime);
        Transform.LookAt(target.Position + Vector3.UnitY * 1.0f);
    }
}
