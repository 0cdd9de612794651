/*
 * Checks the controls through which a player drives: the choice of steering source, the on-screen
 * wheel, the camera switcher, and the keyboard and gamepad input. Each test builds a small scene
 * in a SceneHarness, sets raw input on the engine's InputState or on a test double, and runs
 * frames so that components which update per frame take it in. Steering queries on the mobile
 * input are read with no frame in between, because the source is worked out at the query itself.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Platform.Tests.Vehicles;

public class VehicleInputTests
{
    /// <summary>
    /// Lets a test press or release a steering button by setting a flag, without a pointer or a hit
    /// area.
    /// </summary>
    private sealed class Held : IHoldable
    {
        public bool IsHeld { get; set; }
    }

    /// <summary>
    /// The player's choice of steering, changeable in mid-test; null means that no choice is made.
    /// </summary>
    private sealed class Choice : ISteeringChoice
    {
        public SteeringMode? Current { get; set; }
    }

    [Fact]
    public void Steering_source_follows_the_choice_at_every_query()
    {
        using var h = new SceneHarness();
        MobileVehicleInput input = null!;
        SteeringWheelControl wheel = null!;
        var left = new Held();
        var right = new Held();
        // Differs from the Accelerometer mode set on the component below, so the first query shows
        // which of the two wins.
        var choice = new Choice { Current = SteeringMode.Button };
        h.Load(s =>
        {
            wheel = s.CreateObject("wheel").AddComponent(new SteeringWheelControl { MaximumSteeringAngle = 200f });
            input = s.CreateObject("car").AddComponent(new MobileVehicleInput
            {
                steerLeftButton = left,
                steerRightButton = right,
                steeringWheel = wheel,
                steeringMode = SteeringMode.Accelerometer,
                steeringChoice = choice,
            });
        });
        h.Frames(1);
        // 100 of at most 200 degrees makes the 0.5 expected below. No frame runs after this, so
        // the wheel cannot turn back before it is read.
        wheel.SetTurnAngle(100f);

        // Buttons, and with both held the left one wins.
        left.IsHeld = right.IsHeld = true;
        Assert.Equal(-1f, input.GetSteering());
        // The query writes the choice into steeringMode, which is why a mode stays in force below
        // once the choice is null.
        Assert.Equal(SteeringMode.Button, input.steeringMode);
        left.IsHeld = false;
        Assert.Equal(1f, input.GetSteering());

        choice.Current = SteeringMode.SteeringWheel;                  // changed while driving
        Assert.Equal(0.5f, input.GetSteering(), 4);
        choice.Current = null;                                        // no choice: the mode set last stays
        Assert.Equal(0.5f, input.GetSteering(), 4);
        Assert.Equal(SteeringMode.SteeringWheel, input.steeringMode);

        // A mode chosen in code while there is no choice: tilt times sensitivity, screen gives nothing.
        input.steeringMode = SteeringMode.Accelerometer;
        input.tiltSensitivity = 2f;
        h.Engine.Input.Acceleration = new Vector3(0.3f, -1f, 0f);
        // A sideways tilt of 0.3 times the sensitivity of 2.
        Assert.Equal(0.6f, input.GetSteering(), 4);
        input.steeringMode = SteeringMode.Screen;
        Assert.Equal(0f, input.GetSteering());

        // The selected source missing: 0.
        input.steeringWheel = null;
        choice.Current = SteeringMode.SteeringWheel;
        Assert.Equal(0f, input.GetSteering());
    }

    [Fact]
    public void Steering_wheel_turns_with_the_pointer_clamps_and_springs_back()
    {
        using var h = new SceneHarness();
        SteeringWheelControl wheel = null!;
        h.Load(s => wheel = s.CreateObject("wheel").AddComponent(new SteeringWheelControl
        {
            Center = new Vector2(500, 500),
            Radius = 200,
            MaximumSteeringAngle = 120f,
            WheelReleasedSpeed = 300f,
        }));
        InputState input = h.Engine.Input;
        // 150 above the centre and inside the radius of 200, so the press takes hold; the turn is
        // measured from this direction.
        input.SetPointer(new Vector2(500, 350));                // top of the wheel
        input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        input.SetPointer(new Vector2(650, 500));                // a quarter turn clockwise
        h.Frames(1);
        Assert.Equal(90f, wheel.TurnAngle, 1);
        // 90 of at most 120 degrees.
        Assert.Equal(0.75f, wheel.GetClampedValue(), 2);
        input.SetPointer(new Vector2(500, 650));                // another quarter: past the maximum
        h.Frames(1);
        // Half a turn would be 180, but the angle itself stops at 120, so the spring back below
        // starts from there.
        Assert.Equal(120f, wheel.TurnAngle, 1);
        Assert.Equal(1f, wheel.GetClampedValue());
        input.SetMouseButton(MouseButton.Left, false);
        h.Frames(10);                                           // 0.2 s at 300°/s
        Assert.Equal(60f, wheel.TurnAngle, 1);
        // 0.4 s would take off 120 degrees with only 60 left: the return has to stop at 0 and not
        // swing past it.
        h.Frames(20);
        Assert.Equal(0f, wheel.TurnAngle);

        // A press outside the wheel does not grab it; a re-run of the start-up re-measures the area.
        wheel.Center = new Vector2(1500, 500);
        // 150 from the new centre but about 1000 from the old one. That this press fails shows the
        // wheel still using the area measured at its start.
        input.SetPointer(new Vector2(1500, 350));
        input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        Assert.False(wheel.WheelBeingHeld);
        // Let go for a frame, so that the press after the restart is a new one.
        input.SetMouseButton(MouseButton.Left, false);
        h.Frames(1);
        wheel.Restart();
        Assert.Equal(2, wheel.StartCount);
        input.SetMouseButton(MouseButton.Left, true);
        h.Frames(1);
        Assert.True(wheel.WheelBeingHeld);
    }

    [Fact]
    public void Camera_switcher_cycles_activates_by_index_and_honours_the_flag()
    {
        using var h = new SceneHarness();
        CameraSwitcher sw = null!;
        GameObject[] cams = null!;
        h.Load(s =>
        {
            cams = new[] { s.CreateObject("c0"), s.CreateObject("c1"), s.CreateObject("c2") };
            sw = s.CreateObject("car").AddComponent(new CameraSwitcher { cameras = cams });
        });
        h.Frames(1);
        bool[] Active() => cams.Select(c => c.ActiveSelf).ToArray();
        Assert.Equal(new[] { true, false, false }, Active());
        // 0 to 1 to 2 and back to 0: the step past the last camera wraps.
        sw.NextCamera(); sw.NextCamera(); sw.NextCamera();
        Assert.Equal(0, sw.CurrentIndex);
        sw.ActivateCamera(2);
        Assert.Equal(new[] { false, false, true }, Active());
        sw.ActivateCamera(7);                                   // outside the list: ignored
        Assert.Equal(2, sw.CurrentIndex);
        // An allowed step from 2 would wrap to 0, so an index still at 2 proves the block.
        sw.switchingAllowed = false;
        sw.NextCamera();
        Assert.Equal(2, sw.CurrentIndex);
    }

    [Fact]
    public void Keyboard_and_gamepad_both_drive()
    {
        using var h = new SceneHarness();
        KeyboardVehicleInput k = null!;
        h.Load(s => k = s.CreateObject("car").AddComponent<KeyboardVehicleInput>());
        InputState input = h.Engine.Input;
        input.SetPadAxis(PadAxis.LeftTrigger, -1f);            // resting triggers read as released
        input.SetPadAxis(PadAxis.RightTrigger, -1f);
        h.Frames(1);
        Assert.Equal((0f, 0f, false), (k.Throttle, k.Brake, k.Handbrake));
        input.SetKey(Key.W, true);
        input.SetKey(Key.Space, true);
        h.Frames(1);
        Assert.Equal((1f, true), (k.Throttle, k.Handbrake));
        // With the keys up, throttle and handbrake can only come from the pad, and the trigger
        // values have to arrive unscaled.
        input.SetKey(Key.W, false);
        input.SetKey(Key.Space, false);
        input.SetPadAxis(PadAxis.RightTrigger, 0.6f);
        input.SetPadAxis(PadAxis.LeftTrigger, 0.3f);
        input.SetPadAxis(PadAxis.LeftX, -0.8f);
        input.SetPadButton(PadButton.FaceRight, true);
        h.Frames(1);
        Assert.Equal((0.6f, 0.3f, true), (k.Throttle, k.Brake, k.Handbrake));
        Assert.Equal(-0.8f, k.GetSteering(), 3);
    }
}
