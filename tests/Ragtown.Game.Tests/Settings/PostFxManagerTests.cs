/*
 * Checks how the post-processing switches and the slow-motion swell drive the global render
 * settings. A trigger message, or a slow-motion toggle, raises one factor from 0 to 1; lens
 * distortion and chromatic aberration scale their target intensities by it, and it fades again
 * once slow motion is over. Build sets a linear one-second swell, so elapsed real seconds and
 * factor are the same number in the assertions. Render settings, the message hub and time are
 * static, so each test creates its own host before touching them.
 */
using Ragtown.Game.Cameras;
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Tweening;

namespace Ragtown.Game.Tests;

public class PostFxManagerTests
{
    const float Dt = 1f / 60f;

    /// <summary>A post-processing manager with a linear one-second swell, and optionally a slow-motion manager.</summary>
    static (PostFxManager fx, SloMoManager sloMo) Build(HeadlessHost host, bool withSloMo = true)
    {
        PostFxManager fx = null;
        SloMoManager sloMo = null;
        // Set before the scene loads, because the vignette test expects this 0.35 back after a
        // fade has taken the intensity to 0.
        RenderSettings.VignetteIntensity = 0.35f;
        host.LoadScene(s =>
        {
            if (withSloMo)
            {
                sloMo = new SceneObject("SloMo").AddComponent<SloMoManager>();
                sloMo.sloMoFactor = 4f;
                sloMo.sloMoTransitionDuration = 0.2f;
            }
            fx = new SceneObject("PostFx").AddComponent<PostFxManager>();
            fx.postFxTweenDuration = 1f;
            fx.postFxEaseType = Ease.Linear;
            fx.lensDistortionTargetIntensity = 0.4f;
            fx.chromaticAbberationTargetIntensity = 0.8f;
        });
        // One frame runs before the switches are set, so the manager is already live when they
        // change. Bloom and vignette are left alone for the tests that look at their starting
        // state.
        host.Step();
        fx.PostFxEnabled = true;
        fx.LensDistortionEnabled = true;
        fx.ChromaticAberrationEnabled = true;
        return (fx, sloMo);
    }

    [Fact]
    public void All_switches_start_off_and_the_master_switch_turns_the_whole_volume_off()
    {
        using var host = new HeadlessHost();
        // The render settings start on while the manager's own switches must still read off, which
        // shows that the switches do not take their state from the renderer.
        RenderSettings.PostProcessingEnabled = RenderSettings.BloomEnabled = true;
        var (fx, _) = Build(host);
        var fresh = new[] { fx.BloomEnabled, fx.VignetteEnabled };
        Assert.Equal(new[] { false, false }, fresh);

        fx.BloomEnabled = true;
        fx.VignetteEnabled = true;
        host.Step();
        Assert.True(RenderSettings.PostProcessingEnabled && RenderSettings.BloomEnabled && RenderSettings.VignetteEnabled);

        // The version number shows whether the settings were touched: it has to rise when the
        // master switch goes off, then stay put over three idle frames.
        int version = RenderSettings.Version;
        fx.PostFxEnabled = false;
        host.Step(3);
        Assert.False(RenderSettings.PostProcessingEnabled);
        Assert.True(RenderSettings.Version > version); // the renderer drops its post targets
        version = RenderSettings.Version;
        host.Step(3);
        Assert.Equal(version, RenderSettings.Version); // not every frame
    }

    [Fact]
    public void Lens_distortion_and_aberration_stay_off_at_factor_zero_and_follow_the_factor_while_it_grows()
    {
        using var host = new HeadlessHost();
        var (fx, _) = Build(host, withSloMo: false);
        host.Step(10);
        Assert.Equal(0f, fx.postFxFactor);
        Assert.False(RenderSettings.LensDistortionEnabled);
        Assert.False(RenderSettings.ChromaticAberrationEnabled);

        GlobalHub.Post(Messages.SloMoTriggered);
        // A quarter of the one-second linear swell gives a factor of 0.25, so distortion should be
        // near 0.4 * 0.25 = 0.1 and aberration near 0.8 * 0.25 = 0.2.
        host.RunFor(0.25f);
        Assert.Equal(0.25f, fx.postFxFactor, 2);
        Assert.True(RenderSettings.LensDistortionEnabled && RenderSettings.ChromaticAberrationEnabled);
        Assert.Equal(0.4f * fx.postFxFactor, RenderSettings.LensDistortionIntensity, 5);
        Assert.Equal(0.8f * fx.postFxFactor, RenderSettings.ChromaticAberrationIntensity, 5);

        // the user's switch wins over the effect
        fx.LensDistortionEnabled = false;
        host.Step();
        Assert.False(RenderSettings.LensDistortionEnabled);
        Assert.True(RenderSettings.ChromaticAberrationEnabled);
    }

    [Fact]
    public void A_second_trigger_at_half_strength_swells_in_half_the_time()
    {
        using var host = new HeadlessHost();
        var (fx, sloMo) = Build(host);
        sloMo.ToggleSloMo(); // endless slow motion, announced
        host.RunFor(0.5f);
        Assert.Equal(0.5f, fx.postFxFactor, 2);

        GlobalHub.Post(Messages.SloMoTriggered);
        // The tween's length is the distance left times the full duration: (1 - 0.5) * 1 s = 0.5
        // s. The pace stays the same wherever the swell starts.
        Assert.Equal(0.5f, fx.postFxFactorTween.Duration, 2);
        // Stops one frame short of the end to show that the factor is not there early; the two
        // steps after it absorb rounding in the frame times.
        host.RunFor(0.5f - Dt);
        Assert.True(fx.postFxFactor < 1f);
        host.Step(2);
        Assert.Equal(1f, fx.postFxFactor);
        host.RunFor(2f);
        Assert.Equal(1f, fx.postFxFactor); // held while slow motion lasts
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0f)] // time stopped (a full-screen advertisement)
    public void The_swell_and_the_fade_take_the_same_real_time_at_any_time_scale(float timeScale)
    {
        using var host = new HeadlessHost();
        var (fx, _) = Build(host, withSloMo: false);
        Time.TimeScale = timeScale;
        GlobalHub.Post(Messages.SloMoTriggered);
        int toFull = 0, toZero = 0;
        // Each loop counts frames to the end of its phase. The cap of 600 makes a factor that
        // stands still, as it would at time scale 0 if game time drove it, end in a failed range
        // check and not in an endless loop.
        while (fx.postFxFactor < 1f && toFull < 600) { host.Step(); toFull++; }
        while (fx.postFxFactor > 0f && toZero < 600) { host.Step(); toZero++; }
        Assert.InRange(toFull, 59, 61);
        Assert.InRange(toZero, 59, 62); // the fade starts in the frame after the swell ends
        Assert.False(RenderSettings.LensDistortionEnabled);
    }

    [Fact]
    public void Slow_motion_that_ends_during_the_swell_lets_it_finish_before_the_fade()
    {
        using var host = new HeadlessHost();
        var (fx, sloMo) = Build(host);
        sloMo.ToggleSloMo();
        host.RunFor(0.3f);
        sloMo.ToggleSloMo();
        host.Step();
        Assert.False(sloMo.SloMoActive);
        float peak = 0f;
        // At the toggle 0.3 s of the swell are done, so about 0.7 s of swell and 1 s of fade
        // remain. 150 frames are 2.5 s, enough for both.
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            peak = MathF.Max(peak, fx.postFxFactor);
        }
        Assert.Equal(1f, peak);
        Assert.Equal(0f, fx.postFxFactor);

        // a trigger during the fade swells again from where the fade stands
        sloMo.ToggleSloMo();
        host.RunFor(1.2f);
        sloMo.ToggleSloMo();
        host.RunFor(0.25f);
        float during = fx.postFxFactor;
        // A quarter second into the fade the factor is around 0.75. The range is wide because the
        // moment the fade begins also depends on the slow motion ending.
        Assert.InRange(during, 0.6f, 0.9f);
        GlobalHub.Post(Messages.SloMoTriggered);
        // The new swell covers what is missing from the current factor, for example 0.25 s when
        // the fade stands at 0.75.
        Assert.Equal(1f - during, fx.postFxFactorTween.Duration, 3);
    }

    [Fact]
    public void Fading_the_vignette_clears_it_at_once_and_switching_it_brings_it_back()
    {
        using var host = new HeadlessHost();
        var (fx, _) = Build(host);
        fx.VignetteEnabled = true;
        fx.FadeOutVignette();
        Assert.Equal(0f, RenderSettings.VignetteIntensity);
        host.Step();
        Assert.True(RenderSettings.VignetteEnabled); // shown or not is the switch's business
        fx.VignetteEnabled = false;
        // Switching the vignette off also restores the intensity from before the fade, so the next
        // time it is switched on it is visible.
        Assert.Equal(0.35f, RenderSettings.VignetteIntensity);

        fx.vignetteFadeDuration = 0.5f;
        fx.VignetteEnabled = true;
        Time.TimeScale = 0.1f;
        fx.FadeOutVignette();
        host.RunFor(0.25f);
        Assert.InRange(RenderSettings.VignetteIntensity, 0.01f, 0.34f); // under way in real time, not at a tenth of the pace
        // In all 0.55 s of real time have now passed, more than the 0.5 s fade needs. In game time
        // it would be 0.055 s, and the fade would be far from done.
        host.RunFor(0.3f);
        Assert.Equal(0f, RenderSettings.VignetteIntensity);
    }
}
