/*
 * Times the first localised lookup in fresh child processes and in a running engine, then later
 * lookups against a plain Dictionary. For the cold figure Run starts its own program again with a
 * marker argument, and the child prints its time for the parent to parse. The dictionaries are
 * static, so a process can time its first lookup only once, and nothing may build them before
 * TimeFirstLookup is called.
 */
using System.Diagnostics;
using System.Globalization;
using Trailmark.Game.settings;
using Trailmark.Platform.Core;

namespace Trailmark.Bench;

/// <summary>The first localised lookup (which loads the table and builds all seven dictionaries) and a later one
/// against a plain dictionary lookup.</summary>
public sealed class LocLookupBench : IBench
{
    public string Name => "loc-lookup";
    public string Description => "first lookup in ms (under 20) and later lookup vs Dictionary lookup (ratio, at most 2x)";

    private const string ColdChild = "--cold-child";

    public string Run(string[] args)
    {
        // Must come before anything else: past this point a child would start children of its own.
        if (args.Length > 0 && args[0] == ColdChild)
        {
            // A fresh process that has done nothing else: every one-time cost of the runtime lands on this lookup.
            double ms;
            using (LocalisationSystem.UseLanguage("uk-UA")) ms = TimeFirstLookup();
            // The parent parses the first line of output, so nothing may be printed before this.
            Console.WriteLine(ms.ToString("F3", CultureInfo.InvariantCulture));
            return "child";
        }

        var cold = new List<double>();
        for (int i = 0; i < 5; i++) cold.Add(RunColdChild());
        cold.Sort();
        Console.WriteLine($"first lookup in a fresh process that did nothing before: {string.Join(", ", cold.Select(c => c.ToString("F1", CultureInfo.InvariantCulture)))} ms");

        // In the game the first lookup comes from the menu's first frame, in a process whose engine is running,
        // and every lookup asks that engine for its device language.
        string dir = Directory.CreateTempSubdirectory("trailmark-bench-").FullName;
        var engine = Engine.CreateHeadless(dir, "uk-UA");
        engine.Scenes.Register("empty", scene => scene.CreateObject("camera"));
        engine.Scenes.LoadNow("empty");
        engine.Frame(0.02f);
        var running = engine.Enter();
        double firstMs = TimeFirstLookup();
        Console.WriteLine($"first lookup in a running game (load, parse seven columns, build seven dictionaries): {firstMs:F2} ms");
        Console.WriteLine($"  rows per language: {LocalisationSystem.localisedUK!.Count}");
        var sw = Stopwatch.StartNew();
        LocalisationSystem.Init();
        Console.WriteLine($"  the same work once more, all code warm: {sw.Elapsed.TotalMilliseconds:F2} ms");

        // Copies the keys into new string objects, so neither side can win by finding the very
        // same reference in its table.
        string[] keys = LocalisationKeys.All.Select(k => new string(k.AsSpan())).ToArray();
        int mask = 1;
        while (mask * 2 <= keys.Length) mask *= 2;
        // Leaves the largest power of two that fits, minus one. With 100 keys that is 63, and i &
        // 63 cycles through the first 64 keys without the cost of a division.
        mask -= 1;
        var plain = new Dictionary<string, string>(LocalisationSystem.localisedUK!, StringComparer.Ordinal);
        const long n = 10_000_000;
        double later = 0, dict = 0;
        // Each round overwrites the last, so only the third counts and the first two warm the code
        // up.
        for (int round = 0; round < 3; round++)
        {
            later = Measure.NsPerOp(count =>
            {
                // The lengths are summed and returned so that the lookups have a used result and
                // can't be optimised away.
                long len = 0;
                for (long i = 0; i < count; i++) len += LocalisationSystem.GetLocalisedValue(keys[i & mask])!.Length;
                return len;
            }, n);
            dict = Measure.NsPerOp(count =>
            {
                long len = 0;
                for (long i = 0; i < count; i++) len += plain.TryGetValue(keys[i & mask], out string? v) ? v.Length : 0;
                return len;
            }, n);
        }
        double ratio = later / dict;
        Console.WriteLine($"later lookup      {later:F2} ns (language asked for at each lookup)");
        Console.WriteLine($"Dictionary lookup {dict:F2} ns");
        Console.WriteLine($"ratio {ratio:F2} (limit 2); first lookup limit 20 ms");
        // Five sorted runs put the median at index 2.
        double coldMedian = cold[cold.Count / 2];
        // The engine is left before it is disposed, and disposed before its directory is deleted.
        running.Dispose();
        engine.Dispose();
        Directory.Delete(dir, recursive: true);
        return string.Create(CultureInfo.InvariantCulture,
            $"first {firstMs:F1} ms (fresh process {coldMedian:F1} ms), later {ratio:F2}x dictionary lookup ({later:F1} ns vs {dict:F1} ns)");
    }

    /// <summary>
    /// Throws if the dictionaries already exist, since the figure would then be that of a warm
    /// lookup.
    /// </summary>
    private static double TimeFirstLookup()
    {
        if (LocalisationSystem.isInit) throw new InvalidOperationException("the dictionaries were built before the first lookup was timed");
        var sw = Stopwatch.StartNew();
        string? first = LocalisationSystem.GetLocalisedValue(LocalisationKeys.main_menu_text);
        sw.Stop();
        if (first == null) throw new InvalidOperationException("the table has no main_menu_text");
        return sw.Elapsed.TotalMilliseconds;
    }

    private static double RunColdChild()
    {
        string self = typeof(LocLookupBench).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument. A program with its own executable takes the bench name directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(self);
        psi.ArgumentList.Add("loc-lookup");
        psi.ArgumentList.Add(ColdChild);
        using Process p = Process.Start(psi)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        return double.Parse(line, CultureInfo.InvariantCulture);
    }
}
