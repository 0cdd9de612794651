namespace Trailmark.Platform.Core;

/// <summary>
/// The distribution of frame costs in fixed memory, so a run of any length can report it: costs are counted in
/// 1 µs bins up to 100 ms and 1 ms bins up to 10 s (longer frames fall in the last bin). The mean and the longest
/// frame are exact; a percentile is exact to its bin.
/// </summary>
public sealed class FrameCosts
{
    private const int FineBins = 100_000;          // 1 µs each, 0 .. 100 ms
    private const int CoarseBins = 9_900;          // 1 ms each, 100 ms .. 10 s
    private readonly int[] _bins = new int[FineBins + CoarseBins];
    private double _sum;

    public long Count { get; private set; }
    public double MaxMs { get; private set; }
    public double MeanMs => Count == 0 ? double.NaN : _sum / Count;

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0;
        _bins[Bin(ms)]++;
        _sum += ms;
        if (ms > MaxMs) MaxMs = ms;
        Count++;
    }

    private static int Bin(double ms) =>
        ms < 100 ? (int)(ms * 1000) : Math.Min(FineBins + (int)(ms - 100), FineBins + CoarseBins - 1);

    private static double Middle(int bin) =>
        bin < FineBins ? (bin + 0.5) / 1000.0 : 100 + (bin - FineBins) + 0.5;

    /// <summary>The cost at <paramref name="percent"/> (nearest rank over the sorted costs), as the middle of its bin;
    /// never above the longest frame.</summary>
    public double Percentile(double percent)
    {
        if (Count == 0) return double.NaN;
        long rank = (long)Math.Min(Count - 1, Math.Round(percent / 100.0 * (Count - 1)));
        if (rank == Count - 1) return MaxMs;
        long seen = 0;
        for (int b = 0; b < _bins.Length; b++)
        {
            seen += _bins[b];
            // the last bin holds everything from 10 s on: only the longest frame is known there
            if (seen > rank) return b == _bins.Length - 1 ? MaxMs : Math.Min(Middle(b), MaxMs);
        }
        return MaxMs;
    }
}
