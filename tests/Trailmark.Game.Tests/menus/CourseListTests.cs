/*
 * Works the course list from inside the full main menu scene, from the Courses button to the
 * loaded level. The Menu helper stores the number of open courses, loads the menu and lets it
 * settle for two frames; the tests then click buttons by name and wait 20 frames for the panels to
 * move. The level's ground comes from a class fixture, so the tests share one instance of it.
 */
using Trailmark.Game.levels;
using Trailmark.Game.menus;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.menus;

public class CourseListTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    /// <summary>
    /// With null no key is written, which is how the fresh-store case differs from a stored number.
    /// The preference has to be in place before the menu loads.
    /// </summary>
    private SceneHarness Menu(int? levelNum)
    {
        var h = GameSetup.Harness();
        Level1Scene.Register(h.Engine, 129, ground);   // a coarse map, so the load is quick
        if (levelNum is int n) h.Engine.Prefs.SetInt(Keys.LevelNum, n);
        h.Engine.Scenes.LoadNow(SceneCatalog.MainScene);
        h.Frames(2);
        return h;
    }

    /// <summary>
    /// Single also guards the lookup: a missing button or two with the same name fails the test
    /// here.
    /// </summary>
    private static Button Named(SceneHarness h, string name) => h.Scene.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.Name == name);

    [Theory]
    [InlineData(null, 1)]   // a fresh store opens course 0 only
    [InlineData(4, 4)]
    [InlineData(26, 26)]
    [InlineData(30, 26)]
    [InlineData(-3, 1)]
    public void The_list_shows_the_open_courses_and_locks_the_rest(int? levelNum, int open)
    {
        using SceneHarness h = Menu(levelNum);
        Named(h, "Courses").Click();
        h.Frames(20);
        LevelSelect list = h.Scene.FindObjectOfType<LevelSelect>()!;
        Assert.Equal(26, list.Entries.Length);
        // Courses count from 0, so with 4 open, indices 0 to 3 are free and 4 to 25 are locked;
        // Entries[open] is then the first locked one.
        for (int i = 0; i < 26; i++) Assert.Equal(i >= open, list.Locks[i].ActiveSelf);
        // A locked course does nothing; Esc closes the list, and the menu is back without asking to quit.
        if (open < 26)
        {
            list.Entries[open].Click();
            h.Frames(20);
            Assert.False(list.selectDialog!.GetComponent<Animator>()!.GetBool(PanelAnimation.IsOpen));
            Assert.Null(h.Engine.Scenes.Pending);
        }
        h.Engine.Input.SetKey(Key.Escape, true);
        h.Frames(1);
        h.Engine.Input.SetKey(Key.Escape, false);
        h.Frames(20);
        Assert.False(list.Panel!.GetBool(PanelAnimation.IsOpen));
        Assert.True(Named(h, "Courses").IsInteractable);
        Assert.False(h.Scene.FindObjectOfType<MainMenu>()!.IsAskingExit);
    }

    [Fact]
    public void An_open_course_stores_the_hand_over_and_builds_the_level_behind_the_loading_bar()
    {
        using SceneHarness h = Menu(3);
        h.Engine.Prefs.SetInt(Keys.Car(0), Codes.Owned);
        // Stored as 1 so that the 0 read after Start shows that the hand-over really wrote it.
        h.Engine.Prefs.SetInt(Keys.freeRide, 1);
        Named(h, "Courses").Click();
        h.Frames(20);
        Named(h, "Course2").Click();
        h.Frames(20);
        Named(h, "Start").Click();
        Assert.Equal(2, h.Engine.Prefs.GetInt(Keys.LevelID));
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.freeRide));
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.isMain));
        GameObject loading = h.Scene.FindObjectOfType<LoadingProgress>(includeInactive: true)!.GameObject;
        Assert.True(loading.ActiveSelf);
        Slider bar = loading.GetComponent<LoadingProgress>()!.bar!;
        float most = 0f;
        // The bar is sampled each time the condition is polled and its highest value kept, because
        // the loading screen belongs to the menu scene that the level replaces.
        h.Until(() => { most = MathF.Max(most, bar.value); return h.Engine.Scenes.ActiveName == Level1Scene.Name; }, 3000);
        Assert.Equal(Level1Scene.Name, h.Engine.Scenes.ActiveName);
        Assert.True(most > 0.5f, $"the bar reached only {most}");
        h.Frames(2);
        Assert.True(h.Scene.FindObjectOfType<LevelLoader>(includeInactive: true)!.Levels[2].ActiveSelf);
    }
}
