using Ragtown.Platform.Core;

namespace Ragtown.Game.World;

/// <summary>Development aid: every frame, the dot product, angle (degrees) and distance from the object's forward to a target.</summary>
public class ShowDotAndAngle : Component
{
    public Transform target;
    public float dot, angle, distance;

    protected override void Update()
    {
        if (target == null || (target.SceneObject?.IsDestroyed ?? true)) return;
        var pos = Transform.Position;
        var to = target.Position - pos;
        distance = to.Length();
        var fwd = Transform.Forward;
        if (distance > 1e-6f)
        {
            var dir = to / distance;
            dot = Vector3.Dot(fwd, dir);
            angle = MathF.Acos(Math.Clamp(dot, -1f, 1f)) * MathUtil.Rad2Deg;
        }
        else { dot = 0f; angle = 0f; }
        Ragtown.Platform.Diagnostics.DebugDraw.Line(pos, target.Position, Color.Cyan);
    }
}
