using System.Collections;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Routines;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Characters;

/// <summary>
/// Owns the population of AI characters: spawns the pedestrians on its first frame and the zombies when play starts,
/// spread over the spawn zones in proportion to their area; spawns a zombie where a pedestrian killed by a zombie
/// died; keeps the registered characters and a live count per type; announces a type dying out and a conversion;
/// recounts active and simple characters every frame and marks the characters some zombie has chosen as target;
/// applies the DisableZombies preference while the game runs.
/// </summary>
[ExecutionOrder(-8000)]
public class CharactersManager : Component, ICharacterCounts
{
    /// <summary>One entry per character type.</summary>
    public sealed class CharacterData
    {
        public CharacterTypes CharacterType;
        public CharacterTemplate Template;
        /// <summary>Every enabled spawn zone on this node or below it is a zone of this type.</summary>
        public Transform SpawnZonesParentTransform;
        public int CharactersToSpawn;
    }

    public static readonly Color NotificationColor = new(1f, 190f / 255f, 100f / 255f, 1f);
    public const float NotificationDelay = 2f;
    public const string ConversionText = "A pedestrian turned into a zombie!";
    public const string RestartForZombiesText = "Restart game for the zombies to spawn again";

    /// <summary>The manager of the calling engine's game scene, or null.</summary>
    /// <summary>
    /// While true (the game's way) a character about to switch its puppet on first steps clear of its neighbours and
    /// onto the ground (CharacterLodObject.Waking.cs); off, it wakes where simple movement left it (for comparing the
    /// two in the bench).
    /// </summary>
    public bool wakeWithRoomToStand = true;

    public static CharactersManager Instance => GameContext.Current.Characters;

    public readonly List<CharacterData> characterData = new();
    List<CharacterBase> characters = new();
    readonly Dictionary<CharacterTypes, int> totalCharacterCounts = new();
    readonly List<PedestrianSpawnZone> zoneScratch = new();
    UserPreferences.IntPreference disableZombiesPreference;

    public int ActiveCharacterCount { get; set; }
    public int SimpleCharacterCount { get; set; }
    public IReadOnlyList<CharacterBase> Characters => characters;
    public int TotalPedestrianCount => CountOf(CharacterTypes.Pedestrian);
    public int TotalZombieCount => CountOf(CharacterTypes.Zombie);

    /// <summary>The live count of a type (0 for a type that has none yet).</summary>
    public int CountOf(CharacterTypes type) => totalCharacterCounts.TryGetValue(type, out int n) ? n : 0;

    protected override void OnCreate()
    {
        Scene.Context.Get<GameContext>().Characters = this;
        int capacity = 0;
        foreach (var d in characterData) capacity += Math.Max(0, d.CharactersToSpawn);
        characters = new List<CharacterBase>(capacity);
        Gun.Characters = characters;
        GlobalHub.Connect(Messages.StartGame, OnStartGame);
        disableZombiesPreference = UserPreferences.DisableZombies;
        if (disableZombiesPreference is not null) disableZombiesPreference.ValueChanged += OnDisableZombies;
    }

    protected override void OnDestroy()
    {
        if (disableZombiesPreference is not null) disableZombiesPreference.ValueChanged -= OnDisableZombies;
        if (ReferenceEquals(Gun.Characters, characters)) Gun.Characters = null;
        var game = Scene.Context.Get<GameContext>();
        if (ReferenceEquals(game.Characters, this)) game.Characters = null;
    }

    protected override void Start()
    {
        foreach (var d in characterData) totalCharacterCounts[d.CharacterType] = 0;
        SpawnCharacters(DataOf(CharacterTypes.Pedestrian));
    }

    CharacterData DataOf(CharacterTypes type)
    {
        foreach (var d in characterData) if (d is not null && d.CharacterType == type) return d;
        return null;
    }

    void Add(CharacterTypes type, int n) => totalCharacterCounts[type] = CountOf(type) + n;

    public void OnStartGame()
    {
        if ((UserPreferences.DisableZombies?.CurrentValue ?? 0) != 0) return;
        SpawnCharacters(DataOf(CharacterTypes.Zombie));
    }

    public void RegisterCharacter(CharacterBase character) => characters.Add(character);

    // while the manager is disabled (the scene unloads: every component is disabled before any is destroyed), the
    // characters leaving are not deaths: nothing is announced
    bool quiet;

    protected override void OnEnable() => quiet = false;
    protected override void OnDisable() => quiet = true;

    public void DeregisterCharacter(CharacterBase character)
    {
        if (!characters.Remove(character)) return;
        var type = character.CharacterType;
        Add(type, -1);
        if (CountOf(type) == 0 && !quiet)
        {
            string text = type == CharacterTypes.Zombie ? "All Zombies have been eliminated. Congratulations!" : $"All {type}s have died!";
            Log.Info(text);
            GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData(text, NotificationColor, NotificationDelay));
            GameController.LogAllCharactersOfTypeDied(type);
        }
        if (character.IsPuppetActive) ActiveCharacterCount--;
    }

    /// <summary>The enabled spawn zones on the type's zone parent and below it, in hierarchy order.</summary>
    List<PedestrianSpawnZone> CollectZones(CharacterData data)
    {
        zoneScratch.Clear();
        var parent = data.SpawnZonesParentTransform;
        if (parent is not null && !parent.SceneObject.IsDestroyed)
            Collect(parent, zoneScratch);
        return zoneScratch;
    }

    static void Collect(Transform t, List<PedestrianSpawnZone> into)
    {
        if (!t.SceneObject.ActiveInHierarchy) return;
        var zone = t.SceneObject.GetComponent<PedestrianSpawnZone>();
        if (zone is not null && zone.Enabled) into.Add(zone);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>Populates the zones of one type: each zone's share of the population by its area, rounded half to even.</summary>
    public void SpawnCharacters(CharacterData data)
    {
        if (data is null) return;
        var zones = CollectZones(data);
        float totalArea = 0f;
        foreach (var z in zones) totalArea += z.Area;
        if (zones.Count > 0 && !(totalArea > 0f))
        {
            Log.Warning($"Spawn zones of {data.CharacterType} have no area; nobody is spawned");
            zones.Clear();
            return;
        }
        foreach (var zone in zones)
        {
            int already = CountOf(data.CharacterType);
            int left = data.CharactersToSpawn - already;
            if (left <= 0) continue;
            int count = (int)Math.Min(Math.Round(zone.Area / totalArea * data.CharactersToSpawn, MidpointRounding.ToEven), left);
            if (count <= 0) continue;
            int placed = CharacterSpawner.SpawnInBounds(data.Template, zone.WorldSpaceBounds, count, already);
            Add(data.CharacterType, placed);
        }
        zones.Clear();
    }

    public void SpawnCharacterOfType(CharacterTypes type)
    {
        var data = DataOf(type);
        if (data is null) { Log.Error($"Could not find CharacterData for character type {type}"); return; }
        var zones = CollectZones(data);
        if (zones.Count == 0) return;
        var zone = zones[Scene.Random.Next(zones.Count)];
        zones.Clear();
        int placed = CharacterSpawner.SpawnInBounds(data.Template, zone.WorldSpaceBounds, 1, CountOf(type));
        Add(type, placed);
    }

    /// <summary>One character of the type at a position (a driver pulled out of a car), counted with the others; null when none could be made.</summary>
    public CharacterBase SpawnCharacterAt(CharacterTypes type, Vector3 position)
    {
        var data = DataOf(type);
        if (data is null) { Log.Error($"Could not find CharacterData for character type {type}"); return null; }
        var character = CharacterSpawner.SpawnCharacterAtPosition(data.Template, position, CountOf(type));
        if (character is not null) Add(type, 1);
        return character;
    }

    public void SpawnZombieAtPositionWithDelay(Vector3 position, float delay) => StartRoutine(SpawnZombieRoutine(position, delay));

    public IEnumerator SpawnZombieRoutine(Vector3 position, float delay)
    {
        var data = DataOf(CharacterTypes.Zombie);
        if (data is null) yield break;
        if (delay > 0f) yield return new WaitSeconds(delay);
        // zombies switched off while the conversion waited stay off
        if ((UserPreferences.DisableZombies?.CurrentValue ?? 0) == 1) yield break;
        var zombie = CharacterSpawner.SpawnCharacterAtPosition(data.Template, position, TotalZombieCount + 1);
        if (zombie is null) yield break;
        Add(CharacterTypes.Zombie, 1);
        GlobalHub.Post(Messages.ShowNotificationTextWithColor, new NotificationData(ConversionText, NotificationColor, NotificationDelay));
    }

    protected override void Update()
    {
        int active = 0, simple = 0;
        for (int i = 0; i < characters.Count; i++)
        {
            var c = characters[i];
            if (c.IsPuppetActive) active++;
            if (c.UseSimpleMovement) simple++;
            c.IsBeingAttackedByZombie = false;
        }
        for (int i = 0; i < characters.Count; i++)
            if (characters[i] is ZombieAi z)
            {
                var target = z.TargetCharacter;
                if (target) target.IsBeingAttackedByZombie = true;
            }
        ActiveCharacterCount = active;
        SimpleCharacterCount = simple;
    }

    public void OnDisableZombies(int value)
    {
        if (value == 1)
        {
            var snapshot = new List<CharacterBase>(characters);
            foreach (var c in snapshot)
                if (c is ZombieAi z && z) Destroy(z.Transform.Root.SceneObject);
        }
        else GlobalHub.Post(Messages.ShowNotificationText, RestartForZombiesText);
    }
}
