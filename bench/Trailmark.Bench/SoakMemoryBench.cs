using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailmark.Game.scenes;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Bench;

/// <summary>
/// A long headless drive with random input: resident and managed memory a minute in and at the end. When
/// dotnet-gcdump is on the PATH (or in ~/.dotnet/tools) the managed heap is dumped at both points and the types
/// that grew the most are listed, so a growth can be traced to its owner.
/// </summary>
public sealed class SoakMemoryBench : IBench
{
    public string Name => "soak-memory";
    public string Description => "15 min headless test_drive with random input, restarted when stuck (arg: minutes): resident and managed memory at 1 min and at the end, growth (at most 10%)";

    private static readonly Key[] Toggles = [Key.D1, Key.D2, Key.D3, Key.C, Key.F];

    public string Run(string[] args)
    {
        double minutes = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out double m) ? m : 15;
        double baselineAt = Math.Min(60, minutes * 60 / 3);
        const float dt = 1f / 60f;
        using SceneHarness h = DriveScript.Load(dt);
        var rng = new Random(17);
        InputState input = h.Engine.Input;
        string dumpDir = Path.Combine(Path.GetTempPath(), $"trailmark-soak-{Environment.ProcessId}");
        string? gcdump = FindGcDump();

        var clock = Stopwatch.StartNew();
        long frames = 0;
        double nextChange = 0, simTime = 0;
        (long rss, long managed)? baseline = null;
        long baselineFrame = 0;
        string? firstDump = null;
        double nextReport = 60;
        // The executable's own loop, recording frame costs as --bench does, so the drive is the one a player runs.
        var costs = new FrameCosts();
        int restarts = 0;
        Vector3 lastCheck = default;
        double driven = 0;
        void BeforeFrame(Engine engine, long frame)
        {
            frames = frame;
            // the taps of the last frame are let go
            foreach (Key k in Toggles) input.SetKey(k, false);
            if (simTime >= nextChange)
            {
                RandomInput(input, rng);
                nextChange = simTime + 0.3 + rng.NextDouble() * 3;
            }
            simTime += dt;
            if (frame % 120 == 0) KeepOnWheels(h.Scene);
            if (frame % 1200 == 0)
            {
                // Stuck for 20 s (dug in, wedged, off the ground): the player restarts the drive, as from the pause menu.
                Vector3 at = h.Scene.FindWithTag(TruckContent.VehicleTag)?.Transform.Position ?? default;
                float moved = Vector3.Distance(at, lastCheck);
                if (frame > 0 && moved < 50f) driven += moved;   // a restart's jump back is not driving
                if (frame > 0 && moved < 3f)
                {
                    restarts++;
                    input.ReleaseAll();
                    h.Engine.Scenes.LoadNow(TestDriveScene.Name);
                }
                lastCheck = at;
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            if (baseline == null && elapsed >= baselineAt)
            {
                // The dump first: the tool's session leaves buffers in the process, which then count in both samples.
                if (gcdump != null) firstDump = Dump(gcdump, dumpDir, "first");
                baseline = Sample();
                baselineFrame = frame;
                Console.WriteLine($"at {clock.Elapsed.TotalMinutes:0.0} min ({frame} frames): resident {Mb(baseline.Value.rss)}, managed {Mb(baseline.Value.managed)}");
            }
            if (elapsed >= nextReport)
            {
                nextReport += 60;
                using Process self = Process.GetCurrentProcess();
                GameObject? truck = h.Scene.FindWithTag(TruckContent.VehicleTag);
                Console.WriteLine($"  {clock.Elapsed.TotalMinutes:0} min, {frame} frames: resident {Mb(self.WorkingSet64)}, managed (no collection) {Mb(GC.GetTotalMemory(false))}, " +
                                  $"{h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; vehicle at {truck?.Transform.Position}");
            }
            if (elapsed >= minutes * 60) engine.Quit();
        }
        MainLoop.Run(h.Engine, new LoopOptions { FixedDt = dt, BeforeFrame = BeforeFrame, FrameCosts = costs });
        (long rss, long managed) end = Sample();
        (long rss, long managed) start = baseline ?? end;
        Console.WriteLine($"at the end, {clock.Elapsed.TotalMinutes:0.0} min ({frames} frames, {frames - baselineFrame} since the first sample, {simTime / 3600:0.0} h of game time): " +
                          $"resident {Mb(end.rss)}, managed {Mb(end.managed)}, {h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}, " +
                          $"{driven / 1000:0} km driven (sampled every 20 s), {restarts} restarts after the vehicle was stuck for 20 s; " +
                          $"peak resident {Mb(PeakResident())}");
        if (gcdump != null && firstDump != null)
        {
            string? lastDump = Dump(gcdump, dumpDir, "last");
            if (lastDump != null) PrintGrowth(gcdump, firstDump, lastDump);
        }
        else if (gcdump == null) Console.WriteLine("(dotnet-gcdump not found: no heap dumps; install it with 'dotnet tool install -g dotnet-gcdump')");

        double rssGrowth = (double)end.rss / start.rss - 1, managedGrowth = (double)end.managed / start.managed - 1;
        return string.Create(CultureInfo.InvariantCulture,
            $"resident {Mb(start.rss)} -> {Mb(end.rss)} ({rssGrowth * 100:+0.0;-0.0}%), managed {Mb(start.managed)} -> {Mb(end.managed)} ({managedGrowth * 100:+0.0;-0.0}%) " +
            $"from {baselineAt / 60:0.#} to {minutes:0.#} min, limit +10%; frame p50 {costs.Percentile(50):0.000} ms");
    }

    /// <summary>A new combination of held driving keys, and now and then a one-frame tap of a lock, camera or flip key.</summary>
    private static void RandomInput(InputState input, Random rng)
    {
        int pedal = rng.Next(10);
        input.SetKey(Key.W, pedal < 6);
        input.SetKey(Key.S, pedal is 6 or 7);
        int steer = rng.Next(3);
        input.SetKey(Key.A, steer == 0);
        input.SetKey(Key.D, steer == 1);
        input.SetKey(Key.Space, rng.Next(8) == 0);
        if (rng.Next(3) == 0) input.SetKey(Toggles[rng.Next(Toggles.Length)], true);
    }

    /// <summary>Rights the vehicle when it lies on its side, as a player would, so the drive goes on.</summary>
    private static void KeepOnWheels(Scene scene)
    {
        GameObject? truck = scene.FindWithTag(TruckContent.VehicleTag);
        if (truck != null && truck.Transform.Up.Y < 0.3f) scene.FindObjectOfType<pauseMenu>()?.flipOver();
    }

    /// <summary>Resident and managed memory after a collection that also hands free memory back to the system, so
    /// both samples count what is kept rather than what the collector has not yet returned (a restart's new scene
    /// leaves large free blocks behind that it gives back only lazily).</summary>
    private static (long rss, long managed) Sample()
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        long managed = GC.GetTotalMemory(false);
        using Process self = Process.GetCurrentProcess();
        return (self.WorkingSet64, managed);
    }

    /// <summary>The most resident memory the process has had (VmHWM), where the system tells it.</summary>
    private static long PeakResident()
    {
        try
        {
            string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
            return line == null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { return 0; }
    }

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

    private static string? FindGcDump()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Append(Path.Combine(home, ".dotnet", "tools"))
            .Select(d => Path.Combine(d, OperatingSystem.IsWindows() ? "dotnet-gcdump.exe" : "dotnet-gcdump"));
        return candidates.FirstOrDefault(File.Exists);
    }

    private static string? Dump(string tool, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, name + ".gcdump");
        (int code, string output) = RunTool(tool, "collect", "-p", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), "-o", file);
        if (code != 0 || !File.Exists(file))
        {
            Console.WriteLine($"(heap dump failed: {output.Trim()})");
            return null;
        }
        Console.WriteLine($"heap dump: {file}");
        return file;
    }

    /// <summary>The types whose total size grew the most between two dumps (from the tool's report tables).</summary>
    private static void PrintGrowth(string tool, string first, string last)
    {
        Dictionary<string, (long size, long count)> a = Report(tool, first), b = Report(tool, last);
        var grown = b.Select(kv => (type: kv.Key, size: kv.Value.size - (a.TryGetValue(kv.Key, out var o) ? o.size : 0),
                                    count: kv.Value.count - (a.TryGetValue(kv.Key, out var p) ? p.count : 0)))
                     .OrderByDescending(g => g.size).Take(12).ToList();
        Console.WriteLine("types that grew the most between the two dumps (bytes, objects):");
        foreach (var g in grown) Console.WriteLine($"  {g.size,12:+#,0;-#,0;0} {g.count,10:+#,0;-#,0;0}  {g.type}");
    }

    private static Dictionary<string, (long, long)> Report(string tool, string file)
    {
        var result = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        (_, string text) = RunTool(tool, "report", file);
        foreach (string line in text.Split('\n'))
        {
            // "   1,234,567  12,345  System.String"
            string[] p = line.Trim().Split((char[]?)null, 3, StringSplitOptions.RemoveEmptyEntries);
            if (p.Length == 3 && long.TryParse(p[0], NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(p[1], NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out long count))
            {
                string type = p[2].Split("  ", StringSplitOptions.RemoveEmptyEntries)[0].Trim();
                result[type] = result.TryGetValue(type, out var old) ? (old.Item1 + size, old.Item2 + count) : (size, count);
            }
        }
        return result;
    }

    private static (int code, string output) RunTool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(300_000)) { p.Kill(); return (-1, "the tool did not finish in 5 minutes"); }
        return (p.ExitCode, output + err.Result);
    }
}
