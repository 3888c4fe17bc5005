using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Tests.OptionTargets;
using Ragtown.Game.Traffic;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using CharactersManager = Ragtown.Game.Tests.OptionTargets.CharactersManager;

namespace Ragtown.Game.Tests.OptionTargets
{
    /// <summary>Stand-ins with the names of the parts the options reach by name.</summary>
    public class CharactersManager : Component
    {
        /// <summary>
        /// Keeps calls in order and with repeats, so a test sees both how often and for which type
        /// it was asked.
        /// </summary>
        public readonly List<CharacterTypes> Spawned = new();
        public void SpawnCharacterOfType(CharacterTypes type) => Spawned.Add(type);
    }

    public class GraphicsSettingsService : Component
    {
        /// <summary>
        /// Holds the values passed in and applies none, so one option call should leave exactly one
        /// entry.
        /// </summary>
        public readonly List<int> MaterialQualities = new();
        public void SetMaterialQuality(int value) => MaterialQualities.Add(value);
    }

    public class LodObject : Component { }
    public class DynamicObject : LodObject { }

    /// <summary>
    /// Adds nothing to the game's own CharacterBase, so a character can be placed without the
    /// behaviour of a real pedestrian or player.
    /// </summary>
    public class TestCharacter : CharacterBase { }
}

namespace Ragtown.Game.Tests
{
    /// <summary>The options whose targets are found by type, on a small scene of exactly those targets.</summary>
    public class ServicesDebugOptionTargetsTests : IDisposable
    {
        /// <summary>
        /// xUnit creates a new instance of the class for each test, so each test gets its own host
        /// and Dispose ends it afterwards.
        /// </summary>
        readonly HeadlessHost host = FlowTestKit.NewHost();
        static DebugOptions Options => DebugOptions.Current;

        public void Dispose() => host.Dispose();

        [Fact]
        public void Spawning_asks_the_characters_manager_for_one_character_of_the_type()
        {
            // Assigned inside the scene callback, so it can be used once LoadScene has returned.
            CharactersManager manager = null;
            host.LoadScene(_ => manager = new SceneObject("CharactersManager").AddComponent<CharactersManager>());
            Options.SpawnPedestrian();
            Options.SpawnZombie();
            Options.SpawnZombie();
            Assert.Equal(new[] { CharacterTypes.Pedestrian, CharacterTypes.Zombie, CharacterTypes.Zombie }, manager.Spawned);
        }

        [Fact]
        public void Without_the_targets_the_options_log_a_warning_and_change_nothing()
        {
            // The scene holds a plain object without any target, so each of the four options below
            // must come back with its own warning instead of an exception.
            host.LoadScene(_ => new SceneObject("Ground"));
            Options.SpawnPedestrian();
            Options.ChangeAllMaterialToUnlit();
            Options.ToggleDebugCanvas();
            Options.ToggleRuntimeHierarchyAndInspector();
            Assert.True(Log.Contains("no characters manager", LogLevel.Warning));
            Assert.True(Log.Contains("no graphics settings service", LogLevel.Warning));
            Assert.True(Log.Contains("no debug counter overlay", LogLevel.Warning));
            Assert.True(Log.Contains("no scene hierarchy view", LogLevel.Warning));
            Assert.False(Log.Contains("", LogLevel.Error));
        }

        [Fact]
        public void Unlit_materials_are_asked_of_the_graphics_service_without_touching_the_stored_quality()
        {
            GraphicsSettingsService service = null;
            host.LoadScene(_ =>
            {
                service = new SceneObject("GraphicsSettingsService").AddComponent<GraphicsSettingsService>();
                // The service's object is switched off, so the option has to find inactive objects
                // too.
                service.SceneObject.SetActive(false);
            });
            // No game is loaded that would do this, and the stored quality is read on the next
            // line.
            UserPreferences.Initialize();
            int before = UserPreferences.MaterialQuality.CurrentValue;
            Options.ChangeAllMaterialToUnlit();
            // One call with the value 2 reaches the service directly. Going through the preference
            // instead would change the player's stored setting, which the next check rules out.
            Assert.Equal(new[] { 2 }, service.MaterialQualities);
            Assert.Equal(before, UserPreferences.MaterialQuality.CurrentValue);
        }

        [Fact]
        public void Removals_take_the_top_level_object_of_active_targets_only()
        {
            // The components mostly sit on a child, so destroying just the component's own object
            // would leave the root alive and fail the checks. The parked car has a disabled
            // component and the hidden crate an inactive object; both must survive. The player is
            // a character as well but is spared by its type.
            SceneObject activeCar = null, parkedCar = null, prop = null, hiddenProp = null, walker = null, player = null;
            host.LoadScene(_ =>
            {
                activeCar = new SceneObject("Car");
                new SceneObject("Driver", activeCar).AddComponent<TrafficCarAI>();
                parkedCar = new SceneObject("ParkedCar");
                new SceneObject("Driver", parkedCar).AddComponent<TrafficCarAI>().Enabled = false;
                prop = new SceneObject("Crate");
                new SceneObject("Lod", prop).AddComponent<DynamicObject>();
                hiddenProp = new SceneObject("HiddenCrate");
                hiddenProp.AddComponent<DynamicObject>();
                hiddenProp.SetActive(false);
                walker = new SceneObject("Walker");
                new SceneObject("Body", walker).AddComponent<TestCharacter>().characterType = CharacterTypes.Pedestrian;
                player = new SceneObject("Player");
                player.AddComponent<TestCharacter>().characterType = CharacterTypes.Player;
            });
            Options.RemoveAllCars();
            Options.RemoveDynamicObjects();
            Options.RemoveAllCharacters();
            // No step is run first, so the options must mark the roots as destroyed during the
            // call.
            Assert.True(activeCar.IsDestroyed);
            Assert.False(parkedCar.IsDestroyed);
            Assert.True(prop.IsDestroyed);
            Assert.False(hiddenProp.IsDestroyed);
            Assert.True(walker.IsDestroyed);
            Assert.False(player.IsDestroyed);
        }
    }
}
