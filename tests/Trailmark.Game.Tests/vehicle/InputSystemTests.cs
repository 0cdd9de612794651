/*
 * Checks how InputSystem picks a control layout from the stored control type and turns keys, tilt
 * and button handlers into values for the vehicle controller. The rig stores the preference before
 * loading the scene, since the layout is chosen at start-up. Tests then change the input state,
 * run a frame and read the controller, horn, camera or indicator. The first frame only finds the
 * controller, so driving values are checked from the second frame on.
 */
using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.vehicle;

public class InputSystemTests
{
    private sealed class Rig : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public InputSystem Sys = null!;
        public SimpleVehicleController Ctl = null!;
        public GameObject Wheel = null!, Arrows = null!;
        public SteeringWheelControl WheelControl = null!;
        public VehicleHorn Horn = null!;
        public CameraSwitcher Cams = null!;
        public Image Indicator = null!;
        public readonly Sprite On = new("on", 1, 1, new byte[4]), Off = new("off", 1, 1, new byte[4]);

        /// <summary>
        /// A null controlType leaves the preference unset, which is a case of its own: the layout
        /// must then match type 0.
        /// </summary>
        public Rig(int? controlType, InputType type = InputType.Keyboard, bool autoSwitch = false)
        {
            if (controlType is int ct) H.Engine.Prefs.SetInt(Keys.ControlType, ct);
            H.Load(s =>
            {
                Wheel = s.CreateObject("sWheel");
                // The wheel starts hidden except for type 2, so seeing it for type 0 proves the
                // layout showed it. The arrows start visible, so their absence for 0 and 3 proves
                // they were hidden.
                Wheel.SetActive(controlType == 2);                // a scene state the layout may or may not touch
                WheelControl = Wheel.AddComponent<SteeringWheelControl>();
                Arrows = s.CreateObject("arrows");
                Indicator = s.CreateObject("reverse").AddComponent<Image>();
                GameObject v = s.CreateObject("vehicle");
                Ctl = v.AddComponent<SimpleVehicleController>();
                Horn = v.AddComponent<VehicleHorn>();
                Cams = v.AddComponent(new CameraSwitcher { cameras = new[] { s.CreateObject("c0"), s.CreateObject("c1") } });
                // Horn, camera switcher and controller are not assigned here; InputSystem has to
                // find them on its own object.
                Sys = v.AddComponent(new InputSystem
                {
                    controllType = type,
                    autoSwitch = autoSwitch,
                    sWheel = Wheel,
                    arrowKeys = Arrows,
                    steeringWheel = WheelControl,
                    reverseImage = Indicator,
                    reverseOnSprite = On,
                    reverseOffSprite = Off,
                });
            });
        }

        public void Dispose() => H.Dispose();
    }

    [Theory]
    [InlineData(null, true, false, true, false)]
    [InlineData(0, true, false, true, false)]
    [InlineData(1, false, true, false, false)]
    [InlineData(3, false, false, false, true)]
    [InlineData(2, true, true, false, false)]       // left as the scene has it
    public void Control_type_chooses_the_layout_once(int? controlType, bool wheelShown, bool arrowsShown, bool wheelSteers, bool tilt)
    {
        using var r = new Rig(controlType);
        r.H.Frames(1);
        Assert.Equal(wheelShown, r.Wheel.ActiveSelf);
        Assert.Equal(arrowsShown, r.Arrows.ActiveSelf);
        Assert.Equal(wheelSteers, r.Sys.sWheelControl);
        Assert.Equal(tilt, r.Sys.accelInput);
        Assert.Same(r.Horn, r.Sys.hornComponent);
        Assert.Same(r.Cams, r.Sys.camManager);
    }

    [Fact]
    public void Mobile_tilt_has_a_dead_zone_and_the_controller_gets_values_from_the_second_frame()
    {
        using var r = new Rig(3, InputType.Keyboard, autoSwitch: true);
        r.H.Engine.Input.Acceleration = new Vector3(0.5f, -1f, 0f);
        r.H.Frames(1);
        // With autoSwitch on, the Keyboard type given to the rig is replaced during the first
        // frame.
        Assert.Equal(InputType.Mobile, r.Sys.controllType);
        Assert.NotNull(r.Sys.controller);                         // found at the end of the first frame
        Assert.Equal(0f, r.Ctl.steeringInput);                    // nothing sent in the first frame
        r.H.Frames(1);
        Assert.Equal(0.5f, r.Ctl.steeringInput);
        r.H.Engine.Input.Acceleration = new Vector3(0.1f, -1f, 0f);
        r.H.Frames(3);
        // A tilt of 0.1 falls in the dead zone, where the last steering value is kept: it stays at
        // 0.5 over three frames and doesn't return to zero.
        Assert.Equal(0.5f, r.Ctl.steeringInput);
        r.H.Engine.Input.Acceleration = new Vector3(-1.4f, -1f, 0f);   // unclamped
        r.H.Frames(1);
        Assert.Equal(-1.4f, r.Sys.steerInput);

        r.Sys.Throttle();
        r.Sys.Brake(true);
        r.H.Frames(1);
        // The handlers only set values on the system; the next frame passes them on. Throttle and
        // handbrake may both be applied at once.
        Assert.Equal((1f, true), (r.Ctl.throttleInput, r.Ctl.handbrakeInput));
        r.Sys.ThrottleRelease();
        r.Sys.SteerRelease();
        // No frame runs after the release calls, so these zeros come straight from the handlers.
        Assert.Equal((0f, 0f), (r.Sys.motorInput, r.Sys.steerInput));
    }

    [Fact]
    public void Keyboard_scheme_throttle_handbrake_reverse_horn_and_camera()
    {
        using var r = new Rig(1);
        InputState input = r.H.Engine.Input;
        r.H.Frames(1);

        input.SetKey(Key.R, true);
        r.H.Frames(1);
        input.SetKey(Key.R, false);
        // R acts as a toggle: reversing stays on after the key is let go, and the following steps
        // rely on it.
        Assert.True(r.Sys.reversing);
        Assert.Same(r.On, r.Indicator.Sprite);
        input.SetAxis("Vertical", 0.3f);
        r.H.Frames(1);
        // The axis works as a switch: 0.3 already gives full throttle, and reversing turns its
        // sign, hence -1.
        Assert.Equal((-1f, false), (r.Ctl.throttleInput, r.Ctl.handbrakeInput));
        input.SetAxis("Vertical", -0.3f);
        r.H.Frames(1);
        // A negative axis means braking, in reverse too: no throttle, and the handbrake on.
        Assert.Equal((0f, true), (r.Ctl.throttleInput, r.Ctl.handbrakeInput));
        r.Sys.ToggleReversing();
        // The indicator changes inside the call itself, with no frame in between.
        Assert.Same(r.Off, r.Indicator.Sprite);

        // The release handlers do nothing in this scheme.
        r.Sys.steerInput = 0.7f;
        // Both values are set by hand to non-zero, so a handler that cleared them would show.
        r.Sys.motorInput = 1f;
        r.Sys.ThrottleRelease();
        r.Sys.SteerRelease();
        Assert.Equal((1f, 0.7f), (r.Sys.motorInput, r.Sys.steerInput));

        // Releasing Space while H is held stops the horn that frame; the next frame starts it again.
        input.SetKey(Key.H, true);
        input.SetKey(Key.Space, true);
        r.H.Frames(1);
        Assert.True(r.Horn.IsSounding);
        // Either key sounds the horn while held, but the release of Space is acted on last in its
        // frame and so wins over the held H.
        input.SetKey(Key.Space, false);
        r.H.Frames(1);
        Assert.False(r.Horn.IsSounding);
        r.H.Frames(1);
        Assert.True(r.Horn.IsSounding);
        // Space is already up, so once H goes too nothing restarts the horn.
        input.SetKey(Key.H, false);
        r.H.Frames(1);
        Assert.False(r.Horn.IsSounding);

        input.SetKey(Key.C, true);
        r.H.Frames(1);
        // One press moves on from the first camera, index 0, to the second of the two.
        Assert.Equal(1, r.Cams.CurrentIndex);
    }
}
