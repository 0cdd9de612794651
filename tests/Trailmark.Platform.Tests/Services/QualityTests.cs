/*
 * Checks how QualitySettings turns requested values into applied ones, and that they reach
 * whatever sits behind it. Most tests give it a HeadlessQualityBackend, which records what it was
 * told, and compare the setting read back with that record. The last test goes through a whole
 * engine from SceneHarness and reads the results from its graphics and screen. The collector test
 * changes state shared by the whole process, so it must put that back.
 */
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;

namespace Trailmark.Platform.Tests.Services;

public class QualityTests
{
    /// <summary>
    /// The results are 0, 2, 4 or 8. A request halfway between two goes to the lower one (1 gives
    /// 0, 3 gives 2), 7 is nearer to 8, and requests outside the range end at 0 or 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    [InlineData(4, 4)]
    [InlineData(7, 8)]
    [InlineData(16, 8)]
    [InlineData(-3, 0)]
    public void Anti_aliasing_takes_the_nearest_supported_count_and_reaches_the_backend(int asked, int applied)
    {
        var backend = new HeadlessQualityBackend();
        var q = new QualitySettings(backend) { AntiAliasing = asked };
        Assert.Equal(applied, q.AntiAliasing);
        Assert.Equal(applied, backend.AppliedSamples);
    }

    /// <summary>
    /// Each step of the limit halves the size: 1024 at limit 4 is 1024 / 16 = 64. Limit 12 would
    /// halve it to nothing, so the result stops at 1. A negative limit reads back as given but
    /// leaves sizes whole.
    /// </summary>
    [Theory]
    [InlineData(-1, 1024)]
    [InlineData(0, 1024)]
    [InlineData(1, 512)]
    [InlineData(4, 64)]
    [InlineData(12, 1)]
    public void Texture_limit_is_kept_as_given_and_halves_sizes(int limit, int size)
    {
        var q = new QualitySettings(new HeadlessQualityBackend()) { TextureSizeLimit = limit };
        Assert.Equal(limit, q.TextureSizeLimit);
        Assert.Equal(size, q.LimitTextureSize(1024));
    }

    [Fact]
    public void Levels_differ_visibly_and_cheap_level_changes_leave_anti_aliasing()
    {
        var q = new QualitySettings(new HeadlessQualityBackend()) { AntiAliasing = 8 };
        Assert.True(q.Levels.Count >= 3);
        // Each level must exceed the one before it in all three values, so a higher index always
        // means a richer picture.
        for (int i = 1; i < q.Levels.Count; i++)
        {
            Assert.True(q.Levels[i].DrawDistance > q.Levels[i - 1].DrawDistance);
            Assert.True(q.Levels[i].ShadowDistance > q.Levels[i - 1].ShadowDistance);
            Assert.True(q.Levels[i].PixelLights > q.Levels[i - 1].PixelLights);
        }
        // Anti-aliasing counts as an expensive change, so the 8 set above survives this switch.
        q.SetQualityLevel(0, applyExpensiveChanges: false);
        Assert.Equal(8, q.AntiAliasing);
        // An index past the end lands on the last level. Expensive changes are applied by default,
        // so this time the level's own anti-aliasing of 4 replaces the 8.
        q.SetQualityLevel(99);
        Assert.Equal(q.Levels.Count - 1, q.LevelIndex);
        Assert.Equal(4, q.AntiAliasing);
    }

    [Fact]
    public void Resolution_vsync_and_frame_rate_are_recorded_by_the_headless_backend()
    {
        var backend = new HeadlessQualityBackend();
        var q = new QualitySettings(backend);
        q.SetResolution(1600, 900, true);
        q.VSyncCount = 2;
        q.TargetFrameRate = 60;
        q.RenderFrameInterval = 0;
        Assert.Equal((1600, 900, true), backend.CurrentScreen);
        Assert.Equal(2, backend.AppliedVSync);
        Assert.Equal(60, backend.AppliedFrameRate);
        // An interval of 0 reads back as 1, the smallest that still renders.
        Assert.Equal(1, q.RenderFrameInterval);
        Assert.Throws<ArgumentOutOfRangeException>(() => q.SetResolution(0, 900, false));
        // The refused size must not reach the backend, so the earlier screen still stands.
        Assert.Equal((1600, 900, true), backend.CurrentScreen);
    }

    [Fact]
    public void Disabling_the_collector_asks_for_low_latency_and_enabling_restores_the_mode()
    {
        // The latency mode belongs to the process, not to q. It is noted first so the end of the
        // test can prove that enabling the collector brought it back.
        var before = System.Runtime.GCSettings.LatencyMode;
        var q = new QualitySettings(new HeadlessQualityBackend());
        try
        {
            q.CollectorMode = GarbageCollectorMode.Disabled;
            Assert.Equal(System.Runtime.GCLatencyMode.SustainedLowLatency, System.Runtime.GCSettings.LatencyMode);
            // A forced collection must still run while the collector is disabled; the rise in the
            // generation 2 count shows it was a full one.
            int gen2 = GC.CollectionCount(2);
            q.Collect();
            Assert.True(GC.CollectionCount(2) > gen2);
            Assert.Equal(1, q.ForcedCollections);
        }
        finally
        {
            q.CollectorMode = GarbageCollectorMode.Enabled;
        }
        Assert.Equal(before, System.Runtime.GCSettings.LatencyMode);
    }

    [Fact]
    public void The_engine_hands_the_texture_limit_the_level_and_its_draw_distance_to_the_renderer_and_headless_the_resolution_to_the_screen()
    {
        using var h = new SceneHarness();
        QualitySettings q = h.Engine.Quality;
        var g = h.Engine.Graphics;
        q.TextureSizeLimit = 2;
        q.SetQualityLevel(0);
        Assert.Equal((2, 0, q.Levels[0].DrawDistance), (g.TextureLimit, g.PixelLightCount, g.DrawDistance));
        q.TextureSizeLimit = -1;
        q.SetQualityLevel(3);
        // The limit of -1 arrives at the renderer as 0, no halving, although the setting itself
        // keeps -1.
        Assert.Equal((0, 8, q.Levels[3].DrawDistance), (g.TextureLimit, g.PixelLightCount, g.DrawDistance));
        q.SetResolution(1280, 720, true);
        Assert.Equal((1280, 720), (h.Engine.Screen.Width, h.Engine.Screen.Height));
    }
}
