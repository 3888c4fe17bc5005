using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ragtown.Game.Characters;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Player;
using Ragtown.Game.World;
using Ragtown.Game;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Bench;

/// <summary>
/// One frame (1/60 s) of the whole game scene with its population (pedestrians and zombies hunting them), the player
/// on foot walking through the crowd in the park with W held: with the LOD grid deciding who runs a full ragdoll
/// (Lod) and with the grid off and every character forced to its full puppet (Detailed, the baseline). Each iteration
/// puts the player back where it started and tops the population up to the same size, so both variants measure the
/// same crowd. Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*CrowdFrameBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 240)]
[MemoryDiagnoser, MedianColumn]
public class CrowdFrameBench
{
    const float Dt = 1f / 60f;
    HeadlessHost host;
    PlayerController player;
    Vector3 start;
    Quaternion startRotation;
    CharactersManager manager;

    [Params(true, false)]
    public bool Lod;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        Ragtown.Platform.Storage.PrefsStore.SetInt(Ragtown.Game.Ui.FirstPlayCard.SeenKey, 1); // the card would hold the world
        GlobalHub.Init();
        GameEntry.RegisterScenes();
        SceneManager.LoadScene(GameEntry.GameSceneIndex);
        host.Step(1, Dt);
        var gc = GameController.Instance;
        gc.mainMenuUiPresenter.OnStartButtonClicked();
        if (!host.StepUntil(() => gc.GameStateManager.CurrentState is OnFootState, 600, Dt))
            throw new InvalidOperationException("the game never reached the on-foot state");
        manager = CharactersManager.Instance;
        player = gc.playerController;
        start = player.Transform.Position;
        startRotation = player.Transform.Rotation;
        if (!Lod)
        {
            LodController.Instance.Enabled = false;
            foreach (var c in manager.Characters) c.TrySetSimple(false);
        }
        host.Input.Hold(Key.W);
        host.RunFor(1f, Dt);
        Console.WriteLine($"// crowd: {manager.TotalPedestrianCount} pedestrians, {manager.TotalZombieCount} zombies, {manager.ActiveCharacterCount} active, {manager.SimpleCharacterCount} simple");
    }

    [IterationSetup]
    public void BackToStart()
    {
        player.Puppet.Teleport(start, startRotation, true);
        while (manager.TotalPedestrianCount < GameEntry.PedestrianPopulationTarget) manager.SpawnCharacterOfType(CharacterTypes.Pedestrian);
        while (manager.TotalZombieCount < GameEntry.ZombiePopulation) manager.SpawnCharacterOfType(CharacterTypes.Zombie);
        for (int i = 0; i < 30; i++) Engine.Frame(Dt);
        if (!Lod) foreach (var c in manager.Characters) c.TrySetSimple(false);
        Engine.Frame(Dt);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
