/*
 * Turns the argument list into an immutable options record, or throws UsageException with a
 * message fit to show the user. CommandLine.Parse goes through the arguments once, replacing the
 * record with a changed copy for each option, and tests combinations of options only after the
 * last one is read. Values with rules of their own go through PathValue, LanguageValue or
 * StoreSetting.Parse. Program.ReadArguments calls Parse, and on a UsageException prints the
 * message with the usage text and returns exit code 2. Checks that need the disk or the engine,
 * such as whether a scene exists, are left to Program.
 */
using System.Collections.Immutable;
using System.Globalization;
using Trailmark.Game.content;

namespace Trailmark;

/// <summary>The executable's options, parsed from the command line.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    /// <summary>
    /// Null stands for "not given" in this and the other nullable options; the combination checks
    /// at the end of Parse rely on that, so a default must be applied where the option is used and
    /// not here.
    /// </summary>
    public long? Frames { get; init; }
    public float? FixedDt { get; init; }
    public string? DataDir { get; init; }
    public string? Lang { get; init; }
    public string? Scene { get; init; }
    public string? ScriptFile { get; init; }
    public string? Screenshot { get; init; }
    public bool DumpState { get; init; }
    public bool DumpPrefs { get; init; }
    public bool Dev { get; init; }
    public bool Bench { get; init; }
    public bool Help { get; init; }

    /// <summary>--record: write the drive's inputs to this file when the run ends.</summary>
    public string? RecordFile { get; init; }

    /// <summary>--replay: play the drive recorded in this file.</summary>
    public string? ReplayFile { get; init; }

    /// <summary>--export-terrain: when the run ends, write the ground under the vehicle to this OBJ file.</summary>
    public string? ExportTerrain { get; init; }

    /// <summary>--telemetry: after every frame, append a line on the vehicle and its next target to this file.</summary>
    public string? TelemetryFile { get; init; }

    /// <summary>--export-obj: the vehicle id to write as an OBJ file (then the program exits).</summary>
    public int? ExportObj { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>The --set options in the order given: each is written to the store before the first scene.</summary>
    public ImmutableArray<StoreSetting> Sets { get; init; } = [];

    /// <summary>--size was given: the window keeps that size for this run rather than the stored resolution.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>
    /// The language list, the vehicle range 0-19 and the default size are typed into this text, not
    /// taken from Languages, VehicleCatalogue.Count or Width and Height, so a change to any of
    /// those needs a matching edit here.
    /// </summary>
    public const string Usage = """
        usage: Trailmark [options]
          --headless          run without a window (no drawing, no sound)
          --frames N          stop after N frames
          --fixed-dt S        every frame takes exactly S seconds (0 < S <= 1)
          --data-dir DIR      keep the store and the log in DIR
          --lang CODE         the language: en, tr, de, pt, uk, id or fr (pt-BR and the like also do)
          --scene NAME        start in scene NAME instead of the splash screen
          --script FILE       play timed key presses and clicks from FILE
          --screenshot FILE   write the last frame to FILE (PNG; needs a window)
          --dump-state        at exit, print {"scene": ..., "prefs": {...}} as one JSON line
          --dump-prefs        at exit, print the store as one JSON object
          --size WxH          window size (default 1280x720)
          --set KEY=VALUE     store VALUE under KEY before the first scene (repeatable): a whole number
                              such as 3 or -1 is stored as a number, digits with one point (0.5, -2.25)
                              as a decimal, anything else as text; e.g. --set LevelID=3 --set freeRide=0
          --dev               development build behaviour
          --bench             at exit, print the frame-cost distribution (ms) as one JSON line
          --export-obj ID     build vehicle ID (0-19) without a window, write it as an OBJ file to the
                              data folder, print the file's path and exit
          --record FILE       write the drive's inputs (every frame's), its seed, scene, vehicle and
                              settings to FILE when the run ends, and print the final state hash
          --replay FILE       play the drive recorded in FILE (with or without --headless) on a copy of
                              its store, print the final state hash and say whether it is the recorded one
          --export-terrain FILE  when the run ends, write the ground under the vehicle, ruts and all, to
                              FILE as an OBJ mesh
          --telemetry FILE    (development) after every frame, append one JSON line to FILE: the frame,
                              the scene, the vehicle's position, heading and speed, and its next target
          --help              this text
        """;

    /// <summary>Parses the arguments; a bad one throws <see cref="UsageException"/> with what is wrong.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        // An option given twice keeps its last value, because each copy overwrites the one before;
        // --set is the exception and collects.
        var cl = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                // Only a leading "--" marks the next argument as an option, so "--data-dir
                // --headless" is reported as a missing value, while "--frames -5" gets through to
                // the number check and is refused there. An empty argument passes too, which is
                // why the callers test for it.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{a} needs a value");
                // Moves the loop's own index, so the loop steps over the value: with "--frames 10"
                // at index 0, i becomes 1 here and the loop goes on at 2. Call it just once per
                // option, since a second call would take the next argument.
                return args[++i];
            }
            switch (a)
            {
                case "--headless": cl = cl with { Headless = true }; break;
                case "--frames":
                    {
                        string v = Value();
                        // NumberStyles.None admits digits alone, so "+5", "1e3" and " 5" fail, as
                        // does a number too big for a long; the n <= 0 test is left to catch zero.
                        if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n <= 0)
                            throw new UsageException($"--frames takes a whole number above 0, not '{v}'");
                        cl = cl with { Frames = n };
                        break;
                    }
                case "--fixed-dt":
                    {
                        string v = Value();
                        // Written as !(s > 0f) so that NaN is refused: comparisons with NaN are
                        // false, and s <= 0f would let it through. Infinity falls to s > 1f. The
                        // invariant culture makes "0.02" read the same on every system.
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !(s > 0f) || s > 1f)
                            throw new UsageException($"--fixed-dt takes seconds above 0 and at most 1, not '{v}'");
                        cl = cl with { FixedDt = s };
                        break;
                    }
                case "--data-dir": cl = cl with { DataDir = PathValue(a, Value()) }; break;
                case "--lang": cl = cl with { Lang = LanguageValue(Value()) }; break;
                case "--scene":
                    {
                        string v = Value();
                        // Only a blank name is refused here. Program.RunGame compares the name
                        // with the registered scenes once the engine exists, and it is kept
                        // untrimmed.
                        if (v.Trim().Length == 0) throw new UsageException("--scene needs a scene name");
                        cl = cl with { Scene = v };
                        break;
                    }
                case "--script": cl = cl with { ScriptFile = PathValue(a, Value()) }; break;
                case "--screenshot": cl = cl with { Screenshot = PathValue(a, Value()) }; break;
                case "--dump-state": cl = cl with { DumpState = true }; break;
                case "--dump-prefs": cl = cl with { DumpPrefs = true }; break;
                case "--dev": cl = cl with { Dev = true }; break;
                case "--bench": cl = cl with { Bench = true }; break;
                case "--size":
                    {
                        string v = Value();
                        // "1280x720" gives two parts; "1280X720" gives one and "1x2x3" three, so
                        // both are refused below.
                        string[] p = v.Split('x');
                        // digits only: no sign, no spaces, no thousands separators
                        if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            || !int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 200 || w > 7680 || h > 4320)
                        {
                            throw new UsageException($"--size takes WIDTHxHEIGHT between 320x200 and 7680x4320, not '{v}'");
                        }

                        // SizeGiven is set along with the numbers because "--size 1280x720" leaves
                        // Width and Height equal to their defaults, and nothing else would show
                        // that the option was used.
                        cl = cl with { Width = w, Height = h, SizeGiven = true };
                        break;
                    }
                case "--export-obj":
                    {
                        string v = Value();
                        // A sign cannot pass NumberStyles.None, so the id needs no test against
                        // zero, only the upper bound.
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || id >= VehicleCatalogue.Count)
                            throw new UsageException($"--export-obj takes a vehicle id from 0 to {VehicleCatalogue.Count - 1}, not '{v}'");
                        cl = cl with { ExportObj = id };
                        break;
                    }
                // Add returns a new array, so the result has to be stored back. A repeated key is
                // kept twice, and Program.RunGame writes both in this order.
                case "--set": cl = cl with { Sets = cl.Sets.Add(StoreSetting.Parse(Value())) }; break;
                case "--record": cl = cl with { RecordFile = PathValue(a, Value()) }; break;
                case "--replay": cl = cl with { ReplayFile = PathValue(a, Value()) }; break;
                case "--export-terrain": cl = cl with { ExportTerrain = PathValue(a, Value()) }; break;
                case "--telemetry": cl = cl with { TelemetryFile = PathValue(a, Value()) }; break;
                // Reading goes on after --help, so a bad argument later in the line still throws
                // and the help is then printed as part of an error, with exit code 2.
                case "--help" or "-h": cl = cl with { Help = true }; break;
                // Names are matched with exact case, so "--Headless" ends here, as does a stray
                // word with no option before it.
                default: throw new UsageException($"unknown argument '{a}'");
            }
        }
        // Combinations are tested after the loop so that the order of the options does not matter.
        if (cl.Headless && cl.Screenshot != null) throw new UsageException("--screenshot needs a window; drop --headless");
        // --data-dir, --lang and --dev are not in the table because Program.ExportObj uses them to
        // build its engine. --replay is, which also keeps the two modes apart: Program.Run looks
        // at the replay first and would never reach the export.
        if (cl.ExportObj != null)
        {
            // The export builds its vehicle and exits: options that run the game would be silently ignored.
            string[] clash = new (bool given, string option)[]
            {
                (cl.Frames != null, "--frames"), (cl.Scene != null, "--scene"), (cl.ScriptFile != null, "--script"),
                (cl.Screenshot != null, "--screenshot"), (cl.Bench, "--bench"), (cl.DumpState, "--dump-state"), (cl.DumpPrefs, "--dump-prefs"),
                (cl.Sets.Length > 0, "--set"), (cl.RecordFile != null, "--record"), (cl.ReplayFile != null, "--replay"),
                (cl.ExportTerrain != null, "--export-terrain"),
            }.Where(o => o.given).Select(o => o.option).ToArray();
            // Names every clash at once, in table order: "--bench --frames 5" is told to drop
            // "--frames, --bench".
            if (clash.Length > 0)
                throw new UsageException($"--export-obj writes the file and exits; it does not run the game, so drop {string.Join(", ", clash)}");
        }
        if (cl.ReplayFile != null)
        {
            // A replay starts as the recording did: what would start it differently comes from the file.
            string[] clash = new (bool given, string option)[]
            {
                (cl.RecordFile != null, "--record"), (cl.Scene != null, "--scene"), (cl.Sets.Length > 0, "--set"),
                (cl.Lang != null, "--lang"), (cl.Dev, "--dev"), (cl.SizeGiven, "--size"), (cl.Frames != null, "--frames"),
                (cl.FixedDt != null, "--fixed-dt"), (cl.ScriptFile != null, "--script"),
            }.Where(o => o.given).Select(o => o.option).ToArray();
            if (clash.Length > 0)
                throw new UsageException($"--replay plays the drive as it was recorded (its scene, store, language, size and frame times), so drop {string.Join(", ", clash)}");
        }
        return cl;
    }

    /// <summary>The languages the game has texts for.</summary>
    public static readonly string[] Languages = ["en", "tr", "de", "pt", "uk", "id", "fr"];

    /// <summary>One of <see cref="Languages"/>, in any case, with or without a region ("pt-BR", "de_DE"): the bare code.</summary>
    private static string LanguageValue(string v)
    {
        // "pt-BR" gives "pt" and "DE" gives "de". Invariant lowering matters for "ID", which
        // Turkish casing rules would turn into a dotless i that is not in Languages. Entries in
        // Languages must therefore be lower case.
        string code = v.Split('-', '_')[0].ToLowerInvariant();
        // What follows the code starts with the separator, so "-BR" passes and "-B R" does not.
        // The 16-character limit covers the whole value, but only when something follows the code.
        bool regionOk = v.Length == code.Length || v.Length <= 16 && v[code.Length..].All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        if (!regionOk || Array.IndexOf(Languages, code) < 0)
            throw new UsageException($"--lang takes one of {string.Join(", ", Languages)} (a region such as pt-BR may follow), not '{v}'");
        return code;
    }

    /// <summary>A path argument: not empty, and one the system can name.</summary>
    private static string PathValue(string option, string v)
    {
        if (v.Trim().Length == 0) throw new UsageException($"{option} needs a path, not an empty text");
        // Tested before the general check so that the message can leave the value, with its NUL,
        // out.
        if (v.Contains('\0')) throw new UsageException($"{option}: the path holds a NUL character");
        try
        {
            // Called only for the exceptions it throws on a malformed path; the result is dropped,
            // and nothing is said about whether the file exists. The caller gets the text as
            // typed, so a relative path stays relative.
            Path.GetFullPath(v);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"{option}: '{v}' is not a usable path ({e.Message})");
        }
        return v;
    }
}

/// <summary>One --set KEY=VALUE: the key and its value, typed by how the value is written.</summary>
public sealed record StoreSetting(string Key, StoreSetting.Kind Type, int Int, float Float, string Text)
{
    /// <summary>
    /// Tells which of Int, Float and Text carries the value; the other two hold fillers.
    /// Program.RunGame picks the store call by it, and its default branch writes text, so a new
    /// kind needs its own case there.
    /// </summary>
    public enum Kind { Int, Float, Text }

    public const int MaxKeyLength = 64, MaxTextLength = 1000;

    /// <summary>Reads KEY=VALUE; anything else is a <see cref="UsageException"/> that says what is wrong.</summary>
    public static StoreSetting Parse(string arg)
    {
        // The first '=' divides, so "a=b=c" is key "a" with value "b=c". "a=" has an empty value,
        // which is stored as text.
        int eq = arg.IndexOf('=');
        if (eq < 0) throw new UsageException($"--set takes KEY=VALUE, not '{Shown(arg)}'");
        string key = arg[..eq], value = arg[(eq + 1)..];
        if (key.Length == 0 || key.Length > MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            throw new UsageException($"--set: a key is 1 to {MaxKeyLength} letters, digits or '_', not '{Shown(key)}'");
        // Comes before the typing, so the later messages that repeat the value stay within this
        // length.
        if (value.Length > MaxTextLength) throw new UsageException($"--set {key}: the value is longer than {MaxTextLength} characters");
        if (value.Any(char.IsControl)) throw new UsageException($"--set {key}: the value holds a control character");
        if (IsWhole(value))
        {
            // IsWhole has settled the form, so only the range can fail: 2147483647 fits and
            // 2147483648 does not. It throws rather than fall through, which would store the
            // number as text. "007" is stored as 7.
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                throw new UsageException($"--set {key}: {value} is too large for a stored whole number");
            return new StoreSetting(key, Kind.Int, n, 0f, "");
        }
        if (IsDecimal(value))
        {
            // Parse cannot meet a bad format after IsDecimal. A value beyond the float range comes
            // back as infinity instead of an exception, hence the test that follows.
            float f = float.Parse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture);
            if (!float.IsFinite(f)) throw new UsageException($"--set {key}: {value} is too large for a stored decimal");
            return new StoreSetting(key, Kind.Float, 0, f, "");
        }
        return new StoreSetting(key, Kind.Text, 0, 0f, value);
    }

    // An optional '-', then ASCII digits: the one way to write a number, so "+3", "3 " and "1e3" stay text.
    private static bool IsWhole(string v)
    {
        int start = v.StartsWith('-') ? 1 : 0;
        // The length test refuses an empty value and a lone "-"; both become text.
        return v.Length > start && v.AsSpan(start).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    /// <summary>
    /// Needs digits on both sides of a single point: "-0.5" splits into "-0" and "5" and passes,
    /// while ".5", "5.", "-.5" and "1.2.3" stay text.
    /// </summary>
    private static bool IsDecimal(string v)
    {
        int dot = v.IndexOf('.');
        if (dot < 0 || v.IndexOf('.', dot + 1) >= 0) return false;
        return IsWhole(v[..dot]) && v.Length > dot + 1 && v.AsSpan(dot + 1).IndexOfAnyExceptInRange('0', '9') < 0;
    }

    /// <summary>
    /// Shortens text that has not passed a length check yet, so a huge argument cannot flood the
    /// error message.
    /// </summary>
    private static string Shown(string s) => s.Length > 80 ? s[..80] + "…" : s;
}

/// <summary>A command line that cannot be run.</summary>
public sealed class UsageException(string message) : Exception(message);
