using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;

namespace Trailmark.Game.rendering;

/// <summary>
/// Writes the ground under the vehicle, ruts and all, as a Wavefront OBJ mesh through <see cref="MeshSaverEditor"/>:
/// one vertex per height sample of the exported area, two triangles per cell, in the tile's own metres (its corner
/// with the least x and z at the origin). A game tile has a million samples; the area is the square of at most
/// <see cref="MaxSide"/> samples a side around the vehicle, clipped to its tile, which holds every rut a drive
/// leaves near the vehicle in a file a 3D tool opens at once. A tile small enough is written whole.
/// </summary>
public static class TerrainObjExport
{
    /// <summary>The most samples a side of the exported area (about 42 m of a game tile).</summary>
    public const int MaxSide = 257;

    /// <summary>The drive HUD's control that exports (with --dev).</summary>
    public const string ButtonName = "ExportTerrain";

    public const float ToastSeconds = 6f;

    /// <summary>A block of one tile's height samples: columns X … X+Width−1 (along x), rows Y … Y+Height−1 (along z).</summary>
    public readonly record struct Area(Terrain Tile, int X, int Y, int Width, int Height)
    {
        public int Samples => Width * Height;
    }

    /// <summary>The vehicle of the drive: the object tagged "Vehicle" (or "Player"); null when there is none.</summary>
    public static GameObject? Vehicle(Scene scene) =>
        scene.FindWithTag(TruckContent.VehicleTag) ?? scene.FindWithTag("Player");

    /// <summary>The exported area around <paramref name="world"/>; null when no tile lies under it.</summary>
    public static Area? AreaAround(Scene scene, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Terrain? tile = Terrain.At(scene, world);
        if (tile?.terrainData is not { } data) return null;
        int r = data.HeightmapResolution;
        Vector2 spacing = data.SampleSpacing;
        int cx = Math.Clamp((int)MathF.Round((world.X - tile.Origin.X) / spacing.X), 0, r - 1);
        int cz = Math.Clamp((int)MathF.Round((world.Z - tile.Origin.Z) / spacing.Y), 0, r - 1);
        int side = Math.Min(MaxSide, r);
        int x = Math.Clamp(cx - side / 2, 0, r - side), y = Math.Clamp(cz - side / 2, 0, r - side);
        return new Area(tile, x, y, side, side);
    }

    /// <summary>
    /// Exports the area under the scene's vehicle to <paramref name="path"/>, or with no path to the data folder
    /// (named after the tile); returns the file written. No vehicle, or no tile under it, is an
    /// <see cref="InvalidOperationException"/>; a file that cannot be written throws as the write does.
    /// </summary>
    public static string ExportUnderVehicle(Scene scene, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        GameObject vehicle = Vehicle(scene) ?? throw new InvalidOperationException("there is no vehicle in this scene to export the ground under");
        Area area = AreaAround(scene, vehicle.Transform.Position)
            ?? throw new InvalidOperationException($"no terrain tile lies under the vehicle at {vehicle.Transform.Position}");
        return Export(scene, area, path);
    }

    /// <summary>Exports <paramref name="area"/> (see <see cref="ExportUnderVehicle"/>).</summary>
    public static string Export(Scene scene, Area area, string? path = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        TerrainData data = area.Tile.terrainData ?? throw new InvalidOperationException("the tile has no height field");
        // A short-lived object of its own, at the tile's corner, taken out again at once: the export reads only its
        // transform and mesh, and nothing of the drive sees it.
        GameObject go = scene.CreateObject(area.Tile.GameObject.Name + "_ground", area.Tile.Origin, Quaternion.Identity);
        try
        {
            go.AddComponent(new MeshFilter { SharedMesh = BuildMesh(data, area) });
            go.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Name = "ground" }));
            MeshSaverEditor saver = go.AddComponent(new MeshSaverEditor());
            if (path != null) saver.DoExport(makeSubmeshes: false, path);
            else saver.DoExport(makeSubmeshes: false);
            return saver.ExportedPath!;
        }
        finally
        {
            scene.DestroyImmediate(go);
        }
    }

    /// <summary>The mesh of an area: vertex (i, j) is sample (X + j, Y + i), row by row.</summary>
    public static Mesh BuildMesh(TerrainData data, Area area)
    {
        ArgumentNullException.ThrowIfNull(data);
        int w = area.Width, h = area.Height;
        if (w < 2 || h < 2) throw new ArgumentException("an exported area needs at least 2 × 2 samples", nameof(area));
        Vector2 spacing = data.SampleSpacing;
        float top = data.Size.Y;
        var vertices = new Vector3[w * h];
        var normals = new Vector3[w * h];
        var uv = new Vector2[w * h];
        int r = data.HeightmapResolution;
        for (int i = 0; i < h; i++)
        {
            for (int j = 0; j < w; j++)
            {
                int sx = area.X + j, sz = area.Y + i;
                float lx = sx * spacing.X, lz = sz * spacing.Y;
                int k = i * w + j;
                vertices[k] = new Vector3(lx, data.GetHeight(sx, sz) * top, lz);
                normals[k] = data.SampleNormal(lx, lz);
                uv[k] = new Vector2(sx / (float)(r - 1), sz / (float)(r - 1));
            }
        }
        var tris = new int[(w - 1) * (h - 1) * 6];
        int t = 0;
        for (int i = 0; i + 1 < h; i++)
        {
            for (int j = 0; j + 1 < w; j++)
            {
                int a = i * w + j, b = a + 1, c = a + w, d = c + 1;
                // Clockwise seen from above in our left-handed world: the front faces up.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        }
        var mesh = new Mesh("ground") { Vertices = vertices, Normals = normals, Uv = uv };
        mesh.Triangles = tris;
        return mesh;
    }

    /// <summary>With --dev, the drive HUD's control (top right, left of the camera button) that writes the ground under
    /// the vehicle to the data folder and says where in a toast.</summary>
    public static void AddControl(Scene scene, Transform canvas)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!scene.Engine.Device.IsDevelopment) return;
        Button b = UiBuild.IconButton(canvas, ButtonName, "share", () => ExportFromHud(scene), 110);
        b.GameObject.Rect().SetPinned(Anchors.TopRight, 1360, 30, 110, 110);
    }

    /// <summary>The HUD control's work: a failure is shown and logged, never thrown into the drive.</summary>
    public static void ExportFromHud(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        try
        {
            string path = ExportUnderVehicle(scene);
            Toast.Show(scene.Engine, "Ground written: " + path, ToastSeconds);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warn($"the ground under the vehicle could not be exported: {e.Message}");
            Toast.Show(scene.Engine, "Ground export failed: " + e.Message, ToastSeconds);
        }
    }
}
