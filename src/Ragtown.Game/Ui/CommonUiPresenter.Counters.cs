/*
 * Keeps the two counters in step with the characters manager and the disable-zombies preference.
 * CreateCounters stores the preference and subscribes to it, DestroyCounters takes the handler off
 * that same stored object, UpdateCounters polls the totals, and ShowCounters switches both parents
 * together.
 */
using Ragtown.Platform.UI;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Ui;

/// <summary>The common screen's pedestrian and zombie counters: texts rewritten only when a count changes; the zombie counter hidden while zombies are disabled.</summary>
public partial class CommonUiPresenter
{
    public SceneObject pedestrianCountParent, zombieCountParent;
    public Text pedestrianCountText, zombieCountText;
    public CharactersManager charactersManager;
    /// <summary>
    /// A head count is not negative, so -1 makes the first poll write its text even when the count
    /// is 0.
    /// </summary>
    public int lastPedestrianCount = -1, lastZombieCount = -1;
    UserPreferences.IntPreference disableZombiesPreference;

    void CreateCounters()
    {
        disableZombiesPreference = UserPreferences.DisableZombies;
        if (disableZombiesPreference is null) return;
        disableZombiesPreference.ValueChanged += OnDisableZombies;
        OnDisableZombies(disableZombiesPreference.CurrentValue);
    }

    void DestroyCounters()
    {
        if (disableZombiesPreference is not null) disableZombiesPreference.ValueChanged -= OnDisableZombies;
    }

    void ShowCounters(bool shown)
    {
        if (pedestrianCountParent) pedestrianCountParent.SetActive(shown);
        // A missing preference counts as 0, which leaves the zombie counter free to show.
        if (zombieCountParent) zombieCountParent.SetActive(shown && (UserPreferences.DisableZombies?.CurrentValue ?? 0) == 0);
    }

    void UpdateCounters()
    {
        var manager = charactersManager ? charactersManager : CharactersManager.Instance;
        if (!manager) return;
        int pedestrians = manager.TotalPedestrianCount, zombies = manager.TotalZombieCount;
        if (pedestrians != lastPedestrianCount)
        {
            lastPedestrianCount = pedestrians;
            if (pedestrianCountText) pedestrianCountText.Value = pedestrians.ToString();
        }
        if (zombies != lastZombieCount)
        {
            lastZombieCount = zombies;
            if (zombieCountText) zombieCountText.Value = zombies.ToString();
        }
    }

    /// <summary>
    /// Only 1 acts, by hiding; a change back to 0 leaves the counter hidden until
    /// ShowCounters(true) runs.
    /// </summary>
    public void OnDisableZombies(int value)
    {
        if (value == 1 && zombieCountParent) zombieCountParent.SetActive(false);
    }
}
