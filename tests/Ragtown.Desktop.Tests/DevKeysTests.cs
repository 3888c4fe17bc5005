using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;
using Ragtown.Platform.Rendering;

namespace Ragtown.Desktop.Tests;

public class DevKeysTests
{
    /// <summary>Presses F6 (the render scale cycle) in a frame of <paramref name="host"/>; the scale it set.</summary>
    static int PressRenderScaleKey(HeadlessHost host)
    {
        using var _ = host.Enter();
        host.Input.Tap(Key.F6);
        host.Step();
        DevKeys.Update();
        return RenderSettings.RenderScalePercent;
    }

    [Fact]
    public void A_new_engine_runs_through_the_render_scales_from_the_start()
    {
        using (var first = new HeadlessHost())
        {
            Assert.Equal(150, PressRenderScaleKey(first));
            Assert.Equal(50, PressRenderScaleKey(first));
        }
        // where the first engine's cycle stood is none of the next one's business
        using var second = new HeadlessHost();
        Assert.Equal(150, PressRenderScaleKey(second));
    }
}
