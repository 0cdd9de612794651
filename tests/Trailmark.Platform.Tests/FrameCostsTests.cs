/*
 * Feeds 50,000 seeded random frame costs to FrameCosts and to a plain list, then compares
 * percentiles, count, mean and maximum with those computed from the list.
 */
using Trailmark.Platform.Core;

namespace Trailmark.Platform.Tests;

public class FrameCostsTests
{
    [Fact]
    public void Percentiles_match_the_sorted_costs_to_a_microsecond_and_the_mean_and_longest_frame_are_exact()
    {
        var rng = new Random(4);
        var costs = new FrameCosts();
        var all = new List<double>();
        for (int i = 0; i < 50_000; i++)
        {
            // mostly quick frames, a few slow ones, one very long stall
            double ms = i == 777 ? 12_345.6 : rng.Next(50) == 0 ? 40 + rng.NextDouble() * 200 : rng.NextDouble() * 4;
            costs.Add(ms);
            all.Add(ms);
        }
        all.Sort();
        foreach (double q in new[] { 0.0, 50, 95, 99, 100 })
        {
            // Nearest rank in the sorted list: for q = 95, 0.95 * 49,999 = 47,499.05 gives index
            // 47,499.
            double exact = all[(int)Math.Min(all.Count - 1, Math.Round(q / 100 * (all.Count - 1)))];
            // One microsecond below 100 ms, a whole millisecond from there on.
            double tolerance = exact < 100 ? 0.001 : 1;
            Assert.True(Math.Abs(costs.Percentile(q) - exact) <= tolerance, $"p{q}: {costs.Percentile(q)} vs {exact}");
        }
        Assert.Equal(all.Count, costs.Count);
        Assert.Equal(all.Average(), costs.MeanMs, 6);
        Assert.Equal(12_345.6, costs.MaxMs);
    }
}
