/*
 * Checks the tutorial's dialogue box: typing pace, taps, keys resting under a modal screen, the
 * limit on showings, and the fit of the texts in each language. Tutorial builds the box on a bare
 * scene and hands back the harness, which the caller disposes, with the manager. When keys are
 * passed, typing starts in the first frame; without them the DialogueTrigger brings the tutorial's
 * own sentences two seconds in. Typing follows game time, one character each 0.02 s, so at 10 ms a
 * frame a new character appears every second frame.
 */
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.levels;

public class DialogueTests
{
    // "Press any key to continue": 25 characters in English.
    private const string TwentyFive = "ad_dismiss_text";
    private const string Second = "tutorial_map_text";

    /// <summary>The free-ride tutorial's box on a bare scene, 10 ms a frame; <paramref name="keys"/>, when given,
    /// replace the manager's own (empty) dialogue, so typing starts with the first frame, and the trigger rests.</summary>
    private static (SceneHarness H, DialogueManager M) Tutorial(int freeRide = 1, int shown = 0, params string[] keys)
    {
        var h = GameSetup.Harness(0.01f);
        // Both values are stored before the scene loads, so the manager finds them when it decides
        // whether to show its box.
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Engine.Prefs.SetInt(Keys.FreeRideTutorial, shown);
        // Filled in by the load callback; the non-null return below relies on Load having run that
        // callback by the time it comes back.
        DialogueManager? m = null;
        h.Load(scene =>
        {
            m = Level1Tutorial.Build(scene);
            m.dialogue = new Dialogue { sentences = keys };
            // Its own sentences instead of the tutorial's, which the trigger would bring two seconds in.
            if (keys.Length > 0) m.GetComponent<DialogueTrigger>()!.Enabled = false;
        });
        return (h, m!);
    }

    /// <summary>
    /// A text that was never set reads as empty, so tests can compare it without a null case.
    /// </summary>
    private static string Shown(DialogueManager m) => m.dialogueText!.text ?? "";

    [Fact]
    public void A_25_character_sentence_shows_its_first_character_at_once_and_its_last_048_s_later_and_stands_still_at_time_scale_0()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: [TwentyFive, Second]);
        using (h)
        {
            string sentence = LocalisationSystem.GetLocalisedValue(TwentyFive)!;
            Assert.Equal(25, sentence.Length);
            h.Frames(1);
            Assert.Equal("P", Shown(m));
            Assert.True(m.IsOpen);
            // The first character comes at 0 s and character n at (n - 1) * 0.02 s. At 0.47 s that
            // makes 24, and the 25th is due at 0.48 s.
            h.Frames(47); // 0.47 s after the first character
            Assert.Equal(sentence[..24], Shown(m));
            Assert.True(m.IsTyping);

            h.Engine.Clock.TimeScale = 0f;
            // A full second of frames, far more than the one missing character needs, so typing on
            // unscaled time would show here.
            h.Frames(100);
            Assert.Equal(sentence[..24], Shown(m));
            h.Engine.Clock.TimeScale = 1f;
            h.Frames(1); // 0.48 s of game time
            Assert.Equal(sentence, Shown(m));
            Assert.False(m.IsTyping);
            h.Frames(50);
            Assert.Equal(sentence, Shown(m)); // it waits for the next tap
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void While_a_sentence_is_typed_no_character_moves_once_shown_so_no_word_jumps_to_the_next_line()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: ["tutorial_camera_text"]);
        using (h)
        {
            string sentence = LocalisationSystem.GetLocalisedValue("tutorial_camera_text")!;
            var frames = new List<IReadOnlyList<PlacedGlyph>>();
            h.Until(() =>
            {
                if (m.dialogueText!.LayoutAlone() is TextLayout l) frames.Add(l.Glyphs);
                // IsTyping is also false before the first character, so the time condition keeps
                // the loop from ending before typing has begun.
                return !m.IsTyping && h.Engine.Clock.Time > 0.1f;
            }, 400);
            IReadOnlyList<PlacedGlyph> final = m.dialogueText!.LayoutAlone()!.Glyphs;
            // With a single line there would be no wrapping, and the test would prove nothing.
            Assert.True(m.dialogueText.LayoutAlone()!.LineCount >= 2);
            // Spaces produce no glyph, so the finished layout has one glyph for each remaining
            // character.
            Assert.Equal(sentence.Replace(" ", "").Length, final.Count);
            // From the frame the box was laid out on (its first frames come before that), every glyph stays put.
            foreach (IReadOnlyList<PlacedGlyph> shown in frames.Skip(5))
                for (int i = 0; i < shown.Count; i++) Assert.Equal(final[i], shown[i]);
        }
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("pad")]
    [InlineData("button")]
    public void A_tap_mid_sentence_starts_the_next_from_its_first_character_and_a_tap_after_the_last_closes_the_box(string how)
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: [TwentyFive, Second]);
        using (h)
        {
            // Presses the chosen input for one frame, then releases all three whichever was used,
            // so that nothing stays held during the frames that follow.
            void Tap()
            {
                switch (how)
                {
                    case "enter": h.Engine.Input.SetKey(Key.Enter, true); break;
                    case "space": h.Engine.Input.SetKey(Key.Space, true); break;
                    case "pad": h.Engine.Input.SetPadButton(PadButton.FaceDown, true); break;
                    default: h.Scene.Find($"{Level1Tutorial.CanvasName}/{Level1Tutorial.BoxName}/{Level1Tutorial.NextButtonName}")!.GetComponent<Button>()!.Click(); break;
                }
                h.Frames(1);
                h.Engine.Input.SetKey(Key.Enter, false);
                h.Engine.Input.SetKey(Key.Space, false);
                h.Engine.Input.SetPadButton(PadButton.FaceDown, false);
            }
            h.Frames(10); // 0.09 s: five characters
            Assert.Equal(5, Shown(m).Length);
            Tap();
            string next = LocalisationSystem.GetLocalisedValue(Second)!;
            // The keys are read in the frame's own pass, the button in the interface's, before it: either way the
            // new sentence has its first character and no more.
            Assert.Equal(next[..1], Shown(m));
            h.Until(() => !m.IsTyping, 200);
            Assert.Equal(next, Shown(m));
            // No sentence is left in the queue, so this tap closes the box.
            Tap();
            Assert.False(m.IsOpen);
            // A closed box ignores the keys.
            Tap();
            Assert.False(m.IsOpen);
            // Closing leaves the last text in place; the box being shut is told by IsOpen, not by
            // an empty text.
            Assert.Equal(next, Shown(m));
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void The_keys_rest_while_the_pause_screen_or_an_advert_is_over_the_drive()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: [TwentyFive, Second]);
        using (h)
        {
            GameObject modal = UiBuild.Object("Modal", UiBuild.Canvas(h.Scene, "Over", 50).Transform);
            // Stands for a pause screen or an advert: an active modal group on another canvas is
            // what makes the manager ignore the keys.
            modal.AddComponent(new CanvasGroup { Modal = true });
            h.Frames(30);
            h.Tap(Key.Enter);
            // The tap changed nothing: the text still begins with the first sentence.
            Assert.StartsWith(LocalisationSystem.GetLocalisedValue(TwentyFive)![..5], Shown(m));
            // Hiding the modal object is enough to give the keys back; the dialogue itself was not
            // touched.
            modal.SetActive(false);
            h.Tap(Key.Enter);
            Assert.StartsWith(LocalisationSystem.GetLocalisedValue(Second)![..1], Shown(m));
        }
    }

    // freeRide, stored count before → shown, stored count after
    [Theory]
    [InlineData(1, 0, true, 1)]
    [InlineData(1, 4, true, 5)]
    [InlineData(1, 5, false, 5)] // the sixth free-ride start
    [InlineData(1, 9, false, 9)] // a count past the limit does not bring it back
    [InlineData(0, 0, false, 0)] // a course start: never shown, not counted
    [InlineData(0, 3, false, 3)]
    public void The_box_shows_on_the_first_five_free_ride_starts_only(int freeRide, int before, bool shown, int after)
    {
        (SceneHarness h, DialogueManager m) = Tutorial(freeRide, before);
        using (h)
        {
            h.Seconds(2.5f); // past the trigger's two seconds
            // The count goes up only on a start that shows the box, so it stops at 5 and is not
            // lowered when it is already higher.
            Assert.Equal(after, h.Engine.Prefs.GetInt(Keys.FreeRideTutorial));
            Assert.Equal(shown, m.DialogueBox!.ActiveSelf);
            Assert.Equal(shown, m.IsOpen);
            // Half a second into typing only part of the sentence is there, so just its first
            // character is compared. The check is limited to shown boxes because slicing an empty
            // text would throw.
            if (shown) Assert.Equal(LocalisationSystem.GetLocalisedValue(Level1Tutorial.Sentences[0])![..1], Shown(m)[..1]);
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void A_manager_that_hid_its_box_ignores_start_next_and_end_and_the_box_stays_hidden()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(freeRide: 0);
        using (h)
        {
            h.Frames(1);
            // The manager that hid its box never created its sentence queue, so the three calls
            // below must cope with null.
            Assert.Null(m.sentences);
            m.StartDialogue(new Dialogue { sentences = [TwentyFive] });
            m.DisplayNextSentence();
            m.EndDialogue();
            h.Seconds(3f); // and the trigger's own call, two seconds in
            Assert.False(m.DialogueBox!.ActiveSelf);
            Assert.False(m.IsOpen);
            Assert.Equal("", Shown(m));
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void A_key_without_text_leaves_the_box_empty_until_the_next_tap_and_an_empty_dialogue_opens_and_closes_at_once()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: ["no_such_key", Second]);
        using (h)
        {
            // Enough frames for several characters, had the unknown key produced any text; the box
            // stays open and empty instead of skipping ahead.
            h.Frames(20);
            Assert.True(m.IsOpen);
            Assert.Equal("", Shown(m));
            h.Tap(Key.Space);
            Assert.StartsWith(LocalisationSystem.GetLocalisedValue(Second)![..1], Shown(m));
            // With no sentences, starting goes straight on to closing within the call itself; no
            // frame runs before the check.
            m.StartDialogue(new Dialogue());
            Assert.False(m.IsOpen);
            Assert.Equal(0, h.Engine.FailureCount);
        }
    }

    [Fact]
    public void Every_tutorial_sentence_has_a_text_in_all_seven_languages_that_fits_the_box_at_its_size()
    {
        (SceneHarness h, DialogueManager m) = Tutorial(keys: [TwentyFive]);
        using (h)
        {
            // The box needs its laid-out size before a text can be measured against it. No frame
            // runs after this, so the typing cannot overwrite the texts set in the loop.
            h.Frames(40); // open and laid out
            foreach (string lang in new[] { "en", "tr", "de", "pt", "uk", "id", "fr" })
            {
                using IDisposable _ = LocalisationSystem.UseLanguage(lang);
                // Fresh for each language, so a repeat is looked for only within one language; Add
                // returns false for a text already seen.
                var seen = new HashSet<string>();
                foreach (string key in Level1Tutorial.Sentences)
                {
                    string? text = LocalisationSystem.GetLocalisedValue(key);
                    Assert.False(string.IsNullOrWhiteSpace(text), $"{key} has no {lang} text");
                    Assert.True(seen.Add(text!), $"{key} repeats another sentence in {lang}");
                    // Set directly, without typing, so the whole sentence is measured at once.
                    m.dialogueText!.text = text;
                    TextLayout layout = m.dialogueText.LayoutAlone()!;
                    Assert.False(layout.Truncated, $"{key} ({lang}) is cut short");
                    // An unchanged size means the text fits as it is and was not shrunk to get in.
                    Assert.Equal(Level1Tutorial.FontSize, layout.FontSize);
                }
            }
        }
    }
}
