using System.Text.Json;

namespace Trailmark.Game.Tests.app;

public class CommandLineTests
{
    [Theory]
    [InlineData(150, "mainScene")]
    [InlineData(90, "splash")]
    public void A_headless_run_dumps_the_active_scene_and_the_store(int frames, string scene)
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        var (code, output, err) = GameProcess.Run(new[] { "--headless", "--frames", frames.ToString(), "--fixed-dt", "0.02", "--data-dir", dir, "--dump-state" });
        Assert.True(code == 0, err);
        using JsonDocument doc = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        Assert.Equal(scene, doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("prefs").ValueKind);
        Assert.True(File.Exists(Path.Combine(dir, "prefs.db")));
    }

    [Theory]
    [InlineData("--headless", "--data-dir")]
    [InlineData("--frames", "zero")]
    [InlineData("--frames", "-3")]
    [InlineData("--fixed-dt", "0")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "x.png")]
    [InlineData("--headless", "--scene", "nowhere")]
    [InlineData("--lang", "x;rm")]
    public void A_bad_argument_says_what_is_wrong_and_exits_with_2(params string[] args)
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        // Every case runs headless or fails before a window would open, and keeps its store out of the user's folder.
        string[] full = args[^1] == "--data-dir" ? args : args.Concat(new[] { "--data-dir", dir }).ToArray();
        var (code, _, err) = GameProcess.Run(full);
        Assert.Equal(2, code);
        Assert.Contains("Trailmark:", err);
    }

    [Fact]
    public void A_damaged_store_is_set_aside_and_the_game_starts()
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "this is not a database, just some words that fill the header page");
        var (code, output, err) = GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir, "--dump-state" });
        Assert.True(code == 0, err);
        Assert.Contains("moved to", err);
        Assert.Single(Directory.GetFiles(dir, "prefs.db.damaged-*"));
        Assert.Contains("\"scene\":\"splash\"", output);
    }
}
