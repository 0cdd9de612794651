using System.Globalization;
using System.Numerics;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.menus;

/// <summary>
/// The menu's plain list of the courses until the course selection screen exists: one button per course, the
/// open ones ("LevelNum", read with 1 when absent, at most 26) start it, the others show a lock and do nothing.
/// Starting one stores the hand-over ("LevelID", "freeRide" 0, "isMain" 0) and builds "level_1" behind the
/// loading screen.
/// </summary>
public sealed class CourseList : Component
{
    public const string LevelScene = "level_1";

    public Animator? Panel;
    public Button[] Courses = [];
    public GameObject[] Locks = [];
    public GameObject? Loading;

    /// <summary>Courses that are open, as of the last time the list was opened.</summary>
    public int Open { get; private set; } = 1;

    public void Show()
    {
        Open = Math.Clamp(Prefs.GetInt(Keys.LevelNum, 1), 1, Keys.MaxLevelNum);
        for (int i = 0; i < Courses.Length; i++)
        {
            bool open = i < Open;
            Courses[i].Interactable = open;
            if (i < Locks.Length) Locks[i].SetActive(!open);
        }
        Panel?.SetBool(PanelAnimation.IsOpen, true);
    }

    public void Hide() => Panel?.SetBool(PanelAnimation.IsOpen, false);

    /// <summary>Starts course <paramref name="id"/> if it is open; a locked one does nothing.</summary>
    public void SelectLevel(int id)
    {
        if (id < 0 || id >= Open || !Engine.Scenes.IsRegistered(LevelScene)) return;
        Prefs.SetInt(Keys.LevelID, id);
        Prefs.SetInt(Keys.freeRide, 0);
        Prefs.SetInt(Keys.isMain, 0);
        Loading?.SetActive(true);
        Engine.Scenes.LoadAsync(LevelScene);
    }

    /// <summary>The list's dialog on <paramref name="canvas"/>: a grid of the course buttons and a Close button.</summary>
    public static CourseList Build(Transform canvas, int courses)
    {
        const float cellW = 250, cellH = 104, gap = 18;
        const int columns = 6;
        int rows = (courses + columns - 1) / columns;
        float width = columns * cellW + (columns - 1) * gap + 80, height = rows * (cellH + gap) + 250;
        Animator dialog = UiBuild.Dialog(canvas, "CourseList", new Vector2(width, height), out Transform box);
        var list = dialog.GameObject.AddComponent(new CourseList { Panel = dialog });
        Text title = UiBuild.Title(box, "Title", LocalisationSystem.GetLocalisedValue(LocalisationKeys.courses_text), UiTheme.HeadingSize);
        title.GameObject.AddComponent(new TextLocaliserUI { textField = title, key = LocalisationKeys.courses_text });
        title.GameObject.Rect().SetTopLeft(0, 24, width, 90);

        var buttons = new Button[courses];
        var locks = new GameObject[courses];
        string name = (string?)LocalisationSystem.GetLocalisedValue(LocalisationKeys.level_text) ?? "";
        for (int i = 0; i < courses; i++)
        {
            int id = i;
            Button b = UiBuild.Button(box, $"Course{i}", $"{name} {(i + 1).ToString(CultureInfo.InvariantCulture)}", null, ButtonStyle.Secondary, fontSize: 30f);
            b.Bind(list.SelectLevel, id);
            b.GameObject.Rect().SetTopLeft(40 + (i % columns) * (cellW + gap), 130 + (i / columns) * (cellH + gap), cellW, cellH);
            // The label keeps clear of the lock, which sits at the right end of a locked course's button.
            b.GetComponentInChildren<Text>()?.GameObject.Rect().SetFill(16, 6, 50, 6);
            GameObject lockIcon = UiBuild.Icon(b.Transform, "Lock", "lock", 30, UiTheme.TextSecondary);
            lockIcon.Rect().SetAnchored(new Vector2(1f, 0.5f), new Vector2(-32, 0), new Vector2(30, 30));
            buttons[i] = b;
            locks[i] = lockIcon;
        }
        Button close = UiBuild.Button(box, "Close", LocalisationSystem.GetLocalisedValue(LocalisationKeys.close_text), list.Hide, ButtonStyle.Secondary, "close");
        close.GameObject.Rect().SetTopLeft((width - 360) / 2, height - 116, 360, 90);
        close.IsCancel = true;
        list.Courses = buttons;
        list.Locks = locks;
        return list;
    }
}
