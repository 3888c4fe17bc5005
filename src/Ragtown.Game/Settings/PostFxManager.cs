using Ragtown.Platform.Tweening;

namespace Ragtown.Game;

/// <summary>
/// The scene's post-processing switches, written through to the render settings. First version:
/// the user switches, the main-menu vignette and its fade-out; the slow-motion hit effect comes
/// in a later version.
/// </summary>
public class PostFxManager : Component
{
    public static PostFxManager Instance { get; private set; }
    public float vignetteFadeDuration = 1f;
    float vignetteBaseIntensity;
    Tween vignetteFade;

    protected override void OnCreate()
    {
        Instance = this;
        vignetteBaseIntensity = RenderSettings.VignetteIntensity;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool PostFxEnabled { get => RenderSettings.PostProcessingEnabled; set { RenderSettings.PostProcessingEnabled = value; RenderSettings.Changed(); } }
    public bool BloomEnabled { get => RenderSettings.BloomEnabled; set { RenderSettings.BloomEnabled = value; RenderSettings.Changed(); } }
    public bool LensDistortionEnabled { get => RenderSettings.LensDistortionEnabled; set { RenderSettings.LensDistortionEnabled = value; RenderSettings.Changed(); } }
    public bool ChromaticAberrationEnabled { get => RenderSettings.ChromaticAberrationEnabled; set { RenderSettings.ChromaticAberrationEnabled = value; RenderSettings.Changed(); } }

    public bool VignetteEnabled
    {
        get => RenderSettings.VignetteEnabled;
        set
        {
            if (Tween.Alive(vignetteFade)) vignetteFade.Kill();
            vignetteFade = null;
            RenderSettings.VignetteIntensity = vignetteBaseIntensity;
            RenderSettings.VignetteEnabled = value;
            RenderSettings.Changed();
        }
    }

    /// <summary>Fades the vignette to nothing over <see cref="vignetteFadeDuration"/> real seconds, then switches it off.</summary>
    public void FadeOutVignette()
    {
        if (!RenderSettings.VignetteEnabled) return;
        if (Tween.Alive(vignetteFade)) vignetteFade.Kill();
        vignetteFade = Tween.Value(vignetteBaseIntensity, 0f, vignetteFadeDuration, SetVignetteIntensity)
            .SetUpdate(realTime: true)
            .SetTarget(this)
            .OnComplete(() => VignetteEnabled = false);
    }

    static void SetVignetteIntensity(float v)
    {
        RenderSettings.VignetteIntensity = v;
        RenderSettings.Changed();
    }
}
