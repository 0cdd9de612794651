using System.Collections.Immutable;
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.scenes;

/// <summary>
/// The free-ride tutorial of "level_1": a box at the bottom of the screen, between the steering and the pedals, that
/// teaches the controls two seconds into the first five free-ride starts. Course starts never show it.
/// </summary>
public static class Level1Tutorial
{
    public const string CanvasName = "DialogueCanvas";
    public const string BoxName = "DialogueBox";
    public const string NextButtonName = "DialogueNext";

    /// <summary>The box as drawn on the 1920 × 1080 canvas, held to the bottom edge.</summary>
    public const float BoxX = 530, BoxY = 690, BoxWidth = 860, BoxHeight = 230;
    public const float FontSize = 34f;

    /// <summary>The tutorial's sentences, in the order they are shown.</summary>
    public static readonly ImmutableArray<string> Sentences =
    [
        "tutorial_welcome_text", "tutorial_throttle_text", "tutorial_steering_text", "tutorial_differential_text",
        "tutorial_flip_text", "tutorial_camera_text", "tutorial_map_text", "tutorial_boxes_text", "tutorial_gamepad_text",
    ];

    /// <summary>Builds the box on a canvas of its own (under the driving controls and the pause screen) and the
    /// trigger that starts it two seconds after the scene starts.</summary>
    public static DialogueManager Build(Scene scene)
    {
        // Below the drive's canvas: the pause screen's shade covers the box, and its buttons stay on top.
        GameObject canvas = UiBuild.HudCanvas(scene, CanvasName, sortOrder: -1);
        Animator box = UiBuild.AnimatedPanel(canvas.Transform, BoxName, startOpen: false, slideFrom: new Vector2(0, 90),
            color: new Vector4(0.07f, 0.085f, 0.105f, 0.92f));
        box.GameObject.Rect().SetPinned(Anchors.Bottom, BoxX, BoxY, BoxWidth, BoxHeight);

        GameObject accent = UiBuild.Object("Accent", box.Transform);
        accent.Rect().SetTopLeft(0, 0, 8, BoxHeight);
        accent.AddComponent(new Image { Sprite = Sprites.White, Color = UiTheme.Accent, RaycastTarget = false });

        Text text = UiBuild.Label(box.Transform, "Text", "", FontSize, TextAlign.UpperLeft);
        text.Wrap = true;
        text.GameObject.Rect().SetFill(36, 26, 150, 26);

        var manager = canvas.AddComponent(new DialogueManager
        {
            dialogueText = text,
            animator = box,
            DialogueBox = box.GameObject,
            PrefId = Keys.FreeRideTutorial,
            // The manager itself opens nothing at the start: the trigger brings the tutorial two seconds in, once the
            // vehicle has landed. An empty dialogue opens and closes in the same frame, so nothing shows before.
            dialogue = new Dialogue(),
        });
        Button next = UiBuild.IconButton(box.Transform, NextButtonName, "arrow_right", manager.DisplayNextSentence, 96, ButtonStyle.Primary);
        next.GameObject.Rect().SetAnchored(Anchors.BottomRight, new Vector2(-26, -26), new Vector2(96, 96));

        canvas.AddComponent(new DialogueTrigger { dialogue = new Dialogue { sentences = [.. Sentences] } });
        return manager;
    }
}
