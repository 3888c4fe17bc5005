using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Services;
using Ragtown.Game.Settings;
using Ragtown.Game.World;
using Ragtown.Platform.Core;

namespace Ragtown.Game;

/// <summary>
/// The game's services for one engine: the scene's singletons (each sets itself here when it is created and clears
/// itself when it goes), the message hub, the preferences, the bindings, the debug options and the level-of-detail
/// switches. Owned by the engine context, so it lives as long as the engine does: what the game keeps across scene
/// loads (ammunition, the analytics session, the bindings) is kept here. The specification's static ways in
/// (<c>GameController.Instance</c>, <c>GlobalHub</c>, <c>UserPreferences.X</c>, ...) read the current one.
/// </summary>
public sealed class GameContext
{
    /// <summary>The game context of the calling flow's engine.</summary>
    public static GameContext Current => EngineContext.Current.Get<GameContext>();

    // the scene's singletons
    public GameController GameController;
    public PostFxManager PostFx;
    public GraphicsSettingsService GraphicsSettings;
    public CharactersManager Characters;
    public CharacterAppearanceController Appearance;
    public LodController Lod;
    public PedestrianAudioService PedestrianAudio;
}
