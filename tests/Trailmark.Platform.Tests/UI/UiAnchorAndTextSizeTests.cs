/*
 * Checks where canvas boxes land in windows of different shapes, and which font size and line
 * breaks labels receive. Layout cases fill a canvas in the UiTestScene callback with coordinates
 * drawn for 1920 × 1080, then compare them with the canvas the window yields. The pointer case
 * converts canvas units to pixels and runs a frame after each input change before reading the
 * control. Text cases either call TextLayout.Build directly or lay out real buttons whose labels
 * share a size.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Platform.Tests.UiTests;

public sealed class UiAnchorTests
{
    // 4:3, 16:9, 16:10 and 21:9 windows.
    public static readonly TheoryData<int, int> Shapes = new() { { 800, 600 }, { 1280, 720 }, { 1680, 1050 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Pinned_boxes_keep_their_distance_from_their_corner_and_a_frame_stays_centred(int w, int h)
    {
        using var t = new UiTestScene((s, canvas) =>
        {
            // The drawn box ends at 1680 + 200 = 1880 and 700 + 320 = 1020, so it must stay 40
            // from the right and 60 from the bottom of whatever canvas results.
            UiBuild.Object("BR", canvas).Rect().SetPinned(Anchors.BottomRight, 1680, 700, 200, 320);
            UiBuild.Object("TL", canvas).Rect().SetPinned(Anchors.TopLeft, 40, 30, 230, 150);
            UiBuild.Object("TR", canvas).Rect().SetPinned(Anchors.TopRight, 1780, 30, 110, 110);
            UiBuild.Object("B", canvas).Rect().SetPinned(Anchors.Bottom, 810, 940, 300, 110);
            UiBuild.Object("C", canvas).Rect().SetPinned(Anchors.Center, 700, 400, 520, 104);
            GameObject frame = UiBuild.Frame(canvas, "Frame");
            UiBuild.Object("InFrame", frame.Transform).Rect().SetTopLeft(460, 40, 1000, 110);
        }, w, h);
        Vector2 canvasSize = t.Ui.CanvasSize;
        // The canvas never gets smaller than the reference on either axis; a differently shaped
        // window only adds room. The 0.5 absorbs rounding.
        Assert.True(canvasSize.X >= 1920 - 0.5f && canvasSize.Y >= 1080 - 0.5f);
        Rect Of(string n) => t.Find<RectTransform>(n).WorldRect;

        Rect br = Of("BR");
        Assert.Equal(40, canvasSize.X - br.XMax, 1);
        Assert.Equal(60, canvasSize.Y - br.YMax, 1);
        // Compared without tolerance, because a box pinned to the top left keeps its drawn
        // coordinates whatever the canvas size.
        Assert.Equal(new Rect(40, 30, 230, 150), Of("TL"));
        Assert.Equal(30, canvasSize.X - Of("TR").XMax, 1);
        Assert.Equal(30, Of("TR").Y, 1);
        Assert.Equal(canvasSize.X / 2, Of("B").Center.X, 1);
        Assert.Equal(30, canvasSize.Y - Of("B").YMax, 1);
        // The drawn centre is (700 + 260, 400 + 52) = (960, 452), so the box stays 88 units above
        // the middle of the canvas.
        Assert.Equal(canvasSize / 2 + new Vector2(-960 + 960, -540 + 452), Of("C").Center, new Vec2Near(1));
        // The frame is the reference canvas in the middle: what is drawn in it keeps its place inside it.
        Rect frame = Of("Frame");
        Assert.Equal(new Vector2(1920, 1080), frame.Size, new Vec2Near(0.5f));
        Assert.Equal(canvasSize / 2, frame.Center, new Vec2Near(0.5f));
        Assert.Equal(new Vector2(frame.X + 460, frame.Y + 40), Of("InFrame").Min, new Vec2Near(0.5f));
    }

    [Fact]
    public void A_touch_button_and_the_steering_wheel_take_the_pointer_where_the_layout_put_them()
    {
        TouchButton? pedal = null;
        SteeringWheelControl? wheel = null;
        using var t = new UiTestScene((s, canvas) =>
        {
            GameObject gas = UiBuild.Object("Gas", canvas);
            gas.Rect().SetPinned(Anchors.BottomRight, 1680, 700, 200, 320);
            // Position and Size repeat the drawn place, which is not where the pedal ends up in
            // this window. The presses below show that hits follow the laid-out rectangle instead.
            pedal = gas.AddComponent(new TouchButton { Position = new Vector2(1680, 700), Size = new Vector2(200, 320) });
            GameObject w = UiBuild.Object("Wheel", canvas);
            w.Rect().SetPinned(Anchors.BottomLeft, 70, 630, 380, 380);
            wheel = w.AddComponent(new SteeringWheelControl { Center = new Vector2(260, 820), Radius = 190 });
        }, 800, 600); // 4:3: the canvas is 1920 × 1440, so both sit 360 units lower than drawn
        Assert.Equal(new Vector2(260, 820 + 360), wheel!.MeasuredCenter, new Vec2Near(0.5f));
        Assert.Equal(190, wheel.MeasuredRadius, 1);

        // This is the centre of the pedal as drawn, scaled to pixels. On the taller canvas the
        // pedal spans y 1060 to 1380, so a press at 860 falls above it.
        Vector2 atDrawnPlace = new Vector2(1780, 860) * t.Ui.Scale;
        t.Engine.Input.SetPointer(atDrawnPlace);
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.H.Frames(1);
        Assert.False(pedal!.IsHeld); // nothing is drawn there any more
        // The button is released for a frame before the pointer moves, so the next press begins on
        // the pedal instead of being dragged onto it.
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        t.Engine.Input.SetPointer(t.PixelOf("Gas"));
        t.Engine.Input.SetMouseButton(MouseButton.Left, true);
        t.H.Frames(1);
        Assert.True(pedal.IsHeld);
        t.Engine.Input.SetMouseButton(MouseButton.Left, false);
        t.H.Frames(1);
        Assert.False(pedal.IsHeld);
    }

    /// <summary>
    /// Compares vectors by straight-line distance, not per axis, with the tolerance itself still
    /// counting as equal.
    /// </summary>
    private sealed class Vec2Near(float tol) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tol;
        /// <summary>
        /// Nearby vectors may be equal without being identical, so a constant is the hash that
        /// cannot contradict Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}

public sealed class UiTextSizeTests
{
    private static FontMetrics B => FontMetrics.Bold;

    [Fact]
    public void A_label_too_long_for_one_line_wraps_to_two_at_its_own_size_before_it_shrinks()
    {
        const string text = "Центральний диференціал";
        // The width is taken from the font, so the first word fits at 28 with 4 to spare while
        // both words together do not.
        var box = new Vector2(B.Width("Центральний", 28) + 4, 80);
        TextLayout l = TextLayout.Build(text, B, 28, box, TextAlign.MiddleCenter, wrap: false, maxLines: 2);
        Assert.Equal(28, l.FontSize);
        Assert.Equal(2, l.LineCount);
        Assert.False(l.Truncated);

        // Kept to one line it has to shrink; with no room for two lines it shrinks as well.
        Assert.True(TextLayout.Build(text, B, 28, box, TextAlign.MiddleCenter, false, maxLines: 1).FontSize < 20);
        // A height of 40 is too low for two lines at 28, and the expected answer is one smaller
        // line, not two.
        TextLayout flat = TextLayout.Build(text, B, 28, box with { Y = 40 }, TextAlign.MiddleCenter, false, maxLines: 2);
        Assert.Equal(1, flat.LineCount);
        Assert.True(flat.FontSize < 20);

        // A single word wider than the box is never broken inside: it shrinks.
        TextLayout word = TextLayout.Build("Mittendifferenzial", B, 28, new Vector2(200, 80), TextAlign.MiddleCenter, false, maxLines: 2);
        Assert.Equal(1, word.LineCount);
        Assert.True(word.FontSize < 28 && !word.Truncated);
        // The allowance of 0.5 over the box width of 200 covers rounding in the measured extent.
        Assert.True(word.Extent.X <= 200.5f);
    }

    [Fact]
    public void Two_lines_are_split_where_they_come_out_even()
    {
        const string text = "Rear axle differential lock";
        // The box has room for the first three words, so filling lines greedily would leave "lock"
        // alone on the second. The widest line shows that the break fell after "axle" instead.
        TextLayout l = TextLayout.Build(text, B, 30, new Vector2(B.Width("Rear axle differential", 30) + 2, 90), TextAlign.MiddleCenter, false, maxLines: 2);
        Assert.Equal(2, l.LineCount);
        float even = MathF.Max(B.Width("Rear axle", 30), B.Width("differential lock", 30));
        Assert.Equal(even, l.LineWidths.Max(), 1);
    }

    [Fact]
    public void Texts_of_one_row_share_the_largest_size_that_fits_all_of_them_and_hidden_ones_do_not_count()
    {
        string[] labels = ["Front", "Centre differential", "Mittendifferenzialsperre"];
        // Inside the insets, 10 units more than "differential" remain at size 32. The second label
        // therefore fits on two lines at full size, while the third, a single longer word, cannot.
        float width = B.Width("differential", 32) + 48 + 10; // the label is inset 24 each side
        var texts = new Text[3];
        TextSizeGroup? group = null;
        using var t = new UiTestScene((s, canvas) =>
        {
            for (int i = 0; i < 3; i++)
            {
                Button b = UiBuild.Button(canvas, "B" + i, labels[i], null, ButtonStyle.Secondary, null, 32f);
                b.GameObject.Rect().SetTopLeft(40 + i * (width + 20), 30, width, 130);
                texts[i] = b.GetComponentInChildren<Text>()!;
            }
            group = UiBuild.SameTextSize(canvas, "Row", texts);
        }, 1920, 1080);
        // LayoutAlone gives the size each label would take without the group, so the expected
        // shared size comes from the labels themselves and not from a fixed number.
        float[] alone = texts.Select(x => x.LayoutAlone()!.FontSize).ToArray();
        Assert.Equal(32, alone[0]);
        Assert.Equal(32, alone[1]);          // two lines at full size
        Assert.Equal(2, texts[1].LayoutAlone()!.LineCount);
        Assert.True(alone[2] < 28);          // one long word: it must shrink
        // The long word needs the smallest size, and the group gives that same size to the other
        // two although they would fit at 32.
        Assert.All(texts, x => Assert.Equal(alone[2], x.ShownFontSize));
        Assert.All(texts, x => Assert.False(x.GetLayout()!.Truncated));

        // Hiding the label that forced the shrinking must release the others: after one more frame
        // the row returns to its requested 32.
        texts[2].GameObject.SetActive(false);
        t.H.Frames(1);
        Assert.Equal(32, texts[0].ShownFontSize);
        Assert.Equal(32, texts[1].ShownFontSize);
        Assert.Equal(32, group!.SharedSize);
    }
}
