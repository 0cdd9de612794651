/*
 * Tests two wheel components, skidMarks and SkidMarks, on one wheel carried by a fake body, so
 * slip is dictated by the test instead of simulated. Build assembles the scene and returns it with
 * a Rig of handles; Frame then sets the body's velocity, moves the wheel 0.1 m forward and runs
 * one frame. The resulting quads are read back from the scene with Quads and measured with Area.
 * Velocity and wheel movement are independent here, which keeps the expected coordinates exact.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Game.terrain;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.Drive;

public class SkidTests
{
    private sealed class Car : Component, IPlayerCar
    {
        /// <summary>
        /// Settable stand for the read-only interface property, so a test can take the car out of
        /// the player's hands between frames.
        /// </summary>
        public bool Controlled = true;
        public bool controlled => Controlled;
        public float steerWheelAngle => 0f;
    }

    /// <summary>
    /// Exists only to give a contact a collider with a GameObject behind it, whose tag a test can
    /// change to turn the ground into road.
    /// </summary>
    private sealed class Ground : Collider { }

    /// <summary>A body that stands still over flat ground at y = 0 but reports the velocity a test gives it.</summary>
    private sealed class Body : IVehicleBody
    {
        public Vector3 Vel;
        public bool OnGround = true;
        public Collider? Ground;
        public float Mass => 1500f;
        public Vector3 Velocity => Vel;
        /// <summary>
        /// The same velocity at whatever point is asked for, so the body has no spin and the
        /// wheel's slip follows from Vel alone.
        /// </summary>
        public Vector3 GetPointVelocity(Vector3 worldPoint) => Vel;
        /// <summary>
        /// Forces are dropped: suspension and tyre forces cannot disturb the velocity the test has
        /// set.
        /// </summary>
        public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
        public void AddForce(Vector3 force) { }

        /// <summary>
        /// Takes the origin's height as the distance to the plane y = 0 and ignores direction and
        /// layer mask. An origin at 0.5 with length 0.7 touches at distance 0.5; with length 0.4 it
        /// misses and the contact stays default.
        /// </summary>
        public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact)
        {
            contact = default;
            if (!OnGround || origin.Y > length) return false;
            contact = new WheelContact { Point = origin with { Y = 0f }, Normal = Vector3.UnitY, Distance = origin.Y, Grip = 1f, Collider = Ground };
            return true;
        }
    }

    /// <summary>
    /// Handles to the parts a test reads or changes. The null fields are filled by the load
    /// callback in Build, so a Rig is usable only after that. Slide keeps 10 m/s forward and
    /// derives the sideways part: 0.5 rad gives about 5.5 m/s, 0.05 rad about 0.5 m/s.
    /// </summary>
    private sealed class Rig
    {
        public readonly Body Body = new();
        public Car Car = null!;
        public GameObject Wheel = null!;
        public skidMarks Marks = null!;
        public SkidMarks Spawner = null!;
        public ParticleEmitter Smoke = null!;
        public AudioSource Sound = null!;
        public GameObject GroundObject = null!;

        /// <summary>Sideways slip angle (radians) at 10 m/s forward.</summary>
        public void Slide(float slipRadians) => Body.Vel = new Vector3(10f * MathF.Tan(slipRadians), 0f, 10f);
    }

    private static readonly Prefab Dust = new("dust", s => s.CreateObject("dust"));
    private static readonly Prefab RoadDust = new("road dust", s => s.CreateObject("road dust"));

    /// <summary>
    /// The caller owns the returned harness and has to dispose it. The rear flag is passed on to
    /// skidMarks, where it decides whether throttle alone can leave a mark.
    /// </summary>
    private static (SceneHarness, Rig) Build(bool rear = false)
    {
        var r = new Rig();
        var h = GameSetup.Harness();
        h.Load(s =>
        {
            r.GroundObject = s.CreateObject("ground");
            // Set before the wheel exists, so its contacts can carry this collider from the start.
            r.Body.Ground = r.GroundObject.AddComponent<Ground>();
            GameObject truck = s.CreateObject("truck");
            r.Car = truck.AddComponent<Car>();
            r.Wheel = s.CreateObject("wheel", truck.Transform);
            r.Wheel.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
            // Added before SkidMarks, whose initialiser below looks this collider up with
            // GetComponent and would otherwise get none.
            r.Wheel.AddComponent(new WheelCollider { Body = r.Body, radius = 0.4f, suspensionDistance = 0.3f });
            GameObject smoke = s.CreateObject("smoke", r.Wheel.Transform);
            r.Smoke = smoke.AddComponent<ParticleEmitter>();
            r.Marks = r.Wheel.AddComponent(new skidMarks
            {
                car1 = r.Car,
                rear = rear,
                skidAt = 0.3f,
                skidMaterial = new Material(Shader.Transparent),
                skidSmoke = smoke,
            });
            // Does not play on awake, so a playing sound in the tests can only have been started
            // by the slide.
            r.Sound = r.Wheel.AddComponent(new AudioSource { clip = new AudioClip("skid", 8000, new float[8000]), loop = true, playOnAwake = false });
            r.Spawner = r.Wheel.AddComponent(new SkidMarks
            {
                CorrespondingCollider = r.Wheel.GetComponent<WheelCollider>(),
                skidMarkTemplate = Dust,
                roadFX = RoadDust,
                skidSound = r.Sound,
            });
        });
        return (h, r);
    }

    /// <summary>
    /// Vertices of the marks still alive, in the scene's object order; the tests read index 0 as
    /// the mark laid first.
    /// </summary>
    private static Vector3[][] Quads(SceneHarness h) =>
        h.Scene.Objects.Where(o => o.Name == skidMarks.MarkName && !o.IsDestroyed)
            .Select(o => o.GetComponent<MeshFilter>()!.SharedMesh!.Vertices).ToArray();

    /// <summary>
    /// Half the cross product of each of the triangles 0-1-2 and 2-3-0, the split the mesh itself
    /// uses. A quad 0.4 wide and 0.1 long gives 0.02 + 0.02 = 0.04.
    /// </summary>
    private static float Area(Vector3[] v) =>
        (Vector3.Cross(v[1] - v[0], v[2] - v[0]).Length() + Vector3.Cross(v[3] - v[2], v[0] - v[2]).Length()) / 2f;

    // One frame: the wheel rolls on 0.1 m and slides (or not) with the given slip angle.
    private static void Frame(SceneHarness h, Rig r, float slip)
    {
        // Set before the frame runs, so the components see this slip at the new position. The
        // first call after Build puts the wheel at z = 0.1.
        r.Slide(slip);
        r.Wheel.Transform.Position += new Vector3(0, 0, 0.1f);
        h.Frames(1);
    }

    [Fact]
    public void A_single_sliding_frame_leaves_one_zero_area_quad()
    {
        var (h, r) = Build();
        using var _ = h;
        // The wheel stands at z = 0.1, 0.2 and 0.3 in these frames and slides only at 0.2. With no
        // earlier edge to join, both ends of the quad fall on z = 0.2.
        Frame(h, r, 0f);
        Frame(h, r, 0.5f);
        Frame(h, r, 0f);
        Vector3[] q = Assert.Single(Quads(h));
        Assert.Equal(0f, Area(q), 6);
        // The quad's edge is the contact widened by the half width and lifted 1 cm.
        Approx.Near(new Vector3(0.2f, 0.01f, 0.2f), q[0]);
        Approx.Near(new Vector3(-0.2f, 0.01f, 0.2f), q[1]);
        // The gripping frame at the end has closed the strip.
        Assert.Equal(0, r.Marks.skidding);
    }

    [Fact]
    public void Consecutive_sliding_frames_join_and_a_gap_starts_a_new_strip()
    {
        var (h, r) = Build();
        using var _ = h;
        // Slides at z = 0.1 and 0.2, grips at 0.3 and slides again at 0.4. Each sliding frame lays
        // a quad, so three are expected, the first and third without length.
        Frame(h, r, 0.5f);
        Frame(h, r, 0.5f);
        Frame(h, r, 0f);
        Frame(h, r, 0.5f);
        Vector3[][] q = Quads(h);
        Assert.Equal(3, q.Length);
        // The second quad runs from the first edge (z = 0.1) to the second (z = 0.2): 0.4 wide, 0.1 long.
        Assert.Equal(0.04f, Area(q[1]), 4);
        Approx.Near(new Vector3(0.2f, 0.01f, 0.1f), q[1][0]);
        Approx.Near(new Vector3(-0.2f, 0.01f, 0.1f), q[1][1]);
        Approx.Near(new Vector3(-0.2f, 0.01f, 0.2f), q[1][2]);
        Approx.Near(new Vector3(0.2f, 0.01f, 0.2f), q[1][3]);
        // After the gap nothing bridges z = 0.2 to z = 0.4.
        Assert.Equal(0f, Area(q[2]), 6);
        Mesh mesh = h.Scene.Objects.Last(o => o.Name == skidMarks.MarkName).GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Triangles);
        // The first coordinate runs across the mark and the second along it: 0 on the older edge,
        // 1 on the newer.
        Assert.Equal(new[] { new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.Uv);
        Approx.Near(Vector3.UnitY, h.Scene.Objects.Where(o => o.Name == skidMarks.MarkName).ElementAt(1).GetComponent<MeshFilter>()!.SharedMesh!.Normals[0]);
    }

    [Fact]
    public void Marks_disappear_five_seconds_after_they_were_laid()
    {
        var (h, r) = Build();
        using var _ = h;
        Frame(h, r, 0.5f);
        r.Slide(0f);
        // At 50 frames a second this is 4.96 s after the mark was laid, just short of its life;
        // the five further frames bring it to 5.06 s. The slip was zeroed first so that no new
        // marks confuse the count.
        h.Frames(248);
        Assert.Single(Quads(h));
        h.Frames(5);
        Assert.Empty(Quads(h));
    }

    [Fact]
    public void A_slow_rear_wheel_under_throttle_marks_on_the_ground_but_not_in_the_air_nor_at_the_front()
    {
        // One case that marks, then one condition removed at a time: ground contact, then the rear
        // position. Each case gets its own scene, so no mark carries over.
        foreach (var (rear, grounded, expected) in new[] { (true, true, 1), (true, false, 0), (false, true, 0) })
        {
            var (h, r) = Build(rear);
            using var _ = h;
            r.Body.OnGround = grounded;
            h.Engine.Input.SetAxis("Vertical", 0.5f);
            r.Body.Vel = Vector3.Zero; // no slip, the wheel stands still (rpm 0)
            h.Frames(1);
            Assert.Equal(expected, Quads(h).Length);
        }
    }

    [Fact]
    public void Nothing_is_marked_while_the_car_is_not_driven_and_the_strip_stays_open()
    {
        var (h, r) = Build();
        using var _ = h;
        Frame(h, r, 0.5f);
        r.Car.Controlled = false;
        Frame(h, r, 0f);
        // Still 1 although this frame had no slip: an undriven car leaves the strip's state
        // untouched instead of closing it.
        Assert.Equal(1, r.Marks.skidding);
        r.Car.Controlled = true;
        Frame(h, r, 0.5f);
        Vector3[][] q = Quads(h);
        Assert.Equal(2, q.Length);
        // Joined from z = 0.1 to 0.3 the quad covers 0.4 by 0.2 = 0.08; a new strip would have
        // zero area.
        Assert.True(Area(q[1]) > 0.05f); // it joins across the skipped frame
    }

    /// <summary>
    /// Smoke needs a speed strictly above 5 m/s, so 5.0 itself stays off. The last case shows that
    /// the length of the whole velocity counts, since neither component reaches 5 alone.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0f, false)]
    [InlineData(5.0f, 0f, false)]
    [InlineData(5.1f, 0f, true)]
    [InlineData(3f, 4.5f, true)]   // 5.4 m/s with no slide
    public void Smoke_depends_on_speed_alone(float vx, float vz, bool on)
    {
        var (h, r) = Build();
        using var _ = h;
        r.Body.Vel = new Vector3(vx, 0, vz);
        h.Frames(1);
        Assert.Equal(on, r.Smoke.Emission.Enabled);
        Assert.Equal(on, r.Marks.enableEmission);
    }

    [Fact]
    public void Template_slide_has_a_hysteresis_band()
    {
        var (h, r) = Build();
        using var _ = h;
        // A slip of 0.2 starts the slide, 0.05 is enough to keep it going and 0.01 ends it.
        Frame(h, r, 0.2f);
        Assert.True(r.Spawner.skiding);
        Assert.True(r.Sound.isPlaying);
        GameObject first = r.Spawner.skid!;
        Assert.Equal("skid", first.Name);
        Assert.Same(r.Wheel.Transform, first.Transform.Parent);
        // The ground has no road tag yet, so only the plain mark is made.
        Assert.Null(r.Spawner.road);

        Frame(h, r, 0.05f); // inside the band: still sliding, the mark still rides on the wheel
        Assert.True(r.Spawner.skiding);
        Assert.True(r.Sound.isPlaying);
        Approx.Near(r.Wheel.Transform.Position, first.Transform.Position);

        Frame(h, r, 0.2f); // sliding on: let go of the wheel but keep up with it
        Assert.Null(first.Transform.Parent);
        Approx.Near(r.Wheel.Transform.Position, first.Transform.Position);

        Frame(h, r, 0.01f);
        Assert.False(r.Spawner.skiding);
        Assert.False(r.Sound.isPlaying);
        // The slide is over and the wheel rolls on: the old mark survives but stays behind.
        Frame(h, r, 0f);
        Assert.False(first.IsDestroyed);
        Assert.NotEqual(r.Wheel.Transform.Position, first.Transform.Position);

        // The tag is changed between slides, so the next one starts on road and must bring a new
        // mark together with the road effect.
        r.GroundObject.Tag = SkidMarks.RoadTag;
        Frame(h, r, 0.2f);
        Assert.NotSame(first, r.Spawner.skid);
        Assert.NotNull(r.Spawner.road);
    }
}
