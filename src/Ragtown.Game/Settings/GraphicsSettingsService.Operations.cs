using Ragtown.Platform.InputSystem;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Game.Common;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

public partial class GraphicsSettingsService
{
    /// <summary>Characters, cars and props are not drawn beyond this share of the render distance.</summary>
    public float smallObjectCullFraction = 0.6f;
    /// <summary>Fog starts at this share of the render distance and is full at the render distance.</summary>
    public float fogStartFraction = 0.4f;

    public const float NormalPhysicsStep = 0.03333f, HighPhysicsStep = 0.02f;

    /// <summary>
    /// Level-of-detail objects stay simple beyond <see cref="KeepSimpleDistance"/> from the player (set with the physics
    /// quality). The value is the level-of-detail objects' own switch; these only name it from the settings' side.
    /// </summary>
    public static bool KeepSimpleBasedOnPlayerDistance
    {
        get => Ragtown.Game.World.LodObject.KeepSimpleBasedOnPlayerDistance;
        private set => Ragtown.Game.World.LodObject.KeepSimpleBasedOnPlayerDistance = value;
    }
    /// <summary>Half the render distance at the time the physics quality was applied.</summary>
    public static float KeepSimpleDistance
    {
        get => Ragtown.Game.World.LodObject.KeepSimpleDistance;
        private set => Ragtown.Game.World.LodObject.KeepSimpleDistance = value;
    }

    // constant data: the span reads the assembly's own bytes, nothing to write
    static ReadOnlySpan<int> SmallObjectLayers => [GameLayers.CharacterController, GameLayers.Ragdoll, GameLayers.Prop, GameLayers.Pickup, GameLayers.Car, GameLayers.Wheel];

    public void SetShadowsEnabled(int value)
    {
        foreach (var c in cameras) if (c) c.RenderShadows = value == 1;
        CheckPreset();
    }

    public void SetSoftShadowsEnabled(int value)
    {
        RenderSettings.SoftShadows = value == 1;
        RenderSettings.Changed();
        CheckPreset();
    }

    public void SetShadowCascades(int value)
    {
        if (value is 1 or 2 or 4)
        {
            RenderSettings.ShadowCascades = value;
            RenderSettings.Changed();
        }
        CheckPreset();
    }

    public void SetShadowResolution(int value)
    {
        RenderSettings.ShadowResolution = value;
        RenderSettings.Changed();
        CheckPreset();
    }

    public void SetShadowDistance(int value)
    {
        RenderSettings.ShadowDistance = value;
        CheckPreset();
    }

    /// <summary>
    /// The frame-rate target. On a touch platform it is the value (the presets' 30 spares the battery); on the
    /// desktop no preset caps the frame rate below the display's: frames follow the display's refresh (vertical
    /// sync) and there is no target of our own. The preference keeps the value either way, so presets still match.
    /// </summary>
    public void SetTargetFramerate(int value)
    {
        bool touch = Input.IsMobilePlatform;
        RenderSettings.TargetFrameRate = touch ? value : 0;
        RenderSettings.VerticalSync = !touch;
        CheckPreset();
    }

    public void SetRenderScale(int value)
    {
        RenderSettings.RenderScalePercent = value;
        RenderSettings.Changed();
        CheckPreset();
    }

    /// <summary>Far clip of every camera, the fog that hides the cut, and the distance small moving objects stop being drawn at.</summary>
    public void SetRenderDistance(int value)
    {
        float far = value;
        if (!(far >= 10f))
        {
            Log.Warning($"Render distance {value} is too short; 10 m used");
            far = 10f;
        }
        foreach (var c in cameras)
        {
            if (!c) continue;
            c.FarClip = far;
            foreach (int layer in SmallObjectLayers) c.LayerCullDistances[layer] = far * smallObjectCullFraction;
        }
        RenderSettings.FarClip = far;
        RenderSettings.FogStart = far * fogStartFraction;
        RenderSettings.FogEnd = far;
        CheckPreset();
    }

    public void SetAntiAliasing(int value)
    {
        RenderSettings.AntiAliasingSamples = value;
        RenderSettings.Changed();
        CheckPreset();
    }

    public void SetMaterialQuality(int value)
    {
        if (value < 0 || value >= shaders.Length)
        {
            Log.Warning($"Material quality {value} has no shader; the materials keep theirs");
            CheckPreset();
            return;
        }
        var shader = shaders[value];
        foreach (var m in materialsToSwapShaders)
            if (m != null) m.Shader = shader;
        MaterialsChanged();
        CheckPreset();
    }

    void MaterialsChanged()
    {
        if (SceneObject != null && Scene != null) RenderList.Of(Scene).MaterialsChanged();
    }

    public void SetLightingQuality(int value)
    {
        bool second = value > 0;
        if (secondDirectionalLight) secondDirectionalLight.Enabled = second;
        bool secondOn = second && secondDirectionalLight;
        if (mainDirectionalLight) mainDirectionalLight.Intensity = secondOn ? mainLightIntensityWhenSecondLightIsActive : mainLightIntensity;
        CheckPreset();
    }

    public void SetPostFxEnabled(int value)
    {
        foreach (var c in cameras) if (c) c.RenderPostProcessing = value > 0;
        if (PostFxManager.Instance) PostFxManager.Instance.PostFxEnabled = value > 0;
        CheckPreset();
    }

    public void SetBloomEnabled(int value)
    {
        if (PostFxManager.Instance) PostFxManager.Instance.BloomEnabled = value > 0;
        CheckPreset();
    }

    public void SetChromaticAberrationEnabled(int value)
    {
        if (PostFxManager.Instance) PostFxManager.Instance.ChromaticAberrationEnabled = value > 0;
        CheckPreset();
    }

    public void SetLensDistortionEnabled(int value)
    {
        if (PostFxManager.Instance) PostFxManager.Instance.LensDistortionEnabled = value > 0;
        CheckPreset();
    }

    /// <summary>
    /// The fixed physics step (0.03333 s normal, 0.02 s high), announced so that slow motion scales
    /// the new step, and the distance rule of the level-of-detail objects.
    /// </summary>
    public void SetPhysicsQuality(int value)
    {
        float step = value == 0 ? NormalPhysicsStep : HighPhysicsStep;
        Time.FixedDeltaTime = step;
        KeepSimpleBasedOnPlayerDistance = value == 0;
        KeepSimpleDistance = (UserPreferences.RenderDistance?.CurrentValue ?? 0) * 0.5f;
        GlobalHub.Post(Messages.FixedDeltaTimeChanged, step);
        CheckPreset();
    }
}
