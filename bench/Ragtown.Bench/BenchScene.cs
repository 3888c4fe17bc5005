using System.Numerics;
using Ragtown.Game.Flow;
using Ragtown.Platform.Core;
using Ragtown.Platform.Physics;
using Ragtown.Platform;
using Ragtown.Game.Common;

namespace Ragtown.Bench;

/// <summary>The static part of the city-sized bench scenes: a 500 × 500 m ground and 20 m building boxes in rows of ten.</summary>
static class BenchScene
{
    /// <summary>A fresh host with the real game scene, started from its menu and walked to the on-foot state.</summary>
    public static Ragtown.Platform.Hosting.HeadlessHost GameOnFoot(float dt)
    {
        var host = BenchSetup.NewHost();
        ReturningPlayer();
        GlobalHub.Init();
        Ragtown.Game.GameEntry.RegisterScenes();
        SceneManager.LoadScene(Ragtown.Game.GameEntry.GameSceneIndex);
        host.Step(1, dt);
        var gc = GameController.Instance;
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        if (!host.StepUntil(() => gc.GameStateManager.CurrentState is Ragtown.Game.Flow.States.OnFootState, 600, dt))
            throw new InvalidOperationException("the game never reached the on-foot state");
        return host;
    }

    /// <summary>
    /// The store of a player who has played before: consent answered (no dialog at the start tap), a quality preset
    /// chosen (no first-launch detection changing the settings and the physics step while a bench measures) and the
    /// first-play card seen (it would hold the world).
    /// </summary>
    public static void ReturningPlayer(int preset = 3)
    {
        Ragtown.Platform.Storage.PrefsStore.SetInt(Ragtown.Game.Ui.FirstPlayCard.SeenKey, 1);
        Ragtown.Platform.Storage.PrefsStore.SetInt("GDPR_Terms", 1);
        Ragtown.Platform.Storage.PrefsStore.SetInt("GDPR_gdprConsent", 1);
        Ragtown.Platform.Storage.PrefsStore.SetInt("QualityPreset", preset);
        Ragtown.Platform.Storage.PrefsStore.Save();
    }

    public static Vector3 BuildingPosition(int i) => new((i % 10) * 40f - 200f, 10f, (i / 10) * 40f + 40f);

    /// <summary>Adds the ground and <paramref name="buildings"/> building boxes to the scene being built.</summary>
    public static void GroundAndBuildings(int buildings)
    {
        var ground = new SceneObject("ground") { Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(500f, 1f, 500f);
        for (int i = 0; i < buildings; i++)
        {
            var b = new SceneObject("building") { Layer = GameLayers.Building };
            b.Transform.Position = BuildingPosition(i);
            b.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 20f);
        }
    }
}
