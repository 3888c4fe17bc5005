using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

public enum SelectableState { Normal, Highlighted, Pressed, Disabled }

/// <summary>Tint colours of an interactive widget for each state (multiplied with its graphic's colour).</summary>
public struct ColorTints
{
    public Color Normal, Highlighted, Pressed, Disabled;

    public static ColorTints Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.96f, 0.96f, 0.96f),
        Pressed = new Color(0.78f, 0.78f, 0.78f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };

    public readonly Color For(SelectableState s) => s switch
    {
        SelectableState.Highlighted => Highlighted,
        SelectableState.Pressed => Pressed,
        SelectableState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// Base of the interactive widgets: hover and press state from pointer events, the <see cref="Interactable"/>
/// switch, and a state tint on <see cref="TargetGraphic"/> (by default the graphic on the same object).
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    int hoverCount, pressCount;
    Graphic target;
    bool targetSet;
    public ColorTints Colors = ColorTints.Default;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable == value) return; interactable = value; if (!value) { pressCount = 0; } ApplyTint(); }
    }

    public Graphic TargetGraphic
    {
        get => targetSet ? target : SceneObject.GetComponent<Graphic>();
        set
        {
            var old = TargetGraphic;
            if (old is not null) old.tint = Color.White;
            target = value; targetSet = true; ApplyTint();
        }
    }

    public SelectableState State =>
        !interactable ? SelectableState.Disabled :
        pressCount > 0 ? SelectableState.Pressed :
        hoverCount > 0 ? SelectableState.Highlighted : SelectableState.Normal;

    /// <summary>Interactable and live: the only state in which the widget acts on input.</summary>
    public bool CanInteract => interactable && IsActiveAndEnabled && SceneObject.ActiveInHierarchy;

    protected internal override void OnEnable() => ApplyTint();

    protected internal override void OnDisable()
    {
        hoverCount = pressCount = 0;
        ApplyTint();
    }

    protected void ApplyTint()
    {
        var g = TargetGraphic;
        if (g is not null) g.tint = Colors.For(State);
    }

    public virtual void OnPointerEnter(PointerEventData e) { hoverCount++; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData e) { hoverCount = Math.Max(0, hoverCount - 1); ApplyTint(); }
    public virtual void OnPointerDown(PointerEventData e) { if (interactable) pressCount++; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData e) { pressCount = Math.Max(0, pressCount - 1); ApplyTint(); }
}
