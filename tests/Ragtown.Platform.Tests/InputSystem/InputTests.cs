using Ragtown.Platform.Hosting;
using Ragtown.Platform.InputSystem;

namespace Ragtown.Platform.Tests;

public class InputTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-0.5f)]
    public void A_frame_step_that_is_not_a_usable_time_leaves_the_axes_moving_normally_afterwards(float bad)
    {
        using var host = new HeadlessHost();
        host.Input.Hold(Key.D);
        Input.BeginFrame(1f / 60f);
        Input.BeginFrame(bad);
        float afterBad = Input.GetAxis("Horizontal");
        Assert.True(float.IsFinite(afterBad), $"the axis reads {afterBad}");
        for (int i = 0; i < 30; i++) Input.BeginFrame(1f / 60f);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
    }
}
