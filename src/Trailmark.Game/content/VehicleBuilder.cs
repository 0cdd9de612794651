/*
 * Turns one VehicleDesign into a complete GameObject tree. Build creates a private Parts object,
 * whose constructor makes the chassis, the Vehicle and its wheels; Parts then adds geometry step
 * by step while Build attaches cameras, sounds, input and garage components around it. The steps
 * talk through fields of Parts, so their order matters: BodyWork fixes the seat, steering wheel
 * position and body lift, Wheels fills the collider and model arrays, SteeringWheel stores the rim
 * radius, and Driver, WheelEffects and Dirt read those results. Fixed body geometry is gathered in
 * MeshBuilders by look and merged into one painted mesh, while windows, lamps, wheels, steering
 * wheel and driver stay separate objects.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Game.menus;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.content;

/// <summary>
/// Builds a vehicle of the fleet from its plan: the physics body with four or six wheels on the vehicle physics,
/// the body work of its style, lights, the cab with a steering wheel and a driver whose arms reach it, the chase,
/// driver's and orbit cameras, skid marks, dust, wheel deformers and painted tracks on every wheel, crash and engine sounds, and
/// the garage's paint and upgrade loaders. The vehicle stands at the origin facing +z.
/// </summary>
public static class VehicleBuilder
{
    /// <summary>Name of the object that carries the paint material of the body.</summary>
    public const string PaintedBodyName = "Body";

    /// <summary>
    /// Indexed by the side argument of MiddleWheel: 0 is the left wheel, 1 the right.
    /// </summary>
    private static readonly string[] MiddleNames = { "WheelML", "WheelMR" };

    /// <summary>
    /// Runs the Parts steps in a fixed order and returns the root they hang from. With controls
    /// null the on-screen input fields are simply null, and the keyboard input added by the Parts
    /// constructor is still there. A step that reads Seat, WheelColliders, BrakeLights or Body has
    /// to stay below the Parts call that fills it, because those members start out empty, zero or
    /// null.
    /// </summary>
    public static GameObject Build(Scene scene, VehicleDesign d, DrivingControls? controls)
    {
        var b = new Parts(scene, d);
        GameObject root = b.Root;
        Transform t = root.Transform;
        // The Parts constructor has already added the Vehicle, which is why the result is taken as
        // non-null here.
        Vehicle vehicle = root.GetComponent<Vehicle>()!;

        // Comes first among the geometry steps: it sets Seat and the steering wheel's place from
        // the cab of the chosen style, fills both lamp lists, creates Body for the paint loader
        // below, and records the lift that Dirt uses.
        b.BodyWork();
        // Fills WheelColliders and WheelModels. The WheelModels component, WheelEffects, the wheel
        // tracks and Dirt below all take these arrays, and before this call they are empty.
        b.Wheels();

        root.AddComponent(new MobileVehicleInput
        {
            throttleButton = controls?.Throttle,
            brakeButton = controls?.Brake,
            steerLeftButton = controls?.Left,
            steerRightButton = controls?.Right,
            steeringWheel = controls?.Wheel,
            steeringChoice = new StoredDriveChoices(scene.Engine.Prefs),
        });
        // The two arrays are paired by index, collider i driving model i, and Wheels builds them
        // in one loop so that they match. The component writes the world pose of the models in
        // each late frame, so the local positions given at build time last just until then.
        root.AddComponent(new WheelModels { wheels = b.WheelColliders, models = b.WheelModels });

        // ---- cab: steering wheel, driver, cameras ----
        GameObject steer = b.SteeringWheel();
        GameObject driverCam = scene.CreateObject(TruckContent.DriverCameraName, t);
        driverCam.Tag = Camera.MainCameraTag;
        // Seat is the hip point, so the eye sits 0.89 m above the hips, a little over the centre
        // of the driver's head at 0.82 m, and moves with the seat when a style places it
        // elsewhere.
        driverCam.Transform.LocalPosition = b.Seat + new Vector3(0f, 0.89f, 0.02f);
        // A positive turn about x tips the forward axis down, so the driver looks 16 degrees below
        // the horizon, over the dash and the steering wheel.
        driverCam.Transform.LocalRotation = MathX.Euler(16f, 0f, 0f);
        driverCam.AddComponent(new Camera { FieldOfView = 72f, NearClip = 0.05f, FarClip = 900f });
        driverCam.AddComponent<myCarCamera>();
        // Must follow SteeringWheel: the hand targets are children of the wheel's transform and
        // lie at the rim radius which that call stores.
        GameObject handsObject = b.Driver(steer.Transform);

        // Length that scales the chase and orbit distances. The floor of 3.5 m keeps the cameras
        // from closing in on a very short vehicle: at 3.0 m long the chase distance is 8.5 * 3.5 /
        // 4.5, about 6.6 m, the same as at 3.5 m.
        float size = MathF.Max(d.Length, 3.5f);
        GameObject chase = scene.CreateObject(TruckContent.ChaseCameraName, t);
        chase.Tag = Camera.MainCameraTag;
        chase.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.3f, FarClip = 900f });
        // Created before the chase camera's follow component, which takes it as parentRigidbody,
        // and before the switcher, so its cameras field is filled in further down. The lamp lists
        // are copied to arrays here, so lamps added to Parts afterwards would not reach the cab.
        var cab = root.AddComponent(new VehicleCab
        {
            vehicle = vehicle,
            steerWheel = steer.Transform,
            backLights = b.BrakeLights.ToArray(),
            reverseLights = b.ReverseLights.ToArray(),
            handsObject = handsObject,
        });
        // Distance grows with length and height with the roof, each from its own reference. A
        // vehicle 4.5 m long and up to 1.5 m high gets 8.5 m and 3.2 m; one 9 m long with a 3 m
        // roof gets 17 m and 6.4 m. The lower bound of 1 keeps a low roof from pulling the camera
        // down.
        chase.AddComponent(new CarSmoothFollow
        {
            target = t,
            distance = 8.5f * size / 4.5f,
            height = 3.2f * MathF.Max(1f, d.RoofHeight / 1.5f),
            lookAtHeight = 1.1f * MathF.Max(1f, d.RoofHeight / 1.5f),
            parentRigidbody = cab,
            distanceSnapTime = 0.5f,
            distanceMultiplier = 0.12f,
        });
        // A separate child gives the orbit camera a point 0.6 m above the vehicle's origin to turn
        // about, and carries the Player tag while the root keeps the Vehicle tag.
        GameObject pivot = scene.CreateObject("OrbitPivot", t);
        pivot.Tag = TruckContent.PlayerTag;
        pivot.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        GameObject orbit = scene.CreateObject(TruckContent.OrbitCameraName, t);
        orbit.Tag = Camera.MainCameraTag;
        orbit.Transform.LocalRotation = MathX.Euler(20f, 0f, 0f);
        orbit.AddComponent(new Camera { FieldOfView = 55f, NearClip = 0.3f, FarClip = 900f });
        // Scales the start distance and both zoom limits together, so the start distance stays
        // between the limits at whatever length: 4.5, 9 and 18 m for a 4.5 m vehicle, twice that
        // for one of 9 m.
        float orbitScale = size / 4.5f;
        // Orbits the pivot from the first frame it is shown (the start sequence finds the same "Player" object later);
        // a drag of the window's width turns it about one and a half times round.
        orbit.AddComponent(new CameraMove
        {
            target = pivot.Transform,
            canDrag = true,
            distance = 9f * orbitScale,
            minDistance = 4.5f * orbitScale,
            maxDistance = 18f * orbitScale,
            yOffset = 0.4f,
            pinchSpeed = 0.1f,
            xSpeed = 20f,
            ySpeed = 10f,
            newXValue = -150f,
        });
        // The array order is chase, driver, orbit, and gives each view its index in the switcher.
        // It is created after the three camera objects and then handed to the cab, which was built
        // before it.
        var switcher = root.AddComponent(new CameraSwitcher { cameras = new[] { chase, driverCam, orbit } });
        cab.cameras = switcher;

        // Needs the cab made above and the arrays from Wheels, because the skid components on the
        // wheels refer to both.
        b.WheelEffects(cab);
        // Collects materials by walking the renderers under the root, so it runs after the body,
        // the wheels and the steering wheel have been built; a mud-taking part added below this
        // line would be missed.
        b.Dirt();
        // Where the quality level draws no shadow map, a soft patch of shade under the body.
        root.AddComponent(new ShadowBlob { Width = d.Width + 1.1f, Length = d.Length + 1.3f, Body = root.GetComponent<Rigidbody>() });
        // Tracks in the scene's snow fields and sand flats, pressed under the tyres' centres (the models follow the wheels).
        TrackGround.AddWheelTracks(scene, root, b.WheelModels.Select(m => m.Transform).ToArray(), d.WheelWidth);

        // ---- sound ----
        AudioMixer mixer = scene.Engine.Audio.Mixer;
        // Large vehicles use thresholds at 0.7 of the light ones (14 and 70 against 20 and 100).
        // The random source is seeded from the vehicle's id, so the same vehicle repeats the same
        // sequence from one build to the next. A clip that is not in the library gives an empty
        // array instead of an array holding null.
        root.AddComponent(new collisionSound
        {
            masterMixer = mixer,
            middleSound = Clips(ClipSynth.CrashMedium),
            greatSound = Clips(ClipSynth.CrashHeavy),
            middleDamage = d.Class == VehicleClass.Large ? 14f : 20f,
            greatDamage = d.Class == VehicleClass.Large ? 70f : 100f,
            random = new Random(1000 + d.Id),
        });
        AudioMixerGroup effects = mixer.Group(AudioMixer.Effects);
        bool large = d.Class == VehicleClass.Large;
        // Adds one more AudioSource to the root on each call, looping, at volume 0 and not
        // started. Whoever receives the source is expected to raise its volume; spatial sets how
        // far it is placed in the world, from 0 (flat, as for the wind) to 1.
        AudioSource Loop(string clip, float spatial) => root.AddComponent(new AudioSource
        {
            clip = Clip(clip),
            loop = true,
            playOnAwake = false,
            volume = 0f,
            spatialBlend = spatial,
            outputAudioMixerGroup = effects,
        });
        AudioSource onLoad = Loop(large ? ClipSynth.EngineLargeOn : ClipSynth.EngineLightOn, 0.6f);
        AudioSource offLoad = Loop(large ? ClipSynth.EngineLargeOff : ClipSynth.EngineLightOff, 0.6f);
        // EngineSound sets just the pitch and the volume and does not start playback, so both
        // engine loops must be running from the beginning. They start at volume 0 and are heard
        // once its OnFrame has set a level.
        onLoad.playOnAwake = offLoad.playOnAwake = true;
        // The speed at which the loops play at pitch 1. It goes to EngineSound as referenceRpm and
        // also divides the idle speed below, so the two stay consistent: with a reference of 2000
        // rpm and an idle of 800 rpm, idlePitch is 0.4.
        float reference = EngineReferenceRpm(d);
        root.AddComponent(new EngineSound
        {
            vehicle = vehicle,
            source = onLoad,
            offLoad = offLoad,
            referenceRpm = reference,
            idlePitch = d.IdleRpm / reference,
            clipHz = large ? ClipSynth.EngineLargeHz : ClipSynth.EngineLightHz,
            level = large ? 0.95f : 0.85f,
        });
        // One-shot source: unlike those from Loop it does not repeat and keeps its default volume,
        // so it cannot be made with that helper.
        var thump = root.AddComponent(new AudioSource { clip = Clip(ClipSynth.Thump), playOnAwake = false, spatialBlend = 0.5f, outputAudioMixerGroup = effects });
        root.AddComponent(new VehicleSounds
        {
            vehicle = vehicle,
            squelch = Loop(ClipSynth.MudSquelch, 0.5f),
            wind = Loop(ClipSynth.WindRush, 0f),
            thump = thump,
        });
        // The horn has a source of its own because it needs a fixed volume of 0.8 instead of the
        // silent start that Loop gives. It repeats once started and does not start by itself.
        root.AddComponent(new VehicleHorn
        {
            hornSound = root.AddComponent(new AudioSource
            {
                clip = Clip(ClipSynth.Horn),
                loop = true,
                playOnAwake = false,
                volume = 0.8f,
                spatialBlend = 0.3f,
                outputAudioMixerGroup = effects,
            }),
        });

        // ---- garage: upgrades and paint ----
        root.AddComponent(new UpgradeLoader
        {
            enginePower = UpgradeSteps(d.Horsepower, EngineUpgradeGain),
            maxSpeed = UpgradeSteps(d.TopSpeed, SpeedUpgradeGain),
            brakeUpgrade = UpgradeSteps(d.BrakePower, BrakeUpgradeGain),
        });
        // Shares the very material the body mesh is drawn with, so a colour set on it repaints the
        // panels at once, while vertices with alpha 0 keep their own colour. The loader sits on
        // the Body object, which exists once BodyWork has run. The id is written with the
        // invariant culture, so the text is the same under every system language.
        b.Body.AddComponent(new ColorLoader { Colors = d.Paints.ToArray(), mat = b.Paint, CarID = d.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        return root;
    }

    /// <summary>
    /// The engine speed at which the class's engine loop plays at its own pitch. Both classes sound their firing
    /// rate as three pulses a turn: the light petrol engines from 40 Hz at idle to over 300 Hz at the limit, the big
    /// diesels from a 30 Hz rumble to about 130 Hz.
    /// </summary>
    public static float EngineReferenceRpm(VehicleDesign d) =>
        (d.Class == VehicleClass.Large ? ClipSynth.EngineLargeHz : ClipSynth.EngineLightHz) * 60f / FiringsPerTurn;

    /// <summary>Firing pulses per crank turn the engine sound is tuned to (a six-cylinder four-stroke).</summary>
    public const float FiringsPerTurn = 3f;

    /// <summary>What the tenth level of each garage upgrade adds to the template's own value.</summary>
    public const float EngineUpgradeGain = 0.6f, SpeedUpgradeGain = 0.2f, BrakeUpgradeGain = 0.25f;

    /// <summary>Eleven values from the template's own (level 0) up by <paramref name="gain"/> at level 10, in even steps.</summary>
    public static float[] UpgradeSteps(float value, float gain) =>
        Enumerable.Range(0, 11).Select(level => value * (1f + gain * level / 10f)).ToArray();

    /// <summary>
    /// Looks a clip up in the shared library and turns a missing name into null, so a vehicle can
    /// still be built without that sound. Other exceptions pass through to the caller of Build.
    /// </summary>
    private static AudioClip? Clip(string name)
    {
        try { return ClipLibrary.Shared[name]; }
        catch (KeyNotFoundException) { return null; }
    }

    /// <summary>
    /// Wraps the clip in an array of one, or returns an empty array when Clip finds nothing, so the
    /// receiver does not meet a null element.
    /// </summary>
    private static AudioClip[] Clips(string name) => Clip(name) is { } c ? new[] { c } : Array.Empty<AudioClip>();

    /// <summary>A material of the vehicle program: its colour paints the vertices that take paint; the rest keep their own.</summary>
    private static Material VehicleMaterial(Vector4 colour) => new(Shader.Vehicle) { Color = colour };

    /// <summary>How a part of the body work looks: its colour (alpha 1: it takes the paint), glossiness and glow.</summary>
    private readonly record struct Look(Vector4 Colour, float Gloss, float Glow = 0f, bool Inside = false)
    {
        /// <summary>As the vehicle program reads it: x glossiness, y the glow (−1 − glow for parts inside the cab, which mud never reaches).</summary>
        public Vector2 Finish => new(Gloss, Inside ? -1f - Glow : Glow);
    }

    /// <summary>
    /// A look that ignores the garage's paint: alpha is forced to 0, which marks the vertices as
    /// keeping their own colour. Use it for trim, glass and loads, and a colour with alpha 1 for
    /// panels that should be painted.
    /// </summary>
    private static Look Own(float r, float g, float b, float gloss, float glow = 0f) => new(new Vector4(r, g, b, 0f), gloss, glow);

    /// <summary>
    /// White with alpha 1, so that the vertices take the paint and add no tint of their own to the
    /// material's colour.
    /// </summary>
    private static readonly Look PaintLook = new(Vector4.One, 0.55f);
    private static readonly Look TrimLook = Own(0.1f, 0.1f, 0.11f, 0.15f);
    private static readonly Look MetalLook = Own(0.55f, 0.56f, 0.58f, 0.7f);
    private static readonly Look CanvasLook = Own(0.42f, 0.4f, 0.3f, 0.03f);
    private static readonly Look WoodLook = Own(0.45f, 0.32f, 0.2f, 0.03f);
    private static readonly Look RubberLook = Own(0.07f, 0.07f, 0.075f, 0.04f);
    private static readonly Look GlassLook = Own(0.1f, 0.13f, 0.16f, 1f);
    /// <summary>
    /// The last argument is the glow: the lenses reach the shader as a finish of (0.8, 1.3), where
    /// a look without glow has 0 in the second place.
    /// </summary>
    private static readonly Look LampLook = Own(1f, 0.96f, 0.84f, 0.8f, 1.3f);
    private static readonly Look PlateLook = Own(0.86f, 0.84f, 0.7f, 0.2f);
    /// <summary>
    /// Inside moves the second finish value to -1 - glow. The seats have no glow and give -1, and
    /// an interior part with a glow of 0.8 gives -1.8, so one number carries both the cab marker
    /// and the brightness.
    /// </summary>
    private static readonly Look SeatLook = Own(0.16f, 0.15f, 0.14f, 0.05f) with { Inside = true };
    /// <summary>
    /// Copies TrimLook, so it has to stay below it: static fields are initialised in the order they
    /// are written, and placed above it this would copy an all-zero look.
    /// </summary>
    private static readonly Look DashLook = TrimLook with { Inside = true };

    /// <summary>The parts of one vehicle under construction.</summary>
    private sealed class Parts
    {
        private readonly Scene _scene;
        private readonly VehicleDesign _d;
        public readonly GameObject Root;
        public readonly Material Paint;
        /// <summary>Everything that never moves against the body, merged into the painted body's one mesh.</summary>
        private readonly List<(MeshBuilder Shape, Look Look)> _static = new();
        /// <summary>
        /// Null until BodyWork assigns it, despite the non-null type; Build reads it afterwards to
        /// attach the paint loader.
        /// </summary>
        public GameObject Body = null!;
        /// <summary>
        /// Empty until Wheels fills it from Vehicle.Wheels; entry i belongs with WheelModels[i].
        /// </summary>
        public WheelCollider[] WheelColliders = Array.Empty<WheelCollider>();
        public GameObject[] WheelModels = Array.Empty<GameObject>();
        public readonly List<GameObject> BrakeLights = new();
        public readonly List<GameObject> ReverseLights = new();
        /// <summary>The driver's hip point.</summary>
        public Vector3 Seat;
        /// <summary>
        /// Centre of the steering wheel in the vehicle's frame, set by BodyWork and read by
        /// SteeringWheel. Seat is derived from it, so the two have to change together to keep the
        /// wheel within the driver's reach.
        /// </summary>
        private Vector3 _wheelAt;

        // Heights of the body work in the vehicle's frame.
        private readonly float _floor, _belt, _roof, _front, _rear, _halfW;
        /// <summary>
        /// The z of the cab's front and back, set by the branch of the style in BodyWork. The
        /// dashboard, the steering wheel and the seats are placed from _cabFront after the switch,
        /// so a new style has to set it; left at 0 it would put the dashboard at z = -0.35 whatever
        /// the vehicle's length.
        /// </summary>
        private float _cabFront, _cabBack;

        /// <summary>
        /// Builds what the later steps hang on: the paint material, the reference heights, the
        /// chassis with its rigidbody, the Vehicle and its drive line. The wheel objects are moved
        /// and added before the Vehicle that refers to them, and the engine and gears are set after
        /// its Setup. No visible geometry is made here.
        /// </summary>
        public Parts(Scene scene, VehicleDesign d)
        {
            _scene = scene;
            _d = d;
            Paint = VehicleMaterial(d.Paints[0]);
            // Bottom of the body work, 4 cm above the wheel mounts; the other heights are mostly
            // offsets from it. With a mount height of 0.5 m the floor is at 0.54 m and the belt
            // line, where the windows begin, at 1.26 m on a light vehicle or 1.59 m on a large
            // one.
            _floor = d.MountHeight + 0.04f;
            _belt = d.Class == VehicleClass.Large ? _floor + 1.05f : _floor + 0.72f;
            _roof = d.RoofHeight;
            _front = d.Length / 2f;
            _rear = -d.Length / 2f;
            _halfW = d.Width / 2f;

            // The physics box is 2 percent narrower and shorter than the drawn body and 0.7 m high
            // for every design, so cab roofs and loads do not enlarge it. Power, brakes and top
            // speed are given here and set again on the Vehicle below.
            var plan = new VehiclePlan
            {
                Mass = d.Mass,
                BodySize = new Vector3(d.Width * 0.98f, 0.7f, d.Length * 0.98f),
                CenterOfMass = d.CenterOfMass,
                Track = d.Track,
                Wheelbase = d.Wheelbase,
                MountHeight = d.MountHeight,
                WheelRadius = d.WheelRadius,
                SuspensionTravel = d.SuspensionTravel,
                Spring = d.Spring,
                Damper = d.Damper,
                Horsepower = d.Horsepower,
                TopSpeed = d.TopSpeed,
                BrakePower = d.BrakePower,
            };
            // Returns the root with a Rigidbody and four wheels, which the code below fetches by
            // index: 0 front left, 1 front right, 2 rear left, 3 rear right.
            Root = VehicleFactory.BuildChassis(scene, Vector3.Zero, Quaternion.Identity, plan, d.Name);
            var body = Root.GetComponent<Rigidbody>()!;
            // Smooths the drawn pose between physics steps; without it the body would visibly step
            // against the cameras whenever the frame rate and the physics rate differ.
            body.Interpolation = RigidbodyInterpolation.Interpolate;
            Root.Tag = TruckContent.VehicleTag;
            Root.Layer = Layers.Vehicle;
            // The wheels of a six-wheeler: the rear pair moves back to the last axle and a middle pair goes ahead of it.
            float rearZ = -d.Wheelbase / 2f;
            // Both stay null on a two-axle vehicle, and go to the Vehicle like that to say there
            // is no middle axle.
            WheelCollider? ml = null, mr = null;
            // The wheelbase runs to the middle of the rear pair of axles. With a wheelbase of 4 m
            // and a bogie spacing of 1.2 m, rearZ is -2, the existing rear wheels move to -2.6 and
            // the middle ones are made at -1.4. AxleZs repeats this sum for the body work, so
            // change both together.
            if (d.Axles == 3)
            {
                for (int i = 2; i < 4; i++)
                {
                    Transform w = VehicleFactory.Wheel(Root, i).Transform;
                    // Changes z alone; the sideways place and the height that the chassis gave the
                    // wheel are kept.
                    w.LocalPosition = w.LocalPosition with { Z = rearZ - d.BogieSpacing / 2f };
                }
                ml = MiddleWheel(0, new Vector3(-d.Track / 2f, d.MountHeight, rearZ + d.BogieSpacing / 2f));
                mr = MiddleWheel(1, new Vector3(d.Track / 2f, d.MountHeight, rearZ + d.BogieSpacing / 2f));
            }
            // Takes its wheels as references, so the middle pair must already exist. The steering
            // angle is slightly smaller on large vehicles, 32 degrees against 34, and the
            // handbrake gets 0.45 of the brake power.
            var vehicle = Root.AddComponent(new Vehicle
            {
                frontLeft = VehicleFactory.Wheel(Root, 0),
                frontRight = VehicleFactory.Wheel(Root, 1),
                rearLeft = VehicleFactory.Wheel(Root, 2),
                rearRight = VehicleFactory.Wheel(Root, 3),
                middleLeft = ml,
                middleRight = mr,
                differentialLocks = new StoredDriveChoices(scene.Engine.Prefs),
                airDrag = d.AirDrag,
                handbrakeTorque = d.BrakePower * 0.45f,
                // A little more on the rear than usual: parked nose up a slope, the rear wheels carry the hold.
                brakeBalance = 0.55f,
                // The stock brakes stop short of locking the tyres (so the garage's upgrade shortens a stop); parked,
                // all of them hold, which keeps a vehicle still on a 15° slope.
                restHold = 1f,
                maxSteerAngle = d.Class == VehicleClass.Large ? 32f : 34f,
            });
            // Called once the wheel references are in place and before the engine, gearbox, clutch
            // and wheels are adjusted below; keep it between the two.
            vehicle.Setup();
            VehicleEngine motor = vehicle.Motor;
            motor.IdleRpm = d.IdleRpm;
            motor.MaxRpm = d.MaxRpm;
            motor.SetTorqueCurve(d.TorqueCurve);
            // ToArray gives this gearbox its own copy of the ratios, so changing them on one
            // vehicle leaves the design, and other vehicles built from it, as they were.
            vehicle.Gearbox.ForwardRatios = d.Gears.ToArray();
            vehicle.Gearbox.ReverseRatio = d.ReverseGear;
            vehicle.Drivetrain.Clutch.LaunchRpm = d.LaunchRpm;
            vehicle.Horsepower = d.Horsepower;
            vehicle.BrakePower = d.BrakePower;
            vehicle.TopSpeed = d.TopSpeed; // after the gears: the final drive follows them
            // The wheels of large vehicles are three times as heavy as light ones (90 against 30)
            // and add more inertia to the drive line (2.2 against 0.6). It goes through
            // Vehicle.Wheels instead of the four chassis wheels, so that a middle pair is covered
            // too.
            foreach (WheelCollider w in vehicle.Wheels)
            {
                w.mass = d.Class == VehicleClass.Large ? 90f : 30f;
                w.Physics.DrivelineInertia = d.Class == VehicleClass.Large ? 2.2f : 0.6f;
            }
            Root.AddComponent<KeyboardVehicleInput>();

            GameObject com = scene.CreateObject("CenterOfMass", Root.Transform);
            com.Transform.LocalPosition = d.CenterOfMass;
            // Publishes the same body object the wheels push on, so components that find it
            // through the link act on the same rigidbody. The cast requires wheel 0 to carry a
            // RigidbodyVehicleBody; another kind of body would throw here, at build time.
            Root.AddComponent(new VehicleBodyLink { Body = (RigidbodyVehicleBody)VehicleFactory.Wheel(Root, 0).Body! });
        }

        /// <summary>
        /// Makes a middle wheel as a copy of the rear left one. Sharing the template's Body sends
        /// its forces to the same rigidbody, and the same radius and suspension let the two rear
        /// axles share the load alike. The wheel's mass is set by the constructor's loop
        /// afterwards, its layer and force point by Wheels.
        /// </summary>
        private WheelCollider MiddleWheel(int side, Vector3 at)
        {
            WheelCollider template = VehicleFactory.Wheel(Root, 2);
            GameObject w = _scene.CreateObject(MiddleNames[side], Root.Transform);
            w.Transform.LocalPosition = at;
            var wc = w.AddComponent(new WheelCollider { Body = template.Body });
            wc.radius = template.radius;
            wc.suspensionDistance = template.suspensionDistance;
            wc.suspensionSpring = template.suspensionSpring;
            wc.suspensionDamper = template.suspensionDamper;
            return wc;
        }

        /// <summary>
        /// Makes a child with its own mesh and material at the parent's origin; callers that want
        /// it elsewhere move it afterwards. The layer matters beyond drawing: Dirt looks at the
        /// Vehicle and Wheel layers alone, so a part on the Driver layer stays free of mud.
        /// </summary>
        private GameObject Part(string name, Transform parent, MeshBuilder shape, Material material, int layer = Layers.Vehicle)
        {
            GameObject go = _scene.CreateObject(name, parent);
            go.Layer = layer;
            go.AddComponent<MeshFilter>().SharedMesh = ToMesh(name, shape);
            go.AddComponent(new MeshRenderer(material));
            return go;
        }

        /// <summary>
        /// Same as above for a finished mesh, so that several objects can share one; Wheels uses it
        /// to draw a whole set of wheels from two meshes.
        /// </summary>
        private GameObject Part(string name, Transform parent, Mesh mesh, Material material, int layer)
        {
            GameObject go = _scene.CreateObject(name, parent);
            go.Layer = layer;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent(new MeshRenderer(material));
            return go;
        }

        /// <summary>
        /// Copies the builder's lists into arrays, so the mesh does not change if the builder is
        /// used further. Triangles are set last, when the vertices they index are present.
        /// </summary>
        private static Mesh ToMesh(string name, MeshBuilder shape)
        {
            var mesh = new Mesh(name) { Vertices = shape.Vertices.ToArray(), Normals = shape.Normals.ToArray(), Uv = shape.Uv.ToArray(), Colors = shape.Colors.ToArray() };
            mesh.Triangles = shape.Triangles.ToArray();
            return mesh;
        }

        private static Vector3 V(float x, float y, float z) => new(x, y, z);

        /// <summary>A box between two corners.</summary>
        private static void Span(MeshBuilder m, float x0, float y0, float z0, float x1, float y1, float z1) =>
            m.BevelBox(V((x0 + x1) / 2f, (y0 + y1) / 2f, (z0 + z1) / 2f), V(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0), MathF.Abs(z1 - z0)), m.Bevel);

        // ---- body work ----

        public void BodyWork()
        {
            // One builder for each look rather than for each part, since a look is stamped on a
            // whole builder at the merge. Span takes its bevel from the builder it is given, so
            // choosing the builder also chooses how rounded the edges are: 0.07 for painted
            // panels, 0.025 for trim, none for glass.
            var paint = new MeshBuilder { Bevel = 0.07f };
            var dark = new MeshBuilder { Bevel = 0.025f };
            var glass = new MeshBuilder();
            var extra = new MeshBuilder { Bevel = 0.02f };
            // The look of the tubes in extra; the buggy and monster branches replace it to colour
            // their cage or shock absorbers. It is read once at the merge, so it covers everything
            // in extra, not just what is added after the change.
            Look extraLook = MetalLook;
            VehicleDesign d = _d;
            float w = _halfW, f = _front, r = _rear;
            bool large = d.Class == VehicleClass.Large;

            if (large)
            {
                // Ladder frame under everything.
                Span(dark, -0.5f, _floor, r + 0.2f, -0.35f, _floor + 0.28f, f - 0.3f);
                Span(dark, 0.35f, _floor, r + 0.2f, 0.5f, _floor + 0.28f, f - 0.3f);
            }

            // The guard on the Flatbed label applies to that label alone: a light flatbed is built
            // like a pickup, while a large one fails the guard and reaches the truck case further
            // down. Each branch sets the cab's front and back and adds its own shapes; what the
            // styles share comes after the switch.
            switch (d.Style)
            {
                case BodyStyle.Pickup:
                case BodyStyle.CrewCab:
                case BodyStyle.Flatbed when !large:
                    {
                        float bonnet = 1.35f;
                        float cabLen = d.Style == BodyStyle.CrewCab ? 2.3f : 1.55f;
                        // The cab starts where the bonnet ends, measured back from the nose. For a
                        // body 5 m long the front is at 2.5, the cab's front at 1.15, and its back
                        // at -0.4 with the short cab or -1.15 with the crew cab; the bed or tray
                        // takes what is left to the tail.
                        _cabFront = f - bonnet;
                        _cabBack = _cabFront - cabLen;
                        Span(paint, -w, _floor, r + 0.05f, w, _floor + 0.42f, f);                          // lower body
                        Span(paint, -w + 0.03f, _floor + 0.42f, _cabFront, w - 0.03f, _belt, f - 0.08f);   // bonnet
                        Cab(paint, glass, _cabFront, _cabBack, _roof, -w + 0.03f, w - 0.03f, d.Style == BodyStyle.CrewCab);
                        if (d.Style == BodyStyle.Flatbed) Tray(paint, dark, _cabBack - 0.05f, r + 0.05f, _floor + 0.5f, -w, w);
                        else Bed(paint, _cabBack - 0.03f, r + 0.05f, _floor + 0.42f, _belt, -w + 0.03f, w - 0.03f);
                        if (d.Id == 7 || d.Id == 11)
                        {
                            // Desert racers: a light bar on the roof and a tube cage over the bed.
                            LightBar(dark, _roof + 0.08f, (_cabFront + _cabBack) / 2f + 0.3f, w * 0.8f);
                            // s takes the values -1 and 1, giving a mirrored pair of tubes; the
                            // tube after the loop joins their upper ends across the roof.
                            for (int s = -1; s <= 1; s += 2)
                                extra.Tube(V(s * (w - 0.15f), _belt, r + 0.4f), V(s * (w - 0.2f), _roof - 0.1f, _cabBack - 0.05f), 0.04f, 8);
                            extra.Tube(V(-(w - 0.2f), _roof - 0.1f, _cabBack - 0.05f), V(w - 0.2f, _roof - 0.1f, _cabBack - 0.05f), 0.04f, 8);
                            SpareWheel(extra, V(0f, _floor + 0.7f, r + 0.9f), horizontal: true);
                        }
                        break;
                    }
                case BodyStyle.Jeep:
                    {
                        _cabFront = f - 1.25f;
                        _cabBack = r + 0.15f;
                        Span(paint, -w, _floor, r + 0.1f, w, _belt - 0.05f, f);                            // tub
                        Span(paint, -w + 0.1f, _belt - 0.05f, _cabFront, w - 0.1f, _belt + 0.02f, f - 0.1f); // bonnet
                        // With s = -1 the two x corners come in the opposite order. Span allows
                        // for that: it uses the midpoint and the absolute size, so one line serves
                        // both sides.
                        foreach (float s in new[] { -1f, 1f })                                              // flat wings
                            Span(paint, s * (w + 0.08f), _floor + 0.55f, _cabFront - 0.2f, s * (w - 0.05f), _floor + 0.6f, f - 0.05f);
                        Span(glass, -w + 0.12f, _belt + 0.02f, _cabFront - 0.04f, w - 0.12f, _belt + 0.42f, _cabFront);   // upright windscreen
                        Span(dark, -w + 0.1f, _belt + 0.42f, _cabFront - 0.06f, w - 0.1f, _belt + 0.48f, _cabFront + 0.02f);
                        if (d.Id == 8)
                        {
                            // The long one has a hard top and a snorkel.
                            Span(paint, -w + 0.05f, _roof - 0.06f, r + 0.2f, w - 0.05f, _roof, _cabFront - 0.05f);
                            foreach (float s in new[] { -1f, 1f })
                            {
                                Span(paint, s * (w - 0.08f), _belt, r + 0.2f, s * (w - 0.03f), _roof, r + 0.3f);
                                Span(glass, s * (w - 0.07f), _belt + 0.06f, r + 0.35f, s * (w - 0.03f), _roof - 0.1f, _cabFront - 0.1f);
                            }
                            dark.Tube(V(w - 0.05f, _floor + 0.5f, _cabFront + 0.3f), V(w - 0.05f, _roof + 0.1f, _cabFront - 0.02f), 0.05f, 8);
                        }
                        else
                        {
                            // Roll bar behind the seats.
                            for (int s = -1; s <= 1; s += 2)
                                extra.Tube(V(s * (w - 0.15f), _belt - 0.05f, _cabFront - 1.15f), V(s * (w - 0.15f), _roof, _cabFront - 1.1f), 0.04f, 8);
                            extra.Tube(V(-(w - 0.15f), _roof, _cabFront - 1.1f), V(w - 0.15f, _roof, _cabFront - 1.1f), 0.04f, 8);
                        }
                        SpareWheel(extra, V(0f, _floor + 0.6f, r - 0.05f), horizontal: false);
                        break;
                    }
                case BodyStyle.Van:
                    {
                        _cabFront = f - 0.85f;
                        _cabBack = _cabFront - 1.2f;
                        Span(paint, -w, _floor, r + 0.05f, w, _floor + 0.42f, f);
                        Span(paint, -w + 0.03f, _floor + 0.42f, f - 0.85f, w - 0.03f, _belt - 0.1f, f - 0.06f);  // short nose
                        Span(paint, -w, _floor + 0.42f, r + 0.05f, w, _roof, _cabFront);                         // the box
                        Span(glass, -w + 0.1f, _belt, _cabFront - 0.02f, w - 0.1f, _roof - 0.12f, _cabFront + 0.03f);
                        foreach (float s in new[] { -1f, 1f })
                            Span(glass, s * (w + 0.005f), _belt + 0.05f, _cabFront - 0.9f, s * (w - 0.02f), _roof - 0.15f, _cabFront - 0.1f);
                        Span(dark, -w + 0.15f, _roof, r + 0.6f, w - 0.15f, _roof + 0.05f, _cabFront - 0.4f);     // roof rails
                        break;
                    }
                case BodyStyle.Wagon:
                    {
                        _cabFront = f - 1.3f;
                        _cabBack = r + 0.5f;
                        Span(paint, -w, _floor, r + 0.05f, w, _floor + 0.42f, f);
                        Span(paint, -w + 0.03f, _floor + 0.42f, _cabFront, w - 0.03f, _belt, f - 0.08f);
                        Span(paint, -w + 0.03f, _floor + 0.42f, r + 0.05f, w - 0.03f, _belt, _cabFront);
                        // The cab runs nearly to the tail, from _cabFront to r + 0.1, so the
                        // wagon's whole upper body is one long cab with a pillar halfway along
                        // each side.
                        Cab(paint, glass, _cabFront, r + 0.1f, _roof, -w + 0.03f, w - 0.03f, true);
                        if (d.Id == 9)
                        {
                            // Overlander: a loaded roof rack and a ladder up the back.
                            Span(dark, -w + 0.1f, _roof + 0.05f, r + 0.3f, w - 0.1f, _roof + 0.1f, _cabFront - 0.2f);
                            Span(_boxes, -w + 0.25f, _roof + 0.1f, r + 0.5f, w - 0.4f, _roof + 0.42f, r + 1.6f);
                            SpareWheel(extra, V(0.3f, _roof + 0.22f, _cabFront - 0.8f), horizontal: true);
                            for (int s = -1; s <= 1; s += 2) dark.Tube(V(s * 0.3f, _floor + 0.45f, r), V(s * 0.3f, _roof + 0.08f, r + 0.05f), 0.025f, 6);
                            dark.Tube(V(w - 0.05f, _floor + 0.5f, _cabFront + 0.3f), V(w - 0.05f, _roof + 0.1f, _cabFront - 0.02f), 0.05f, 8);
                        }
                        else
                        {
                            // Kestrel, the rally wagon: a wing on the tail and four lamps on the bonnet.
                            Span(dark, -w + 0.1f, _roof + 0.05f, r + 0.15f, w - 0.1f, _roof + 0.09f, r + 0.5f);
                            // Gives four lamps, at -0.6, -0.2, 0.2 and 0.6. The limit is 0.61
                            // instead of 0.6 so that rounding in the repeated addition cannot drop
                            // the last one.
                            for (float x = -0.6f; x <= 0.61f; x += 0.4f)
                                LampRound(V(x, _belt + 0.12f, f - 0.2f), 0.09f);
                        }
                        break;
                    }
                case BodyStyle.Buggy:
                    {
                        _cabFront = f - 1.1f;
                        _cabBack = _cabFront - 1.3f;
                        Span(dark, -w + 0.3f, _floor, r + 0.3f, w - 0.3f, _floor + 0.12f, f - 0.15f);             // floor pan
                        Span(paint, -w + 0.2f, _floor + 0.1f, _cabFront - 0.1f, w - 0.2f, _floor + 0.5f, f - 0.05f); // nose
                        Span(paint, -w + 0.35f, _floor + 0.12f, r + 0.2f, w - 0.35f, _floor + 0.55f, _cabBack);     // engine cover
                        Span(_bare, -0.35f, _floor + 0.55f, r + 0.35f, 0.35f, _floor + 0.8f, _cabBack - 0.2f);       // bare engine
                                                                                                                     // Tube cage over the seats.
                        float cx = w - 0.3f, top = _roof;
                        // Four corners of one side of the cage, written with negative x: foot at
                        // the front, front and back of the roof, foot at the back. The loop below
                        // joins neighbours with three tubes and sets x to s * -X, so s = -1 gives
                        // the left side as written and s = 1 its mirror image.
                        Vector3[] cage =
                        {
                        V(-cx, _floor + 0.1f, _cabFront), V(-cx + 0.1f, top, _cabFront - 0.45f), V(-cx + 0.1f, top, _cabBack - 0.05f), V(-cx, _floor + 0.1f, _cabBack - 0.4f),
                    };
                        foreach (float s in new[] { -1f, 1f })
                        {
                            for (int i = 0; i + 1 < cage.Length; i++)
                                extra.Tube(cage[i] with { X = s * -cage[i].X }, cage[i + 1] with { X = s * -cage[i + 1].X }, 0.035f, 8);
                        }

                        extra.Tube(V(-cx + 0.1f, top, _cabFront - 0.45f), V(cx - 0.1f, top, _cabFront - 0.45f), 0.035f, 8);
                        extra.Tube(V(-cx + 0.1f, top, _cabBack - 0.05f), V(cx - 0.1f, top, _cabBack - 0.05f), 0.035f, 8);
                        extra.Tube(V(-cx, _floor + 0.55f, f - 0.2f), V(cx, _floor + 0.55f, f - 0.2f), 0.035f, 8);
                        LightBar(dark, top + 0.06f, _cabFront - 0.45f, cx - 0.1f);
                        extraLook = Own(0.9f, 0.9f, 0.15f, 0.4f);
                        break;
                    }
                case BodyStyle.Monster:
                    {
                        // A short pickup lifted on a tall frame between huge wheels.
                        float lift = 0.45f;
                        _cabFront = f - 1.35f;
                        _cabBack = _cabFront - 1.5f;
                        Span(dark, -0.5f, _floor, r + 0.5f, 0.5f, _floor + lift, f - 0.5f);                        // lift frame
                        Span(paint, -w + 0.25f, _floor + lift, r + 0.3f, w - 0.25f, _floor + lift + 0.4f, f - 0.05f);
                        Span(paint, -w + 0.28f, _floor + lift + 0.4f, _cabFront, w - 0.28f, _belt + lift - 0.1f, f - 0.1f);
                        // The cab is raised by hand: the roof is passed with the lift added, and
                        // the belt is passed explicitly because Cab would otherwise fall back on
                        // _belt, which does not include the lift.
                        Cab(paint, glass, _cabFront, _cabBack, _roof + lift, -w + 0.28f, w - 0.28f, false, _belt + lift - 0.1f);
                        Bed(paint, _cabBack - 0.03f, r + 0.3f, _floor + lift + 0.4f, _belt + lift - 0.15f, -w + 0.28f, w - 0.28f);
                        LightBar(dark, _roof + lift + 0.08f, (_cabFront + _cabBack) / 2f, w * 0.6f);
                        // Big shocks at every corner.
                        foreach (float sz in new[] { d.Wheelbase / 2f, -d.Wheelbase / 2f })
                        {
                            foreach (float sx in new[] { -1f, 1f })
                                extra.Tube(V(sx * 0.45f, _floor + lift + 0.3f, sz + 0.25f), V(sx * (d.Track / 2f - 0.3f), _floor + 0.05f, sz + 0.2f), 0.06f, 8);
                        }

                        extraLook = Own(0.85f, 0.15f, 0.1f, 0.5f);
                        // Saved for the code after the switch, which raises the bumpers, lamps and
                        // seats by it, and for Dirt, which raises the mud line. Other styles leave
                        // it at 0.
                        _floorLift = lift;
                        break;
                    }
                case BodyStyle.BoxTruck:
                case BodyStyle.Tipper:
                case BodyStyle.Tanker:
                case BodyStyle.Flatbed:
                    {
                        // Cab over the front axle, flat face.
                        float cabLen = 1.9f;
                        _cabFront = f - 0.05f;
                        _cabBack = f - cabLen;
                        // On these trucks the design's roof height can belong to the load body, so
                        // the cab is capped at 2.55 m above the floor: with a floor at 0.9 m and a
                        // roof at 3.8 m, the cab stops at 3.45 m while the box goes on to 3.8 m.
                        float cabRoof = MathF.Min(_roof, _floor + 2.55f);
                        Span(paint, -w, _floor + 0.25f, _cabBack, w, _belt, f);
                        Cab(paint, glass, _cabFront, _cabBack, cabRoof, -w, w, false);
                        Span(dark, -w + 0.2f, _floor + 0.3f, f - 0.03f, w - 0.2f, _floor + 0.75f, f + 0.02f);   // grille
                        float bodyFront = _cabBack - 0.2f, bodyFloor = _floor + 0.35f;
                        switch (d.Style)
                        {
                            case BodyStyle.BoxTruck:
                                Span(_boxSkin, -w - 0.02f, bodyFloor, r + 0.05f, w + 0.02f, _roof, bodyFront);
                                Span(dark, -w - 0.03f, bodyFloor, r + 0.02f, w + 0.03f, bodyFloor + 0.12f, bodyFront); // box sill
                                if (d.Axles == 3)
                                {
                                    // The expedition box: a roof rack, a ladder and a light bar over the cab.
                                    Span(dark, -w + 0.15f, _roof, r + 0.3f, w - 0.15f, _roof + 0.08f, bodyFront - 0.3f);
                                    LightBar(dark, cabRoof + 0.08f, _cabBack + 1.2f, w * 0.8f);
                                    for (int s = -1; s <= 1; s += 2) dark.Tube(V(s * 0.3f, bodyFloor, r), V(s * 0.3f, _roof, r + 0.02f), 0.03f, 6);
                                    foreach (float s in new[] { -1f, 1f })
                                        Span(glass, s * (w + 0.03f), bodyFloor + 1.0f, r + 1.2f, s * (w + 0.01f), bodyFloor + 1.6f, bodyFront - 1.5f);
                                }
                                break;
                            case BodyStyle.Flatbed:
                                Tray(paint, dark, bodyFront, r + 0.05f, bodyFloor + 0.15f, -w, w);
                                Span(_crates, -w + 0.2f, bodyFloor + 0.25f, r + 0.6f, w - 0.2f, bodyFloor + 1.0f, r + 2.4f);  // a crate on the tray
                                break;
                            case BodyStyle.Tipper:
                                {
                                    // A steel body, deeper at the back, with a headboard over the cab.
                                    var tip = new MeshBuilder { Bevel = 0.03f };
                                    Span(tip, -w, bodyFloor, r + 0.05f, w, bodyFloor + 0.12f, bodyFront);
                                    foreach (float s in new[] { -1f, 1f }) Span(tip, s * w, bodyFloor, r + 0.05f, s * (w - 0.08f), bodyFloor + 1.1f, bodyFront);
                                    Span(tip, -w, bodyFloor, bodyFront - 0.08f, w, cabRoof + 0.25f, bodyFront);
                                    Span(tip, -w, cabRoof + 0.15f, bodyFront, w, cabRoof + 0.25f, _cabBack + 0.9f);           // headboard
                                    tip.Box(V(0f, bodyFloor + 0.35f, r + 0.08f), V(2f * w, 0.9f, 0.1f), MathX.Euler(-18f, 0f, 0f)); // tail door
                                    _static.Add((tip, Own(0.5f, 0.5f, 0.48f, 0.3f)));
                                    break;
                                }
                            case BodyStyle.Tanker:
                                {
                                    // The largest radius that keeps the tank inside both the
                                    // body's width and the roof height. With w = 1.25, the roof at
                                    // 3.3 and the body floor at 1.3 it is min(1.25, 1.0) = 1.0.
                                    float tankR = MathF.Min(w, (_roof - bodyFloor) / 2f);
                                    // CylinderX builds along x, so the placement first turns the
                                    // shape a quarter round y to lie along the vehicle and then
                                    // moves it into place. System.Numerics matrices apply from
                                    // left to right, so swapping the factors would swing the
                                    // offset round as well.
                                    var tank = new MeshBuilder { Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(0f, bodyFloor + tankR, (bodyFront + r) / 2f) };
                                    tank.CylinderX(Vector3.Zero, tankR, bodyFront - r - 0.2f, 24);
                                    tank.Placement = Matrix4x4.Identity;
                                    for (float z = r + 0.6f; z < bodyFront - 0.3f; z += 1.4f)
                                        Span(dark, -w + 0.1f, bodyFloor, z, w - 0.1f, bodyFloor + 0.25f, z + 0.15f);          // cradles
                                    Span(dark, -0.3f, bodyFloor + 2f * tankR, r + 1f, 0.3f, bodyFloor + 2f * tankR + 0.1f, bodyFront - 0.6f); // walkway
                                    _static.Add((tank, MetalLook));
                                    break;
                                }
                        }
                        // Exhaust stack behind the cab.
                        dark.Tube(V(w - 0.15f, _floor + 0.4f, _cabBack - 0.1f), V(w - 0.15f, cabRoof + 0.45f, _cabBack - 0.1f), 0.07f, 10);
                        break;
                    }
                case BodyStyle.Bonneted:
                    {
                        float bonnet = 1.9f, cabLen = 1.8f;
                        _cabFront = f - bonnet;
                        _cabBack = _cabFront - cabLen;
                        // The cab roof is set from the floor, not from the design's roof height,
                        // which this style uses for the top of the canvas cover.
                        float cabRoof = _floor + 2.35f;
                        Span(paint, -w + 0.35f, _floor + 0.3f, _cabFront, w - 0.35f, _belt, f - 0.05f);          // bonnet
                        foreach (float s in new[] { -1f, 1f })
                            Span(paint, s * w, _floor + 0.65f, _cabFront, s * (w - 0.4f), _floor + 0.72f, f - 0.2f); // wings
                        Span(paint, -w, _floor + 0.3f, _cabBack, w, _belt, _cabFront);
                        Cab(paint, glass, _cabFront, _cabBack, cabRoof, -w, w, false);
                        Span(dark, -w + 0.4f, _floor + 0.35f, f - 0.07f, w - 0.4f, _belt - 0.1f, f + 0.0f);        // grille
                        float bodyFront = _cabBack - 0.15f, bodyFloor = _floor + 0.4f;
                        if (d.Id == 18)
                        {
                            // Timber: a bolstered frame with a load of logs and a headboard.
                            Span(dark, -w, bodyFloor, bodyFront - 0.1f, w, cabRoof + 0.1f, bodyFront);
                            for (float z = r + 0.5f; z < bodyFront - 0.3f; z += 1.6f)
                            {
                                Span(dark, -w, bodyFloor, z, w, bodyFloor + 0.15f, z + 0.2f);
                                foreach (float s in new[] { -1f, 1f }) Span(dark, s * w, bodyFloor, z, s * (w - 0.1f), bodyFloor + 1.3f, z + 0.12f);
                            }
                            var logs = new MeshBuilder();
                            float logR = 0.2f, run = bodyFront - r - 0.3f;
                            // Stacks three rows of 5, 4 and 3 logs. The centres in a row are 0.408
                            // m apart: row 0 runs from -0.816 to 0.816 and row 1 from -0.612 to
                            // 0.612, half a step in, so its logs rest in the gaps below. The rows
                            // rise by 1.75 radii instead of 2 for the same reason.
                            for (int row = 0; row < 3; row++)
                            {
                                for (int k = 0; k < 5 - row; k++)
                                {
                                    float x = (k - (4 - row) / 2f) * 2f * logR * 1.02f;
                                    logs.Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 90f, 0f)) *
                                                     Matrix4x4.CreateTranslation(x, bodyFloor + 0.15f + logR + row * logR * 1.75f, (bodyFront + r) / 2f - 0.1f);
                                    logs.CylinderX(Vector3.Zero, logR, run, 10);
                                }
                            }

                            _static.Add((logs, WoodLook));
                        }
                        else
                        {
                            // Cargo bed under a canvas cover on hoops.
                            Span(paint, -w, bodyFloor, r + 0.05f, w, bodyFloor + 0.55f, bodyFront);
                            var cover = new MeshBuilder { Bevel = 0.08f };
                            Span(cover, -w + 0.02f, bodyFloor + 0.55f, r + 0.08f, w - 0.02f, _roof - 0.2f, bodyFront - 0.03f);
                            cover.Box(V(0f, _roof - 0.12f, (r + bodyFront) / 2f), V(2f * w - 0.3f, 0.16f, bodyFront - r - 0.15f));
                            _static.Add((cover, CanvasLook));
                            SpareWheel(extra, V(w + 0.05f, _floor + 0.7f, _cabBack - 0.6f), horizontal: false, sideways: true);
                        }
                        dark.Tube(V(-w + 0.1f, _floor + 0.4f, _cabBack - 0.05f), V(-w + 0.1f, cabRoof + 0.4f, _cabBack - 0.05f), 0.07f, 10);
                        break;
                    }
            }

            // ---- common: arches, bumpers, lights ----
            foreach (float z in AxleZs())
            {
                foreach (float s in new[] { -1f, 1f })
                {
                    // The buggy and the monster have wheels standing clear of the body, so there
                    // is no arch for a lip to edge.
                    if (d.Style is BodyStyle.Buggy or BodyStyle.Monster) continue;
                    // Raises the lip with the tyre: a wheel of 0.42 m radius gives the base height
                    // of 0.5 m above the floor on light vehicles (0.75 m on large ones), and one
                    // of 0.5 m adds 8 cm.
                    float y = _floor + (large ? 0.75f : 0.5f) + (d.WheelRadius - 0.42f);
                    Span(dark, s * (w + 0.04f), y - 0.04f, z - d.WheelRadius - 0.12f, s * (w - 0.3f), y + 0.03f, z + d.WheelRadius + 0.12f); // arch lips
                }
            }

            // Design ids that get a bull bar; an id added to the catalogue has none unless it is
            // listed here.
            bool bullBar = d.Id is 1 or 5 or 8 or 9 or 17 or 18 or 19;
            // Centre height of both bumpers. The number plates and the bull bar are placed from it
            // too, so they follow the monster's lift.
            float by = _floor + 0.12f + _floorLift;
            Span(dark, -w - 0.04f, by - 0.11f, f - 0.02f, w + 0.04f, by + 0.11f, f + 0.14f);          // front bumper
            Span(dark, -w - 0.03f, by - 0.1f, r - 0.12f, w + 0.03f, by + 0.1f, r + 0.02f);           // rear bumper
            if (bullBar)
            {
                extra.Tube(V(-w * 0.7f, by, f + 0.14f), V(-w * 0.6f, by + 0.6f, f + 0.22f), 0.04f, 8);
                extra.Tube(V(w * 0.7f, by, f + 0.14f), V(w * 0.6f, by + 0.6f, f + 0.22f), 0.04f, 8);
                extra.Tube(V(-w * 0.6f, by + 0.6f, f + 0.22f), V(w * 0.6f, by + 0.6f, f + 0.22f), 0.04f, 8);
            }
            // The lift is added to the light branch alone, since the conditional ends at the
            // colon: large gives _floor + 0.55, a buggy _floor + 0.4, and other light vehicles
            // 0.18 m below the belt plus the lift. The grille bars further down are centred on the
            // same height.
            float lampY = large ? _floor + 0.55f : (d.Style == BodyStyle.Buggy ? _floor + 0.4f : _belt - 0.18f) + _floorLift;
            foreach (float s in new[] { -1f, 1f })
            {
                Vector3 lamp = d.Style is BodyStyle.Jeep ? V(s * (w - 0.35f), _belt - 0.2f, f + 0.01f) : V(s * (w - 0.3f), lampY, f + 0.01f);
                if (d.Style is BodyStyle.Jeep) LampRound(lamp, 0.1f);
                else Lamp(lamp, V(0.3f, 0.14f, 0.04f));
                // The glare seen from ahead: a soft halo just in front of the lens.
                _glow.Halo(lamp + V(0f, 0f, 0.04f), 0.32f, new Vector4(1f, 0.95f, 0.8f, 0.5f), new Vector4(1f, 0.95f, 0.8f, 0f));
            }
            float tailY = large ? _floor + 0.6f : _floor + 0.62f + _floorLift;
            foreach (float s in new[] { -1f, 1f })
            {
                // Brake and reverse lamps are objects with materials of their own instead of going
                // into the merged mesh, because the cab is given them one by one and a material
                // shared with the body could not be lit separately.
                BrakeLights.Add(Light(s < 0 ? "BrakeLightLeft" : "BrakeLightRight", V(s * (w - 0.15f), tailY, r - 0.01f), new Vector4(0.32f, 0.03f, 0.02f, 1),
                    new Vector4(1f, 0.08f, 0.05f, 0.35f)));
                ReverseLights.Add(Light(s < 0 ? "ReverseLightLeft" : "ReverseLightRight", V(s * (w - 0.38f), tailY, r - 0.01f), new Vector4(0.45f, 0.45f, 0.42f, 1),
                    new Vector4(1f, 1f, 0.95f, 0f)));
            }

            // The interior every vehicle has: dashboard and seats.
            float dashZ = _cabFront - 0.35f;
            // Height of the hips above the vehicle's origin. With the floor at 0.54 m a light
            // closed vehicle gives 0.94 m and a buggy 0.74 m; a large one adds 0.45 m for its
            // higher cab.
            float hip = d.Style == BodyStyle.Buggy ? _floor + 0.2f : _floor + 0.4f + _floorLift + (large ? 0.45f : 0f);
            // The wheel stands where the driver's arms reach it: 0.54 m above and 0.52 m ahead of the hips.
            _wheelAt = V(-Math.Min(0.42f, w - 0.45f), hip + 0.54f, dashZ - 0.13f);
            // Takes the reach off again, so Seat ends up at hip height, 0.65 m behind the dash
            // centre. With _cabFront at 1.15 the dash is at 0.8, the wheel at 0.67 and the seat at
            // 0.15. The arm lengths in Driver suit this distance, so changing it calls for new
            // arms.
            Seat = _wheelAt - V(0f, 0.54f, 0.52f);
            var dash = new MeshBuilder { Bevel = 0.04f };
            Span(dash, -w + 0.15f, Seat.Y + 0.2f, dashZ - 0.15f, w - 0.15f, Seat.Y + 0.42f, dashZ + 0.15f);
            _static.Add((dash, DashLook));
            // The driver's seat and its mirror image for the passenger; Seat.X is normally
            // negative, which puts the driver on the left.
            foreach (float sx in new[] { Seat.X, -Seat.X })
            {
                Span(_seats, sx - 0.26f, Seat.Y - 0.12f, Seat.Z - 0.25f, sx + 0.26f, Seat.Y + 0.03f, Seat.Z + 0.35f);   // cushion
                Span(_seats, sx - 0.26f, Seat.Y, Seat.Z - 0.37f, sx + 0.26f, Seat.Y + 0.6f, Seat.Z - 0.23f);          // back
                Span(_seats, sx - 0.12f, Seat.Y + 0.62f, Seat.Z - 0.36f, sx + 0.12f, Seat.Y + 0.8f, Seat.Z - 0.26f);  // head rest
            }
            // Dials in the dash in front of the driver, faintly lit.
            var dials = new MeshBuilder();
            foreach (float dx in new[] { -0.08f, 0.08f })
            {
                dials.Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(-30f, 90f, 0f)) * Matrix4x4.CreateTranslation(Seat.X + dx, Seat.Y + 0.43f, dashZ - 0.16f);
                dials.CylinderX(Vector3.Zero, 0.045f, 0.01f, 10);
            }
            // Glow 0.8 with Inside gives a second finish value of -1.8: lit, yet marked as a cab
            // part that mud does not reach.
            _static.Add((dials, Own(0.12f, 0.16f, 0.14f, 0.9f, 0.8f) with { Inside = true }));
            // Number plates, and the grille of the light vehicles that have a bonnet.
            float plateY = by + (large ? 0.18f : 0.02f);
            Span(_plates, -0.26f, plateY - 0.06f, f + 0.14f, 0.26f, plateY + 0.06f, f + 0.16f);
            Span(_plates, -0.26f, by + 0.16f, r - 0.14f, 0.26f, by + 0.28f, r - 0.12f);
            // The or words belong to the pattern after is, so !large guards the whole list and not
            // just Pickup. A large flatbed therefore gets no second grille here; its own was added
            // in the truck case.
            if (!large && d.Style is BodyStyle.Pickup or BodyStyle.CrewCab or BodyStyle.Flatbed or BodyStyle.Wagon or BodyStyle.Van or BodyStyle.Monster)
            {
                float gy = lampY;
                // Five bars, from -0.07 to 0.07 in steps of 0.035; the limit of 0.071 leaves room
                // for rounding in the sum.
                for (float gz = -0.07f; gz <= 0.071f; gz += 0.035f)
                    Span(dark, -w + 0.52f, gy + gz - 0.01f, f - 0.01f, w - 0.52f, gy + gz + 0.01f, f + 0.02f);
            }

            // One mesh and one draw for all of it: each part's look rides on its vertices, and only the panels that
            // take paint follow the material's colour, which the garage sets.
            var body = new MeshBuilder();
            body.Append(paint, PaintLook.Colour, PaintLook.Finish);
            // Each shared builder is paired here with the look stamped on its vertices. A new
            // builder has to join this chain or _static, otherwise its shapes are collected but do
            // not appear in the body mesh.
            foreach ((MeshBuilder shape, Look look) in _static.Prepend((_seats, SeatLook)).Prepend((dark, TrimLook)).Append((extra, extraLook))
                         .Append((_boxes, CanvasLook)).Append((_boxSkin, Own(0.88f, 0.88f, 0.86f, 0.2f))).Append((_bare, MetalLook))
                         .Append((_crates, WoodLook)).Append((_lamps, LampLook)).Append((_plates, PlateLook)).Append((_mirrors, TrimLook)))
            {
                body.Append(shape, look.Colour, look.Finish);
            }
            // Appended without a look, because the spare wheels mix rubber and rim and their
            // vertices already carry colours and finishes; one look would flatten them.
            body.Append(_spares);
            Body = Part(PaintedBodyName, Root.Transform, body, Paint);
            GameObject glow = Part("HeadlightGlow", Root.Transform, _glow, new Material(Shader.Transparent));
            // The halo is a glare effect, not a solid thing, so it must not throw a shadow in
            // front of the lamps.
            glow.GetComponent<MeshRenderer>()!.CastShadows = false;
            // The windows on their own, blended: the driver shows through them, and the view out of the cab is clear.
            if (glass.Vertices.Count > 0)
            {
                // Reached when the style added glass; the buggy adds none and so has no Windows
                // object. The glass look is stamped on the vertices as for the body, and the
                // material's alpha of 0.35 sets how strongly the panes cover what lies behind
                // them.
                var panes = new MeshBuilder();
                panes.Append(glass, GlassLook.Colour, GlassLook.Finish);
                Part("Windows", Root.Transform, panes, new Material(Shader.VehicleGlass) { Color = new Vector4(1f, 1f, 1f, 0.35f) });
            }
        }

        /// <summary>
        /// How far the monster's body stands above its frame; 0 for the other styles. BodyWork sets
        /// it in the style switch, so code that adds it must run after that.
        /// </summary>
        private float _floorLift;
        private readonly MeshBuilder _boxes = new() { Bevel = 0.06f };
        private readonly MeshBuilder _boxSkin = new() { Bevel = 0.04f };
        /// <summary>
        /// A field rather than a local of BodyWork because Lamp and LampRound add to it, including
        /// from LightBar. LampRound changes its Placement for a moment and has to restore it for
        /// the next box.
        /// </summary>
        private readonly MeshBuilder _lamps = new();
        private readonly MeshBuilder _glow = new();
        private readonly MeshBuilder _bare = new();
        private readonly MeshBuilder _crates = new() { Bevel = 0.03f };
        private readonly MeshBuilder _seats = new() { Bevel = 0.05f };
        private readonly MeshBuilder _plates = new();
        private readonly MeshBuilder _mirrors = new() { Bevel = 0.012f };
        /// <summary>Spare wheels, already coloured as the road wheels are.</summary>
        private readonly MeshBuilder _spares = new();

        /// <summary>
        /// Yields the z of each axle from front to back, matching the wheel positions set in the
        /// constructor. A wheelbase of 4 m gives 2 and -2; with three axles and a spacing of 1.2 m
        /// it gives 2, -1.4 and -2.6.
        /// </summary>
        private IEnumerable<float> AxleZs()
        {
            float half = _d.Wheelbase / 2f;
            yield return half;
            if (_d.Axles == 3)
            {
                yield return -half + _d.BogieSpacing / 2f;
                yield return -half - _d.BogieSpacing / 2f;
            }
            else
            {
                yield return -half;
            }
        }

        /// <summary>A closed cab: doors, pillars, roof, windscreen, side and back windows.</summary>
        private void Cab(MeshBuilder paint, MeshBuilder glass, float front, float back, float roof, float x0, float x1, bool longCab, float? beltOverride = null)
        {
            // Lets a raised body pass its own window line; the other styles leave the argument out
            // and get _belt.
            float belt = beltOverride ?? _belt;
            // The windscreen's top stands 0.3 m behind its foot. The roof's front edge, the front
            // pillars, the glass and the side windows all use this value, so they meet whatever
            // the cab's size.
            float pillar = 0.07f, rake = 0.3f;
            Span(paint, x0, _floor + 0.42f, back, x1, belt, front);                                   // doors
            Span(paint, x0, roof - 0.07f, back, x1, roof, front - rake);                               // roof
            foreach (float x in new[] { x0 + pillar / 2f, x1 - pillar / 2f })
            {
                var m = new Vector3(x, (belt + roof) / 2f, front - rake / 2f);
                float h = roof - belt;
                // A box leaning with the windscreen: its length is the hypotenuse of height and
                // rake, and its angle their arctangent. A window height of 0.4 with the rake of
                // 0.3 gives a pillar 0.5 long leaning back about 37 degrees; the minus sign moves
                // the top backward.
                paint.Box(m, V(pillar, MathF.Sqrt(h * h + rake * rake), pillar), MathX.Euler(-MathF.Atan2(rake, h) * MathX.Rad2Deg, 0f, 0f));
                Span(paint, x - pillar / 2f, belt, back, x + pillar / 2f, roof, back + pillar);        // rear pillars
                if (longCab) Span(paint, x - pillar / 2f, belt, (front + back) / 2f - 0.04f, x + pillar / 2f, roof, (front + back) / 2f + 0.04f);
            }
            float hgt = roof - belt;
            glass.Box(V((x0 + x1) / 2f, (belt + roof) / 2f, front - rake / 2f), V(x1 - x0 - 0.1f, MathF.Sqrt(hgt * hgt + rake * rake), 0.02f),
                MathX.Euler(-MathF.Atan2(rake, hgt) * MathX.Rad2Deg, 0f, 0f));                          // windscreen
            Span(glass, x0 + 0.05f, belt + 0.03f, back + 0.01f, x1 - 0.05f, roof - 0.08f, back + 0.04f); // back window
            // The side panes are centred 5 mm outside the body's edge, so that they do not lie in
            // the same plane as the pillars and flicker against them.
            foreach (float x in new[] { x0 - 0.005f, x1 + 0.005f })
                Span(glass, x - 0.01f, belt + 0.04f, back + 0.1f, x + 0.01f, roof - 0.1f, front - rake - 0.05f);
            // Door mirrors on short arms, and a handle on each door.
            foreach (float s in new[] { -1f, 1f })
            {
                // x is the cab's outer face on this side, and s times an offset points away from
                // the cab, so the same four lines build the arm, mirror and handles left and
                // right.
                float x = s < 0 ? x0 : x1;
                Span(_mirrors, x + s * 0.04f, belt + 0.02f, front - 0.12f, x + s * 0.1f, belt + 0.04f, front - 0.08f);
                Span(_mirrors, x + s * 0.1f, belt - 0.02f, front - 0.14f, x + s * 0.26f, belt + 0.14f, front - 0.06f);
                Span(_mirrors, x - s * 0.0f, belt - 0.1f, front - 0.42f, x + s * 0.025f, belt - 0.07f, front - 0.3f);
                if (longCab) Span(_mirrors, x, belt - 0.1f, (front + back) / 2f - 0.2f, x + s * 0.025f, belt - 0.07f, (front + back) / 2f - 0.08f);
            }
        }

        /// <summary>
        /// Five overlapping slabs: a floor 0.1 m thick and four walls of 0.06 m, open at the top.
        /// front is the larger z and back the smaller.
        /// </summary>
        private void Bed(MeshBuilder m, float front, float back, float floorY, float topY, float x0, float x1)
        {
            Span(m, x0, floorY, back, x1, floorY + 0.1f, front);
            Span(m, x0, floorY, back, x0 + 0.06f, topY, front);
            Span(m, x1 - 0.06f, floorY, back, x1, topY, front);
            Span(m, x0, floorY, back, x1, topY, back + 0.06f);
            Span(m, x0, floorY, front - 0.06f, x1, topY, front);
        }

        private void Tray(MeshBuilder paint, MeshBuilder dark, float front, float back, float y, float x0, float x1)
        {
            Span(dark, x0, y, back, x1, y + 0.1f, front);
            Span(paint, x0, y + 0.1f, front - 0.08f, x1, y + 0.9f, front);                          // headboard
            // The hooks start 0.3 m in from the tail and repeat every 0.6 m, stopping 0.2 m before
            // the headboard so that none runs into it.
            for (float z = back + 0.3f; z < front - 0.2f; z += 0.6f)
                foreach (float x in new[] { x0, x1 }) Span(dark, x - 0.03f, y + 0.1f, z, x + 0.03f, y + 0.3f, z + 0.05f); // rope hooks
        }

        private void LightBar(MeshBuilder dark, float y, float z, float halfWidth)
        {
            Span(dark, -halfWidth, y - 0.05f, z - 0.06f, halfWidth, y + 0.05f, z + 0.06f);
            // Lamps every 0.2 m, starting 0.1 m in from the end. A half width of 0.6 gives six,
            // from -0.5 to 0.5; the upper limit is 0.09 in instead of 0.1 to absorb rounding.
            for (float x = -halfWidth + 0.1f; x <= halfWidth - 0.09f; x += 0.2f) LampRound(V(x, y, z + 0.07f), 0.05f);
        }

        /// <summary>
        /// Adds a copy of the road wheel at nine tenths of its size to _spares, which is merged
        /// without a look so that tyre and rim keep their colours. The wheel's axle is upright when
        /// horizontal, runs across the vehicle when sideways, and otherwise points along it, as on
        /// a tailgate. horizontal wins if both are set.
        /// </summary>
        private void SpareWheel(MeshBuilder m, Vector3 at, bool horizontal, bool sideways = false)
        {
            _ = m;
            Matrix4x4 place = (horizontal ? Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 0f, 90f))
                : sideways ? Matrix4x4.Identity : Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 90f, 0f))) * Matrix4x4.CreateTranslation(at);
            MeshBuilder wheel = WheelShape(_d.WheelRadius * 0.9f, _d.WheelWidth * 0.9f, 1f, _d.Class == VehicleClass.Large);
            foreach (Vector3 v in wheel.Vertices) _spares.Vertices.Add(Vector3.Transform(v, place));
            // Normals are turned but not moved, which is why they go through TransformNormal;
            // normalising afterwards keeps them at unit length despite rounding.
            foreach (Vector3 n in wheel.Normals) _spares.Normals.Add(Vector3.Normalize(Vector3.TransformNormal(n, place)));
            // Offset for the new triangles, which count from 0 within the wheel. It must be read
            // before the texture coordinates are added, and it can stand for the vertex count,
            // although the vertices are already in, because the builder holds one coordinate for
            // each vertex. With 900 present, index 0 becomes 900.
            int start = _spares.Uv.Count;
            _spares.Uv.AddRange(wheel.Uv);
            _spares.Colors.AddRange(wheel.Colors);
            foreach (int t in wheel.Triangles) _spares.Triangles.Add(start + t);
        }

        private void Lamp(Vector3 at, Vector3 size) => _lamps.Box(at, size);

        /// <summary>
        /// Turns the cylinder's axis from x to z so that the lens faces along the vehicle, then
        /// puts Placement back to identity. Without that reset, the next box drawn by Lamp would be
        /// turned and shifted to this lamp's place.
        /// </summary>
        private void LampRound(Vector3 at, float radius)
        {
            _lamps.Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(0f, 90f, 0f)) * Matrix4x4.CreateTranslation(at);
            _lamps.CylinderX(Vector3.Zero, radius, 0.05f, 12);
            _lamps.Placement = Matrix4x4.Identity;
        }

        private GameObject Light(string name, Vector3 at, Vector4 colour, Vector4 tint)
        {
            // A lens in a dark bezel; under 48 vertices, so the renderer draws all the vehicles' lamps of one colour at once.
            var lamp = new MeshBuilder();
            lamp.BevelBox(Vector3.Zero, new Vector3(0.2f, 0.15f, 0.05f), 0.02f);
            var m = new Material(Shader.Unlit) { Color = colour };
            // The material holds both colours: Color for the lamp as it looks at rest, and the
            // tint under the property name that VehicleCab defines, so the cab can find it. Each
            // lamp has its own material, so one can change without the others.
            m.SetColor(VehicleCab.TintColor, tint);
            GameObject l = Part(name, Root.Transform, lamp, m);
            l.Transform.LocalPosition = at;
            return l;
        }

        // ---- wheels ----

        public void Wheels()
        {
            Vehicle v = Root.GetComponent<Vehicle>()!;
            // Taken from the Vehicle rather than the chassis so that a middle pair is included.
            // The order is front, rear, then middle, left before right, and both the names below
            // and the rear test in WheelEffects depend on it.
            WheelColliders = v.Wheels.ToArray();
            WheelModels = new GameObject[WheelColliders.Length];
            // One material and two meshes (rim outward on the left, on the right) for all the wheels of a vehicle.
            Material wheelMat = VehicleMaterial(Vector4.One);
            bool large = _d.Class == VehicleClass.Large;
            Mesh left = ToMesh("WheelLeft", WheelShape(_d.WheelRadius, _d.WheelWidth, -1f, large));
            Mesh right = ToMesh("WheelRight", WheelShape(_d.WheelRadius, _d.WheelWidth, 1f, large));
            string[] names = { "FrontLeft", "FrontRight", "RearLeft", "RearRight", "MiddleLeft", "MiddleRight" };
            for (int i = 0; i < WheelColliders.Length; i++)
            {
                WheelCollider wc = WheelColliders[i];
                wc.GameObject.Layer = Layers.Wheel;
                // The tyres push at about the axle, which keeps tall vehicles from tipping on every rut edge they grip.
                wc.forceAppPointDistance = _d.WheelRadius * 0.72f;
                // The sign of x decides which mesh is used, so the dish of the rim faces outward
                // on both sides whatever the wheel's index.
                float x = wc.Transform.LocalPosition.X;
                GameObject model = Part($"Model{names[i]}", Root.Transform, x < 0 ? left : right, wheelMat, Layers.Wheel);
                // A starting pose 0.25 m below the mount, roughly where a hanging wheel sits, used
                // until the WheelModels component first copies the collider's pose.
                model.Transform.LocalPosition = wc.Transform.LocalPosition + new Vector3(0, -0.25f, 0);
                WheelModels[i] = model;
            }
        }

        /// <summary>
        /// A road wheel about the local x axis, its rim facing <paramref name="side"/> (−1 left, 1 right): a tyre with
        /// rounded shoulders and two staggered rows of tread blocks, and a spoked rim with a hub. Its box is
        /// <paramref name="width"/> across and the radius plus <see cref="TreadProud"/> round, as the wheel deformers measure it.
        /// </summary>
        private const float TreadProud = 0.02f;

        /// <summary>
        /// Builds the tyre and the rim separately and stamps their looks at the end. Its callers
        /// are Wheels, for the two shared road wheel meshes, and SpareWheel. Large vehicles get a
        /// smaller rim for the tyre's size, 12 tread blocks in a row instead of 10, and a duller
        /// rim.
        /// </summary>
        private static MeshBuilder WheelShape(float radius, float width, float side, bool large)
        {
            // The tread is 9 percent of the radius deep but at most 4.5 cm, a limit reached at a
            // radius of 0.5 m. rb is the radius where the tyre meets the rim: 0.248 m for a light
            // wheel of 0.4 m.
            float w = width / 2f, outer = radius, depth = MathF.Min(0.045f, outer * 0.09f), rb = outer * (large ? 0.58f : 0.62f);
            var tyre = new MeshBuilder();
            // Cross-section of the tyre as pairs of x and radius, from the left bead over the
            // tread to the right bead. The running surface lies at outer - depth, so that it forms
            // the bottom of the grooves between the blocks.
            Vector2[] carcass =
            {
                new(-w * 0.8f, rb), new(-w, outer * 0.8f), new(-w * 0.86f, outer - depth),
                new(w * 0.86f, outer - depth), new(w * 0.97f, outer * 0.9f), new(w, outer * 0.74f), new(w * 0.8f, rb),
            };
            tyre.Revolve(Vector3.Zero, carcass, 20);
            // Tread blocks, a row each side of the centre, the second row half a pitch round from the first. They stand
            // proud of the tyre's radius so that the model's box is what it always was (the radius and TreadProud
            // round): the wheel deformers size their craters by that box, so the ruts stay what they were. The
            // blocks' outer faces sit as far out as keeps every corner inside it.
            int lugs = large ? 12 : 10;
            // half is half a block's length round the tyre; a block fills 55 percent of its pitch.
            // With a radius of 0.4 m and 10 blocks, half is about 0.069 m and reach 0.42 m. face
            // starts at the largest float so that the first limit found in the loop replaces it.
            float half = MathF.Tau * outer / lugs * 0.55f / 2f, reach = outer + TreadProud, face = float.MaxValue;
            for (int k = 0; k < 2 * lugs; k++)
            {
                for (int axis = 0; axis < 4; axis++)
                {
                    float off = (k * 0.5f * 360f / lugs - axis * 90f) * MathX.Deg2Rad;
                    // Along an axis, a block's corner reaches face * cos + half * |sin|, and
                    // solving that for reach gives the limit on face. At 0 degrees it is 0.42, at
                    // 18 degrees (0.42 - 0.021) / 0.951 = 0.419, and the smallest one holds for
                    // both rows. Blocks nearly square to the axis are skipped, since they cannot
                    // be the limit and the division would blow up near a cosine of 0.
                    if (MathF.Cos(off) > 0.2f) face = MathF.Min(face, (reach - half * MathF.Abs(MathF.Sin(off))) / MathF.Cos(off));
                }
            }
            // The block reaches from the groove bottom to its outer face: 0.419 - 0.364, about
            // 0.055 m in the same example.
            float height = face - (outer - depth);
            for (int row = 0; row < 2; row++)
            {
                float cx = (row == 0 ? -1f : 1f) * w * 0.44f;
                for (int k = 0; k < lugs; k++)
                {
                    Quaternion q = MathX.Euler((k + row * 0.5f) * 360f / lugs, 0f, 0f);
                    // The box is centred half its height below face, so that its outer side lands
                    // exactly on face, and it is turned by the same q that carries its centre
                    // round the wheel.
                    tyre.Box(new Vector3(cx, 0, 0) + Vector3.Transform(new Vector3(0, face - height / 2f, 0), q), new Vector3(w * 0.78f, height, 2f * half), q);
                }
            }
            var rim = new MeshBuilder();
            Vector4 bright = large ? new Vector4(0.42f, 0.44f, 0.48f, 0f) : new Vector4(0.72f, 0.73f, 0.76f, 0f);
            Vector4 recess = new(0.05f, 0.05f, 0.055f, 0f);
            // The dish from the lip in to the hub, on the outer face; every other pair of segments is a hole between spokes.
            Vector2[] dish = { new(w * 0.8f, rb), new(w * 0.76f, rb * 0.92f), new(w * 0.5f, rb * 0.55f), new(w * 0.56f, rb * 0.28f), new(w * 0.66f, rb * 0.22f), new(w * 0.68f, 0f) };
            // Mirroring x alone would turn the surface inside out, as it reverses the winding of
            // the triangles; reversing the order of the points turns it back.
            if (side < 0) dish = dish.Select(p => p with { X = -p.X }).Reverse().ToArray();
            // Index of the ring that holds the openings, between 0.92 and 0.55 of the rim radius.
            // Six points make five bands, so on the reversed left profile band 1 becomes band 3.
            int spokes = side < 0 ? 3 : 1;
            // seg / 2 % 2 is 1 for segments 2, 3, 6, 7 and so on, so the 20 segments make five
            // dark openings with five bright spokes between them.
            rim.Revolve(Vector3.Zero, dish, 20, pattern: (band, seg) => band == spokes && seg / 2 % 2 == 1 ? recess : bright);
            // The back of the wheel, seen from underneath: a plain dark disc.
            Vector2[] back = { new(-side * w * 0.8f, 0f), new(-side * w * 0.8f, rb) };
            if (side < 0) back = back.Reverse().ToArray();
            rim.Revolve(Vector3.Zero, back, 10, colours: new[] { recess });

            var wheel = new MeshBuilder();
            wheel.Append(tyre, RubberLook.Colour, RubberLook.Finish);
            // Passes a finish but no colour: the rim's vertices already have the bright and recess
            // colours from Revolve, and those must survive the merge.
            wheel.Append(rim, new Vector2(large ? 0.35f : 0.75f, 0f));
            return wheel;
        }

        // ---- steering wheel and driver ----

        public GameObject SteeringWheel()
        {
            // The object's origin is the centre of the rim and its local y axis the steering
            // column. The hand markers added by Driver are its children, so turning this transform
            // carries them along.
            GameObject steer = _scene.CreateObject("SteeringWheel", Root.Transform);
            steer.Transform.LocalPosition = _wheelAt;
            float tilt = _d.Class == VehicleClass.Large ? -75f : -62f; // trucks have a flatter, bus-like wheel
            steer.Transform.LocalRotation = MathX.Euler(tilt, 0f, 0f);  // its local up runs along the column, toward the driver
            float rimR = _d.Class == VehicleClass.Large ? 0.23f : 0.19f;
            // Turns the ring to lie in the local xz plane, where the spokes and the hand markers
            // are. Placement goes back to identity before the hub, spokes and column, which are
            // already given in that frame.
            var ring = new MeshBuilder { Placement = Matrix4x4.CreateFromQuaternion(MathX.Euler(90f, 0f, 0f)) };
            ring.Ring(Vector3.Zero, rimR, 0.018f, 28, 8);
            ring.Placement = Matrix4x4.Identity;
            ring.Box(Vector3.Zero, new Vector3(0.08f, 0.03f, 0.08f));
            ring.Box(new Vector3(rimR / 2f, 0, 0), new Vector3(rimR, 0.02f, 0.03f));
            ring.Box(new Vector3(-rimR / 2f, 0, 0), new Vector3(rimR, 0.02f, 0.03f));
            ring.Box(new Vector3(0, 0, -rimR / 2f), new Vector3(0.03f, 0.02f, rimR));
            ring.Tube(Vector3.Zero, new Vector3(0, -0.35f, 0), 0.025f, 8);
            var rimShape = new MeshBuilder();
            rimShape.Append(ring, TrimLook.Colour, (TrimLook with { Gloss = 0.35f, Inside = true }).Finish);
            Part("Rim", steer.Transform, rimShape, VehicleMaterial(Vector4.One));
            // Kept for Driver, whose hand markers have to lie on this rim; large vehicles have
            // 0.23 m, light ones 0.19 m.
            _rimRadius = rimR;
            return steer;
        }

        private float _rimRadius = 0.19f;

        /// <summary>The driver: a body (legs to the pedals, torso, neck, head with hair or a helmet) in one mesh, and
        /// the two arms (upper arm, forearm, hand) whose hands the IK pins to the wheel.</summary>
        public GameObject Driver(Transform wheel)
        {
            bool large = _d.Class == VehicleClass.Large;
            Vector4 shirtColour = large ? new Vector4(0.5f, 0.36f, 0.2f, 0f) : new Vector4(0.25f, 0.34f, 0.42f, 0f);
            var skinLook = Own(0.85f, 0.66f, 0.52f, 0.15f);
            Material shirt = VehicleMaterial(Vector4.One);
            GameObject driver = _scene.CreateObject("Driver", Root.Transform);
            driver.Layer = Layers.Driver;
            // Puts the driver's origin at the hips, so the coordinates of the body and arms below
            // are measured from there, and a style moves the whole figure by moving Seat.
            driver.Transform.LocalPosition = Seat;

            var legs = new MeshBuilder();
            foreach (float x in new[] { -0.1f, 0.1f })
            {
                legs.Tube(new Vector3(x, 0.02f, -0.05f), new Vector3(x * 1.1f, 0.06f, 0.42f), 0.075f, 8);   // thigh
                legs.Sphere(new Vector3(x * 1.1f, 0.06f, 0.42f), 0.075f, 4, 8);                              // knee
                legs.Tube(new Vector3(x * 1.1f, 0.06f, 0.42f), new Vector3(x * 1.15f, -0.32f, 0.56f), 0.06f, 8); // shin
                legs.BevelBox(new Vector3(x * 1.15f, -0.36f, 0.62f), new Vector3(0.1f, 0.08f, 0.24f), 0.03f); // boot
            }
            var torso = new MeshBuilder();
            torso.BevelBox(new Vector3(0, 0.2f, -0.02f), new Vector3(0.36f, 0.3f, 0.22f), 0.07f);    // belly and hips
            torso.BevelBox(new Vector3(0, 0.45f, -0.02f), new Vector3(0.44f, 0.3f, 0.24f), 0.09f);   // chest and shoulders
            var skin = new MeshBuilder();
            skin.Tube(new Vector3(0, 0.58f, 0f), new Vector3(0, 0.74f, 0.01f), 0.05f, 8);               // neck
            // Stretches a unit-centred sphere into a head and then lifts it to 0.82 m. The scale
            // comes first so that it does not stretch the offset too, and Placement is reset
            // before the ears, which are given in plain coordinates.
            skin.Placement = Matrix4x4.CreateScale(1f, 1.15f, 1.05f) * Matrix4x4.CreateTranslation(0, 0.82f, 0.02f);
            skin.Sphere(Vector3.Zero, 0.105f, 8, 12);                                                     // head
            skin.Placement = Matrix4x4.Identity;
            foreach (float x in new[] { -0.105f, 0.105f }) skin.Sphere(new Vector3(x, 0.81f, 0.015f), 0.025f, 4, 6); // ears
            var hair = new MeshBuilder();
            // The buggy and the jeep put the driver in a helmet, larger and glossier than the
            // hair; the other styles show hair.
            bool helmet = _d.Style is BodyStyle.Buggy or BodyStyle.Jeep;
            if (helmet)
            {
                hair.Sphere(new Vector3(0, 0.85f, 0.0f), 0.14f, 8, 12);
                hair.BevelBox(new Vector3(0, 0.95f, 0.1f), new Vector3(0.22f, 0.04f, 0.08f), 0.015f);     // peak, above the driver's eye line
            }
            else
            {
                hair.Sphere(new Vector3(0, 0.855f, -0.02f), 0.112f, 6, 12);
            }
            var body = new MeshBuilder();
            body.Append(legs, new Vector4(0.2f, 0.2f, 0.24f, 0f), new Vector2(0.05f, 0f));
            body.Append(torso, shirtColour, new Vector2(0.1f, 0f));
            body.Append(skin, skinLook.Colour, skinLook.Finish);
            body.Append(hair, helmet ? new Vector4(0.95f, 0.95f, 0.95f, 0f) : new Vector4(0.16f, 0.11f, 0.07f, 0f), new Vector2(helmet ? 0.7f : 0.05f, 0f));
            // The driver uses the same shader as the body, so the Driver layer is what keeps Dirt
            // from treating him as a muddy panel.
            Part("Person", driver.Transform, body, shirt, Layers.Driver);

            var anim = driver.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.Normal });
            GameObject arms = _scene.CreateObject("Hands", driver.Transform);
            arms.Layer = Layers.Driver;
            // Read after SteeringWheel has stored the actual radius; before that the field holds
            // the light vehicles' 0.19, and a truck driver's hands would sit inside the rim.
            float rimR = _rimRadius;

            Transform Marker(string name, float clockDeg)
            {
                // A point on the rim: 0° at twelve o'clock, clockwise as the driver sees it; the hand's fingers wrap the rim.
                float a = clockDeg * MathX.Deg2Rad;
                GameObject m = _scene.CreateObject(name, wheel);
                // Sine gives x and cosine z, so 0 degrees is the far side of the rim and 90 its
                // right. At 80 degrees on a 0.19 m rim the point is (0.187, 0.01, 0.033).
                m.Transform.LocalPosition = new Vector3(MathF.Sin(a) * rimR, 0.01f, MathF.Cos(a) * rimR);
                m.Transform.LocalRotation = MathX.Euler(0f, clockDeg, 0f);
                return m.Transform;
            }

            // Each hand has a resting goal near a quarter to three and four further grips round
            // the rim. The left angles are the right ones with the sign changed, so an edit on one
            // side needs the same on the other to keep the grips symmetrical.
            var h = new hands
            {
                anim = anim,
                rightIkTarget = Marker("RightGoal", 80),
                rightIkTarget2 = Marker("RightMarker2", -40),
                rightIkTarget3 = Marker("RightMarker3", -90),
                rightIkTarget4 = Marker("RightMarker4", 190),
                rightIkTarget5 = Marker("RightMarker5", 250),
                leftIkTarget = Marker("LeftGoal", -80),
                leftIkTarget2 = Marker("LeftMarker2", 40),
                leftIkTarget3 = Marker("LeftMarker3", 90),
                leftIkTarget4 = Marker("LeftMarker4", -190),
                leftIkTarget5 = Marker("LeftMarker5", -250),
            };
            // Builds each arm as a chain of upper arm, forearm and hand, every joint a child of
            // the one before, so that turning a joint carries the rest. side mirrors the x
            // offsets, and the offsets also fix the bone lengths: about 0.35 m and 0.32 m, 0.67 m
            // together, against about 0.57 m from shoulder to wheel centre.
            foreach (int side in new[] { -1, 1 })
            {
                string s = side < 0 ? "Left" : "Right";
                GameObject upper = _scene.CreateObject($"UpperArm{s}", arms.Transform);
                upper.Transform.LocalPosition = new Vector3(side * 0.24f, 0.58f, 0f);
                GameObject lower = _scene.CreateObject($"Forearm{s}", upper.Transform);
                lower.Transform.LocalPosition = new Vector3(side * 0.08f, -0.24f, 0.24f);
                GameObject hand = _scene.CreateObject($"Hand{s}", lower.Transform);
                hand.Transform.LocalPosition = new Vector3(-side * 0.04f, 0.02f, 0.32f);
                var ua = new MeshBuilder();
                ua.Sphere(Vector3.Zero, 0.055f, 4, 8);                                     // shoulder
                ua.Tube(Vector3.Zero, lower.Transform.LocalPosition, 0.05f, 8);
                var sleeve = new MeshBuilder();
                sleeve.Append(ua, shirtColour, new Vector2(0.1f, 0f));
                Part("Sleeve", upper.Transform, sleeve, shirt, Layers.Driver);
                var fa = new MeshBuilder();
                fa.Tube(Vector3.Zero, hand.Transform.LocalPosition * 0.4f, 0.047f, 8);  // rolled-up sleeve
                var arm = new MeshBuilder();
                // The forearm is drawn in two pieces: the first 40 percent belongs to the sleeve
                // and the rest, thinner, is bare skin. They meet at the same point, so the two
                // factors have to stay equal.
                arm.Tube(hand.Transform.LocalPosition * 0.4f, hand.Transform.LocalPosition, 0.035f, 8);
                var forearm = new MeshBuilder();
                forearm.Append(fa, shirtColour, new Vector2(0.1f, 0f));
                forearm.Append(arm, skinLook.Colour, skinLook.Finish);
                Part("Skin", lower.Transform, forearm, shirt, Layers.Driver);
                var fist = new MeshBuilder();
                fist.BevelBox(new Vector3(0f, 0f, 0.01f), new Vector3(0.075f, 0.06f, 0.09f), 0.025f);  // the hand round the rim
                fist.BevelBox(new Vector3(side * -0.035f, 0.01f, -0.01f), new Vector3(0.03f, 0.03f, 0.05f), 0.01f); // thumb
                var hand3 = new MeshBuilder();
                hand3.Append(fist, skinLook.Colour, skinLook.Finish);
                Part("Fist", hand.Transform, hand3, shirt, Layers.Driver);
                // Registers the three joints under the matching hand goal; the names and the goal
                // must agree on the side, or the left arm would reach for the right hand's marker.
                anim.SetLimb(side < 0 ? AvatarIKGoal.LeftHand : AvatarIKGoal.RightHand, upper.Transform, lower.Transform, hand.Transform);
                // The elbow hints hang from the driver and not from the arm, so they stay put
                // while the arm moves. They lie outside the shoulders, 0.55 m against 0.24 m.
                GameObject hint = _scene.CreateObject($"Elbow{s}Hint", driver.Transform);
                hint.Transform.LocalPosition = new Vector3(side * 0.55f, 0.25f, 0.15f);
                if (side < 0) h.hintLeft = hint.Transform; else h.hintRight = hint.Transform;
            }
            // Added last, when its Animator, markers and both elbow hints have been set.
            driver.AddComponent(h);
            return arms;
        }

        // ---- mud ----

        /// <summary>The mud that builds up on the wheels and the lower panels, drawn by the body's and the wheels' materials
        /// (not the windows': blended over the body, mud there would cost the shading twice).</summary>
        public void Dirt()
        {
            // A renderer's material is kept if its object lies on the Vehicle or Wheel layer and
            // the material uses the vehicle shader. That leaves out the driver by layer, and the
            // lamps, glow and windows by shader. Contains drops repeats, since the road wheels
            // share one material. The steering wheel rim passes too, but its finish marks it as
            // inside the cab.
            var shown = new List<Material>();
            foreach (MeshRenderer r in Root.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (r.GameObject.Layer is not (Layers.Vehicle or Layers.Wheel)) continue;
                foreach (Material? m in r.SharedMaterials)
                    if (m != null && m.Shader.Name == Shader.VehicleName && !shown.Contains(m)) shown.Add(m);
            }
            bool large = _d.Class == VehicleClass.Large;
            // Heights are in the vehicle's frame and include the monster's lift. With the floor at
            // 0.54 m, a light vehicle has its sill at 0.49 m and its mud line at 1.49 m. The
            // splash reach follows the tyre: 0.96 m for a radius of 0.4 m.
            Root.AddComponent(new VehicleDirt
            {
                wheels = WheelColliders,
                materials = shown.ToArray(),
                sillHeight = _floor + _floorLift - 0.05f,
                mudLineHeight = _floor + _floorLift + (large ? 1.3f : 0.95f),
                splashReach = _d.WheelRadius * 2.4f,
            });
        }

        // ---- per wheel: skid marks, dust, sound, deformers ----

        public void WheelEffects(VehicleCab cab)
        {
            // One material for the marks of all this vehicle's wheels, created outside the loop
            // for that reason.
            Material markMat = new(Shader.Transparent) { Color = new Vector4(0.09f, 0.07f, 0.05f, 0.55f) };
            bool eightPoint = _d.Axles == 3;
            for (int i = 0; i < WheelColliders.Length; i++)
            {
                GameObject w = WheelColliders[i].GameObject;
                GameObject smoke = _scene.CreateObject("Smoke", w.Transform);
                smoke.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
                // The seed differs from wheel to wheel, so the clouds do not look like copies of
                // one another, and is the same in every build.
                var emitter = smoke.AddComponent(new ParticleEmitter
                {
                    StartColor = new Vector4(0.55f, 0.47f, 0.38f, 0.45f),
                    EndColor = new Vector4(0.6f, 0.55f, 0.48f, 0f),
                    Lifetime = 1.4f,
                    StartSize = 0.35f,
                    EndSize = 1.5f,
                    MaxParticles = 60,
                    Seed = 11 + i,
                });
                // Switched off from the start, so that a standing vehicle gives no smoke; the
                // object is handed to skidMarks below, together with the slip limit. The rate is
                // already set for when emission is enabled.
                emitter.Emission.Enabled = false;
                emitter.Emission.RateOverTime = 18f;
                // Indices 0 and 1 are the front wheels, so the middle pair of a six-wheeler, at 4
                // and 5, counts as rear.
                bool rear = i >= 2;
                w.AddComponent(new skidMarks { car1 = cab, rear = rear, skidAt = 0.25f, markWidth = _d.WheelWidth * 0.55f, skidMaterial = markMat, skidSmoke = smoke });
                var sound = w.AddComponent(new AudioSource
                {
                    clip = Clip(ClipSynth.Skid),
                    loop = true,
                    playOnAwake = false,
                    volume = 0.35f, // four can squeal at once; the ground under each sets its own (see VehicleSounds)
                    spatialBlend = 1f,
                    outputAudioMixerGroup = _scene.Engine.Audio.Mixer.Group(AudioMixer.Effects),
                });
                // Not the same class as skidMarks above: the names differ in the case of the first
                // letter. This one gets the dirt and dust prefabs and the skid sound. Its limits
                // are apart on purpose of hysteresis, 0.2 for on and 0.08 for off, so slip
                // hovering round one value does not toggle the effect.
                w.AddComponent(new SkidMarks
                {
                    CorrespondingCollider = WheelColliders[i],
                    skidMarkTemplate = TruckContent.DirtSpray,
                    roadFX = TruckContent.RoadDust,
                    skidSound = sound,
                    onSlip = 0.2f,
                    offSlip = 0.08f,
                });
                // Takes the renderer of the wheel's model, so the model has to exist by now; the
                // last argument is true for three-axle vehicles.
                WheelDeformers.Add(_scene, w, WheelModels[i].GetComponent<MeshRenderer>()!, _d, eightPoint);
            }
        }
    }
}
