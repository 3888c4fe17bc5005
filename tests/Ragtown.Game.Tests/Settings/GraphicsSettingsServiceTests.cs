/*
 * Runs the graphics settings service inside a headless host and checks what a changed preference
 * does to the preference values, the store, the render settings, the cameras and the scene
 * objects. A test usually loads the game with a stored preset, writes a preference and asserts at
 * once, because the service reacts to the write itself. The detection tests instead step frames of
 * a chosen length, which stands for the frame rate being measured. Preferences, render settings,
 * input flags and the message hub are static, so the host is created before any of them is
 * touched.
 */
using Ragtown.Platform.InputSystem;
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Vehicles;
using static Ragtown.Game.Settings.SettingsEnums;
using Ragtown.Game.Preferences;
using Ragtown.Game.Common;

namespace Ragtown.Game.Tests;

public class GraphicsSettingsServiceTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Reads the live preferences in index order, so the result can be compared element by element
    /// with Row. ToArray makes it a snapshot that later writes do not alter.
    /// </summary>
    static int[] Values() => Enumerable.Range(0, GraphicsSettingsService.SettingCount).Select(i => Pref(i).CurrentValue).ToArray();

    /// <summary>
    /// The order must match the index order of the preset table, since Row and Values are compared
    /// position by position. Index 16 falls to the last arm, so a further setting needs its own arm
    /// before it.
    /// </summary>
    static UserPreferences.IntPreference Pref(int setting) => setting switch
    {
        0 => UserPreferences.ShadowsEnabled, 1 => UserPreferences.SoftShadowsEnabled, 2 => UserPreferences.ShadowCascades,
        3 => UserPreferences.ShadowResolution, 4 => UserPreferences.ShadowDistance, 5 => UserPreferences.TargetFramerate,
        6 => UserPreferences.RenderScale, 7 => UserPreferences.RenderDistance, 8 => UserPreferences.AntiAliasing,
        9 => UserPreferences.MaterialQuality, 10 => UserPreferences.LightingQuality, 11 => UserPreferences.EnvironmentQuality,
        12 => UserPreferences.PostFxEnabled, 13 => UserPreferences.BloomEnabled, 14 => UserPreferences.ChromaticAberrationEnabled,
        15 => UserPreferences.LensDistortionEnabled, _ => UserPreferences.PhysicsQuality,
    };

    /// <summary>
    /// Takes the expected values from the service's own table, so retuning a preset does not break
    /// the tests that compare whole rows.
    /// </summary>
    static int[] Row(GraphicsSettingsService s, QualityPreset p) =>
        Enumerable.Range(0, GraphicsSettingsService.SettingCount).Select(i => s.qualityPresetData[p][i]).ToArray();

    /// <summary>The game scene with a preset already stored (no detection on start).</summary>
    static GraphicsSettingsService LoadWithPreset(HeadlessHost host, QualityPreset preset)
    {
        // The preset has to be in the store before the scene loads; written afterwards, it would
        // come too late to keep the first-launch detection from being scheduled.
        PrefsStore.SetInt("QualityPreset", (int)preset);
        PrefsStore.Save();
        FlowTestKit.LoadGame(host);
        // One frame passes so that start-up work has run before a test looks at the result.
        host.Step();
        return GraphicsSettingsService.Instance;
    }

    /// <summary>
    /// Collects notification texts as they are posted. Earlier ones are missed, so call it before
    /// the action whose messages matter.
    /// </summary>
    static List<string> Notifications()
    {
        var list = new List<string>();
        GlobalHub.Connect<string>(Messages.ShowNotificationText, list.Add);
        return list;
    }

    [Fact]
    public void Picking_High_writes_its_seventeen_values_applies_them_and_the_preset_stays_High()
    {
        using var host = FlowTestKit.NewHost();
        // Starting from VeryLow makes the move to High a real change of values.
        var s = LoadWithPreset(host, QualityPreset.VeryLow);
        UserPreferences.QualityPreset.CurrentValue = (int)QualityPreset.High;
        host.Step();
        Assert.Equal(Row(s, QualityPreset.High), Values());
        // A single changed value turns the preset Custom, so this shows that the service's own
        // writes of the row are not taken for the player's.
        Assert.Equal((int)QualityPreset.High, UserPreferences.QualityPreset.CurrentValue);
        // Reads the store directly; the default of 0 would show up if the value had stayed in
        // memory only.
        Assert.Equal(1024, PrefsStore.GetInt("ShadowResolution", 0));
        // and the pipeline follows
        Assert.Equal((2, 1024, 50f, 2, 100), (RenderSettings.ShadowCascades, RenderSettings.ShadowResolution, RenderSettings.ShadowDistance, RenderSettings.AntiAliasingSamples, RenderSettings.RenderScalePercent));
        Assert.True(RenderSettings.SoftShadows);
        Assert.Equal(200f, RenderSettings.FarClip);
        Assert.All(s.cameras, c => Assert.Equal(200f, c.FarClip));
        Assert.All(s.cameras, c => Assert.True(c.RenderShadows && c.RenderPostProcessing));
        Assert.True(s.secondDirectionalLight.Enabled);
        // With the second light on, the main light drops to the intensity kept for that case, so
        // the two are checked together.
        Assert.Equal(s.mainLightIntensityWhenSecondLightIsActive, s.mainDirectionalLight.Intensity);
        // 0.02 seconds is 50 physics steps per second.
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.True(PostFxManager.Instance.PostFxEnabled && PostFxManager.Instance.BloomEnabled);
        Assert.All(s.materialsToSwapShaders, m => Assert.Equal(MaterialShader.Normal, m.Shader));
    }

    [Fact]
    public void A_changed_value_turns_the_preset_Custom_and_setting_it_back_leaves_it_Custom()
    {
        using var host = FlowTestKit.NewHost();
        LoadWithPreset(host, QualityPreset.High);
        // High has a shadow distance of 50, so 75 departs from its row.
        UserPreferences.ShadowDistance.CurrentValue = 75;
        Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);
        // All values equal High's row again, yet the preset stays Custom: matching a row by hand
        // does not select its preset.
        UserPreferences.ShadowDistance.CurrentValue = 50;
        Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);

        // High with the physics quality alone set back to Normal is no preset either
        UserPreferences.QualityPreset.CurrentValue = (int)QualityPreset.High;
        // Confirms the return to High, so that the Custom below can only come from the physics
        // quality.
        Assert.Equal((int)QualityPreset.High, UserPreferences.QualityPreset.CurrentValue);
        UserPreferences.PhysicsQuality.CurrentValue = 0;
        Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);
    }

    [Fact]
    public void Picking_Custom_changes_no_value_but_turns_the_car_effects_on_with_four_skin_weights_and_forced_anisotropic_filtering()
    {
        using var host = FlowTestKit.NewHost();
        var s = LoadWithPreset(host, QualityPreset.VeryLow);
        // The "or" makes false mean that both effects are off; the check after the change uses
        // "and", so true means that both are on.
        Assert.Equal((false, 1, 0), (VehicleEffects.SkidMarksEnabled || VehicleEffects.ParticlesEnabled, s.AppliedSkinWeights, s.AppliedAnisotropicFiltering));
        var before = Values();
        UserPreferences.QualityPreset.CurrentValue = (int)QualityPreset.Custom;
        Assert.Equal(before, Values());
        Assert.Equal((true, 4, 2), (VehicleEffects.SkidMarksEnabled && VehicleEffects.ParticlesEnabled, s.AppliedSkinWeights, s.AppliedAnisotropicFiltering));
    }

    [Theory]
    [InlineData(0, GraphicsSettingsService.NormalPhysicsStep, true)]
    [InlineData(1, GraphicsSettingsService.HighPhysicsStep, false)]
    public void Physics_quality_sets_the_step_announces_it_to_slow_motion_and_sets_the_distance_rule(int quality, float step, bool keepSimple)
    {
        using var host = FlowTestKit.NewHost();
        // High has a physics quality other than 0, so writing 0 there is a real change; quality 1
        // starts from the other end of the table.
        LoadWithPreset(host, quality == 0 ? QualityPreset.High : QualityPreset.VeryLow);
        var sloMo = FlowTestKit.Find<SloMoManager>();
        UserPreferences.PhysicsQuality.CurrentValue = quality;
        Assert.Equal(step, Time.FixedDeltaTime);
        Assert.Equal(step, sloMo.OriginalFixedDeltaTime); // through FixedDeltaTimeChanged
        Assert.Equal(keepSimple, GraphicsSettingsService.KeepSimpleBasedOnPlayerDistance);
        // The distance is half the render distance: the quality 0 case starts from High with 200,
        // which gives 100.
        Assert.Equal(UserPreferences.RenderDistance.CurrentValue * 0.5f, GraphicsSettingsService.KeepSimpleDistance);
    }

    [Fact]
    public void Shadow_cascades_other_than_one_two_or_four_leave_the_count_unchanged()
    {
        using var host = FlowTestKit.NewHost();
        // VeryHigh gives four cascades, so a bad value that fell back to one or two would be
        // noticed.
        LoadWithPreset(host, QualityPreset.VeryHigh);
        Assert.Equal(4, RenderSettings.ShadowCascades);
        foreach (int bad in new[] { 0, 3, 8, -1 })
        {
            UserPreferences.ShadowCascades.CurrentValue = bad;
            Assert.Equal(4, RenderSettings.ShadowCascades);
        }
        // A valid count still gets through after the refused ones.
        UserPreferences.ShadowCascades.CurrentValue = 1;
        Assert.Equal(1, RenderSettings.ShadowCascades);
    }

    [Fact]
    public void Material_quality_swaps_the_shader_of_every_scene_material_and_a_bad_index_is_ignored()
    {
        using var host = FlowTestKit.NewHost();
        var s = LoadWithPreset(host, QualityPreset.High);
        Assert.NotEmpty(s.materialsToSwapShaders);
        var facade = FlowTestKit.Find<CustomOcclusionCulling>().occludee.Material;
        // Makes sure the sampled facade is among the swapped materials, so that the checks on it
        // below speak for the swap.
        Assert.Contains(facade, s.materialsToSwapShaders);
        int version = RenderList.Of(SceneManager.ActiveScene).MaterialVersion;

        UserPreferences.MaterialQuality.CurrentValue = 0;
        Assert.All(s.materialsToSwapShaders, m => Assert.Equal(MaterialShader.Simple, m.Shader));
        Assert.True(RenderList.Of(SceneManager.ActiveScene).MaterialVersion > version); // merged geometry is rebuilt
        // This call bypasses the preference, which still holds 0 while the materials are unlit.
        s.SetMaterialQuality(2); // the debug panel's unlit choice
        Assert.Equal(MaterialShader.Unlit, facade.Shader);
        UserPreferences.MaterialQuality.CurrentValue = 7;
        // The shader from the direct call stays; a bad index does not fall back to the one the
        // preference held before.
        Assert.Equal(MaterialShader.Unlit, facade.Shader);
        Assert.True(Log.Contains("Material quality 7 has no shader", LogLevel.Warning));
    }

    [Fact]
    public void Simple_environment_hides_the_street_clutter_and_swaps_the_facades_and_normal_gives_everything_back()
    {
        using var host = FlowTestKit.NewHost();
        var s = LoadWithPreset(host, QualityPreset.Low);
        var scene = SceneManager.ActiveScene;
        // The objects are collected while visible, so the same ones can be checked after they are
        // hidden and again after they return.
        var clutter = scene.FindObjectsWithTag(GraphicsSettingsService.UnimportantStaticTag);
        Assert.NotEmpty(clutter);
        Assert.All(clutter, o => Assert.True(o.ActiveSelf));
        // The occluded building serves as the sample facade, with its material remembered for the
        // identity check at the end.
        var building = FlowTestKit.Find<CustomOcclusionCulling>().occludee;
        var facade = building.Material;
        var car = scene.FindObjectsOfType<MeshRenderer>(includeInactive: true).First(r => r.SceneObject.Name == "Body");
        var carPaint = car.Material;
        // a variant list that names the car's paint too: the "Body" renderer keeps it all the same
        s.materialsWithVariants.Add(new GraphicsSettingsService.MaterialWithVariants(new Material("Cheap paint", Color.White), carPaint));

        UserPreferences.EnvironmentQuality.CurrentValue = 0;
        Assert.All(clutter, o => Assert.False(o.ActiveSelf));
        Assert.NotSame(facade, building.Material);
        Assert.Equal(SurfacePattern.None, building.Material.Pattern);
        Assert.Same(carPaint, car.Material);
        Assert.True(s.SwappedRendererCount > 0);
        // applied twice (as a preset does), the originals are kept
        s.SetEnvironmentQuality(0);

        UserPreferences.EnvironmentQuality.CurrentValue = 1;
        Assert.All(clutter, o => Assert.True(o.ActiveSelf));
        // The very same material instance must come back, not a lookalike.
        Assert.Same(facade, building.Material);
        // Zero means the record of swapped renderers is emptied, so the next simple pass starts
        // fresh.
        Assert.Equal(0, s.SwappedRendererCount);
    }

    /// <summary>
    /// The first pass turns Detailed into Cheap, which the second pass finds listed as a variant of
    /// Cheaper. If that pass recorded Cheap as the original, going back to normal would never
    /// restore Detailed.
    /// </summary>
    [Fact]
    public void A_second_simple_pass_keeps_the_first_remembered_material_when_a_stand_in_is_itself_a_variant()
    {
        using var host = FlowTestKit.NewHost();
        GraphicsSettingsService s = null;
        MeshRenderer r = null;
        var detailed = new Material("Detailed", Color.White);
        var cheap = new Material("Cheap", Color.White);
        var cheaper = new Material("Cheaper", Color.White);
        host.LoadScene(_ =>
        {
            // This small scene is built by hand, so the preferences are initialised here before
            // the service is added.
            UserPreferences.Initialize();
            r = new SceneObject("Wall").AddComponent<MeshRenderer>();
            r.Material = detailed;
            s = new SceneObject("Settings").AddComponent<GraphicsSettingsService>();
            s.materialsWithVariants.Add(new GraphicsSettingsService.MaterialWithVariants(cheap, detailed));
            s.materialsWithVariants.Add(new GraphicsSettingsService.MaterialWithVariants(cheaper, cheap));
        });
        s.SetEnvironmentQuality(0);
        s.SetEnvironmentQuality(0);
        Assert.NotSame(detailed, r.Material);
        s.SetEnvironmentQuality(1);
        Assert.Same(detailed, r.Material);
    }

    [Fact]
    public void Render_distance_sets_every_camera_far_clip_the_fog_and_the_small_object_cull_distance()
    {
        using var host = FlowTestKit.NewHost();
        var s = LoadWithPreset(host, QualityPreset.Ultra);
        // Assert.All passes on an empty list, so the camera count is fixed first.
        Assert.Equal(4, s.cameras.Count);
        UserPreferences.RenderDistance.CurrentValue = 100;
        Assert.All(s.cameras, c => Assert.Equal(100f, c.FarClip));
        // Ragdolls are culled at a fraction of the render distance, while the building layer keeps
        // 0 and gets no shortened distance.
        Assert.All(s.cameras, c => Assert.Equal(100f * s.smallObjectCullFraction, c.LayerCullDistances[GameLayers.Ragdoll]));
        Assert.All(s.cameras, c => Assert.Equal(0f, c.LayerCullDistances[GameLayers.Building]));
        // The fog ends exactly at the far clip of 100, so geometry is fully fogged where it is cut
        // off.
        Assert.Equal(100f, RenderSettings.FogEnd);
        Assert.True(RenderSettings.FogStart < RenderSettings.FogEnd);
    }

    [Fact]
    public void First_launch_detects_from_Medium_at_60_fps_target_stores_the_result_and_applies_its_own_target()
    {
        using var host = FlowTestKit.NewHost();
        Input.IsMobilePlatform = true; // the frame-rate targets are a touch platform's
        FlowTestKit.LoadGame(host);
        var notes = Notifications();
        // -1 means that no preset has been chosen yet, which is what lets the detection start.
        Assert.Equal(-1, UserPreferences.QualityPreset.CurrentValue);
        // The detection waits about half a second: nothing is announced after 0.45 seconds, and
        // the message is there 0.1 seconds later.
        host.RunFor(0.45f, 1f / 30f);
        Assert.Empty(notes);
        host.RunFor(0.1f, 1f / 30f);
        Assert.Equal(new[] { GraphicsSettingsService.DetectingNotification }, notes);
        Assert.Equal(Row(GraphicsSettingsService.Instance, QualityPreset.Medium), Values());
        // Medium's own target is 30, which would cap the measurement, so the detection raises it
        // to 60 while it runs.
        Assert.Equal(60, RenderSettings.TargetFrameRate);
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 2000, 1f / 30f));
        Assert.Equal((int)QualityPreset.Medium, UserPreferences.QualityPreset.CurrentValue);
        // The default of -5 is no preset, so a missing key cannot pass for a stored result.
        Assert.Equal((int)QualityPreset.Medium, PrefsStore.GetInt("QualityPreset", -5));
        Assert.Equal("Graphics Quality set to Medium", notes.Last());
        Assert.Equal(30, RenderSettings.TargetFrameRate);
    }

    /// <summary>
    /// Each frame length is a steady rate: 30 frames per second stays at the starting Medium, 60
    /// climbs to Ultra and 20 drops to VeryLow.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f, QualityPreset.Medium)]
    [InlineData(1f / 60f, QualityPreset.Ultra)]
    [InlineData(1f / 20f, QualityPreset.VeryLow)]
    public void Detection_at_a_steady_frame_rate_ends_at_the_preset_that_rate_allows(float frame, QualityPreset expected)
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        // 0.6 seconds gets past the delay before the detection starts.
        host.RunFor(0.6f, frame);
        Assert.True(GraphicsSettingsService.Instance.IsDetecting);
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 4000, frame));
        Assert.Equal((int)expected, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal(Row(GraphicsSettingsService.Instance, expected), Values());
    }

    [Fact]
    public void Detection_that_ends_on_the_stored_preset_applies_it_again_so_the_measuring_target_does_not_stay()
    {
        using var host = FlowTestKit.NewHost();
        Input.IsMobilePlatform = true;
        LoadWithPreset(host, QualityPreset.Medium);
        Assert.Equal(30, RenderSettings.TargetFrameRate);
        GlobalHub.Post(Messages.DetectIdealQualityPreset);
        // No frame is stepped after the post, so the handler must have set the target during the
        // call.
        Assert.Equal(60, RenderSettings.TargetFrameRate);
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 2000, 1f / 30f));
        // The preset ends on the value it had before, so a change of value cannot be relied on to
        // bring back the target of 30.
        Assert.Equal((int)QualityPreset.Medium, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal(30, RenderSettings.TargetFrameRate);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_desktop_no_preset_caps_the_frame_rate_and_on_touch_each_keeps_its_column(bool touch)
    {
        using var host = FlowTestKit.NewHost();
        // Set before the scene loads, so the stored preset is already applied under the platform
        // being tested.
        Input.IsMobilePlatform = touch;
        var s = LoadWithPreset(host, QualityPreset.VeryLow);
        for (var p = QualityPreset.VeryLow; p <= QualityPreset.Ultra; p++)
        {
            UserPreferences.QualityPreset.CurrentValue = (int)p;
            int column = s.qualityPresetData[p].TargetFramerate;
            // On touch the table's target applies; on the desktop it is 0, meaning no cap, and
            // vertical sync paces the frames instead.
            Assert.Equal(touch ? column : 0, RenderSettings.TargetFrameRate);
            Assert.Equal(!touch, RenderSettings.VerticalSync);
            // the preference keeps the column, so the preset still reads as itself
            Assert.Equal(column, UserPreferences.TargetFramerate.CurrentValue);
            Assert.Equal((int)p, UserPreferences.QualityPreset.CurrentValue);
        }
        GlobalHub.Post(Messages.DetectIdealQualityPreset);
        // The measuring target of 60 follows the same platform rule as the presets.
        Assert.Equal(touch ? 60 : 0, RenderSettings.TargetFrameRate);
    }

    [Fact]
    public void A_second_detection_request_while_one_runs_is_ignored()
    {
        using var host = FlowTestKit.NewHost();
        LoadWithPreset(host, QualityPreset.Low);
        var notes = Notifications();
        GlobalHub.Post(Messages.DetectIdealQualityPreset);
        // Five frames put the first detection under way before the second request arrives.
        host.Step(5, 1f / 30f);
        GlobalHub.Post(Messages.DetectIdealQualityPreset);
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 2000, 1f / 30f));
        Assert.Equal(1, notes.Count(n => n == GraphicsSettingsService.DetectingNotification));
        // The result is matched by its prefix because the name of the preset follows it.
        Assert.Equal(1, notes.Count(n => n.StartsWith(GraphicsSettingsService.DetectedNotificationPrefix)));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-3)]
    [InlineData(1000)]
    public void A_stored_preset_outside_the_table_is_read_as_none_chosen_and_the_detection_runs(int stored)
    {
        using var host = FlowTestKit.NewHost();
        PrefsStore.SetInt("QualityPreset", stored);
        PrefsStore.Save();
        FlowTestKit.LoadGame(host);
        // Long enough for the start delay to pass, as after a first launch with nothing stored.
        host.RunFor(0.6f, 1f / 30f);
        Assert.True(GraphicsSettingsService.Instance.IsDetecting);
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 2000, 1f / 30f));
        Assert.Equal((int)QualityPreset.Medium, UserPreferences.QualityPreset.CurrentValue);
    }

    [Fact]
    public void A_preset_picked_before_the_first_launch_detection_starts_cancels_it()
    {
        using var host = FlowTestKit.NewHost();
        FlowTestKit.LoadGame(host);
        // Written straight after loading, while the start delay is still running.
        UserPreferences.QualityPreset.CurrentValue = (int)QualityPreset.VeryHigh;
        // One second is well past the delay, so a detection that had not been cancelled would
        // show.
        host.RunFor(1f);
        Assert.False(GraphicsSettingsService.Instance.IsDetecting);
        Assert.Equal((int)QualityPreset.VeryHigh, UserPreferences.QualityPreset.CurrentValue);
    }

    [Fact]
    public void The_choices_hold_in_a_new_process()
    {
        // Both hosts share this folder, which stands for the player's data between two runs; the
        // random suffix keeps parallel runs apart.
        string data = Path.Combine(Path.GetTempPath(), "ragtown-settings-" + Guid.NewGuid().ToString("N")[..8]);
        using (var host = FlowTestKit.NewHost(data))
        {
            LoadWithPreset(host, QualityPreset.High);
            UserPreferences.ShadowsEnabled.CurrentValue = 0;
            UserPreferences.RenderScale.CurrentValue = 50;
            Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);
        }
        // The first host is disposed by now, so the values can only come from what it left in the
        // folder.
        using (var host = FlowTestKit.NewHost(data))
        {
            FlowTestKit.LoadGame(host);
            host.Step();
            Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);
            Assert.Equal((0, 50), (UserPreferences.ShadowsEnabled.CurrentValue, UserPreferences.RenderScale.CurrentValue));
            // The restored values must also reach the renderer, not just the preferences.
            Assert.Equal(50, RenderSettings.RenderScalePercent);
            Assert.All(GraphicsSettingsService.Instance.cameras, c => Assert.False(c.RenderShadows));
            host.RunFor(1f);
            // A stored Custom counts as a choice, so no detection overwrites the player's values.
            Assert.False(GraphicsSettingsService.Instance.IsDetecting);
        }
        // A folder that cannot be deleted must not fail the test, so errors here are swallowed.
        try { Directory.Delete(data, true); } catch { }
    }

    [Fact]
    public void The_first_launch_result_reaches_analytics_once_analytics_starts_with_the_game()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        Assert.True(host.StepUntil(() => UserPreferences.QualityPreset.CurrentValue >= 0, 2000, 1f / 30f));
        // The detection has finished before analytics runs, so its result has to be held until the
        // game starts.
        Assert.False(GameController.AnalyticsInitialized);
        FlowTestKit.StartPlaying(host, gc);
        Assert.True(FlowTestKit.WaitForAnalytics());
        host.Step(2);
        var events = Ragtown.Platform.Analytics.AnalyticsApp.ReadEvents().Where(e => e.Name == "AdaptedGraphicsQuality").ToArray();
        // Exactly one event: the held result is neither lost nor sent twice.
        Assert.Single(events);
        Assert.Equal("Medium", events[0].Parameters["enum"]);
    }
}
