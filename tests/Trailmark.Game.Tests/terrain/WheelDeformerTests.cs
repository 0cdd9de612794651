/*
 * Checks the wheel deformers, which press craters into terrain tiles and paint them under a
 * vehicle's markers. A test loads a tile and a car whose TestBody reports a chosen velocity, hands
 * the car's markers to a deformer and runs frames through the harness. It then compares the tile's
 * heights, alpha weights or version with figures worked out from that velocity and the wheel's
 * width. Nothing here moves the car: the reported velocity stands for motion, so the craters stay
 * under the markers where the test expects them.
 */
using System.Numerics;
using Trailmark.Game.terrain;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;
using static Trailmark.Game.Tests.terrain.TerrainFixtures;

namespace Trailmark.Game.Tests.terrain;

/// <summary>A body that only reports a velocity set by the test.</summary>
internal sealed class TestBody : Component, IVehicleBody
{
    public float Mass => 1000f;
    public Vector3 Velocity { get; set; }
    /// <summary>
    /// Gives the same velocity for whichever point is asked, so turning the car does not give its
    /// markers different speeds.
    /// </summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => Velocity;
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint) { }
    public void AddForce(Vector3 force) { }
    public bool Probe(Vector3 origin, Vector3 direction, float length, int layerMask, out WheelContact contact) { contact = default; return false; }
}

public sealed class WheelDeformerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so scenes and failure counts
    /// do not carry over from one test to the next.
    /// </summary>
    private readonly SceneHarness _h = GameSetup.Harness();
    public void Dispose() => _h.Dispose();

    /// <summary>A vehicle at (x, z) with a 1 m (x) × 0.7 m wheel mesh and markers at the given offsets.</summary>
    private static (GameObject Car, TestBody Body, GameObject[] Markers) Car(Scene s, Vector3 at, params Vector3[] offsets)
    {
        GameObject car = s.CreateObject("car", at, Quaternion.Identity);
        car.Tag = "Vehicle";
        TestBody body = car.AddComponent<TestBody>();
        // The wheel is created before the markers, which makes it child 0 of the car. The tile
        // replacement test fetches it by that index, so the order matters.
        GameObject wheel = s.CreateObject("wheel", car.Transform);
        wheel.AddComponent<MeshFilter>().SharedMesh = Primitives.Box(new Vector3(1f, 0.7f, 0.7f));
        wheel.AddComponent<MeshRenderer>();
        // ToArray runs the Select at once and just once. Left lazy, it would create another set of
        // marker objects each time the result was enumerated.
        var markers = offsets.Select((o, i) =>
        {
            GameObject m = s.CreateObject($"marker{i}", car.Transform);
            m.Transform.LocalPosition = o;
            return m;
        }).ToArray();
        return (car, body, markers);
    }


    /// <summary>
    /// Neighbouring markers are 3 m apart, so craters of the widths used here do not overlap and
    /// the changed samples of the four can simply be added up.
    /// </summary>
    private static readonly Vector3[] Spread = [new(-1.5f, 0f, 1.5f), new(1.5f, 0f, 1.5f), new(-1.5f, 0f, -1.5f), new(1.5f, 0f, -1.5f)];

    /// <summary>
    /// Puts the car at the middle of a 16 m tile unless told otherwise. The offsets need at least
    /// four entries, because markers 0 to 3 are assigned by index. Calling it twice in a test loads
    /// a second scene in the same harness, with tile data of its own.
    /// </summary>
    private LB_Wheel_Deformer Tile1Rig(out TerrainData data, out TestBody body, out GameObject car, Vector3[]? offsets = null, Vector3? at = null)
    {
        // A lambda cannot capture out parameters, so the load callback fills these locals and they
        // are copied out afterwards.
        LB_Wheel_Deformer d = null!;
        TerrainData t = null!;
        TestBody b = null!;
        GameObject c = null!;
        _h.Load(s =>
        {
            t = Tile<TerrainDeformer>(s, Vector3.Zero).Tile.GetComponent<Terrain>()!.terrainData!;
            var rig = Car(s, at ?? new Vector3(8f, 0.5f, 8f), offsets ?? Spread);
            (b, c) = (rig.Body, rig.Car);
            d = rig.Car.AddComponent(new LB_Wheel_Deformer
            {
                WheelMesh = c.GetComponentInChildren<MeshRenderer>(),
                rtTest = rig.Markers[0],
                rtTest1 = rig.Markers[1],
                rtTest2 = rig.Markers[2],
                rtTest3 = rig.Markers[3],
            });
        });
        (data, body, car) = (t, b, c);
        return d;
    }

    /// <summary>The physics steps (one a frame) in which the tile changed.</summary>
    private List<int> DigSteps(TerrainData data, int steps)
    {
        var dug = new List<int>();
        // Starting from the current version keeps edits made before the call out of the result.
        int version = data.Version;
        for (int step = 0; step < steps; step++)
        {
            _h.Frames(1);
            if (data.Version != version) dug.Add(step);
            // Storing the version after each frame credits a change to the one step it fell in.
            // Step numbers begin at 0 again on every call.
            version = data.Version;
        }
        return dug;
    }

    /// <summary>
    /// Distances between neighbouring entries: steps 0, 6, 12 give 6, 6. Fewer than two entries
    /// give an empty array.
    /// </summary>
    private static int[] Gaps(List<int> steps) => steps.Zip(steps.Skip(1), (a, b) => b - a).ToArray();

    [Fact]
    public void The_gate_opens_every_update_delay_and_only_the_first_step_after_it_digs()
    {
        var d = Tile1Rig(out TerrainData data, out TestBody body, out _);
        body.Velocity = new Vector3(0f, 0f, 0.3f);   // a crawl: shallow craters, the floor never reaches 0
        // A step lasts 0.02 s, so the 0.1 s wait covers five steps and the dig falls on the one
        // after it, which makes a gap of 6.
        List<int> dug = DigSteps(data, 50);
        Assert.Equal(0, dug[0]);
        // The wait ends after 0.1 s; the next physics step (the following frame) digs.
        Assert.All(Gaps(dug), g => Assert.Equal(6, g));

        d.updateDelay = 0.3f;   // read when the next wait starts
        int[] later = Gaps(DigSteps(data, 60));
        // 0.3 s is 15 steps, plus the digging step. Only the last gap is compared, because a wait
        // already running when the delay changed still ends on the old one.
        Assert.Equal(16, later[^1]);
    }

    [Fact]
    public void A_vehicle_at_rest_digs_nothing_but_keeps_cycling_the_gate()
    {
        var d = Tile1Rig(out TerrainData data, out _, out _);
        int openings = 0;
        // Starting at true means that a gate already open in the first frame is not counted as an
        // opening.
        bool was = true;
        for (int i = 0; i < 50; i++)
        {
            _h.Frames(1);
            if (d.canUpdate && !was) openings++;
            was = d.canUpdate;
        }
        // One cycle takes about 6 frames, so 50 frames hold 8 full cycles; the range leaves room
        // for where the first one begins.
        Assert.InRange(openings, 8, 10);
        Assert.Equal(0, Changed(data, 0.5f));
    }

    [Fact]
    public void Craters_take_the_wheel_width_and_the_speed_and_paint_at_every_marker()
    {
        var d = Tile1Rig(out TerrainData data, out TestBody body, out _);
        d.widthMultiplier = 0.5f;    // c = 1 m + 0.5 m
        d.updateTexture = true;
        body.Velocity = new Vector3(2f, 0f, 0f);   // intensity 0.2: 0.1 m deep
        _h.Frames(1);
        foreach (Vector3 o in Spread)
        {
            Vector3 p = new Vector3(8f, 0f, 8f) + o;
            // The untouched tile stands at 0.5 × 8 = 4 m. A 1.5 m crater at intensity 0.2 goes 1.5
            // × 0.2 / 3 = 0.1 m down, so 3.9 m is expected under each marker.
            Assert.Equal(0.5f * Size.Y - 0.1f, data.SampleHeight(p.X, p.Z), 4);
            // There are two alpha texels to the metre, so a marker at x = 6.5 m falls in texel 13.
            // The last index picks layer 1, the one the deformer paints.
            Assert.Equal(1f, data.GetAlphamaps((int)(p.X * 2f), (int)(p.Z * 2f), 1, 1)[0, 0, 1]);
        }
        // At four samples a metre the radius of 0.75 m is 3 samples. Offset −3 lies exactly on the
        // rim and is left out, while the corner (2, 2) at 2.83 is inside.
        Assert.Equal(4 * 25, Changed(data, 0.5f));   // 6 × 6 block, offsets −3 … 2 samples: 5 × 5 lie inside 0.75 m
    }

    [Fact]
    public void Turning_the_vehicle_a_quarter_turn_measures_the_wheel_along_its_diameter()
    {
        var d = Tile1Rig(out TerrainData data, out TestBody body, out GameObject car);
        car.Transform.Rotation = MathX.Euler(0f, 90f, 0f);   // the 0.7 m side now lies along world x
        body.Velocity = new Vector3(0f, 0f, 3f);
        _h.Frames(1);
        // Counted before the second rig is loaded, so that the number belongs to the turned car
        // alone.
        int turned = Changed(data, 0.5f);

        var straight = Tile1Rig(out TerrainData data2, out TestBody body2, out _);
        body2.Velocity = new Vector3(0f, 0f, 3f);
        _h.Frames(1);
        Assert.True(turned < Changed(data2, 0.5f), $"{turned} samples for 0.7 m, {Changed(data2, 0.5f)} for 1 m");
    }

    [Fact]
    public void A_zero_divisor_drops_the_discs_to_the_bottom()
    {
        var d = Tile1Rig(out TerrainData data, out TestBody body, out _);
        d.intensityDivide = 0f;
        // The speed has to be above zero: dividing it by 0 then gives infinity in float
        // arithmetic, whereas a vehicle at rest digs nothing.
        body.Velocity = new Vector3(0.01f, 0f, 0f);
        _h.Frames(1);
        // (6.5, 9.5) is the first marker, 1.5 m left of the car's centre and 1.5 m ahead of it.
        Assert.Equal(0f, data.SampleHeight(6.5f, 9.5f));
    }

    [Fact]
    public void An_alpha_refusal_ends_the_opening_before_the_later_markers()
    {
        // The first marker stands 4 m off the tile's x = 0 edge, on no tile: its paint block is refused.
        Vector3[] offsets = [new(-12f, 0f, 0f), new(0f, 0f, 0f), new(2f, 0f, 0f), new(4f, 0f, 0f)];
        var d = Tile1Rig(out TerrainData data, out TestBody body, out _, offsets);
        d.widthMultiplier = 1f;   // c = 2 m
        d.updateTexture = true;
        body.Velocity = new Vector3(1f, 0f, 0f);
        _h.Frames(1);
        // The other three markers stand on the tile at x = 8, 10 and 12 m. They would have dug had
        // the opening gone on past the first one.
        Assert.Equal(0, Changed(data, 0.5f));
        Assert.Equal(0, Painted(data, 1));
        // The refusal is counted by the engine and does not reach the test as an exception. One
        // frame holds one opening, hence one failure.
        Assert.Equal(1, _h.Engine.FailureCount);
    }

    [Fact]
    public void A_wheel_at_the_border_of_two_tiles_paints_both_and_logs_nothing()
    {
        // Tile 1 at the origin, tile 2 along +x; the wheel stands on tile 1, 0.3 m short of the border, with two
        // markers on each side of it, and digs through tile 1's deformer only.
        TerrainData one = null!, two = null!;
        TestBody body = null!;
        LB_Wheel_Deformer d = null!;
        _h.Load(s =>
        {
            one = Tile<TerrainDeformer>(s, Vector3.Zero).Tile.GetComponent<Terrain>()!.terrainData!;
            two = Tile<TerrainDeformer2>(s, new Vector3(Size.X, 0f, 0f), "deformable_terrain2").Tile.GetComponent<Terrain>()!.terrainData!;
            // The car stands at x = 15.7 m, which puts the markers at 15.2 m on tile 1 and at 16.3
            // m on tile 2.
            var rig = Car(s, new Vector3(Size.X - 0.3f, 0.5f, 8f), new(-0.5f, 0f, 0.5f), new(0.6f, 0f, 0.5f), new(-0.5f, 0f, -0.5f), new(0.6f, 0f, -0.5f));
            body = rig.Body;
            d = rig.Car.AddComponent(new LB_Wheel_Deformer
            {
                WheelMesh = rig.Car.GetComponentInChildren<MeshRenderer>(),
                updateTexture = true,
                rtTest = rig.Markers[0],
                rtTest1 = rig.Markers[1],
                rtTest2 = rig.Markers[2],
                rtTest3 = rig.Markers[3],
            });
        });
        body.Velocity = new Vector3(0f, 0f, 2f);
        _h.Frames(1);
        Assert.True(Painted(one, 1) > 0, "nothing painted on the tile the wheel stands on");
        Assert.True(Painted(two, 1) > 0, "nothing painted across the border");
        Assert.True(Changed(one, 0.5f) > 0, "the markers on the wheel's own tile dug nothing");
        Assert.Equal(0, _h.Engine.FailureCount);
    }

    [Fact]
    public void The_tile_two_deformer_follows_a_replaced_tile_and_tile_three_does_not()
    {
        LB_Wheel_Deformer2 two = null!;
        LB_Wheel_Deformer3 three = null!;
        GameObject tile2 = null!, tile3 = null!;
        TestBody body = null!;
        Vector3 at = new(8f, 0.5f, 8f);
        _h.Load(s =>
        {
            tile2 = Tile<TerrainDeformer2>(s, Vector3.Zero, "deformable_terrain2").Tile;
            tile3 = Tile<TerrainDeformer3>(s, Vector3.Zero, "deformable_terrain3").Tile;
            var rig = Car(s, at, Spread);
            body = rig.Body;
            GameObject mesh = rig.Car.Transform.GetChild(0).GameObject;
            two = rig.Car.AddComponent(new LB_Wheel_Deformer2 { WheelMesh = mesh.GetComponent<MeshRenderer>(), rtTest = rig.Markers[0], rtTest1 = rig.Markers[1], rtTest2 = rig.Markers[2], rtTest3 = rig.Markers[3] });
            three = rig.Car.AddComponent(new LB_Wheel_Deformer3 { WheelMesh = mesh.GetComponent<MeshRenderer>(), rtTest = rig.Markers[0], rtTest1 = rig.Markers[1], rtTest2 = rig.Markers[2], rtTest3 = rig.Markers[3] });
        });
        // The body is still at rest in this frame, so the deformer can look up its tile without
        // digging.
        _h.Frames(1);
        Assert.Same(tile2, two.deformable_terrain2);

        // Both old tiles must be gone before the new ones take over their tags, or a lookup by tag
        // could still return an old one.
        _h.Scene.DestroyImmediate(tile2);
        _h.Scene.DestroyImmediate(tile3);
        GameObject new2 = Tile<TerrainDeformer2>(_h.Scene, Vector3.Zero, "deformable_terrain2").Tile;
        GameObject new3 = Tile<TerrainDeformer3>(_h.Scene, Vector3.Zero, "deformable_terrain3").Tile;
        body.Velocity = new Vector3(0f, 0f, 2f);
        // 0.3 s is 15 frames, enough for more than two cycles of the gate at its usual delay.
        _h.Seconds(0.3f);

        Assert.Same(new2, two.deformable_terrain2);
        Assert.True(Changed(new2.GetComponent<Terrain>()!.terrainData!, 0.5f) > 0);
        // The new tile 3 lies in the same place as the new tile 2 and under the same moving
        // wheels, so position and speed cannot explain why it stays flat.
        Assert.Equal(0, Changed(new3.GetComponent<Terrain>()!.terrainData!, 0.5f));
    }

    [Fact]
    public void A_wheel_deformer_without_its_tile_never_opens_its_gate()
    {
        LB_Wheel_Deformer2 two = null!;
        _h.Load(s =>
        {
            var rig = Car(s, Vector3.Zero, Spread);
            rig.Body.Velocity = Vector3.UnitZ;
            two = rig.Car.AddComponent(new LB_Wheel_Deformer2 { rtTest = rig.Markers[0], rtTest1 = rig.Markers[1], rtTest2 = rig.Markers[2], rtTest3 = rig.Markers[3] });
        });
        _h.Frames(5);
        Assert.False(two.canUpdate);
        // The tile spans −8 to 8 m on both axes, so the markers at ±1.5 m are over it and the body
        // is moving. Only the shut gate keeps the heights as they were.
        GameObject late = Tile<TerrainDeformer2>(_h.Scene, new Vector3(-8f, 0f, -8f), "deformable_terrain2").Tile;
        _h.Frames(10);
        Assert.Same(late, two.deformable_terrain2);   // found again, but the gate stays shut
        Assert.Equal(0, Changed(late.GetComponent<Terrain>()!.terrainData!, 0.5f));
    }

    [Fact]
    public void The_eight_point_deformer_digs_half_width_craters_eight_times_over_one_spot()
    {
        Deformer_8x8 d = null!;
        TerrainData data = null!;
        TestBody body = null!;
        _h.Load(s =>
        {
            data = Tile<TerrainDeformer>(s, Vector3.Zero).Tile.GetComponent<Terrain>()!.terrainData!;
            // With eight zero offsets the markers coincide, so the eight digs add up at a single
            // point.
            var rig = Car(s, new Vector3(8f, 0.5f, 8f), Enumerable.Repeat(Vector3.Zero, 8).ToArray());
            body = rig.Body;
            GameObject[] m = rig.Markers;
            d = rig.Car.AddComponent(new Deformer_8x8
            {
                WheelMesh = rig.Car.GetComponentInChildren<MeshRenderer>(),
                widthMultiplier = 0.5f,   // c = 0.5 + 0.5 × 1 m
                rtTest = m[0],
                rtTest1 = m[1],
                rtTest2 = m[2],
                rtTest3 = m[3],
                rtTest4 = m[4],
                rtTest5 = m[5],
                rtTest6 = m[6],
                rtTest7 = m[7],
            });
        });
        body.Velocity = new Vector3(0.3f, 0f, 0f);   // 1 m × 0.03 / 3 = 0.01 m a call
        _h.Frames(1);
        // Eight calls of 0.01 m lower the 4 m surface to 3.92 m.
        Assert.Equal(0.5f * Size.Y - 8 * 0.01f, data.SampleHeight(8f, 8f), 4);
        // A radius of 0.5 m is 2 samples. Offsets run from −2 to 1 and −2 is on the rim, which
        // leaves −1 to 1 each way. Digging again at the same spot deepens these nine samples and
        // adds no others.
        Assert.Equal(9, Changed(data, 0.5f));   // the 1 m crater: 4 × 4 block, 3 × 3 inside
        // The last ray starts at the eighth marker, which shows that the sequence ran to its end.
        Assert.Equal(new Vector3(8f, 0.5f, 8f), d.ray7.Origin);
    }
}
