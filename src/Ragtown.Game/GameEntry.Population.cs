using Ragtown.Game.Characters;
using Ragtown.Game.Characters.Appearance;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Navigation;

namespace Ragtown.Game;

/// <summary>The city's population: the LOD grid, the looks and voices, the spawn zones and the characters manager (the screens show its counts).</summary>
public static partial class GameEntry
{
    /// <summary>Pedestrians asked of the zones; rounding each zone's share leaves the population a little smaller.</summary>
    public const int PedestrianPopulation = 150;
    /// <summary>The population the game scene keeps at least.</summary>
    public const int PedestrianPopulationTarget = 120;
    public const int ZombiePopulation = 30;
    /// <summary>Zombie zones: six stretches of sidewalk of equal size, five zombies each.</summary>
    const int ZombieZoneCount = 6;
    const float ZombieZoneLength = 12f;

    static void BuildPopulation(Scene scene, City city, PlayerController player)
    {
        // the crowd walks on the city's navigation mesh (built once, kept for later loads)
        CityNavMesh.Attach(scene, city.Layout);
        var grid = new SceneObject("LodController").AddComponent<LodController>();
        grid.gridSize = LodController.DefaultGridSize;
        int bounds = (int)MathF.Ceiling((CityLayout.IslandHalfSize + 20f) / LodController.DefaultGridSize) * 2 * LodController.DefaultGridSize;
        grid.gridBoundsX = grid.gridBoundsZ = bounds;

        var looks = new SceneObject("CharacterAppearanceController").AddComponent<CharacterAppearanceController>();
        looks.characterData = new[]
        {
            new CharacterAppearanceController.CharacterData
            {
                CharacterType = CharacterTypes.Pedestrian, SkinnedMeshes = CrowdTemplates.PedestrianBodies(), Materials = CharacterAppearance.PedestrianColourSets(),
            },
            new CharacterAppearanceController.CharacterData { CharacterType = CharacterTypes.Zombie, SkinnedMeshes = CharacterAppearance.Zombies(), Materials = ZombieColourSets() },
        };
        new SceneObject("PedestrianAudioService").AddComponent<PedestrianAudioService>().AddSynthesisedVoices();

        // every zone of the city serves the pedestrians
        var pedestrianZones = city.SpawnZoneNodes.Count > 0 ? city.SpawnZoneNodes[0].Parent : null;
        for (int i = 0; i < city.SpawnZoneNodes.Count && i < city.SpawnZones.Count; i++)
            city.SpawnZoneNodes[i].AddComponent<PedestrianSpawnZone>().zoneSize = city.SpawnZones[i].Size;

        // zombies rise on sidewalks a block or two from the park
        var zombieZones = new SceneObject("Zombie Spawn Zones", city.Root);
        var park = city.MenuSeatPose.Position;
        var picks = city.SpawnZones.Where(z => z.Area == NavArea.Sidewalk)
            .Select(z => (zone: z, d: Vector2.Distance(new Vector2(z.Center.X, z.Center.Z), new Vector2(park.X, park.Z))))
            .Where(p => p.d > 45f && p.d < 130f).OrderBy(p => p.d).ToList();
        for (int i = 0; i < ZombieZoneCount && picks.Count > 0; i++)
        {
            var z = picks[i * picks.Count / ZombieZoneCount].zone;
            var node = new SceneObject($"ZombieZone_{i}", zombieZones);
            node.Transform.Position = z.Center;
            float width = MathF.Min(z.Size.X, z.Size.Y);
            node.AddComponent<PedestrianSpawnZone>().zoneSize = z.Size.X >= z.Size.Y ? new Vector2(ZombieZoneLength, width) : new Vector2(width, ZombieZoneLength);
        }

        var manager = new SceneObject("CharactersManager").AddComponent<CharactersManager>();
        manager.SceneObject.AddComponent<PedestrianCarWatch>();
        manager.SceneObject.AddComponent<ProtectiveReactionsSwitch>();
        manager.characterData.Add(new CharactersManager.CharacterData
        {
            CharacterType = CharacterTypes.Pedestrian, Template = CrowdTemplates.Pedestrian, SpawnZonesParentTransform = pedestrianZones?.Transform, CharactersToSpawn = PedestrianPopulation,
        });
        manager.characterData.Add(new CharactersManager.CharacterData
        {
            CharacterType = CharacterTypes.Zombie, Template = CrowdTemplates.Zombie, SpawnZonesParentTransform = zombieZones.Transform, CharactersToSpawn = ZombiePopulation,
        });

        // the player's parking spot: pedestrians are not placed on it and steer round it
        var parking = scene.Find("PlayerCarSpawnPoint");
        if (parking is not null)
        {
            var obstacle = parking.AddComponent<NavMeshObstacle>();
            obstacle.Shape = NavMeshObstacleShape.Box;
            obstacle.Center = new Vector3(0f, 0.8f, 0f);
            obstacle.Size = new Vector3(2.4f, 1.8f, 5f);
        }

        // the player wakes the characters and props it comes near; the props rest kinematic until then
        player.SceneObject.AddComponent<PlayerLodObject>().characterBase = player;
        foreach (var prop in city.Props) prop.AddComponent<DynamicObject>();
        foreach (var bench in city.ParkBenches) bench.AddComponent<DynamicObject>();
    }

    static CharacterColours[] ZombieColourSets() => new CharacterColours[]
    {
        new(new Color(0.55f, 0.65f, 0.45f), new Color(0.15f, 0.13f, 0.1f), new Color(0.38f, 0.34f, 0.3f), new Color(0.25f, 0.27f, 0.3f), new Color(0.2f, 0.18f, 0.16f)),
        new(new Color(0.6f, 0.68f, 0.55f), new Color(0.2f, 0.18f, 0.15f), new Color(0.45f, 0.3f, 0.32f), new Color(0.3f, 0.3f, 0.28f), new Color(0.15f, 0.14f, 0.13f)),
        new(new Color(0.5f, 0.6f, 0.48f), new Color(0.1f, 0.1f, 0.08f), new Color(0.3f, 0.38f, 0.3f), new Color(0.35f, 0.28f, 0.22f), new Color(0.25f, 0.2f, 0.15f)),
        new(new Color(0.62f, 0.64f, 0.5f), new Color(0.3f, 0.25f, 0.18f), new Color(0.5f, 0.48f, 0.42f), new Color(0.2f, 0.22f, 0.28f), new Color(0.12f, 0.1f, 0.1f)),
    };
}
