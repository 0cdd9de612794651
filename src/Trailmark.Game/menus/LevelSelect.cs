using System.Globalization;
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>
/// The adventure ride's course list: every course with its lock, the stars of its latest finish and its best
/// time. An open course ("LevelNum", read with 1 when absent) asks to start; starting it with an owned vehicle
/// stores the hand-over ("LevelID", "freeRide" 0, "isMain" 0) and builds "level_1", with a vehicle not owned it
/// asks to buy the vehicle first.
/// </summary>
public sealed class LevelSelect : ListScreen
{
    public const string BestTimeSuffix = " sec";

    /// <summary>Lock overlay of each course.</summary>
    public GameObject[] Locks = [];

    /// <summary>Number of open courses, read when the list opens.</summary>
    public int temp;

    /// <summary>First, second and third star of each course.</summary>
    public GameObject[] star1Level = [], star2Level = [], star3Level = [];

    /// <summary>Best-time label of each course; its length is the number of courses listed.</summary>
    public Text[] bestTime = [];

    /// <summary>The start dialog's title ("Course 4") and best-time line.</summary>
    public Text? dialogTitle, dialogTime;

    /// <summary>The start dialog's start control.</summary>
    public Button? startButton;

    protected override void Refresh()
    {
        temp = Prefs.GetInt(Keys.LevelNum, 1);
        if (temp > Keys.MaxLevelNum)
        {
            Prefs.SetInt(Keys.LevelNum, Keys.MaxLevelNum);
            temp = Keys.MaxLevelNum;
        }
        // A stored 0 or less would lock every course, the first included, with no way to open one again.
        if (temp < 1) temp = 1;
        for (int i = 0; i < Locks.Length; i++) Locks[i].SetActive(i >= temp);
        for (int i = 0; i < bestTime.Length; i++)
        {
            bestTime[i].text = Prefs.GetInt(Keys.LapTime(i)).ToString(CultureInfo.InvariantCulture) + BestTimeSuffix;
            int s = Prefs.GetInt(Keys.Star(i));
            if (s is < 0 or > 3) continue; // not a star count: left as it is
            SetStar(star1Level, i, s >= 1);
            SetStar(star2Level, i, s >= 2);
            SetStar(star3Level, i, s >= 3);
        }
    }

    private static void SetStar(GameObject[] stars, int i, bool shown)
    {
        if (i < stars.Length) stars[i].SetActive(shown);
    }

    /// <summary>An entry's button: an open course asks to start, a locked one does nothing.</summary>
    public void SelectLevel(int id)
    {
        if (id < 0 || id >= temp) return;
        tempID = id;
        if (dialogTitle != null) dialogTitle.text = Numbered(LocalisationKeys.level_text, id);
        if (dialogTime != null && id < bestTime.Length)
            dialogTime.text = (LocalisationSystem.GetLocalisedValue(LocalisationKeys.best_time_text) ?? "") + " : " + bestTime[id].text;
        SetShown(buyThisVehicle, false);
        SetShown(selectDialog, true, startButton);
    }

    /// <summary>The start dialog's start control.</summary>
    public void SelectLevelNow()
    {
        if (!VehicleOwned)
        {
            AskToBuyVehicle();
            return;
        }
        Prefs.SetInt(Keys.LevelID, tempID);
        Prefs.SetInt(Keys.freeRide, Codes.No);
        Prefs.SetInt(Keys.isMain, Codes.No);
        LoadLevel();
    }

    /// <summary>The course list as a screen of the menu, under <paramref name="parent"/>, closed.</summary>
    public static LevelSelect Build(Scene scene, Transform parent) => Build(scene, parent, Level1Courses.Routes.Length);

    public static LevelSelect Build(Scene scene, Transform parent, int courses)
    {
        _ = scene;
        ArgumentOutOfRangeException.ThrowIfLessThan(courses, 1);
        (GameObject root, Animator panel, ScrollView grid) = BuildPanel(parent, "LevelSelect");
        var screen = root.AddComponent(new LevelSelect { Panel = panel, Grid = grid });

        var entries = new Button[courses];
        var locks = new GameObject[courses];
        var s1 = new GameObject[courses];
        var s2 = new GameObject[courses];
        var s3 = new GameObject[courses];
        var times = new Text[courses];
        for (int i = 0; i < courses; i++)
        {
            Button b = Cell(grid, $"Course{i}", Numbered(LocalisationKeys.level_text, i));
            b.Bind(screen.SelectLevel, i);
            GameObject[] filled = new GameObject[3];
            for (int k = 0; k < 3; k++)
            {
                var at = new Vector2(CellWidth / 2 + (k - 1) * 64, 104);
                UiBuild.Icon(b.Transform, $"StarSlot{k + 1}", "star_outline", 52, UiTheme.TextSecondary).Rect().SetTopLeft(at.X - 26, at.Y - 26, 52, 52);
                filled[k] = UiBuild.Icon(b.Transform, $"Star{k + 1}", "star", 52, UiTheme.Accent);
                filled[k].Rect().SetTopLeft(at.X - 26, at.Y - 26, 52, 52);
                filled[k].SetActive(false);
            }
            UiBuild.Icon(b.Transform, "Clock", "clock", 34, UiTheme.TextSecondary).Rect().SetTopLeft(40, 150, 34, 34);
            Text time = UiBuild.Label(b.Transform, "BestTime", "0" + BestTimeSuffix, 32f, TextAlign.MiddleCenter, UiTheme.TextSecondary);
            time.GameObject.Rect().SetTopLeft(84, 142, CellWidth - 124, 50);

            // The lock dims the whole entry.
            GameObject lockCover = UiBuild.Object("Lock", b.Transform);
            lockCover.Rect().SetFill(3, 3, 3, 3);
            lockCover.AddComponent(new Image { Sprite = Sprites.Panel, Type = ImageType.Sliced, SliceScale = UiTheme.CornerScale, Color = new Vector4(0.04f, 0.05f, 0.06f, 0.72f), RaycastTarget = false });
            UiBuild.Icon(lockCover.Transform, "Icon", "lock", 64, UiTheme.TextPrimary).Rect().SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(0, 12), new Vector2(64, 64));

            entries[i] = b;
            locks[i] = lockCover;
            (s1[i], s2[i], s3[i]) = (filled[0], filled[1], filled[2]);
            times[i] = time;
        }
        screen.Entries = entries;
        screen.Locks = locks;
        screen.star1Level = s1;
        screen.star2Level = s2;
        screen.star3Level = s3;
        screen.bestTime = times;
        screen.DefaultControl = entries[0];

        // The start dialog: the course, its best time, start or close (Esc).
        Animator dialog = ScreenDialog(root.Transform, "SelectDialog", out Transform box, out Text title);
        Text line = UiBuild.Label(box, "BestTime", null, UiTheme.BodySize, TextAlign.MiddleCenter, UiTheme.TextSecondary);
        line.GameObject.Rect().SetTopLeft(40, 160, 740, 70);
        screen.startButton = DialogButton(box, "Start", LocalisationKeys.play_text, ButtonStyle.Primary, screen.SelectLevelNow, 0);
        Button close = DialogButton(box, "Close", LocalisationKeys.close_text, ButtonStyle.Secondary, () => screen.CloseDialog(dialog.GameObject), 1);
        close.IsCancel = true;
        screen.selectDialog = dialog.GameObject;
        screen.dialogTitle = title;
        screen.dialogTime = line;
        screen.buyThisVehicle = VehicleMessage(screen, root.Transform);
        return screen;
    }
}
