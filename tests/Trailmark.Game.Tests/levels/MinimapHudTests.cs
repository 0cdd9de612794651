/*
 * Checks the drive's minimap on a small level with ground, vehicles, a HUD canvas and a three-gate
 * course. The Course helper stores the free-ride preference, builds that level and runs two
 * frames. Each test then finds the map's components in the scene, works them directly or through
 * buttons and keys, and disposes the harness at its end. In a course the marks follow the
 * checkpoint manager, while in free ride they pile up.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using Trailmark.Platform.Widgets;

namespace Trailmark.Game.Tests.levels;

/// <summary>The drive's minimap as a course and free ride use it, and its open and close controls.</summary>
public class MinimapHudTests
{
    private static readonly Vector3[] Gates = { new(60f, 0f, 80f), new(90f, 0f, 90f), new(30f, 0f, 100f) };

    private static SceneHarness Course(int freeRide)
    {
        SceneHarness h = GameSetup.Harness();
        h.Engine.Prefs.SetInt(Keys.freeRide, freeRide);
        h.Load(s =>
        {
            // The height returned here seats the level: the spawn goes 0.8 above it, and it
            // replaces the Y of 0 that the gates are declared with.
            float g = TrailerYard.BuildGround(s);
            CourseVehicles.Install(s, VehicleCatalogue.Table(_ => null));
            GameObject canvas = UiBuild.HudCanvas(s, "Canvas_new");
            MinimapHud.Build(s, canvas.Transform);
            var plan = new CoursePlan(0, TrailerYard.SpawnPosition with { Y = g + 0.8f }, 0f, [.. Gates.Select(p => p with { Y = g })], 300f, 10, 20, 30);
            CourseObject.Build(s, plan, s.CreateObject("Levels").Transform).SetActive(true);
        });
        h.Frames(2);
        return h;
    }

    [Fact]
    public void A_course_marks_only_the_next_checkpoint_and_none_at_the_start()
    {
        using SceneHarness h = Course(freeRide: 0);
        var map = h.Scene.FindObjectOfType<Minimap>()!;
        var course = h.Scene.FindObjectOfType<CheckpointManager>()!;
        Assert.Empty(map.Marks);
        course.NextCheckpoint();
        Assert.Equal(new[] { course.checkpoints[1].Transform.Position }, map.Marks);
        course.NextCheckpoint();
        // The whole list is compared, so the mark for checkpoint 1 must be gone once checkpoint 2
        // is marked.
        Assert.Equal(new[] { course.checkpoints[2].Transform.Position }, map.Marks);
        h.Frames(1);
        Vector2 at = map.MapPoint(course.checkpoints[2].Transform.Position);
        // X grows with the world's x, here 30 giving 0.25, while Y is flipped: z 100 is taken as a
        // share of the tile size and subtracted from 1.
        Assert.Equal(new Vector2(0.25f, 1f - 100f / TrailerYard.TileSize), at, new Vec2Near(1e-4f));
    }

    [Fact]
    public void In_free_ride_every_placement_adds_a_mark()
    {
        using SceneHarness h = Course(freeRide: 1);
        var map = h.Scene.FindObjectOfType<Minimap>()!;
        foreach (Vector3 p in Gates) map.PlaceMark(p);
        Assert.Equal(Gates, map.Marks);
    }

    [Fact]
    public void The_map_closes_and_opens_with_its_buttons_and_the_M_key_but_not_under_the_pause_screen()
    {
        using SceneHarness h = Course(freeRide: 0);
        var controls = h.Scene.FindObjectOfType<mapOpenClose>()!;
        GameObject map = h.Scene.Find(MinimapHud.MapObjectName, true)!;
        GameObject open = h.Scene.Find(MinimapHud.OpenButtonName, true)!;
        Assert.True(map.ActiveSelf);
        Assert.False(open.ActiveSelf);

        h.Scene.Find(MinimapHud.CloseButtonName, true)!.GetComponent<Button>()!.Click();
        Assert.False(map.ActiveSelf);
        Assert.True(open.ActiveSelf);
        open.GetComponent<Button>()!.Click();
        Assert.True(map.ActiveSelf);

        // Press and release get a frame each, so the next tap counts as a new press and not as a
        // key still held.
        void TapM()
        {
            h.Engine.Input.SetKey(Key.M, true);
            h.Frames(1);
            h.Engine.Input.SetKey(Key.M, false);
            h.Frames(1);
        }
        TapM();
        Assert.False(controls.IsOpen);
        TapM();
        Assert.True(controls.IsOpen);

        // A modal screen over the drive takes the keys.
        GameObject pause = UiBuild.Object("Pause", h.Scene.Find("Canvas_new")!.Transform);
        pause.AddComponent(new CanvasGroup { Modal = true });
        h.Frames(1);
        TapM();
        Assert.True(controls.IsOpen);
    }

    private sealed class Vec2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant hash keeps the comparer's contract: two vectors within the tolerance count as
        /// equal, so they must hash alike.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
