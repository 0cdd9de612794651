using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Game.rendering;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.content;

/// <summary>Where the vehicle finds the on-screen controls it is driven by (they live on the level's canvas).</summary>
public sealed record DrivingControls(IHoldable? Throttle, IHoldable? Brake, IHoldable? Left, IHoldable? Right, SteeringWheelControl? Wheel);

/// <summary>
/// The four-wheel-drive pickup of the test drive and the courses: body, open cab with a steering wheel and a
/// driver whose arms reach it, four wheels on the vehicle physics, brake lights, skid marks and wheel deformers
/// on every wheel, and its chase, driver's and orbit cameras.
/// </summary>
public static class TruckContent
{
    public const string VehicleTag = "Vehicle";
    public const string PlayerTag = "Player";
    public const string ChaseCameraName = "Camera-1-Chase";
    public const string DriverCameraName = "Camera-2-Driver";
    public const string OrbitCameraName = DragCamera.OrbitCameraName;

    public const float WheelRadius = 0.42f;
    public const float WheelWidth = 0.3f;
    public const float Track = 0.84f;      // half the distance between left and right wheels
    public const float HalfBase = 1.45f;   // half the wheelbase

    /// <summary>Height above the contact patch at which the tyres push (metres): about the axle, which keeps the
    /// tall pickup from tipping over on every rut edge it grips.</summary>
    public const float TyreForceHeight = 0.3f;

    /// <summary>A 1.5 t pickup with 150 hp on long-travel springs. The springs are soft enough (26 kN/m, resting at
    /// about half their 0.3 m travel) that all four wheels stay loaded where the ground twists by a quarter of a
    /// metre under it; the damper keeps the damping ratio of the stiffer 42 kN/m / 4200 N s/m it had before.</summary>
    public static readonly VehiclePlan Plan = new()
    {
        Mass = 1500f, BodySize = new Vector3(1.86f, 0.7f, 4.5f), CenterOfMass = new Vector3(0f, -0.3f, 0.1f), Track = 2f * Track,
        Wheelbase = 2f * HalfBase, MountHeight = -0.1f, WheelRadius = WheelRadius, SuspensionTravel = 0.3f, Spring = 26000f, Damper = 3300f,
        Horsepower = 150f, TopSpeed = 140f, BrakePower = 9000f,
    };

    /// <summary>Paint of the twenty entries of a vehicle table: the same pickup in different colours.</summary>
    public static Vector4 Paint(int id)
    {
        Vector4[] colours =
        {
            new(0.78f, 0.18f, 0.12f, 1), new(0.16f, 0.36f, 0.66f, 1), new(0.93f, 0.72f, 0.18f, 1), new(0.2f, 0.48f, 0.26f, 1),
            new(0.86f, 0.86f, 0.84f, 1), new(0.18f, 0.19f, 0.21f, 1), new(0.9f, 0.45f, 0.12f, 1), new(0.45f, 0.25f, 0.55f, 1),
        };
        return colours[((id % colours.Length) + colours.Length) % colours.Length];
    }

    /// <summary>A vehicle table of <paramref name="count"/> templates indexed by vehicle id.</summary>
    public static Prefab[] Table(Func<Scene, DrivingControls?> controls, int count = 20) =>
        Enumerable.Range(0, count).Select(id => Prefab(id, controls)).ToArray();

    public static Prefab Prefab(int id, Func<Scene, DrivingControls?> controls) =>
        new($"pickup_{id}", scene => Build(scene, Paint(id), controls(scene)));

    private static Material Lit(Vector4 colour, float gloss = 0.3f)
    {
        var m = new Material(Shader.Lit) { Color = colour };
        if (m.HasProperty("_Glossiness")) m.SetFloat("_Glossiness", gloss);
        return m;
    }

    private static GameObject Part(Scene scene, string name, Transform parent, MeshBuilder shape, Material material, int layer = Layers.Vehicle)
    {
        GameObject go = scene.CreateObject(name, parent);
        go.Layer = layer;
        var mesh = new Mesh(name) { Vertices = shape.Vertices.ToArray(), Normals = shape.Normals.ToArray(), Uv = shape.Uv.ToArray() };
        mesh.Triangles = shape.Triangles.ToArray();
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent(new MeshRenderer(material));
        return go;
    }

    /// <summary>Builds one pickup at the origin, facing +z, its body's origin 0.75 m above the ground it will stand on.</summary>
    public static GameObject Build(Scene scene, Vector4 paint, DrivingControls? controls)
    {
        // The vehicle physics comes from the common builder: rigid body, hull box, four wheels and the drivetrain.
        Vehicle vehicle = VehicleFactory.BuildPhysicsVehicle(scene, Vector3.Zero, Quaternion.Identity, Plan, "Pickup");
        GameObject root = vehicle.GameObject;
        root.Tag = VehicleTag;
        root.Layer = Layers.Vehicle;
        Transform t = root.Transform;
        var body = root.GetComponent<Rigidbody>()!;
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        GameObject com = scene.CreateObject("CenterOfMass", t);
        com.Transform.LocalPosition = Plan.CenterOfMass;
        root.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.75f, 1.6f), Center = new Vector3(0, 0.8f, 0.05f) });
        root.AddComponent(new VehicleBodyLink { Body = (RigidbodyVehicleBody)VehicleFactory.Wheel(root, 0).Body! });

        var wheels = new WheelCollider[4];
        var wheelModels = new GameObject[4];
        string[] names = { "FrontLeft", "FrontRight", "RearLeft", "RearRight" };
        Material tyre = Lit(new Vector4(0.09f, 0.09f, 0.1f, 1), 0.05f);
        Material rim = Lit(new Vector4(0.7f, 0.7f, 0.72f, 1), 0.6f);
        for (int i = 0; i < 4; i++)
        {
            wheels[i] = VehicleFactory.Wheel(root, i);
            wheels[i].GameObject.Layer = Layers.Wheel;
            wheels[i].forceAppPointDistance = TyreForceHeight;
            float x = wheels[i].Transform.LocalPosition.X;
            var shape = new MeshBuilder();
            shape.CylinderX(Vector3.Zero, WheelRadius, WheelWidth, 22);
            GameObject model = Part(scene, $"Model{names[i]}", t, shape, tyre, Layers.Wheel);
            var hub = new MeshBuilder();
            hub.CylinderX(new Vector3(x < 0 ? -0.13f : 0.13f, 0, 0), 0.22f, 0.06f, 12);
            Part(scene, "Hub", model.Transform, hub, rim, Layers.Wheel);
            model.Transform.LocalPosition = wheels[i].Transform.LocalPosition + new Vector3(0, -0.25f, 0);
            wheelModels[i] = model;
        }
        root.AddComponent(new MobileVehicleInput
        {
            throttleButton = controls?.Throttle, brakeButton = controls?.Brake,
            steerLeftButton = controls?.Left, steerRightButton = controls?.Right, steeringWheel = controls?.Wheel,
            steeringChoice = new StoredDriveChoices(scene.Engine.Prefs),
        });
        root.AddComponent(new WheelModels { wheels = wheels, models = wheelModels });

        // ---- body work ----
        Material paintMat = Lit(paint, 0.55f);
        Material trim = Lit(new Vector4(0.12f, 0.12f, 0.13f, 1), 0.2f);
        Material glass = Lit(new Vector4(0.15f, 0.2f, 0.24f, 1), 0.9f);
        var hull = new MeshBuilder();
        hull.Box(new Vector3(0, 0.15f, 0.05f), new Vector3(1.86f, 0.42f, 4.5f));            // lower body
        hull.Box(new Vector3(0, 0.5f, 1.5f), new Vector3(1.8f, 0.3f, 1.45f));              // bonnet
        hull.Box(new Vector3(0, 0.42f, -1.48f), new Vector3(1.8f, 0.12f, 1.5f));           // bed floor
        hull.Box(new Vector3(-0.87f, 0.6f, -1.48f), new Vector3(0.06f, 0.36f, 1.5f));      // bed sides
        hull.Box(new Vector3(0.87f, 0.6f, -1.48f), new Vector3(0.06f, 0.36f, 1.5f));
        hull.Box(new Vector3(0, 0.6f, -2.2f), new Vector3(1.8f, 0.36f, 0.06f));            // tailgate
        hull.Box(new Vector3(-0.9f, 0.62f, 0.05f), new Vector3(0.06f, 0.55f, 1.5f));       // doors
        hull.Box(new Vector3(0.9f, 0.62f, 0.05f), new Vector3(0.06f, 0.55f, 1.5f));
        hull.Box(new Vector3(0, 0.75f, -0.72f), new Vector3(1.8f, 0.8f, 0.06f));           // cab back wall
        hull.Box(new Vector3(0, 1.5f, 0.0f), new Vector3(1.8f, 0.07f, 1.5f));              // roof
        foreach (float px in new[] { -0.87f, 0.87f })
        {
            hull.Box(new Vector3(px, 1.18f, 0.68f), new Vector3(0.07f, 0.62f, 0.07f), MathX.Euler(-22f, 0, 0)); // windscreen pillars
            hull.Box(new Vector3(px, 1.18f, -0.7f), new Vector3(0.07f, 0.62f, 0.07f));                          // rear pillars
        }
        foreach (float fz in new[] { HalfBase, -HalfBase })
        {
            foreach (float fx in new[] { -Track, Track })
                hull.Box(new Vector3(fx, 0.43f, fz), new Vector3(0.4f, 0.06f, 1.05f));      // wheel arches
        }

        Part(scene, "Body", t, hull, paintMat);

        var dark = new MeshBuilder();
        dark.Box(new Vector3(0, 0.12f, 2.33f), new Vector3(1.95f, 0.22f, 0.16f));          // bumpers
        dark.Box(new Vector3(0, 0.12f, -2.25f), new Vector3(1.95f, 0.2f, 0.14f));
        dark.Box(new Vector3(0, 0.55f, 0.62f), new Vector3(1.7f, 0.22f, 0.32f));           // dashboard
        dark.Box(new Vector3(-0.45f, 0.3f, -0.12f), new Vector3(0.55f, 0.12f, 0.6f));      // seats
        dark.Box(new Vector3(0.45f, 0.3f, -0.12f), new Vector3(0.55f, 0.12f, 0.6f));
        dark.Box(new Vector3(-0.45f, 0.62f, -0.4f), new Vector3(0.55f, 0.6f, 0.1f));
        dark.Box(new Vector3(0.45f, 0.62f, -0.4f), new Vector3(0.55f, 0.6f, 0.1f));
        dark.Box(new Vector3(0, 0.45f, 2.25f), new Vector3(1.2f, 0.22f, 0.05f));            // grille
        Part(scene, "Trim", t, dark, trim);
        var rearGlass = new MeshBuilder();
        rearGlass.Box(new Vector3(0, 1.27f, -0.72f), new Vector3(1.6f, 0.38f, 0.03f));
        Part(scene, "RearWindow", t, rearGlass, glass);

        var headlights = new MeshBuilder();
        headlights.Box(new Vector3(-0.68f, 0.45f, 2.27f), new Vector3(0.3f, 0.14f, 0.04f));
        headlights.Box(new Vector3(0.68f, 0.45f, 2.27f), new Vector3(0.3f, 0.14f, 0.04f));
        var headMat = new Material(Shader.Unlit) { Color = new Vector4(1f, 0.97f, 0.85f, 1) };
        Part(scene, "Headlights", t, headlights, headMat);

        var lights = new List<GameObject>();
        foreach (float lx in new[] { -0.75f, 0.75f })
        {
            var lamp = new MeshBuilder();
            lamp.Box(Vector3.Zero, new Vector3(0.22f, 0.16f, 0.05f));
            var lampMat = new Material(Shader.Unlit) { Color = new Vector4(0.32f, 0.03f, 0.02f, 1) };
            lampMat.SetColor(VehicleCab.TintColor, new Vector4(1f, 0.08f, 0.05f, 0.35f));
            GameObject l = Part(scene, lx < 0 ? "BrakeLightLeft" : "BrakeLightRight", t, lamp, lampMat);
            l.Transform.LocalPosition = new Vector3(lx, 0.62f, -2.24f);
            lights.Add(l);
        }

        // ---- cab: steering wheel and driver ----
        GameObject steer = scene.CreateObject("SteeringWheel", t);
        steer.Transform.LocalPosition = new Vector3(-0.42f, 0.9f, 0.42f);
        steer.Transform.LocalRotation = MathX.Euler(-62f, 0f, 0f); // its local up runs along the column, toward the driver
        var ring = new MeshBuilder { Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(90f, 0f, 0f)) };
        ring.Ring(Vector3.Zero, 0.19f, 0.018f, 28, 8);
        ring.Placement = Matrix4x4.Identity;
        ring.Box(new Vector3(0, 0, 0), new Vector3(0.08f, 0.03f, 0.08f));
        ring.Box(new Vector3(0.095f, 0, 0), new Vector3(0.19f, 0.02f, 0.03f));
        ring.Box(new Vector3(-0.095f, 0, 0), new Vector3(0.19f, 0.02f, 0.03f));
        ring.Box(new Vector3(0, 0, -0.095f), new Vector3(0.03f, 0.02f, 0.19f));
        ring.Tube(Vector3.Zero, new Vector3(0, -0.35f, 0), 0.025f, 8);
        Part(scene, "Rim", steer.Transform, ring, trim);

        GameObject driverCam = scene.CreateObject(DriverCameraName, t);
        driverCam.Tag = Camera.MainCameraTag;
        driverCam.Transform.LocalPosition = new Vector3(-0.42f, 1.25f, -0.08f);
        driverCam.Transform.LocalRotation = MathX.Euler(16f, 0f, 0f);
        driverCam.AddComponent(new Camera { FieldOfView = 72f, NearClip = 0.05f, FarClip = 900f });
        driverCam.AddComponent<myCarCamera>();

        GameObject handsObject = BuildDriver(scene, t, steer.Transform, trim);

        // ---- cameras ----
        GameObject chase = scene.CreateObject(ChaseCameraName, t);
        chase.Tag = Camera.MainCameraTag;
        chase.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 900f });
        var cab = root.AddComponent(new VehicleCab { vehicle = vehicle, steerWheel = steer.Transform, backLights = lights.ToArray(), handsObject = handsObject });
        chase.AddComponent(new CarSmoothFollow
        {
            target = t, distance = 8.5f, height = 3.2f, lookAtHeight = 1.1f, parentRigidbody = cab, distanceSnapTime = 0.5f, distanceMultiplier = 0.12f,
        });
        GameObject pivot = scene.CreateObject("OrbitPivot", t);
        pivot.Tag = PlayerTag;
        pivot.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        GameObject orbit = scene.CreateObject(OrbitCameraName, t);
        orbit.Tag = Camera.MainCameraTag;
        orbit.Transform.LocalRotation = MathX.Euler(20f, 0f, 0f);
        orbit.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.3f, FarClip = 900f });
        // Orbits the pivot from the first frame it is shown (the start sequence finds the same "Player" object later);
        // a drag of the window's width turns it about one and a half times round.
        orbit.AddComponent(new CameraMove
        {
            target = pivot.Transform, canDrag = true, distance = 9f, minDistance = 4.5f, maxDistance = 18f, yOffset = 0.4f, pinchSpeed = 0.1f,
            xSpeed = 20f, ySpeed = 10f, newXValue = -150f,
        });
        var switcher = root.AddComponent(new CameraSwitcher { cameras = new[] { chase, driverCam, orbit } });
        cab.cameras = switcher;

        // ---- per wheel: skid marks, skid template, smoke, sound and the wheel deformers of the tiles ----
        Material markMat = new(Shader.Transparent) { Color = new Vector4(0.09f, 0.07f, 0.05f, 0.55f) };
        for (int i = 0; i < 4; i++)
        {
            GameObject w = wheels[i].GameObject;
            GameObject smoke = scene.CreateObject("Smoke", w.Transform);
            smoke.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
            var emitter = smoke.AddComponent(new ParticleEmitter
            {
                StartColor = new Vector4(0.55f, 0.47f, 0.38f, 0.45f), EndColor = new Vector4(0.6f, 0.55f, 0.48f, 0f),
                Lifetime = 1.4f, StartSize = 0.35f, EndSize = 1.5f, MaxParticles = 60, Seed = 11 + i,
            });
            emitter.Emission.Enabled = false;
            emitter.Emission.RateOverTime = 18f;
            bool rear = i >= 2;
            w.AddComponent(new skidMarks { car1 = cab, rear = rear, skidAt = 0.25f, markWidth = 0.16f, skidMaterial = markMat, skidSmoke = smoke });
            var sound = w.AddComponent(new AudioSource
            {
                clip = SafeClip(ClipSynth.Skid), loop = true, playOnAwake = false, volume = 0.55f, spatialBlend = 1f,
            });
            w.AddComponent(new SkidMarks
            {
                CorrespondingCollider = wheels[i], skidMarkTemplate = DirtSpray, roadFX = RoadDust, skidSound = sound, onSlip = 0.2f, offSlip = 0.08f,
            });
            AddWheelDeformers(scene, w, wheelModels[i].GetComponent<MeshRenderer>()!);
        }

        var engine = root.AddComponent(new AudioSource { clip = SafeClip(ClipSynth.EngineHum), loop = true, volume = 0.35f, spatialBlend = 0.6f });
        root.AddComponent(new EngineSound { vehicle = vehicle, source = engine });
        return root;
    }

    private static AudioClip? SafeClip(string name)
    {
        try { return ClipLibrary.Shared[name]; }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>The torso, head and the two arms (upper arm, forearm, hand) whose hands the IK pins to the wheel.</summary>
    private static GameObject BuildDriver(Scene scene, Transform vehicle, Transform wheel, Material trim)
    {
        Material shirt = Lit(new Vector4(0.25f, 0.34f, 0.42f, 1), 0.1f);
        Material skin = Lit(new Vector4(0.85f, 0.66f, 0.52f, 1), 0.15f);
        GameObject driver = scene.CreateObject("Driver", vehicle);
        driver.Layer = Layers.Driver;
        driver.Transform.LocalPosition = new Vector3(-0.42f, 0.36f, -0.1f);
        var torso = new MeshBuilder();
        torso.Box(new Vector3(0, 0.35f, 0), new Vector3(0.42f, 0.58f, 0.24f));
        Part(scene, "Torso", driver.Transform, torso, shirt, Layers.Driver);
        var head = new MeshBuilder();
        head.Sphere(new Vector3(0, 0.82f, 0.02f), 0.12f, 10, 14);
        Part(scene, "Head", driver.Transform, head, skin, Layers.Driver);

        var anim = driver.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.Normal });
        GameObject arms = scene.CreateObject("Hands", driver.Transform);
        arms.Layer = Layers.Driver;

        Transform Marker(string name, float clockDeg, float twist = 0f)
        {
            // A point on the rim: 0° at twelve o'clock, clockwise as the driver sees it; the hand's fingers wrap the rim.
            float a = clockDeg * MathX.Deg2Rad;
            GameObject m = scene.CreateObject(name, wheel);
            m.Transform.LocalPosition = new Vector3(MathF.Sin(a) * 0.19f, 0.01f, MathF.Cos(a) * 0.19f);
            m.Transform.LocalRotation = MathX.Euler(0f, clockDeg + twist, 0f);
            return m.Transform;
        }

        var h = new hands
        {
            anim = anim,
            rightIkTarget = Marker("RightGoal", 80), rightIkTarget2 = Marker("RightMarker2", -40), rightIkTarget3 = Marker("RightMarker3", -90),
            rightIkTarget4 = Marker("RightMarker4", 190), rightIkTarget5 = Marker("RightMarker5", 250),
            leftIkTarget = Marker("LeftGoal", -80), leftIkTarget2 = Marker("LeftMarker2", 40), leftIkTarget3 = Marker("LeftMarker3", 90),
            leftIkTarget4 = Marker("LeftMarker4", -190), leftIkTarget5 = Marker("LeftMarker5", -250),
        };
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "Left" : "Right";
            GameObject upper = scene.CreateObject($"UpperArm{s}", arms.Transform);
            upper.Transform.LocalPosition = new Vector3(side * 0.24f, 0.58f, 0f);
            GameObject lower = scene.CreateObject($"Forearm{s}", upper.Transform);
            lower.Transform.LocalPosition = new Vector3(side * 0.08f, -0.24f, 0.24f);
            GameObject hand = scene.CreateObject($"Hand{s}", lower.Transform);
            hand.Transform.LocalPosition = new Vector3(-side * 0.04f, 0.02f, 0.32f);
            var ua = new MeshBuilder();
            ua.Tube(Vector3.Zero, lower.Transform.LocalPosition, 0.045f, 8);
            Part(scene, "Sleeve", upper.Transform, ua, shirt, Layers.Driver);
            var fa = new MeshBuilder();
            fa.Tube(Vector3.Zero, hand.Transform.LocalPosition, 0.035f, 8);
            Part(scene, "Skin", lower.Transform, fa, skin, Layers.Driver);
            var fist = new MeshBuilder();
            fist.Sphere(Vector3.Zero, 0.045f, 6, 8);
            Part(scene, "Fist", hand.Transform, fist, skin, Layers.Driver);
            anim.SetLimb(side < 0 ? AvatarIKGoal.LeftHand : AvatarIKGoal.RightHand, upper.Transform, lower.Transform, hand.Transform);
            GameObject hint = scene.CreateObject($"Elbow{s}Hint", driver.Transform);
            hint.Transform.LocalPosition = new Vector3(side * 0.55f, 0.25f, 0.15f);
            if (side < 0) h.hintLeft = hint.Transform; else h.hintRight = hint.Transform;
        }
        driver.AddComponent(h);
        return arms;
    }

    /// <summary>Wheel deformers for the tiles the vehicle can reach (1 to 6), with their four sample markers under the tyre.</summary>
    private static void AddWheelDeformers(Scene scene, GameObject wheel, MeshRenderer wheelMesh)
    {
        GameObject[] markers = new GameObject[4];
        Vector2[] offsets = { new(-0.08f, 0.12f), new(0.08f, 0.12f), new(-0.08f, -0.12f), new(0.08f, -0.12f) };
        for (int k = 0; k < 4; k++)
        {
            markers[k] = scene.CreateObject($"rtTest{k}", wheel.Transform);
            markers[k].Transform.LocalPosition = new Vector3(offsets[k].X, -0.65f, offsets[k].Y);
        }
        wheel.AddComponent(new WheelTileDeformers
        {
            deformers = new (string, Component)[]
            {
                (TerrainTiles.TagFor(1), wheel.AddComponent(Configure(new LB_Wheel_Deformer(), markers, wheelMesh))),
                (TerrainTiles.TagFor(2), wheel.AddComponent(Configure(new LB_Wheel_Deformer2(), markers, wheelMesh))),
                (TerrainTiles.TagFor(3), wheel.AddComponent(Configure(new LB_Wheel_Deformer3(), markers, wheelMesh))),
                (TerrainTiles.TagFor(4), wheel.AddComponent(Configure(new LB_Wheel_Deformer4(), markers, wheelMesh))),
                (TerrainTiles.TagFor(5), wheel.AddComponent(Configure(new LB_Wheel_Deformer5(), markers, wheelMesh))),
                (TerrainTiles.TagFor(6), wheel.AddComponent(Configure(new LB_Wheel_Deformer6(), markers, wheelMesh))),
            },
        });
    }

    private static FourPointWheelDeformer<T> Configure<T>(FourPointWheelDeformer<T> d, GameObject[] m, MeshRenderer wheelMesh)
        where T : TerrainDeformerBase
    {
        d.rtTest = m[0];
        d.rtTest1 = m[1];
        d.rtTest2 = m[2];
        d.rtTest3 = m[3];
        d.WheelMesh = wheelMesh;
        d.updateTexture = true;
        // The four markers of a wheel and the wheel behind it dig the same track, so each crater is shallow and a
        // little narrower than the tyre's box: a pass at a brisk pace leaves a rut of some centimetres.
        d.intensityDivide = 120f;
        d.widthMultiplier = -0.25f;
        return d;
    }

    /// <summary>The skid template: a spray of dirt that rides with a sliding wheel and fades away afterwards.</summary>
    public static readonly Prefab DirtSpray = new("dirt spray", scene =>
    {
        GameObject go = scene.CreateObject("DirtSpray");
        var e = go.AddComponent(new ParticleEmitter
        {
            StartColor = new Vector4(0.35f, 0.27f, 0.18f, 0.7f), EndColor = new Vector4(0.4f, 0.32f, 0.22f, 0f),
            Lifetime = 0.9f, StartSpeed = 2f, StartSize = 0.15f, EndSize = 0.45f, Gravity = new Vector3(0, -6f, 0), MaxParticles = 40,
        });
        e.Emission.RateOverTime = 25f;
        go.AddComponent(new destroyAfter { destroyTime = 6f });
        return go;
    });

    /// <summary>The road effect: pale dust kicked off the gravel.</summary>
    public static readonly Prefab RoadDust = new("road dust", scene =>
    {
        GameObject go = scene.CreateObject("RoadDust");
        var e = go.AddComponent(new ParticleEmitter
        {
            StartColor = new Vector4(0.78f, 0.74f, 0.66f, 0.5f), EndColor = new Vector4(0.8f, 0.78f, 0.72f, 0f),
            Lifetime = 1.6f, StartSize = 0.4f, EndSize = 2f, MaxParticles = 50,
        });
        e.Emission.RateOverTime = 20f;
        go.AddComponent(new destroyAfter { destroyTime = 6f });
        return go;
    });

}

/// <summary>Puts each visible wheel onto its collider's pose every frame.</summary>
public sealed class WheelModels : Component
{
    public WheelCollider[] wheels = Array.Empty<WheelCollider>();
    public GameObject[] models = Array.Empty<GameObject>();

    public override void OnLateFrame()
    {
        for (int i = 0; i < wheels.Length && i < models.Length; i++)
        {
            wheels[i].GetWorldPose(out Vector3 p, out Quaternion q);
            models[i].Transform.SetPositionAndRotation(p, q);
        }
    }
}

/// <summary>Pitches the engine hum with the revs.</summary>
public sealed class EngineSound : Component
{
    public Vehicle? vehicle;
    public AudioSource? source;

    public override void OnFrame()
    {
        if (vehicle == null || source == null) return;
        float rpm = vehicle.Drivetrain.EngineRpm;
        source.pitch = 0.6f + Math.Clamp(rpm / Math.Max(1f, vehicle.Motor.MaxRpm), 0f, 1f) * 1.2f;
        source.volume = 0.25f + 0.3f * vehicle.Throttle;
    }
}
