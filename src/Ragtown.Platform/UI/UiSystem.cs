using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Logging;

namespace Ragtown.Platform.UI;

public enum UiDrawKind : byte { Image, Text, RawImage }

/// <summary>One thing for the renderer to draw, in draw order (later items on top).</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    /// <summary>Screen pixels for overlay canvases; canvas-local units (y down) for world-space ones.</summary>
    public UiRect Rect;
    /// <summary>Final colour (state tint included).</summary>
    public Color Color;
    /// <summary>Degrees clockwise on screen about <see cref="PivotPoint"/> (0 for most widgets).</summary>
    public float Rotation;
    public Vector2 PivotPoint;
    public ImageShape Shape;
    /// <summary>Corner radius in the same units as <see cref="Rect"/>.</summary>
    public float CornerRadius;
    /// <summary>The icon drawn instead of the shape (null for none), and the colour of its cut-out parts.</summary>
    public string Sprite;
    public Color SpriteCutColor;
    /// <summary>The render texture of a raw image.</summary>
    public Rendering.RenderTexture Texture;
    public float FillAmount;
    public FillDirection FillDirection;
    public string Text;
    /// <summary>Font size in the same units as <see cref="Rect"/>.</summary>
    public float FontSize;
    public TextAlignment Alignment;
    public bool Wrap;
    /// <summary>When <see cref="Clipped"/>, draw only inside this rect (same units as <see cref="Rect"/>).</summary>
    public UiRect ClipRect;
    public bool Clipped;
    public Canvas Canvas;
    public Graphic Graphic;
    public bool WorldSpace => Canvas is not null && Canvas.EffectiveRenderMode == CanvasRenderMode.WorldSpace;
}

/// <summary>
/// The scene's UI: its canvases, pointer event dispatch and the draw list.
/// <para>Order in a frame: pointer events are dispatched first in the update phase (by a driver component with
/// execution order <see cref="DispatchOrder"/>, made when the first canvas is enabled), so every component's own
/// update already sees this frame's clicks and drags. Input comes from <see cref="Input.Pointers"/> (mouse left = id −1,
/// touches 0..n), the mouse position for hovering, and pointers queued with <see cref="SimulatePointer"/>.</para>
/// <para>Hit-testing goes through the shown screen-space canvases from the highest sort order down; inside a canvas
/// later siblings and children are on top. Only active objects with an enabled <see cref="Graphic"/> whose
/// <see cref="Graphic.RaycastTarget"/> is set are hit; the topmost one takes the pointer even without handlers.
/// An event goes to the first object, from the hit object upwards, that has a handler for it (every handler
/// component of that object gets it). Enter and exit go to every object whose hovered state changed. The mouse
/// hovers (enter/exit without a button) once it has been away from the window origin.</para>
/// <para>A press remembers its receiver: up goes back to it, a click follows when the pointer is released over the
/// same click receiver, drags start after the pointer moved <see cref="DragThreshold"/> pixels and go to the first
/// drag handler above the pressed object. A pressed pointer that vanishes without an up is released without a click.</para>
/// </summary>
public sealed partial class UiSystem : SceneSystem
{
    public const int DispatchOrder = -1_000_000;

    sealed class Measuring { public ITextMeasurer measurer = new HeadlessTextMeasurer(); }

    /// <summary>Text measuring for layout, one per engine context; the desktop renderer installs its font-backed measurer.</summary>
    public static ITextMeasurer TextMeasurer
    {
        get => EngineContext.Current.Get<Measuring>().measurer;
        set => EngineContext.Current.Get<Measuring>().measurer = value;
    }

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public float DragThreshold = 5f;
    /// <summary>Hover the mouse position while no button is down (off on touch devices).</summary>
    public bool HoverWithMouse = true;

    readonly List<Canvas> canvases = new();
    readonly List<UiDrawItem> drawList = new(128);
    readonly List<Pointer> frame = new(8), queued = new(8);
    readonly Dictionary<int, PointerEventData> pointers = new();
    readonly List<PointerEventData> pointerList = new();
    readonly HashSet<int> seen = new();
    bool mouseMoved;

    public IReadOnlyList<Canvas> Canvases => canvases;

    protected internal override void OnAttach()
    {
        var driver = new SceneObject("UI Events", scene: Scene);
        driver.AddComponent<UiEventDriver>().system = this;
    }

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
    internal void Register(LayoutGroup g) { if (!layouts.Contains(g)) layouts.Add(g); }
    internal void Unregister(LayoutGroup g) => layouts.Remove(g);

    readonly List<LayoutGroup> layouts = new();

    /// <summary>Applies every enabled layout group, deepest first (done before dispatch and before the draw list).</summary>
    public void ApplyLayouts()
    {
        for (int i = 1; i < layouts.Count; i++)
        {
            var g = layouts[i];
            int key = g.Depth, j = i - 1;
            while (j >= 0 && layouts[j].Depth < key) { layouts[j + 1] = layouts[j]; j--; }
            layouts[j + 1] = g;
        }
        for (int i = 0; i < layouts.Count; i++)
        {
            var g = layouts[i];
            if (!g.IsActiveAndEnabled || !g.SceneObject.ActiveInHierarchy) continue;
            try { g.Apply(); }
            catch (Exception e) { Log.Exception(e, $"layout group on '{g.Name}'"); }
        }
    }

    /// <summary>Stable insertion sort by effective sort order (allocation-free; ties keep enable order).</summary>
    void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int key = c.EffectiveSortOrder, j = i - 1;
            while (j >= 0 && canvases[j].EffectiveSortOrder > key) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
    }
}

/// <summary>Runs the UI's pointer dispatch at the very start of the update phase.</summary>
[ExecutionOrder(UiSystem.DispatchOrder)]
internal sealed class UiEventDriver : Component
{
    internal UiSystem system;
    protected internal override void Update() => system?.Dispatch();
}
