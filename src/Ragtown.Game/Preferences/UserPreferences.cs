using Ragtown.Platform.Storage;

namespace Ragtown.Game.Preferences;

/// <summary>
/// The player's settings as observable persisted integers, one set per engine. The game controller
/// calls <see cref="Initialize"/> at every start of the game scene; that replaces every preference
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

    /// <summary>
    /// One engine's preference objects. <see cref="Initialize"/> reads a new set from the store at every start of
    /// the game scene; components that kept the old objects hear nothing more. A slot assigned on its own (a demo
    /// scene that needs one preference) leaves the others empty.
    /// </summary>
    public sealed class Loaded
    {
        public IntPreference SloMoAfterCollisionEnabled;
        public IntPreference SteeringMethod;
        public IntPreference SteeringSensitivity;
        public IntPreference DisableZombies;
        public IntPreference QualityPreset;
        public IntPreference ShadowsEnabled;
        public IntPreference SoftShadowsEnabled;
        public IntPreference ShadowCascades;
        public IntPreference ShadowResolution;
        public IntPreference ShadowDistance;
        public IntPreference TargetFramerate;
        public IntPreference RenderScale;
        public IntPreference RenderDistance;
        public IntPreference AntiAliasing;
        public IntPreference MaterialQuality;
        public IntPreference LightingQuality;
        public IntPreference EnvironmentQuality;
        public IntPreference PostFxEnabled;
        public IntPreference BloomEnabled;
        public IntPreference ChromaticAberrationEnabled;
        public IntPreference LensDistortionEnabled;
        public IntPreference PhysicsQuality;
        /// <summary>Mouse look speed in percent of the plain mouse (25–300, steps of 25).</summary>
        public IntPreference MouseSensitivity;
        /// <summary>1: pushing the mouse away looks down.</summary>
        public IntPreference InvertMouseY;
        /// <summary>Loudness of all the game's sound in percent (0–100, steps of 10).</summary>
        public IntPreference MasterVolume;
        public IntPreference SeatedDriversEnabled;
        /// <summary>1: characters step along pushes, brace against cars coming at them and put their arms out when falling (read when a character is made).</summary>
        public IntPreference ProtectiveReactionsEnabled;
        public IntPreference CarDentsEnabled;

        /// <summary>Every preference read from the store (or given its fresh-install value).</summary>
        public static Loaded Read() => new()
        {
            SloMoAfterCollisionEnabled = new(nameof(SloMoAfterCollisionEnabled), 1),
            SteeringMethod = new(nameof(SteeringMethod), 0),
            SteeringSensitivity = new(nameof(SteeringSensitivity), 1),
            DisableZombies = new(nameof(DisableZombies), 0),
            QualityPreset = new(nameof(QualityPreset), -1),
            ShadowsEnabled = new(nameof(ShadowsEnabled), 1),
            SoftShadowsEnabled = new(nameof(SoftShadowsEnabled), 1),
            ShadowCascades = new(nameof(ShadowCascades), 2),
            ShadowResolution = new(nameof(ShadowResolution), 1024),
            ShadowDistance = new(nameof(ShadowDistance), 50),
            TargetFramerate = new(nameof(TargetFramerate), 30),
            RenderScale = new(nameof(RenderScale), 100),
            RenderDistance = new(nameof(RenderDistance), 200),
            AntiAliasing = new(nameof(AntiAliasing), 2),
            MaterialQuality = new(nameof(MaterialQuality), 1),
            LightingQuality = new(nameof(LightingQuality), 0),
            EnvironmentQuality = new(nameof(EnvironmentQuality), 0),
            PostFxEnabled = new(nameof(PostFxEnabled), 1),
            BloomEnabled = new(nameof(BloomEnabled), 1),
            ChromaticAberrationEnabled = new(nameof(ChromaticAberrationEnabled), 1),
            LensDistortionEnabled = new(nameof(LensDistortionEnabled), 1),
            PhysicsQuality = new(nameof(PhysicsQuality), 0),
            MouseSensitivity = new(nameof(MouseSensitivity), 100),
            InvertMouseY = new(nameof(InvertMouseY), 0),
            MasterVolume = new(nameof(MasterVolume), 100),
            SeatedDriversEnabled = new(nameof(SeatedDriversEnabled), 1),
            ProtectiveReactionsEnabled = new(nameof(ProtectiveReactionsEnabled), 1),
            CarDentsEnabled = new(nameof(CarDentsEnabled), 1),
        };

        /// <summary>Every preference in table order.</summary>
        public IntPreference[] All() =>
        [
            SloMoAfterCollisionEnabled, SteeringMethod, SteeringSensitivity, DisableZombies, QualityPreset,
            ShadowsEnabled, SoftShadowsEnabled, ShadowCascades, ShadowResolution, ShadowDistance, TargetFramerate,
            RenderScale, RenderDistance, AntiAliasing, MaterialQuality, LightingQuality, EnvironmentQuality,
            PostFxEnabled, BloomEnabled, ChromaticAberrationEnabled, LensDistortionEnabled, PhysicsQuality,
            MouseSensitivity, InvertMouseY, MasterVolume,
            SeatedDriversEnabled, ProtectiveReactionsEnabled, CarDentsEnabled,
        ];
    }

    /// <summary>The calling engine's preferences (null before <see cref="Initialize"/>).</summary>
    static Loaded Current => GameContext.Current.Preferences;
    static Loaded Slots { get { var game = GameContext.Current; return game.Preferences ??= new Loaded(); } }

    public static IntPreference SloMoAfterCollisionEnabled { get => Current?.SloMoAfterCollisionEnabled; set => Slots.SloMoAfterCollisionEnabled = value; }
    public static IntPreference SteeringMethod { get => Current?.SteeringMethod; set => Slots.SteeringMethod = value; }
    public static IntPreference SteeringSensitivity { get => Current?.SteeringSensitivity; set => Slots.SteeringSensitivity = value; }
    public static IntPreference DisableZombies { get => Current?.DisableZombies; set => Slots.DisableZombies = value; }
    public static IntPreference QualityPreset { get => Current?.QualityPreset; set => Slots.QualityPreset = value; }
    public static IntPreference ShadowsEnabled { get => Current?.ShadowsEnabled; set => Slots.ShadowsEnabled = value; }
    public static IntPreference SoftShadowsEnabled { get => Current?.SoftShadowsEnabled; set => Slots.SoftShadowsEnabled = value; }
    public static IntPreference ShadowCascades { get => Current?.ShadowCascades; set => Slots.ShadowCascades = value; }
    public static IntPreference ShadowResolution { get => Current?.ShadowResolution; set => Slots.ShadowResolution = value; }
    public static IntPreference ShadowDistance { get => Current?.ShadowDistance; set => Slots.ShadowDistance = value; }
    public static IntPreference TargetFramerate { get => Current?.TargetFramerate; set => Slots.TargetFramerate = value; }
    public static IntPreference RenderScale { get => Current?.RenderScale; set => Slots.RenderScale = value; }
    public static IntPreference RenderDistance { get => Current?.RenderDistance; set => Slots.RenderDistance = value; }
    public static IntPreference AntiAliasing { get => Current?.AntiAliasing; set => Slots.AntiAliasing = value; }
    public static IntPreference MaterialQuality { get => Current?.MaterialQuality; set => Slots.MaterialQuality = value; }
    public static IntPreference LightingQuality { get => Current?.LightingQuality; set => Slots.LightingQuality = value; }
    public static IntPreference EnvironmentQuality { get => Current?.EnvironmentQuality; set => Slots.EnvironmentQuality = value; }
    public static IntPreference PostFxEnabled { get => Current?.PostFxEnabled; set => Slots.PostFxEnabled = value; }
    public static IntPreference BloomEnabled { get => Current?.BloomEnabled; set => Slots.BloomEnabled = value; }
    public static IntPreference ChromaticAberrationEnabled { get => Current?.ChromaticAberrationEnabled; set => Slots.ChromaticAberrationEnabled = value; }
    public static IntPreference LensDistortionEnabled { get => Current?.LensDistortionEnabled; set => Slots.LensDistortionEnabled = value; }
    public static IntPreference PhysicsQuality { get => Current?.PhysicsQuality; set => Slots.PhysicsQuality = value; }
    public static IntPreference MouseSensitivity { get => Current?.MouseSensitivity; set => Slots.MouseSensitivity = value; }
    public static IntPreference InvertMouseY { get => Current?.InvertMouseY; set => Slots.InvertMouseY = value; }
    public static IntPreference MasterVolume { get => Current?.MasterVolume; set => Slots.MasterVolume = value; }
    /// <summary>Figures at the wheel: the player seated while driving, traffic drivers pulled out on take-over (1 on, 0 off).</summary>
    public static IntPreference SeatedDriversEnabled { get => Current?.SeatedDriversEnabled; set => Slots.SeatedDriversEnabled = value; }
    /// <summary>Falling characters put their arms out and hold the head up (1 on, 0 off; characters made afterwards follow it).</summary>
    public static IntPreference ProtectiveReactionsEnabled { get => Current?.ProtectiveReactionsEnabled; set => Slots.ProtectiveReactionsEnabled = value; }
    /// <summary>Hard hits dent cars, knock bumpers and mirrors off, make bonnets smoke and wreck engines (1 on, 0 off).</summary>
    public static IntPreference CarDentsEnabled { get => Current?.CarDentsEnabled; set => Slots.CarDentsEnabled = value; }

    /// <summary>Creates every preference afresh from the store (or its default) for the calling engine. Calls nobody.</summary>
    public static void Initialize() => GameContext.Current.Preferences = Loaded.Read();

    /// <summary>The preferences in table order (none before <see cref="Initialize"/>; null for a slot never filled).</summary>
    public static IntPreference[] All() => Current?.All() ?? [];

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
