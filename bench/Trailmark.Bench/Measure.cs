using System.Diagnostics;

namespace Trailmark.Bench;

/// <summary>Small timing helpers for side-by-side measurements in one run.</summary>
public static class Measure
{
    /// <summary>Nanoseconds per call of <paramref name="body"/>, best of several rounds after a warm-up.</summary>
    public static double NsPerOp(Func<long, long> body, long iterations, int rounds = 7)
    {
        body(iterations / 10 + 1);
        double best = double.MaxValue;
        for (int r = 0; r < rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            long sink = body(iterations);
            sw.Stop();
            GC.KeepAlive(sink);
            best = Math.Min(best, sw.Elapsed.TotalNanoseconds / iterations);
        }
        return best;
    }

    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        double idx = p / 100.0 * (sorted.Count - 1);
        int lo = (int)Math.Floor(idx), hi = (int)Math.Ceiling(idx);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (idx - lo);
    }

    /// <summary>The one-minute load average, printed beside a figure: a loaded machine starves the rasteriser's threads.</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
    }
}
