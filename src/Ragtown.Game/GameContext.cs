using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Settings;
using Ragtown.Game.World;
using Ragtown.Platform.Core;
using Ragtown.Game.Preferences;

namespace Ragtown.Game;

/// <summary>
/// The game's services for one engine: the scene's singletons (each sets itself here when it is created and clears
/// itself when it goes), the message hub, the preferences, the control bindings and the debug options. Owned by the
/// engine context, so it lives as long as the engine does: what is kept here outlives scene loads and restarts.
/// The static ways in (<c>GameController.Instance</c>, <c>GlobalHub</c>, <c>UserPreferences.X</c>,
/// <c>ControlBindings.Current</c>, <c>DebugOptions.Current</c>, ...) read the current one. Mechanisms with state of
/// their own (the analytics session, the advertising flow, the ammunition, the quality adaptation) keep it in nested
/// state classes of the same engine context.
/// <para>
/// Reached through <see cref="EngineContext.Current"/>, so only from the thread that runs the engine's frames (or
/// from work that entered it); code on the physics library's own threads must not touch it.
/// </para>
/// </summary>
public sealed class GameContext
{
    /// <summary>The game context of the calling flow's engine.</summary>
    public static GameContext Current => EngineContext.Current.Get<GameContext>();

    /// <summary>The game context of the engine a scene belongs to (the calling flow's when there is no scene).</summary>
    public static GameContext Of(Scene scene) => (scene?.Context ?? EngineContext.Current).Get<GameContext>();

    // the scene's singletons
    public GameController GameController;
    public PostFxManager PostFx;
    public GraphicsSettingsService GraphicsSettings;
    public CharactersManager Characters;
    public CharacterAppearanceController Appearance;
    public LodController Lod;
    public PedestrianAudioService PedestrianAudio;

    // the game's services
    /// <summary>The message hub; <see cref="GlobalHub.Init"/> replaces it at every start of the game scene.</summary>
    public MessageHub<Messages> Hub = new();
    /// <summary>The preference objects; null until <see cref="UserPreferences.Initialize"/>, replaced by every call of it.</summary>
    public UserPreferences.Loaded Preferences;
    /// <summary>The bindings last made the input map (the defaults before any), and how many times one was.</summary>
    public ControlBindings Bindings = new();
    public int BindingsVersion;
    /// <summary>The developer options the debug panel shows.</summary>
    public readonly DebugOptions DebugOptions = new();
}
