using System.Numerics;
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

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public readonly UiEvent OnClick = new("button click");

    public void OnPointerClick(PointerEventData e)
    {
        if (CanInteract) OnClick.Invoke();
    }
}

/// <summary>
/// An on/off switch. A click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/> (and
/// <see cref="OnTurnedOn"/> or <see cref="OnTurnedOff"/>). In a <see cref="ToggleGroup"/> at most one is on; a group
/// that does not allow switching off keeps a clicked toggle on. <see cref="Checkmark"/>, if set, is shown only while on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;
    ToggleGroup group;
    Graphic checkmark;
    public readonly UiEvent<bool> OnValueChanged = new("toggle value");
    public readonly UiEvent OnTurnedOn = new("toggle on"), OnTurnedOff = new("toggle off");

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public Graphic Checkmark
    {
        get => checkmark;
        set { checkmark = value; if (checkmark is not null) checkmark.Enabled = isOn; }
    }

    public ToggleGroup Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Remove(this);
            group = value;
            group?.Add(this);
            if (isOn) group?.TurnedOn(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (checkmark is not null) checkmark.Enabled = value;
        if (value) group?.TurnedOn(this);
        if (!notify) return;
        OnValueChanged.Invoke(value);
        (value ? OnTurnedOn : OnTurnedOff).Invoke();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!CanInteract) return;
        if (isOn && group is not null && !group.AllowSwitchOff) return;
        IsOn = !isOn;
    }

    protected internal override void OnDestroy() => group?.Remove(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> toggles = new();
    /// <summary>May the toggle that is on be clicked off (leaving none on)?</summary>
    public bool AllowSwitchOff;

    public IReadOnlyList<Toggle> Toggles => toggles;
    public Toggle ActiveToggle { get { foreach (var t in toggles) if (t.IsOn) return t; return null; } }
    public bool AnyOn => ActiveToggle is not null;

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        for (int i = 0; i < toggles.Count; i++)
            if (!ReferenceEquals(toggles[i], on) && toggles[i].IsOn) toggles[i].IsOn = false;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, TopToBottom, BottomToTop }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the slider's
/// rect (when interactable). <see cref="FillRect"/> is stretched from the start to the value, <see cref="HandleRect"/>
/// anchored at the value. Changes raise <see cref="OnValueChanged"/>.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min, max = 1f, value;
    bool wholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform FillRect, HandleRect;
    public readonly UiEvent<float> OnValueChanged = new("slider value");

    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, true); } }

    public float Value { get => value; set => Set(value, notify: true); }
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-12f ? 0f : (value - min) / (max - min);
        set => Value = min + (max - min) * Math.Clamp(value, 0f, 1f);
    }

    void Set(float v, bool notify)
    {
        if (!float.IsFinite(v)) return;
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        UpdateVisuals(v);
        if (v == value) return;
        value = v;
        UpdateVisuals(v);
        if (notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals(float v)
    {
        float n = MathF.Abs(max - min) < 1e-12f ? 0f : Math.Clamp((v - min) / (max - min), 0f, 1f);
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;
        int axis = horizontal ? 0 : 1;
        if (FillRect is not null)
        {
            var amin = FillRect.AnchorMin; var amax = FillRect.AnchorMax;
            if (axis == 0) { amin.X = reversed ? 1f - n : 0f; amax.X = reversed ? 1f : n; }
            else { amin.Y = reversed ? 1f - n : 0f; amax.Y = reversed ? 1f : n; }
            FillRect.AnchorMin = amin; FillRect.AnchorMax = amax;
        }
        if (HandleRect is not null)
        {
            float p = reversed ? 1f - n : n;
            var amin = HandleRect.AnchorMin; var amax = HandleRect.AnchorMax;
            if (axis == 0) amin.X = amax.X = p; else amin.Y = amax.Y = p;
            HandleRect.AnchorMin = amin; HandleRect.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);
    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    void SetFromPointer(Vector2 screen)
    {
        if (!CanInteract) return;
        var rt = SceneObject.GetComponent<RectTransform>();
        if (rt is null) return;
        var r = rt.ScreenRect;
        bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        float size = horizontal ? r.Width : r.Height;
        if (size <= 0f) return;
        float n = horizontal ? (screen.X - r.X) / size : (screen.Y - r.Y) / size;
        if (Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop) n = 1f - n;
        NormalizedValue = n;
    }
}
