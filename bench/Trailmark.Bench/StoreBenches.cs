/*
 * Times the Prefs store in two benches, each on a fresh temporary directory. The read bench fills
 * the store and a plain dictionary with the same 256 entries, then reports how many times slower a
 * store read is. The write bench times rounds of SetInt and reports the median rate. In both, the
 * store is declared inside the try block, so it is disposed before the finally block deletes its
 * directory through the shared TryDelete.
 */
using System.Diagnostics;
using System.Globalization;
using Trailmark.Platform.Storage;

namespace Trailmark.Bench;

/// <summary>A cached int read of the store against a plain dictionary read of the same keys.</summary>
public sealed class PrefsReadBench : IBench
{
    public string Name => "prefs-read";
    public string Description => "store int read vs Dictionary<string,int> read (ratio, at most 2x)";

    public string Run(string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-bench-").FullName;
        try
        {
            using Prefs prefs = Prefs.Open(dir);
            // The count is a power of two so that the read loops can wrap with i & 255. Every
            // third key has the other prefix: index 3 gives Car3, index 4 gives LapTime4.
            string[] keys = Enumerable.Range(0, 256).Select(i => i % 3 == 0 ? "Car" + i : "LapTime" + i).ToArray();
            var plain = new Dictionary<string, int>();
            for (int i = 0; i < keys.Length; i++)
            {
                prefs.SetInt(keys[i], i);
                plain[keys[i]] = i;
            }
            // the lookups use fresh string instances, as keys built at run time are
            string[] probes = keys.Select(k => new string(k.AsSpan())).ToArray();
            const long n = 20_000_000;
            double store = 0, dict = 0;
            // Each round overwrites both timings, so the ratio comes from the last round and the
            // earlier ones act as warm-up.
            for (int round = 0; round < 3; round++)   // interleaved, so both see the same machine state
            {
                store = Measure.NsPerOp(count =>
                {
                    long sum = 0;
                    for (long i = 0; i < count; i++) sum += prefs.GetInt(probes[i & 255]);
                    return sum;
                }, n);
                dict = Measure.NsPerOp(count =>
                {
                    long sum = 0;
                    for (long i = 0; i < count; i++) sum += plain.TryGetValue(probes[i & 255], out int v) ? v : 0;
                    return sum;
                }, n);
            }
            double ratio = store / dict;
            Console.WriteLine($"store GetInt      {store:F2} ns/read");
            Console.WriteLine($"Dictionary read   {dict:F2} ns/read");
            Console.WriteLine($"ratio {ratio:F2} (limit 2)");
            return string.Create(CultureInfo.InvariantCulture, $"{ratio:F2}x dictionary read ({store:F1} ns vs {dict:F1} ns)");
        }
        finally
        {
            TryDelete(dir);
        }
    }

    /// <summary>
    /// Swallows an IOException, a missing directory included, so a failed cleanup does not replace
    /// the bench's result. Other exceptions pass through.
    /// </summary>
    internal static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Committed int writes per second to a store file.</summary>
public sealed class PrefsWriteBench : IBench
{
    public string Name => "prefs-write";
    public string Description => "committed int writes per second (at least 1,000)";

    public string Run(string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-bench-").FullName;
        try
        {
            using Prefs prefs = Prefs.Open(dir);
            // Untimed writes under other keys, so the store already holds 500 entries when the
            // first round starts.
            for (int i = 0; i < 500; i++) prefs.SetInt("warm" + i, i);
            var rates = new List<double>();
            for (int round = 0; round < 5; round++)
            {
                const int count = 4000;
                var sw = Stopwatch.StartNew();
                // Cycles through 64 keys, and each write changes the stored value: in round 0
                // Coins5 gets 5, 69, 133 and so on up to 3973, and round 1 starts it again at 6.
                for (int i = 0; i < count; i++) prefs.SetInt("Coins" + (i & 63), i + round);
                sw.Stop();
                double rate = count / sw.Elapsed.TotalSeconds;
                rates.Add(rate);
                Console.WriteLine($"round {round + 1}: {count} writes in {sw.Elapsed.TotalMilliseconds:F0} ms = {rate:F0}/s");
            }
            rates.Sort();
            double median = rates[rates.Count / 2];
            Console.WriteLine($"median {median:F0} writes/s, each committed before SetInt returned (limit: at least 1000)");
            return string.Create(CultureInfo.InvariantCulture, $"{median:F0} writes/s");
        }
        finally
        {
            PrefsReadBench.TryDelete(dir);
        }
    }
}
