/*
 * Checks the OBJ export of vehicles through three entrances: a direct call to the exporter, the
 * command line and the garage's button. The tests parse the written file with Written, which gives
 * the face count per group and the box around the vertices. The first test also hands the file to
 * the external assimp command and compares its report with those numbers, so the exporter is
 * measured against an independent reader. Where that command is absent, the test's attribute marks
 * it as skipped instead of letting it fail.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Trailmark.Game.content;
using Trailmark.Game.menus;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Game.Tests.app;
using Trailmark.Platform.Core;
using Trailmark.Platform.Tests;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.rendering;

/// <summary>A fact that needs the assimp command (Debian's assimp-utils); skipped with the reason without it.</summary>
public sealed class AssimpFactAttribute : FactAttribute
{
    /// <summary>
    /// Searches the PATH folders in order and keeps the first existing file called assimp, or null.
    /// The colon as separator matches Unix paths. The value is worked out once, when the type is
    /// first used.
    /// </summary>
    public static string? Assimp { get; } = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
        .Select(d => Path.Combine(d, "assimp")).FirstOrDefault(File.Exists);

    /// <summary>
    /// A non-null Skip makes xUnit report the test as skipped with this text, so the test body may
    /// take Assimp as non-null.
    /// </summary>
    public AssimpFactAttribute()
    {
        if (Assimp == null) Skip = "assimp is not on the PATH (install the Debian package assimp-utils)";
    }
}

public partial class VehicleObjExportTests
{
    /// <summary>What was written, per group that has faces, in file order: (group, faces), and the box of all vertices.</summary>
    private static (List<(string Group, int Faces)> Meshes, Vector3 Min, Vector3 Max) Written(string file)
    {
        var meshes = new List<(string, int)>();
        string group = "";
        int faces = 0;
        // The box starts inside out, so the first vertex replaces both corners.
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (string line in File.ReadLines(file))
        {
            if (line.StartsWith("g ", StringComparison.Ordinal))
            {
                // A group is stored only when the next one starts, because its faces follow its
                // "g" line. A group with no faces is left out.
                if (faces > 0) meshes.Add((group, faces));
                (group, faces) = (line[2..], 0);
            }
            else if (line.StartsWith("f ", StringComparison.Ordinal))
            {
                faces++;
            }
            else if (line.StartsWith("v ", StringComparison.Ordinal))
            {
                // "v 1.5 0 -2" gives 1.5, 0 and -2. The invariant culture keeps the point a
                // decimal separator on a machine set to, say, German.
                float[] p = line[2..].Split(' ').Select(x => float.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                min = Vector3.Min(min, new Vector3(p[0], p[1], p[2]));
                max = Vector3.Max(max, new Vector3(p[0], p[1], p[2]));
            }
        }
        // The last group has no "g" line after it, so it is stored here.
        if (faces > 0) meshes.Add((group, faces));
        return (meshes, min, max);
    }

    /// <summary>
    /// Takes name, vertices, faces and kind from a line such as "    3 (Body): [120 / 3 / 40 |
    /// triangle]". The number between vertices and faces is matched but not captured.
    /// </summary>
    [GeneratedRegex(@"^\s+\d+ \((.*)\): \[(\d+) / \d+ / (\d+) \| (\w+)\]$")]
    private static partial Regex MeshLine();

    [GeneratedRegex(@"^(Minimum|Maximum) point\s+\(([-\d.e]+) ([-\d.e]+) ([-\d.e]+)\)$")]
    private static partial Regex PointLine();

    [AssimpFact]
    public void A_reader_loads_an_exported_vehicle_with_the_meshes_and_face_counts_that_were_written()
    {
        using SceneHarness h = GameSetup.Harness();
        string file = VehicleObjExport.Export(h.Engine, 17); // six wheels, a driver, several materials
        var (written, min, max) = Written(file);

        // Raw: no post-processing, so nothing is joined, split or dropped. The reader keeps one mesh per group and
        // gives every face corner a vertex of its own.
        using var p = ChildProcess.Start(AssimpFactAttribute.Assimp!, ["info", file, "-r"]);
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang: the child blocks on a full error pipe and
        // never closes its output.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "assimp did not finish");
        Assert.True(p.ExitCode == 0, output + err.Result);

        string[] lines = output.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        var read = lines.Select(l => MeshLine().Match(l)).Where(m => m.Success)
            .Select(m => (Group: m.Groups[1].Value, Vertices: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                Faces: int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Kind: m.Groups[4].Value)).ToList();
        Assert.True(written.Count > 20, $"only {written.Count} meshes written");
        // Compares names, counts and order together, so a renamed or moved group fails as well as
        // a lost face.
        Assert.Equal(written, read.Select(m => (m.Group, m.Faces)));
        // Three corners per face with none shared: 40 faces must be read as 120 vertices.
        Assert.All(read, m => Assert.Equal((m.Faces * 3, "triangle"), (m.Vertices, m.Kind)));
        Assert.Contains($"Faces:              {written.Sum(m => m.Faces)}", lines);

        Vector3[] box = lines.Select(l => PointLine().Match(l)).Where(m => m.Success)
            .Select(m => new Vector3(float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToArray();
        // Exactly one minimum and one maximum are expected, and the next check relies on the
        // minimum being printed first.
        Assert.Equal(2, box.Length);
        Assert.True(Vector3.Distance(box[0], min) < 1e-4f && Vector3.Distance(box[1], max) < 1e-4f, $"read {box[0]}–{box[1]}, written {min}–{max}");
    }

    [Fact]
    public void The_command_line_writes_the_vehicle_to_the_data_folder_and_prints_where()
    {
        using var temp = GameProcess.TempDir();
        var (code, output, err) = GameProcess.Run(["--export-obj", "4", "--data-dir", temp.Path]);

        Assert.True(code == 0, err);
        string expected = Path.Combine(temp.Path, VehicleCatalogue.Entry(4).Name + ".obj");
        // Only the last printed line has to be the path; other output may come before it.
        Assert.Equal(expected, output.Trim().Split('\n')[^1]);
        var (meshes, _, _) = Written(expected);
        Assert.Contains(meshes, m => m.Group == "Body");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_garage_has_an_export_control_only_in_development_and_it_writes_the_shown_vehicle(bool development)
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Device.IsDevelopment = development;
        h.Engine.Scenes.LoadNow(GarageScene.Name);
        h.Frames(2);
        // Inactive objects are searched too, so null means that the control does not exist, not
        // merely that it is hidden.
        GameObject? control = h.Scene.Find(VehicleSelect.ExportButtonName, includeInactive: true);
        Assert.Equal(development, control != null);
        if (!development) return;

        VehicleSelect select = h.Scene.FindObjectOfType<VehicleSelect>()!;
        // Moves on from entry 0 to entry 1, so an export that ignored the selection would write
        // another file name and fail below.
        select.NextCar();
        h.Frames(2);
        control!.GetComponent<Button>()!.Click();
        h.Frames(1);

        string expected = Path.Combine(h.DataDir, VehicleCatalogue.Entry(1).Name + ".obj");
        Assert.True(File.Exists(expected));
        Assert.Contains(expected, h.Scene.Find("Toast/Pill/Label")!.GetComponent<Text>()!.text);
        Assert.Equal(0, h.Engine.FailureCount);
    }
}
