using Ragtown.Game.Characters;
using Ragtown.Game.Settings;
using Ragtown.Game.Flow;
using Ragtown.Game.Player;
using Ragtown.Game.Traffic;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Rendering;
using Ragtown.Platform.Storage;
using Ragtown.Platform.Timing;
using Ragtown.Platform.Diagnostics;

namespace Ragtown.Game.Services;

/// <summary>The options that switch displays and materials and spawn characters.</summary>
public sealed partial class DebugOptions
{
    /// <summary>Asks the graphics settings service for the unlit shader (index 2) on its managed materials; the stored material quality stays as it is.</summary>
    [DebugOption(DebugCategory, 16)]
    public void ChangeAllMaterialToUnlit()
    {
        var service = FindInActiveScene<GraphicsSettingsService>();
        if (service is null) { Log.Warning("Debug options: no graphics settings service in the scene to switch the materials to unlit"); return; }
        service.SetMaterialQuality(2);
    }

    /// <summary>Finds the debug counter overlay, also when inactive, and flips its object between active and inactive.</summary>
    [DebugOption(DebugCategory, 17)]
    public void ToggleDebugCanvas()
    {
        var overlay = SceneManager.ActiveScene?.FindObjectOfType<DebugUiPresenter>(includeInactive: true);
        if (overlay is null) { Log.Warning("Debug options: no debug counter overlay in the scene"); return; }
        overlay.SceneObject.SetActive(!overlay.SceneObject.ActiveSelf);
    }

    /// <summary>Finds the scene hierarchy view and the object inspector, also when inactive, and sets both to the opposite of the hierarchy view's state.</summary>
    [DebugOption(DebugCategory, 18)]
    public void ToggleRuntimeHierarchyAndInspector()
    {
        var scene = SceneManager.ActiveScene;
        var hierarchy = scene?.FindObjectOfType<RuntimeHierarchy>(includeInactive: true);
        var inspector = scene?.FindObjectOfType<RuntimeInspector>(includeInactive: true);
        if (hierarchy is null || inspector is null) { Log.Warning("Debug options: no scene hierarchy view or object inspector in the scene"); return; }
        bool show = !hierarchy.SceneObject.ActiveSelf;
        hierarchy.SceneObject.SetActive(show);
        inspector.SceneObject.SetActive(show);
    }

    /// <summary>Asks the characters manager to spawn one pedestrian.</summary>
    [DebugOption(DebugCategory, 19)]
    public void SpawnPedestrian() => Spawn(CharacterTypes.Pedestrian);

    /// <summary>Asks the characters manager to spawn one zombie.</summary>
    [DebugOption(DebugCategory, 20)]
    public void SpawnZombie() => Spawn(CharacterTypes.Zombie);

    static void Spawn(CharacterTypes type)
    {
        var manager = FindInActiveScene<CharactersManager>();
        if (manager is null) { Log.Warning($"Debug options: no characters manager in the scene to spawn a {type}"); return; }
        manager.SpawnCharacterOfType(type);
    }
}
