using Ragtown.Platform.Storage;

namespace Ragtown.Game.Flow;

/// <summary>
/// The player's settings as observable persisted integers. The game controller calls
/// <see cref="Initialize"/> at every start of the game scene; that replaces every preference
/// object, so components subscribe in their own creation step (after the controller's).
/// Each store key is the field's name. Values outside a preference's range are kept as they
/// are: the listeners decide what to do with them.
/// </summary>
public static class UserPreferences
{
    /// <summary>An integer kept in the store under <see cref="PrefKey"/>; every change is flushed to disk and announced.</summary>
    public sealed class IntPreference
    {
        public string PrefKey { get; }
        int currentValue;

        /// <summary>Called with the new value after every change, in subscription order.</summary>
        public event Action<int> ValueChanged;

        /// <summary>The value of a fresh install.</summary>
        public int DefaultValue { get; }

        public IntPreference(string prefKey, int defaultValue)
        {
            PrefKey = prefKey;
            DefaultValue = defaultValue;
            currentValue = PrefsStore.GetInt(prefKey, defaultValue);
        }

        public int CurrentValue
        {
            get => currentValue;
            set
            {
                if (value == currentValue) return;
                currentValue = value;
                PrefsStore.SetInt(PrefKey, value);
                PrefsStore.Save();
                ValueChanged?.Invoke(value);
            }
        }

        public override string ToString() => $"{PrefKey}={currentValue}";
    }

    public static IntPreference SloMoAfterCollisionEnabled;
    public static IntPreference SteeringMethod;
    public static IntPreference SteeringSensitivity;
    public static IntPreference DisableZombies;
    public static IntPreference QualityPreset;
    public static IntPreference ShadowsEnabled;
    public static IntPreference SoftShadowsEnabled;
    public static IntPreference ShadowCascades;
    public static IntPreference ShadowResolution;
    public static IntPreference ShadowDistance;
    public static IntPreference TargetFramerate;
    public static IntPreference RenderScale;
    public static IntPreference RenderDistance;
    public static IntPreference AntiAliasing;
    public static IntPreference MaterialQuality;
    public static IntPreference LightingQuality;
    public static IntPreference EnvironmentQuality;
    public static IntPreference PostFxEnabled;
    public static IntPreference BloomEnabled;
    public static IntPreference ChromaticAberrationEnabled;
    public static IntPreference LensDistortionEnabled;
    public static IntPreference PhysicsQuality;

    /// <summary>Creates all 22 preferences from the store (or their defaults). Calls nobody.</summary>
    public static void Initialize()
    {
        SloMoAfterCollisionEnabled = new IntPreference(nameof(SloMoAfterCollisionEnabled), 1);
        SteeringMethod = new IntPreference(nameof(SteeringMethod), 0);
        SteeringSensitivity = new IntPreference(nameof(SteeringSensitivity), 1);
        DisableZombies = new IntPreference(nameof(DisableZombies), 0);
        QualityPreset = new IntPreference(nameof(QualityPreset), -1);
        ShadowsEnabled = new IntPreference(nameof(ShadowsEnabled), 1);
        SoftShadowsEnabled = new IntPreference(nameof(SoftShadowsEnabled), 1);
        ShadowCascades = new IntPreference(nameof(ShadowCascades), 2);
        ShadowResolution = new IntPreference(nameof(ShadowResolution), 1024);
        ShadowDistance = new IntPreference(nameof(ShadowDistance), 50);
        TargetFramerate = new IntPreference(nameof(TargetFramerate), 30);
        RenderScale = new IntPreference(nameof(RenderScale), 100);
        RenderDistance = new IntPreference(nameof(RenderDistance), 200);
        AntiAliasing = new IntPreference(nameof(AntiAliasing), 2);
        MaterialQuality = new IntPreference(nameof(MaterialQuality), 1);
        LightingQuality = new IntPreference(nameof(LightingQuality), 0);
        EnvironmentQuality = new IntPreference(nameof(EnvironmentQuality), 0);
        PostFxEnabled = new IntPreference(nameof(PostFxEnabled), 1);
        BloomEnabled = new IntPreference(nameof(BloomEnabled), 1);
        ChromaticAberrationEnabled = new IntPreference(nameof(ChromaticAberrationEnabled), 1);
        LensDistortionEnabled = new IntPreference(nameof(LensDistortionEnabled), 1);
        PhysicsQuality = new IntPreference(nameof(PhysicsQuality), 0);
    }

    /// <summary>The 22 preferences in table order (null entries before <see cref="Initialize"/>).</summary>
    public static IntPreference[] All() =>
    [
        SloMoAfterCollisionEnabled, SteeringMethod, SteeringSensitivity, DisableZombies, QualityPreset,
        ShadowsEnabled, SoftShadowsEnabled, ShadowCascades, ShadowResolution, ShadowDistance,
        TargetFramerate, RenderScale, RenderDistance, AntiAliasing, MaterialQuality, LightingQuality,
        EnvironmentQuality, PostFxEnabled, BloomEnabled, ChromaticAberrationEnabled, LensDistortionEnabled,
        PhysicsQuality,
    ];

    /// <summary>
    /// Writes every preference's fresh-install value (each change is stored and announced), the
    /// quality preset last, so that it ends on "none chosen" whatever the others set on the way.
    /// </summary>
    public static void ResetToDefaults()
    {
        foreach (var p in All())
            if (p != null && !ReferenceEquals(p, QualityPreset)) p.CurrentValue = p.DefaultValue;
        if (QualityPreset != null) QualityPreset.CurrentValue = QualityPreset.DefaultValue;
    }
}
