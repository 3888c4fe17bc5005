/*
 * Assembles the object tree of the settings screen in one pass and returns its presenter, switched
 * off, with its fields pointing at the widgets made here. Each foldable group is made in a fixed
 * order: Group creates the frame, the row helpers add to its Rows object and raise its RowCount,
 * and Finish turns that count into heights. The rows come out without a preference: their values
 * are filled in when the presenter's views are given one. A new setting therefore needs a
 * presenter field and a row helper call placed before its group's Finish.
 */
using Ragtown.Game.Flow;
using Ragtown.Game.Settings;
using Ragtown.Platform.Core;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.UI;
using Ragtown.Game.Common;

namespace Ragtown.Game.Ui;

/// <summary>
/// Builds the settings screen in code: a panel on the left edge with the title and the back button,
/// and a scrolling list: the way out of the game (main menu, quit; shown only in desktop play), the foldable
/// groups of rows (graphics, shadows, effects, gameplay), the detection button and the reset row. Sizes are
/// reference pixels (1920 × 1080).
/// </summary>
public static class SettingsScreenBuilder
{
    /// <summary>
    /// Finish computes the group heights from RowHeight, RowSpacing and HeaderHeight, so a row
    /// helper must keep to RowHeight or the sums no longer match the rows. PanelWidth is also the
    /// distance the panel is parked off screen.
    /// </summary>
    public const float PanelWidth = 860f, RowHeight = 64f, HeaderHeight = 72f, RowSpacing = 6f, GroupSpacing = 14f;
    /// <summary>
    /// Each title serves both as the header's text and as the name of the group's scene object.
    /// </summary>
    public const string GroupGraphics = "GRAPHICS", GroupShadows = "SHADOWS", GroupEffects = "EFFECTS", GroupGameplay = "GAMEPLAY";

    // opaque: the mini-map and the buttons it slides over do not show through
    static readonly Color PanelColor = new(0.07f, 0.08f, 0.11f, 1f);
    static readonly Color HeaderColor = new(0.17f, 0.22f, 0.32f, 1f);
    /// <summary>
    /// White at 5% opacity, so a row is a slightly lighter band of whatever lies behind it.
    /// </summary>
    static readonly Color RowColor = new(1f, 1f, 1f, 0.05f);
    static readonly Color StepButtonColor = new(0.22f, 0.25f, 0.31f, 1f);
    static readonly Color ActionButtonColor = new(0.2f, 0.42f, 0.62f, 1f);

    /// <param name="settingsButtons">The buttons elsewhere that open the screen.</param>
    public static SettingsUiPresenter Build(params Button[] settingsButtons)
    {
        // The canvas starts disabled, and the presenter below does too, so building the screen
        // does not show it.
        var canvas = ScreenBuilder.Canvas("SettingsUi", 20, enabled: false);
        var root = canvas.SceneObject;
        var presenter = root.AddComponent<SettingsUiPresenter>();
        presenter.Enabled = false;
        presenter.canvas = canvas;
        // Null entries are dropped, so a caller may pass buttons that were not built; with no
        // arguments the array is empty, not null.
        presenter.settingsButtons = settingsButtons.Where(b => b is not null).ToArray();

        // taps beside the panel do not reach the screens below
        var blocker = ScreenBuilder.Rect("InputBlocker", root, Vector2.Zero, Vector2.Zero, Vector2.Zero).Fill();
        // Fully transparent, yet it keeps its raycast target, unlike the icons, which switch
        // theirs off; that is what lets an invisible image catch the taps. It is created before
        // the panel, so the panel is the later sibling.
        blocker.SceneObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        presenter.inputBlocker = blocker.SceneObject;

        var panelObject = new SceneObject("SettingsPanel", root) { Layer = GameLayers.UI };
        var panel = panelObject.AddComponent<RectTransform>();
        // Anchored to the left edge over the full height, with the pivot on the panel's own left
        // side. The size delta's 0 height thus means as tall as the canvas, and the x position is
        // where the panel's left side stands.
        panel.AnchorMin = new Vector2(0f, 0f); panel.AnchorMax = new Vector2(0f, 1f); panel.Pivot = new Vector2(0f, 0.5f);
        // At x = -860 the 860 wide panel ends exactly at the screen's left edge, so it starts out
        // of sight; x = 0 is the fully open position.
        panel.SizeDelta = new Vector2(PanelWidth, 0f); panel.AnchoredPosition = new Vector2(-PanelWidth, 0f);
        panelObject.AddComponent<Image>().Color = PanelColor;
        presenter.settingsPanelRectTransform = panel;

        var title = ScreenBuilder.Text("Title", panelObject, Vector2.Zero, new Vector2(36f, 30f), new Vector2(460f, 84f), "SETTINGS", 60f);
        title.Alignment = TextAlignment.Left;
        presenter.backButton = ScreenBuilder.IconButton("BackButton", panelObject, new Vector2(1f, 0f), new Vector2(-30f, 30f), new Vector2(230f, 84f), GameIcons.Back, "BACK", 30f);

        var viewportObject = new SceneObject("Viewport", panelObject) { Layer = GameLayers.UI };
        // The top inset of 140 clears the title and back button, which end at 30 + 84 = 114. The
        // side insets leave 860 - 20 - 20 = 820 for the list.
        viewportObject.AddComponent<RectTransform>().Fill(20f, 140f, 20f, 20f);
        viewportObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        // Clips the list to the viewport, so scrolled rows do not run over the title.
        viewportObject.AddComponent<RectMask>();
        var scroll = viewportObject.AddComponent<ScrollRect>();
        var contentObject = new SceneObject("Content", viewportObject) { Layer = GameLayers.UI };
        var content = contentObject.AddComponent<RectTransform>();
        // Pinned to the viewport's top edge and stretched across it: y counts downwards here, so
        // anchor and pivot y of 0 mean the top, and a width delta of 0 means exactly the
        // viewport's width.
        content.AnchorMin = Vector2.Zero; content.AnchorMax = new Vector2(1f, 0f); content.Pivot = new Vector2(0.5f, 0f);
        content.SizeDelta = new Vector2(0f, 100f);
        var contentLayout = contentObject.AddComponent<LayoutGroup>();
        contentLayout.Spacing = GroupSpacing;
        scroll.Content = content;

        // leaving the game, first in the list so it is seen at once
        var leave = new SceneObject("LeaveRow", contentObject) { Layer = GameLayers.UI };
        leave.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, RowHeight);
        // The presenter gets the whole row, so both buttons can be shown or hidden together.
        presenter.leaveRow = leave;
        presenter.mainMenuButton = LeaveButton(leave, "MainMenuButton", 0f, GameIcons.Back, SettingsUiPresenter.MainMenuText);
        presenter.quitButton = LeaveButton(leave, "QuitButton", 1f, GameIcons.Cross, SettingsUiPresenter.QuitText);

        var graphics = Group(contentObject, GroupGraphics, GameIcons.Camera);
        presenter.qualityPresetEnumView = EnumRow(graphics, "Quality preset");
        // Sits among the enum rows as a full row of the group, so it goes through the ButtonRow
        // overload that counts it.
        presenter.detectIdealQualityPresetButton = ButtonRow(graphics, "DetectButton", "AUTO-DETECT BEST PRESET", GameIcons.Check);
        presenter.targetFramerateEnumView = EnumRow(graphics, "Target frame rate");
        presenter.renderScaleEnumView = EnumRow(graphics, "Render scale");
        presenter.renderDistanceEnumView = EnumRow(graphics, "Render distance");
        presenter.antiAliasingEnumView = EnumRow(graphics, "Anti-aliasing");
        presenter.materialQualityEnumView = EnumRow(graphics, "Material quality");
        presenter.lightingQualityEnumView = EnumRow(graphics, "Lighting quality");
        presenter.environmentQualityEnumView = EnumRow(graphics, "Environment quality");
        // Must follow the last row of the group: a row added later would not be in the height.
        Finish(graphics);

        var shadows = Group(contentObject, GroupShadows, GameIcons.Settings);
        presenter.shadowsToggleView = ToggleRow(shadows, "Shadows");
        presenter.softShadowsToggleView = ToggleRow(shadows, "Soft shadows");
        presenter.shadowCascadesEnumView = EnumRow(shadows, "Shadow cascades");
        presenter.shadowResolutionEnumView = EnumRow(shadows, "Shadow resolution");
        presenter.shadowDistanceEnumView = EnumRow(shadows, "Shadow distance");
        Finish(shadows);

        var effects = Group(contentObject, GroupEffects, GameIcons.Star);
        presenter.postFxEnabledToggleView = ToggleRow(effects, "Post effects");
        presenter.bloomEnabledToggleView = ToggleRow(effects, "Bloom");
        presenter.chromaticAberrationEnabledToggleView = ToggleRow(effects, "Chromatic aberration");
        presenter.lensDistortionEnabledToggleView = ToggleRow(effects, "Lens distortion");
        Finish(effects);

        var gameplay = Group(contentObject, GroupGameplay, GameIcons.Person);
        presenter.sloMoToggleView = ToggleRow(gameplay, "Slow motion on hits");
        presenter.steeringMethodEnumView = EnumRow(gameplay, "Steering method");
        presenter.steeringSensitivityEnumView = EnumRow(gameplay, "Steering sensitivity");
        presenter.physicsQualityEnumView = EnumRow(gameplay, "Physics quality");
        presenter.disableZombiesToggleView = ToggleRow(gameplay, "Disable zombies");
        presenter.mouseSensitivityStepView = StepRow(gameplay, "Mouse sensitivity");
        presenter.invertMouseYToggleView = ToggleRow(gameplay, "Invert mouse Y");
        presenter.masterVolumeStepView = StepRow(gameplay, "Volume");
        presenter.seatedDriversToggleView = ToggleRow(gameplay, "Drivers at the wheel");
        presenter.protectiveReactionsToggleView = ToggleRow(gameplay, "Stumble, brace and break falls");
        presenter.carDentsToggleView = ToggleRow(gameplay, "Cars dent");
        Finish(gameplay);

        // Added straight to the scrolling list, so it belongs to no group, stays visible when
        // groups are folded and is not counted in a RowCount.
        presenter.resetToDefaultsButton = ButtonRow(contentObject, "ResetToDefaultsButton", "RESET TO DEFAULTS", GameIcons.Reset);
        return presenter;
    }

    /// <summary>A foldable group: its header button and the object its rows go in.</summary>
    public sealed class GroupParts
    {
        /// <summary>
        /// Finish sets the outer height on this component's object, header included.
        /// </summary>
        public CollapsibleGroup Group;
        public SceneObject Rows;
        /// <summary>
        /// Raised by Row and by the ButtonRow overload that takes a group, and read by Finish; a
        /// row put into Rows any other way would be missing from the height.
        /// </summary>
        public int RowCount;
    }

    /// <summary>
    /// Makes the frame of a group, open and still without rows or a final height; the caller adds
    /// the rows and then calls Finish.
    /// </summary>
    static GroupParts Group(SceneObject parent, string title, string icon)
    {
        var o = new SceneObject(title, parent) { Layer = GameLayers.UI };
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new Vector2(1f, 0f); rt.Pivot = new Vector2(0.5f, 0f);
        // Clips rows that reach past the group's rect, so a group made shorter than its rows hides
        // the rest of them.
        o.AddComponent<RectMask>();
        var group = o.AddComponent<CollapsibleGroup>();

        var header = ScreenBuilder.Button("Header", o, Vector2.Zero, Vector2.Zero, new Vector2(100f, HeaderHeight), title, 36f);
        // The button was placed with a fixed width of 100; the lines below re-anchor it to span
        // the group's whole width at its top.
        var hrt = header.GetComponent<RectTransform>();
        hrt.AnchorMin = Vector2.Zero; hrt.AnchorMax = new Vector2(1f, 0f); hrt.Pivot = new Vector2(0.5f, 0f);
        hrt.SizeDelta = new Vector2(0f, HeaderHeight); hrt.AnchoredPosition = Vector2.Zero;
        header.GetComponent<Image>().Color = HeaderColor;
        // Relies on ScreenBuilder.Button creating the label as its only child; the icon and the
        // arrow are added to the header afterwards.
        var label = header.SceneObject.Transform.GetChild(0).SceneObject;
        // The insets keep the title clear of its neighbours: the icon ends at 24 + 44 = 68 from
        // the left, the arrow at 28 + 52 = 80 from the right.
        label.GetComponent<RectTransform>().Fill(84f, 0f, 90f, 0f);
        label.GetComponent<Text>().Alignment = TextAlignment.Left;
        ScreenBuilder.Icon("Icon", header.SceneObject, new Vector2(0f, 0.5f), new Vector2(24f, 0f), 44f, icon, ScreenBuilder.LabelColor);
        var arrow = ScreenBuilder.Text("FoldoutArrow", header.SceneObject, new Vector2(1f, 0.5f), new Vector2(-28f, 0f), new Vector2(52f, 52f), FoldoutArrowGlyph.OpenGlyph, 32f);
        // Glyph and rotation both start in the expanded state, matching the open height that
        // Finish gives the group.
        arrow.Transform.LocalEulerAngles = CollapsibleGroup.foldoutArrowExpandedRotation;
        arrow.SceneObject.AddComponent<FoldoutArrowGlyph>().text = arrow;
        group.button = header;
        group.headerRectTransform = hrt;
        group.foldoutArrowRectTransform = arrow.GetComponent<RectTransform>();

        var rows = new SceneObject("Rows", o) { Layer = GameLayers.UI };
        var rrt = rows.AddComponent<RectTransform>();
        rrt.AnchorMin = Vector2.Zero; rrt.AnchorMax = new Vector2(1f, 0f); rrt.Pivot = new Vector2(0.5f, 0f);
        // Starts the rows directly under the header, since y counts downwards.
        rrt.AnchoredPosition = new Vector2(0f, HeaderHeight);
        var layout = rows.AddComponent<LayoutGroup>();
        layout.Spacing = RowSpacing;
        // This gap above the first row is the extra RowSpacing at the end of the sum in Finish;
        // change the two together.
        layout.PaddingTop = RowSpacing;
        return new GroupParts { Group = group, Rows = rows };
    }

    /// <summary>Sizes the group for its rows, open.</summary>
    static void Finish(GroupParts g)
    {
        // Rows, the gaps between them and the top padding. The nine graphics rows give 9 × 64 + 8
        // × 6 + 6 = 630, and 702 with the header. The Math.Max keeps an empty group from counting
        // -1 gaps, leaving just the padding of 6.
        float rows = g.RowCount * RowHeight + Math.Max(0, g.RowCount - 1) * RowSpacing + RowSpacing;
        g.Rows.GetComponent<RectTransform>().SizeDelta = new Vector2(0f, rows);
        g.Group.GetComponent<RectTransform>().SizeDelta = new Vector2(0f, HeaderHeight + rows);
    }

    /// <summary>
    /// The common base of the toggle and arrow rows: counts the row, then makes its band and the
    /// label on the left. The label text also names the row's object.
    /// </summary>
    static SceneObject Row(GroupParts g, string label)
    {
        g.RowCount++;
        var o = new SceneObject(label, g.Rows) { Layer = GameLayers.UI };
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(100f, RowHeight);
        o.AddComponent<Image>().Color = RowColor;
        var text = ScreenBuilder.Text("Label", o, new Vector2(0f, 0.5f), new Vector2(28f, 0f), new Vector2(440f, RowHeight), label, 32f);
        text.Alignment = TextAlignment.Left;
        return o;
    }

    static OptionEnumView EnumRow(GroupParts g, string label)
    {
        var view = ArrowsRow<OptionEnumView>(g, label, out var value);
        view.enumText = value;
        return view;
    }

    static OptionStepView StepRow(GroupParts g, string label)
    {
        var view = ArrowsRow<OptionStepView>(g, label, out var value);
        view.valueText = value;
        return view;
    }

    /// <summary>A row with the value between a left and a right arrow.</summary>
    static T ArrowsRow<T>(GroupParts g, string label, out Text value) where T : PreferenceArrowsView, new()
    {
        // Offsets run inwards from the right edge: right arrow 16 to 80, value 88 to 308, left
        // arrow 316 to 380, with gaps of 8. The 364 between 16 and 380 is also the toggle's width,
        // so the controls of both row kinds line up.
        var row = Row(g, label);
        var view = row.AddComponent<T>();
        // Both arrows have to be set before the view is first bound: Bind adds the click listeners
        // only once and skips a button that is missing.
        view.rightButton = StepButton(row, "Right", new Vector2(-16f, 0f), GameIcons.ArrowRight);
        // Empty until Bind calls UpdateText.
        value = ScreenBuilder.Text("Value", row, new Vector2(1f, 0.5f), new Vector2(-88f, 0f), new Vector2(220f, RowHeight), "", 32f);
        view.leftButton = StepButton(row, "Left", new Vector2(-316f, 0f), GameIcons.ArrowLeft);
        return view;
    }

    /// <summary>One of the two buttons of the leave row: the left half (side 0) or the right half (side 1).</summary>
    static Button LeaveButton(SceneObject row, string name, float side, string icon, string label)
    {
        var b = ScreenBuilder.IconButton(name, row, new Vector2(side, 0.5f), Vector2.Zero, new Vector2(390f, RowHeight), icon, label, 30f);
        var rt = b.GetComponent<RectTransform>();
        // Side serves as anchor and pivot alike, so each button grows inwards from its own edge.
        // Across the 820 wide list the two 390 wide buttons leave 40 between them.
        rt.Pivot = new Vector2(side, 0.5f);
        // The exact comparison works because the callers pass the literals 0 and 1; the left
        // button is blue, the right one red.
        b.GetComponent<Image>().Color = side == 0f ? ActionButtonColor : new Color(0.55f, 0.2f, 0.2f, 1f);
        return b;
    }

    static Button StepButton(SceneObject row, string name, Vector2 position, string icon)
    {
        // With an empty caption and 64 below 1.8 × 52 = 93.6, IconButton takes its icon-only
        // branch: a centred icon and no Label child, so LabelOf gives null for these buttons.
        var b = ScreenBuilder.IconButton(name, row, new Vector2(1f, 0.5f), position, new Vector2(64f, 52f), icon, "");
        b.GetComponent<Image>().Color = StepButtonColor;
        return b;
    }

    static OptionToggleView ToggleRow(GroupParts g, string label)
    {
        var row = Row(g, label);
        var view = row.AddComponent<OptionToggleView>();
        var pill = ScreenBuilder.Rect("Toggle", row, new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(364f, 52f));
        var image = pill.SceneObject.AddComponent<Image>();
        image.Shape = ImageShape.RoundedRectangle;
        var toggle = pill.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = image;
        // The text is only a starting value; OptionToggleView.Initialize replaces it with the
        // preference's state.
        var text = ScreenBuilder.Text("State", pill.SceneObject, new Vector2(0.5f), Vector2.Zero, new Vector2(364f, 52f), OptionToggleView.OffText, 32f);
        view.toggleWidget = toggle;
        // The same image is the toggle's target graphic and the background that the view recolours
        // in Refresh, so a colour set here would not last.
        view.togglePanelImage = image;
        view.toggleText = text;
        return view;
    }

    static Button ButtonRow(GroupParts g, string name, string label, string icon)
    {
        // Counts the row for Finish, then leaves the building to the overload below.
        g.RowCount++;
        return ButtonRow(g.Rows, name, label, icon);
    }

    /// <summary>
    /// Does not touch a RowCount, so within a group use the overload that takes GroupParts.
    /// </summary>
    static Button ButtonRow(SceneObject parent, string name, string label, string icon)
    {
        var b = ScreenBuilder.IconButton(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(700f, RowHeight), icon, label, 32f);
        b.GetComponent<Image>().Color = ActionButtonColor;
        return b;
    }
}
