using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

/// <summary>
/// Turns the persisted graphics and physics preferences into engine state: shadows, frame-rate
/// cap, render scale, view distance, anti-aliasing, material shaders, lighting, environment
/// detail, post-processing switches and the fixed physics step. It owns the preset table, writes
/// a preset's row into the preferences when one is picked, marks the preset Custom when the
/// values match no row any more, and on the very first launch picks a preset from the measured
/// frame rate. Every preference is subscribed, so a change made anywhere is applied at once.
/// </summary>
public partial class GraphicsSettingsService : Component
{
    /// <summary>The calling engine's graphics settings service (null while none is in a scene).</summary>
    public static GraphicsSettingsService Instance => GameContext.Current.GraphicsSettings;

    /// <summary>Cameras whose shadow, post-processing and far-plane switches follow the settings.</summary>
    public readonly List<Camera> cameras = new();
    /// <summary>Materials whose shader follows the material quality.</summary>
    public readonly List<Material> materialsToSwapShaders = new();
    /// <summary>Cheap replacements swapped in by the simple environment quality.</summary>
    public readonly List<MaterialWithVariants> materialsWithVariants = new();
    /// <summary>Shaders by material quality: 0 simple, 1 normal, 2 unlit (the debug panel's choice).</summary>
    public MaterialShader[] shaders = { MaterialShader.Simple, MaterialShader.Normal, MaterialShader.Unlit };
    public Light mainDirectionalLight, secondDirectionalLight;
    public float mainLightIntensity = 1f;
    public float mainLightIntensityWhenSecondLightIsActive = 0.85f;
    /// <summary>Seconds of game time between the first frame and the first-launch detection.</summary>
    public float firstLaunchDetectionDelay = 0.5f;

    /// <summary>Cleared only while a preset is being applied, so that it is never marked Custom half way.</summary>
    bool shouldCheckPreset = true;
    /// <summary>The preset under test during the automatic detection.</summary>
    public int currentAdaptationPreset;

    readonly List<(UserPreferences.IntPreference preference, Action<int> handler)> subscriptions = new();
    Action runAdaptationProcess;

    public bool ShouldCheckPreset => shouldCheckPreset;

    protected override void OnCreate()
    {
        GameContext.Of(Scene).GraphicsSettings = this;
        Subscribe(UserPreferences.QualityPreset, SetQualityPreset);
        Subscribe(UserPreferences.ShadowsEnabled, SetShadowsEnabled);
        Subscribe(UserPreferences.SoftShadowsEnabled, SetSoftShadowsEnabled);
        Subscribe(UserPreferences.ShadowCascades, SetShadowCascades);
        Subscribe(UserPreferences.ShadowResolution, SetShadowResolution);
        Subscribe(UserPreferences.ShadowDistance, SetShadowDistance);
        Subscribe(UserPreferences.TargetFramerate, SetTargetFramerate);
        Subscribe(UserPreferences.RenderScale, SetRenderScale);
        Subscribe(UserPreferences.RenderDistance, SetRenderDistance);
        Subscribe(UserPreferences.AntiAliasing, SetAntiAliasing);
        Subscribe(UserPreferences.MaterialQuality, SetMaterialQuality);
        Subscribe(UserPreferences.LightingQuality, SetLightingQuality);
        Subscribe(UserPreferences.EnvironmentQuality, SetEnvironmentQuality);
        Subscribe(UserPreferences.PostFxEnabled, SetPostFxEnabled);
        Subscribe(UserPreferences.BloomEnabled, SetBloomEnabled);
        Subscribe(UserPreferences.ChromaticAberrationEnabled, SetChromaticAberrationEnabled);
        Subscribe(UserPreferences.LensDistortionEnabled, SetLensDistortionEnabled);
        Subscribe(UserPreferences.PhysicsQuality, SetPhysicsQuality);
        runAdaptationProcess = RunAdaptationProcess;
        GlobalHub.Connect(Messages.DetectIdealQualityPreset, runAdaptationProcess);
    }

    void Subscribe(UserPreferences.IntPreference preference, Action<int> handler)
    {
        if (preference == null)
        {
            Log.Error("Graphics settings: the preferences are not loaded; settings are not followed");
            return;
        }
        preference.ValueChanged += handler;
        subscriptions.Add((preference, handler));
    }

    protected override void OnDestroy()
    {
        foreach (var (preference, handler) in subscriptions) preference.ValueChanged -= handler;
        subscriptions.Clear();
        if (runAdaptationProcess != null) GlobalHub.Disconnect(Messages.DetectIdealQualityPreset, runAdaptationProcess);
        var game = GameContext.Of(Scene);
        if (ReferenceEquals(game.GraphicsSettings, this)) game.GraphicsSettings = null;
    }

    protected override void Start()
    {
        if (materialsToSwapShaders.Count == 0) CollectSceneMaterials();
        int stored = UserPreferences.QualityPreset?.CurrentValue ?? -1;
        if (HoldsPreset(stored))
        {
            SetQualityPreset(stored);
            return;
        }
        if (stored != -1) Log.Warning($"Stored quality preset {stored} is not a preset; the preset is detected again");
        Invoke(DetectUnlessChosen, firstLaunchDetectionDelay);
    }

    static bool HoldsPreset(int value) => value is >= 0 and <= (int)SettingsEnums.QualityPreset.Custom;

    /// <summary>The first-launch detection, unless the player picked a preset in the meantime.</summary>
    void DetectUnlessChosen()
    {
        if (HoldsPreset(UserPreferences.QualityPreset?.CurrentValue ?? -1)) return;
        RunAdaptationProcess();
    }

    /// <summary>Every material drawn in the scene at start follows the material quality.</summary>
    void CollectSceneMaterials()
    {
        var seen = new HashSet<Material>();
        foreach (var r in Scene.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            if (r.Material != null && seen.Add(r.Material)) materialsToSwapShaders.Add(r.Material);
        foreach (var entry in materialsWithVariants)
            if (entry.material != null && seen.Add(entry.material)) materialsToSwapShaders.Add(entry.material);
    }
}
