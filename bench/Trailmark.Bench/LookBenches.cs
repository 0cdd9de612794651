/*
 * Measures and photographs vehicles by drawing real frames in a Raylib window, which needs a
 * display and so is opened after XvfbDisplay.Ensure. One bench draws each vehicle design alone and
 * subtracts an empty scene's figures, leaving what the vehicle itself adds. The other sets
 * preferences, loads the garage or a test drive, steers by script and saves PNG files. In both, a
 * single window outlives a series of scene harnesses, each disposed before the next is made, so a
 * setting changed on the window carries over to the next scene unless it is put back.
 */
using System.Globalization;
using System.Numerics;
using Trailmark.Game;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Gpu;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Bench;

/// <summary>What one vehicle costs the renderer: its draw calls and triangles, drawn alone in a real context.</summary>
public sealed class VehicleDrawBench : IBench
{
    public string Name => "vehicle-draw";
    public string Description => "each vehicle drawn alone under Xvfb: draw calls and triangles it adds to a frame, per class, and its drawing time (argument caked: all mud)";

    public string Run(string[] args)
    {
        XvfbDisplay.Ensure();
        using var window = new RaylibWindow(new WindowOptions(640, 400, "vehicle-draw", TargetFps: 0, Resizable: false));
        bool caked = args.Contains("caked");
        (int Draws, long Triangles, double Ms) baseline = Draw(window, null, caked);
        // Draw calls and triangles are kept as differences from the empty scene: 12 draws against
        // a baseline of 2 would be stored as 10. The milliseconds are summed as measured, since
        // Draw already counts only the vehicle's own layers.
        var rows = new List<(VehicleDesign D, int Draws, long Triangles)>();
        double ms = 0;
        foreach (VehicleDesign d in VehicleDesigns.All)
        {
            (int draws, long tris, double t) = Draw(window, d, caked);
            rows.Add((d, draws - baseline.Draws, tris - baseline.Triangles));
            ms += t;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{d.Id,2} {d.Name,-12} {d.Style,-9} draws {draws - baseline.Draws,3}  triangles {tris - baseline.Triangles,6}  {t:F2} ms"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean drawing time of a vehicle filling about a third of the view: {ms / rows.Count:F2} ms"));
        string Class(VehicleClass c)
        {
            // Average, Min and Max throw on an empty list, so each class asked for needs at least
            // one design.
            var of = rows.Where(r => r.D.Class == c).ToList();
            return string.Create(CultureInfo.InvariantCulture,
                $"{c} {of.Average(r => r.Draws):0.0} draws ({of.Min(r => r.Draws)}-{of.Max(r => r.Draws)}), {of.Average(r => r.Triangles):0} triangles ({of.Min(r => r.Triangles)}-{of.Max(r => r.Triangles)})");
        }
        return $"{Class(VehicleClass.Light)}; {Class(VehicleClass.Large)} per vehicle";
    }

    /// <summary>
    /// Builds a fresh scene with a sun, a ground box and at most one vehicle, then returns draw
    /// calls, triangles and milliseconds. A null design leaves the vehicle out and gives the
    /// baseline, so anything else added to the scene must be there in both cases to cancel out.
    /// </summary>
    private static (int, long, double) Draw(RaylibWindow window, VehicleDesign? d, bool caked)
    {
        using var h = new SceneHarness(dir => GameSetup.CreateDesktop(dir, window, "en"), 0.02f);
        h.Load(s =>
        {
            s.CreateObject("sun", Vector3.Zero, MathX.Euler(50f, -30f, 0f)).AddComponent(new Light());
            GameObject ground = s.CreateObject("ground", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            ground.LayerName = "Ground";
            // The box is 1 high and centred at -0.5, so its top lies at height 0, the level the
            // vehicle's ride height is counted from.
            ground.AddComponent(new BoxCollider { Size = new Vector3(60f, 1f, 60f) });
            if (d != null) s.Instantiate(VehicleCatalogue.Template(d.Id, _ => null), new Vector3(0f, VehicleCatalogue.RideHeight(d.Id), 0f), Quaternion.Identity);
            // Only this camera draws: the vehicle's own cameras are switched off.
            GameObject cam = s.CreateObject("bench camera", new Vector3(-5f, 2.6f, 5f), Quaternion.Identity);
            cam.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
            cam.AddComponent(new Camera { FieldOfView = 60f, FarClip = 200f, Depth = 100 });
        }, "vehicle draw");
        h.Frames(3);
        // The search comes after a few frames so that a camera created while the vehicle starts up
        // is found too. The whole object is switched off, not just its camera component.
        foreach (Camera c in h.Scene.FindObjectsOfType<Camera>())
            if (c.GameObject.Name != "bench camera") c.GameObject.SetActive(false);
        if (caked && h.Scene.FindObjectOfType<VehicleDirt>() is { } mud) // caked
        { // caked
            mud.Body = 1f; // caked
            for (int i = 0; i < mud.Wheel.Length; i++) mud.Wheel[i] = 1f; // caked
        } // caked
        // The counts must come from a frame drawn after the cameras and the mud were changed, and
        // they are copied out before precise timing is switched on.
        h.Frames(2);
        RenderStats s = window.Scene3D.Stats;
        (int draws, long tris) = (s.DrawCalls, s.Triangles);
        // The time its layers take, the GPU waited for between groups; the median of 15 frames.
        window.Scene3D.PreciseTiming = true;
        var times = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            h.Frames(1);
            RenderStats t = window.Scene3D.Stats;
            // Only these three layers are added up, so the ground's drawing time stays out of the
            // figure.
            times.Add(t.LayerMs[Layers.Vehicle] + t.LayerMs[Layers.Wheel] + t.LayerMs[Layers.Driver]);
        }
        // The window is shared with the next call, whose counting frames should run without the
        // waits for the GPU.
        window.Scene3D.PreciseTiming = false;
        // With 15 sorted times, index 15 / 2 = 7 is the eighth, so a few slow frames do not shift
        // the result.
        times.Sort();
        return (draws, tris, times[times.Count / 2]);
    }
}

/// <summary>
/// The screenshots a person judges the vehicles' look by, at 1280 × 720 under Xvfb: three classes of vehicle in the
/// garage, the pickup's chase view in a mud basin after a minute of driving there, and its driver's view.
/// Arguments: the folder and a suffix for the file names ("before", "after").
/// </summary>
public sealed class LookShotsBench : IBench
{
    public string Name => "look-shots";
    public string Description => "garage, road chase, mud-basin chase and driver's view screenshots (arguments: folder, suffix, [--quality N: 0 Low ... 3 Ultra, default the game's], [--post: bloom, sun shafts and colour grading on])";

    private static readonly int[] GarageVehicles = [0, 10, 17];

    public string Run(string[] args)
    {
        // Folder and suffix are read by position, so options such as --post have to follow both.
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : "shots");
        string suffix = args.Length > 1 ? args[1] : "now";
        int qualityArg = Array.IndexOf(args, "--quality");
        // Stays null when the option is missing, is the last argument or has no whole number after
        // it; the level is then left as it is.
        int? quality = qualityArg >= 0 && qualityArg + 1 < args.Length && int.TryParse(args[qualityArg + 1], out int q) ? q : null;
        bool post = args.Contains("--post");
        Directory.CreateDirectory(dir);
        XvfbDisplay.Ensure();
        // The pictures are of the game, not of the driving tip shown as a level starts.
        Environment.SetEnvironmentVariable(EngineServices.InterstitialsVariable, "off");
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "look-shots", TargetFps: 0, Resizable: false, MsaaSamples: 4));
        var written = new List<string>();
        foreach (int id in GarageVehicles)
        {
            using var h = new SceneHarness(d => GameSetup.CreateDesktop(d, window, "en"), 1f / 60f);
            SetQuality(h.Engine, quality, post);
            // The preferences are written before the scene is loaded, so that the garage finds
            // them when it is built.
            h.Engine.Prefs.SetInt(Keys.CarID, id);
            h.Engine.Prefs.SetInt(Keys.Car(id), 3);
            h.Engine.Scenes.LoadNow(GarageScene.Name);
            // 240 frames of 1/60 s give the garage four seconds to settle before the picture.
            h.Frames(240);
            written.Add(Shot(h, window, Path.Combine(dir, $"garage-{id}-{suffix}.png")));
        }

        using (SceneHarness h = DriveScript.Load(1f / 60f, window: window))
        {
            SetQuality(h.Engine, quality, post);
            h.Frames(30);
            GameObject truck = h.Scene.FindWithTag(TruckContent.VehicleTag)!;
            Vehicle v = truck.GetComponent<Vehicle>()!;
            // The start stands on the road: two seconds along it toward its next point, in the chase view.
            Vector2 along = TestDriveScene.RoadLine[4];
            for (int i = 0; i < 120; i++)
            {
                // The steering is worked out anew each frame, because the bearing to the point
                // changes as the truck moves.
                v.SetCommands(0.5f, 0f, SteerToward(truck, along), false);
                h.Engine.Frame(1f / 60f);
            }
            written.Add(Shot(h, window, Path.Combine(dir, $"road-chase-{suffix}.png")));
            MudBasin basin = TestDriveScene.MudBasins[0];
            // Half a radius from the centre along -X: a centre of (10, 20) and a radius of 8 give
            // X 6, Z 20. The height of 0 only serves the terrain lookup, and the truck is then set
            // 1 above the sampled ground.
            var at = new Vector3(basin.Centre.X - basin.Radius * 0.5f, 0f, basin.Centre.Y);
            float y = Terrain.At(h.Scene, at)!.SampleHeight(at);
            truck.Transform.SetPositionAndRotation(at with { Y = y + 1f }, MathX.Euler(0f, 0f, 0f));
            var body = truck.GetComponent<Rigidbody>()!;
            // Moving the transform does not stop the body, so the speed and spin from the road are
            // cleared or they would carry on in the basin.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            h.Engine.Prefs.SetInt(Keys.front_differancial, 1);
            h.Engine.Prefs.SetInt(Keys.center_differancial, 1);
            h.Engine.Prefs.SetInt(Keys.rear_differancial, 1);
            // A minute of circling in the basin: throttle on, full lock, righted if it rolls.
            for (int i = 0; i < 3600; i++)
            {
                Vector3 p = truck.Transform.Position;
                // Offset on the ground plane, with world Z held in the vector's Y. In a basin of
                // radius 10 the truck circles freely up to 7 from the centre and is steered back
                // beyond that.
                Vector2 off = new Vector2(p.X, p.Z) - basin.Centre;
                // Steer back toward the middle when it strays, otherwise keep circling.
                float steer = off.Length() > basin.Radius * 0.7f ? SteerToward(truck, basin.Centre) : 0.8f;
                v.SetCommands(0.8f, 0f, steer, false);
                h.Engine.Frame(1f / 60f);
                if (i % 120 == 0 && truck.Transform.Up.Y < 0.3f) h.Scene.FindObjectOfType<Trailmark.Game.levels.pauseMenu>()!.flipOver();
            }
            // Two seconds without throttle or steering let the truck come to rest before the mud
            // is read and the picture taken.
            v.SetCommands(0f, 1f, 0f, false);
            h.Frames(120);
            VehicleDirt dirt = truck.GetComponent<VehicleDirt>()!;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mud after a minute: body {dirt.Body:F2}, wheels {string.Join(" ", dirt.Wheel.Select(x => x.ToString("F2", CultureInfo.InvariantCulture)))}"));
            written.Add(Shot(h, window, Path.Combine(dir, $"mud-chase-{suffix}.png")));
            truck.GetComponent<CameraSwitcher>()!.ActivateCamera(1);
            // A few frames let the newly chosen camera take over before the shot.
            h.Frames(5);
            written.Add(Shot(h, window, Path.Combine(dir, $"driver-{suffix}.png")));
        }
        return $"{written.Count} screenshots in {dir}";
    }

    /// <summary>
    /// The two settings are independent: post effects can be switched on without a level, and a
    /// null level leaves both the preference and the engine's quality alone. With a level both are
    /// set, so the saved value and the active one agree.
    /// </summary>
    private static void SetQuality(Engine engine, int? level, bool post)
    {
        if (post) engine.Graphics.PostEffectsChosen = PostEffect.All;
        if (level is not { } l) return;
        engine.Prefs.SetInt(Keys.Quality, l);
        engine.Quality.SetQualityLevel(l, applyExpensiveChanges: false);
    }

    /// <summary>
    /// Returns steering from -1 to 1. Cross divided by distance is the sine of the angle to the
    /// target for a level truck, and the factor 3 reaches full lock at about 19 degrees. Facing +Z
    /// with the target 1 to the right and 10 ahead, it gives 1 / 10.05 * 3, about 0.3. The floor of
    /// 0.1 prevents a division by zero on top of the target.
    /// </summary>
    private static float SteerToward(GameObject truck, Vector2 target)
    {
        Vector3 p = truck.Transform.Position, f = truck.Transform.Forward;
        Vector2 to = target - new Vector2(p.X, p.Z);
        float cross = f.Z * to.X - f.X * to.Y; // positive: the target lies to the right (left-handed, +z forward)
        return Math.Clamp(cross / MathF.Max(to.Length(), 0.1f) * 3f, -1f, 1f);
    }

    /// <summary>
    /// The request only takes effect when a frame is drawn, so one frame is run before the path is
    /// reported; that frame also advances the scene by one step.
    /// </summary>
    private static string Shot(SceneHarness h, RaylibWindow window, string path)
    {
        window.RequestScreenshot(path);
        h.Frames(1);
        Console.WriteLine(path);
        return path;
    }
}
