/*
 * Tests three separate areas without drawing anything: text layout and font coverage, the two-bone
 * arm solver, and the per-frame list of OnGui calls. The text tests use TextLayout and FontMetrics
 * directly. The arm tests build a shoulder, elbow and hand chain and solve it either directly or
 * through an Animator, whose IK pass calls the IkDriver component. The last test runs a scene
 * whose Overlay component issues OnGui calls, then reads the commands kept by the engine.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

public sealed class UiTextTests
{
    private static FontMetrics F => FontMetrics.Regular;

    [Fact]
    public void Text_that_fits_keeps_its_size_and_is_aligned_in_its_box()
    {
        var box = new Vector2(600, 100);
        TextLayout l = TextLayout.Build("Settings", F, 48, box, TextAlign.MiddleRight, wrap: false);
        Assert.Equal(48, l.FontSize);
        Assert.False(l.Truncated);
        float w = F.Width("Settings", 48);
        Assert.InRange(w, 150, 300); // real advances, not a placeholder width
        // Right alignment leaves all the spare width on the left, and middle alignment halves the
        // spare height, with a line counted as the font size times LineHeightFactor.
        Assert.Equal(600 - w, l.Origin.X, 1);
        Assert.Equal((100 - 48 * FontMetrics.LineHeightFactor) / 2, l.Origin.Y, 1);
    }

    [Theory]
    // text, box width, box height, wrap: it must shrink (and never spill)
    [InlineData("Графіка та звук", 200, 60, false)]
    [InlineData("Grafik- und Toneinstellungen", 260, 60, false)]
    [InlineData("Paramètres graphiques et sonores du jeu, appliqués au prochain démarrage", 420, 130, true)]
    public void Text_too_big_for_its_box_shrinks_until_it_fits(string text, float w, float h, bool wrap)
    {
        TextLayout l = TextLayout.Build(text, F, 48, new Vector2(w, h), TextAlign.MiddleCenter, wrap, minSize: 10);
        // A size below the requested 48 with nothing truncated means that shrinking was enough.
        // The half unit of slack in the checks below absorbs rounding.
        Assert.True(l.FontSize < 48);
        Assert.False(l.Truncated);
        Assert.True(l.Extent.X <= w + 0.5f, $"width {l.Extent.X} > {w}");
        Assert.True(l.Extent.Y <= h + 0.5f, $"height {l.Extent.Y} > {h}");
        if (wrap) Assert.True(l.LineCount > 1);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_splits_words_longer_than_the_line()
    {
        // The box is two units wider than "one two", so "three" wraps onto a second line and the
        // newline puts "four" on a third. With shrink off, a smaller size cannot hide a wrapping
        // error.
        TextLayout l = TextLayout.Build("one two three\nfour", F, 40, new Vector2(F.Width("one two", 40) + 2, 1000), TextAlign.UpperLeft, true, shrink: false);
        Assert.Equal(3, l.LineCount);
        // With no space to break at, the word has to be split inside, and each piece must still
        // fit the 120 units.
        TextLayout longWord = TextLayout.Build("Geländewagenrennen", F, 40, new Vector2(120, 1000), TextAlign.UpperLeft, true, shrink: false);
        Assert.True(longWord.LineCount >= 3);
        Assert.All(longWord.LineWidths, lw => Assert.True(lw <= 120.5f));
    }

    [Fact]
    public void Text_that_cannot_fit_even_at_the_smallest_size_ends_in_an_ellipsis_inside_the_box()
    {
        // Shrinking stops at the minimum of 30, where the text is still wider than 200, so its
        // tail is cut and the ellipsis must fit inside the width too.
        TextLayout l = TextLayout.Build("A very long course name that goes on", F, 40, new Vector2(200, 40), TextAlign.MiddleLeft, false, minSize: 30);
        Assert.True(l.Truncated);
        Assert.Equal(30, l.FontSize);
        Assert.Equal(TextLayout.Ellipsis, l.Glyphs[^1].Codepoint);
        Assert.True(l.Extent.X <= 200.5f);
    }

    [Theory]
    [InlineData("Налаштування графіки: ґанок, їжак, єнот, ІЇЄҐ")]
    [InlineData("Grafik ve ses ayarları: ğüşıöçİĞŞ")]
    [InlineData("Paramètres: œuvre, Ça, Größe, ação, ñ")]
    public void The_bundled_faces_have_every_glyph_of_the_seven_languages(string text)
    {
        Assert.Empty(FontMetrics.Regular.Missing(text));
        Assert.Empty(FontMetrics.Bold.Missing(text));
    }
}

public sealed class TwoBoneIkTests
{
    /// <summary>
    /// The shoulder stays at the origin, so the goals in the tests are also offsets from it. The
    /// chain reaches at most 0.3 + 0.28 = 0.58 m.
    /// </summary>
    private static (Transform Shoulder, Transform Elbow, Transform Hand) Arm(Scene s)
    {
        GameObject sh = s.CreateObject("Shoulder");
        GameObject el = s.CreateObject("Elbow", sh.Transform);
        GameObject ha = s.CreateObject("Hand", el.Transform);
        el.Transform.LocalPosition = new Vector3(0.3f, 0, 0);   // upper arm 0.3 m along +x
        ha.Transform.LocalPosition = new Vector3(0.28f, 0, 0);  // forearm 0.28 m
        return (sh.Transform, el.Transform, ha.Transform);
    }

    /// <summary>
    /// The goals are within reach: the first two are about 0.40 m from the shoulder and the last
    /// about 0.42 m.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.1f, 0.25f, 0f, 1f, 0f)]   // hint above: the elbow rises
    [InlineData(0.3f, 0.1f, 0.25f, 0f, -1f, 0f)]  // hint below: the elbow drops
    [InlineData(0.1f, -0.2f, 0.35f, 1f, 0f, 0f)]
    public void The_hand_reaches_a_reachable_goal_and_the_elbow_bends_toward_the_hint(float gx, float gy, float gz, float hx, float hy, float hz)
    {
        using var h = new SceneHarness();
        h.Load(_ => { });
        var (sh, el, ha) = Arm(h.Scene);
        var goal = new Vector3(gx, gy, gz);
        // The hint starts at the midpoint between shoulder and goal and is moved one metre in the
        // given direction.
        var hint = new Vector3(gx, gy, gz) * 0.5f + new Vector3(hx, hy, hz);
        Quaternion goalRot = MathX.Euler(10, 40, -20);
        TwoBoneIk.Solve(sh, el, ha, goal, 1f, goalRot, 1f, hint, 1f);

        Assert.True(Vector3.Distance(ha.Position, goal) < 1e-3f, $"hand at {ha.Position}, goal {goal}");
        Assert.Equal(0.3f, Vector3.Distance(sh.Position, el.Position), 3);   // bones keep their lengths
        Assert.Equal(0.28f, Vector3.Distance(el.Position, ha.Position), 3);
        Assert.True(MathX.Angle(ha.Rotation, goalRot) < 0.5f);
        // the elbow lies on the hint's side of the shoulder-goal line
        Vector3 axis = Vector3.Normalize(goal - sh.Position);
        // Removes the part of the offset that runs along the axis, leaving how far and which way a
        // point lies from the shoulder-goal line. A positive dot product of two such vectors means
        // they point to the same side.
        Vector3 Off(Vector3 p) { Vector3 d = p - sh.Position; return d - Vector3.Dot(d, axis) * axis; }
        Assert.True(Vector3.Dot(Off(el.Position), Off(hint)) > 0, "the elbow bends away from the hint");
    }

    [Fact]
    public void An_animator_pins_the_hand_to_the_goal_set_in_the_ik_pass_and_a_goal_out_of_reach_stretches_the_arm_toward_it()
    {
        using var h = new SceneHarness();
        h.Load(_ => { });
        var (sh, el, ha) = Arm(h.Scene);
        GameObject body = h.Scene.CreateObject("Driver");
        var anim = body.AddComponent(new Animator());
        anim.SetLimb(AvatarIKGoal.RightHand, sh, el, ha);
        var driver = body.AddComponent(new IkDriver { Goal = new Vector3(0.2f, 0.25f, 0.1f) });
        h.Frames(2);
        Assert.True(driver.Calls > 0);
        Assert.True(Vector3.Distance(ha.Position, driver.Goal) < 1e-3f);

        driver.Goal = new Vector3(0, 2f, 0); // far out of reach
        h.Frames(1);
        // The goal is 2 m up but the arm only 0.58 m long, so it must end straight, pointing along
        // +Y.
        Assert.Equal(0.58f, Vector3.Distance(sh.Position, ha.Position), 2);
        Assert.True(Vector3.Dot(Vector3.Normalize(ha.Position - sh.Position), Vector3.UnitY) > 0.999f);
    }

    /// <summary>
    /// Sets the goal and weights again on each call, so a changed Goal takes effect at the next IK
    /// pass. It needs an Animator on the same object.
    /// </summary>
    private sealed class IkDriver : Component
    {
        public Vector3 Goal;
        public int Calls;

        public override void OnAnimatorIk(int layer)
        {
            Calls++;
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(AvatarIKGoal.RightHand, 1f);
            a.SetIKPosition(AvatarIKGoal.RightHand, Goal);
            a.SetIKHintPositionWeight(AvatarIKHint.RightElbow, 1f);
            a.SetIKHintPosition(AvatarIKHint.RightElbow, new Vector3(0.1f, 0, -0.5f));
        }
    }
}

public sealed class GuiPassTests
{
    private sealed class Overlay : Component
    {
        public override void OnGui()
        {
            GuiPass g = this.Gui();
            // At a height of 720 this is 1440 / 30 = 48, the font size and label height the test
            // expects.
            int size = g.ScreenHeight * 2 / 30;
            g.Label(new Rect(0, 0, g.ScreenWidth, size), "16.7 ms (60 fps)", new GuiStyle { fontSize = size, alignment = TextAlign.UpperLeft });
            g.Box(new Rect(0, 0, 300, 80), "Press 'C' to switch cameras");
        }
    }

    [Fact]
    public void Calls_made_in_OnGui_are_kept_for_the_frame_in_window_pixels_and_replaced_the_next_frame()
    {
        using var h = new SceneHarness();
        h.Engine.Screen.Height = 720;
        h.Engine.Screen.Width = 1280;
        h.Load(s => s.CreateObject("Fps").AddComponent(new Overlay()));
        h.Frames(3);
        var cmds = h.Engine.Gui.Commands;
        // Three frames of two calls each would leave six commands if they piled up; two shows that
        // only one frame's calls are kept.
        Assert.Equal(2, cmds.Count);
        var label = Assert.IsType<GuiLabel>(cmds[0]);
        Assert.Equal(48, label.Style.fontSize);
        Assert.Equal(new Rect(0, 0, 1280, 48), label.Rect);
        Assert.IsType<GuiBox>(cmds[1]);
    }
}
