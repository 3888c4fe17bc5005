/*
 * Checks that out-of-range render settings are pulled to the nearest bound while values within the
 * range pass through unchanged.
 */
using Ragtown.Platform.Rendering;

namespace Ragtown.Platform.Tests;

public class RenderLimitsTests
{
    [Theory]
    [InlineData(10, 50)]
    [InlineData(50, 50)]
    [InlineData(125, 125)]
    [InlineData(400, 150)]
    [InlineData(-100, 50)]
    public void Render_scale_is_clamped_to_50_150(int asked, int used) => Assert.Equal(used, RenderLimits.RenderScale(asked));

    [Theory]
    [InlineData(0, 256)]
    [InlineData(1024, 1024)]
    [InlineData(16384, 4096)]
    public void Shadow_resolution_is_clamped_to_256_4096(int asked, int used) => Assert.Equal(used, RenderLimits.ShadowResolution(asked));

    /// <summary>
    /// Counts between the allowed ones round down, so 3 gives 2 and 7 gives 4. Anything below 1
    /// becomes 1, and 64 stops at 8.
    /// </summary>
    [Theory]
    [InlineData(-2, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 4)]
    [InlineData(64, 8)]
    public void Sample_counts_are_1_2_4_or_8(int asked, int used) => Assert.Equal(used, RenderLimits.Samples(asked));
}
