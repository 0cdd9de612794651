/*
 * Hunts boxes on the chosen free-ride maps through BoxHuntRun, then revisits the same maps on the
 * same engine to see whether a found box pays or shows again. Flags and coins build up in one
 * Prefs store across the maps, and the verdict is read from there, not from the single drives. The
 * coin total must therefore be taken after the last hunt and before the first revisit.
 */
using System.Diagnostics;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;

namespace Trailmark.Bench;

/// <summary>Every hidden box of the thirteen free-ride maps hunted by the autopilot, then every map visited again.</summary>
public sealed class BoxHuntBench : IBench
{
    public string Name => "box-hunt";
    public string Description => "the autopilot drives from each free-ride map's start to each of its boxes (vehicle 0): boxes collected, coins, flags; a second visit pays nothing. Args: map numbers, --coarse";

    public string Run(string[] args)
    {
        int[] only = Level1BenchArgs.Numbers(args);
        int resolution = Level1BenchArgs.Resolution(args);
        using var h = Level1BenchArgs.Harness();
        Level1Scene.Register(h.Engine, resolution, new Level1Scene.Ground());
        var sw = Stopwatch.StartNew();
        int coinsBefore = h.Engine.Prefs.GetInt(Keys.Coins);
        var boxes = new List<BoxHuntRun.Box>();
        // With no numbers given, all the maps run; a number outside the range of free-ride maps is
        // dropped without an error.
        int[] maps = Enumerable.Range(0, Level1Scene.FreeRideMaps).Where(m => only.Length == 0 || only.Contains(m)).ToArray();
        foreach (int map in maps)
        {
            foreach (BoxHuntRun.Box b in BoxHuntRun.Drive(h, map, 0))
            {
                boxes.Add(b);
                // Box ids start at 1 and Placements at 0, hence the b.Id - 1. At holds ground
                // coordinates, so its Y is set against the world Z.
                Console.WriteLine($"map {b.Map,2} box {b.Id,2}: {(b.Collected ? "collected" : "NOT collected"),-13} {b.Seconds,5:0.0} s  " +
                                  $"at ({b.End.X:0}, {b.End.Z:0}) of ({Level1Boxes.Placements[b.Id - 1].At.X:0}, {Level1Boxes.Placements[b.Id - 1].At.Y:0})  ({sw.Elapsed.TotalSeconds:0} s)");
            }
        }
        int coins = h.Engine.Prefs.GetInt(Keys.Coins) - coinsBefore;
        // A box can be picked up on the way to another: what counts is the flags stored at the end, and the coins
        // must be 10000 for each of them.
        int flags = Enumerable.Range(1, Level1Boxes.Placements.Length).Count(id => h.Engine.Prefs.GetInt(Keys.BoxId(id)) == 1);
        // Reads the flags again instead of b.Collected, so a box missed on its own drive but
        // picked up on a later one still counts.
        int collected = boxes.Count(b => h.Engine.Prefs.GetInt(Keys.BoxId(b.Id)) == 1);
        // Three stored flags, for example, must have raised the balance by exactly three rewards.
        bool coinsRight = coins == flags * rotateBox.Reward;
        int paidAgain = 0;
        bool shownAgain = false;
        foreach (int map in maps)
        {
            (int paid, bool shown) = BoxHuntRun.Revisit(h, map, 0);
            paidAgain += paid;
            shownAgain |= shown;
        }
        Console.WriteLine($"flags stored {flags}, coins {coins} ({(coinsRight ? "right" : "WRONG")}); second visit paid {paidAgain}, a found box's group showed: {shownAgain}; " +
                          $"hook failures {h.Engine.FailureCount}; {sw.Elapsed.TotalSeconds:0} s");
        string missed = string.Join(" ", boxes.Where(b => h.Engine.Prefs.GetInt(Keys.BoxId(b.Id)) != 1).Select(b => $"{b.Map}/{b.Id}"));
        return $"{collected}/{boxes.Count} boxes collected, coins +{coins}" + (coinsRight ? "" : " (NOT what the flags say)") +
               $"; second run paid {paidAgain}" + (missed.Length > 0 ? $"; missed {missed}" : "");
    }
}
