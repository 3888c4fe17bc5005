using Ragtown.Platform.Core;

namespace Ragtown.Platform.Navigation;

/// <summary>
/// The scene's navigation service: the mesh its agents plan on and the obstacles they steer around.
/// Set <see cref="Mesh"/> while building the scene (the game builds it from the city's polygons).
/// </summary>
public sealed class NavigationSystem : SceneSystem
{
    NavMesh mesh;
    internal readonly List<NavMeshObstacle> obstacles = new();

    /// <summary>The mesh of this scene, or null while there is none (agents then have no path).</summary>
    public NavMesh Mesh
    {
        get => mesh;
        set => mesh = value;
    }

    /// <summary>The enabled obstacles of the scene.</summary>
    public IReadOnlyList<NavMeshObstacle> Obstacles => obstacles;

    /// <summary>The navigation system of the active scene (null when no scene is loaded).</summary>
    public static NavigationSystem Current => SceneManager.ActiveScene?.GetSystem<NavigationSystem>();

    protected internal override void OnUnload() { obstacles.Clear(); mesh = null; }
}
