/*
 * Checks that FileRotation.KeepNewest deletes the oldest files matching a pattern, returns how
 * many it deleted and leaves other files alone, in a temporary folder removed at the end.
 */
using Ragtown.Platform.Storage;

namespace Ragtown.Platform.Tests;

public class FileRotationTests
{
    [Fact]
    public void Only_the_newest_matching_files_stay_and_others_are_left_alone()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ragtown-rotation-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            var start = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            for (int i = 0; i < 50; i++)
            {
                string f = Path.Combine(dir, $"screenshot-{i:000}.png");
                File.WriteAllText(f, "");
                // Write times are set one second apart, so age follows the number in the name and
                // not how fast the loop ran.
                File.SetLastWriteTimeUtc(f, start.AddSeconds(i));
            }
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{}");

            // 50 files less the 40 kept gives 10 deleted: numbers 000 to 009.
            Assert.Equal(10, FileRotation.KeepNewest(dir, "screenshot-*.png", 40));
            var left = Directory.GetFiles(dir, "screenshot-*.png").Select(Path.GetFileName).Order().ToList();
            Assert.Equal(40, left.Count);
            Assert.Equal("screenshot-010.png", left[0]);
            Assert.Equal("screenshot-049.png", left[^1]);
            Assert.True(File.Exists(Path.Combine(dir, "prefs.json")));
            // With exactly 40 left, a second call finds nothing over the limit.
            Assert.Equal(0, FileRotation.KeepNewest(dir, "screenshot-*.png", 40));
        }
        finally { Directory.Delete(dir, true); }
    }
}
