using System.Numerics;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The traction coach on the 1.5 t four-wheel drive, with ice under some wheels so that those spin on
/// full throttle while the others hold.</summary>
public class TractionCoachTests(ITestOutputHelper output)
{
    private static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    /// <summary>Part throttle: on full throttle up a slope the lightly loaded front wheels spin even on dry ground.</summary>
    private const float Throttle = 0.6f;

    /// <summary>A slope of its own on the proving grounds' flat field: 6°, or steeper where the ice is under the rear
    /// wheels only, which carry more of the weight uphill.</summary>
    private static readonly Vector3 SlopeOrigin = new(300f, 0f, 0f);
    [ThreadStatic] private static Quaternion _slopeRotation;

    /// <summary>The vehicle at rest heading up a 6° slope, with a strip of ice (grip 0.05) under
    /// each named wheel, and the coach always shown. With open differentials the drive goes to the ice and the
    /// vehicle cannot climb; locked as the coach says, the wheels that grip take it up.</summary>
    private static (SceneHarness H, Vehicle V, TractionCoach Coach) Fixture(string iced)
    {
        SceneHarness h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.TractionCoach, Codes.On);
        Vehicle v = null!;
        TractionCoach coach = null!;
        float degrees = iced.Contains('F', StringComparison.Ordinal) ? 6f : 12f;
        Quaternion q = _slopeRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -degrees * MathF.PI / 180f);
        Vector3 On(Vector3 local) => SlopeOrigin + Vector3.Transform(local, q);
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            GameObject slope = s.CreateObject("slope", On(new Vector3(0f, -0.5f, 10f)), q);
            slope.LayerName = "Ground";
            slope.AddComponent(new BoxCollider { Size = new Vector3(12f, 1f, 60f) });
            var ice = new PhysicMaterial { Name = "ice", Friction = 0.02f };
            foreach (string w in iced.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int i = Array.IndexOf(WheelNames, w);
                float x = i % 2 == 0 ? -0.8f : 0.8f, z = i < 2 ? 1.4f : -1.4f;
                // Under a front wheel the ice runs on ahead; under a rear one it stops short of the front wheel.
                (float from, float to) = i < 2 ? (z - 2f, z + 9f) : (z - 1.6f, z + 2.4f);
                GameObject strip = s.CreateObject("ice_" + w, On(new Vector3(x, -0.08f, (from + to) / 2f)), q);
                strip.LayerName = "Ground";
                strip.AddComponent(new BoxCollider { Size = new Vector3(0.9f, 0.2f, to - from), Material = ice });
            }
            v = VehicleFactory.BuildPhysicsVehicle(s, On(new Vector3(0f, 0.77f, 0f)), q);
            coach = TractionCoach.Build(UiBuild.HudCanvas(s, "Canvas_new").Transform);
        });
        h.Seconds(1f);
        return (h, v, coach);
    }

    /// <summary>How far up the slope the vehicle is, metres along it.</summary>
    private static float Up(Vehicle v) =>
        Vector3.Dot(v.Transform.Position - SlopeOrigin, Vector3.Transform(Vector3.UnitZ, _slopeRotation));

    // The wheels on ice, the centre locked before the drive or not, and the hints in turn, each followed as it
    // comes: with every differential open only the one wheel that grips least spins, so a side on ice is two hints.
    [Theory]
    [InlineData("FL", false, "Front wheels spinning: lock the front differential [1]")]
    [InlineData("RR", false, "Rear wheels spinning: lock the rear differential [3]")]
    [InlineData("FL FR", false, "Front wheels spinning: lock the centre differential [2]")]
    [InlineData("RL RR", false, "Rear wheels spinning: lock the centre differential [2]")]
    [InlineData("FL RL", false, "Front wheels spinning: lock the front differential [1]|Rear wheels spinning: lock the rear differential [3]")]
    [InlineData("FR RR", false, "Front wheels spinning: lock the front differential [1]|Rear wheels spinning: lock the rear differential [3]")]
    [InlineData("FL RL", true, "Left wheels spinning: lock the front and rear differentials [1] [3]")]
    [InlineData("FR RR", true, "Right wheels spinning: lock the front and rear differentials [1] [3]")]
    public void The_coach_names_the_lock_for_the_wheels_that_spin_and_following_it_drives_the_vehicle_out(string iced, bool centreLocked, string hints)
    {
        (SceneHarness h, Vehicle v, TractionCoach coach) = Fixture(iced);
        using (h)
        {
            Assert.True(coach.panel.ActiveSelf);
            Assert.False(coach.Shown.Any);
            if (centreLocked) h.Engine.Prefs.SetInt(Keys.center_differancial, 1);
            v.SetCommands(Throttle, 0f, 0f, false);
            float start = Up(v);
            foreach (string hint in hints.Split('|'))
            {
                int frames = h.Until(() => coach.Shown.Any, 50 * 8);
                output.WriteLine($"{iced}: '{coach.hintText.text}' after {frames * h.FrameTime:F2} s, spinning {string.Join(" ", Enumerable.Range(0, 4).Where(coach.Spinning).Select(i => WheelNames[i]))}");
                Assert.Equal(hint, coach.hintText.text);
                Assert.True(coach.hintText.GameObject.ActiveInHierarchy);
                // Not at the first spin: the wheels and the advice each have to hold a moment first.
                Assert.True(frames * h.FrameTime >= coach.wheelHoldSeconds + coach.hintHoldSeconds - 0.05f);
                // The hint stays while nothing changes.
                h.Seconds(1f);
                Assert.Equal(hint, coach.hintText.text);
                // Follow it: the named locks, as the buttons set them; the hint goes at once.
                TractionAdvice a = coach.Shown;
                if (a.LockFront) h.Engine.Prefs.SetInt(Keys.front_differancial, 1);
                if (a.LockCenter) h.Engine.Prefs.SetInt(Keys.center_differancial, 1);
                if (a.LockRear) h.Engine.Prefs.SetInt(Keys.rear_differancial, 1);
                h.Frames(2);
                Assert.False(coach.Shown.Any);
                Assert.False(coach.hintText.GameObject.ActiveSelf);
            }
            float before = Up(v);
            h.Seconds(5f);
            float moved = Up(v) - before;
            output.WriteLine($"{before - start:F1} m up the slope while the hints stood; locked as told: {moved:F1} m in 5 s");
            Assert.True(moved > 3f, $"moved only {moved} m");
        }
    }

    [Fact]
    public void Wheels_off_the_ground_at_speed_over_a_jump_do_not_count_as_spinning()
    {
        (SceneHarness h, Vehicle v, TractionCoach coach) = Fixture("");
        using (h)
        {
            // Thrown forward at 15 m/s from 3 m up, on full throttle: the wheels race in the air for the whole flight.
            Rigidbody body = v.GetComponent<Rigidbody>()!;
            body.Position += new Vector3(0f, 3f, 0f);
            body.Velocity = v.Transform.Forward * 15f;
            v.SetCommands(1f, 0f, 0f, false);
            for (int i = 0; i < 30; i++)
            {
                h.Frames(1);
                for (int w = 0; w < 4; w++) Assert.False(coach.Spinning(w), $"wheel {w} at {i * h.FrameTime:F2} s");
            }
            Assert.Contains(v.Wheels, w => !w.Physics.IsGrounded);
        }
    }

    [Fact]
    public void On_dry_ground_the_coach_shows_every_wheel_holding_and_gives_no_hint()
    {
        (SceneHarness h, Vehicle v, TractionCoach coach) = Fixture("");
        using (h)
        {
            v.SetCommands(Throttle, 0f, 0f, false);
            for (int i = 0; i < 50 * 4; i++)
            {
                h.Frames(1);
                Assert.False(coach.Shown.Any, $"at {i * h.FrameTime:F2} s: {coach.hintText.text}");
            }
            Assert.All(coach.marks, m => Assert.Equal(UiTheme.Success, m.Color));
            Assert.All(coach.slipTexts, t => Assert.EndsWith(" %", t.text));
            Assert.All(coach.depthTexts, t => Assert.Equal("0 cm", t.text));
        }
    }

    [Theory]
    // spinning FL FR RL RR, grounded FL FR RL RR, the three differentials' types (o open, l locked), the advice
    [InlineData("....", "gggg", "ooo", "")]
    [InlineData("ssss", "gggg", "ooo", "")]
    [InlineData("s...", "aggg", "ooo", "Front:F")]
    [InlineData("s...", "gggg", "loo", "Front:C")]
    [InlineData("s...", "gggg", "lll", "")]
    [InlineData("ss..", "gggg", "ooo", "Front:C")]
    [InlineData("ss..", "gggg", "olo", "")]
    [InlineData("s..s", "gggg", "ooo", "Diagonal:FR")]
    [InlineData("sss.", "gggg", "loo", "Rear:R")]
    [InlineData("s.s.", "gggg", "ooo", "Left:FR")]
    [InlineData("s.s.", "gggg", "ool", "Front:F")]
    [InlineData("..s.", "aaag", "ooo", "Rear:R")]
    [InlineData("..s.", "aaaa", "ooo", "")]
    public void The_advice_follows_the_drivetrain(string spinning, string grounded, string types, string expected)
    {
        bool[] s = spinning.Select(c => c == 's').ToArray();
        bool[] g = grounded.Select(c => c == 'g').ToArray();
        DifferentialType T(int i) => types[i] == 'l' ? DifferentialType.Locked : DifferentialType.Open;
        TractionAdvice a = TractionCoach.Advise(s, g, T(0), T(1), T(2));
        string got = !a.Any ? "" : $"{a.Spinning}:{(a.LockFront ? "F" : "")}{(a.LockCenter ? "C" : "")}{(a.LockRear ? "R" : "")}";
        Assert.Equal(expected, got);
    }

    [Fact]
    public void With_a_pad_in_the_hint_also_names_the_d_pad_and_each_language_has_its_own_words()
    {
        var a = new TractionAdvice(SpinPattern.Rear, false, false, true);
        Assert.Equal("Rear wheels spinning: lock the rear differential [3] [D-pad \u2192]", TractionCoach.HintFor(a, gamepad: true));
        var seen = new HashSet<string>();
        foreach (string lang in new[] { "en", "tr", "de", "pt", "uk", "id", "fr" })
        {
            using (Trailmark.Game.settings.LocalisationSystem.UseLanguage(lang))
            {
                string text = TractionCoach.HintFor(new TractionAdvice(SpinPattern.Left, true, false, true), gamepad: false);
                Assert.EndsWith("[1] [3]", text);
                Assert.Contains(": ", text);
                Assert.True(seen.Add(text), $"{lang}: {text}");
            }
        }
    }
}
