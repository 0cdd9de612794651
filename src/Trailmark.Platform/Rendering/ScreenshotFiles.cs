using System.Globalization;

namespace Trailmark.Platform.Rendering;

/// <summary>Names for the screenshots the player takes (F12): a timestamp, and never a file that is already there.</summary>
public static class ScreenshotFiles
{
    public const string FolderName = "screenshots";

    /// <summary>A free path in <paramref name="folder"/> for a shot taken at <paramref name="now"/> (local time):
    /// "trailmark-2026-12-24_14-05-09.png", then "-2", "-3" ... when that second already has one.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stem = "trailmark-" + now.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        string path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n.ToString(CultureInfo.InvariantCulture)}.png");
        return path;
    }
}
