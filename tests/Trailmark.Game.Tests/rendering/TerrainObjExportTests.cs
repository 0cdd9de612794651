/*
 * Checks the export of terrain to an OBJ file by two routes: a separate game process run with
 * --export-terrain, and the development control called inside a harness after a drive. Vertices
 * reads the file back for comparison with the height samples, while Assimp and ImageMagick act as
 * outside readers of the model and the picture. The checks on the dug ground and Rasterise both
 * rely on the vertices being written row by row with x running fastest. A further test covers
 * targets that must be refused with exit code 2.
 */
using System.Globalization;
using System.Numerics;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Game.Tests.app;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.rendering;

public class TerrainObjExportTests
{
    /// <summary>Where the rendered picture is left for a person to look at (TRAILMARK_SHOTS, else beside the tests).</summary>
    private static string ShotsDir
    {
        get
        {
            // An unset variable and an empty one both fall back to the shots folder.
            // CreateDirectory does nothing if the folder is already there.
            string dir = Environment.GetEnvironmentVariable("TRAILMARK_SHOTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// The space in "v " keeps out other records such as vn and vt. Numbers are parsed with the
    /// invariant culture, so a machine set to decimal commas reads the same heights.
    /// </summary>
    private static List<Vector3> Vertices(string obj) =>
        File.ReadLines(obj).Where(l => l.StartsWith("v ", StringComparison.Ordinal)).Select(l =>
        {
            string[] p = l.Split(' ');
            return new Vector3(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture),
                float.Parse(p[3], CultureInfo.InvariantCulture));
        }).ToList();

    [AssimpFact]
    public void The_command_line_export_of_a_game_tile_loads_in_assimp_with_one_vertex_per_height_sample_of_its_area()
    {
        using TempFolder dir = GameProcess.TempDir();
        string script = Path.Combine(dir.Path, "drive.txt"), file = Path.Combine(dir.Path, "ground.obj");
        File.WriteAllLines(script, ["0.3 down W"]);
        // 250 frames of 0.02 s make 5 s of game time, so the vehicle is under way for most of the
        // run before the ground is written.
        var run = GameProcess.Run(["--headless", "--scene", "test_drive", "--fixed-dt", "0.02", "--frames", "250", "--script", script,
            "--data-dir", dir.Path, "--export-terrain", file]);
        Assert.True(run.Code == 0, run.Err);
        Assert.Contains("ground written to " + file, run.Out, StringComparison.Ordinal);

        int samples = TerrainObjExport.MaxSide * TerrainObjExport.MaxSide; // a 1025-sample game tile: the window around the vehicle
        Assert.Equal(samples, Vertices(file).Count);
        using var p = ChildProcess.Start(AssimpFactAttribute.Assimp!, ["info", file]);
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang once the child filled the pipe nobody was
        // reading.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "assimp did not finish");
        Assert.True(p.ExitCode == 0, output + err.Result);
        string[] lines = output.Split('\n').Select(l => l.Trim()).ToArray();
        // A side of n samples has n − 1 cells, and each cell is two triangles: 3 × 3 samples would
        // give 4 cells and 8 faces.
        int cells = (TerrainObjExport.MaxSide - 1) * (TerrainObjExport.MaxSide - 1);
        Assert.Contains($"Vertices:           {samples}", lines);
        Assert.Contains($"Faces:              {2 * cells}", lines);
        Assert.Contains("Primitive Types:    triangles", lines);
    }

    /// <summary>
    /// Each row holds the option, the kind of bad target, which the test turns into a path, and a
    /// piece of the expected error text.
    /// </summary>
    public static TheoryData<string, string, string> BadTargets => new()
    {
        { "--export-terrain", "folder", "is a folder; give a file name" },
        { "--export-terrain", "missing folder", "does not exist" },
        { "--export-terrain", "unwritable", "cannot be written" },
        { "--record", "folder", "is a folder; give a file name" },
        { "--record", "unwritable", "cannot be written" },
    };

    [Theory]
    [MemberData(nameof(BadTargets))]
    public void A_file_the_run_cannot_write_is_refused_before_the_drive_with_exit_code_2(string option, string kind, string message)
    {
        using TempFolder dir = GameProcess.TempDir();
        string target = kind switch
        {
            "folder" => dir.Path,
            "missing folder" => Path.Combine(dir.Path, "no", "such", "ground.obj"),
            _ => "/proc/trailmark-ground.obj", // a place even the superuser cannot make a file in
        };
        var run = GameProcess.Run(["--headless", "--scene", "test_drive", "--frames", "2", "--data-dir", dir.Path, option, target]);
        Assert.True(run.Code == 2, $"exit {run.Code}: {run.Err}");
        Assert.Contains(option + ": ", run.Err, StringComparison.Ordinal);
        Assert.Contains(message, run.Err, StringComparison.Ordinal);
    }

    [AssimpFact]
    public void The_dev_control_writes_the_dug_ground_to_the_data_folder_and_a_picture_of_the_file_shows_the_ruts()
    {
        using var h = new SceneHarness(dir => GameSetup.CreateHeadless(dir, "en", development: true), 0.02f);
        TestDriveScene.Register(h.Engine, 513);
        h.Engine.Scenes.LoadNow(TestDriveScene.Name);
        Scene scene = h.Scene;
        Assert.NotNull(scene.Find(TerrainObjExport.ButtonName));
        h.Frames(5);
        Terrain tile = Terrain.At(scene, TerrainObjExport.Vehicle(scene)!.Transform.Position)!;
        // ToArray makes a copy, which must be taken before driving: the wheels change the tile's
        // heights, and the depth of the ruts is measured against this snapshot.
        float[] before = tile.terrainData!.Heights.ToArray();
        h.Engine.Input.SetKey(Key.W, true);
        h.Seconds(6);
        h.Engine.Input.SetKey(Key.W, false);
        h.Engine.Input.SetAxis("Horizontal", 1f);
        h.Engine.Input.SetKey(Key.S, true);
        h.Seconds(3);

        // Worked out just before the export with no frame in between, so the vehicle cannot move
        // and both use the same window.
        TerrainObjExport.Area area = TerrainObjExport.AreaAround(scene, TerrainObjExport.Vehicle(scene)!.Transform.Position)!.Value;
        TerrainObjExport.ExportFromHud(scene);
        string file = Path.Combine(h.Engine.Device.DataFolder, tile.GameObject.Name + "_ground.obj");
        Assert.True(File.Exists(file), "nothing was written to the data folder");
        Trailmark.Platform.Device.Toast toast = scene.FindObjectsOfType<Trailmark.Platform.Device.Toast>().Single();
        Assert.Contains(file, toast.GameObject.GetComponentInChildren<Trailmark.Platform.UI.Text>()!.text, StringComparison.Ordinal);

        // One vertex per sample of the area around the vehicle, at the sample's place (in the tile's metres, z
        // mirrored for the reader) and height.
        TerrainData data = tile.terrainData;
        int r = data.HeightmapResolution, side = TerrainObjExport.MaxSide;
        Assert.Equal((side, side), (area.Width, area.Height));
        List<Vector3> v = Vertices(file);
        Assert.Equal(side * side, v.Count);
        float spacing = data.SampleSpacing.X, top = data.Size.Y;
        int dug = 0;
        var depth = new float[v.Count];
        for (int k = 0; k < v.Count; k++)
        {
            // Undoes the export's placement: divides by the sample spacing and turns z back.
            // Rounding absorbs the small error of numbers written as text.
            int x = (int)MathF.Round(v[k].X / spacing), z = (int)MathF.Round(-v[k].Z / spacing);
            // Vertex k sits in column k % side and row k / side of the window, so k = side + 2 is
            // the third sample of the second row.
            Assert.Equal((area.X + k % side, area.Y + k / side), (x, z));
            Assert.Equal(data.GetHeight(x, z) * top, v[k].Y, 3);
            // The snapshot covers the whole tile and is indexed with its full resolution r, not
            // with the window's side. Heights are stored as fractions of the tile's height, hence
            // the factor top. Lowered ground gives a positive depth, raised ground a negative one.
            depth[k] = before[z * r + x] * top - v[k].Y;
            if (depth[k] > 0.01f) dug++;
        }
        Assert.True(dug > 100, $"only {dug} samples of the exported ground are dug");

        string png = Path.Combine(ShotsDir, "dug-ground.png");
        Rasterise(v, depth, side, png);
        Assert.True(new FileInfo(png).Length > 1000, "the picture is empty");
    }

    /// <summary>The OBJ's heights seen from above, shaded by the slope, with every dug sample in red by its depth;
    /// written as a PPM and turned into a PNG by ImageMagick, a viewer that is not the game.</summary>
    private static void Rasterise(List<Vector3> v, float[] depth, int r, string png)
    {
        const int scale = 4;
        int size = r * scale;
        // A binary PPM is a short text header followed by three bytes per pixel; head below is the
        // length of that header, where the pixels begin.
        byte[] ppm = [.. System.Text.Encoding.ASCII.GetBytes($"P6 {size} {size} 255\n"), .. new byte[size * size * 3]];
        int head = ppm.Length - size * size * 3;
        float min = v.Min(p => p.Y), max = v.Max(p => p.Y);
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                int x = px / scale, z = r - 1 - py / scale; // north up
                // Here r is the side of the exported window, so k indexes both the vertices and
                // the depths.
                int k = z * r + x;
                // Neighbours are clamped at the last column and row, where the difference becomes
                // 0 instead of reading outside the list.
                float east = v[z * r + Math.Min(x + 1, r - 1)].Y - v[k].Y, north = v[Math.Min(z + 1, r - 1) * r + x].Y - v[k].Y;
                // Level ground runs from 0.55 at the lowest point to 0.80 at the highest, and
                // slopes rising to the east or north darken it. The floor of 1e-3 avoids dividing
                // by zero on a perfectly flat window.
                float shade = Math.Clamp(0.55f + 0.25f * (v[k].Y - min) / MathF.Max(max - min, 1e-3f) - 0.9f * (east + north), 0f, 1f);
                byte g = (byte)(shade * 255);
                // Red reaches full strength at a depth of 0.15; raised ground is clamped to 0 and
                // stays grey.
                float d = Math.Clamp(depth[k] / 0.15f, 0f, 1f);
                int at = head + (py * size + px) * 3;
                // Blends from grey to pure red: with g = 100 and d = 0.5 the pixel is (177, 50,
                // 50), and with d = 1 it is (255, 0, 0).
                ppm[at] = (byte)(g + (255 - g) * d);
                ppm[at + 1] = (byte)(g * (1 - d));
                ppm[at + 2] = (byte)(g * (1 - d));
            }
        }
        string ppmPath = Path.ChangeExtension(png, ".ppm");
        File.WriteAllBytes(ppmPath, ppm);
        try
        {
            using var p = ChildProcess.Start("convert", [ppmPath, png]);
            Task<string> err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(60_000), "ImageMagick did not finish");
            Assert.True(p.ExitCode == 0, err.Result);
        }
        finally
        {
            // The intermediate file goes even when the conversion fails, so only the PNG can
            // remain in the folder.
            File.Delete(ppmPath);
        }
    }
}
