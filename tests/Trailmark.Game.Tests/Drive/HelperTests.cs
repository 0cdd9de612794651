using System.Text.Json;
using Trailmark.Game.rendering;
using Trailmark.Platform.Core;

namespace Trailmark.Game.Tests.Drive;

public class HelperTests
{
    [Fact]
    public void A_timer_destroys_its_object_on_the_frame_its_age_reaches_five_seconds_and_not_while_paused()
    {
        GameObject? mark = null;
        using var h = new DriveHarness(s => mark = s.CreateObject("Mark"));
        h.Frames(3, 0.125f);
        mark!.AddComponent<destroyAfter>(); // added at run time keeps the 5 s default
        h.Frames(39, 0.125f);               // 4.875 s
        h.Engine.Clock.TimeScale = 0f;
        h.Frames(100, 0.125f);
        Assert.False(mark.IsDestroyed);
        h.Engine.Clock.TimeScale = 1f;
        h.Frames(1, 0.125f);                // 5.0 s exactly
        Assert.True(mark.IsDestroyed);
    }

    public record struct Score(string Name, int Points);

    [Fact]
    public void Json_arrays_travel_under_Items_both_ways()
    {
        var items = new[] { new Score("a", 1), new Score("ü", 2) };
        string compact = JsonUtilityArrays.ToJson(items);
        Assert.StartsWith("{\"Items\":[", compact);
        Assert.DoesNotContain("\n", compact);
        string pretty = JsonUtilityArrays.ToJson(items, true);
        Assert.Contains("\n", pretty);
        Assert.Equal(items, JsonUtilityArrays.FromJson<Score>(compact));
        Assert.Equal(items, JsonUtilityArrays.FromJson<Score>(pretty));
        Assert.Equal(new[] { 3, 4 }, JsonUtilityArrays.FromJson<int>("{\"Items\":[3,4]}"));
        Assert.Empty(JsonUtilityArrays.FromJson<int>("{}"));
        Assert.Throws<JsonException>(() => JsonUtilityArrays.FromJson<int>("{\"Items\":[3,"));
    }
}
