/*
 * Keeps the table of quality presets and moves its values both ways between rows, stored
 * preferences and engine state. SetQualityPreset copies a row into the preferences, then pushes
 * their values through the handlers that OnCreate also subscribes to changes. Those handlers end
 * in CheckPreset, which compares the preferences with the rows and stores Custom when none fits;
 * that write in turn raises SetQualityPreset for Custom. The shouldCheckPreset flag breaks the
 * circle while a preset is being applied. A setting is known by its index from 0 to 16, which the
 * row indexer, SettingPreference and ApplySetting must agree on.
 */
using Ragtown.Game.Flow;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Vehicles;
using static Ragtown.Game.Settings.SettingsEnums;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

public partial class GraphicsSettingsService
{
    /// <summary>The values of one quality preset (plain data, never changed).</summary>
    public sealed class QualityPresetData
    {
        /// <summary>
        /// The switches are ints holding 0 or 1, so that one indexer can return them alongside
        /// sizes and distances and compare them with int preferences.
        /// </summary>
        public int ShadowsEnabled, SoftShadowsEnabled, ShadowCascades, ShadowResolution, ShadowDistance;
        public int TargetFramerate, RenderScale, RenderDistance, AntiAliasing;
        /// <summary>
        /// MaterialQuality is an index into the shaders array; LightingQuality above 0 turns on the
        /// second directional light; EnvironmentQuality 0 hides the tagged objects and swaps in
        /// cheap materials.
        /// </summary>
        public int MaterialQuality, LightingQuality, EnvironmentQuality;
        public int PostFxEnabled, BloomEnabled, ChromaticAberrationEnabled, LensDistortionEnabled, PhysicsQuality;
        /// <summary>
        /// This and the two fields below have no setting index, so they take no part in matching
        /// and cannot by themselves turn a preset into Custom.
        /// </summary>
        public bool CarSkidMarksAndParticlesEnabled;
        /// <summary>Bones that may move one skinned vertex: 1, 2 or 4.</summary>
        public int SkinWeights;
        /// <summary>Anisotropic texture filtering: 0 off, 2 forced on.</summary>
        public int AnisotropicFiltering;

        /// <summary>The setting values in the order they are written and applied (index 0 … <see cref="SettingCount"/> - 1).</summary>
        public int this[int setting] => setting switch
        {
            0 => ShadowsEnabled, 1 => SoftShadowsEnabled, 2 => ShadowCascades, 3 => ShadowResolution, 4 => ShadowDistance,
            5 => TargetFramerate, 6 => RenderScale, 7 => RenderDistance, 8 => AntiAliasing, 9 => MaterialQuality,
            10 => LightingQuality, 11 => EnvironmentQuality, 12 => PostFxEnabled, 13 => BloomEnabled,
            14 => ChromaticAberrationEnabled, 15 => LensDistortionEnabled, 16 => PhysicsQuality,
            _ => throw new ArgumentOutOfRangeException(nameof(setting)),
        };
    }

    /// <summary>
    /// Bounds the loops over settings. A further setting needs the next index in all three switches
    /// as well as a higher count here.
    /// </summary>
    public const int SettingCount = 17;

    /// <summary>The preset table, keyed by preset in key order (VeryLow … Custom).</summary>
    public readonly IReadOnlyDictionary<QualityPreset, QualityPresetData> qualityPresetData = BuildPresetTable();

    static Dictionary<QualityPreset, QualityPresetData> BuildPresetTable()
    {
        // Arguments are positional and the first 17 follow the index order. Two swapped ints would
        // still compile, so check a row against this list: in Medium, 512 is the shadow
        // resolution, the next 25 the shadow distance and 30 the frame rate.
        static QualityPresetData Row(int shadows, int soft, int cascades, int resolution, int distance, int fps, int scale, int renderDistance,
            int aa, int material, int lighting, int environment, int post, int bloom, int aberration, int lens, int physics,
            bool carEffects, int skinWeights, int anisotropic) => new()
        {
            ShadowsEnabled = shadows, SoftShadowsEnabled = soft, ShadowCascades = cascades, ShadowResolution = resolution,
            ShadowDistance = distance, TargetFramerate = fps, RenderScale = scale, RenderDistance = renderDistance,
            AntiAliasing = aa, MaterialQuality = material, LightingQuality = lighting, EnvironmentQuality = environment,
            PostFxEnabled = post, BloomEnabled = bloom, ChromaticAberrationEnabled = aberration, LensDistortionEnabled = lens,
            PhysicsQuality = physics, CarSkidMarksAndParticlesEnabled = carEffects, SkinWeights = skinWeights, AnisotropicFiltering = anisotropic,
        };
        return new Dictionary<QualityPreset, QualityPresetData>
        {
            [QualityPreset.VeryLow] = Row(0, 0, 1, 256, 25, 30, 75, 100, 1, 0, 0, 0, 0, 0, 0, 0, 0, false, 1, 0),
            [QualityPreset.Low] = Row(1, 0, 1, 256, 25, 30, 75, 100, 1, 0, 0, 1, 0, 0, 0, 0, 0, true, 2, 0),
            [QualityPreset.Medium] = Row(1, 1, 1, 512, 25, 30, 100, 100, 1, 1, 0, 1, 1, 1, 1, 1, 1, true, 4, 2),
            [QualityPreset.High] = Row(1, 1, 2, 1024, 50, 30, 100, 200, 2, 1, 1, 1, 1, 1, 1, 1, 1, true, 4, 2),
            [QualityPreset.VeryHigh] = Row(1, 1, 4, 2048, 75, 60, 100, 200, 2, 1, 1, 1, 1, 1, 1, 1, 1, true, 4, 2),
            [QualityPreset.Ultra] = Row(1, 1, 4, 4096, 100, 60, 100, 300, 4, 1, 1, 1, 1, 1, 1, 1, 1, true, 4, 2),
            [QualityPreset.Custom] = Row(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, true, 4, 2),
        };
    }

    /// <summary>The preferences of the settings, in the order of <see cref="QualityPresetData"/>.</summary>
    static UserPreferences.IntPreference SettingPreference(int setting) => setting switch
    {
        0 => UserPreferences.ShadowsEnabled, 1 => UserPreferences.SoftShadowsEnabled, 2 => UserPreferences.ShadowCascades,
        3 => UserPreferences.ShadowResolution, 4 => UserPreferences.ShadowDistance, 5 => UserPreferences.TargetFramerate,
        6 => UserPreferences.RenderScale, 7 => UserPreferences.RenderDistance, 8 => UserPreferences.AntiAliasing,
        9 => UserPreferences.MaterialQuality, 10 => UserPreferences.LightingQuality, 11 => UserPreferences.EnvironmentQuality,
        12 => UserPreferences.PostFxEnabled, 13 => UserPreferences.BloomEnabled, 14 => UserPreferences.ChromaticAberrationEnabled,
        15 => UserPreferences.LensDistortionEnabled, 16 => UserPreferences.PhysicsQuality,
        _ => throw new ArgumentOutOfRangeException(nameof(setting)),
    };

    /// <summary>
    /// Calls the handler directly, so a value reaches the engine even when its preference did not
    /// change. An index outside 0 to 16 does nothing here, whereas the other two switches throw.
    /// </summary>
    void ApplySetting(int setting, int value)
    {
        switch (setting)
        {
            case 0: SetShadowsEnabled(value); break;
            case 1: SetSoftShadowsEnabled(value); break;
            case 2: SetShadowCascades(value); break;
            case 3: SetShadowResolution(value); break;
            case 4: SetShadowDistance(value); break;
            case 5: SetTargetFramerate(value); break;
            case 6: SetRenderScale(value); break;
            case 7: SetRenderDistance(value); break;
            case 8: SetAntiAliasing(value); break;
            case 9: SetMaterialQuality(value); break;
            case 10: SetLightingQuality(value); break;
            case 11: SetEnvironmentQuality(value); break;
            case 12: SetPostFxEnabled(value); break;
            case 13: SetBloomEnabled(value); break;
            case 14: SetChromaticAberrationEnabled(value); break;
            case 15: SetLensDistortionEnabled(value); break;
            case 16: SetPhysicsQuality(value); break;
        }
    }

    /// <summary>The skin weights and anisotropic filtering of the last preset applied.</summary>
    public int AppliedSkinWeights { get; private set; } = 4;
    public int AppliedAnisotropicFiltering { get; private set; } = 2;

    /// <summary>
    /// Applies a preset: writes its row into the preferences (not for Custom), applies every
    /// setting once more with the preference's current value, and sets the car effect switches,
    /// skin weights and anisotropic filtering from the row. The QualityPreset preference itself is
    /// written by the caller.
    /// </summary>
    public void SetQualityPreset(int value)
    {
        if (!qualityPresetData.TryGetValue((QualityPreset)value, out var row))
        {
            // Start uses -1 for "no preset stored", so that value is passed over without a
            // warning.
            if (value != -1) Log.Warning($"Quality preset {value} has no settings; nothing applied");
            return;
        }
        // The handlers called below run CheckPreset. Halfway from Low to High the values fit no
        // row, and without this the preset would be marked Custom.
        shouldCheckPreset = false;
        try
        {
            // Custom's row holds zeros for the 17 settings; writing it would wipe the player's own
            // values.
            if (value != (int)QualityPreset.Custom)
                for (int i = 0; i < SettingCount; i++)
                {
                    var preference = SettingPreference(i);
                    if (preference != null) preference.CurrentValue = row[i];
                }
            // Runs once all values are written, so a handler that reads another preference sees
            // the final one: for Ultra, SetPhysicsQuality halves the render distance of 300 to
            // 150. A missing preference is skipped and its engine state stays as it was.
            for (int i = 0; i < SettingCount; i++)
            {
                var preference = SettingPreference(i);
                if (preference != null) ApplySetting(i, preference.CurrentValue);
            }
            // These come from the row even for Custom. Changing one setting of VeryLow so that no
            // row fits therefore turns the car effects on and raises the skin weights from 1 to 4.
            VehicleEffects.SkidMarksEnabled = row.CarSkidMarksAndParticlesEnabled;
            VehicleEffects.ParticlesEnabled = row.CarSkidMarksAndParticlesEnabled;
            AppliedSkinWeights = row.SkinWeights;
            AppliedAnisotropicFiltering = row.AnisotropicFiltering;
        }
        finally
        {
            // Restored even if a handler throws; otherwise later changes would never be checked
            // against the rows.
            shouldCheckPreset = true;
        }
    }

    /// <summary>
    /// Marks the preset Custom when the current values match no row. A match writes nothing: the
    /// stored preset keeps its value.
    /// </summary>
    public void CheckPreset()
    {
        if (!shouldCheckPreset) return;
        // Each preset value from VeryLow to Custom needs a row, or the lookup throws. Preferences
        // are compared, not engine state, so the detection's direct call with 60 frames per second
        // still matches Medium, whose stored target is 30.
        for (var preset = QualityPreset.VeryLow; preset <= QualityPreset.Custom; preset++)
            if (Matches(qualityPresetData[preset])) return;
        if (UserPreferences.QualityPreset != null) UserPreferences.QualityPreset.CurrentValue = (int)QualityPreset.Custom;
    }

    static bool Matches(QualityPresetData row)
    {
        for (int i = 0; i < SettingCount; i++)
        {
            var preference = SettingPreference(i);
            // A preference that is not loaded counts as a mismatch, so then no row matches.
            if (preference == null || preference.CurrentValue != row[i]) return false;
        }
        return true;
    }
}
