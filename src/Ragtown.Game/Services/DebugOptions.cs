using Ragtown.Game.Ui;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Services;

/// <summary>
/// The developer options of the in-game debug panel: the action the game controller calls
/// (key G), on the single instance <see cref="Current"/>.
/// </summary>
public sealed class DebugOptions
{
    public static DebugOptions Current { get; } = new();

    /// <summary>Finds the debug counter overlay, also when inactive, and flips its object between active and inactive.</summary>
    public void ToggleDebugCanvas()
    {
        var scene = SceneManager.ActiveScene;
        if (scene == null) return;
        foreach (var o in scene.AllObjects)
        {
            if (o.IsDestroyed) continue;
            var overlay = o.GetComponent<DebugUiPresenter>();
            if (overlay == null) continue;
            o.SetActive(!o.ActiveSelf);
            return;
        }
    }
}
