using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// The tutorial box of free ride: it slides in, types its localised sentences one character at a time and moves on
/// when the player presses its next button (or Enter, Space or the pad's A), and slides out after the last one. It
/// is shown on the first <see cref="ShowLimit"/> free-ride starts only, counted under <see cref="PrefId"/>.
/// </summary>
public sealed class DialogueManager : Component
{
    /// <summary>The typing rate: one character every 0.02 s of game time, 50 a second.</summary>
    public const float SecondsPerCharacter = 0.02f;

    /// <summary>How many starts show the dialogue; from then on the box stays hidden.</summary>
    public const int ShowLimit = 5;

#pragma warning disable IDE1006 // the game's own names
    public Text? dialogueText;
    public Animator? animator;

    /// <summary>The localised sentences still to show. There is none when the creation step decided that the
    /// dialogue is not due this time (the count reached, or not free ride): then the manager does nothing at all.</summary>
    public Queue<string>? sentences;
    public Dialogue dialogue = new();
#pragma warning restore IDE1006
    public string PrefId = "";
    public GameObject? DialogueBox;

    /// <summary>True while a sentence is still being typed.</summary>
    public bool IsTyping { get; private set; }

    public bool IsOpen => animator != null && animator.GetBool(PanelAnimation.IsOpen);

    public override void OnCreate()
    {
        int shown = Prefs.GetInt(PrefId, 0);
        // ">=" rather than "==": a count that somehow went past the limit must not bring the box back for ever.
        if (shown >= ShowLimit || Prefs.GetInt(Keys.freeRide) == 0)
        {
            DialogueBox?.SetActive(false);
            return;
        }
        Prefs.SetInt(PrefId, shown + 1);
        sentences = new Queue<string>();
        StartDialogue(dialogue);
    }

    /// <summary>Opens the box and shows <paramref name="d"/>'s sentences. On a manager that is not showing its
    /// dialogue this start (it has no sentence queue) the call does nothing, and the box stays hidden.</summary>
    public void StartDialogue(Dialogue d)
    {
        if (sentences == null) return;
        animator?.SetBool(PanelAnimation.IsOpen, true);
        sentences.Clear();
        // A key without a text leaves the box empty until the next tap.
        foreach (string key in d.sentences) sentences.Enqueue(LocalisationSystem.GetLocalisedValue(key) ?? "");
        DisplayNextSentence();
    }

    /// <summary>Bound to the box's next button: the next sentence from its first character (also mid-sentence), or
    /// the end of the dialogue after the last one.</summary>
    public void DisplayNextSentence()
    {
        if (sentences == null) return;
        if (sentences.Count == 0)
        {
            EndDialogue();
            return;
        }
        string sentence = sentences.Dequeue();
        StopAllSequences();
        StartSequence(TypeSentence(sentence));
    }

    public void EndDialogue()
    {
        StopAllSequences();
        IsTyping = false;
        animator?.SetBool(PanelAnimation.IsOpen, false);
    }

    // Every character is due 0.02 s of game time after the one before, counted from the first, which shows at
    // once: the rate does not depend on the frame rate, and with the time scale at 0 the typing stands still.
    private IEnumerator<object?> TypeSentence(string sentence)
    {
        IsTyping = true;
        if (dialogueText != null) dialogueText.text = "";
        double start = Clock.TimeExact;
        int shown = 0;
        bool broken = false;
        while (true)
        {
            // Once the box is laid out, the whole sentence's line breaks are written into it, so a word never jumps
            // to the next line while it is being typed.
            if (!broken && dialogueText != null && dialogueText.Rect.WorldRect.Width > 0f)
            {
                broken = true;
                sentence = WithLineBreaks(dialogueText, sentence);
            }
            long due = 1 + (long)Math.Floor((Clock.TimeExact - start) / SecondsPerCharacter + 1e-6);
            int count = (int)Math.Min(sentence.Length, due);
            // A character outside the first plane is two code units: never show half of it.
            if (count > 0 && count < sentence.Length && char.IsHighSurrogate(sentence[count - 1])) count++;
            if (count != shown)
            {
                shown = count;
                if (dialogueText != null) dialogueText.text = sentence[..count];
            }
            if (shown >= sentence.Length) break;
            yield return null;
        }
        IsTyping = false;
    }

    /// <summary><paramref name="sentence"/> with a line feed in place of each space where the label breaks its lines,
    /// the same length; the sentence itself when it has one line or cannot be matched to the layout.</summary>
    internal static string WithLineBreaks(Text label, string sentence)
    {
        string? typed = label.text;
        label.text = sentence;
        TextLayout? layout = label.LayoutAlone();
        label.text = typed;
        if (layout == null || layout.Truncated || layout.LineCount < 2) return sentence;
        // Glyphs per line, in order (a line's glyphs share their height; spaces have none).
        var perLine = new List<int>();
        float y = float.NaN;
        foreach (PlacedGlyph g in layout.Glyphs)
        {
            if (g.Position.Y != y)
            {
                perLine.Add(0);
                y = g.Position.Y;
            }
            perLine[^1]++;
        }
        char[] chars = sentence.ToCharArray();
        int line = 0, seen = 0;
        for (int i = 0; i < chars.Length && line < perLine.Count - 1; i++)
        {
            if (chars[i] == ' ')
            {
                if (seen == perLine[line])
                {
                    chars[i] = '\n';
                    line++;
                    seen = 0;
                }
                continue;
            }
            if (char.IsLowSurrogate(chars[i])) continue;
            // A line broken inside a word: leave the sentence to the label's own breaking.
            if (++seen > perLine[line]) return sentence;
        }
        return new string(chars);
    }

    public override void OnFrame()
    {
        if (sentences == null || !IsOpen || DialogueBox is { ActiveInHierarchy: false }) return;
        // The keys go to the innermost thing open: a pause screen or an advert over the drive keeps them.
        if (UiSystem.Of(Scene).TopModalObject != null) return;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space) || Input.GetPadButtonDown(PadButton.FaceDown)) DisplayNextSentence();
    }
}
