/*
 * Checks how the preferences and the ammunition count travel between memory, PrefsStore and its
 * file, and who is told about a change. Each test makes its own host, and with it a separate
 * engine state and data folder, unless it hands over an existing folder on purpose. The preference
 * objects exist only after LoadGame or UserPreferences.Initialize, and the ammunition count is
 * read from the store by Init, so these calls come before the values are used. PrefsStore.Reload
 * drops what the store holds in memory, so a read after it shows what the file contains.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

public class UserPreferencesTests
{
    /// <summary>
    /// The rows stand in the order in which UserPreferences.All() returns its objects, because the
    /// test compares both as sequences. A new preference needs a row at the same position, and
    /// moving one in the game code means moving its row too.
    /// </summary>
    public static TheoryData<string, int> Defaults => new()
    {
        { "SloMoAfterCollisionEnabled", 1 }, { "SteeringMethod", 0 }, { "SteeringSensitivity", 1 }, { "DisableZombies", 0 },
        { "QualityPreset", -1 }, { "ShadowsEnabled", 1 }, { "SoftShadowsEnabled", 1 }, { "ShadowCascades", 2 },
        { "ShadowResolution", 1024 }, { "ShadowDistance", 50 }, { "TargetFramerate", 30 }, { "RenderScale", 100 },
        { "RenderDistance", 200 }, { "AntiAliasing", 2 }, { "MaterialQuality", 1 }, { "LightingQuality", 0 },
        { "EnvironmentQuality", 0 }, { "PostFxEnabled", 1 }, { "BloomEnabled", 1 }, { "ChromaticAberrationEnabled", 1 },
        { "LensDistortionEnabled", 1 }, { "PhysicsQuality", 0 },
        { "MouseSensitivity", 100 }, { "InvertMouseY", 0 }, { "MasterVolume", 100 },
        { "SeatedDriversEnabled", 1 }, { "ProtectiveReactionsEnabled", 1 }, { "CarDentsEnabled", 1 },
    };

    [Fact]
    public void A_fresh_install_gives_the_defaults_under_their_own_keys_and_no_ammunition()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        var all = UserPreferences.All();
        var expected = Defaults.Select(row => ((string)row[0], (int)row[1])).ToArray();
        Assert.Equal(expected, all.Select(p => (p.PrefKey, p.CurrentValue)).ToArray());
        Assert.Equal(0, PlayerPersistentInventory.PlayerAmmo);
        Assert.False(File.Exists(PrefsStore.FilePath)); // reading writes nothing
    }

    [Fact]
    public void Preferences_and_ammunition_survive_a_restart_and_a_new_process()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        // These three changes are checked twice: after a restart inside the same engine, and again
        // in a second host that shares only the data folder.
        UserPreferences.ShadowResolution.CurrentValue = 2048;
        UserPreferences.QualityPreset.CurrentValue = 4;
        PlayerPersistentInventory.PlayerAmmo = 75;

        GameController.RestartGame();
        Assert.Equal(2048, UserPreferences.ShadowResolution.CurrentValue);
        Assert.Equal(75, PlayerPersistentInventory.PlayerAmmo);

        // a new process on the same data folder reads only what reached the disk
        PrefsStore.Reload();
        // Passing the first host's DataHome makes both hosts use the same preferences file, while
        // the objects in memory stay separate. The values therefore have to come from the disk
        // once LoadGame has created the preferences.
        using (var next = FlowTestKit.NewHost(host.DataHome))
        {
            Assert.Null(UserPreferences.ShadowResolution); // nothing carried over in memory
            FlowTestKit.LoadGame(next);
            Assert.Equal(2048, UserPreferences.ShadowResolution.CurrentValue);
            Assert.Equal(4, UserPreferences.QualityPreset.CurrentValue);
            Assert.Equal(75, PlayerPersistentInventory.PlayerAmmo);
        }
        // the first engine still holds its own
        using (host.Enter()) Assert.Equal(75, PlayerPersistentInventory.PlayerAmmo);
    }

    [Fact]
    public void A_change_is_stored_flushed_and_announced_once_to_each_subscriber_in_order()
    {
        using var host = FlowTestKit.NewHost();
        UserPreferences.Initialize();
        var calls = new List<string>();
        UserPreferences.ShadowResolution.ValueChanged += v => calls.Add("first " + v);
        // This handler reads the store from inside the callback, so its text shows that the value
        // is stored before subscribers are called. The order of the two entries shows that
        // handlers run in the order they subscribed.
        UserPreferences.ShadowResolution.ValueChanged += v => calls.Add("second " + v + " stored " + PrefsStore.GetInt("ShadowResolution"));

        UserPreferences.ShadowResolution.CurrentValue = 2048;

        Assert.Equal(new[] { "first 2048", "second 2048 stored 2048" }, calls);
        // The file is read directly and nothing here asks for a save, so the setter must have
        // flushed by itself. The match includes the space after the colon and so depends on how
        // the store lays out its JSON.
        Assert.Contains("\"ShadowResolution\": 2048", File.ReadAllText(PrefsStore.FilePath));
    }

    [Fact]
    public void Setting_a_preference_to_its_current_value_writes_nothing_and_calls_nobody()
    {
        using var host = FlowTestKit.NewHost();
        UserPreferences.Initialize();
        int calls = 0;
        UserPreferences.RenderScale.ValueChanged += _ => calls++;

        UserPreferences.RenderScale.CurrentValue = 100; // the default

        Assert.Equal(0, calls);
        // The default 100 was never stored, and writing 100 over it is no change, so the key must
        // not appear in the store and the file must not be created.
        Assert.False(PrefsStore.HasKey("RenderScale"));
        Assert.False(File.Exists(PrefsStore.FilePath));
    }

    [Fact]
    public void Creating_the_preferences_calls_nobody_and_replaces_every_object()
    {
        using var host = FlowTestKit.NewHost();
        UserPreferences.Initialize();
        var old = UserPreferences.All();
        int calls = 0;
        // Only the old objects get a handler. The second Initialize puts new objects in their
        // place, so raising each new value by 1 leaves the counter at 0. Code that listens to a
        // preference has to subscribe again after Initialize.
        foreach (var p in old) p.ValueChanged += _ => calls++;
        UserPreferences.Initialize();
        var now = UserPreferences.All();
        for (int i = 0; i < now.Length; i++) Assert.NotSame(old[i], now[i]);
        foreach (var p in now) p.CurrentValue += 1;
        Assert.Equal(0, calls);
    }

    [Fact]
    public void Ammunition_changes_are_flushed_and_announced_but_the_same_value_posts_nothing()
    {
        using var host = FlowTestKit.NewHost();
        PlayerPersistentInventory.Init();
        int posts = 0;
        GlobalHub.Connect(Messages.PlayerAmmoChanged, () => posts++);

        PlayerPersistentInventory.PlayerAmmo = 30;
        // The count goes from 0 to 30 on the first write, which posts the message. The second
        // write finds 30 already there and posts nothing, so the total is 1.
        PlayerPersistentInventory.PlayerAmmo = 30;

        Assert.Equal(1, posts);
        PrefsStore.Reload();
        Assert.Equal(30, PrefsStore.GetInt("player_ammo"));
    }

    [Fact]
    public void Out_of_range_stored_values_are_kept_for_the_listeners_to_judge()
    {
        using var host = FlowTestKit.NewHost();
        // Both values are stored before Initialize and Init run, because those calls read them.
        // The 3 is passed on unchanged, while the -5 is read as 0.
        PrefsStore.SetInt("ShadowCascades", 3);
        PrefsStore.SetInt("player_ammo", -5);
        UserPreferences.Initialize();
        PlayerPersistentInventory.Init();
        Assert.Equal(3, UserPreferences.ShadowCascades.CurrentValue);
        // the ammunition count is the exception: the gun counts with it, so it is clamped on read
        // (the stored value stays as it is until the count changes)
        Assert.Equal(0, PlayerPersistentInventory.PlayerAmmo);
        Assert.Equal(-5, PrefsStore.GetInt("player_ammo"));
    }

    /// <summary>
    /// The three inputs fail in different ways: an object cut off before its end, well-formed JSON
    /// that is a list where keys are expected, and text that is not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"ShadowResolution\": 2048, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\0\0garbage")]
    public void A_corrupt_store_gives_defaults_a_warning_and_a_backup(string content)
    {
        using var host = FlowTestKit.NewHost();
        Directory.CreateDirectory(Path.GetDirectoryName(PrefsStore.FilePath)!);
        // The damaged file has to be in place before Reload, which makes the store read it, and
        // before LoadGame, which takes the preferences from the store.
        File.WriteAllText(PrefsStore.FilePath, content);
        PrefsStore.Reload();

        FlowTestKit.LoadGame(host);

        Assert.Equal(1024, UserPreferences.ShadowResolution.CurrentValue);
        Assert.Equal(-1, UserPreferences.QualityPreset.CurrentValue);
        Assert.True(Log.Contains("corrupt", LogLevel.Warning));
        // The damaged text is kept word for word under the same name with .bad added, so what the
        // player had can still be looked at after the store writes a new file.
        Assert.Equal(content, File.ReadAllText(PrefsStore.FilePath + ".bad"));
        // the next change writes a sound file again
        UserPreferences.ShadowResolution.CurrentValue = 512;
        PrefsStore.Reload();
        Assert.Equal(512, PrefsStore.GetInt("ShadowResolution"));
    }

    [Fact]
    public void The_layers_the_game_tests_against_carry_their_names_in_the_engines_layer_table()
    {
        using var host = FlowTestKit.NewHost();
        // The names are listed in the same order as the constants, so each constant must equal the
        // number the layer table gives for its name. If a layer is renumbered or renamed on one
        // side only, this comparison fails.
        Assert.Equal(
            new[] { Layers.CharacterController, Layers.Ragdoll, Layers.DriverDoor, Layers.Prop, Layers.Pickup },
            new[] { "CharacterController", "Ragdoll", "DriverDoor", "Prop", "Pickup" }.Select(LayerTable.NameToLayer));
        Assert.False(Log.Contains("Unknown layer name"));
    }
}
