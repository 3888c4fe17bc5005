/*
 * Drives the settings screen through simulated clicks, keys and frames, and checks the rows, the
 * stored preferences and the game's UI states. A click on a row writes a preference, and the rows
 * and the engine follow from the preference; tests that write a preference directly therefore see
 * the same result as a click. The usual order is to store values, load the game, open the panel,
 * wait for its slide to end and then click. Storing a preset beforehand matters, because without
 * one the game chooses a preset by a detection that would change rows during the test.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Settings;
using Ragtown.Game.Ui;
using Ragtown.Platform.Audio;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.UI;
using Ragtown.Platform.Tweening;
using static Ragtown.Game.Settings.SettingsEnums;
using Ragtown.Game.Preferences;

namespace Ragtown.Game.Tests;

public class SettingsUiPresenterTests
{
    /// <summary>
    /// Looks the presenter up afresh on each call, since a loaded game brings its own instance.
    /// </summary>
    static SettingsUiPresenter Screen() => FlowTestKit.Find<SettingsUiPresenter>();

    /// <summary>
    /// Writes the given preferences before the game loads, so that the load finds them as if left
    /// by an earlier session. One more frame runs after the load before the caller looks at the
    /// screen.
    /// </summary>
    static GameController LoadWith(HeadlessHost host, params (string key, int value)[] stored)
    {
        foreach (var (key, value) in stored) PrefsStore.SetInt(key, value);
        PrefsStore.Save();
        var gc = FlowTestKit.LoadGame(host);
        host.Step();
        return gc;
    }

    /// <summary>Opens the screen with a click on the main menu's SETTINGS button and waits for the slide.</summary>
    static SettingsUiPresenter Open(HeadlessHost host, GameController gc)
    {
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.settingsButton);
        var screen = Screen();
        // The buttons move with the panel, so clicks wait for the slide to end. The limit of 120
        // frames turns a slide that hangs into a failure with a message. At rest the open panel
        // stands at x = 0; closed, it stands one panel width to the left.
        Assert.True(host.StepUntil(() => !Tween.Alive(screen.PanelTween), 120), "the panel never stopped sliding");
        Assert.Equal(0f, screen.settingsPanelRectTransform.AnchoredPosition.X);
        return screen;
    }

    /// <summary>Scrolls the settings list (as the mouse wheel does) until the widget lies inside the viewport.</summary>
    static void Reveal(HeadlessHost host, Component widget)
    {
        var scroll = widget.SceneObject.GetComponentInParent<ScrollRect>();
        var viewport = scroll.GetComponent<RectTransform>();
        var rect = widget.GetComponent<RectTransform>();
        // Screen rectangles are in pixels and the scroll offset is in canvas units, hence the
        // division: at a scale of 1.5, a row 60 pixels off needs 40 units.
        float scale = viewport.Canvas.ScaleFactor;
        float dy = viewport.ScreenRect.Center.Y - rect.ScreenRect.Center.Y;
        scroll.ScrollBy(new System.Numerics.Vector2(0f, dy / scale));
        host.Step();
        // The row's centre has to lie in the viewport but need not meet the viewport's centre, as
        // a row near either end of the list may not be able to get there.
        Assert.True(viewport.ScreenRect.Contains(rect.ScreenRect.Center), "the widget cannot be scrolled into view");
    }

    [Fact]
    public void Shadow_rows_are_greyed_while_shadows_are_off_and_effect_rows_while_post_processing_is_off()
    {
        using var host = FlowTestKit.NewHost();
        LoadWith(host, ("QualityPreset", (int)QualityPreset.VeryLow));
        var s = Screen();
        // The VeryLow preset has shadows and post-processing off, so both sets of dependent rows
        // start grey, while the switches that govern them stay usable.
        Assert.False(s.softShadowsToggleView.Interactable);
        Assert.False(s.shadowCascadesEnumView.Interactable || s.shadowResolutionEnumView.Interactable || s.shadowDistanceEnumView.Interactable);
        Assert.False(s.bloomEnabledToggleView.Interactable || s.chromaticAberrationEnabledToggleView.Interactable || s.lensDistortionEnabledToggleView.Interactable);
        Assert.Equal(OptionEnumView.GreyedTextColor, s.shadowResolutionEnumView.enumText.Color);
        Assert.True(s.shadowsToggleView.Interactable && s.postFxEnabledToggleView.Interactable && s.antiAliasingEnumView.Interactable);

        // The preference is written without a click, so the rows must be listening to it. The
        // bloom row stays grey because it depends on another switch.
        UserPreferences.ShadowsEnabled.CurrentValue = 1;
        Assert.True(s.softShadowsToggleView.Interactable && s.shadowCascadesEnumView.Interactable && s.shadowDistanceEnumView.Interactable);
        Assert.False(s.bloomEnabledToggleView.Interactable);
        UserPreferences.PostFxEnabled.CurrentValue = 1;
        Assert.True(s.bloomEnabledToggleView.Interactable && s.lensDistortionEnabledToggleView.Interactable);
    }

    [Fact]
    public void Clicks_from_the_menu_open_the_panel_step_rows_with_wrapping_and_the_screen_writes_only_preferences()
    {
        using var host = FlowTestKit.NewHost();
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.High));
        var s = Open(host, gc);
        // The UI state changes with the click and not with the end of the slide, and the menu's
        // own settings button is hidden while the screen is open.
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        Assert.False(gc.mainMenuUiPresenter.settingsButton.SceneObject.ActiveSelf);

        // the last anti-aliasing member wraps to the first, the first back to the last
        UserPreferences.AntiAliasing.CurrentValue = 8;
        FlowTestKit.Click(host, s.antiAliasingEnumView.rightButton);
        // The stored value is the sample count, not the position in the list: "Off" is 1 and "x8"
        // is 8.
        Assert.Equal(1, UserPreferences.AntiAliasing.CurrentValue);
        Assert.Equal("Off", s.antiAliasingEnumView.enumText.Value);
        FlowTestKit.Click(host, s.antiAliasingEnumView.leftButton);
        Assert.Equal(8, UserPreferences.AntiAliasing.CurrentValue);
        Assert.Equal("x8", s.antiAliasingEnumView.enumText.Value);
        // High no longer describes the settings once a single row has been changed, so the preset
        // turns to Custom by itself.
        Assert.Equal((int)QualityPreset.Custom, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal("Custom", s.qualityPresetEnumView.enumText.Value);

        // the preset row steps the whole preset
        FlowTestKit.Click(host, s.qualityPresetEnumView.rightButton);
        // Stepping right from Custom comes round to VeryLow, and the whole preset is written: the
        // shadow and render scale rows change without having been clicked.
        Assert.Equal((int)QualityPreset.VeryLow, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal("VeryLow", s.qualityPresetEnumView.enumText.Value);
        Assert.Equal("Off", s.shadowsToggleView.toggleText.Value);
        Assert.Equal("0.75", s.renderScaleEnumView.enumText.Value);

        // a toggle click writes 1 / 0
        FlowTestKit.Click(host, s.shadowsToggleView.toggleWidget);
        // With shadows back on, the resolution row that VeryLow had greyed becomes usable in the
        // same click.
        Assert.Equal(1, UserPreferences.ShadowsEnabled.CurrentValue);
        Assert.Equal("On", s.shadowsToggleView.toggleText.Value);
        Assert.True(s.shadowResolutionEnumView.Interactable);
    }

    [Fact]
    public void Greyed_rows_do_not_react_to_clicks()
    {
        using var host = FlowTestKit.NewHost();
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.VeryLow));
        var s = Open(host, gc);
        FlowTestKit.Click(host, s.shadowResolutionEnumView.rightButton);
        FlowTestKit.Click(host, s.bloomEnabledToggleView.toggleWidget);
        // 256 and 0 are the values VeryLow brought, so neither click got through: a step would
        // have changed the resolution and a toggle would have set bloom to 1.
        Assert.Equal(256, UserPreferences.ShadowResolution.CurrentValue);
        Assert.Equal(0, UserPreferences.BloomEnabled.CurrentValue);
    }

    [Theory]
    [InlineData(50, "0.5")]
    [InlineData(75, "0.75")]
    [InlineData(100, "1")]
    [InlineData(125, "1.25")]
    [InlineData(150, "1.5")]
    public void The_render_scale_row_shows_the_value_as_a_fraction_of_100(int percent, string shown)
    {
        using var host = FlowTestKit.NewHost();
        // The Custom preset lets the stored scale stand. A named preset brings its own, as VeryLow
        // does with 75.
        LoadWith(host, ("QualityPreset", (int)QualityPreset.Custom), ("RenderScale", percent));
        Assert.Equal(shown, Screen().renderScaleEnumView.enumText.Value);
    }

    /// <summary>
    /// Builds a single preset row without the game or its screen, so no detection runs and the
    /// stored value stays as the test left it. The preferences must be initialised before the row
    /// is bound to one, and the text must be assigned before Initialize, which writes the first
    /// value into it.
    /// </summary>
    static OptionEnumView PresetRow(HeadlessHost host)
    {
        OptionEnumView view = null;
        host.LoadScene(_ =>
        {
            UserPreferences.Initialize();
            var row = new SceneObject("Row");
            view = row.AddComponent<OptionEnumView>();
            view.enumText = new SceneObject("Value", row).AddComponent<Text>();
        });
        view.Initialize(typeof(QualityPreset), UserPreferences.QualityPreset, false, false);
        return view;
    }

    [Theory]
    [InlineData(1, 0, "VeryLow")]
    [InlineData(-1, 5, "Ultra")]
    public void Before_the_first_detection_the_preset_row_shows_Auto_without_a_warning_and_steps_from_either_end(int direction, int expected, string shown)
    {
        using var host = new HeadlessHost();
        var view = PresetRow(host);
        // With nothing stored the preference holds the not-chosen value, which has no place in the
        // enum. It gets a label of its own and no warning, because it is a normal state.
        Assert.Equal("Auto", view.enumText.Value);
        Assert.False(Log.Contains("Could not find valid enum value"));
        // There is no current position to step from, so a step right enters at the first preset,
        // 0, and a step left at the last named one, 5.
        view.UpdateValue(direction);
        Assert.Equal(expected, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal(shown, view.enumText.Value);
    }

    [Fact]
    public void A_stored_preset_outside_the_table_still_shows_Invalid_with_the_warning()
    {
        using var host = new HeadlessHost();
        // Unlike the not-chosen value, 42 stands for nothing the row knows, so it is reported in
        // the log and shown as invalid. It has to be stored before the row is built.
        PrefsStore.SetInt("QualityPreset", 42);
        var view = PresetRow(host);
        Assert.Equal("Invalid", view.enumText.Value);
        Assert.True(Log.Contains("Could not find valid enum value for 42", LogLevel.Warning));
    }

    [Fact]
    public void On_a_first_start_the_preset_row_says_Auto_until_the_detection_has_chosen_and_then_shows_its_choice()
    {
        using var host = FlowTestKit.NewHost();
        // Loads without storing a preset, which is what makes this a first start.
        var gc = FlowTestKit.LoadGame(host);
        var s = Open(host, gc);
        Assert.Equal("Auto", s.qualityPresetEnumView.enumText.Value);
        // Waits for the preference itself to change, then compares the label with whatever was
        // chosen, so the test does not depend on which preset the detection picks.
        Assert.True(host.StepUntil(() => UserPreferences.QualityPreset.CurrentValue != QualityPresetNotChosen, 3000), "the detection never chose");
        var chosen = (QualityPreset)UserPreferences.QualityPreset.CurrentValue;
        Assert.Equal(chosen.ToString(), s.qualityPresetEnumView.enumText.Value);
        Assert.False(Log.Contains("Could not find valid enum value"));
    }

    [Fact]
    public void The_panel_slides_in_real_time_and_closing_mid_slide_slides_back_from_where_it_stands()
    {
        using var host = FlowTestKit.NewHost();
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.Medium));
        var s = Screen();
        var panel = s.settingsPanelRectTransform;
        float width = panel.SizeDelta.X;
        // Game time is stopped for the whole test, so any movement of the panel must come from
        // real time.
        Time.TimeScale = 0f;
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.settingsButton);
        host.RunFor(s.panelTweenDuration * 0.4f);
        float x = panel.AnchoredPosition.X;
        // One unit of margin at each end shows that the panel has left its closed place at -width
        // and has not yet arrived at 0.
        Assert.InRange(x, -width + 1f, -1f); // moving although game time stands still

        s.OnBackButtonClicked();
        // No frame has passed since the handler ran, so an equal x means the way back begins here,
        // without a jump to either end.
        Assert.Equal(x, panel.AnchoredPosition.X);
        Assert.True(panel.SceneObject.ActiveSelf);
        // The share of the width still to travel back. With x at -0.3 of the width the panel has
        // 0.7 to go, and the slide back takes 0.7 of the full duration.
        float fraction = MathF.Abs(-width - x) / width;
        host.RunFor(s.panelTweenDuration * fraction * 0.8f);
        // Checked at 0.8 and then at 1.1 of the expected time: the panel object stays active while
        // it slides and is switched off when it arrives, not when closing begins.
        Assert.True(panel.SceneObject.ActiveSelf);
        host.RunFor(s.panelTweenDuration * fraction * 0.3f);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(gc.mainMenuUiPresenter.settingsButton.SceneObject.ActiveSelf);
        Assert.IsType<MainMenuUiState>(gc.UiStateManager.CurrentState);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Esc_and_the_back_button_close_the_screen_in_play_too()
    {
        using var host = FlowTestKit.NewHost();
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.Medium));
        FlowTestKit.StartPlaying(host, gc);
        // In play the screen is opened by a button of its own, which must be showing on foot and
        // must return when the screen closes.
        var inGame = gc.settingsButtonObject.GetComponent<Button>();
        Assert.True(inGame.SceneObject.ActiveInHierarchy);
        FlowTestKit.Click(host, inGame);
        Assert.IsType<SettingsUiState>(gc.UiStateManager.CurrentState);
        host.Input.Tap(Key.Escape);
        host.Step();
        // Closing leads back to the on-foot state, not to the main menu, so the screen returns to
        // the state it was opened from.
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
        Assert.True(inGame.SceneObject.ActiveSelf);

        FlowTestKit.Click(host, inGame);
        // Lets the panel slide in before the back button is clicked. The Esc key above needed no
        // wait, as it does not depend on where a widget stands.
        host.RunFor(0.5f);
        FlowTestKit.Click(host, Screen().backButton);
        Assert.IsType<OnFootUiState>(gc.UiStateManager.CurrentState);
    }

    [Fact]
    public void Reset_to_defaults_writes_every_fresh_install_value_and_detects_the_preset_again()
    {
        using var host = FlowTestKit.NewHost();
        // All three stored values differ from what a reset leaves behind, so each one shows
        // whether it was rewritten.
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.Ultra), ("DisableZombies", 1), ("SteeringMethod", 2));
        var s = Open(host, gc);
        // The reset button can lie below the visible part of the list, and a simulated click needs
        // it on screen.
        Reveal(host, s.resetToDefaultsButton);
        FlowTestKit.Click(host, s.resetToDefaultsButton);
        Assert.Equal((0, 0), (UserPreferences.DisableZombies.CurrentValue, UserPreferences.SteeringMethod.CurrentValue));
        Assert.True(GraphicsSettingsService.Instance.IsDetecting);
        // The frame length decides the outcome: the detection begins at Medium, and a steady 30
        // fps gives it no reason to move, so Medium is also where it ends.
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 2000, 1f / 30f));
        Assert.Equal((int)QualityPreset.Medium, UserPreferences.QualityPreset.CurrentValue);
        Assert.Equal("Medium", s.qualityPresetEnumView.enumText.Value);
    }

    [Fact]
    public void A_group_header_folds_the_group_to_its_header_in_real_time_and_opens_it_again()
    {
        using var host = FlowTestKit.NewHost();
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.Medium));
        var s = Open(host, gc);
        var group = s.bloomEnabledToggleView.SceneObject.GetComponentInParent<CollapsibleGroup>();
        var rect = group.GetComponent<RectTransform>();
        float open = rect.SizeDelta.Y;
        // An open group is as tall as its total height; this height is kept to compare with after
        // the group has been folded and opened again.
        Assert.Equal(group.totalHeight, open, 1);
        Reveal(host, group.button);
        Time.TimeScale = 0f;
        FlowTestKit.Click(host, group.button);
        // The extra 0.05 s covers the last partial frame of the tween. Game time is stopped, so
        // the fold has to run in real time.
        host.RunFor(CollapsibleGroup.tweenDuration + 0.05f);
        Assert.True(group.collapsed);
        Assert.Equal(group.headerHeight, rect.SizeDelta.Y, 1);
        // The wrapped angle can be negative while the expected rotation is given as a positive
        // one, so a negative result is raised by a full turn: -90 becomes 270.
        Assert.Equal(CollapsibleGroup.foldoutArrowCollapsedRotation.Z, MathUtil.WrapAngle(group.foldoutArrowRectTransform.Transform.LocalEulerAngles.Z) is var z && z < 0 ? z + 360f : z, 1);
        // the rows are clipped, and the groups below move up
        Assert.False(group.headerRectTransform.ScreenRect.Contains(s.bloomEnabledToggleView.GetComponent<RectTransform>().ScreenRect.Center));
        // The immediate variants set state and height within the call, so both are checked without
        // stepping a frame.
        group.ExpandImmediately();
        Assert.False(group.collapsed);
        Assert.Equal(open, rect.SizeDelta.Y, 1);
        group.CollapseImmediately();
        Assert.Equal(group.headerHeight, rect.SizeDelta.Y, 1);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void The_detection_button_starts_a_detection_from_Medium_and_the_preset_row_follows_it()
    {
        using var host = FlowTestKit.NewHost();
        // Ultra is stored so that the jump to Medium at the start of the detection can be seen.
        var gc = LoadWith(host, ("QualityPreset", (int)QualityPreset.Ultra));
        var s = Open(host, gc);
        FlowTestKit.Click(host, s.detectIdealQualityPresetButton);
        Assert.True(GraphicsSettingsService.Instance.IsDetecting);
        // Medium's row is shown at once
        Assert.Equal("512", s.shadowResolutionEnumView.enumText.Value);
        // These are Medium's values, and no frame rate has been measured yet: the detection
        // applies its starting preset first and measures from there.
        Assert.Equal("Off", s.antiAliasingEnumView.enumText.Value);
        // a steady 20 fps steps it down to the bottom
        Assert.True(host.StepUntil(() => !GraphicsSettingsService.Instance.IsDetecting, 3000, 1f / 20f));
        // At the bottom the detection ends by itself, and the rows follow the preset it left:
        // VeryLow turns shadows off, which greys the soft shadow row again.
        Assert.Equal("VeryLow", s.qualityPresetEnumView.enumText.Value);
        Assert.Equal("Off", s.shadowsToggleView.toggleText.Value);
        Assert.False(s.softShadowsToggleView.Interactable);
    }
}

/// <summary>
/// Covers the rows whose preferences act on input and sound, and the buttons that leave the game.
/// Both tests go on past a scene restart, after which engine values must come from storage and the
/// presenter has to be looked up again.
/// </summary>
public class SettingsLookAndSoundRowsTests
{
    static SettingsUiPresenter Open(HeadlessHost host, GameController gc)
    {
        FlowTestKit.Click(host, gc.mainMenuUiPresenter.settingsButton);
        var screen = FlowTestKit.Find<SettingsUiPresenter>();
        // The caller clicks widgets by where they stand on screen, so the panel has to be at rest
        // before it is handed back.
        Assert.True(host.StepUntil(() => !Tween.Alive(screen.PanelTween), 120), "the panel never stopped sliding");
        return screen;
    }

    static void Reveal(HeadlessHost host, Component widget)
    {
        var scroll = widget.SceneObject.GetComponentInParent<ScrollRect>();
        var viewport = scroll.GetComponent<RectTransform>();
        var rect = widget.GetComponent<RectTransform>();
        float dy = viewport.ScreenRect.Center.Y - rect.ScreenRect.Center.Y;
        // The distance is measured in pixels but scrolling takes canvas units, so it is divided by
        // the canvas scale.
        scroll.ScrollBy(new System.Numerics.Vector2(0f, dy / viewport.Canvas.ScaleFactor));
        host.Step();
        Assert.True(viewport.ScreenRect.Contains(rect.ScreenRect.Center), "the widget cannot be scrolled into view");
    }

    /// <summary>
    /// Repeats whole clicks, so each one starts from the value the last one wrote. The widget must
    /// already be in view.
    /// </summary>
    static void ClickTimes(HeadlessHost host, Button b, int times)
    {
        for (int i = 0; i < times; i++) FlowTestKit.Click(host, b);
    }

    [Fact]
    public void The_gameplay_group_sets_mouse_sensitivity_invert_Y_and_volume_at_once_held_at_their_ends_and_kept()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var s = Open(host, gc);
        // Finds each row's group by walking up from the row, which ties the rows to the gameplay
        // group and not merely to the screen.
        foreach (var row in new Component[] { s.mouseSensitivityStepView, s.invertMouseYToggleView, s.masterVolumeStepView })
            Assert.Equal(SettingsScreenBuilder.GroupGameplay, row.SceneObject.GetComponentInParent<CollapsibleGroup>().Name);
        Assert.Equal("100%", s.mouseSensitivityStepView.CurrentText);
        Assert.Equal("100%", s.masterVolumeStepView.CurrentText);
        Assert.Equal("Off", s.invertMouseYToggleView.toggleText.Value);

        Reveal(host, s.mouseSensitivityStepView);
        // One click is 25 points: two take 100 to 150, and the engine's factor follows at once to
        // 1.5.
        ClickTimes(host, s.mouseSensitivityStepView.rightButton, 2);
        Assert.Equal(150, UserPreferences.MouseSensitivity.CurrentValue);
        Assert.Equal(1.5f, Input.MouseSensitivity, 4);
        Assert.Equal("150%", s.mouseSensitivityStepView.CurrentText);
        ClickTimes(host, s.mouseSensitivityStepView.leftButton, 8); // past the lowest step: held there
        // From 150, five clicks reach the minimum of 25; the other three change nothing. These
        // rows stop at their ends, where the option rows wrap.
        Assert.Equal(LookAndSoundSettings.SensitivityMin, UserPreferences.MouseSensitivity.CurrentValue);
        Assert.Equal(0.25f, Input.MouseSensitivity, 4);

        Reveal(host, s.invertMouseYToggleView);
        FlowTestKit.Click(host, s.invertMouseYToggleView.toggleWidget);
        Assert.True(Input.InvertMouseY);

        Reveal(host, s.masterVolumeStepView);
        FlowTestKit.Click(host, s.masterVolumeStepView.rightButton); // at 100 already: no wrap to silence
        Assert.Equal(100, UserPreferences.MasterVolume.CurrentValue);
        // A volume click is 10 points, so three clicks from 100 give 70 and a factor of 0.7.
        ClickTimes(host, s.masterVolumeStepView.leftButton, 3);
        Assert.Equal(70, UserPreferences.MasterVolume.CurrentValue);
        Assert.Equal(0.7f, AudioSystem.UserVolume, 4);
        Assert.Equal("70%", s.masterVolumeStepView.CurrentText);

        // the next start reads and applies them again
        Input.MouseSensitivity = 1f; Input.InvertMouseY = false; AudioSystem.UserVolume = 1f;
        // The engine's values have just been put back to their defaults, so the figures checked
        // below can only come from the stored preferences being read and applied by the new start.
        GameController.RestartGame();
        host.Step(2);
        Assert.Equal((0.25f, true, 0.7f), (Input.MouseSensitivity, Input.InvertMouseY, AudioSystem.UserVolume));
    }

    [Fact]
    public void The_way_out_is_offered_only_in_desktop_play_and_each_button_wants_a_second_click()
    {
        using var host = FlowTestKit.NewHost();
        var gc = FlowTestKit.LoadGame(host);
        var s = Open(host, gc);
        Assert.False(s.LeaveRowShown); // from the main menu, which has its own QUIT
        FlowTestKit.Click(host, s.backButton);

        FlowTestKit.StartPlaying(host, gc);
        host.Input.Tap(Key.Escape);
        host.Step();
        // Esc in play opened the screen. The wait matters for the clicks that follow, since the
        // buttons slide in with the panel.
        Assert.True(host.StepUntil(() => !Tween.Alive(s.PanelTween), 120));
        Assert.True(s.LeaveRowShown);

        // quit: the first click only asks again, and the question lapses after a while
        FlowTestKit.Click(host, s.quitButton);
        // The first click turns the label into a question and does nothing else.
        Assert.False(Engine.QuitRequested);
        Assert.Equal(SettingsUiPresenter.ConfirmText, ScreenBuilder.LabelOf(s.quitButton).Value);
        host.RunFor(SettingsUiPresenter.ConfirmSeconds + 0.2f); // real time passes behind the held world
        Assert.Equal(SettingsUiPresenter.QuitText, ScreenBuilder.LabelOf(s.quitButton).Value);
        // The earlier question has lapsed, so this click counts as a first one again and must not
        // quit.
        FlowTestKit.Click(host, s.quitButton);
        Assert.False(Engine.QuitRequested);

        // the main-menu button, clicked twice, starts the game scene again at its menu
        FlowTestKit.Click(host, s.mainMenuButton);
        // Asking on one button withdraws the question on the other, so two clicks on different
        // buttons cannot confirm anything.
        Assert.Equal(SettingsUiPresenter.QuitText, ScreenBuilder.LabelOf(s.quitButton).Value); // one question at a time
        FlowTestKit.Click(host, s.mainMenuButton);
        // The restart takes effect in the frames that follow, so the new controller is fetched
        // after them.
        host.Step(2);
        var next = GameController.Instance;
        Assert.NotSame(gc, next);
        Assert.IsType<MainMenuState>(next.GameStateManager.CurrentState);
        Assert.IsType<MainMenuUiState>(next.UiStateManager.CurrentState);
        // The world was held while the screen was open. The new scene must not inherit that pause.
        Assert.False(Time.Paused);

        // and from play again, quit clicked twice ends the game
        FlowTestKit.StartPlaying(host, next);
        host.Input.Tap(Key.Escape);
        host.Step();
        // The restart built a new screen, so the presenter from before belongs to the old scene
        // and cannot be used here.
        var again = FlowTestKit.Find<SettingsUiPresenter>();
        Assert.True(host.StepUntil(() => !Tween.Alive(again.PanelTween), 120));
        FlowTestKit.Click(host, again.quitButton);
        // This second click comes while the question still stands, which is what makes it a
        // confirmation.
        FlowTestKit.Click(host, again.quitButton);
        Assert.True(Engine.QuitRequested);
    }
}
