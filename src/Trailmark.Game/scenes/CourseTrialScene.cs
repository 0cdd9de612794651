using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.scenes;

/// <summary>
/// "course_trial": one short course of three gates on firm flat ground, driven with the keyboard or a gamepad;
/// a place to try the course screens and gates without the size of the adventure map.
/// </summary>
public static class CourseTrialScene
{
    public const string Name = "course_trial";

    /// <summary>Three gates straight ahead, the first 150 m from the spawn point (as far as a gate must read), with a tight clock.</summary>
    public static readonly CoursePlan Plan = new(0, new Vector3(0f, 1.1f, 0f), 0f,
        [new Vector3(0f, 0f, 150f), new Vector3(0f, 0f, 195f), new Vector3(0f, 0f, 240f)], 45f, 100, 200, 300);

    public static void Build(Scene scene)
    {
        scene.CreateObject("SoundSwitches").AddComponent<SoundSwitches>(); // first, so it switches every source before one plays
        GameObject field = scene.CreateObject("field", new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
        field.LayerName = "Ground";
        field.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f) });
        GameObject grass = scene.CreateObject("grass", Vector3.Zero, Quaternion.Identity);
        grass.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(1200f, 1200f, 8);
        grass.AddComponent(new MeshRenderer(new Material(Shader.Lit) { Color = new Vector4(0.36f, 0.45f, 0.24f, 1f) }));

        RenderSettings look = RenderWorld.Of(scene).Settings;
        look.AmbientLight = new Vector4(0.5f, 0.52f, 0.56f, 1f);
        look.FogColor = new Vector4(0.74f, 0.8f, 0.86f, 1f);
        look.FogDensity = 0.002f;
        var sky = new Material(Shader.Sky);
        sky.SetColor("_SkyTint", new Vector4(0.32f, 0.52f, 0.82f, 1f));
        sky.SetColor("_HorizonColor", new Vector4(0.76f, 0.82f, 0.88f, 1f));
        sky.SetColor("_GroundColor", new Vector4(0.36f, 0.34f, 0.3f, 1f));
        look.Skybox = sky;
        scene.CreateObject("Sun", Vector3.Zero, MathX.Euler(48f, -35f, 0f)).AddComponent(new Light { Type = LightType.Directional, Intensity = 1.1f });

        CourseVehicles.Install(scene, VehicleCatalogue.Table(_ => null));
        GameObject levels = scene.CreateObject("Levels");
        CourseObject.Build(scene, Plan, levels.Transform).SetActive(true);
    }
}
