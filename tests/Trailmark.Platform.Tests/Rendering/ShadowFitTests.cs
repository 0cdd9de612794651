/*
 * Checks ShadowFit by arithmetic alone: each test builds a camera matrix, has Fit turn it into a
 * ShadowFrame, and follows world points or boxes through ToMap, Overlaps or MapRect. Between them
 * the tests hold four promises: the whole view is covered, the texel grid stays put in the world,
 * casters are kept or dropped by where they stand against the light, and shadow rectangles survive
 * merging. The sun vector is the direction the light travels, so a caster lies against it and its
 * shadow along it. Map coordinates run from 0 to 1 on all three axes.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Rendering;

public sealed class ShadowFitTests
{
    /// <summary>
    /// Fov is the full vertical angle in degrees; the width follows from Aspect. At 60° the view
    /// reaches 0.577 m up and 1.026 m sideways for each metre of depth.
    /// </summary>
    private const float Fov = 60f, Aspect = 16f / 9f, Near = 0.3f;

    /// <summary>
    /// Vectors multiply from the left here, so the rotation must come first: with the factors
    /// swapped, the position itself would be turned about the origin. A positive pitch looks down.
    /// </summary>
    private static Matrix4x4 CameraAt(Vector3 at, float pitch, float yaw) =>
        Matrix4x4.CreateFromQuaternion(MathX.Euler(new Vector3(pitch, yaw, 0f))) * Matrix4x4.CreateTranslation(at);

    public static TheoryData<float, float, float, float> Views => new()
    {
        // distance, sun pitch (degrees down from level), sun yaw, camera pitch
        { 120f, 45f, 30f, 15f },
        { 60f, 12f, -100f, 0f },   // a low evening sun across the view
        { 200f, 90f, 0f, 35f },    // the sun straight overhead
        { 120f, 70f, 180f, -10f }, // into the sun, the camera looking up a little
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Every_point_of_the_view_within_the_shadow_distance_lands_inside_the_map(float distance, float sunPitch, float sunYaw, float camPitch)
    {
        // Turns +z into the direction the light travels; a pitch of 90° gives straight down.
        Vector3 sun = Vector3.Transform(Vector3.UnitZ, MathX.Euler(new Vector3(sunPitch, sunYaw, 0f)));
        // The fixed seed repeats the same cameras and points each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        for (int view = 0; view < 8; view++)
        {
            Matrix4x4 cam = CameraAt(new Vector3(random.NextSingle() * 400f - 200f, 5f + random.NextSingle() * 30f, random.NextSingle() * 400f - 200f), camPitch, view * 45f);
            ShadowFrame f = ShadowFit.Fit(cam, Fov, Aspect, Near, distance, sun, 2048);
            // Tangent of half the view angle: 60 × π / 360 is 30° in radians, giving 0.577.
            float t = MathF.Tan(Fov * MathF.PI / 360f);
            for (int k = 0; k < 400; k++)
            {
                // Corners and edges of the view included: x and y at ±1 a third of the time.
                float Edge() => random.Next(3) switch { 0 => -1f, 1 => 1f, _ => random.NextSingle() * 2f - 1f };
                // The first four points lie on the near plane and the next four at the full
                // distance, so both ends are tested. Depth is measured along the view axis, not
                // from the eye: a corner at depth 120 is about 185 m away and must still be
                // covered.
                float depth = k < 8 ? (k < 4 ? Near : distance) : Near + random.NextSingle() * (distance - Near);
                var local = new Vector3(Edge() * depth * t * Aspect, Edge() * depth * t, depth);
                Vector3 world = Vector3.Transform(local, cam);
                Vector3 m = f.ToMap(world);
                // Z counts too: a point within the map's square but outside its depth range fails.
                Assert.True(m.X is >= 0f and <= 1f && m.Y is >= 0f and <= 1f && m.Z is >= 0f and <= 1f,
                    $"the view's point {world} (depth {depth:0.0} m) is at {m} in the map");
            }
        }
    }

    [Fact]
    public void A_small_camera_move_moves_the_map_by_whole_texels_and_keeps_its_size()
    {
        Vector3 sun = Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.3f));
        Matrix4x4 cam = CameraAt(new Vector3(10f, 3f, -20f), 12f, 40f);
        ShadowFrame a = ShadowFit.Fit(cam, Fov, Aspect, Near, 120f, sun, 2048);
        var probe = new Vector3(31.3f, 1.2f, 17.9f);
        Vector3 before = a.ToMap(probe);
        // Guards against an empty pass: a map that ignored the camera would meet the whole-texel
        // check with a shift of 0 at each step.
        bool moved = false;
        for (int step = 1; step <= 40; step++)
        {
            // Driving along and turning a little: 1.3 cm and 0.1° a frame.
            Matrix4x4 next = CameraAt(new Vector3(10f + step * 0.013f, 3f, -20f + step * 0.004f), 12f, 40f + step * 0.1f);
            ShadowFrame b = ShadowFit.Fit(next, Fov, Aspect, Near, 120f, sun, 2048);
            // Compared exactly, because any change of size would rescale the texel grid and make
            // the shadow edges crawl, however well the centre is snapped.
            Assert.Equal(a.Radius, b.Radius);
            Assert.Equal(a.TexelSize, b.TexelSize);
            Vector3 after = b.ToMap(probe);
            // The same world point sits at the same place within its texel: the grid of texels stays put in the world.
            float dx = (after.X - before.X) * 2048f, dy = (after.Y - before.Y) * 2048f;
            Assert.True(MathF.Abs(dx - MathF.Round(dx)) < 0.02f && MathF.Abs(dy - MathF.Round(dy)) < 0.02f, $"step {step}: moved {dx}, {dy} texels");
            moved |= MathF.Round(dx) != 0f || MathF.Round(dy) != 0f;
        }
        Assert.True(moved, "the map never followed the camera");
    }

    [Fact]
    public void Casters_are_taken_across_the_map_and_toward_the_sun_but_not_beyond_it()
    {
        Vector3 sun = -Vector3.UnitY;
        ShadowFrame f = ShadowFit.Fit(CameraAt(Vector3.Zero, 90f, 0f), Fov, Aspect, Near, 50f, sun, 1024);
        Vector3 c = f.Centre;
        var box = new Vector3(1f);
        Assert.True(ShadowFit.Overlaps(f, new Bounds(c, box)));
        Assert.True(ShadowFit.Overlaps(f, new Bounds(c + new Vector3(0f, f.Radius + ShadowFit.CasterReach * 0.5f, 0f), box)), "a caster up toward the sun");
        // The 1 m box reaches half a metre from its centre, so its nearest face is still 1.5 m
        // past the radius.
        Assert.False(ShadowFit.Overlaps(f, new Bounds(c + new Vector3(f.Radius + 2f, 0f, 0f), box)), "beside the map");
        Assert.False(ShadowFit.Overlaps(f, new Bounds(c - new Vector3(0f, f.Radius + 2f, 0f), box)), "below everything the map shades");
        // A big box reaching in from outside still counts.
        Assert.True(ShadowFit.Overlaps(f, new Bounds(c + new Vector3(f.Radius + 2f, 0f, 0f), new Vector3(6f))));
    }

    [Fact]
    public void A_casters_shadow_on_the_ground_lies_inside_its_rectangle_and_merged_rectangles_keep_every_one()
    {
        Vector3 sun = Vector3.Normalize(new Vector3(0.5f, -0.6f, 0.35f));
        ShadowFrame f = ShadowFit.Fit(CameraAt(new Vector3(0f, 4f, -10f), 10f, 0f), Fov, Aspect, Near, 120f, sun, 2048);
        var rects = new Vector4[12];
        for (int k = 0; k < rects.Length; k++)
        {
            // A 2 m box standing on flat ground at y 0; its top corners' shadows fall along the light onto the ground.
            var foot = new Vector3(k * 4f - 20f, 1f, 10f + k * 3f);
            var box = new Bounds(foot, new Vector3(2f));
            rects[k] = ShadowFit.MapRect(f, box);
            foreach (Vector3 corner in new[] { new Vector3(-1, 1, -1), new Vector3(1, 1, 1), new Vector3(-1, 1, 1), new Vector3(1, 1, -1) })
            {
                Vector3 top = foot + corner;
                // Goes along the light until y is 0; this needs a sun that points down. From a top
                // at 2 m the shadow moves 2 × 0.5 / 0.6 = 1.67 m in x and 1.17 m in z.
                Vector3 onGround = top + sun * (top.Y / -sun.Y);
                Vector3 m = f.ToMap(onGround);
                // A rectangle holds its minimum in X and Y and its maximum in Z and W. The slack
                // of 1e-5 is about 0.02 texel.
                Assert.True(m.X >= rects[k].X - 1e-5f && m.X <= rects[k].Z + 1e-5f && m.Y >= rects[k].Y - 1e-5f && m.Y <= rects[k].W + 1e-5f,
                    $"the shadow of {top} at {m} is outside {rects[k]}");
            }
        }
        // MergeRects overwrites the array it is given, so it gets a copy and the originals remain
        // to compare against.
        Vector4[] merged = (Vector4[])rects.Clone();
        int n = ShadowFit.MergeRects(merged, merged.Length, 4);
        Assert.Equal(4, n);
        // Each original must fit whole inside a single merged rectangle; being covered by two
        // together is not enough.
        foreach (Vector4 r in rects)
            Assert.Contains(merged.AsSpan(0, n).ToArray(), m => m.X <= r.X && m.Y <= r.Y && m.Z >= r.Z && m.W >= r.W);
    }
}
