using Ragtown.Game.Preferences;
using Ragtown.Platform.Core;
using Ragtown.Platform.Ragdoll;

namespace Ragtown.Game.Characters;

/// <summary>
/// Applies the "Stumble, brace and break falls" setting to every character already in the scene when the player
/// changes it (characters made later read it when they are built).
/// </summary>
public class ProtectiveReactionsSwitch : Component
{
    UserPreferences.IntPreference preference;
    Action<int> onChanged;

    protected override void Start()
    {
        preference = UserPreferences.ProtectiveReactionsEnabled;
        if (preference is null) return;
        onChanged = Apply;
        preference.ValueChanged += onChanged;
    }

    void Apply(int value)
    {
        foreach (var reactions in Scene.FindObjectsOfType<ProtectiveReactions>(includeInactive: true))
            reactions.Enabled = value != 0;
    }

    protected override void OnDestroy()
    {
        if (preference is not null && onChanged is not null) preference.ValueChanged -= onChanged;
    }
}
