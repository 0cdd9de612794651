/*
 * Runs flat-ground trials through FleetTrials.Flat and reports them in two ways. FleetBench tries
 * the whole catalogue in parallel, prints a row for each vehicle and returns a short summary,
 * while FleetOneBench tries one vehicle at a chosen upgrade level and times it. Arguments go by
 * position, and numbers are read and written in the invariant culture, so 2.5 means the same on
 * every machine.
 */
using System.Globalization;
using Trailmark.Game.content;
using Trailmark.Game.vehicle;

namespace Trailmark.Bench;

/// <summary>The fleet on the flat proving ground: every vehicle's 0–60 km/h time and top speed, side by side.</summary>
public sealed class FleetBench : IBench
{
    public string Name => "fleet";
    public string Description => "the 20 vehicles' 0-60 km/h times (s) and top speeds (km/h) on flat ground";

    public string Run(string[] args)
    {
        var results = new TrialResult[VehicleCatalogue.Count];
        // Each trial writes only its own slot, so the array needs no lock and the rows come out in
        // id order. With 8 processors 4 trials run at once; with 1 the halving gives 0, which Max
        // lifts to 1.
        Parallel.For(0, VehicleCatalogue.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            id => results[id] = FleetTrials.Flat(id, topSpeedSeconds: args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 30f));
        foreach (TrialResult r in results)
        {
            VehicleEntry e = VehicleCatalogue.Entry(r.Id);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Id,2} {e.Name,-12} {e.Horsepower,4} hp  0-60 {r.ZeroToSixty,5:F2} s  top {r.TopSpeed,5:F1} km/h (rated {e.TopSpeed:F0})  60-0 {r.StopFromSixty,5:F1} m  " +
                $"turned {r.Turned,6:F0}°  rest {r.RestHeight:F2} m  tilt {r.WorstTilt,4:F1}°  finite {r.AllFinite}  failures {r.Failures}"));
        }
        return string.Join("  ", results.Select(r => string.Create(CultureInfo.InvariantCulture, $"{r.Id}:{r.ZeroToSixty:F1}s/{r.TopSpeed:F0}")));
    }
}

/// <summary>One vehicle's flat-ground trial with its timing, for tuning.</summary>
public sealed class FleetOneBench : IBench
{
    public string Name => "fleet-one";
    public string Description => "one vehicle's flat trial (argument: id) and the time it took";

    public string Run(string[] args)
    {
        int id = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        int level = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0;
        // The callback stores the same level under this vehicle's engine and brake keys, so the
        // two upgrades can't be set apart from here.
        TrialResult r = FleetTrials.Flat(id, topSpeedSeconds: args.Length > 1 ? float.Parse(args[1], CultureInfo.InvariantCulture) : 4f,
            prepare: e => { e.Prefs.SetInt(Trailmark.Game.state.Keys.Engine(id), level); e.Prefs.SetInt(Trailmark.Game.state.Keys.Brake(id), level); });
        return string.Create(CultureInfo.InvariantCulture,
            $"{r} in {sw.Elapsed.TotalSeconds:F1} s");
    }
}
