/*
 * Builds the pieces of a crowd scene one call at a time, so that a test takes only those it needs.
 * World prepares the surroundings and hands its mesh to the NavigationSystem of the scene it is
 * given. Zone hangs spawn zones under a parent object, and that parent is what Manager takes to
 * tell its characters where to appear. CountIn and Notifications then read the outcome. The kit
 * holds no state itself; everything lives in the scene or in the returned objects.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Navigation;
using Ragtown.Platform.Physics;
using Ragtown.Platform.Timing;
using Ragtown.Game;


namespace Ragtown.Game.Tests;

/// <summary>Small crowd scenes: flat ground with a sidewalk navigation mesh, the grid, the look table and a manager.</summary>
static class CrowdTestKit
{
    public static HeadlessHost NewHost() => CharacterTestKit.NewHost();

    /// <summary>Ground, the mesh over x, z in [−half, half], the LOD grid and the appearance table.</summary>
    public static void World(Scene scene, float half = 60f)
    {
        // The ground is sized from the mesh with 20 to spare: the default half of 60 gives a mesh
        // 120 wide and asks for a ground of 140.
        CharacterTestKit.Ground(half * 2f + 20f);
        var settings = new NavMeshBuildSettings { AreaNames = NavAreas.Names, NotWalkableArea = (int)NavArea.NotWalkable };
        var mesh = NavMeshBuilder.Build(new[] { NavMeshSourcePolygon.Rect(-half, -half, half, half, 0f, (int)NavArea.Sidewalk) }, null, settings);
        scene.GetSystem<NavigationSystem>().Mesh = mesh;
        var grid = new SceneObject("LodController").AddComponent<LodController>();
        grid.gridSize = 20; grid.gridBoundsX = 520; grid.gridBoundsZ = 520;
        var looks = new SceneObject("Appearance").AddComponent<CharacterAppearanceController>();
        looks.characterData = new[]
        {
            new CharacterAppearanceController.CharacterData { CharacterType = CharacterTypes.Pedestrian, SkinnedMeshes = CrowdTemplates.PedestrianBodies(), Materials = CharacterAppearance.PedestrianColourSets() },
            new CharacterAppearanceController.CharacterData { CharacterType = CharacterTypes.Zombie, SkinnedMeshes = CharacterAppearance.Zombies() },
        };
    }

    public static PedestrianSpawnZone Zone(SceneObject parent, Vector3 centre, float x, float z)
    {
        var o = new SceneObject("Zone", parent);
        o.Transform.Position = centre;
        var zone = o.AddComponent<PedestrianSpawnZone>();
        zone.zoneSize = new Vector2(x, z);
        return zone;
    }

    /// <summary>
    /// Both entries are added even when a count is 0. Without zombieZones the zombies share the
    /// pedestrians' zones, and with neither given the parent transform is null.
    /// </summary>
    public static CharactersManager Manager(SceneObject pedestrianZones, int pedestrians, SceneObject zombieZones = null, int zombies = 0)
    {
        var m = new SceneObject("CharactersManager").AddComponent<CharactersManager>();
        m.characterData.Add(new CharactersManager.CharacterData { CharacterType = CharacterTypes.Pedestrian, Template = CrowdTemplates.Pedestrian, SpawnZonesParentTransform = pedestrianZones?.Transform, CharactersToSpawn = pedestrians });
        m.characterData.Add(new CharactersManager.CharacterData { CharacterType = CharacterTypes.Zombie, Template = CrowdTemplates.Zombie, SpawnZonesParentTransform = (zombieZones ?? pedestrianZones)?.Transform, CharactersToSpawn = zombies });
        return m;
    }

    /// <summary>
    /// Height is ignored and the edges count as inside, with 0.01 of slack for rounding: centre 5
    /// and extent 2 take in X from 2.99 to 7.01.
    /// </summary>
    public static int CountIn(Scene scene, Bounds b, CharacterTypes type) =>
        scene.FindObjectsOfType<CharacterAi>().Count(c => c.CharacterType == type && MathF.Abs(c.Transform.Position.X - b.Center.X) <= b.Extents.X + 0.01f && MathF.Abs(c.Transform.Position.Z - b.Center.Z) <= b.Extents.Z + 0.01f);

    /// <summary>
    /// The returned list is live: it grows with each later post, so call this before the action
    /// whose notifications are to be checked.
    /// </summary>
    public static List<NotificationData> Notifications()
    {
        var list = new List<NotificationData>();
        GlobalHub.Connect<NotificationData>(Messages.ShowNotificationTextWithColor, d => list.Add(d));
        return list;
    }
}
