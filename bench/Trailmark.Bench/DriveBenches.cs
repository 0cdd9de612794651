using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.terrain;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Quality;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Bench;

/// <summary>The scripted test drive shared by the drive benchmarks: throttle on, a slalom, the locks, a flip.</summary>
internal static class DriveScript
{
    public static void Apply(Engine engine, float t)
    {
        InputState input = engine.Input;
        input.SetKey(Key.W, true);
        // A wandering loop to the left that stays on the four tiles.
        float phase = t % 6f;
        input.SetKey(Key.A, phase is >= 1f and < 3.5f);
        input.SetKey(Key.D, phase is >= 4.5f and < 5.3f);
        bool tap(float at) => t >= at && t < at + 0.05f;
        input.SetKey(Key.D1, tap(20f));
        input.SetKey(Key.D2, tap(21f));
        input.SetKey(Key.D3, tap(22f));
        input.SetKey(Key.F, tap(35f));
    }

    /// <param name="setup">Runs on the engine before the scene loads (stored settings the scene reads on load).</param>
    public static SceneHarness Load(float dt, int resolution = TestDriveScene.DefaultResolution, RaylibWindow? window = null, Action<Engine>? setup = null)
    {
        // The game's own start-up: in the window as the executable makes it, otherwise headless.
        var h = new SceneHarness(dir => window != null ? GameSetup.CreateDesktop(dir, window, "en") : GameSetup.CreateHeadless(dir), dt);
        TestDriveScene.Register(h.Engine, resolution);
        setup?.Invoke(h.Engine);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        return h;
    }

    /// <summary>A setup for <see cref="Load"/> and the course loads: no advert between the scenes measured or shown.</summary>
    public static void NoInterstitials(Engine e)
    {
        if (e.Ads is DesktopAds ads) ads.Options = ads.Options with { InterstitialsEnabled = false };
    }
}

/// <summary>Per-frame cost of physics and game logic in the headless drive.</summary>
public sealed class DriveFrameBench : IBench
{
    public string Name => "drive-frame";
    public string Description => "headless test_drive, one scripted vehicle for 60 s at 60 fps: p50 and p99 frame cost as % of 16.7 ms; " +
                                 "--free-ride [MAP]: level_1 in free ride on MAP (the largest by default), the autopilot touring its boxes";

    public string Run(string[] args)
    {
        int at = Array.IndexOf(args, "--free-ride");
        if (at >= 0) return FreeRide(at + 1 < args.Length && int.TryParse(args[at + 1], out int map) ? map : Level1Boxes.LargestMap);
        const float dt = 1f / 60f;
        using SceneHarness h = DriveScript.Load(dt);
        // Warm-up: a first 20 s of the same drive, so the measured minute runs the code the runtime has finished
        // optimising (its first calls run quickly compiled code that is rejitted later); then the drive starts afresh.
        for (int i = 0; i < 1200; i++)
        {
            DriveScript.Apply(h.Engine, i * dt);
            h.Engine.Frame(dt);
        }
        h.Engine.Input.ReleaseAll();
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        h.Frames(60); // settle on the springs
        var costs = new List<double>(3600);
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long allocated = GC.GetTotalAllocatedBytes();
        for (int i = 0; i < 3600; i++)
        {
            DriveScript.Apply(h.Engine, i * dt);
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        string gc = $"GC {GC.CollectionCount(0) - gen0}/{GC.CollectionCount(1) - gen1}/{GC.CollectionCount(2) - gen2} (gen 0/1/2), " +
                    $"{(GC.GetTotalAllocatedBytes() - allocated) / 3600.0 / 1024:0.0} KB allocated a frame";
        costs.Sort();
        double p50 = Measure.Percentile(costs, 50), p99 = Measure.Percentile(costs, 99), max = costs[^1];
        GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
        Console.WriteLine($"frames 3600, p50 {p50:0.000} ms, p99 {p99:0.000} ms, max {max:0.000} ms; vehicle at {truck.Transform.Position}, " +
                          $"{truck.GetComponent<Vehicle>()!.Speed:0} km/h, {h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; {gc}");
        return $"p50 {p50 / 16.7 * 100:0.0}% p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame";
    }

    // Free ride on one map of level_1: the autopilot drives from box to box (round again after the last), through
    // the zones that show and hide the boxes' groups, the box pickups and the streamed tiles.
    private static string FreeRide(int map)
    {
        const float dt = 1f / 60f;
        using var h = new SceneHarness(dir => GameSetup.CreateHeadless(dir), dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, new Level1Scene.Ground());
        int[] ids = Level1Boxes.IdsOf(map).ToArray();
        CourseAutopilot Start()
        {
            Trailmark.Platform.Storage.Prefs p = h.Engine.Prefs;
            foreach (int id in ids) p.SetInt(Keys.BoxId(id), 0);
            p.SetInt(Keys.freeRide, 1);
            p.SetInt(Keys.freeRideID, map);
            p.SetInt(Keys.CarID, 0);
            h.Engine.Scenes.LoadNow(Level1Scene.Name);
            h.Frames(1);
            return h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { atGate = 12f, gateSlowDistance = 16f });
        }
        hiddenBoxMiniMap Boxes() => h.Scene.FindObjectOfType<hiddenBoxMiniMap>()!;
        void Steer(CourseAutopilot pilot, ref int next)
        {
            Vector3 goal = Boxes().hiddenBoxes[ids[next] - 1].Transform.Position;
            Vector3 at = h.Scene.FindWithTag(TruckContent.VehicleTag)?.Transform.Position ?? goal;
            // On to the next box once this one is found, or driven past within 3 m (a box found on an earlier
            // round is hidden, and the tour goes on all the same).
            if (h.Engine.Prefs.GetInt(Keys.BoxId(ids[next])) == 1 || new Vector2(goal.X - at.X, goal.Z - at.Z).Length() < 3f)
            {
                next = (next + 1) % ids.Length;
                if (next == 0) foreach (int id in ids) h.Engine.Prefs.SetInt(Keys.BoxId(id), 0);   // round again
            }
            pilot.goal = Boxes().hiddenBoxes[ids[next] - 1].Transform.Position;
        }
        // Warm-up, so the measured minute runs optimised code; then the map starts afresh.
        CourseAutopilot pilot = Start();
        int next = 0;
        for (int i = 0; i < 1200; i++)
        {
            Steer(pilot, ref next);
            h.Engine.Frame(dt);
        }
        pilot = Start();
        next = 0;
        var costs = new List<double>(3600);
        long allocated = GC.GetTotalAllocatedBytes();
        int found = 0, lastCoins = h.Engine.Prefs.GetInt(Keys.Coins);
        var pickups = new List<double>();
        for (int i = 0; i < 3600; i++)
        {
            int before = next;
            Steer(pilot, ref next);
            if (next != before) found++;
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(dt);
            costs.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            int coins = h.Engine.Prefs.GetInt(Keys.Coins);
            if (coins != lastCoins) pickups.Add(costs[^1]);
            lastCoins = coins;
        }
        string alloc = $"{(GC.GetTotalAllocatedBytes() - allocated) / 3600.0 / 1024:0.0} KB allocated a frame";
        // Where the slowest frames fell (in seconds of the drive): bunched ones point at a cause.
        string slowest = string.Join(" ", costs.Select((c, i) => (c, i)).OrderByDescending(x => x.c).Take(36).OrderBy(x => x.i).Select(x => $"{x.i / 60f:0.0}s:{x.c:0.0}"));
        Console.WriteLine($"slowest frames (s of the drive: ms): {slowest}; the pickup frames {string.Join(", ", pickups.Select(c => $"{c:0.0} ms"))}");
        costs.Sort();
        double p50 = Measure.Percentile(costs, 50), p99 = Measure.Percentile(costs, 99);
        Console.WriteLine($"free ride map {map} ({ids.Length} boxes, {Level1Boxes.TourLength(map):0} m tour): frames 3600, boxes reached {found}, p50 {p50:0.000} ms, " +
                          $"p99 {p99:0.000} ms, max {costs[^1]:0.000} ms, {h.Scene.Objects.Count} objects, hook failures {h.Engine.FailureCount}; {alloc}");
        return $"free ride map {map}: p50 {p50 / 16.7 * 100:0.0}% p99 {p99 / 16.7 * 100:0.0}% of a 16.7 ms frame";
    }
}

/// <summary>
/// The same drive drawn at 1280 × 720 in a real OpenGL context, and a course of "level_1" driven by the autopilot. In
/// one run, blocks of 10 frames with everything on take turns with blocks that switch one thing off: all the renderer's
/// cuts (<see cref="RenderOptions"/>), or one of the features (<see cref="RenderFeatures"/>), so every figure compares
/// frames of the same drive on the same machine at the same time.
/// </summary>
public sealed class RenderFrameBench : IBench
{
    public string Name => "render-frame";
    public string Description => "test_drive and a level_1 course drawn at 1280x720 under Xvfb, the renderer's cuts and each feature (shadows, post effects, scenery, mud) off in turn: " +
                                 "median fps, shares of terrain, vehicle, water and UI, each feature's share [FRAMES] [--quality 0-3] [--post] [--shots DIR] [--threads N]";

    // Short blocks, so that every variant meets the machine's load swings alike (a shared machine's load moves within seconds).
    private const int Block = 10;

    /// <summary>What a block of frames switches off; <see cref="Variant.None"/> is the frame as the game draws it.</summary>
    private enum Variant { None, Cuts, Shadows, PostEffects, Scenery, Dirt }

    private static readonly Variant[] Offs = [Variant.Cuts, Variant.Shadows, Variant.PostEffects, Variant.Scenery, Variant.Dirt];

    /// <summary>The block's variant: every other block draws everything, the rest go through <see cref="Offs"/> in turn.</summary>
    private static Variant BlockVariant(int frame)
    {
        int block = frame / Block;
        return block % 2 == 0 ? Variant.None : Offs[block / 2 % Offs.Length];
    }

    private static void Apply(SceneRenderer gpu, Variant v)
    {
        if (v == Variant.Cuts) gpu.Options.AllOff();
        else gpu.Options.AllOn();
        RenderFeatures f = gpu.Features;
        f.Shadows = v != Variant.Shadows;
        f.PostEffects = v != Variant.PostEffects;
        f.Scenery = v != Variant.Scenery;
        f.Dirt = v != Variant.Dirt;
    }

    public string Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 1200;
        // llvmpipe reads its thread count when the window's context is made: --threads N sets it for this run.
        int threadArg = Array.IndexOf(args, "--threads");
        if (threadArg >= 0 && threadArg + 1 < args.Length && int.TryParse(args[threadArg + 1], out int t) && t > 0) XvfbDisplay.ExportVariable("LP_NUM_THREADS", t.ToString(CultureInfo.InvariantCulture));
        int qualityArg = Array.IndexOf(args, "--quality");
        int? quality = null;
        if (qualityArg >= 0)
        {
            if (qualityArg + 1 >= args.Length || !int.TryParse(args[qualityArg + 1], out int q) || q < 0 || q >= QualitySettings.DefaultLevels.Count)
                throw new ArgumentException($"--quality takes a level from 0 to {QualitySettings.DefaultLevels.Count - 1}");
            quality = q;
        }
        bool post = args.Contains("--post");
        XvfbDisplay.Ensure();
        int shots = Array.IndexOf(args, "--shots");
        string? shotDir = shots >= 0 && shots + 1 < args.Length ? Path.GetFullPath(args[shots + 1]) : null;
        string threads = Environment.GetEnvironmentVariable("LP_NUM_THREADS") is { Length: > 0 } lp
            ? $"LP_NUM_THREADS={lp}" : $"LP_NUM_THREADS unset (llvmpipe: a thread a core, {Environment.ProcessorCount})";
        Console.WriteLine($"{threads}; load average {Measure.LoadAverage()}");

        // The stored settings the game reads when a scene loads: the quality level (the game's default unless given)
        // and, with --post, bloom, sun shafts and colour grading switched on.
        void Setup(Engine e)
        {
            if (quality is int level)
            {
                e.Prefs.SetInt(Keys.Quality, level);
                e.Quality.SetQualityLevel(level, applyExpensiveChanges: false);
            }
            if (post)
            {
                e.Prefs.SetInt(Keys.Bloom, Codes.On);
                e.Prefs.SetInt(Keys.Shaft, Codes.On);
                e.Prefs.SetInt(Keys.colorGrading, Codes.On);
                // The stored switches were read when the engine was made: switch the effects on as the settings would.
                e.Graphics.PostEffectsChosen = PostEffect.All;
            }
        }

        using var window = new RaylibWindow(new WindowOptions(1280, 720, "render-frame", TargetFps: 0, Resizable: false));
        Result drive;
        string level;
        using (SceneHarness h = DriveScript.Load(Dt, window: window, setup: Setup))
        {
            h.Frames(1);
            level = $"quality {h.Engine.Quality.LevelIndex} \"{h.Engine.Quality.Level.Name}\"; post effects stored {(post ? "on" : "as they are")}, active: {h.Engine.Graphics.ActivePostEffects}";
            Console.WriteLine(level);
            drive = MeasureScene("test_drive", h, window, frames, i => DriveScript.Apply(h.Engine, i * Dt), shotDir, [60, 420, 900]);
        }
        Result course;
        using (SceneHarness h = LoadCourse(window, Setup))
            course = MeasureScene("level_1", h, window, frames, _ => { }, shotDir, [60, 420, 900]);
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        return $"test_drive median {drive.AfterFps:0.0} fps (cuts off, same run: {drive.BeforeFps:0.0}); terrain {drive.Terrain:0}%, vehicle {drive.Vehicle:0}%, " +
               $"water {drive.Water:0}%, UI {drive.Ui:0}% of the frame; features {drive.Features}; level_1 median {course.AfterFps:0.0} fps (cuts off: {course.BeforeFps:0.0}); " +
               $"features {course.Features}; {level}; {threads}";
    }

    private const float Dt = 1f / 60f;

    private readonly record struct Result(double AfterFps, double BeforeFps, double Terrain, double Vehicle, double Water, double Ui, string Features);

    /// <summary>Course 5 of level_1 in the pickup, driven by the autopilot.</summary>
    internal static SceneHarness LoadCourse(RaylibWindow window, Action<Engine>? setup = null)
    {
        var h = new SceneHarness(dir => GameSetup.CreateDesktop(dir, window, "en"), Dt);
        Level1Scene.Register(h.Engine, Level1Scene.DefaultResolution, new Level1Scene.Ground());
        // No advert over the course: the frame measured is the drive's.
        DriveScript.NoInterstitials(h.Engine);
        h.Engine.Prefs.SetInt(Keys.LevelID, 5);
        h.Engine.Prefs.SetInt(Keys.freeRide, 0);
        h.Engine.Prefs.SetInt(Keys.isMain, 0);
        setup?.Invoke(h.Engine);
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        h.Frames(1);
        CheckpointManager m = h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Active!.GetComponent<CheckpointManager>()!;
        h.Scene.CreateObject("Autopilot").AddComponent(new CourseAutopilot { course = m });
        return h;
    }

    private static Result MeasureScene(string name, SceneHarness h, RaylibWindow window, int frames, Action<int> input, string? shotDir, int[] shotFrames)
    {
        SceneRenderer gpu = window.Scene3D;
        // Every way once before measuring, so that none pays for compiling its programs.
        foreach (Variant v in Offs)
        {
            Apply(gpu, v);
            h.Frames(Block);
        }
        Apply(gpu, Variant.None);
        h.Frames(3 * Block);
        var times = Enum.GetValues<Variant>().ToDictionary(v => v, _ => new List<double>(frames));
        // Each block's frame times, to weigh an off block against the on blocks either side of it (the same stretch of the
        // drive, so what the view holds there does not count as the feature's cost).
        var blocks = new List<double>[(frames + Block - 1) / Block];
        for (int b = 0; b < blocks.Length; b++) blocks[b] = new List<double>(Block);
        double terrain = 0, vehicle = 0, water = 0, ui = 0, all = 0;
        long trisOn = 0, trisOff = 0, drawsOn = 0, drawsOff = 0;
        var levelTris = new long[TerrainDrawer.LodLevels];
        long allocatedOn = 0, allocatedOff = 0, programs = 0;
        int countedOn = 0, countedOff = 0;
        for (int i = 0; i < frames; i++)
        {
            Variant variant = BlockVariant(i);
            bool on = variant == Variant.None, cutsOff = variant == Variant.Cuts;
            Apply(gpu, variant);
            if (shotDir != null && Array.IndexOf(shotFrames, i) >= 0) Shots(h, window, shotDir, $"{name}-{i}");
            // Every fourth frame waits for the GPU between passes, so the shares are real; the rest give the fps.
            bool precise = i % 4 == 3;
            gpu.PreciseTiming = precise;
            input(i);
            long bytes = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            h.Engine.Frame(Dt);
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (on) allocatedOn += GC.GetAllocatedBytesForCurrentThread() - bytes;
            else if (cutsOff) allocatedOff += GC.GetAllocatedBytesForCurrentThread() - bytes;
            RenderStats s = gpu.Stats;
            if (on)
            {
                trisOn += s.Triangles;
                drawsOn += s.DrawCalls;
                countedOn++;
                for (int l = 0; l < levelTris.Length; l++) levelTris[l] += s.TerrainLodTriangles[l];
                programs += s.TerrainPrograms;
            }
            else if (cutsOff) { trisOff += s.Triangles; drawsOff += s.DrawCalls; countedOff++; }
            if (!precise)
            {
                times[variant].Add(ms);
                blocks[i / Block].Add(ms);
                continue;
            }
            if (!on) continue;
            terrain += s.TerrainMs;
            vehicle += s.LayerMs[Layers.Vehicle] + s.LayerMs[Layers.Wheel] + s.LayerMs[Layers.Driver];
            water += s.LayerMs[Layers.Water];
            ui += s.UiMs;
            all += ms;
        }
        gpu.PreciseTiming = false;
        Apply(gpu, Variant.None);
        foreach (List<double> l in times.Values) l.Sort();
        double Median(Variant v) => times[v].Count > 0 ? Measure.Percentile(times[v], 50) : double.NaN;
        double medianOn = Median(Variant.None), medianOff = Median(Variant.Cuts);
        // A feature's share: how much longer the frames with everything on are than the frames with that feature off, block
        // against the mean of the on blocks either side, the median of those differences.
        double BlockMedian(int b)
        {
            List<double> l = blocks[b];
            if (l.Count == 0) return double.NaN;
            l.Sort();
            return Measure.Percentile(l, 50);
        }
        double PairedCost(Variant v)
        {
            var diffs = new List<double>();
            for (int b = 1; b + 1 < blocks.Length; b++)
                if (BlockVariant(b * Block) == v) diffs.Add((BlockMedian(b - 1) + BlockMedian(b + 1)) / 2 - BlockMedian(b));
            diffs.RemoveAll(double.IsNaN);
            diffs.Sort();
            return diffs.Count > 0 ? Measure.Percentile(diffs, 50) : double.NaN;
        }
        string features = string.Join(", ", Offs.Skip(1).Select(v =>
        {
            double cost = PairedCost(v);
            return string.Create(CultureInfo.InvariantCulture, $"{v} {cost:+0.00;-0.00} ms ({cost / medianOn * 100:+0.0;-0.0}%)");
        }));
        double cutsSaving = PairedCost(Variant.Cuts);
        var r = new Result(1000.0 / medianOn, 1000.0 / medianOff, terrain / all * 100, vehicle / all * 100, water / all * 100, ui / all * 100, features);
        Console.WriteLine($"{name}: {frames} frames; everything on: median {medianOn:0.00} ms ({r.AfterFps:0.0} fps), p90 {Measure.Percentile(times[Variant.None], 90):0.00} ms, " +
                          $"{trisOn / Math.Max(1, countedOn)} triangles and {drawsOn / Math.Max(1, countedOn)} draws a frame; " +
                          $"cuts off: median {medianOff:0.00} ms ({r.BeforeFps:0.0} fps), p90 {Measure.Percentile(times[Variant.Cuts], 90):0.00} ms, " +
                          $"{trisOff / Math.Max(1, countedOff)} triangles and {drawsOff / Math.Max(1, countedOff)} draws a frame");
        Console.WriteLine($"{name}: terrain triangles a frame by level of detail (cuts on): {string.Join(", ", levelTris.Select(t => t / Math.Max(1, countedOn)))}; " +
                          $"terrain program binds a frame {programs / (double)Math.Max(1, countedOn):0.0}; allocated a frame: {allocatedOn / Math.Max(1, countedOn) / 1024.0:0.0} KB (cuts off: {allocatedOff / Math.Max(1, countedOff) / 1024.0:0.0} KB)");
        Console.WriteLine($"{name}: precise frames with everything on: terrain {r.Terrain:0.0}%, vehicle {r.Vehicle:0.0}%, water {r.Water:0.0}%, UI {r.Ui:0.0}% of the frame");
        Console.WriteLine($"{name}: the cuts save {-cutsSaving:0.00} ms a frame (blocks against their neighbours); share of each feature " +
                          $"(each block with it off against the blocks either side, {times[Variant.Shadows].Count} frames off): {features}");
        return r;
    }

    /// <summary>The frame as it stands drawn both ways (a frame of no time moves nothing), as NAME-after.png and NAME-before.png.</summary>
    private static void Shots(SceneHarness h, RaylibWindow window, string dir, string name)
    {
        Directory.CreateDirectory(dir);
        SceneRenderer gpu = window.Scene3D;
        Apply(gpu, Variant.None);
        window.RequestScreenshot(Path.Combine(dir, name + "-after.png"));
        h.Engine.Frame(0f);
        Apply(gpu, Variant.Cuts);
        window.RequestScreenshot(Path.Combine(dir, name + "-before.png"));
        h.Engine.Frame(0f);
        Console.WriteLine($"shots: {Path.Combine(dir, name)}-after.png, -before.png");
    }
}

/// <summary>Ten minutes of continuous sliding: how many marks stay alive and whether memory keeps growing.</summary>
public sealed class SkidMemoryBench : IBench
{
    public string Name => "skid-memory";
    public string Description => "ten minutes of donuts in test_drive: mark objects alive per sliding wheel at the end, managed-memory growth over the last 5 min";

    public string Run(string[] args)
    {
        const float dt = 1f / 60f;
        using SceneHarness h = DriveScript.Load(dt, resolution: 513);
        h.Frames(60);
        InputState input = h.Engine.Input;
        // Full lock and throttle on flat-ish ground: the pickup circles with its tyres sliding.
        input.SetKey(Key.W, true);
        input.SetKey(Key.D, true);
        int minutes = args.Length > 0 && int.TryParse(args[0], out int m) ? m : 10;
        int total = minutes * 3600;
        long memoryAtHalf = 0;
        int maxMarks = 0;
        var slidingFrames = new int[4];
        for (int i = 0; i < total; i++)
        {
            if (i == total / 2)
            {
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                memoryAtHalf = GC.GetTotalMemory(true);
            }
            h.Engine.Frame(dt);
            if (i % 60 == 0)
            {
                // Keep it on the ground and circling: flip it back if it rolled.
                GameObject t = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
                if (t.Transform.Up.Y < 0.3f) h.Scene.FindObjectOfType<Trailmark.Game.levels.pauseMenu>()!.flipOver();
            }
            if (i >= total - 300)
            {
                skidMarks[] wheels = h.Scene.FindObjectsOfType<skidMarks>();
                for (int w = 0; w < wheels.Length && w < 4; w++) if (wheels[w].skidding == 1) slidingFrames[w]++;
            }
            maxMarks = Math.Max(maxMarks, CountMarks(h.Scene));
        }
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long memoryAtEnd = GC.GetTotalMemory(true);
        int marks = CountMarks(h.Scene);
        int sliding = Math.Max(1, slidingFrames.Count(f => f > 150));
        Console.WriteLine($"{minutes} min, marks alive at the end {marks} ({sliding} wheels sliding most of the last 5 s: {string.Join(",", slidingFrames)}), " +
                          $"most marks at once {maxMarks}; managed memory {memoryAtHalf / 1048576.0:0.0} MB at half time, {memoryAtEnd / 1048576.0:0.0} MB at the end");
        return $"{(double)marks / sliding:0} marks per sliding wheel; managed memory {(memoryAtEnd - memoryAtHalf) / 1048576.0:+0.0;-0.0} MB over the last {minutes / 2.0:0.#} min";
    }

    private static int CountMarks(Scene scene)
    {
        int n = 0;
        foreach (GameObject o in scene.Objects)
            if (!o.IsDestroyed && o.Name == skidMarks.MarkName) n++;
        return n;
    }
}
