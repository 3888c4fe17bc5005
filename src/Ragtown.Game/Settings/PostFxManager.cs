using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Tweening;

namespace Ragtown.Game.Settings;

/// <summary>
/// Owner of the scene's post-processing (written through to <see cref="RenderSettings"/>, the
/// volume the renderer reads). It applies the user's switches (master, bloom, lens distortion,
/// chromatic aberration), the main menu's vignette, and the slow-motion hit effect: when slow
/// motion is triggered, lens distortion and chromatic aberration swell in, hold while slow motion
/// lasts and fade out after it ends. The swell and the fade run in real time, so slow motion does
/// not stretch them; a new trigger during the fade swells again from where the fade stands.
/// </summary>
public class PostFxManager : Component
{
    /// <summary>The calling engine's post-processing owner (null while none is in a scene).</summary>
    public static PostFxManager Instance => GameContext.Current.PostFx;

    public SloMoManager sloMoManager;
    /// <summary>Lens distortion intensity at full effect.</summary>
    public float lensDistortionTargetIntensity = 0.35f;
    /// <summary>Chromatic aberration intensity at full effect.</summary>
    public float chromaticAbberationTargetIntensity = 1f;
    /// <summary>Real seconds of a full swell (0 → 1) or a full fade (1 → 0).</summary>
    public float postFxTweenDuration = 0.4f;
    public Ease postFxEaseType = Ease.InOutSine;
    /// <summary>Real seconds over which <see cref="FadeOutVignette"/> clears the vignette (0 = at once).</summary>
    public float vignetteFadeDuration;

    /// <summary>Current strength of the slow-motion effect, 0–1.</summary>
    public float postFxFactor;
    public Tween postFxFactorTween;
    /// <summary>The fade back to 0 has been started for the current effect (idle counts as faded).</summary>
    public bool reversePostFxTween = true;

    bool postFxEnabled, bloomEnabled, lensDistortionEnabled, chromaticAberrationEnabled, vignetteEnabled;
    float vignetteBaseIntensity;
    Tween vignetteFade;
    Func<float> getFactor;
    Action<float> setFactor;
    Action onSloMoTriggered;

    public bool PostFxEnabled { get => postFxEnabled; set { postFxEnabled = value; Apply(); } }
    public bool BloomEnabled { get => bloomEnabled; set { bloomEnabled = value; Apply(); } }
    public bool LensDistortionEnabled { get => lensDistortionEnabled; set { lensDistortionEnabled = value; Apply(); } }
    public bool ChromaticAberrationEnabled { get => chromaticAberrationEnabled; set { chromaticAberrationEnabled = value; Apply(); } }

    /// <summary>The main menu's vignette. Switching it (either way) gives it back its authored intensity.</summary>
    public bool VignetteEnabled
    {
        get => vignetteEnabled;
        set
        {
            if (Tween.Alive(vignetteFade)) vignetteFade.Kill();
            vignetteFade = null;
            vignetteEnabled = value;
            RenderSettings.VignetteIntensity = vignetteBaseIntensity;
            Apply();
        }
    }

    protected override void OnCreate()
    {
        GameContext.Of(Scene).PostFx = this;
        vignetteBaseIntensity = RenderSettings.VignetteIntensity;
        getFactor = () => postFxFactor;
        setFactor = v => postFxFactor = v;
        onSloMoTriggered = OnSloMoTriggered;
        if (sloMoManager is null) sloMoManager = Scene.FindObjectOfType<SloMoManager>(includeInactive: true);
        Apply();
    }

    protected override void OnEnable() => GlobalHub.Connect(Messages.SloMoTriggered, onSloMoTriggered);
    protected override void OnDisable() => GlobalHub.Disconnect(Messages.SloMoTriggered, onSloMoTriggered);

    protected override void OnDestroy()
    {
        // the render settings outlive the scene: leave the vignette as it was authored
        RenderSettings.VignetteIntensity = vignetteBaseIntensity;
        RenderSettings.LensDistortionIntensity = 0f;
        RenderSettings.ChromaticAberrationIntensity = 0f;
        var game = GameContext.Of(Scene);
        if (ReferenceEquals(game.PostFx, this)) game.PostFx = null;
    }

    /// <summary>Swells the hit effect in from its current strength, in real time.</summary>
    public void OnSloMoTriggered()
    {
        reversePostFxTween = false;
        if (Tween.Alive(postFxFactorTween)) postFxFactorTween.Kill();
        postFxFactorTween = StartFactorTween(1f, (1f - postFxFactor) * postFxTweenDuration);
    }

    Tween StartFactorTween(float end, float duration) =>
        Tween.To(getFactor, setFactor, end, MathF.Max(0f, duration))
            .SetEase(postFxEaseType)
            .SetUpdate(realTime: true)
            .SetTarget(this);

    bool SloMoActive => sloMoManager && sloMoManager.SloMoActive;

    // after the tweens have moved, so the renderer sees this frame's strength
    protected override void LateUpdate()
    {
        if (!reversePostFxTween && !Tween.Alive(postFxFactorTween) && !SloMoActive)
        {
            reversePostFxTween = true;
            postFxFactorTween = StartFactorTween(0f, postFxFactor * postFxTweenDuration);
        }
        Apply();
    }

    void Apply()
    {
        bool rebuild = RenderSettings.PostProcessingEnabled != postFxEnabled || RenderSettings.BloomEnabled != bloomEnabled;
        RenderSettings.PostProcessingEnabled = postFxEnabled;
        RenderSettings.BloomEnabled = bloomEnabled;
        RenderSettings.VignetteEnabled = vignetteEnabled;
        bool effect = postFxFactor > 0f;
        RenderSettings.LensDistortionEnabled = lensDistortionEnabled && effect;
        if (RenderSettings.LensDistortionEnabled) RenderSettings.LensDistortionIntensity = MathUtil.LerpUnclamped(0f, lensDistortionTargetIntensity, postFxFactor);
        RenderSettings.ChromaticAberrationEnabled = chromaticAberrationEnabled && effect;
        if (RenderSettings.ChromaticAberrationEnabled) RenderSettings.ChromaticAberrationIntensity = MathUtil.LerpUnclamped(0f, chromaticAbberationTargetIntensity, postFxFactor);
        if (rebuild) RenderSettings.Changed();
    }

    /// <summary>Clears the vignette (at once, or over <see cref="vignetteFadeDuration"/> real seconds); whether it is shown stays with <see cref="VignetteEnabled"/>.</summary>
    public void FadeOutVignette()
    {
        if (Tween.Alive(vignetteFade)) vignetteFade.Kill();
        vignetteFade = null;
        if (vignetteFadeDuration <= 0f)
        {
            RenderSettings.VignetteIntensity = 0f;
            return;
        }
        vignetteFade = Tween.To(GetVignetteIntensity, SetVignetteIntensity, 0f, vignetteFadeDuration)
            .SetUpdate(realTime: true)
            .SetTarget(this);
    }

    static float GetVignetteIntensity() => RenderSettings.VignetteIntensity;
    static void SetVignetteIntensity(float v) => RenderSettings.VignetteIntensity = v;
}
