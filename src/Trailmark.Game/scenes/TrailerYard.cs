using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.UI;
using FPS = Trailmark.Game.settings.FPS;

namespace Trailmark.Game.scenes;

/// <summary>
/// "trailer_yard": a small level field with a mud patch and a track, the chosen vehicle, a trailer waiting 12 m
/// behind it and the minimap; for trying the coupling and towing (keyboard and pad drive the vehicle).
/// </summary>
public static class TrailerYard
{
    public const string Name = "trailer_yard";
    public const float TileSize = 120f;
    public static readonly Vector3 SpawnPosition = new(60f, 0f, 60f);
    /// <summary>The trailer's eye, 12 m behind the vehicle's spawn; the trailer faces the vehicle.</summary>
    public static readonly Vector3 TrailerEye = new(60f, 0f, 48f);

    private static readonly Lazy<TerrainData> Master = new(() => TerrainTiles.Generate(Plan(257)));

    public static TerrainTilePlan Plan(int resolution) => new()
    {
        Seed = 7,
        SizeMetres = TileSize,
        HeightRange = 40f,
        Resolution = resolution,
        AlphaResolution = 128,
        HillMetres = 0f,
        BumpMetres = 0f,
        RandomRockSpots = 0,
        MudBasins = [new MudBasin(new Vector2(30f, 85f), 12f, 0.01f)],
        Road = [new Vector2(60f, 5f), new Vector2(60f, 115f)],
        RoadWidth = 6f,
    };

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        float ground = BuildGround(scene);
        GameObject canvas = UiBuild.HudCanvas(scene, "Canvas_new");
        MinimapHud.Build(scene, canvas.Transform);

        TrailerContent.Build(scene, TrailerEye with { Y = ground }, 0f);
        Prefab[] table = VehicleCatalogue.Table(_ => null);
        int id = Math.Clamp(scene.Engine.Prefs.GetInt(Keys.CarID, 0), 0, table.Length - 1);
        scene.Instantiate(table[id], SpawnPosition with { Y = ground + 0.8f }, Quaternion.Identity);
    }

    /// <summary>The field, sky and sun; returns the height of the ground.</summary>
    public static float BuildGround(Scene scene)
    {
        TerrainData master = Master.Value;
        GameObject tile = TerrainTiles.CreateTile(scene, "tile", master.Clone(), 1, Vector3.Zero, generated: master);
        float ground = tile.GetComponent<Terrain>()!.SampleHeight(SpawnPosition);

        RenderSettings look = RenderWorld.Of(scene).Settings;
        var sky = new Material(Shader.Sky);
        sky.SetColor("_SkyTint", new Vector4(0.32f, 0.52f, 0.82f, 1f));
        sky.SetColor("_HorizonColor", new Vector4(0.76f, 0.82f, 0.88f, 1f));
        look.Skybox = sky;
        scene.CreateObject("Sun", Vector3.Zero, MathX.Euler(48f, -35f, 0f)).AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f });
        FPS.AddTo(scene);
        // Walls round the field, so nothing drives off its edge.
        foreach ((Vector3 at, Vector3 size) in new[]
        {
            (new Vector3(-0.5f, 0f, TileSize / 2f), new Vector3(1f, 60f, TileSize)), (new Vector3(TileSize + 0.5f, 0f, TileSize / 2f), new Vector3(1f, 60f, TileSize)),
            (new Vector3(TileSize / 2f, 0f, -0.5f), new Vector3(TileSize, 60f, 1f)), (new Vector3(TileSize / 2f, 0f, TileSize + 0.5f), new Vector3(TileSize, 60f, 1f)),
        })
        {
            GameObject wall = scene.CreateObject("Wall", at with { Y = ground }, Quaternion.Identity);
            wall.AddComponent(new BoxCollider { Size = size });
        }
        return ground;
    }
}
