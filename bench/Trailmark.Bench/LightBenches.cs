using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Bench;

/// <summary>
/// The screenshots the light is judged by, at 1280 × 720 under Xvfb, at the same places every run: the chase view on the
/// road in test_drive, two ruts dug beside the spawn (2 cm and 10 cm deep) seen from close by, and level_1's far hills
/// (the chase view on course 5 and a view along the horizon toward the sun's side). Arguments: the folder and a suffix.
/// </summary>
public sealed class LightShotsBench : IBench
{
    public string Name => "light-shots";
    public string Description => "test_drive chase, a close view of a 2 cm and a 10 cm rut, level_1's far hills (arguments: folder, suffix)";

    private const float Dt = 1f / 60f;

    public string Run(string[] args)
    {
        string dir = Path.GetFullPath(args.Length > 0 ? args[0] : "shots");
        string suffix = args.Length > 1 ? args[1] : "now";
        Directory.CreateDirectory(dir);
        XvfbDisplay.Ensure();
        using var window = new RaylibWindow(new WindowOptions(1280, 720, "light-shots", TargetFps: 0, Resizable: false, MsaaSamples: 4));
        var written = new List<string>();

        using (SceneHarness h = DriveScript.Load(Dt, window: window))
        {
            for (int i = 0; i < 420; i++)
            {
                DriveScript.Apply(h.Engine, i * Dt);
                h.Engine.Frame(Dt);
            }
            written.Add(Shot(h, window, Path.Combine(dir, $"chase-road-{suffix}.png")));
        }

        // No advert over the close view.
        using (SceneHarness h = DriveScript.Load(Dt, window: window, setup: DriveScript.NoInterstitials))
        {
            h.Frames(30);
            Vector3 at = TestDriveScene.SpawnPosition + new Vector3(6f, 0f, 0f);
            Terrain tile = Terrain.At(h.Scene, at)!;
            DigGroove(tile, at + new Vector3(-0.6f, 0f, 0f), 0.02f);
            DigGroove(tile, at + new Vector3(0.6f, 0f, 0f), 0.10f);
            float y = tile.SampleHeight(at);
            Look(h, new Vector3(at.X, y + 2.2f, at.Z - 3.2f), new Vector3(at.X, y, at.Z + 0.5f));
            written.Add(Shot(h, window, Path.Combine(dir, $"ruts-{suffix}.png")));
        }

        using (SceneHarness h = RenderFrameBench.LoadCourse(window))
        {
            h.Frames(420);
            written.Add(Shot(h, window, Path.Combine(dir, $"level1-chase-{suffix}.png")));
            Vector3 eye = Camera.Main(h.Scene)!.Transform.Position + new Vector3(0f, 12f, 0f);
            // The sun stands at heading 150° (its light travels toward -30°): look a little to its left, level.
            float heading = 120f * MathF.PI / 180f;
            Look(h, eye, eye + new Vector3(MathF.Sin(heading), -0.05f, MathF.Cos(heading)) * 100f);
            written.Add(Shot(h, window, Path.Combine(dir, $"level1-hills-{suffix}.png")));
        }
        return $"{written.Count} screenshots in {dir}";
    }

    /// <summary>A straight groove 6 m long along +z, 0.36 m wide with sloped sides, <paramref name="depth"/> deep, painted as a rut.</summary>
    private static void DigGroove(Terrain tile, Vector3 centre, float depth)
    {
        TerrainData d = tile.terrainData!;
        Vector2 spacing = d.SampleSpacing;
        int cx = (int)((centre.X - tile.Origin.X) / spacing.X), cz = (int)((centre.Z - tile.Origin.Z) / spacing.Y);
        int halfW = 4, halfL = (int)(3f / spacing.Y);
        float[,] block = d.GetHeights(cx - halfW, cz - halfL, 2 * halfW + 1, 2 * halfL + 1);
        for (int i = 0; i <= 2 * halfL; i++)
        {
            for (int j = 0; j <= 2 * halfW; j++)
            {
                float across = MathF.Abs((j - halfW) * spacing.X) / 0.18f;
                float shape = across >= 1f ? 0f : across < 0.5f ? 1f : (1f - across) * 2f;
                block[i, j] -= depth * shape / d.Size.Y;
            }
        }
        d.SetHeights(cx - halfW, cz - halfL, block);
        int layers = d.AlphamapLayers;
        int ax = (int)((centre.X - tile.Origin.X) / d.Size.X * d.AlphamapWidth), az = (int)((centre.Z - tile.Origin.Z) / d.Size.Z * d.AlphamapHeight);
        int aw = 2, al = (int)(3f / d.Size.Z * d.AlphamapHeight);
        var paint = new float[2 * al + 1, 2 * aw + 1, layers];
        for (int i = 0; i <= 2 * al; i++)
            for (int j = 0; j <= 2 * aw; j++) paint[i, j, Math.Min(TerrainTiles.Rut, layers - 1)] = 1f;
        d.SetAlphamaps(ax - aw, az - al, paint);
    }

    /// <summary>Only a camera of our own draws, from <paramref name="eye"/> toward <paramref name="target"/>.</summary>
    private static void Look(SceneHarness h, Vector3 eye, Vector3 target)
    {
        foreach (Camera c in h.Scene.FindObjectsOfType<Camera>()) c.GameObject.SetActive(false);
        GameObject cam = h.Scene.CreateObject("light camera", eye, Quaternion.Identity);
        cam.Transform.LookAt(target);
        cam.AddComponent(new Camera { FieldOfView = 60f, FarClip = 1500f, Depth = 100, ClearFlags = CameraClear.Skybox });
        h.Frames(2);
    }

    private static string Shot(SceneHarness h, RaylibWindow window, string path)
    {
        window.RequestScreenshot(path);
        h.Frames(1);
        Console.WriteLine(path);
        return path;
    }
}
