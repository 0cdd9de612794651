/*
 * Checks the command line in two ways. Where only the parsing matters, CommandLine.Parse and
 * StoreSetting.Parse are called in process and the result or the UsageException is examined. Where
 * exit code, messages or files matter, GameProcess.Run starts the built game on a temporary data
 * folder, and the test reads its error output and the JSON state on the last line it prints.
 * StoreSettingTests covers the KEY=VALUE form of --set, from the type a value gets to its arrival
 * in the store.
 */
using System.Text.Json;

namespace Trailmark.Game.Tests.app;

public class CommandLineTests
{
    /// <summary>
    /// At 0.02 s a frame, 150 frames make 3 s and 90 make 1.8 s, so the change from splash to
    /// mainScene has to fall between the two.
    /// </summary>
    [Theory]
    [InlineData(150, "mainScene")]
    [InlineData(90, "splash")]
    public void A_headless_run_dumps_the_active_scene_and_the_store(int frames, string scene)
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        var (code, output, err) = GameProcess.Run(new[] { "--headless", "--frames", frames.ToString(), "--fixed-dt", "0.02", "--data-dir", dir, "--dump-state" });
        // The exit code comes first, so a failed run shows its error output instead of a JSON
        // error. The dump is the last line printed, and earlier lines are ignored.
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
    [InlineData("--set", "=3")]
    [InlineData("--set", "LevelID")]
    [InlineData("--headless", "--set")]
    [InlineData("--headless", "--telemetry")]
    [InlineData("--headless", "--telemetry", "--frames", "2")]
    [InlineData("--headless", "--telemetry", "")]
    public void A_bad_argument_says_what_is_wrong_and_exits_with_2(params string[] args)
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        // Every case runs headless or fails before a window would open, and keeps its store out of the user's folder.
        string[] full = args.Contains("--data-dir") ? args : args.Concat(new[] { "--data-dir", dir }).ToArray();
        // A case ending in an option without its value, such as --export-obj alone, has --data-dir
        // right behind it here, so it proves that the next option is not taken as the value. The
        // case ending in --data-dir itself stays as it is, with nothing after it.
        var (code, _, err) = GameProcess.Run(full);
        Assert.Equal(2, code);
        Assert.Contains("Trailmark:", err);
    }

    /// <summary>
    /// The region after - or _ is dropped and the rest put in lower case: pt-BR gives pt.
    /// </summary>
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
        // The path exists but cannot be read as a file, so a check for mere existence would let it
        // through.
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
        // A SQLite file starts with a fixed signature, which this text lacks, so it cannot be
        // opened as a database.
        File.WriteAllText(Path.Combine(dir, "prefs.db"), "this is not a database, just some words that fill the header page");
        var (code, output, err) = GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", dir, "--dump-state" });
        Assert.True(code == 0, err);
        Assert.Contains("moved to", err);
        Assert.Single(Directory.GetFiles(dir, "prefs.db.damaged-*"));
        Assert.Contains("\"scene\":\"splash\"", output);
    }
}

public class StoreSettingTests
{
    /// <summary>
    /// Digits with an optional minus make an Int, digits on both sides of a point a Float, and
    /// everything else stays Text exactly as written, including the trailing space in "3 ". An
    /// empty value is allowed.
    /// </summary>
    [Theory]
    [InlineData("LevelID=3", "LevelID", StoreSetting.Kind.Int, "3")]
    [InlineData("LevelID=-1", "LevelID", StoreSetting.Kind.Int, "-1")]
    [InlineData("Volume=0.5", "Volume", StoreSetting.Kind.Float, "0.5")]
    [InlineData("Volume=-2.25", "Volume", StoreSetting.Kind.Float, "-2.25")]
    [InlineData("Name=Ada", "Name", StoreSetting.Kind.Text, "Ada")]
    [InlineData("Name=+3", "Name", StoreSetting.Kind.Text, "+3")]        // only "-digits" is a number
    [InlineData("Name=1e3", "Name", StoreSetting.Kind.Text, "1e3")]
    [InlineData("Name=3 ", "Name", StoreSetting.Kind.Text, "3 ")]
    [InlineData("Name=.5", "Name", StoreSetting.Kind.Text, ".5")]
    [InlineData("Name=NaN", "Name", StoreSetting.Kind.Text, "NaN")]
    [InlineData("Name=", "Name", StoreSetting.Kind.Text, "")]
    [InlineData("Name=a=b", "Name", StoreSetting.Kind.Text, "a=b")]      // the first '=' cuts
    [InlineData("AvaliableBox_4=2", "AvaliableBox_4", StoreSetting.Kind.Int, "2")]
    [InlineData("Tag='; DROP TABLE prefs; --", "Tag", StoreSetting.Kind.Text, "'; DROP TABLE prefs; --")]
    public void A_setting_is_typed_by_how_its_value_is_written(string arg, string key, StoreSetting.Kind kind, string shown)
    {
        StoreSetting s = StoreSetting.Parse(arg);
        Assert.Equal(key, s.Key);
        Assert.Equal(kind, s.Type);
        string value = kind switch
        {
            StoreSetting.Kind.Int => s.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
            StoreSetting.Kind.Float => s.Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => s.Text,
        };
        Assert.Equal(shown, value);
    }

    /// <summary>
    /// A number that does not fit is refused, not kept as text: 99999999999 exceeds the int maximum
    /// of 2147483647, -2147483649 is one below the minimum, and the last case is far above the
    /// float maximum of about 3.4e38. Keys take neither spaces nor accented letters, and control
    /// characters are refused on both sides.
    /// </summary>
    [Theory]
    [InlineData("LevelID")]
    [InlineData("=3")]
    [InlineData("Level ID=3")]
    [InlineData("Lével=3")]
    [InlineData("Key\u0000=3")]
    [InlineData("Key=a\u0000b")]
    [InlineData("Key=line\nbreak")]
    [InlineData("Key=99999999999")]
    [InlineData("Key=-2147483649")]
    [InlineData("Key=1" + "0000000000000000000000000000000000000000.5")]
    public void A_bad_setting_is_refused_with_a_message(string arg)
    {
        var e = Assert.Throws<UsageException>(() => StoreSetting.Parse(arg));
        Assert.StartsWith("--set", e.Message);
    }

    [Fact]
    public void Long_keys_and_values_are_refused_and_settings_keep_their_order()
    {
        // One character over each limit, so a limit that lets in one too many is caught.
        Assert.Throws<UsageException>(() => StoreSetting.Parse(new string('k', StoreSetting.MaxKeyLength + 1) + "=1"));
        Assert.Throws<UsageException>(() => StoreSetting.Parse("k=" + new string('v', StoreSetting.MaxTextLength + 1)));
        CommandLine cl = CommandLine.Parse(["--set", "LevelID=3", "--set", "LevelID=4", "--set", "freeRide=0"]);
        // A repeated key is kept twice, in the order given, not merged.
        Assert.Equal(["LevelID", "LevelID", "freeRide"], cl.Sets.Select(s => s.Key));
        Assert.Equal(4, cl.Sets[1].Int);
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--set"]));
        // An option after --set is not taken for its value.
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--set", "--headless"]));
    }

    [Fact]
    public void Settings_reach_the_store_before_the_first_scene_and_a_bad_one_exits_2_with_nothing_written()
    {
        using var temp = GameProcess.TempDir();
        string dir = temp.Path;
        // A course entered from the command line: the level scene reads the keys as the course list would leave them.
        var (code, output, err) = GameProcess.Run(["--headless", "--frames", "3", "--fixed-dt", "0.02", "--data-dir", dir, "--scene", "level_1",
            "--set", "LevelID=3", "--set", "freeRide=0", "--set", "CarID=0", "--set", "Volume=0.25", "--set", "Nick=Ada", "--dump-state"]);
        Assert.True(code == 0, err);
        using JsonDocument doc = JsonDocument.Parse(output.Trim().Split('\n')[^1]);
        JsonElement prefs = doc.RootElement.GetProperty("prefs");
        Assert.Equal("level_1", doc.RootElement.GetProperty("scene").GetString());
        Assert.Equal(3, prefs.GetProperty("LevelID").GetInt32());
        Assert.Equal(0.25, prefs.GetProperty("Volume").GetDouble(), 5);
        Assert.Equal("Ada", prefs.GetProperty("Nick").GetString());

        // A folder of its own, as the first one already holds a LevelID.
        using var other = GameProcess.TempDir();
        // The good setting comes before the broken one, to show that it is not written while the
        // rest is still unchecked.
        var (bad, _, said) = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", other.Path, "--set", "LevelID=3", "--set", "broken"]);
        Assert.Equal(2, bad);
        Assert.Contains("Trailmark: --set takes KEY=VALUE", said);
        // Passes with no store, an empty one, or one without the key. SQLite keeps text unencoded
        // in the file, so a plain search for LevelID would find it.
        Assert.False(File.Exists(Path.Combine(other.Path, "prefs.db")) && new FileInfo(Path.Combine(other.Path, "prefs.db")).Length > 0 &&
                     File.ReadAllText(Path.Combine(other.Path, "prefs.db")).Contains("LevelID"));
    }
}
