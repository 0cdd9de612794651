using System.Reflection;
using System.Text.Json;
using Trailmark.Game;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Rendering;

namespace Trailmark;

public static class Program
{
    public static int Main(string[] args)
    {
        InstallCrashHandler();
        if (ReadArguments(args, Console.Out, Console.Error, out CommandLine? cl) is { } exit) return exit;
        try
        {
            return Run(cl!);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Trailmark: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            Log.Crash(e, Version);
            Console.Error.WriteLine($"Trailmark: stopped on an unexpected error; the details are in {Log.FilePath ?? "the lines above"}");
            return 1;
        }
    }

    /// <summary>Reads the arguments: null to run with <paramref name="cl"/>, or the exit code (0 after the help text,
    /// 2 after saying what is wrong).</summary>
    internal static int? ReadArguments(IReadOnlyList<string> args, TextWriter output, TextWriter error, out CommandLine cl)
    {
        cl = new CommandLine();
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            error.WriteLine($"Trailmark: {e.Message}");
            error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }
        return null;
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "(unknown version)";

    /// <summary>An exception that escapes any thread is written to the log, with the version and the stack, before
    /// the process ends.</summary>
    private static void InstallCrashHandler() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Log.Crash(e.ExceptionObject, Version);

    /// <summary>The data folder, made if need be. A folder given with --data-dir that cannot be made is a bad argument;
    /// the default one that cannot be made is reported and the game runs without saving.</summary>
    private static string DataFolder(CommandLine cl)
    {
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(cl.DataDir ?? DeviceServices.DefaultDataFolder());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"the data folder '{cl.DataDir}' is not a usable path: {e.Message}");
        }
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (cl.DataDir != null) throw new UsageException($"the data folder {dataDir} cannot be made: {e.Message}");
            Console.Error.WriteLine($"Trailmark: the data folder {dataDir} cannot be made ({e.Message}); progress will not be saved");
        }
        return dataDir;
    }

    /// <summary>--export-obj: builds the vehicle without a window, writes it to the data folder and prints the path.</summary>
    private static int ExportObj(CommandLine cl, string dataDir, bool development, int vehicleId)
    {
        using Engine engine = GameSetup.CreateHeadless(dataDir, cl.Lang, development);
        string path;
        try
        {
            path = VehicleObjExport.Export(engine, vehicleId);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Trailmark: vehicle {vehicleId} could not be written to {dataDir}: {e.Message}");
            return 1;
        }
        Console.Out.WriteLine(path);
        return 0;
    }

    private static int Run(CommandLine cl)
    {
        string dataDir = DataFolder(cl);
        Log.OpenFile(dataDir);
        // Files the run ends by writing are checked first, so a drive is not lost to a path that cannot take it.
        if (cl.RecordFile != null) ReplayRun.CheckOutput("--record", cl.RecordFile);
        if (cl.ExportTerrain != null) ReplayRun.CheckOutput("--export-terrain", cl.ExportTerrain);
        if (cl.ReplayFile != null) return ReplayRun.Replay(cl, dataDir);

        // Development behaviour (the drawing pad with its map in a corner, the garage's export control, terrain
        // edits undone on quit) only with --dev: the README's run command builds Debug, and a player must not get it.
        bool development = cl.Dev;
        if (cl.ExportObj is int vehicleId) return ExportObj(cl, dataDir, development, vehicleId);

        return RunGame(cl, dataDir, development, null);
    }

    /// <summary>Runs the game in a window or headless; <paramref name="replay"/> plays a recorded drive into it.
    /// Returns the exit code.</summary>
    internal static int RunGame(CommandLine cl, string dataDir, bool development, ReplayRun? replay)
    {
        RaylibWindow? window = null;
        if (!cl.Headless)
        {
            try
            {
                window = new RaylibWindow(new WindowOptions(cl.Width, cl.Height, MsaaSamples: 4)); // multisampled, switched on and off by the quality settings
            }
            catch (Exception e)
            {
                Console.Error.WriteLine($"Trailmark: {e.Message} Use --headless to run without a window.");
                return 1;
            }
        }
        using Engine engine = window != null
            ? GameSetup.CreateDesktop(dataDir, window, cl.Lang, development, windowSizeGiven: cl.SizeGiven)
            : GameSetup.CreateHeadless(dataDir, cl.Lang, development, windowSizeGiven: cl.SizeGiven);

        using ReplayRecorder? recorder = cl.RecordFile != null ? ReplayRun.StartRecording(engine, cl) : null;
        replay?.Prepare(engine);

        // --set: the store as a menu would leave it (a course chosen, a vehicle owned ...), before the first scene.
        foreach (StoreSetting set in cl.Sets)
        {
            try
            {
                switch (set.Type)
                {
                    case StoreSetting.Kind.Int: engine.Prefs.SetInt(set.Key, set.Int); break;
                    case StoreSetting.Kind.Float: engine.Prefs.SetFloat(set.Key, set.Float); break;
                    default: engine.Prefs.SetString(set.Key, set.Text); break;
                }
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Trailmark: the store did not take --set {set.Key}: {e.Message}");
                window?.Dispose();
                return 1;
            }
        }

        // A --set of the control bindings counts from the first frame, as a stored one does.
        if (cl.Sets.Any(s => s.Key == Trailmark.Platform.Input.InputBindings.StoreKey)) engine.Input.Bindings.Load(engine.Prefs);

        string first = cl.Scene ?? SceneCatalog.Splash;
        if (!engine.Scenes.IsRegistered(first))
            throw new UsageException($"there is no scene named '{first}'; scenes: {string.Join(", ", engine.Scenes.Registered.Order())}");
        engine.Scenes.LoadNow(first);

        Action<Engine, long>? script = null;
        if (cl.ScriptFile != null)
        {
            try { script = InputScript.Load(cl.ScriptFile).Apply; }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                window?.Dispose();
                throw new UsageException($"script {cl.ScriptFile}: {e.Message}");
            }
        }

        recorder?.Started(engine);
        FrameCosts? costs = cl.Bench ? new FrameCosts() : null;
        var options = new LoopOptions { Frames = cl.Frames, FixedDt = cl.FixedDt, ScreenshotPath = cl.Screenshot, BeforeFrame = script, FrameCosts = costs };
        int code = 0;
        options = ReplayRun.Wire(options, cl, recorder, replay, window == null, c => code = c);
        MainLoop.Run(engine, options, window);

        if (costs is { Count: > 0 })
        {
            Console.Out.WriteLine(JsonSerializer.Serialize(new
            {
                frames = costs.Count,
                mean_ms = costs.MeanMs,
                p50_ms = costs.Percentile(50),
                p95_ms = costs.Percentile(95),
                p99_ms = costs.Percentile(99),
                max_ms = costs.MaxMs,
            }));
        }

        if (cl.DumpState || cl.DumpPrefs)
        {
            var prefsObject = engine.Prefs.Snapshot();
            object dump = cl.DumpState ? new Dictionary<string, object> { ["scene"] = engine.Scenes.ActiveName, ["prefs"] = prefsObject } : prefsObject;
            Console.Out.WriteLine(JsonSerializer.Serialize(dump));
        }
        window?.Dispose();
        return code;
    }
}
