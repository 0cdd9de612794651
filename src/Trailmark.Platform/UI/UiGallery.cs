/*
 * Builds a demonstration screen entirely in code: a camera, one canvas, three panels side by side,
 * two rows of icons, four hold-down driving controls and a dialog that starts closed. UiBuild
 * makes the widgets, and this code adds their positions and callbacks. Nearly all callbacks write
 * to one shared status label, which has to exist before the controls that capture it. The button
 * that opens the dialog is made early but bound near the end, because its callback needs the
 * dialog and its No button.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.UI;

/// <summary>A scene showing every widget and icon in the game's look, for screenshots and for trying the controls.</summary>
public static class UiGallery
{
    public const string SceneName = "ui_gallery";

    /// <summary>
    /// Only ever adds objects and looks for no earlier ones, so a second call on the same scene
    /// would build a second camera and canvas beside the first.
    /// </summary>
    public static void Build(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.2f, 0.25f, 0.22f, 1f) });

        Transform canvas = UiBuild.Canvas(scene, "Canvas_new").Transform;
        // a backdrop standing in for the 3D view
        GameObject sky = UiBuild.Object("Backdrop", canvas);
        sky.Rect().SetFill();
        // Covers the whole canvas, so it must not catch the pointer.
        sky.AddComponent(new Image { Sprite = Sprites.GradientDown, Color = new Vector4(0.45f, 0.58f, 0.62f, 1f), RaycastTarget = false });

        Text title = UiBuild.Title(canvas, "Title", "TRAILMARK  ·  interface");
        title.GameObject.Rect().SetAnchored(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(1400, 100));

        // buttons
        GameObject left = UiBuild.Panel(canvas, "Buttons Panel");
        left.Rect().SetAnchored(new Vector2(0, 0.5f), new Vector2(40, -10), new Vector2(500, 760));
        UiBuild.Label(left.Transform, "Heading", "Buttons", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.AccentBright, true)
            .GameObject.Rect().SetTopLeft(36, 24, 460, 70);
        // Parented to the canvas rather than to a panel, since controls in all three panels and
        // the driving controls report here.
        Text status = UiBuild.Label(canvas, "Status", "Click, or use the arrows and Enter", UiTheme.SmallSize, TextAlign.MiddleCenter, UiTheme.TextSecondary);
        status.GameObject.Rect().SetAnchored(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(1400, 44));
        Button play = UiBuild.Button(left.Transform, "Play", "Let's off-road", () => status.text = "Play pressed", icon: "play");
        play.Rect.SetTopLeft(36, 120, 428, 100);
        // Tops step by 120: a height of 100 plus a gap of 20.
        UiBuild.Button(left.Transform, "Garage", "Garage", () => status.text = "Garage pressed", ButtonStyle.Secondary, "car").Rect.SetTopLeft(36, 240, 428, 100);
        UiBuild.Button(left.Transform, "Shop", "Shop", () => status.text = "Shop pressed", ButtonStyle.Ghost, "cart").Rect.SetTopLeft(36, 360, 428, 100);
        UiBuild.Button(left.Transform, "Exit", "Exit", () => status.text = "Exit pressed", ButtonStyle.Danger, "exit").Rect.SetTopLeft(36, 480, 428, 100);
        string[] round = { "pause", "restart", "sound", "gear" };
        for (int i = 0; i < round.Length; i++)
        {
            // A fresh local per pass gives each callback its own name. Capturing i instead would
            // leave every callback reading 4 after the loop, past the end of the four-element
            // array.
            string n = round[i];
            // Each step of 112 is the 96 width plus a gap of 16, so the fourth button starts at
            // 372 and ends at 468, inside the 500-wide panel.
            UiBuild.IconButton(left.Transform, $"Icon {n}", n, () => status.text = $"{n} pressed").Rect.SetTopLeft(36 + i * 112, 620, 96, 96);
        }

        // settings controls
        GameObject mid = UiBuild.Panel(canvas, "Settings Panel");
        mid.Rect().SetAnchored(new Vector2(0.5f, 0.5f), new Vector2(-10, -10), new Vector2(760, 760));
        UiBuild.Label(mid.Transform, "Heading", "Graphics and sound", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.AccentBright, true)
            .GameObject.Rect().SetTopLeft(40, 24, 720, 70);
        // The builder sets the starting state without notifying, and before the callback is bound,
        // so the status line keeps its opening prompt until somebody uses a control.
        UiBuild.Toggle(mid.Transform, "Ambient", "Ambient sound", true).BindValue(v => status.text = $"Ambient sound {(v ? "on" : "off")}").Rect.SetTopLeft(40, 110, 680, 84);
        UiBuild.Toggle(mid.Transform, "VSync", "Vertical sync").BindValue(v => status.text = $"Vertical sync {(v ? "on" : "off")}").Rect.SetTopLeft(40, 206, 680, 84);
        UiBuild.Label(mid.Transform, "Volume Label", "Volume", UiTheme.BodySize).GameObject.Rect().SetTopLeft(68, 306, 200, 56);
        UiBuild.Slider(mid.Transform, "Volume", 0, 100, 70, true).BindValue(v => status.text = $"Volume {v:0}").Rect.SetTopLeft(260, 306, 460, 56);
        UiBuild.Label(mid.Transform, "Quality Label", "Quality", UiTheme.BodySize).GameObject.Rect().SetTopLeft(68, 400, 240, 84);
        UiBuild.Dropdown(mid.Transform, "Quality", new[] { "Very low", "Low", "Normal", "High", "Very high" })
            .BindValue(v => status.text = $"Quality {v}").Rect.SetTopLeft(300, 400, 420, 84);
        UiBuild.Label(mid.Transform, "Res Label", "Resolution", UiTheme.BodySize).GameObject.Rect().SetTopLeft(68, 510, 240, 84);
        Dropdown res = UiBuild.Dropdown(mid.Transform, "Resolution", new[] { "1280 × 720", "1600 × 900", "1920 × 1080", "2560 × 1440" });
        // Chosen without notifying. This drop-down has no callback, so picking a resolution leaves
        // the status line as it was.
        res.SetValueWithoutNotify(2);
        res.Rect.SetTopLeft(300, 510, 420, 84);
        UiBuild.Label(mid.Transform, "Loading", "Loading…", UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextSecondary).GameObject.Rect().SetTopLeft(68, 618, 200, 40);
        // Taller than its caption but centred on the same height: 610 + 28 and 618 + 20 both give
        // 638.
        UiBuild.ProgressBar(mid.Transform, "Progress", 0.62f).Rect.SetTopLeft(240, 610, 480, 56);
        // No action is passed yet, because the dialog it opens has not been built; Bind supplies
        // it at the end.
        Button open = UiBuild.Button(mid.Transform, "Open Dialog", "Open dialog", null, ButtonStyle.Secondary, "info");
        open.Rect.SetTopLeft(40, 670, 680, 72);

        // the course list
        GameObject right = UiBuild.Panel(canvas, "Courses Panel");
        right.Rect().SetAnchored(new Vector2(1, 0.5f), new Vector2(-40, -10), new Vector2(480, 760));
        UiBuild.Label(right.Transform, "Heading", "Adventure ride", UiTheme.HeadingSize, TextAlign.MiddleLeft, UiTheme.AccentBright, true)
            .GameObject.Rect().SetTopLeft(32, 24, 400, 70);
        GameObject listBox = UiBuild.Object("List Box", right.Transform);
        // The top inset of 110 clears the heading, which ends at 24 + 70 = 94.
        listBox.Rect().SetFill(16, 110, 16, 16);
        ScrollView list = UiBuild.ScrollList(listBox.Transform, "Course List", spacing: 10);
        // Enough rows to need scrolling: 26 of height 88 with gaps of 10 take 2538, while the list
        // box is 760 - 110 - 16 = 634 high.
        for (int i = 0; i < 26; i++)
        {
            // Courses 1 to 5 are open. Later ones only look locked: they keep a working callback
            // and still report their name.
            bool locked = i >= 5;
            // Gives the one-based number and a separate variable for each callback; a captured i
            // would read 26 in all of them.
            int n = i + 1;
            Button b = UiBuild.Button(list.Content!.Transform, $"Course {n}", $"Course {n}", () => status.text = $"Course {n}",
                locked ? ButtonStyle.Ghost : ButtonStyle.Secondary, locked ? "lock" : null, 34f);
            b.Rect.SizeDelta = new Vector2(0, 88);
            if (!locked)
            {
                for (int s = 0; s < 3; s++)
                {
                    // Filled stars number 3 - i % 3, so the five open courses show 3, 2, 1, 3 and
                    // 2. Icons do not catch the pointer, so a click on a star still reaches the
                    // row's button.
                    GameObject star = UiBuild.Icon(b.Transform, $"Star {s}", s < 3 - i % 3 ? "star" : "star_outline", 30, UiTheme.Accent);
                    star.Rect().SetAnchored(new Vector2(1, 0.5f), new Vector2(-20 - s * 34, 0), new Vector2(30, 30));
                }
            }
        }

        // on-screen driving controls and every icon
        string[] icons = Sprites.IconNames.Order().ToArray();
        for (int i = 0; i < icons.Length; i++)
        {
            // The size of 40 given here is replaced by 36 when the icon is anchored below.
            GameObject ic = UiBuild.Icon(canvas, $"Gallery {icons[i]}", icons[i], 40, i % 5 == 0 ? UiTheme.Accent : UiTheme.TextPrimary);
            // Half the count rounded up, so there are never more than two rows: 7 icons split into
            // 4 and 3. It cannot be zero inside the loop, which keeps the divisions by it valid.
            int perRow = (icons.Length + 1) / 2;
            // Centres the row on the anchor. With 4 per row, x runs -66, -22, 22, 66. Dividing by
            // 2f matters for odd counts: 5 per row gives -88 to 88, where integer division would
            // shift the row by 22.
            float x = (i % perRow - perRow / 2f) * 44 + 22;
            // Integer division picks the row, giving y offsets of -130 and then -84.
            ic.Rect().SetAnchored(new Vector2(0.5f, 1), new Vector2(x, -130 + (i / perRow) * 46), new Vector2(36, 36));
        }
        // driving controls held down, as the drive screens use them
        HoldButton brake = UiBuild.HoldButton(canvas, "Brake", "pedal_brake", new Vector2(150, 110));
        brake.Rect.SetAnchored(new Vector2(1, 1), new Vector2(-230, -20), new Vector2(150, 110));
        // Press and release are bound separately, so the status line shows the held state until
        // the control is let go.
        brake.BindPress(() => status.text = "Brake held").BindRelease(() => status.text = "Brake released");
        HoldButton gas = UiBuild.HoldButton(canvas, "Gas", "pedal_gas", new Vector2(110, 150));
        gas.Rect.SetAnchored(new Vector2(1, 1), new Vector2(-60, -20), new Vector2(110, 150));
        gas.BindPress(() => status.text = "Throttle held").BindRelease(() => status.text = "Throttle released");
        HoldButton steerLeft = UiBuild.HoldButton(canvas, "Steer Left", "arrow_left", new Vector2(130, 130));
        steerLeft.Rect.SetAnchored(new Vector2(0, 1), new Vector2(40, -20), new Vector2(130, 130));
        steerLeft.BindPress(() => status.text = "Steering left").BindRelease(() => status.text = "Steering released");
        HoldButton steerRight = UiBuild.HoldButton(canvas, "Steer Right", "arrow_right", new Vector2(130, 130));
        steerRight.Rect.SetAnchored(new Vector2(0, 1), new Vector2(190, -20), new Vector2(130, 130));
        steerRight.BindPress(() => status.text = "Steering right").BindRelease(() => status.text = "Steering released");

        // a dialog that slides in over a dimmed screen
        Animator dialog = UiBuild.Dialog(canvas, "Dialog", new Vector2(900, 460), out Transform box);
        UiBuild.Title(box, "Heading", "Ride the dunes?", UiTheme.HeadingSize).GameObject.Rect().SetTopLeft(40, 40, 820, 80);
        Text body = UiBuild.Label(box, "Body", "Extreme ride drops you on soft sand with no checkpoints. Your wheels dig deep ruts that stay for the whole drive.", UiTheme.BodySize, TextAlign.UpperCenter, UiTheme.TextSecondary);
        // The text is too long for one line of the 780-wide box.
        body.Wrap = true;
        body.GameObject.Rect().SetTopLeft(60, 140, 780, 150);
        // Closing only clears the animator's flag; the dialog's objects remain, so it can be
        // opened again.
        UiBuild.Button(box, "Yes", "Yes", () => { status.text = "Yes"; dialog.SetBool(PanelAnimation.IsOpen, false); }).Rect.SetTopLeft(470, 320, 390, 100);
        Button no = UiBuild.Button(box, "No", "No", () => { status.text = "No"; dialog.SetBool(PanelAnimation.IsOpen, false); }, ButtonStyle.Secondary);
        no.IsCancel = true;
        // No spans 40 to 430 and Yes 470 to 860, leaving 40 at both sides and between them in the
        // 900-wide box.
        no.Rect.SetTopLeft(40, 320, 390, 100);
        // Focus moves to No, the choice that declines. FocusVisible is read at the moment of the
        // click, not while the scene is being built.
        open.Bind(() => { dialog.SetBool(PanelAnimation.IsOpen, true); UiSystem.Of(scene).RequestFocus(no, UiSystem.Of(scene).FocusVisible); });

        UiSystem.Of(scene).FirstSelected = play;
    }
}
