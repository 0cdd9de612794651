using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>
/// Builds a trailer waiting to be coupled: a 450 kg tandem-axle box trailer on four unpowered wheels of the vehicle
/// package, a drawbar with its eye ("Connect_Trigger") and a ball joint, brake, reverse and indicator lamps, a
/// guiding arrow over the eye, the hitch view and the zone in front that forces it (<see cref="TrailerCamera"/>).
/// </summary>
public static class TrailerContent
{
    public const string TrailerName = "Trailer";
    public const string ZoneName = "TrailerCameraZone";
    public const string HitchCameraName = "Camera-Hitch";
    public const string HelpArrowName = "TrailerHelpArrow";

    public const float Mass = 450f;
    /// <summary>From the body's origin forward to the drawbar's eye (m).</summary>
    public const float EyeForward = 2.75f;
    /// <summary>Height of the body's origin above flat ground when the trailer stands on its springs (m).</summary>
    public const float RideHeight = 0.49f;
    public const float WheelRadius = 0.33f;
    public const float AxleSpacing = 0.8f;
    public const float HalfTrack = 0.95f;
    /// <summary>The ball joint lets the trailer swing this far (degrees) before it pushes the vehicle round.</summary>
    public const float SwingLimit = 75f;
    /// <summary>A hitch tears off above this force (N): never in driving, only if the rig is thrown about.</summary>
    public const float BreakForce = 250_000f;

    /// <summary>
    /// Builds a trailer whose eye stands at <paramref name="position"/> (on the ground; the eye rides at tow-ball
    /// height above it) with the trailer facing <paramref name="heading"/> degrees, its drawbar at the front.
    /// Returns the trailer object (the one with <see cref="Trailer"/>); its <see cref="TrailerCamera"/> is on the
    /// child <see cref="ZoneName"/> and takes the course's checkpoint group in <c>checkPoints</c>.
    /// </summary>
    public static GameObject Build(Scene scene, Vector3 position, float heading)
    {
        Quaternion rotation = MathX.Euler(0f, heading, 0f);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 origin = position - forward * EyeForward + new Vector3(0f, RideHeight + 0.02f, 0f);
        GameObject root = scene.CreateObject(TrailerName, origin, rotation);
        root.Layer = Layers.Vehicle;
        Transform t = root.Transform;
        var rb = root.AddComponent(new Rigidbody { Mass = Mass, AngularDrag = 0.3f });
        root.AddComponent(new ShadowBlob { Width = 2.6f, Length = 3.6f, Body = rb });
        // Floor, sides and front as one solid box; the drawbar stops short of the eye, so the eye can sit right
        // behind a bumper without the two touching.
        root.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 0.6f, 2.5f), Center = new Vector3(0f, 0.4f, 0f) });
        GameObject bar = scene.CreateObject("Drawbar", t);
        bar.AddComponent(new BoxCollider { Size = new Vector3(0.12f, 0.1f, 1.0f), Center = new Vector3(0f, 0.02f, 1.75f) });

        var body = new RigidbodyVehicleBody(rb);
        var wheels = new WheelCollider[4];
        var models = new Transform[4];
        Material tyre = Lit(new Vector4(0.09f, 0.09f, 0.1f, 1), 0.05f), rim = Lit(new Vector4(0.7f, 0.7f, 0.72f, 1), 0.6f);
        for (int i = 0; i < 4; i++)
        {
            float x = i % 2 == 0 ? -HalfTrack : HalfTrack, z = i < 2 ? AxleSpacing / 2f : -AxleSpacing / 2f;
            GameObject w = scene.CreateObject($"TrailerWheel{i}", t);
            w.Layer = Layers.Wheel;
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            wheels[i] = w.AddComponent(new WheelCollider { Body = body });
            wheels[i].radius = WheelRadius;
            wheels[i].suspensionDistance = 0.2f;
            wheels[i].suspensionSpring = 30000f;
            wheels[i].suspensionDamper = 2600f;
            GameObject model = scene.CreateObject($"TrailerWheelModel{i}", t);
            model.Layer = Layers.Wheel;
            var shape = new MeshBuilder();
            shape.CylinderX(Vector3.Zero, WheelRadius, 0.22f, 20);
            AddMesh(model, shape, tyre);
            GameObject hub = scene.CreateObject("Hub", model.Transform);
            var h = new MeshBuilder();
            h.CylinderX(new Vector3(x < 0 ? -0.1f : 0.1f, 0, 0), 0.17f, 0.04f, 12);
            AddMesh(hub, h, rim);
            model.Transform.LocalPosition = new Vector3(x, -0.16f, z);
            models[i] = model.Transform;
        }

        // ---- body work ----
        Material paint = Lit(new Vector4(0.22f, 0.42f, 0.3f, 1), 0.4f), steel = Steel(), planks = Lit(new Vector4(0.45f, 0.32f, 0.2f, 1), 0.05f);
        var shell = new MeshBuilder();
        shell.Box(new Vector3(-0.72f, 0.42f, 0f), new Vector3(0.06f, 0.5f, 2.5f));
        shell.Box(new Vector3(0.72f, 0.42f, 0f), new Vector3(0.06f, 0.5f, 2.5f));
        shell.Box(new Vector3(0f, 0.42f, 1.22f), new Vector3(1.5f, 0.5f, 0.06f));
        shell.Box(new Vector3(0f, 0.42f, -1.22f), new Vector3(1.5f, 0.5f, 0.06f));
        foreach (float x in new[] { -HalfTrack, HalfTrack })
            shell.Box(new Vector3(x, 0.24f, 0f), new Vector3(0.3f, 0.04f, AxleSpacing + 2f * WheelRadius + 0.2f)); // mudguards
        AddMesh(scene.CreateObject("Shell", t), shell, paint);
        var floor = new MeshBuilder();
        floor.Box(new Vector3(0f, 0.15f, 0f), new Vector3(1.44f, 0.06f, 2.44f));
        AddMesh(scene.CreateObject("Floor", t), floor, planks);
        var frame = new MeshBuilder();
        frame.Box(new Vector3(0f, 0.08f, 0f), new Vector3(1.2f, 0.08f, 2.3f));
        frame.Box(new Vector3(0f, 0.02f, 1.85f), new Vector3(0.1f, 0.1f, 1.3f));                     // drawbar
        frame.Box(new Vector3(-0.3f, 0.04f, 1.45f), new Vector3(0.06f, 0.06f, 0.8f), MathX.Euler(0f, 20f, 0f));
        frame.Box(new Vector3(0.3f, 0.04f, 1.45f), new Vector3(0.06f, 0.06f, 0.8f), MathX.Euler(0f, -20f, 0f));
        frame.Box(new Vector3(0f, 0.02f, EyeForward - 0.05f), new Vector3(0.16f, 0.14f, 0.2f));        // coupling head
        AddMesh(scene.CreateObject("Frame", t), frame, steel);

        // ---- coupling ----
        Vector3 eyeLocal = new(0f, -0.01f, EyeForward);
        GameObject eye = scene.CreateObject(TrailerConnection.DefaultConnectionName, t);
        eye.Transform.LocalPosition = eyeLocal;
        // Tall, so a tow ball a little higher or lower than the eye still meets it.
        eye.AddComponent(new BoxCollider { Size = new Vector3(0.25f, 0.9f, 0.25f), IsTrigger = true });
        // Off until coupled: a joint with no body to hold pins its own to the world.
        root.AddComponent(new Joint { Anchor = eyeLocal, Axis = Vector3.UnitZ, SwingLimit = SwingLimit, BreakForce = BreakForce }).Enabled = false;

        // ---- lamps ----
        GameObject Lamp(string name, Vector3 at, Vector4 colour, Vector4 tint)
        {
            GameObject lamp = scene.CreateObject(name, t);
            lamp.Transform.LocalPosition = at;
            var box = new MeshBuilder();
            box.Box(Vector3.Zero, new Vector3(0.16f, 0.1f, 0.04f));
            var m = new Material(Shader.Unlit) { Color = colour };
            m.SetColor(FlashingLights.TintColor, tint);
            AddMesh(lamp, box, m);
            return lamp;
        }
        float rear = -1.26f;
        var brake = new GameObject?[] { Lamp("TrailerBrakeLeft", new(-0.55f, 0.55f, rear), new(0.32f, 0.03f, 0.02f, 1), new(1f, 0.08f, 0.05f, 0.35f)),
                                        Lamp("TrailerBrakeRight", new(0.55f, 0.55f, rear), new(0.32f, 0.03f, 0.02f, 1), new(1f, 0.08f, 0.05f, 0.35f)) };
        var reverse = new GameObject?[] { Lamp("TrailerReverseLeft", new(-0.32f, 0.55f, rear), new(0.45f, 0.45f, 0.42f, 1), new(1f, 1f, 0.95f, 0f)),
                                          Lamp("TrailerReverseRight", new(0.32f, 0.55f, rear), new(0.45f, 0.45f, 0.42f, 1), new(1f, 1f, 0.95f, 0f)) };
        var blink = new GameObject?[] { Lamp("TrailerIndicatorLeft", new(-0.67f, 0.38f, rear), new(0.35f, 0.2f, 0.02f, 1), new(1f, 0.55f, 0.05f, 0f)),
                                        Lamp("TrailerIndicatorRight", new(0.67f, 0.38f, rear), new(0.35f, 0.2f, 0.02f, 1), new(1f, 0.55f, 0.05f, 0f)) };
        var flashing = root.AddComponent(new FlashingLights());

        // ---- the hitch view, the zone that forces it, the guiding arrow ----
        // Not under the trailer: the view follows the vehicle's ball, and the trailer's smoothed pose would drag it.
        GameObject cam = scene.CreateObject(HitchCameraName);
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { FieldOfView = 66f, NearClip = 0.1f, FarClip = 900f });
        cam.AddComponent(new HitchView());
        cam.SetActive(false);

        GameObject arrow = scene.CreateObject(HelpArrowName, t);
        arrow.Transform.LocalPosition = eyeLocal + new Vector3(0f, 1.6f, 0f);
        var a = new MeshBuilder();
        a.Box(new Vector3(0f, 0.35f, 0f), new Vector3(0.12f, 0.5f, 0.12f));
        a.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.12f, 0.34f), MathX.Euler(0f, 45f, 0f));
        a.Box(new Vector3(0f, -0.1f, 0f), new Vector3(0.16f, 0.12f, 0.16f), MathX.Euler(0f, 45f, 0f));
        var arrowMat = new Material(Shader.Unlit) { Color = new Vector4(1f, 0.78f, 0.1f, 1f) };
        AddMesh(arrow, a, arrowMat);

        GameObject zone = scene.CreateObject(ZoneName, t);
        zone.Transform.LocalPosition = new Vector3(0f, 0.6f, EyeForward + 2.2f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(6f, 3f, 6f), IsTrigger = true });
        var trailer = root.AddComponent(new Trailer
        {
            Wheel_Colliders = wheels,
            Wheel_Transforms = models,
            centerOfMass = new Vector3(0f, 0.15f, 0.1f),
            flashingLights = flashing,
            hitchCamera = cam,
        });
        zone.AddComponent(new TrailerCamera { trailer = trailer, helpArrow = arrow });

        root.AddComponent(new TrailerHitch
        {
            trailer = trailer,
            brakeLights = brake,
            reverseLights = reverse,
            flashLights = blink,
            connectionClip = Clip(ClipSynth.CrashMedium),
        });
        return root;
    }

    /// <summary>The world position of a trailer's eye (where a tow ball must meet it).</summary>
    public static Vector3 EyeOf(GameObject trailer) => trailer.Transform.Find(TrailerConnection.DefaultConnectionName)!.Position;

    internal static Material Steel() => Lit(new Vector4(0.3f, 0.31f, 0.33f, 1), 0.6f);

    internal static void AddMesh(GameObject go, MeshBuilder shape, Material material)
    {
        var mesh = new Mesh(go.Name) { Vertices = shape.Vertices.ToArray(), Normals = shape.Normals.ToArray(), Uv = shape.Uv.ToArray() };
        mesh.Triangles = shape.Triangles.ToArray();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(material));
    }

    private static Material Lit(Vector4 colour, float gloss)
    {
        var m = new Material(Shader.Lit) { Color = colour };
        if (m.HasProperty("_Glossiness")) m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static AudioClip? Clip(string name)
    {
        try { return ClipLibrary.Shared[name]; }
        catch (KeyNotFoundException) { return null; }
    }
}
