using Ragtown.Platform.Core;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Navigation;

namespace Ragtown.Game.Characters;

/// <summary>
/// Authoring aid for the navigation set-up: draws the nearest point of a named area and a route to a target point as
/// debug lines while its <see cref="drawGizmos"/> switch is on. It has no effect on the game, and no scene of the game
/// carries it: a developer adds it to an object (in code, or a test scene) to check the navigation set-up.
/// </summary>
public class NavMeshProbe : Component
{
    public string layerName = "Sidewalk";
    public float maxSampleDistance = 4f;
    public Vector3 targetPosition;
    public bool drawGizmos;
    Vector3 lastTargetPosition = new(float.NaN);
    readonly NavMeshPath path = new();

    public NavMeshPath Path => path;

    protected override void Update()
    {
        if (drawGizmos) DrawGizmos();
    }

    public void DrawGizmos()
    {
        var mesh = NavigationSystem.Current?.Mesh;
        if (mesh is null) return;
        var p = Transform.Position;
        Cross(p, 0.1f, Color.White);
        int area = mesh.GetAreaFromName(layerName);
        if (area >= 0 && mesh.SamplePosition(p, out var hit, maxSampleDistance, NavMesh.AreaBit(area)))
        {
            DebugDraw.Line(p, hit.Position, Color.White);
            Cross(hit.Position, 0.1f, new Color(1f, 0f, 0f));
        }
        if (targetPosition != lastTargetPosition)
        {
            lastTargetPosition = targetPosition;
            mesh.CalculatePath(p, targetPosition, ~NavMesh.AreaBit(31), path);
        }
        var c = path.Corners;
        var lift = new Vector3(0f, 0.5f, 0f);
        for (int i = 1; i < c.Length; i++) DebugDraw.Line(c[i - 1] + lift, c[i] + lift, Color.White);
    }

    static void Cross(Vector3 p, float r, Color color)
    {
        DebugDraw.Line(p - new Vector3(r, 0, 0), p + new Vector3(r, 0, 0), color);
        DebugDraw.Line(p - new Vector3(0, r, 0), p + new Vector3(0, r, 0), color);
        DebugDraw.Line(p - new Vector3(0, 0, r), p + new Vector3(0, 0, r), color);
    }
}
