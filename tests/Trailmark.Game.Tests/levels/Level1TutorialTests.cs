/*
 * Checks when the free-ride tutorial opens, how Enter moves through it and how it behaves under
 * the start advert. Start sets up the scene with adverts off unless asked for, so that Enter goes
 * straight to the dialogue. It runs no frames itself, so the seconds in each test count from the
 * load.
 */
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;

namespace Trailmark.Game.Tests.levels;

// The generated ground (coarse) is shared by the tests of this class; each load clones it.
public class Level1TutorialTests(Level1Scene.Ground ground) : IClassFixture<Level1Scene.Ground>
{
    /// <summary>
    /// The advert option and the Prefs must be set before LoadNow, because the scene acts on them
    /// as it starts.
    /// </summary>
    private SceneHarness Start(int freeRide, bool ads = false)
    {
        var h = GameSetup.Harness();
        if (!ads) ((DesktopAds)h.Engine.Ads).Options = ((DesktopAds)h.Engine.Ads).Options with { InterstitialsEnabled = false };
        Level1Scene.Register(h.Engine, 129, ground);
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Engine.Prefs.SetInt(Keys.LevelID, 0);
        h.Engine.Scenes.LoadNow(Level1Scene.Name);
        return h;
    }

    [Fact]
    public void A_free_ride_start_opens_the_tutorial_two_seconds_in_and_Enter_reads_it_through()
    {
        using SceneHarness h = Start(freeRide: 1);
        DialogueManager m = h.Scene.FindObjectOfType<DialogueManager>()!;
        h.Seconds(1.9f);
        Assert.False(m.IsOpen);
        // The showing is already counted while the box is still closed, so the count does not wait
        // for the box to open.
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.FreeRideTutorial));
        h.Seconds(0.2f);
        Assert.True(m.IsOpen);
        // Each sentence must be fully typed before Enter is pressed; the Enter after the last one
        // closes the box.
        foreach (string key in Level1Tutorial.Sentences)
        {
            string sentence = LocalisationSystem.GetLocalisedValue(key)!;
            // (The box writes its line breaks into the text as line feeds.)
            h.Until(() => m.dialogueText!.text?.Replace('\n', ' ') == sentence, 400);
            h.Tap(Key.Enter);
        }
        Assert.False(m.IsOpen);
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void A_course_start_never_shows_the_tutorial_nor_counts_it()
    {
        using SceneHarness h = Start(freeRide: 0);
        // Three seconds go past the two-second mark at which a free ride would have opened the
        // box.
        h.Seconds(3f);
        DialogueManager m = h.Scene.FindObjectOfType<DialogueManager>()!;
        Assert.False(m.DialogueBox!.ActiveSelf);
        Assert.False(m.IsOpen);
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.FreeRideTutorial));
        Assert.Equal(0, h.Engine.FailureCount);
    }

    [Fact]
    public void The_key_that_closes_the_start_advert_does_not_skip_the_tutorial_typed_under_it()
    {
        using SceneHarness h = Start(freeRide: 1, ads: true);
        var ads = (DesktopAds)h.Engine.Ads;
        DialogueManager m = h.Scene.FindObjectOfType<DialogueManager>()!;
        // Half a second after the opening the first sentence is partly typed and the advert still
        // lies over it.
        h.Seconds(2.5f);
        Assert.NotNull(ads.Overlay);
        Assert.True(m.IsOpen);
        string first = LocalisationSystem.GetLocalisedValue(Level1Tutorial.Sentences[0])!;
        h.Tap(Key.Enter);
        Assert.Null(ads.Overlay);
        // The text typed so far is the expected start and the full sentence is the one searched,
        // so this holds at any stage of typing.
        Assert.StartsWith(m.dialogueText!.text!.Replace('\n', ' '), first);
        // Without this an empty text would pass as the start of any sentence.
        Assert.True(m.dialogueText.text!.Length > 1);
        // With the advert gone, the second Enter reaches the dialogue and moves on to the next
        // sentence.
        h.Tap(Key.Enter);
        Assert.StartsWith(m.dialogueText.text!, LocalisationSystem.GetLocalisedValue(Level1Tutorial.Sentences[1])!);
    }
}
