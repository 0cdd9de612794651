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
    [InlineData("--lang", "xx")]
    [InlineData("--data-dir", "")]
    [InlineData("--headless", "--script", "")]
    [InlineData("--size", "640x480 ")]
    [InlineData("--size", "+640x+480")]
    [InlineData("--export-obj", "20")]
    [InlineData("--export-obj", "-1")]
    [InlineData("--export-obj", "one")]
    [InlineData("--export-obj")]
    [InlineData("--export-obj", "3", "--scene", "Garage")]
    public void A_bad_argument_says_what_is_wrong_and_exits_with_2(params string[] args)
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        // Every case runs headless or fails before a window would open, and keeps its store out of the user's folder.
        string[] full = args.Contains("--data-dir") ? args : args.Concat(new[] { "--data-dir", dir }).ToArray();
        var (code, _, err) = GameProcess.Run(full);
        Assert.Equal(2, code);
        Assert.Contains("Trailmark:", err);
    }

    [Theory]
    [InlineData("en", "en")]
    [InlineData("EN", "en")]
    [InlineData("pt-BR", "pt")]
    [InlineData("uk_UA", "uk")]
    [InlineData("Fr", "fr")]
    public void A_language_code_is_taken_in_any_case_with_or_without_a_region(string given, string code) =>
        Assert.Equal(code, CommandLine.Parse(new[] { "--lang", given }).Lang);

    [Fact]
    public void An_unknown_language_lists_the_seven()
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { "--lang", "xx" }));
        foreach (string code in CommandLine.Languages) Assert.Contains(code, e.Message);
    }

    [Fact]
    public void A_script_that_is_a_folder_is_a_bad_argument()
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        Directory.CreateDirectory(Path.Combine(dir, "script"));
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", dir, "--script", Path.Combine(dir, "script") });
        Assert.Equal(2, code);
        Assert.Contains("Trailmark: script", err);
        Assert.DoesNotContain("   at ", err);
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
