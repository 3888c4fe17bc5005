/*
 * Exercises the debug options on the full game scene, both by direct calls and through the
 * DebugPanel that lists and invokes them. A typical test creates a host, loads the game with
 * FlowTestKit, calls an option, steps the host so the change takes effect, and then queries the
 * active scene, the stored preferences or the log. The panel, the preferences and the two
 * activation switches are static state, so tests that register options clear the panel around
 * their work and the switch test restores its values in a finally block. The last class repeats
 * spawning and removal against the crowd, traffic and props that the scene itself creates.
 */
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Services;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Analytics;
using Ragtown.Platform.Diagnostics;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

/// <summary>The debug options on the real game scene.</summary>
public class DebugOptionsTests
{
    static DebugOptions Options => DebugOptions.Current;

    [Fact]
    public void The_24_options_are_listed_in_their_order_and_categories()
    {
        // The panel is static, so options left by an earlier registration would otherwise appear
        // in the list and break the exact comparison.
        DebugPanel.Clear();
        DebugOptions.RegisterWithPanel();
        var options = DebugPanel.Options.Where(o => o.Container is DebugOptions).ToList();
        Assert.Equal(new[]
        {
            "RestartGame", "DeleteStoredValues", "UseOcclusionCulling", "TestException", "CrashReportTestException", "CrashReportTestLog",
            "RemoveEverything", "RemoveAllCars", "RemoveAllCharacters", "RemoveDynamicObjects", "RemovePlayer", "RemoveAllRigidbodies",
            "RemoveAllColliders", "DeleteAllCameras", "DeleteAllWaterTiles", "DeleteAllLights", "ChangeAllMaterialToUnlit", "ToggleDebugCanvas",
            "ToggleRuntimeHierarchyAndInspector", "SpawnPedestrian", "SpawnZombie", "ResetGdprTosPrefs", "CanCharactersBecomeActive", "CanCarsBecomeActive",
        }, options.Select(o => o.Name));
        // The expected categories match the names by position: three Game, three crash reporting,
        // fifteen Debug, one Ads and two more Debug, 24 together. Moving an option means changing
        // both arrays.
        string G = "Game", C = DebugOptions.CrashReportingCategory, D = "Debug", A = "Ads";
        Assert.Equal(new[] { G, G, G, C, C, C, D, D, D, D, D, D, D, D, D, D, D, D, D, D, D, A, D, D }, options.Select(o => o.Category));
        var toggles = options.Where(o => o.Kind == DebugOptionKind.Toggle).Select(o => o.Name);
        Assert.Equal(new[] { "UseOcclusionCulling", "CanCharactersBecomeActive", "CanCarsBecomeActive" }, toggles);
        Assert.True(options.Single(o => o.Name == "ResetGdprTosPrefs").IsStatic);
        DebugPanel.Clear();
    }

    [Fact]
    public void After_remove_everything_tempcam_is_the_only_camera_and_the_game_runs_on_without_errors()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc);
        // The log may already hold errors from loading and starting the game. Their number is
        // skipped later, so with 2 here only the third error onwards counts against the removal.
        int errorsBefore = Log.Recent().Count(e => e.Level == LogLevel.Error);
        Options.RemoveEverything();
        // The removals are checked after a frame, and with inactive objects included, so something
        // merely switched off would still be found.
        host.Step();
        var cameras = SceneManager.ActiveScene.FindObjectsOfType<Camera>(includeInactive: true);
        var only = Assert.Single(cameras);
        Assert.Equal(DebugOptions.TempCameraName, only.SceneObject.Name);
        // A mask of 0 selects no layer, so the replacement camera draws none of the scene's
        // objects while still serving as Camera.Main and carrying the audio listener.
        Assert.Equal(0, only.CullingMask);
        Assert.NotNull(only.GetComponent<AudioListener>());
        Assert.Same(only, Camera.Main);
        Assert.Empty(SceneManager.ActiveScene.FindObjectsOfType<Ragtown.Platform.Physics.Collider>(includeInactive: true));
        Assert.Empty(SceneManager.ActiveScene.FindObjectsOfType<Ragtown.Platform.Physics.RigidBody>(includeInactive: true));
        Assert.Null(SceneManager.ActiveScene.FindObjectOfType<PlayerController>(includeInactive: true));
        // Scripts that still refer to the removed player, cameras or bodies get three seconds of
        // frames in which to fail; an error they log shows up in the list below.
        host.RunFor(3f);
        var errors = Log.Recent().Where(e => e.Level == LogLevel.Error).Skip(errorsBefore).Select(e => e.Message).ToList();
        Assert.Empty(errors);
    }

    [Fact]
    public void Use_occlusion_culling_reads_the_first_camera_writes_every_camera_and_reads_false_without_one()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        Assert.True(Options.UseOcclusionCulling);
        Options.UseOcclusionCulling = false;
        // The getter looks at one camera only, so the write is checked on each camera, inactive
        // ones included.
        Assert.All(SceneManager.ActiveScene.FindObjectsOfType<Camera>(includeInactive: true), c => Assert.False(c.UseOcclusionCulling));
        Assert.False(Options.UseOcclusionCulling);
        Options.UseOcclusionCulling = true;
        Assert.True(Options.UseOcclusionCulling);

        host.LoadScene(_ => new SceneObject("Empty"), "NoCamera");
        Assert.False(Options.UseOcclusionCulling);
        Options.UseOcclusionCulling = true; // nothing to write, nothing fails
        // The option keeps no value of its own: true was just assigned, yet without a camera to
        // hold it the getter still gives false.
        Assert.False(Options.UseOcclusionCulling);
    }

    /// <summary>
    /// The options are invoked through the panel because that is the path on which the thrown
    /// exception must be caught. Calling the method directly would not test that.
    /// </summary>
    [Fact]
    public void Test_exception_is_caught_logged_as_an_error_and_written_to_the_crash_log()
    {
        using var host = FlowTestKit.NewHost();
        DebugPanel.Clear();
        DebugOptions.RegisterWithPanel();
        var gc = FlowTestKit.LoadGame(host);
        DebugPanel.Invoke(DebugPanel.Find("TestException"));
        Assert.True(Log.Contains(DebugOptions.TestExceptionMessage, LogLevel.Error));
        Assert.Contains(DebugOptions.TestExceptionMessage, File.ReadAllText(CrashReporter.FilePath));
        host.Step(3);
        // The same controller instance after three more frames shows that the exception neither
        // ended the game nor restarted it.
        Assert.Same(gc, GameController.Instance);
        DebugPanel.Invoke(DebugPanel.Find("CrashReportTestException"));
        DebugPanel.Invoke(DebugPanel.Find("CrashReportTestLog"));
        Assert.True(Log.Contains(DebugOptions.CrashReportTestExceptionLine));
        Assert.True(Log.Contains(DebugOptions.CrashReportTestLogLine));
        DebugPanel.Clear();
    }

    [Fact]
    public void Delete_stored_values_and_a_restart_give_every_default_back()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        // Each value set here differs from the default asserted at the end (3 against -1, 1
        // against 0, 700 against 0), so a value that survived the deletion would be noticed.
        UserPreferences.QualityPreset.CurrentValue = 3;
        UserPreferences.DisableZombies.CurrentValue = 1;
        PlayerPersistentInventory.PlayerAmmo = 700;
        PrefsStore.SetInt(DebugOptions.GdprTermsKey, 1);
        PrefsStore.Save();

        Options.DeleteStoredValues();
        Assert.Empty(PrefsStore.Snapshot());
        // Reload discards the copy in memory, so the second check fails if the deletion was not
        // saved.
        PrefsStore.Reload();
        Assert.Empty(PrefsStore.Snapshot()); // and on disk

        Options.RestartGame();
        // The defaults are read only once a different controller instance exists. Comparing by
        // reference matters because the old one can still be the current instance during the first
        // frames of the restart.
        Assert.True(host.StepUntil(() => GameController.Instance != null && !ReferenceEquals(GameController.Instance, gc), 30));
        Assert.Equal(-1, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal(0, UserPreferences.DisableZombies.CurrentValue);
        Assert.Equal(0, PlayerPersistentInventory.PlayerAmmo);
        Assert.Equal(1, UserPreferences.SloMoAfterCollisionEnabled.CurrentValue);
    }

    [Fact]
    public void Restart_game_loads_the_boot_scene_which_hands_over_to_a_new_game_scene()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        Options.RestartGame();
        host.Step();
        // One step reaches the boot scene and no further, so the hand-over can be observed as a
        // separate change of build index within the next 30 steps.
        Assert.Equal(GameEntry.BootSceneIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.True(host.StepUntil(() => SceneManager.ActiveScene.BuildIndex == GameEntry.GameSceneIndex, 30));
        host.Step();
        Assert.NotSame(gc, GameController.Instance);
    }

    [Fact]
    public void Reset_gdpr_makes_the_next_start_ask_again_and_keeps_everything_else()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        FlowTestKit.StartPlaying(host, gc); // the first start asks, and the answer is stored
        Assert.Equal(1, PrefsStore.GetInt(DebugOptions.GdprTermsKey));
        // An unrelated stored value, used to show that the reset removes the two consent entries
        // and not the whole store.
        PlayerPersistentInventory.PlayerAmmo = 40;

        DebugPanel.Clear();
        DebugOptions.RegisterWithPanel();
        DebugPanel.Invoke(DebugPanel.Find("ResetGdprTosPrefs"));
        // The values below come from storage rather than memory, so the reset must have saved its
        // change by itself.
        PrefsStore.Reload();
        Assert.Equal(0, PrefsStore.GetInt(DebugOptions.GdprTermsKey));
        Assert.Equal(0, PrefsStore.GetInt(DebugOptions.GdprConsentKey));
        Assert.Equal(40, PrefsStore.GetInt("player_ammo"));

        GameController.RestartGame();
        host.Step(2);
        gc = GameController.Instance;
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        host.Step();
        // The start click opened the question and the game is still in the main menu state, so
        // play cannot begin before the answer.
        Assert.True(gc.mainMenuUiPresenter.consentDialog.IsOpen);
        Assert.IsType<Ragtown.Game.Flow.States.MainMenuState>(gc.GameStateManager.CurrentState);
        DebugPanel.Clear();
    }

    [Fact]
    public void Water_tiles_go_by_name_and_lights_lose_only_their_light_component()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var scene = SceneManager.ActiveScene;
        Assert.Contains(scene.RootObjects, r => r.Name.StartsWith(DebugOptions.WaterTilePrefix));
        // The objects are collected before the deletion, because afterwards they could no longer
        // be found through their lights. The list must not be empty, or the final check would pass
        // without testing anything.
        var lightObjects = scene.FindObjectsOfType<Light>(includeInactive: true).Select(l => l.SceneObject).ToList();
        Assert.NotEmpty(lightObjects);
        Options.DeleteAllWaterTiles();
        Options.DeleteAllLights();
        host.Step();
        Assert.DoesNotContain(scene.RootObjects, r => r.Name.StartsWith(DebugOptions.WaterTilePrefix));
        Assert.Empty(scene.FindObjectsOfType<Light>(includeInactive: true));
        Assert.All(lightObjects, o => Assert.False(o.IsDestroyed));
    }

    /// <summary>
    /// The new state is the opposite of the hierarchy's and is given to both objects: (off, on)
    /// becomes (on, on), then (off, off). Flipping each one separately would switch the inspector
    /// off on the first call.
    /// </summary>
    [Fact]
    public void The_hierarchy_and_inspector_toggle_together_from_the_hierarchy_state()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var hierarchy = FlowTestKit.Find<RuntimeHierarchy>();
        var inspector = FlowTestKit.Find<RuntimeInspector>();
        Assert.False(hierarchy.SceneObject.ActiveSelf);
        inspector.SceneObject.SetActive(true); // out of step: the hierarchy's state decides
        Options.ToggleRuntimeHierarchyAndInspector();
        Assert.True(hierarchy.SceneObject.ActiveSelf);
        Assert.True(inspector.SceneObject.ActiveSelf);
        Options.ToggleRuntimeHierarchyAndInspector();
        Assert.False(hierarchy.SceneObject.ActiveSelf);
        Assert.False(inspector.SceneObject.ActiveSelf);
        Assert.Same(hierarchy, inspector.hierarchy);
    }

    [Fact]
    public void Remove_player_takes_the_player_also_while_it_sits_in_a_car()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var root = gc.playerController.Transform.Root.SceneObject;
        // An inactive root imitates the seated player, so the option has to search inactive
        // objects as well, unlike the removals that take active targets only.
        root.SetActive(false);
        Options.RemovePlayer();
        Assert.True(root.IsDestroyed);
    }

    [Fact]
    public void The_character_switch_reads_and_writes_the_characters_static_switch()
    {
        try
        {
            Options.CanCharactersBecomeActive = false;
            Assert.False(CharacterBase.CanCharactersBecomeActive);
            Options.CanCarsBecomeActive = false;
            Assert.False(TrafficCarAI.CanCarsBecomeActive);
        }
        finally
        {
            // Both switches are static and would stay off for tests that run later, so they are
            // restored even when an assertion fails.
            CharacterBase.CanCharactersBecomeActive = true;
            TrafficCarAI.CanCarsBecomeActive = true;
        }
    }
}

public class ServicesDebugOptionsOnTheGameSceneTests
{
    [Fact]
    public void Spawn_and_removal_options_reach_the_real_crowd_traffic_and_props()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        host.Step(5);
        var manager = FlowTestKit.Find<Ragtown.Game.Characters.CharactersManager>();
        // The real scene brings its own crowd, so the counts are taken first and the spawns are
        // checked as a difference of one.
        int zombies = manager.TotalZombieCount, pedestrians = manager.TotalPedestrianCount;
        var options = Ragtown.Game.Services.DebugOptions.Current;
        options.SpawnZombie();
        options.SpawnPedestrian();
        host.Step(3);
        Assert.Equal(zombies + 1, manager.TotalZombieCount);
        Assert.Equal(pedestrians + 1, manager.TotalPedestrianCount);
        // Shows that there is traffic to remove; without it, the empty result after RemoveAllCars
        // would prove nothing.
        Assert.NotEmpty(Ragtown.Platform.Core.SceneManager.ActiveScene.FindObjectsOfType<Ragtown.Game.Traffic.TrafficCarAI>());
        options.RemoveAllCars();
        options.RemoveAllCharacters();
        options.RemoveDynamicObjects();
        host.Step(3);
        var scene = Ragtown.Platform.Core.SceneManager.ActiveScene;
        Assert.Empty(scene.FindObjectsOfType<Ragtown.Game.Traffic.TrafficCarAI>());
        // These searches leave out inactive objects, and the player is the one character type
        // allowed to remain.
        Assert.DoesNotContain(scene.FindObjectsOfType<Ragtown.Game.Characters.CharacterBase>(), c => c.CharacterType != Ragtown.Game.Characters.CharacterTypes.Player);
        Assert.Empty(scene.FindObjectsOfType<Ragtown.Game.World.DynamicObject>());
    }
}
