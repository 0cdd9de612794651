/*
 * Checks that ScreenshotFiles.NextPath builds a name from the given time and, when that name is
 * taken, adds the first free number, starting at 2.
 */
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Rendering;

public class ScreenshotFilesTests
{
    [Fact]
    public void A_screenshot_name_is_timestamped_and_never_one_already_there()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-shots-").FullName;
        try
        {
            var at = new DateTime(2026, 12, 24, 14, 5, 9);
            string first = ScreenshotFiles.NextPath(dir, at);
            Assert.Equal(Path.Combine(dir, "trailmark-2026-12-24_14-05-09.png"), first);
            // The test writes the file itself to occupy the name, because the next call with the
            // same time has to find it on disk.
            File.WriteAllText(first, "x");
            string second = ScreenshotFiles.NextPath(dir, at);
            Assert.Equal(Path.Combine(dir, "trailmark-2026-12-24_14-05-09-2.png"), second);
            File.WriteAllText(second, "x");
            Assert.Equal(Path.Combine(dir, "trailmark-2026-12-24_14-05-09-3.png"), ScreenshotFiles.NextPath(dir, at));
            Assert.Equal("x", File.ReadAllText(first));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
