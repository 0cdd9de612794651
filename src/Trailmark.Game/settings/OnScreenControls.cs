using System.Collections.Immutable;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.settings;

/// <summary>When the on-screen pedals, arrows and wheel show: hidden while keys or a pad drive (the default),
/// always, or never.</summary>
public enum OnScreenMode { Auto = 0, Always = 1, Never = 2 }

/// <summary>The on-screen driving controls that depend on the screen's shape, and when they show.</summary>
public static class OnScreenControls
{
    public const string StoreKey = "onScreenControls";

    /// <summary>Makes the scene's steering wheel, if it has one, measure its on-screen rectangle again.</summary>
    public static void RestartSteeringWheel(Scene scene) => scene.FindObjectOfType<SteeringWheelControl>()?.Restart();

    public static OnScreenMode Mode(Engine engine)
    {
        int v = engine.Prefs.GetInt(StoreKey, (int)OnScreenMode.Auto);
        return Enum.IsDefined((OnScreenMode)v) ? (OnScreenMode)v : OnScreenMode.Auto;
    }

    public static void SetMode(Engine engine, OnScreenMode mode) => engine.Prefs.SetInt(StoreKey, (int)mode);
}

/// <summary>
/// Hides the on-screen pedals, arrows and steering wheel while the player drives with the keyboard or a pad, and
/// brings them back when the mouse moves or presses over where they are (a press there drives at once). The
/// stored <see cref="OnScreenMode"/> can keep them always shown or always hidden.
/// </summary>
public sealed class OnScreenControlsVisibility : Component
{
    /// <summary>The pedals, arrows and wheel (whichever of arrows and wheel is in use is the active one).</summary>
    public GameObject[] controls = [];

    private static readonly ImmutableArray<DriveAction> DrivingActions =
        [DriveAction.Throttle, DriveAction.Brake, DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Handbrake];

    private readonly List<CanvasGroup> _groups = new();

    public bool Shown { get; private set; } = true;

    public override void OnCreate()
    {
        foreach (GameObject go in controls) _groups.Add(go.GetComponent<CanvasGroup>() ?? go.AddComponent(new CanvasGroup()));
        OnScreenMode mode = OnScreenControls.Mode(Engine);
        Apply(mode != OnScreenMode.Never, mode);
    }

    public override void OnFrame()
    {
        OnScreenMode mode = OnScreenControls.Mode(Engine);
        InputState input = Input;
        bool show = mode switch
        {
            OnScreenMode.Always => true,
            OnScreenMode.Never => false,
            _ => Shown,
        };
        if (mode == OnScreenMode.Auto)
        {
            if (KeysOrPadDrive(input)) show = false;
            bool mouseUsed = input.PointerDelta != System.Numerics.Vector2.Zero || input.GetMouseButtonDown(MouseButton.Left);
            if (mouseUsed && PointerOverControls(input)) show = true;
        }
        if (show != Shown || !AllAt(show ? 1f : 0f)) Apply(show, mode);
    }

    private bool AllAt(float alpha)
    {
        foreach (CanvasGroup g in _groups)
            if (g.Alpha != alpha) return false;
        return true;
    }

    private static bool KeysOrPadDrive(InputState input)
    {
        foreach (DriveAction a in DrivingActions)
        {
            if (input.Bindings.KeyHeld(input, a)) return true;
        }
        if (!input.GamepadConnected) return false;
        for (int a = 0; a < 6; a++)
        {
            float v = input.GetPadAxis((PadAxis)a);
            // Triggers rest at −1 on most pads.
            if (a >= (int)PadAxis.LeftTrigger ? v > 0.3f : MathF.Abs(v) > 0.3f) return true;
        }
        foreach (DriveAction a in DrivingActions)
        {
            if (input.Bindings[a].Pad != PadButton.Unknown && input.GetPadButton(input.Bindings[a].Pad)) return true;
        }
        return false;
    }

    private bool PointerOverControls(InputState input)
    {
        System.Numerics.Vector2 p = UiSystem.Of(Scene).WindowToCanvas(input.PointerPosition);
        foreach (GameObject go in controls)
        {
            if (!go.ActiveInHierarchy || go.GetComponent<RectTransform>() is not { } rt) continue;
            Rect r = rt.WorldRect;
            if (p.X >= r.X && p.Y >= r.Y && p.X <= r.XMax && p.Y <= r.YMax) return true;
        }
        return false;
    }

    private void Apply(bool show, OnScreenMode mode)
    {
        Shown = show;
        bool never = mode == OnScreenMode.Never;
        foreach (CanvasGroup g in _groups)
        {
            g.Alpha = show ? 1f : 0f;
            g.BlocksRaycasts = show;
        }
        // Always hidden means the mouse does not drive through the pedals and arrows either (the wheel stays on:
        // it also turns by the keys).
        foreach (GameObject go in controls)
        {
            if (go.GetComponent<TouchButton>() is { } t) t.Enabled = !never;
        }
    }
}
