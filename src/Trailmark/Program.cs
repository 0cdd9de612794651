using System.Text.Json;
using Trailmark.Game;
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
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Trailmark: {e.Message}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        try
        {
            return Run(cl);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"Trailmark: {e.Message}");
            return 2;
        }
    }

    private static int Run(CommandLine cl)
    {
        string dataDir = Path.GetFullPath(cl.DataDir ?? DeviceServices.DefaultDataFolder());
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) { throw new UsageException($"the data folder {dataDir} cannot be made: {e.Message}"); }
        Log.OpenFile(dataDir);

        bool development = cl.Dev;
#if DEBUG
        development = true;
#endif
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

        string first = cl.Scene ?? SceneCatalog.Splash;
        if (!engine.Scenes.IsRegistered(first))
            throw new UsageException($"there is no scene named '{first}'; scenes: {string.Join(", ", engine.Scenes.Registered.Order())}");
        engine.Scenes.LoadNow(first);

        Action<Engine, long>? script = null;
        if (cl.ScriptFile != null)
        {
            try { script = InputScript.Load(cl.ScriptFile).Apply; }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                window?.Dispose();
                throw new UsageException($"script {cl.ScriptFile}: {e.Message}");
            }
        }

        List<double>? costs = cl.Bench ? new List<double>() : null;
        var options = new LoopOptions { Frames = cl.Frames, FixedDt = cl.FixedDt, ScreenshotPath = cl.Screenshot, BeforeFrame = script, FrameCosts = costs };
        MainLoop.Run(engine, options, window);

        if (costs is { Count: > 0 })
        {
            double[] sorted = costs.Order().ToArray();
            double P(double q) => sorted[(int)Math.Min(sorted.Length - 1, Math.Round(q / 100.0 * (sorted.Length - 1)))];
            Console.Out.WriteLine(JsonSerializer.Serialize(new
            {
                frames = sorted.Length, mean_ms = costs.Average(), p50_ms = P(50), p95_ms = P(95), p99_ms = P(99), max_ms = sorted[^1],
            }));
        }

        if (cl.DumpState || cl.DumpPrefs)
        {
            var prefsObject = engine.Prefs.Snapshot();
            object dump = cl.DumpState ? new Dictionary<string, object> { ["scene"] = engine.Scenes.ActiveName, ["prefs"] = prefsObject } : prefsObject;
            Console.Out.WriteLine(JsonSerializer.Serialize(dump));
        }
        window?.Dispose();
        return 0;
    }
}
