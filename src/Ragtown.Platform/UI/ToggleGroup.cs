using Ragtown.Platform.Core;

namespace Ragtown.Platform.UI;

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
