/*
 * Runs debug options against hand-built scenes so small that each effect can be traced to one
 * object. A test creates a host, loads a scene through a callback that also captures the objects
 * to watch, calls methods on DebugOptions.Current, then reads counts, a shader, IsDestroyed or the
 * log. The scene has to be loaded before the call, since the options search what is loaded at that
 * moment. The small character subclass gives the removal test characters whose type it sets
 * itself.
 */
using System.Numerics;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Settings;
using Ragtown.Game.Traffic;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Tests.OptionTargets;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests.OptionTargets
{
    public class TestCharacter : CharacterBase { }
}

namespace Ragtown.Game.Tests
{
    /// <summary>The options whose targets are found by type, on a small scene of exactly those targets.</summary>
    public class DebugOptionsLookupTests
    {
        static DebugOptions Options => DebugOptions.Current;

        [Fact]
        public void Spawning_asks_the_characters_manager_for_one_character_of_the_type()
        {
            using var host = CrowdTestKit.NewHost();
            CharactersManager manager = null;
            host.LoadScene(s =>
            {
                CrowdTestKit.World(s);
                var zones = new SceneObject("Zones");
                CrowdTestKit.Zone(zones, Vector3.Zero, 20f, 20f);
                manager = CrowdTestKit.Manager(zones, 0);
            });
            host.Step(2);
            Options.SpawnPedestrian();
            Options.SpawnZombie();
            Options.SpawnZombie();
            host.Step(2);
            // One pedestrian call and two zombie calls must give exactly (1, 2), which also shows
            // that both counts started at zero and that neither option spawns the other type.
            Assert.Equal((1, 2), (manager.TotalPedestrianCount, manager.TotalZombieCount));
            Assert.False(Log.Contains("no characters manager"));
        }

        /// <summary>
        /// The scene holds one bare object, so the four lookups find nothing. Each option has its
        /// own warning text, so a missing message points to one option.
        /// </summary>
        [Fact]
        public void Without_the_targets_the_options_log_a_warning_and_change_nothing()
        {
            using var host = FlowTestKit.NewHost();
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
        public void Unlit_materials_are_asked_of_the_graphics_service_even_inactive_without_touching_the_stored_quality()
        {
            using var host = FlowTestKit.NewHost();
            var facade = new Material("Facade", Color.White);
            host.LoadScene(_ =>
            {
                var service = new SceneObject("GraphicsSettingsService").AddComponent<GraphicsSettingsService>();
                service.materialsToSwapShaders.Add(facade);
                // Deactivated after the material is registered: a search limited to active objects
                // would miss the service, leave the shader as it was and log the warning checked
                // below.
                service.SceneObject.SetActive(false);
            });
            UserPreferences.Initialize();
            // Read after Initialize and before the option runs, so the later comparison shows that
            // the shader changed without the preference being written.
            int before = UserPreferences.MaterialQuality.CurrentValue;
            Options.ChangeAllMaterialToUnlit();
            Assert.Equal(MaterialShader.Unlit, facade.Shader);
            Assert.Equal(before, UserPreferences.MaterialQuality.CurrentValue);
            Assert.False(Log.Contains("no graphics settings service"));
        }

        [Fact]
        public void Removals_take_the_top_level_object_of_active_targets_only()
        {
            using var host = FlowTestKit.NewHost();
            SceneObject activeCar = null, parkedCar = null, prop = null, hiddenProp = null, walker = null, player = null;
            host.LoadScene(_ =>
            {
                activeCar = new SceneObject("Car");
                new SceneObject("Driver", activeCar).AddComponent<TrafficCarAI>();
                parkedCar = new SceneObject("ParkedCar");
                // This object stays active and only the component is disabled, which is enough to
                // spare the car.
                new SceneObject("Driver", parkedCar).AddComponent<TrafficCarAI>().Enabled = false;
                prop = new SceneObject("Crate");
                new SceneObject("Lod", prop).AddComponent<DynamicObject>();
                hiddenProp = new SceneObject("HiddenCrate");
                hiddenProp.AddComponent<DynamicObject>();
                // Here the component is left enabled but its object is inactive, the other way for
                // a target to be skipped.
                hiddenProp.SetActive(false);
                walker = new SceneObject("Walker");
                new SceneObject("Body", walker).AddComponent<TestCharacter>().characterType = CharacterTypes.Pedestrian;
                player = new SceneObject("Player");
                player.AddComponent<TestCharacter>().characterType = CharacterTypes.Player;
            });
            Options.RemoveAllCars();
            Options.RemoveDynamicObjects();
            Options.RemoveAllCharacters();
            // No frame is stepped before these checks, so IsDestroyed must already be set when the
            // removal calls return.
            Assert.True(activeCar.IsDestroyed);
            Assert.False(parkedCar.IsDestroyed);
            Assert.True(prop.IsDestroyed);
            Assert.False(hiddenProp.IsDestroyed);
            Assert.True(walker.IsDestroyed);
            Assert.False(player.IsDestroyed);
        }
    }
}
