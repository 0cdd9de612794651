/*
 * Tries three small menu components, each added to a nearly empty scene instead of being loaded
 * with a full screen. The callback given to Load creates the objects, and at least one frame runs
 * before the component is used. The results are then read from the objects and from the engine:
 * preferences, opened addresses, the active scene and the quit request.
 */
using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Game.state;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.menus;

public class SmallScreenTests
{
    [Fact]
    public void Rate_button_hides_the_prompt_remembers_and_opens_the_store_page()
    {
        using var h = GameSetup.Harness();
        rateUs r = null!;
        GameObject prompt = null!;
        h.Load(s =>
        {
            prompt = s.CreateObject("RatePrompt");
            r = s.CreateObject("rate").AddComponent(new rateUs { rateUsMenu = prompt });
        });
        h.Engine.Device.StorePageUrl = "https://example.org/trailmark";
        h.Frames(1);
        r.rateUsButton();
        Assert.False(prompt.ActiveSelf);
        Assert.Equal(Codes.Done, h.Engine.Prefs.GetInt(Keys.isRateGame));
        // The whole list is compared, so the page must be opened exactly once.
        Assert.Equal(["https://example.org/trailmark"], h.Engine.Device.OpenedUrls);
    }

    [Fact]
    public void Main_menu_loads_behind_the_overlay_refuses_unknown_scenes_and_quits()
    {
        using var h = GameSetup.Harness();
        MainMenu m = null!;
        GameObject loading = null!;
        // An empty builder is enough to make the name known, which is what separates it from the
        // refused one below.
        h.Engine.Scenes.Register("next", _ => { });
        h.Load(s =>
        {
            loading = s.CreateObject("Loading");
            loading.SetActive(false);
            m = s.CreateObject("menu").AddComponent(new MainMenu { Loading = loading });
        });
        h.Frames(1);
        m.LoadLevel("no such scene");
        Assert.False(loading.ActiveSelf);
        m.LoadLevel("next");
        Assert.True(loading.ActiveSelf);
        // The scene changes only when a frame runs, so the overlay is already up while "next" is
        // loading.
        h.Frames(1);
        Assert.Equal("next", h.Scene.Name);
        Assert.False(h.Engine.QuitRequested);
        m.Exit();
        Assert.True(h.Engine.QuitRequested);
    }

    [Fact]
    public void Shake_moves_the_target_then_ends_exactly_at_rest_and_ignores_a_second_request()
    {
        using var h = GameSetup.Harness(0.02f);
        GameObject target = null!;
        shakeButton sb = null!;
        var rest = new Vector3(3f, 1f, -2f);
        Quaternion restRot = default;
        h.Load(s =>
        {
            target = s.CreateObject("PlayButton", rest, MathX.Euler(0f, 30f, 0f));
            restRot = target.Transform.Rotation;
            sb = s.CreateObject("shaker").AddComponent(new shakeButton { shakeTarget = target });
        });
        h.Frames(2);
        // Nothing here has called shakeObject yet: given a target, the component starts shaking by
        // itself.
        Assert.True(sb.shaking);
        Assert.NotEqual(rest, target.Transform.Position);
        float maxOffset = 0f;
        int frames = h.Until(() =>
        {
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(rest, target.Transform.Position));
            // With steps of 0.02 s this window catches only a frame or two, well inside the first
            // shake.
            if (h.Engine.Clock.Time > 1f && h.Engine.Clock.Time < 1.03f) sb.shakeObject(target, 5f, 3f, false); // ignored
            return !sb.shaking;
        }, 1000);
        // Between 295 and 310 frames of 0.02 s.
        Assert.InRange(frames * 0.02f, 5.9f, 6.2f); // 3 s full, 3 s fading
        // The lower bound proves that the target moved; the upper one is 0.1 with a little room
        // for rounding.
        Assert.InRange(maxOffset, 0.01f, 0.1001f);
        // Compared exactly, so no remainder of the offsets may stay behind.
        Assert.Equal(rest, target.Transform.Position);
        Assert.Equal(restRot, target.Transform.Rotation);
        h.Frames(50);
        Assert.Equal(rest, target.Transform.Position); // no second shake started
    }

    [Fact]
    public void A_decrease_point_at_or_past_the_total_does_nothing_and_blocks_later_shakes()
    {
        using var h = GameSetup.Harness();
        GameObject target = null!;
        shakeButton sb = null!;
        h.Load(s =>
        {
            target = s.CreateObject("t", new Vector3(1, 2, 3), Quaternion.Identity);
            sb = s.CreateObject("shaker").AddComponent(new shakeButton());
        });
        h.Frames(1);
        // The decrease point equals the total of 2 s, so nothing moves, yet shaking stays set.
        // That is why the next request, valid with 3 s out of 5 s, is turned away as well.
        sb.shakeObject(target, 2f, 2f, true);
        sb.shakeObject(target, 5f, 3f, true);
        h.Frames(20);
        Assert.True(sb.shaking);
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.Position);
    }
}
