using Trailmark.Game.content;
using Trailmark.Platform.Core;

namespace Trailmark.Game.rendering;

/// <summary>Builds one vehicle of the fleet on its own, as its template makes it, and writes it as an OBJ file.</summary>
public static class VehicleObjExport
{
    /// <summary>The scene the vehicle is built in: nothing but the vehicle.</summary>
    public const string SceneName = "obj_export";

    /// <summary>Exports vehicle <paramref name="id"/> (0 to 19) to the engine's data folder, one group per part;
    /// returns the file's path. A failure to write is thrown.</summary>
    public static string Export(Engine engine, int id)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Prefab template = VehicleCatalogue.Template(id, _ => null);
        GameObject? vehicle = null;
        engine.Scenes.Register(SceneName, scene => vehicle = scene.Instantiate(template));
        engine.Scenes.LoadNow(SceneName);
        MeshSaverEditor saver = vehicle!.AddComponent(new MeshSaverEditor());
        saver.DoExport(makeSubmeshes: true);
        return saver.ExportedPath!;
    }
}
