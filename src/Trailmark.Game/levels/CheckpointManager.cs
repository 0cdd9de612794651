using System.Globalization;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// The controller of one checkpoint course: spawns the chosen vehicle, shows the checkpoints one at a time in
/// driving order, runs the countdown and opens the failure screen when it runs out; the pass of the last
/// checkpoint runs the finish step.
/// </summary>
public sealed partial class CheckpointManager : Component
{
    public const int ExtraSeconds = 60;

    public GameObject? FinishMenu;
    public int currentCheckpoint;
    public GameObject[] checkpoints = [];
    public Transform? point;
    /// <summary>The scene's vehicle table, indexed by the stored "CarID".</summary>
    public Prefab[]? vehicles;
    public int ID;
    public float endTime;
    public Text? _text;
    public GameObject? FailedMenu;
    public GameObject? TimerCountMen;
    public int levelCoin1, levelCoin2, levelCoin3;
    public Text? FinishScoreText;
    public GameObject? star1, star2, star3;
    public Text? bestTime, currentTime;
    public bool timeLimit = true;
    public GameObject? TimeDownMenu;
    public Text? CountDownText;
    public int LevelSeconds;
    public bool failedMenuOpen;
    public AudioSource[] sources = [];
    public bool isFinised;
    public IMinimap? MiniMap;
    public GameObject? nextButton;

    public int CheckpointCount => checkpoints.Length;

    /// <summary>The course being driven in <paramref name="scene"/>: the one whose level object is shown.</summary>
    public static CheckpointManager? Active(Scene scene) => scene.FindObjectOfType<CheckpointManager>();

    /// <summary>
    /// The course an object belongs to: the one it lies below (a course's trailer, its gates), else the course
    /// being driven (the towing vehicle, which the course spawns at the scene's root).
    /// </summary>
    public static CheckpointManager? Of(GameObject go) => go.GetComponentInParent<CheckpointManager>() ?? Active(go.Scene);

    public override void OnCreate()
    {
        failedMenuOpen = false;
        MiniMap = Scene.FindObjectOfType<IMinimap>();
        HideCheckpoints();
        if (Prefs.GetInt(Keys.freeRide) != 0) return;

        if (checkpoints.Length > 0) checkpoints[0].SetActive(true);
        ID = Prefs.GetInt(Keys.CarID);
        if (Scene.FindWithTag(TruckContent.VehicleTag) == null)
        {
            Prefab[] table = vehicles ?? CourseVehicles.Of(Scene);
            if ((uint)ID >= (uint)table.Length)
                throw new InvalidOperationException($"\"CarID\" {ID} has no vehicle in this scene's table of {table.Length}.");
            Transform at = point ?? Transform;
            Scene.Instantiate(table[ID], at.Position, at.Rotation);
        }
        TimeDownMenu?.SetActive(timeLimit);
        TimerCountMen?.SetActive(true);
        endTime = Clock.Time + LevelSeconds;
        StartTime = Clock.TimeExact;
        Armed = true;
    }

    /// <summary>The game clock when the countdown was armed: the run's time counts from here.</summary>
    public double StartTime { get; private set; }

    /// <summary>Seconds of the game clock since the countdown was armed.</summary>
    public float RunTime => (float)(Clock.TimeExact - StartTime);

    /// <summary>Raised on each pass with the index of the checkpoint just passed (before the finish step of the last one).</summary>
    public event Action<int>? Passed;

    /// <summary>Raised at the end of the finish step.</summary>
    public event Action? Finished;

    /// <summary>The countdown was armed (a course, not free ride): only then can it run out. A course object left
    /// shown in free ride would otherwise open the failure screen in its first frame.</summary>
    public bool Armed { get; private set; }

    /// <summary>Advances to the next checkpoint; after the last one, runs the finish step.</summary>
    public void NextCheckpoint()
    {
        currentCheckpoint++;
        Passed?.Invoke(currentCheckpoint - 1);
        HideCheckpoints();
        if (currentCheckpoint < checkpoints.Length)
        {
            GameObject next = checkpoints[currentCheckpoint];
            next.SetActive(true);
            MiniMap?.SetTarget(next.Transform.Position);
        }
        if (currentCheckpoint == checkpoints.Length) Finish();
    }

    public override void OnLateFrame()
    {
        if (isFinised || !Armed) return;
        int remaining = Remaining;
        if (CountDownText != null) CountDownText.text = remaining.ToString(CultureInfo.InvariantCulture);
        if (remaining == 0 && !failedMenuOpen) TimeFailed();
    }

    /// <summary>Whole seconds left on the countdown, never below 0.</summary>
    public int Remaining => Math.Max(0, (int)(endTime - Clock.Time));

    public void TimeFailed()
    {
        failedMenuOpen = true;
        StopAllAudio();
        FailedMenu?.SetActive(true);
        HideCheckpoints();
        Prefs.SetInt(Keys.TotalFailed, Prefs.GetInt(Keys.TotalFailed) + 1);
        TimerCountMen?.SetActive(false);
        CountDownText?.GameObject.SetActive(false);
        if (_text != null) _text.text = "00:00";
        Clock.TimeScale = 0f;
    }

    /// <summary>Continues a failed run with 60 more seconds. It leaves the time scale to the control that grants it.</summary>
    public void ExtraTime()
    {
        FailedMenu?.SetActive(false);
        failedMenuOpen = false;
        isFinised = false;
        endTime = Clock.Time + ExtraSeconds;
        ExtraGranted++;
        if (currentCheckpoint < checkpoints.Length) checkpoints[currentCheckpoint].SetActive(true);
        CountDownText?.GameObject.SetActive(true);
        TimerCountMen?.SetActive(true);
        StartAllAudio();
    }

    /// <summary>How many times this run was given extra time.</summary>
    public int ExtraGranted { get; private set; }

    public void PauseGame() => Clock.TimeScale = 0f;

    private void HideCheckpoints()
    {
        foreach (GameObject c in checkpoints) c.SetActive(false);
    }

    // ---- audio ----

    public const string SuccessSoundName = "level_success_sound";

    public void StopAllAudio()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
            if (s.GameObject.Name != SuccessSoundName) s.Enabled = false;
    }

    public void StartAllAudio()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources) s.Enabled = s.GameObject.Name != SuccessSoundName && !SoundSwitches.KeepsSilent(Engine, s);
    }

    public void PlaySuccessSound()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
        {
            if (s.GameObject.Name != SuccessSoundName) continue;
            s.Enabled = true;
            StartClip(s);
        }
    }

    /// <summary>A source just switched on plays its clip from the start, also one that does not play on being enabled.</summary>
    internal static void StartClip(AudioSource s) => AudioCues.StartClip(s);
}
