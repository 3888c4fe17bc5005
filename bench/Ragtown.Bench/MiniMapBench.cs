using BenchmarkDotNet.Attributes;
using Ragtown.Game;
using Ragtown.Game.Flow;
using Ragtown.Game.Flow.States;
using Ragtown.Game.Ui;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.UI;

namespace Ragtown.Bench;

/// <summary>
/// What the mini-map adds to a frame of the game scene on foot: one frame (1/60 s) plus the UI draw list the renderer
/// reads, with the map north-up, turning with the camera, and off (the baseline). The rotating case moves every shape
/// each frame, the worst case. Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*MiniMapBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 300)]
[MemoryDiagnoser, MedianColumn]
public class MiniMapBench
{
    const float Dt = 1f / 60f;
    HeadlessHost host;
    MiniMapPresenter map;
    UiSystem ui;
    float turn;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchScene.GameOnFoot(Dt);
        map = SceneManager.ActiveScene.FindObjectOfType<MiniMapPresenter>();
        ui = SceneManager.ActiveScene.GetSystem<UiSystem>();
        host.RunFor(1f, Dt);
    }

    void Frame(MiniMapMode mode)
    {
        if (map.Mode != mode) map.SetMode(mode);
        // turn the camera a little every frame, so the rotating map really moves
        turn += 0.5f;
        host.Input.HoldMouse(Ragtown.Platform.InputSystem.MouseButton.Right);
        host.Input.MousePosition = new System.Numerics.Vector2(640f + (turn % 200f), 360f);
        Engine.Frame(Dt);
        ui.BuildDrawList();
    }

    [Benchmark(Baseline = true)] public void MapOff() => Frame(MiniMapMode.Off);
    [Benchmark] public void MapNorthUp() => Frame(MiniMapMode.NorthUp);
    [Benchmark] public void MapRotating() => Frame(MiniMapMode.Rotating);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
