using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.scenes;

/// <summary>
/// The drive's head-up display: the speedometer, the camera button, and the keyboard and gamepad shortcuts for
/// pause (Esc through the interface's back key, P and Start), flip-over (F, Select), camera (C, Y) and the three differential locks (1, 2, 3 or the d-pad).
/// </summary>
public sealed class TestDriveHud : Component
{
    public pauseMenu? menu;
    public Text? speedText;
    public differancial_script? front, center, rear;

    /// <summary>The pause screen's Resume: focused, with its ring, when a key or the pad paused, so the keys work
    /// the screen at once.</summary>
    public Button? resume;

    private Vehicle? _vehicle;
    private int _shownSpeed = -1;
    private string _unit = "km/h";

    private UiSystem? _ui;

    public override void OnCreate()
    {
        _unit = LocalisationSystem.GetLocalisedValue("kmh_text") ?? "km/h";
        // Esc reaches the drive only when the interface has nothing of its own to close (an open drop-down, an
        // advert, the pause screen's Resume): then it pauses.
        _ui = UiSystem.Of(Scene);
        _ui.Back += OnBack;
    }

    public override void OnDestroyed()
    {
        if (_ui != null) _ui.Back -= OnBack;
    }

    private bool Paused => menu?.PauseMenu is { ActiveSelf: true };

    private void OnBack()
    {
        // Only the Esc key: the pad's B is the handbrake while driving (the pad pauses with Start).
        if (menu != null && !Paused && IsActiveAndEnabled && Input.GetKeyDown(Key.Escape)) PauseByKey();
    }

    private void PauseByKey()
    {
        menu!.Pause();
        if (resume != null) _ui?.RequestFocus(resume, visible: true);
    }

    private Vehicle? CurrentVehicle()
    {
        // The vehicle is replaced when it is righted, so look it up again once the old one is gone.
        if (_vehicle == null || _vehicle.IsDestroyed || _vehicle.GameObject.IsMarkedForDestroy)
            _vehicle = Scene.FindWithTag(TruckContent.VehicleTag)?.GetComponent<Vehicle>();
        return _vehicle;
    }

    /// <summary>Bound to the on-screen camera button.</summary>
    public void NextCamera() => CurrentVehicle()?.GetComponent<VehicleCab>()?.NextCamera();

    public override void OnFrame()
    {
        bool paused = Paused;
        // Keys go to the innermost thing open: with a drop-down list or an advert over the drive (or over the
        // pause screen) the drive's own keys do nothing.
        GameObject? modal = _ui?.TopModalObject;
        bool free = modal == null || (paused && modal == menu?.PauseMenu);
        if (menu != null && free && Input.GetActionDown(DriveAction.Pause))
        {
            if (paused) menu.Exit(); else PauseByKey();
            return;
        }
        if (!paused && modal == null)
        {
            if (menu != null && Input.GetActionDown(DriveAction.Flip)) menu.flipOver();
            if (Input.GetActionDown(DriveAction.FrontDifferential)) front?.front();
            if (Input.GetActionDown(DriveAction.CentreDifferential)) center?.center();
            if (Input.GetActionDown(DriveAction.RearDifferential)) rear?.rear();
        }

        Vehicle? v = CurrentVehicle();
        int kmh = v == null ? 0 : (int)MathF.Round(v.Speed);
        if (speedText != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speedText.text = $"{kmh} {_unit}";
        }
    }
}
