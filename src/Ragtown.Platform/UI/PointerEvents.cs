using System.Numerics;
using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

/// <summary>
/// One pointer as the UI sees it. The same instance is reused for a pointer id for the whole run (handlers must
/// not keep it; copy what they need). Positions are screen pixels, origin top-left, y down.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the left mouse button, 0.. for touches.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The topmost raycast-target object under the pointer (null over nothing).</summary>
    public SceneObject Hovered { get; internal set; }
    /// <summary>The object that took the press (it gets the up event), or null.</summary>
    public SceneObject PointerPress { get; internal set; }
    /// <summary>The object receiving drag events, or null.</summary>
    public SceneObject PointerDrag { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool IsMouse => PointerId == -1;
    internal SceneObject clickTarget;
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
