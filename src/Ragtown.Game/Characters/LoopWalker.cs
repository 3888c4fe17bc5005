namespace Ragtown.Game.Characters;

/// <summary>A character that walks a closed loop of points at a set speed, pausing its walk while it is down.</summary>
public class LoopWalker : CharacterBase
{
    public Vector3[] points = Array.Empty<Vector3>();
    public float speed = 1.4f;
    public float reachDistance = 0.8f;
    public int next;

    protected override void Update()
    {
        if (points.Length == 0 || !HasBalance) { MoveInput = Vector3.Zero; return; }
        var here = Transform.Position;
        var to = points[next] - here;
        to.Y = 0f;
        if (to.Length() < reachDistance)
        {
            next = (next + 1) % points.Length;
            to = points[next] - here;
            to.Y = 0f;
        }
        MoveInput = to.LengthSquared() > 1e-6f ? Vector3.Normalize(to) * speed : Vector3.Zero;
    }
}
