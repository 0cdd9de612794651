using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.settings;

/// <summary>
/// The settings screen's driving aids: the switch for the ghost of a course's best run, and when the traction coach
/// shows (on the first courses, as a fresh profile has it; always; never).
/// </summary>
public static class DrivingAids
{
    /// <summary>What the coach's drop-down stores for each option: the first courses, on, off.</summary>
    public const int CoachFirstCourses = 1;

    /// <summary>The coach's drop-down option for a stored value: 3 on, 0 off, anything else (absent too) the first courses.</summary>
    public static int CoachOption(int stored) => stored == Codes.On ? 1 : stored == Codes.Off ? 2 : 0;

    public static void Build(Transform panel, Vector2 ghostAt, Vector2 switchSize, float coachRowY)
    {
        Engine engine = panel.GameObject.Scene.Engine;
        Toggle ghosts = UiBuild.Toggle(panel, "Ghosts", null, GhostRecorder.GhostsOn(engine.Prefs), fontSize: 32f);
        ghosts.GameObject.Rect().SetTopLeft(ghostAt.X, ghostAt.Y, switchSize.X, switchSize.Y);
        Text label = UiBuild.Label(ghosts.Transform, "Label", null, 32f);
        label.GameObject.Rect().SetFill(24, 4, 140, 4);
        Localise(label, LocalisationKeys.ghost_setting_text);
        ghosts.BindValue(on => engine.Prefs.SetInt(Keys.Ghosts, on ? Codes.On : Codes.Off));

        Text coachLabel = UiBuild.Label(panel, "coachDropLabel", null, 34f);
        coachLabel.GameObject.Rect().SetTopLeft(40, coachRowY, 440, 64);
        Localise(coachLabel, LocalisationKeys.coach_setting_text);
        string[] options = [LocalisationKeys.coach_first_courses_text, SettingsTexts.on_text, SettingsTexts.off_text];
        Dropdown coach = UiBuild.Dropdown(panel, "coachDrop", options.Select(k => LocalisationSystem.GetLocalisedValue(k) ?? k), 32f);
        coach.GameObject.Rect().SetTopLeft(500, coachRowY, 520, 64);
        coach.SetValueWithoutNotify(CoachOption(engine.Prefs.GetInt(Keys.TractionCoach, -1)));
        coach.BindValue(i => engine.Prefs.SetInt(Keys.TractionCoach, i switch { 1 => Codes.On, 2 => Codes.Off, _ => CoachFirstCourses }));
    }

    private static void Localise(Text t, string key) => t.GameObject.AddComponent(new TextLocaliserUI { key = key, textField = t });
}
