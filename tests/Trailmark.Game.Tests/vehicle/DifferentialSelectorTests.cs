/*
 * Checks three small interface components: the differential switches, the help box and the control
 * selection. Each test builds its objects in a scene, runs a frame so the components start, then
 * calls a handler or presses a key. Results are read from the stored preferences, which carry the
 * choices, and from which objects are visible.
 */
using Trailmark.Game.settings;
using Trailmark.Game.state;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.Tests.vehicle;

public class DifferentialSelectorTests
{
    [Fact]
    public void Buttons_flip_the_flags_show_feedback_and_the_cycle_clears_it()
    {
        using var h = GameSetup.Harness();
        // The labels compared below are English, so the language is fixed for as long as this test
        // runs.
        using var lang = LocalisationSystem.UseLanguage("en");
        h.Engine.Prefs.SetInt(Keys.front_differancial, 1);       // left over from the last drive
        h.Engine.Prefs.SetInt(Keys.rear_differancial, 1);
        differancial_script d = null!;
        GameObject on = null!, off = null!, x = null!, ok = null!;
        Text text = null!;
        h.Load(s =>
        {
            on = s.CreateObject("icon_on");
            off = s.CreateObject("icon_of");
            x = s.CreateObject("X");
            ok = s.CreateObject("OK");
            text = s.CreateObject("status").AddComponent<Text>();
            d = s.CreateObject("diffs").AddComponent(new differancial_script { icon_on = on, icon_of = off, statusText = text, X = x, OK = ok });
        });
        h.Frames(1);
        // Starting the component overwrites the stored 1 with 0, so front and rear begin open
        // whatever was saved.
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.front_differancial));
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.rear_differancial));
        Assert.True(h.Engine.Prefs.HasKey(Keys.center_differancial));
        Assert.False(x.ActiveSelf || ok.ActiveSelf || text.GameObject.ActiveSelf);  // the first cycle cleared them

        d.front();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.front_differancial));
        // OK and icon_on mark a locked differential, X and icon_of an open one; a press must also
        // hide the opposite pair.
        Assert.True(ok.ActiveSelf && on.ActiveSelf && !off.ActiveSelf && !x.ActiveSelf);
        Assert.Equal("Front Differential", text.text);
        Assert.True(text.Enabled && text.GameObject.ActiveSelf);

        // The handler flips the stored flag, 1 to 0 here, and must swap the marks at once, without
        // waiting for the cycle to clear the earlier ones.
        d.front();                                                 // twice in one cycle: back to open
        Assert.Equal(0, h.Engine.Prefs.GetInt(Keys.front_differancial));
        Assert.True(x.ActiveSelf && off.ActiveSelf && !on.ActiveSelf && !ok.ActiveSelf);

        d.rear();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.rear_differancial));
        Assert.Equal("Rear Differential", text.text);
        d.center();
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.center_differancial));

        // The running sequence ends within 2 s; the next one clears the marks and the text.
        h.Seconds(2.1f);
        // Both the text component and its object are switched off here, so a later press has to
        // turn both on again to show its label.
        Assert.False(x.ActiveSelf || ok.ActiveSelf || text.GameObject.ActiveSelf || text.Enabled);
        Assert.Equal(1, h.Engine.Prefs.GetInt(Keys.rear_differancial));  // clearing leaves the flags alone
    }

    [Fact]
    public void Help_box_toggles_with_h()
    {
        using var h = GameSetup.Harness();
        help box = null!;
        h.Load(s => box = s.CreateObject("help").AddComponent<help>());
        h.Frames(1);
        Assert.Equal(help.HintText, box.Shown);
        h.Engine.Input.SetKey(Platform.Input.Key.H, true);
        h.Frames(1);
        // The second frame, with the key up, shows that letting go doesn't toggle the box back.
        h.Engine.Input.SetKey(Platform.Input.Key.H, false);
        h.Frames(1);
        Assert.True(box.hide);
        Assert.Null(box.Shown);
    }

    [Fact]
    public void Control_selection_stores_the_id_and_hides_targets()
    {
        using var h = GameSetup.Harness();
        ControllSelection sel = null!;
        GameObject panel = null!;
        h.Load(s => { sel = s.CreateObject("sel").AddComponent<ControllSelection>(); panel = s.CreateObject("panel"); });
        h.Frames(1);
        sel.SelectControl(3);
        // The id is stored as given, under the key from which InputSystem takes its layout; 3
        // selects tilt there.
        Assert.Equal(3, h.Engine.Prefs.GetInt(Keys.ControlType));
        sel.SetFalse(panel);
        Assert.False(panel.ActiveSelf);
        // A null target must be accepted quietly: the test fails if this throws.
        sel.SetFalse(null);
    }
}
