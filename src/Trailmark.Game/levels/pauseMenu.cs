using System.Collections;
using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// The in-level menu: pause and resume (time frozen, level sounds muted), retry, home, the steering choice,
/// and the flip-over that replaces an overturned vehicle with a fresh one four metres higher.
/// </summary>
#pragma warning disable IDE1006 // the game's own name
public sealed partial class pauseMenu : Component
{
    public const string VehicleTag = "Vehicle";
    public const string ChimeName = "banner_sound";
    public const string FinishJingleName = "level_success_sound";
    public const string MenuScene = "mainScene";

    public Prefab[] vehicles = Array.Empty<Prefab>();
    public GameObject? PauseMenu;
    public GameObject? Loading;
    public int ID;
    public GameObject? car;
    public Vector3 sition;
    public bool canUpdate;
    public float updateDelay = 2f;
    public GameObject? arrow1, arrow2;
    public GameObject? steeringWheel;
    public GameObject? buttonss, steering;

    public override void OnCreate() => StartSequence(StartUp());

    private IEnumerator StartUp()
    {
        int t = Prefs.GetInt("steeringInputType", 1);
        Show(arrow1, t == 1);
        Show(arrow2, t == 1);
        Show(steeringWheel, t != 1);
        SetDropdowns();
        canUpdate = true;
        yield return Wait.EndOfFrame;
    }

    private static void Show(GameObject? go, bool on) => go?.SetActive(on);

    public void buttons()
    {
        Show(arrow1, true);
        Show(arrow2, true);
        Show(steeringWheel, false);
        Show(buttonss, true);
        Show(steering, false);
        Prefs.SetInt("steeringInputType", 1);
        SetDropdowns(); // the drop-down shows the same choice
    }

    public void stearing()
    {
        Show(arrow1, false);
        Show(arrow2, false);
        Show(steeringWheel, true);
        Show(buttonss, false);
        Show(steering, true);
        Prefs.SetInt("steeringInputType", 2);
        SetDropdowns();
    }

    public void Pause()
    {
        Show(PauseMenu, true);
        StopAllAudio();
        Clock.TimeScale = 0f;
    }

    /// <summary>Resumes play.</summary>
    public void Exit()
    {
        Show(PauseMenu, false);
        Clock.TimeScale = 1f;
        StartAllAudio();
    }

    public void Retry()
    {
        Show(PauseMenu, false);
        Clock.TimeScale = 1f;
        ShowInterstitial();
        Show(Loading, true);
        // Built step by step behind the loading screen, whose bar follows the build.
        Engine.Scenes.LoadAsync(Scene.Name);
    }

    public void Home()
    {
        Clock.TimeScale = 1f;
        Show(PauseMenu, false);
        ShowInterstitial();
        Show(Loading, true);
        Engine.Scenes.Load(MenuScene);
    }

    /// <summary>Rights the vehicle: a fresh copy four metres up, same pitch and heading, no roll; at most once per cool-down.</summary>
    public void flipOver()
    {
        if (!canUpdate) return;
        canUpdate = false;
        StartSequence(CoolDown());
        car = Scene.FindWithTag(VehicleTag);
        if (car == null) return;
        sition = car.Transform.Position + new Vector3(0f, 4f, 0f);
        ID = Prefs.GetInt(Keys.CarID, 0);
        // Without a template for the stored id there is nothing to put back, so the vehicle stays where it is.
        if (ID < 0 || ID >= vehicles.Length) return;
        Scene.Destroy(car);
        Vector3 e = car.Transform.EulerAngles;
        car.Transform.Rotation = MathX.Euler(e.X, e.Y, 0f);
        Scene.Instantiate(vehicles[ID], sition, car.Transform.Rotation);
    }

    // Filled in by the platform-facing half of the class (audio sources, the drop-down, adverts).
    partial void SetDropdownsCore();
    partial void StopAllAudioCore();
    partial void StartAllAudioCore();
    partial void ShowInterstitialCore();

    public void SetDropdowns() => SetDropdownsCore();
    public void StopAllAudio() => StopAllAudioCore();
    public void StartAllAudio() => StartAllAudioCore();
    private void ShowInterstitial() => ShowInterstitialCore();

    private IEnumerator CoolDown()
    {
        yield return Wait.Seconds(updateDelay);
        canUpdate = true;
    }
}
