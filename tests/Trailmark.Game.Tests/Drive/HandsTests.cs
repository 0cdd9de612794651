/*
 * Checks where the `hands` component puts the driver's hand goals at a given steering angle, and
 * which hand it opens. Build makes a car, a wheel with markers on it and a driver; Steer sets the
 * angle and runs one frame, after which At compares a goal with a pose worked out from the
 * markers. The transforms "R" and "L" are markers and moving goals at once, so expected poses
 * start from Rig.Initial, not from the live scene. Each test disposes the harness that Build hands
 * it.
 */
using System.Numerics;
using Trailmark.Game.cameras;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.Drive;

public class HandsTests
{
    private sealed class Car : Component, IPlayerCar
    {
        public float Angle;
        public bool controlled => true;
        public float steerWheelAngle => Angle;
    }

    private sealed class Rig
    {
        public Car Car = null!;
        public hands Hands = null!;
        public Animator Anim = null!;
        public Transform Wheel = null!;
        /// <summary>
        /// Local poses recorded at creation, before any frame runs. T(name) gives a marker's
        /// current pose, which the component may have moved or twisted, so expectations have to be
        /// computed from here.
        /// </summary>
        public readonly Dictionary<string, (Vector3 pos, Quaternion rot)> Initial = new();
        public Transform T(string name) => Wheel.Find(name)!;
    }

    private static (SceneHarness, Rig) Build()
    {
        var rig = new Rig();
        var h = GameSetup.Harness();
        h.Load(s =>
        {
            // The car stands off the origin and turned, and the wheel is tilted, so a local pose
            // mistaken for a world pose fails the comparison.
            GameObject car = s.CreateObject("car", new Vector3(2, 0, 3), MathX.Euler(0, 30, 0));
            rig.Car = car.AddComponent<Car>();
            GameObject wheel = s.CreateObject("wheel", car.Transform);
            wheel.Transform.LocalPosition = new Vector3(-0.35f, 1.2f, 0.6f);
            wheel.Transform.LocalRotation = MathX.Euler(-25, 0, 0);
            rig.Wheel = wheel.Transform;
            // Markers round the rim, each with its own pose so a wrong pick shows.
            string[] names = { "R", "R2", "R3", "R4", "R5", "L", "L2", "L3", "L4", "L5" };
            for (int i = 0; i < names.Length; i++)
            {
                float side = names[i][0] == 'R' ? 1f : -1f;
                var t = s.CreateObject(names[i], wheel.Transform).Transform;
                // The index runs on from the right side to the left: R3 has i = 2 and sits at
                // (0.17, 0.04, 0.01), L has i = 5 and sits at (-0.20, 0.10, 0.025).
                t.LocalPosition = new Vector3(side * (0.15f + 0.01f * i), 0.02f * i, 0.005f * i);
                t.LocalRotation = MathX.Euler(5 * i, side * 7 * i, 3 * i);
                rig.Initial[names[i]] = (t.LocalPosition, t.LocalRotation);
            }
            GameObject body = s.CreateObject("driver", car.Transform);
            rig.Anim = body.AddComponent<Animator>();
            Transform W(string n) => wheel.Transform.Find(n)!;
            // Comes after the marker loop because W looks the children up at once, and its `!`
            // would let a missing one through as null.
            rig.Hands = body.AddComponent(new hands
            {
                rightIkTarget = W("R"),
                rightIkTarget2 = W("R2"),
                rightIkTarget3 = W("R3"),
                rightIkTarget4 = W("R4"),
                rightIkTarget5 = W("R5"),
                leftIkTarget = W("L"),
                leftIkTarget2 = W("L2"),
                leftIkTarget3 = W("L3"),
                leftIkTarget4 = W("L4"),
                leftIkTarget5 = W("L5"),
            });
        });
        return (h, rig);
    }

    // World pose of a local pose on the wheel.
    private static (Vector3, Quaternion) World(Rig r, Vector3 localPos, Quaternion localRot) =>
        (r.Wheel.TransformPoint(localPos), r.Wheel.Rotation * localRot);

    private static (Vector3, Quaternion) Marker(Rig r, string name) => World(r, r.Initial[name].pos, r.Initial[name].rot);

    /// <summary>
    /// Quaternion.Lerp is a normalised straight blend, not a slerp. The two agree at 0.5 but part
    /// slightly at fractions such as 0.3 and 0.9.
    /// </summary>
    private static (Vector3, Quaternion) Lerp((Vector3 p, Quaternion q) a, (Vector3 p, Quaternion q) b, float f) =>
        (Vector3.Lerp(a.p, b.p, f), Quaternion.Lerp(a.q, b.q, f));

    private static void At(Transform goal, (Vector3 p, Quaternion q) expected)
    {
        Approx.Near(expected.p, goal.Position, 1e-4f);
        Approx.Near(expected.q, goal.Rotation, 0.05f);
    }

    /// <summary>
    /// The angle is set before the frame so that this frame reads it. One frame is enough: the
    /// tests expect the full pose at once, with no easing toward it.
    /// </summary>
    private static void Steer(SceneHarness h, Rig r, float angle)
    {
        r.Car.Angle = angle;
        h.Frames(1);
    }

    [Fact]
    public void Hands_rest_on_their_creation_poses_at_zero()
    {
        var (h, r) = Build();
        using var _ = h;
        // Turning away first makes the test show that the goals come back to their creation poses,
        // not merely that they were left alone.
        Steer(h, r, 30f);
        Steer(h, r, 0f);
        Assert.Equal(0f, r.Hands.rightHandAngle);
        Assert.Equal(0f, r.Hands.leftHandAngle);
        At(r.T("R"), Marker(r, "R"));
        At(r.T("L"), Marker(r, "L"));
        Assert.False(r.Anim.GetBool(hands.RightOpen));
        Assert.False(r.Anim.GetBool(hands.LeftOpen));
    }

    [Fact]
    public void At_75_the_right_hand_is_halfway_to_its_slide_marker_and_open()
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, 75f);
        At(r.T("R"), Lerp(Marker(r, "R"), Marker(r, "R2"), 0.5f));
        Assert.True(r.Anim.GetBool(hands.RightOpen));
        Assert.False(r.Anim.GetBool(hands.LeftOpen));
        Assert.Equal(35f, r.Hands.leftHandAngle, 3);
        var (lp, lr) = r.Initial["L"];
        // The left hand still grips, so it turns with its angle of 35: it shifts 35 * 0.0013 =
        // 0.0455 along x, pitches by -35 and rolls by half of that, -17.5. Multiplying on the
        // right applies the twist in the marker's own frame.
        At(r.T("L"), World(r, lp + new Vector3(35 * 0.0013f, 0, 0), lr * MathX.Euler(-35, 0, -17.5f)));
    }

    [Fact]
    public void At_115_the_right_hand_grips_past_marker_3_and_the_left_slides_toward_marker_4()
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, 115f);
        var (p3, q3) = r.Initial["R3"];
        // The right hand's grip is now measured from R3: a turn of 60 gives a shift of 60 * 0.0013
        // = 0.078, here along z, and a roll of 30.
        At(r.T("R"), World(r, p3 + new Vector3(0, 0, 0.078f), q3 * MathX.Euler(-60, 0, 30)));
        Assert.False(r.Anim.GetBool(hands.RightOpen));
        Assert.True(r.Anim.GetBool(hands.LeftOpen));
        var (lp, lr) = r.Initial["L"];
        var twisted = World(r, lp + new Vector3(60 * 0.0013f, 0, 0), lr * MathX.Euler(-60, 0, -30));
        // The slide starts from the twisted grip, not from the bare marker L, and has covered 0.3
        // of the way to L4.
        At(r.T("L"), Lerp(twisted, Marker(r, "L4"), 0.3f));
    }

    [Fact]
    public void Beyond_the_limit_the_angle_is_taken_as_340()
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, 400f);
        Assert.Equal(340f, r.Hands.steerangle);
        Assert.Equal(0f, r.Hands.rightHandAngle);
        At(r.T("R"), Marker(r, "R3"));
        Assert.Equal(60f, r.Hands.leftHandAngle);
        Assert.False(r.Anim.GetBool(hands.RightOpen));
        Assert.False(r.Anim.GetBool(hands.LeftOpen));
        // The left hand's far marker was twisted by g = 60 and the goal sits on it.
        var (p5, q5) = r.Initial["L5"];
        At(r.T("L5"), World(r, p5 - new Vector3(0, 0, 60 * 0.0016f), q5 * MathX.Euler(-60, 0, -30)));
    }

    [Fact]
    public void At_minus_195_the_right_hand_has_let_go_most_of_the_way_to_marker_5()
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, -195f);
        Assert.False(r.Anim.GetBool(hands.RightOpen));
        Assert.False(r.Anim.GetBool(hands.LeftOpen));
        // The open flag is already off past -190, while the goal still has a tenth of the way to
        // go.
        At(r.T("R"), Lerp(Marker(r, "R4"), Marker(r, "R5"), 0.9f));
        At(r.T("R5"), Marker(r, "R5")); // twisted by h = 0
    }

    /// <summary>
    /// The limits belong to the lower band: 60 is still closed, 110 still opens the first hand and
    /// 190 still the second. Turning right opens the right hand first and then the left; negative
    /// angles swap the two.
    /// </summary>
    [Theory]
    [InlineData(60f, false, false)]
    [InlineData(61f, true, false)]
    [InlineData(110f, true, false)]
    [InlineData(111f, false, true)]
    [InlineData(190f, false, true)]
    [InlineData(191f, false, false)]
    [InlineData(-61f, false, true)]
    [InlineData(-111f, true, false)]
    [InlineData(-190f, true, false)]
    [InlineData(-191f, false, false)]
    public void Open_flags_follow_the_wheel_angle(float a, bool right, bool left)
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, a);
        Assert.Equal(right, r.Anim.GetBool(hands.RightOpen));
        Assert.Equal(left, r.Anim.GetBool(hands.LeftOpen));
    }

    [Fact]
    public void The_IK_pass_pins_the_hands_to_their_goals()
    {
        var (h, r) = Build();
        using var _ = h;
        Steer(h, r, 75f);
        // The IK callback is raised by hand here, after the frame that placed the goals, since it
        // copies the positions they have at that moment.
        h.Engine.SendAnimatorIk(r.Hands.GameObject, 0);
        Approx.Near(r.T("R").Position, r.Anim.GetIKPosition(AvatarIKGoal.RightHand));
        Approx.Near(r.T("L").Position, r.Anim.GetIKPosition(AvatarIKGoal.LeftHand));
    }
}
