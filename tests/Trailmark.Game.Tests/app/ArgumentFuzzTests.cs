/*
 * Feeds seeded random input to the command-line reader and the input script parser. The first test
 * draws arguments from Options and Values, hands them to Program.ReadArguments with string writers
 * for its output, and judges the result by exit code, with CheckRunnable examining what was let
 * through. The second builds script lines, parses them and plays the accepted ones on one shared
 * harness. Both count accepted and refused inputs, so a generator that drifts to one outcome fails
 * the test.
 */
using System.Diagnostics;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// Thousands of generated command lines and input scripts, in process: every one either runs or is refused with a
/// message (exit 2 for the command line, a FormatException naming the line for a script), and nothing else escapes.
/// </summary>
public class ArgumentFuzzTests
{
    /// <summary>
    /// --set stands here twice, which gives it 2 chances in 23 per draw where the others have 1.
    /// The wrong case, the joined --frames=3, the word without dashes and the empty text are near
    /// misses of the plain spellings.
    /// </summary>
    private static readonly string[] Options =
    [
        "--headless", "--frames", "--fixed-dt", "--data-dir", "--lang", "--scene", "--script", "--screenshot", "--dump-state",
        "--dump-prefs", "--size", "--dev", "--bench", "--help", "-h", "--set", "--set", "--", "-", "--FRAMES", "--frames=3", "headless", "",
    ];

    /// <summary>
    /// Values are drawn without regard to the option before them, so a size can land behind --lang.
    /// Several sit at a limit that CheckRunnable holds: 7680x4320 is the largest size it accepts
    /// and 7681x4320 is one too wide, and the key of 65 letters is one longer than its pattern
    /// allows.
    /// </summary>
    private static readonly string[] Values =
    [
        "", " ", "0", "1", "-1", "3", "1e9", "NaN", "-NaN", "inf", "Infinity", "0.02", "1.5", "1,5", "0x10", "99999999999999999999",
        "640x480", "640x480 ", "+640x+480", "640X480", "x", "0x0", "7680x4320", "7681x4320", "-640x480", "١٢٣x٤٥٦",
        "en", "EN", "pt-BR", "pt_BR.UTF-8", "de_DE", "xx", "x;rm", "uk-UA-extra", "zh-Hans",
        "/tmp", "/proc/none/x", "a\0b", "relative/dir", ".", "..", new string('d', 5000), "Головне меню", "C:\\x", "--x",
        "mainScene", "test_drive", "nowhere", "$(echo)", "'quoted'",
        "LevelID=3", "LevelID=-1", "freeRide=0", "Volume=0.5", "Nick=Ada", "k=", "=3", "k", "k==", "Lével=1", "a b=1", "k=1e3",
        "k=99999999999", "k=a\0b", "k=line\nbreak", "Car12=3", "k=" + new string('v', 1001), new string('k', 65) + "=1",
    ];

    [Fact]
    public void Generated_command_lines_run_or_exit_2_with_a_message()
    {
        var rng = new Random(2026);
        var sw = Stopwatch.StartNew();
        int runs = 0, refused = 0;
        for (int n = 0; n < 5000; n++)
        {
            var args = new List<string>();
            int count = rng.Next(0, 7);
            for (int i = 0; i < count; i++)
                args.Add(rng.Next(3) == 0 ? Values[rng.Next(Values.Length)] : Options[rng.Next(Options.Length)]);
            if (rng.Next(2) == 0) { args.Add(Options[rng.Next(Options.Length)]); args.Add(Values[rng.Next(Values.Length)]); }

            var output = new StringWriter();
            var error = new StringWriter();
            int? exit;
            try
            {
                exit = Program.ReadArguments(args, output, error, out CommandLine cl);
                // Checked inside the try, so a failed assertion in there is also reported with the
                // command line that caused it.
                if (exit == null) CheckRunnable(cl, args);
            }
            catch (Exception e)
            {
                Assert.Fail($"[{Show(args)}] threw {e}");
                // Assert.Fail throws, but exit must count as assigned after the try, so this path
                // has to leave the method.
                return;
            }
            string said = error.ToString();
            Assert.DoesNotMatch(StackFrame, said);
            switch (exit)
            {
                case null: runs++; Assert.Equal("", said); break;
                case 0: Assert.Contains("usage:", output.ToString()); break;
                case 2:
                    refused++;
                    Assert.StartsWith("Trailmark: ", said);
                    // The prefix is 11 characters, so the first line needs at least 17: a bare
                    // prefix or a word of five letters is too little.
                    Assert.True(said.Split('\n')[0].Length > "Trailmark: ".Length + 5, $"[{Show(args)}] said too little: {said}");
                    break;
                default: Assert.Fail($"[{Show(args)}] exit {exit}"); break;
            }
        }
        // The mix reaches both outcomes in earnest, and quickly.
        Assert.True(runs > 300 && refused > 1000, $"runs {runs}, refused {refused}");
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"took {sw.Elapsed}");
    }

    /// <summary>What a command line that is let through may hold.</summary>
    private static void CheckRunnable(CommandLine cl, List<string> args)
    {
        string what = Show(args);
        if (cl.Lang != null) Assert.Contains(cl.Lang, CommandLine.Languages);
        Assert.InRange(cl.Width, 320, 7680);
        Assert.InRange(cl.Height, 200, 4320);
        if (cl.Frames != null) Assert.True(cl.Frames > 0, what);
        // NaN fails the first comparison and infinity the second, so this also proves the step
        // finite.
        if (cl.FixedDt is { } dt) Assert.True(dt > 0 && dt <= 1, what);
        foreach (StoreSetting set in cl.Sets)
        {
            Assert.Matches("^[A-Za-z0-9_]{1,64}$", set.Key);
            Assert.DoesNotContain(set.Text, char.IsControl);
            if (set.Type == StoreSetting.Kind.Float) Assert.True(float.IsFinite(set.Float), what);
        }
        foreach (string? path in new[] { cl.DataDir, cl.ScriptFile, cl.Screenshot })
        {
            if (path != null)
            {
                Assert.False(string.IsNullOrWhiteSpace(path), what);
                // GetFullPath throws on a NUL character, so a value such as a\0b has to be refused
                // before it gets here.
                Path.GetFullPath(path);   // must not throw
            }
        }
    }

    /// <summary>A line of a .NET stack trace.</summary>
    private const string StackFrame = @"\n\s+at [\w.`<>\[\]]+\(";

    /// <summary>
    /// Makes NUL visible and cuts long arguments, so the 5000 letters d show as 40. The replacement
    /// only lengthens the text, so a cut at the old length stays in range.
    /// </summary>
    private static string Show(List<string> args) => string.Join(" ", args.Select(a => $"'{a.Replace("\0", "\\0")[..Math.Min(a.Length, 40)]}'"));

    private static readonly string[] Times = ["0", "0.5", "1", "2.25", "1e3", "NaN", "nan", "-NaN", "inf", "-inf", "-1", "-0", "1e400", "0x10", "1,5", "", "+1", ".5", "5."];
    private static readonly string[] Steps = ["key", "down", "up", "click", "press", "quit", "jump", "KEY", ""];
    private static readonly string[] Operands =
    [
        "A", "a", "W", "D1", "1", "0", "9", "65", "-5", "999", "Enter", "enter", "Escape", "None", "A,B", "F11", "Space", "Ä", "D10",
        "10", "20", "-3", "NaN", "1e9", "Go", "Play Button", "0.5", "x", "#", "inf",
    ];

    private static List<string> WellFormed(Random rng)
    {
        // The invariant culture keeps the decimal point: 1.23456 becomes 1.235 on a machine that
        // writes commas too.
        string t = (rng.NextDouble() * 2).ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
        string[] keys = ["A", "W", "1", "D2", "Enter", "space", "F11"];
        return rng.Next(6) switch
        {
            0 => [t, "key", keys[rng.Next(keys.Length)]],
            1 => [t, "key", keys[rng.Next(keys.Length)], "0.1"],
            2 => [t, rng.Next(2) == 0 ? "down" : "up", keys[rng.Next(keys.Length)]],
            3 => [t, "click", rng.Next(2000).ToString(), rng.Next(1200).ToString()],
            4 => [t, "press", "Play", "Button"],
            _ => [t, "quit"],
        };
    }

    [Fact]
    public void Generated_input_scripts_parse_and_play_or_name_the_bad_line()
    {
        var rng = new Random(17);
        var sw = Stopwatch.StartNew();
        int played = 0, refused = 0;
        using var h = new SceneHarness(0.25f);
        // One harness with an empty scene serves all the scripts, so its clock runs on from one to
        // the next.
        h.Load(_ => { });
        for (int n = 0; n < 5000; n++)
        {
            var lines = new List<string>();
            int count = rng.Next(1, 6);
            for (int i = 0; i < count; i++)
            {
                // Mostly well-formed lines with one part drawn from the whole mix, so both outcomes come up often.
                var parts = rng.Next(10) < 8 ? WellFormed(rng) : new List<string> { Times[rng.Next(Times.Length)], Steps[rng.Next(Steps.Length)] };
                if (rng.Next(6) == 0) parts[rng.Next(parts.Count)] = Operands[rng.Next(Operands.Length)];
                // Two parts means a line drawn from Times and Steps, or a well-formed quit, which
                // can gain up to three extra operands this way.
                int operands = parts.Count == 2 ? rng.Next(0, 4) : 0;
                for (int j = 0; j < operands; j++) parts.Add(Operands[rng.Next(Operands.Length)]);
                string line = string.Join(rng.Next(4) == 0 ? "  \t" : " ", parts);
                if (rng.Next(10) == 0) line += " # a note";
                lines.Add(rng.Next(15) == 0 ? "" : line);
            }
            InputScript script;
            try
            {
                script = InputScript.Parse(lines);
            }
            catch (FormatException e)
            {
                refused++;
                Assert.Matches(@"^line \d+: ", e.Message);
                int at = int.Parse(e.Message[5..e.Message.IndexOf(':')]);
                Assert.InRange(at, 1, lines.Count);
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"[{string.Join(" | ", lines)}] threw {e}");
                return;
            }
            played++;
            // A script that parses plays to its end: every step comes due by its last time.
            double end = h.Engine.Clock.UnscaledTimeExact + script.LastTime;
            // Twelve frames of this length cover at least twice the script's last time: 6 s gives
            // steps of 1 s, and anything up to 1.5 s gives steps of 0.25 s.
            float dt = (float)Math.Max(0.25, script.LastTime / 6);
            for (int f = 0; f < 12 && !script.Finished; f++)
            {
                script.Apply(h.Engine, f);
                h.Engine.Frame(dt);
            }
            Assert.True(script.Finished, $"[{string.Join(" | ", lines)}] did not play to its end by {end} s");
            // A script may end with a key still down, which would otherwise carry over into the
            // next one.
            h.Engine.Input.ReleaseAll();
        }
        Assert.True(played > 300 && refused > 1000, $"played {played}, refused {refused}");
        Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), $"took {sw.Elapsed}");
    }
}
