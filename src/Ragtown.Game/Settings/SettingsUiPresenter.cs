/*
 * Binds the settings rows to their preferences and shows or hides the panel that holds them.
 * OnCreate hands each row its preference, subscribes to the two switches that grey out other rows,
 * parks the panel beyond the left edge and disables the component. From then on the Enabled flag
 * is the open state: OnEnable starts the slide in, OnDisable the slide out, and HidePanel switches
 * the panel and canvas off once that has ended. The open and back buttons only post GlobalHub
 * messages. Update and LateUpdate together decide whether Esc belongs to this screen or to the
 * controls screen, and Update also times out an armed leave button.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Tweening;
using Ragtown.Platform.UI;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Settings;

/// <summary>
/// The settings screen: a panel that slides in from the left edge with one row per preference.
/// Every row writes straight into its preference; the graphics settings service and the other
/// listeners apply the change, so the screen itself applies nothing. Shadow detail rows are greyed
/// out while shadows are off, the effect rows while post-processing is off. The slide runs in real
/// time and a slide that is interrupted carries on from where the panel stands. Closed by the back
/// button or Esc.
/// </summary>
public partial class SettingsUiPresenter : Component
{
    /// <summary>
    /// Switched on as soon as the screen opens, but off only when the panel has finished sliding
    /// out, so the closing slide stays visible.
    /// </summary>
    public Canvas canvas;
    public Button backButton;
    /// <summary>The buttons that open the screen (main menu and in play); hidden while the panel is open.</summary>
    public Button[] settingsButtons = Array.Empty<Button>();
    /// <summary>
    /// Its anchored X is the state of the slide: 0 is fully open, minus the panel's width is fully
    /// hidden. Both slides start from whatever X they find.
    /// </summary>
    public RectTransform settingsPanelRectTransform;
    /// <summary>Catches every tap outside the panel while the screen is open.</summary>
    public SceneObject inputBlocker;
    /// <summary>
    /// Real seconds for a slide over the full panel width; a shorter way takes a proportional part
    /// of it.
    /// </summary>
    public float panelTweenDuration = 0.35f;
    public Ease panelTweenEaseType = Ease.OutCubic;

    /// <summary>
    /// Each view may be left unset: Init and the greying handlers check before use, so a screen can
    /// go without some of the rows.
    /// </summary>
    public OptionToggleView sloMoToggleView;
    public OptionEnumView steeringMethodEnumView;
    public OptionEnumView steeringSensitivityEnumView;
    public OptionEnumView physicsQualityEnumView;
    public OptionToggleView disableZombiesToggleView;
    public OptionToggleView seatedDriversToggleView;
    public OptionToggleView protectiveReactionsToggleView;
    public OptionToggleView carDentsToggleView;
    public OptionEnumView qualityPresetEnumView;
    public OptionToggleView shadowsToggleView;
    public OptionToggleView softShadowsToggleView;
    public OptionEnumView shadowCascadesEnumView;
    public OptionEnumView shadowResolutionEnumView;
    public OptionEnumView shadowDistanceEnumView;
    public OptionEnumView targetFramerateEnumView;
    public OptionEnumView renderScaleEnumView;
    public OptionEnumView renderDistanceEnumView;
    public OptionEnumView antiAliasingEnumView;
    public OptionEnumView materialQualityEnumView;
    public OptionEnumView lightingQualityEnumView;
    public OptionEnumView environmentQualityEnumView;
    public OptionToggleView postFxEnabledToggleView;
    public OptionToggleView bloomEnabledToggleView;
    public OptionToggleView chromaticAberrationEnabledToggleView;
    public OptionToggleView lensDistortionEnabledToggleView;
    public OptionStepView mouseSensitivityStepView;
    public OptionToggleView invertMouseYToggleView;
    public OptionStepView masterVolumeStepView;

    /// <summary>The controls screen opened from this one; Esc there closes only that screen.</summary>
    public ControlsUiPresenter controlsUiPresenter;

    public Button detectIdealQualityPresetButton;
    public Button resetToDefaultsButton;

    Tween panelTween;
    /// <summary>
    /// Runs parallel to settingsButtons: true means this screen hid that button and has to show it
    /// again. A button that was already hidden keeps false.
    /// </summary>
    bool[] settingsButtonsShown = Array.Empty<bool>();
    /// <summary>
    /// Kept from OnCreate so that OnDestroy unsubscribes from the same preference objects without
    /// asking UserPreferences again.
    /// </summary>
    UserPreferences.IntPreference shadowsPreference, postFxPreference;
    Action<int> onShadowsEnabledChanged, onPostFxEnabledChanged;

    protected override void OnCreate()
    {
        if (backButton) backButton.OnClick.AddListener(OnBackButtonClicked);
        foreach (var b in settingsButtons) if (b) b.OnClick.AddListener(OnSettingsButtonClicked);

        Init(sloMoToggleView, UserPreferences.SloMoAfterCollisionEnabled);
        Init(steeringMethodEnumView, typeof(SettingsEnums.SteeringMethod), UserPreferences.SteeringMethod);
        Init(steeringSensitivityEnumView, typeof(SettingsEnums.SteeringSensitivity), UserPreferences.SteeringSensitivity);
        Init(physicsQualityEnumView, typeof(SettingsEnums.PhysicsQuality), UserPreferences.PhysicsQuality);
        Init(disableZombiesToggleView, UserPreferences.DisableZombies);
        Init(seatedDriversToggleView, UserPreferences.SeatedDriversEnabled);
        Init(protectiveReactionsToggleView, UserPreferences.ProtectiveReactionsEnabled);
        Init(carDentsToggleView, UserPreferences.CarDentsEnabled);
        // The stored value can be -1 (QualityPresetNotChosen), which is no member of the
        // enumeration; SettingsEnums.NotChosenLabel holds the text "Auto" for it.
        Init(qualityPresetEnumView, typeof(SettingsEnums.QualityPreset), UserPreferences.QualityPreset);
        Init(shadowsToggleView, UserPreferences.ShadowsEnabled);
        Init(softShadowsToggleView, UserPreferences.SoftShadowsEnabled);
        Init(shadowCascadesEnumView, typeof(SettingsEnums.ShadowCascades), UserPreferences.ShadowCascades, values: true);
        Init(shadowResolutionEnumView, typeof(SettingsEnums.ShadowResolution), UserPreferences.ShadowResolution, values: true);
        Init(shadowDistanceEnumView, typeof(SettingsEnums.ShadowDistance), UserPreferences.ShadowDistance, values: true);
        Init(targetFramerateEnumView, typeof(SettingsEnums.TargetFramerate), UserPreferences.TargetFramerate, values: true);
        // The only row that asks for a percentage: the stored values 50 to 150 are percent of full
        // scale.
        Init(renderScaleEnumView, typeof(SettingsEnums.RenderScale), UserPreferences.RenderScale, values: true, percentage: true);
        Init(renderDistanceEnumView, typeof(SettingsEnums.RenderDistance), UserPreferences.RenderDistance, values: true);
        // Stays on member names, since the stored value for no multi-sampling is 1 and only the
        // name says Off.
        Init(antiAliasingEnumView, typeof(SettingsEnums.AntiAliasing), UserPreferences.AntiAliasing);
        Init(materialQualityEnumView, typeof(SettingsEnums.MaterialQuality), UserPreferences.MaterialQuality);
        Init(lightingQualityEnumView, typeof(SettingsEnums.LightingQuality), UserPreferences.LightingQuality);
        Init(environmentQualityEnumView, typeof(SettingsEnums.EnvironmentQuality), UserPreferences.EnvironmentQuality);
        Init(postFxEnabledToggleView, UserPreferences.PostFxEnabled);
        Init(bloomEnabledToggleView, UserPreferences.BloomEnabled);
        Init(chromaticAberrationEnabledToggleView, UserPreferences.ChromaticAberrationEnabled);
        Init(lensDistortionEnabledToggleView, UserPreferences.LensDistortionEnabled);
        // Limits and step come from LookAndSoundSettings, which clamps to the same limits when it
        // applies the value, so row and engine agree on 25 to 300 %.
        if (mouseSensitivityStepView && UserPreferences.MouseSensitivity != null)
            mouseSensitivityStepView.Initialize(UserPreferences.MouseSensitivity, LookAndSoundSettings.SensitivityMin, LookAndSoundSettings.SensitivityMax, LookAndSoundSettings.SensitivityStep);
        Init(invertMouseYToggleView, UserPreferences.InvertMouseY);
        if (masterVolumeStepView && UserPreferences.MasterVolume != null)
            masterVolumeStepView.Initialize(UserPreferences.MasterVolume, LookAndSoundSettings.VolumeMin, LookAndSoundSettings.VolumeMax, LookAndSoundSettings.VolumeStep);
        WireLeaveButtons();

        if (detectIdealQualityPresetButton) detectIdealQualityPresetButton.OnClick.AddListener(OnDetectIdealQualityPresetButtonClicked);
        if (resetToDefaultsButton) resetToDefaultsButton.OnClick.AddListener(OnResetToDefaultsButtonClicked);

        shadowsPreference = UserPreferences.ShadowsEnabled;
        postFxPreference = UserPreferences.PostFxEnabled;
        onShadowsEnabledChanged = OnShadowsEnabledChanged;
        onPostFxEnabledChanged = OnPostFxEnabledChanged;
        // The direct call brings the dependent rows in line with the stored value; the
        // subscription alone would leave them as they are until the next change.
        if (shadowsPreference != null) { shadowsPreference.ValueChanged += onShadowsEnabledChanged; OnShadowsEnabledChanged(shadowsPreference.CurrentValue); }
        if (postFxPreference != null) { postFxPreference.ValueChanged += onPostFxEnabledChanged; OnPostFxEnabledChanged(postFxPreference.CurrentValue); }

        // Parked at minus its width, so the first opening slides the whole way in.
        if (settingsPanelRectTransform) settingsPanelRectTransform.AnchoredPosition.X = -PanelWidth;
        if (settingsPanelRectTransform) settingsPanelRectTransform.SceneObject.SetActive(false);
        if (inputBlocker) inputBlocker.SetActive(false);
        // Must follow the parking above: an OnDisable that runs now finds the panel already at
        // -PanelWidth and hides it without a slide.
        Enabled = false;
    }

    static void Init(OptionToggleView view, UserPreferences.IntPreference preference)
    {
        if (view && preference != null) view.Initialize(preference);
    }

    /// <summary>
    /// With values set, the row is to show the numbers (1024) instead of the member names
    /// (ThousandTwentyFour). A missing view or preference skips the row.
    /// </summary>
    static void Init(OptionEnumView view, Type enumType, UserPreferences.IntPreference preference, bool values = false, bool percentage = false)
    {
        if (view && preference != null) view.Initialize(enumType, preference, values, percentage);
    }

    /// <summary>
    /// A handler left on ValueChanged would keep this component referenced and go on calling into
    /// it after its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        if (shadowsPreference != null) shadowsPreference.ValueChanged -= onShadowsEnabledChanged;
        if (postFxPreference != null) postFxPreference.ValueChanged -= onPostFxEnabledChanged;
    }

    /// <summary>
    /// Changes only whether the rows respond; the shadow details keep their stored values and are
    /// there again when shadows come back on.
    /// </summary>
    public void OnShadowsEnabledChanged(int value)
    {
        bool on = value > 0;
        if (softShadowsToggleView) softShadowsToggleView.SetInteractable(on);
        if (shadowCascadesEnumView) shadowCascadesEnumView.SetInteractable(on);
        if (shadowResolutionEnumView) shadowResolutionEnumView.SetInteractable(on);
        if (shadowDistanceEnumView) shadowDistanceEnumView.SetInteractable(on);
    }

    public void OnPostFxEnabledChanged(int value)
    {
        bool on = value > 0;
        if (bloomEnabledToggleView) bloomEnabledToggleView.SetInteractable(on);
        if (chromaticAberrationEnabledToggleView) chromaticAberrationEnabledToggleView.SetInteractable(on);
        if (lensDistortionEnabledToggleView) lensDistortionEnabledToggleView.SetInteractable(on);
    }

    // ---- showing and hiding ----

    float PanelWidth => settingsPanelRectTransform ? MathF.Max(1f, settingsPanelRectTransform.SizeDelta.X) : 1f;

    /// <summary>The slide in progress, if any.</summary>
    public Tween PanelTween => panelTween;

    protected override void OnEnable()
    {
        HideSettingsButtons();
        if (canvas) canvas.Enabled = true;
        if (inputBlocker) inputBlocker.SetActive(true);
        if (!settingsPanelRectTransform) return;
        settingsPanelRectTransform.SceneObject.SetActive(true);
        // The old slide has to end before X is read, because two live tweens would both write the
        // same position.
        StopSlide();
        float x = settingsPanelRectTransform.AnchoredPosition.X;
        // Time is scaled by the distance left, which keeps the pace alike after an interruption.
        // With a width of 400 and the panel at -100, the slide takes 0.35 × 100 / 400 = 0.0875 s.
        // PanelWidth is at least 1, so the division holds for a panel of zero width.
        panelTween = settingsPanelRectTransform.TweenAnchoredPositionX(0f, panelTweenDuration * (MathF.Abs(x) / PanelWidth))
            .SetEase(panelTweenEaseType).SetUpdate(realTime: true);
    }

    protected override void OnDisable()
    {
        StopSlide();
        // Without this, a leave button armed just before closing would act on a single click if
        // the screen were opened again within ConfirmSeconds.
        Disarm();
        // Goes off at the start of the slide, so the blocker no longer catches taps while the
        // panel is still moving out.
        if (inputBlocker) inputBlocker.SetActive(false);
        ShowSettingsButtons();
        // With no panel there is no slide whose end could call HidePanel, so the canvas is
        // switched off here.
        if (!settingsPanelRectTransform) { if (canvas) canvas.Enabled = false; return; }
        float width = PanelWidth;
        float x = settingsPanelRectTransform.AnchoredPosition.X;
        // Already fully out, so there is nothing to animate and the end state is set at once.
        if (x <= -width)
        {
            HidePanel();
            return;
        }
        // The mirror of the opening slide: from -100 with a width of 400, 300 units remain and
        // take 0.35 × 300 / 400 = 0.2625 s.
        panelTween = settingsPanelRectTransform.TweenAnchoredPositionX(-width, panelTweenDuration * (MathF.Abs(-width - x) / width))
            .SetEase(panelTweenEaseType).SetUpdate(realTime: true)
            .OnComplete(HidePanel);
    }

    void HidePanel()
    {
        if (settingsPanelRectTransform) settingsPanelRectTransform.SceneObject.SetActive(false);
        // The Enabled check keeps the canvas on should this run while the screen is open.
        if (canvas && !Enabled) canvas.Enabled = false;
    }

    void StopSlide()
    {
        if (Tween.Alive(panelTween)) panelTween.Kill();
        panelTween = null;
    }

    bool controlsWereOpen;

    protected override void Update()
    {
        UpdateLeaveRow();
        bool controlsOpen = controlsUiPresenter && controlsUiPresenter.IsOpen;
        // Both tests are needed. If the controls screen reads Esc first and closes, controlsOpen
        // is already false in this frame, but controlsWereOpen still holds true from the last
        // LateUpdate, so one key press does not close both screens.
        if (Input.GetKeyDown(Key.Escape) && !controlsOpen && !controlsWereOpen) OnBackButtonClicked();
    }

    // whether the controls screen was open before this frame's input, whichever screen reads Esc first
    protected override void LateUpdate() => controlsWereOpen = controlsUiPresenter && controlsUiPresenter.IsOpen;

    // ---- buttons ----

    public void OnSettingsButtonClicked()
    {
        GlobalHub.Post(Messages.SettingsButtonClicked);
        // OnEnable hides them too; whichever call comes second finds them inactive and leaves the
        // remembered flags alone.
        HideSettingsButtons();
    }

    /// <summary>The buttons that open the screen hide while it is open, however it was opened (button or Esc).</summary>
    void HideSettingsButtons()
    {
        // The flags start as an empty array and get their size at the first hide, or anew when
        // settingsButtons has another length; a new array is all false.
        if (settingsButtonsShown.Length != settingsButtons.Length) settingsButtonsShown = new bool[settingsButtons.Length];
        for (int i = 0; i < settingsButtons.Length; i++)
        {
            var b = settingsButtons[i];
            if (!b || !b.SceneObject.ActiveSelf) continue; // hidden already (a second call keeps what the first remembered)
            settingsButtonsShown[i] = true;
            b.SceneObject.SetActive(false);
        }
    }

    void ShowSettingsButtons()
    {
        // Bounded by both arrays, as the flags are still empty if nothing was ever hidden.
        for (int i = 0; i < settingsButtons.Length && i < settingsButtonsShown.Length; i++)
        {
            if (settingsButtons[i] && settingsButtonsShown[i]) settingsButtons[i].SceneObject.SetActive(true);
            // Cleared after use, so a repeated call cannot bring back a button that something else
            // has hidden since.
            settingsButtonsShown[i] = false;
        }
    }

    /// <summary>
    /// Shared by the back button and Esc. It moves nothing itself; the slide out begins when
    /// Enabled turns false.
    /// </summary>
    public void OnBackButtonClicked() => GlobalHub.Post(Messages.SettingsBackButtonClicked);

    public void OnDetectIdealQualityPresetButtonClicked() => GlobalHub.Post(Messages.DetectIdealQualityPreset);

    /// <summary>
    /// Every preference back to its first-launch value. The quality preset goes back to "none
    /// chosen", so the detection picks one again as on the first launch.
    /// </summary>
    public void OnResetToDefaultsButtonClicked()
    {
        // Reset comes before the request: the other way round, it could wipe out a preset the
        // detection had just stored.
        UserPreferences.ResetToDefaults();
        GlobalHub.Post(Messages.DetectIdealQualityPreset);
    }
}
