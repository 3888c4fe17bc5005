using BenchmarkDotNet.Attributes;
using Ragtown.Platform.Ads;
using Ragtown.Platform.Core;
using Ragtown.Platform.Hosting;

namespace Ragtown.Bench;

/// <summary>
/// The frame cost of the local advertising service's full-screen video card: one frame (1/60 s) of a
/// scene with a screen canvas, with the service started and a video loaded (baseline), and with the
/// animated card on screen (its countdown, bubbles and progress bar updated every frame, the UI system
/// laying it out). The memory column shows that the card allocates nothing per frame.
/// Run: dotnet run -c Release --project bench/Ragtown.Bench -- --filter '*AdVideoFrameBench*'
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20, invocationCount: 2000)]
[MemoryDiagnoser, MedianColumn]
public class AdVideoFrameBench
{
    const float Dt = 1f / 60f;
    HeadlessHost host;
    LocalMediationService ads;

    [Params(false, true)]
    public bool VideoOnScreen;

    [GlobalSetup]
    public void Setup()
    {
        host = BenchSetup.NewHost();
        ads = LocalMediationService.Instance;
        ads.InitSeconds = 0.1f;
        ads.LoadSecondsMin = ads.LoadSecondsMax = 0.1f;
        ads.VideoSeconds = 1e7f;
        host.LoadScene(_ =>
        {
            var canvas = new SceneObject("Screen").AddComponent<Ragtown.Platform.UI.Canvas>();
            canvas.SortOrder = 1;
        });
        ads.SetClientSideRewardCallbacks(true);
        ads.Init("0a1b2c3d", AdUnit.RewardedVideo);
        if (!host.StepUntil(() => ads.IsRewardedVideoAvailable(), 600, Dt)) throw new InvalidOperationException("no video loaded");
        if (VideoOnScreen) ads.ShowRewardedVideo();
        host.RunFor(1f, Dt);
    }

    [Benchmark]
    public void Frame() => Engine.Frame(Dt);

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
