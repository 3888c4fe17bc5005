using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view in screen pixels.</summary>
    ScreenSpaceOverlay,
    /// <summary>
    /// A flat panel in the world (health bars). Rects are in the canvas object's local units, y down, origin at its
    /// pivot; the renderer maps a point (x, y) to <c>Transform.TransformPoint(new Vector3(x, -y, 0))</c>. Not hit-tested.
    /// </summary>
    WorldSpace,
    /// <summary>
    /// Drawn into <see cref="Canvas.TargetTexture"/> instead of the screen, one pixel per unit (y down from its top
    /// left), and only when its content changed (<see cref="Canvas.MarkContentChanged"/>): a picture that a
    /// <see cref="RawImage"/> shows. Not hit-tested.
    /// </summary>
    Texture,
}

/// <summary>
/// Root of a tree of UI widgets. While the component is enabled (and its object active) its widgets are drawn and
/// receive pointer events; disabling it hides them. Canvases draw in ascending <see cref="SortOrder"/> (ties: the one
/// enabled first is below) and are hit-tested in the opposite order. Screen-space canvases lay out in reference
/// pixels (<see cref="ReferenceResolution"/>, 1920 × 1080) scaled to the window: the scale is blended between
/// width-fit and height-fit by <see cref="MatchWidthOrHeight"/> (0 = match width, 1 = match height), in log space.
/// A canvas inside another canvas is laid out by its own rect transform, shares the root's scale, and takes the
/// root's sort order unless <see cref="OverrideSorting"/>; it is hidden whenever a canvas above it is disabled.
/// </summary>
public sealed class Canvas : Component
{
    int sortOrder;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public float MatchWidthOrHeight = 0.5f;
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>Whether the pad's focus visits this canvas's buttons (off for screens played over, where the pad's buttons act in the game).</summary>
    public bool PadNavigable = true;
    /// <summary>A nested canvas sorts by its own <see cref="SortOrder"/> instead of its root's.</summary>
    public bool OverrideSorting;

    internal UiSystem system;

    /// <summary>What a <see cref="CanvasRenderMode.Texture"/> canvas is drawn into.</summary>
    public Ragtown.Platform.Rendering.RenderTexture TargetTexture;
    /// <summary>Bumped when a texture canvas's content changed; the renderer draws it again when this moves.</summary>
    public int ContentVersion { get; private set; }
    public void MarkContentChanged() => ContentVersion++;

    public int SortOrder
    {
        get => sortOrder;
        set { sortOrder = value; }
    }

    /// <summary>True when no canvas sits above this one in the hierarchy.</summary>
    public bool IsRootCanvas => ParentCanvas is null;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas ParentCanvas
    {
        get
        {
            for (var o = SceneObject.Parent; o is not null; o = o.Parent)
            {
                var c = o.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    public Canvas RootCanvas
    {
        get { var c = this; for (var p = c.ParentCanvas; p is not null; p = p.ParentCanvas) c = p; return c; }
    }

    /// <summary>Sort order used for drawing and hit-testing.</summary>
    public int EffectiveSortOrder => OverrideSorting || IsRootCanvas ? sortOrder : RootCanvas.sortOrder;

    /// <summary>Enabled, on an active object, and every canvas above it enabled too.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled || !SceneObject.ActiveInHierarchy) return false;
            for (var p = ParentCanvas; p is not null; p = p.ParentCanvas) if (!p.Enabled) return false;
            return true;
        }
    }

    public CanvasRenderMode EffectiveRenderMode => RootCanvas.RenderMode;

    /// <summary>Screen pixels per reference pixel for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (root.RenderMode is CanvasRenderMode.WorldSpace or CanvasRenderMode.Texture) return 1f;
            return ScaleFor(Input.WindowSize, root.ReferenceResolution, root.MatchWidthOrHeight);
        }
    }

    public static float ScaleFor(Vector2 window, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || window.X <= 0f || window.Y <= 0f) return 1f;
        float lw = MathF.Log(window.X / reference.X), lh = MathF.Log(window.Y / reference.Y);
        return MathF.Exp(lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>The layout a root canvas gives its children.</summary>
    internal void RootLayout(out UiLayout layout)
    {
        if (RenderMode == CanvasRenderMode.WorldSpace)
        {
            var rt = SceneObject.GetComponent<RectTransform>();
            var size = rt?.SizeDelta ?? new Vector2(1f, 1f);
            var pivot = rt?.Pivot ?? new Vector2(0.5f);
            layout = new UiLayout { Rect = new UiRect(-size * pivot, size), Scale = Vector2.One, Offset = Vector2.Zero };
            return;
        }
        if (RenderMode == CanvasRenderMode.Texture)
        {
            var size = TargetTexture is { } t ? new Vector2(t.Width, t.Height) : Vector2.One;
            layout = new UiLayout { Rect = new UiRect(0, 0, size.X, size.Y), Scale = Vector2.One, Offset = Vector2.Zero };
            return;
        }
        float s = ScaleFactor;
        var w = Input.WindowSize;
        layout = new UiLayout { Rect = new UiRect(0, 0, w.X / s, w.Y / s), Scale = new Vector2(s), Offset = Vector2.Zero };
    }

    protected internal override void OnEnable()
    {
        system = Scene.GetSystem<UiSystem>();
        system.Register(this);
    }

    protected internal override void OnDisable() => system?.Unregister(this);
}
