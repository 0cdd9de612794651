using System.Numerics;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;
using Xunit.Abstractions;

namespace Trailmark.Game.Tests.vehicle;

/// <summary>The cross-axle ditch beside the start of the test drive, driven into at a crawl with the keys as a
/// player would, the coach on.</summary>
public class CrossAxleDitchTests(ITestOutputHelper output)
{
    private static readonly string[] WheelNames = ["FL", "FR", "RL", "RR"];

    /// <summary>Where the whole pickup has left both mounds behind: its rear wheels past the far one.</summary>
    private const float Out = CrossAxleDitch.LeftMoundAt + CrossAxleDitch.MoundTop / 2f + CrossAxleDitch.MoundRun + 2.9f + 0.5f;

    // Started square to the lane or a little to either side of its middle; in each the open differentials give the
    // drive to the unloaded wheels and the pickup stops on the mounds.
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.4f)]
    [InlineData(0.4f)]
    public void Driven_in_with_open_differentials_the_pickup_stops_and_following_the_coach_drives_it_out(float offset)
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.TractionCoach, Codes.On);
        h.LoadTestDrive(129).Frames(3);
        Terrain[] tiles = h.Scene.FindObjectsOfType<Terrain>();
        float Ground(Vector2 p)
        {
            var w = new Vector3(p.X, 0f, p.Y);
            foreach (Terrain t in tiles)
                if (t.Covers(w)) return t.SampleHeight(w);
            return 0f;
        }
        Assert.NotNull(h.Scene.Find(CrossAxleDitch.Name));
        // On the ground a little before the foot of the ramp up to the lane.
        float ramp = CrossAxleDitch.EntryRamp(Ground);
        Vector3 start = CrossAxleDitch.At(Ground, -ramp - 3f, offset);
        output.WriteLine($"the lane's floor stands {CrossAxleDitch.At(Ground, 0f).Y - Ground(CrossAxleDitch.Entry):F2} m over the ground at its entry; its ramp runs {ramp:F1} m");
        Vehicle v = h.RespawnPickup(new Vector2(start.X, start.Z), CrossAxleDitch.Heading).GetComponent<Vehicle>()!;
        TractionCoach coach = h.Scene.FindObjectOfType<TractionCoach>()!;
        Vector2 dir = CrossAxleDitch.Direction, right = new(dir.Y, -dir.X);
        Vector2 Flat() => new Vector2(v.Transform.Position.X, v.Transform.Position.Z) - CrossAxleDitch.Entry;
        float Along() => Vector2.Dot(Flat(), dir);
        InputState input = h.Engine.Input;
        // A careful driver: the throttle only below a walking pace, steering back to the lane's middle with A and D.
        void Drive()
        {
            Vector3 f = v.Transform.Forward;
            float turn = -0.3f * Vector2.Dot(Flat(), right) - Vector2.Dot(new Vector2(f.X, f.Z), right);
            input.SetKey(Key.D, turn > 0.05f);
            input.SetKey(Key.A, turn < -0.05f);
            input.SetKey(Key.W, v.ForwardSpeed * 3.6f < 5f);
        }
        float Still(float seconds)
        {
            float from = Along();
            for (int i = 0; i < (int)(seconds / h.FrameTime); i++)
            {
                Drive();
                h.Frames(1);
            }
            return Along() - from;
        }

        // Open: it stops on the mounds and stays there, the hint on show.
        int frames = 0;
        while (Still(1f) > 0.1f && ++frames < 20) { }
        float stuckAt = Along();
        output.WriteLine($"stopped {stuckAt:F2} m into the lane; spinning {Spinning(coach)}");
        Assert.InRange(stuckAt, CrossAxleDitch.LeftMoundAt - CrossAxleDitch.MoundOffset - 3f, CrossAxleDitch.LeftMoundAt + 1f);
        Assert.True(MathF.Abs(Still(4f)) < 0.3f, "with open differentials it moved on");
        Assert.True(coach.Shown.Any, "no hint while stuck");

        // Each hint names the lock of an axle one of whose wheels spins while the other holds; pressed, the hint goes.
        var hints = new List<string>();
        for (int second = 0; Along() < Out && hints.Count < 4 && second < 60; second++)
        {
            if (!coach.Shown.Any)
            {
                Still(1f);
                continue;
            }
            TractionAdvice a = coach.Shown;
            hints.Add(coach.hintText.text ?? "");
            output.WriteLine($"at {Along():F2} m: '{coach.hintText.text}', spinning {Spinning(coach)}");
            if (hints.Count == 1) Assert.False(a.LockCenter, "the first hint names the centre, not an axle");
            if (a.LockFront) Assert.True(coach.Spinning(0) != coach.Spinning(1), "front lock named without one front wheel spinning");
            if (a.LockRear) Assert.True(coach.Spinning(2) != coach.Spinning(3), "rear lock named without one rear wheel spinning");
            if (a.LockFront) h.Tap(Key.D1);
            if (a.LockCenter) h.Tap(Key.D2);
            if (a.LockRear) h.Tap(Key.D3);
            Assert.False(coach.Shown.Any);
        }
        output.WriteLine($"out at {Along():F2} m after {string.Join(" | ", hints)}");
        Assert.True(Along() >= Out, $"still in the ditch at {Along():F2} m after {hints.Count} hints");
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.front_differancial));
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.rear_differancial));
    }

    private static string Spinning(TractionCoach coach) => string.Join(" ", Enumerable.Range(0, 4).Where(coach.Spinning).Select(i => WheelNames[i]));
}
