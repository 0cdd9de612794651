/*
 * Checks how engine torque reaches the wheels: how a differential shares it between two outputs,
 * who chooses the sharing rule, and how the engine curve and gearbox answer to speed and throttle.
 * The differential tests drive a single sub-step against stub shafts whose speed stays fixed, so
 * expected torques can be worked out by hand. The lift test instead runs a full drivetrain on real
 * wheel models for one second and compares the pull with open and with locked differentials. A
 * stub lock source stands in for the settings and counts how often it is asked.
 */
using System.Numerics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Platform.Tests.Vehicles;

public class DrivetrainTests
{
    /// <summary>
    /// Speed, inertia and load stay as constructed; applied torque only adds up in Torque. A test
    /// can therefore read a split's result without the shaft reacting to it.
    /// </summary>
    private sealed class Shaft(float speed, float inertia, float load) : IDriveShaft
    {
        public float AngularVelocity => speed;
        public float Inertia => inertia;
        public float LoadTorque => load;
        public float Torque;
        public void ApplyDriveTorque(float t) => Torque += t;
    }

    private sealed class Locks : IDifferentialLockSource
    {
        public readonly HashSet<DifferentialPosition> Locked = new();
        /// <summary>
        /// Counts questions, not locks, so a test can tell that a differential was never looked up
        /// rather than looked up and found open.
        /// </summary>
        public int Asked;
        public bool IsLocked(DifferentialPosition position)
        {
            Asked++;
            return Locked.Contains(position);
        }
    }

    /// <summary>
    /// Runs one 0.002 s sub-step on two shafts of inertia 2. The rule is selected first, with no
    /// lock source so that the given type stands, then the input torque is applied, and Distribute
    /// hands it to the shafts.
    /// </summary>
    private static (Shaft A, Shaft B) Split(DifferentialType type, float speedA, float speedB, float loadA = 0f, float loadB = 0f, float torque = 1000f)
    {
        var a = new Shaft(speedA, 2f, loadA);
        var b = new Shaft(speedB, 2f, loadB);
        var d = new Differential("test", a, b, type);
        d.SelectSplit(null);
        d.ApplyDriveTorque(torque);
        d.Distribute(0.002f);
        return (a, b);
    }

    [Fact]
    public void Split_functions_share_the_input_torque_by_their_own_rule()
    {
        // Open: even whatever the speeds.
        var (oa, ob) = Split(DifferentialType.Open, 50f, 0f);
        Assert.Equal(500f, oa.Torque, 3);
        Assert.Equal(500f, ob.Torque, 3);

        // Locked: both outputs end the sub-step at one speed, the loads included, and nothing is lost.
        var (la, lb) = Split(DifferentialType.Locked, 12f, 10f, loadA: 0f, loadB: -800f);
        // End speed is start speed plus time × (drive + load) / inertia, so each Nm adds 0.001
        // rad/s. Equal end speeds and a sum of 1000 leave one answer: a gets -900 and b gets 1900,
        // and both end at 11.1 rad/s.
        float endA = 12f + 0.002f * (la.Torque + 0f) / 2f;
        float endB = 10f + 0.002f * (lb.Torque - 800f) / 2f;
        Assert.Equal(endA, endB, 3);
        Assert.Equal(1000f, la.Torque + lb.Torque, 2);

        // Viscous: the slower output gets more.
        var (va, vb) = Split(DifferentialType.ViscousLSD, 12f, 10f);
        Assert.True(vb.Torque > va.Torque);
        Assert.Equal(1000f, va.Torque + vb.Torque, 2);

        // Clutch pack: a lifted, spinning output cannot take more than preload + ramp × input away from the other.
        var (ca, cb) = Split(DifferentialType.ClutchLSD, 80f, 0f, loadA: 0f, loadB: -5000f);
        // The even share of 500 less the 750 limit gives -250 for the spinning output, which
        // leaves 1250 for the held one.
        Assert.Equal(500f - (150f + 0.6f * 1000f), ca.Torque, 2);
        Assert.Equal(1000f, ca.Torque + cb.Torque, 2);
    }

    [Fact]
    public void Lock_source_chooses_the_type_of_the_three_named_differentials_only()
    {
        var locks = new Locks();
        // One shaft can serve as both outputs of every differential here because no torque is
        // distributed; only the choice of rule is checked.
        var s = new Shaft(0, 1, 0);
        var front = new Differential(Differential.FrontName, s, s);
        var center = new Differential(Differential.CenterName, s, s);
        var rear = new Differential(Differential.RearName, s, s, DifferentialType.ClutchLSD);
        var other = new Differential("Trailer Axle", s, s, DifferentialType.ViscousLSD);
        locks.Locked.Add(DifferentialPosition.Front);
        foreach (var d in new[] { front, center, rear, other }) d.SelectSplit(locks);
        Assert.Equal(DifferentialType.Locked, front.Type);
        Assert.Same(Differential.LockedSplit, front.Split);
        Assert.Equal(DifferentialType.Open, center.Type);
        Assert.Equal(DifferentialType.Open, rear.Type);   // an open answer overrides the configured clutch pack
        Assert.Equal(DifferentialType.ViscousLSD, other.Type);
        Assert.Same(Differential.ViscousSplit, other.Split);
        Assert.Equal(3, locks.Asked);                      // the other name is never asked about

        // Without a source every type stays as configured.
        var unbound = new Differential(Differential.RearName, s, s, DifferentialType.ClutchLSD);
        unbound.SelectSplit(null);
        Assert.Same(Differential.ClutchSplit, unbound.Split);

        var external = new Differential("Custom", s, s, DifferentialType.External);
        // External with no ExternalSplit falls back to Open, in the reported type as well as in
        // the rule.
        external.SelectSplit(locks);
        Assert.Equal(DifferentialType.Open, external.Type);
        Assert.Same(Differential.OpenSplit, external.Split);
        TorqueSplit mine = (Differential _, in DifferentialInput i) => (i.Torque, 0f);
        var supplied = new Differential("Custom", s, s, DifferentialType.External) { ExternalSplit = mine };
        supplied.SelectSplit(locks);
        Assert.Same(mine, supplied.Split);
    }

    /// <summary>Diagonal wheels in the air, full throttle for a second: how hard do the grounded wheels pull?</summary>
    private static float GroundedPull(IDifferentialLockSource locks)
    {
        // Fresh wheels and a fresh drivetrain on each call keep spin from the open run out of the
        // locked one.
        var wheels = Enumerable.Range(0, 4).Select(_ => new WheelPhysics()).ToArray();
        var dt = Drivetrain.FourWheelDrive(wheels[0], wheels[1], wheels[2], wheels[3]);
        dt.UpdateGearing(wheels[0].Radius);
        float pull = 0f;
        for (int step = 0; step < 50; step++)
        {
            for (int i = 0; i < 4; i++)
            {
                bool grounded = i is 1 or 2; // front right and rear left down, the other two lifted
                var contact = new WheelContact { Grounded = grounded, Point = Vector3.Zero, Normal = Vector3.UnitY, Distance = 0.58f, Grip = 1f };
                // The contact velocity is zero in each step, so the vehicle is held still and the
                // result is a standing pull, not one that fades as speed builds.
                wheels[i].BeginStep(contact, Vector3.UnitY, Vector3.UnitZ, Vector3.Zero, 0.02f, 375f);
            }
            // Ten sub-steps of 0.002 s fill the 0.02 s given to BeginStep; change one and the
            // other must follow.
            for (int s = 0; s < 10; s++) dt.SubStep(0.002f, 1f, locks);
            foreach (var w in wheels) w.EndStep();
            // The first 25 steps let the wheels spin up and are left out. The result is the mean
            // over the last half second of both grounded wheels' forces added together.
            if (step >= 25) pull += wheels[1].LastForwardForce + wheels[2].LastForwardForce;
        }
        return pull / 25f;
    }

    [Fact]
    public void Diagonal_lift_stalls_open_differentials_and_locked_ones_pull()
    {
        var locks = new Locks();
        float open = GroundedPull(locks);
        // The same source now answers locked for every position, so the lock state is the only
        // difference between the two runs.
        locks.Locked.UnionWith(Enum.GetValues<DifferentialPosition>());
        float locked = GroundedPull(locks);
        // 1.5 t on a slope needs a few kN; open diffs leave only the lifted wheels' bearing friction.
        Assert.True(open < 300f, $"open pull {open} N");
        Assert.True(locked > 4000f, $"locked pull {locked} N");
    }
}

public class PowertrainTests
{
    [Fact]
    public void Engine_curve_peaks_at_the_rated_power_and_follows_changes_while_running()
    {
        var e = new VehicleEngine { Horsepower = 150f };
        float best = 0f;
        // Torque × rpm × π / 30 is power in watts; the sweep in steps of 10 rpm keeps the highest
        // value.
        for (float rpm = e.IdleRpm; rpm <= e.MaxRpm; rpm += 10f) best = MathF.Max(best, e.MaxTorqueAt(rpm) * rpm * MathF.PI / 30f);
        // The tolerance is 7.5 W per horsepower, about one percent, which leaves room for the peak
        // falling between two sampled speeds.
        Assert.Equal(150f * VehicleEngine.WattsPerHorsepower, best, 150f * 7.5f);
        float before = e.MaxTorqueAt(2600f);
        e.Horsepower = 300f;
        // The same rpm is read before and after, so doubling the power must double the torque
        // without building a new engine.
        Assert.Equal(2f * before, e.MaxTorqueAt(2600f), 1f);
        Assert.True(e.Torque(e.MaxRpm + 10f, 1f) <= 0f, "rev limiter");
        Assert.True(e.Torque(3000f, 0f) < 0f, "closed throttle brakes");
        Assert.Throws<ArgumentOutOfRangeException>(() => e.Horsepower = float.NaN);
        // Curve points must rise in rpm; 900 after 1000 is refused.
        Assert.Throws<ArgumentException>(() => e.SetTorqueCurve(new[] { (1000f, 1f), (900f, 1f) }));
    }

    [Fact]
    public void Gearbox_shifts_up_and_down_with_a_pause_and_keeps_reverse()
    {
        var g = new Gearbox();
        g.Update(0.02f, 4500f, 5000f, 1f);
        Assert.Equal(2, g.Gear);
        Assert.Equal(0f, g.Ratio);             // no torque while shifting
        // Twenty updates make 0.4 s, time for the shift pause to run out before the next shift is
        // asked for.
        for (int i = 0; i < 20; i++) g.Update(0.02f, 3000f, 5000f, 1f);
        Assert.Equal(2, g.Gear);                // inside the band it stays
        g.Update(0.02f, 1500f, 5000f, 0f);
        Assert.Equal(1, g.Gear);
        g.Select(-1);
        // 4900 rpm at full throttle is above the 4500 that caused the upshift, yet reverse must
        // hold. The negative ratio afterwards also shows that drive is engaged again.
        for (int i = 0; i < 20; i++) g.Update(0.02f, 4900f, 5000f, 1f);
        Assert.Equal(-1, g.Gear);
        Assert.True(g.Ratio < 0f);
    }
}
