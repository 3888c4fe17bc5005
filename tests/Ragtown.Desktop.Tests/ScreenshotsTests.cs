/*
 * Saves one small image through Screenshots.Save twice, first to an ordinary path and then through
 * a stream opener that ignores the path and leads to a full device. After each save the return
 * value, the folder and the log are checked. The log and folder carry over from the first save, so
 * the order matters.
 */
using Raylib_cs;
using Ragtown.Platform.Hosting;
using Ragtown.Platform.Logging;
using Ragtown.Platform.Storage;

namespace Ragtown.Desktop.Tests;

public class ScreenshotsTests
{
    /// <summary>
    /// The log may lie in the same folder, so it is left out before the pictures are compared.
    /// </summary>
    static string[] Pictures(string folder) => Directory.GetFiles(folder).Where(f => !f.EndsWith(".log", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void A_screenshot_is_a_whole_png_on_the_disk_and_a_full_disk_says_it_was_not_saved_and_leaves_nothing()
    {
        using var host = new HeadlessHost();
        Directory.CreateDirectory(host.DataDir);
        // CPU images only: no window is needed
        var image = Raylib.GenImageColor(64, 48, new Color(200, 40, 40, 255));
        try
        {
            string good = DataPaths.File("screenshot-a.png");
            Assert.True(Screenshots.Save(image, good));
            var png = File.ReadAllBytes(good);
            Assert.True(png.AsSpan().StartsWith(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }));
            Assert.True(png.AsSpan().EndsWith("IEND"u8.ToArray().Concat(new byte[] { 0xAE, 0x42, 0x60, 0x82 }).ToArray()));
            Assert.True(Log.Contains("Screenshot saved to", LogLevel.Info));

            // Writes to /dev/full fail for lack of space, and without that device the test ends
            // here.
            if (!File.Exists("/dev/full")) return;
            string full = DataPaths.File("screenshot-b.png");
            Assert.False(Screenshots.Save(image, full, _ => new FileStream("/dev/full", FileMode.Open, FileAccess.Write)));
            // Still 1, from the first save.
            Assert.Equal(1, Log.Count("Screenshot saved"));
            Assert.True(Log.Contains($"Screenshot could not be written to {full}", LogLevel.Warning));
            Assert.Equal(new[] { good }, Pictures(host.DataDir)); // neither a 0-byte picture nor a temporary file
        }
        finally { Raylib.UnloadImage(image); }
    }
}
