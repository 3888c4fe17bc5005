using Ragtown.Game.Characters;
using Ragtown.Game.Settings;
using Ragtown.Game.World;
using Ragtown.Platform.Core;

namespace Ragtown.Game.Services;

/// <summary>
/// Finds the targets of the options that reach into other parts of the game — the characters manager, the
/// level-of-detail dynamic objects, the graphics settings service — in the active scene, by their types, so that
/// a renamed target or operation breaks the build rather than the option. A missing target is the option's to report.
/// </summary>
public sealed partial class DebugOptions
{
    /// <summary>The names of the parts the options reach (the types themselves are referenced directly).</summary>
    public const string CharactersManagerType = nameof(CharactersManager);
    public const string DynamicObjectType = nameof(DynamicObject);
    public const string GraphicsSettingsServiceType = nameof(GraphicsSettingsService);

    /// <summary>The first component of type <typeparamref name="T"/> in the active scene, inactive ones included; null when there is none.</summary>
    static T FindInActiveScene<T>() where T : Component => SceneManager.ActiveScene?.FindObjectOfType<T>(includeInactive: true);

    /// <summary>The active, enabled dynamic objects of the scene.</summary>
    static List<DynamicObject> FindDynamicObjects(Scene scene) => scene.FindObjectsOfType<DynamicObject>();
}
