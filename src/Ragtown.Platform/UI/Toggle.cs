namespace Ragtown.Platform.UI;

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
