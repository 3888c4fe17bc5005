using System.Collections;
using Ragtown.Game.Services;
using Ragtown.Platform.Core;
using Ragtown.Platform.Logging;

namespace Ragtown.Game.Flow;

/// <summary>
/// The boot scene's only component: registers the debug options and the advertising service's test
/// switches with the debug panel (the first scene has loaded), waits one frame, then loads the game
/// scene in its place.
/// </summary>
public class Init : Component
{
    protected override void Start()
    {
        DebugOptions.RegisterWithPanel();
        AdController.RegisterTestOptions();
        StartRoutine(LoadGameScene());
    }

    IEnumerator LoadGameScene()
    {
        yield return null;
        // scenes are built in code and load at once; there is no background loading to prioritise
        Log.Info($"Boot: loading the game scene (build index {GameEntry.GameSceneIndex})");
        SceneManager.LoadScene(GameEntry.GameSceneIndex);
    }
}
