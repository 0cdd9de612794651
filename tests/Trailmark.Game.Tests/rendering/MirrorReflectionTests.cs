/*
 * Exercises MirrorReflection from its plane arithmetic up to its behaviour over whole frames:
 * which viewing cameras get a reflection camera, when the texture is replaced, what render state
 * the reflection draws with, and what disabling the mirror releases. Most scene tests build a
 * mirror through FloorMirror or AddMirror, place viewers with LookingAt and then run frames on the
 * harness. The frames matter, because the reflection cameras, texture and counters being read come
 * into being only as frames are drawn. Expected counts are exact products of frames run and
 * viewers present, so adding a frame or a camera to a test changes its numbers.
 */
using System.Numerics;
using Trailmark.Game.rendering;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.Tests.rendering;

public class MirrorReflectionTests
{
    /// <summary>
    /// The tolerance bounds the distance over all components together, not each one alone. A NaN in
    /// the actual value fails too, since NaN compares false with everything.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static void Near(Vector4 expected, Vector4 actual, float tolerance = 1e-5f) =>
        Assert.True(Vector4.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void The_reflection_matrix_mirrors_points_in_the_plane_as_worked_out_by_hand()
    {
        // The plane y = 2: (0, 1, 0, −2). A point 3 m above it lands 3 m below it; x and z stay.
        Matrix4x4 m = Matrix4x4.Identity;
        // The plane is given as (n, d) with n·p + d = 0, so height 2 becomes d = −2. The matrix is
        // passed by ref and reused below: the second call starts from this plane's result, so the
        // element check there also shows that nothing of the old contents survives.
        MirrorReflection.CalculateReflectionMatrix(ref m, new Vector4(0, 1, 0, -2));
        Near(new Vector3(3, -1, -1), Vector3.Transform(new Vector3(3, 5, -1), m));

        // A tilted plane, n = (0.6, 0.8, 0), d = −5. By hand: 1 − 2a² = 0.28, −2ab = −0.96, 1 − 2b² = −0.28, and the
        // translation −2d·n = (6, 8, 0). For p = (1, 2, 3): n·p + d = −2.8, so p − 2(−2.8)n = (4.36, 6.48, 3).
        MirrorReflection.CalculateReflectionMatrix(ref m, new Vector4(0.6f, 0.8f, 0f, -5f));
        // System.Numerics transforms row vectors, which is why the translation sits in the fourth
        // row and not in the fourth column.
        var byHand = new Matrix4x4(
            0.28f, -0.96f, 0f, 0f,
            -0.96f, -0.28f, 0f, 0f,
            0f, 0f, 1f, 0f,
            6f, 8f, 0f, 1f);
        // Elements are compared one at a time to five decimals, because Matrix4x4 equality is
        // exact and would fail on float rounding.
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
                Assert.Equal(byHand[r, c], m[r, c], 5);
        }

        Near(new Vector3(4.36f, 6.48f, 3f), Vector3.Transform(new Vector3(1, 2, 3), m), 1e-4f);
        // A point on the plane stays; a mirror turns the winding over.
        Near(new Vector3(3, 4, 7), Vector3.Transform(new Vector3(3, 4, 7), m), 1e-4f);
        // For the tilted plane this is 0.28 · (−0.28) − 0.96² = −0.0784 − 0.9216 = −1. It comes
        // out as −1 only when the plane's normal has unit length.
        Assert.Equal(-1f, m.GetDeterminant(), 4);
    }

    [Fact]
    public void The_camera_space_plane_is_the_pushed_mirror_plane_as_the_camera_sees_it()
    {
        using SceneHarness h = GameSetup.Harness();
        // An empty scene is enough here, since the plane is computed from a camera and a mirror
        // without drawing a frame. The name has to be registered before LoadNow can load it.
        h.Engine.Scenes.Register("s", _ => { });
        Scene s = h.Engine.Scenes.LoadNow("s");
        var mirror = s.CreateObject("mirror").AddComponent(new MirrorReflection());   // offset 0.07 m

        // A camera 3 m above a floor mirror, looking along +z: the plane pushed up 0.07 m is y = −2.93 in its space,
        // normal +y: (0, 1, 0, 2.93).
        Camera above = s.CreateObject("above", new Vector3(0, 3, 0), Quaternion.Identity).AddComponent(new Camera());
        // The last argument is the side the plane faces. It flips all four numbers together, so
        // both results describe the same plane: y = −2.93 gives 0 in either, with the normal
        // turned round.
        Near(new Vector4(0, 1, 0, 2.93f), mirror.CameraSpacePlane(above, Vector3.Zero, Vector3.UnitY, 1f));
        Near(new Vector4(0, -1, 0, -2.93f), mirror.CameraSpacePlane(above, Vector3.Zero, Vector3.UnitY, -1f));

        // A camera at the origin turned to look along +x, a wall mirror 5 m ahead facing back at it (normal −x):
        // ahead is the camera's +z, so the plane is z = 5 − 0.07 with its normal towards the camera: (0, 0, −1, 4.93).
        Camera turned = s.CreateObject("turned", Vector3.Zero, MathX.Euler(0, 90, 0)).AddComponent(new Camera());
        // Confirms first that a yaw of 90° really points the camera along +x, so that a wrong
        // rotation fails here and not as a puzzling plane below.
        Near(Vector3.UnitX, turned.Transform.Forward);
        Near(new Vector4(0, 0, -1, 4.93f), mirror.CameraSpacePlane(turned, new Vector3(5, 0, 0), -Vector3.UnitX, 1f));
    }

    /// <summary>A floor mirror at the origin (facing up) and a camera high over it looking down at it.</summary>
    private static (SceneHarness h, Scene s, MirrorReflection mirror) FloorMirror(Action<Scene>? more = null)
    {
        // The harness is handed over live: the caller owns it and must dispose it, which the tests
        // do with a using on the returned value.
        SceneHarness h = GameSetup.Harness();
        Scene? scene = null;
        // The callback both captures the loaded scene and runs the caller's extra setup, so
        // objects made by that setup exist before the floor mirror is added.
        h.Engine.Scenes.Register("s", s => { scene = s; more?.Invoke(s); });
        h.Engine.Scenes.LoadNow("s");
        MirrorReflection mirror = AddMirror(scene!, "mirror", Vector3.Zero, Quaternion.Identity, MirrorSurfaces.WaterMaterial(new Vector4(0.2f, 0.2f, 0.2f, 0.8f)));
        return (h, scene!, mirror);
    }

    /// <summary>
    /// The mirror faces along its object's local up, so an identity rotation gives a floor and a
    /// quarter turn about z gives a wall. The materials keep the order given, and the mesh and
    /// renderer are in place before the MirrorReflection is added.
    /// </summary>
    private static MirrorReflection AddMirror(Scene s, string name, Vector3 at, Quaternion rotation, params Material[] materials)
    {
        GameObject go = s.CreateObject(name, at, rotation);
        go.AddComponent<MeshFilter>().SharedMesh = Primitives.Plane(4, 4);
        go.AddComponent(new MeshRenderer { SharedMaterials = materials });
        return go.AddComponent(new MirrorReflection());
    }

    /// <summary>
    /// The object is placed first and turned afterwards, because the direction of LookAt depends on
    /// where the object stands.
    /// </summary>
    private static Camera LookingAt(Scene s, string name, Vector3 from, Vector3 at)
    {
        GameObject go = s.CreateObject(name, from, Quaternion.Identity);
        go.Transform.LookAt(at);
        return go.AddComponent(new Camera());
    }

    /// <summary>
    /// Counts in the scene itself and not in the mirror's dictionary, so a reflection camera that
    /// was dropped from the dictionary but left alive still shows up. Destroyed objects that are
    /// still listed are skipped.
    /// </summary>
    private static int ReflectionCameraObjects(Scene s) => s.Objects.Count(o => !o.IsDestroyed && o.Name.StartsWith("Mirror Refl Camera", StringComparison.Ordinal));

    [Fact]
    public void A_mirror_seen_by_two_cameras_keeps_two_reflection_cameras_and_reflects_once_for_each_every_frame()
    {
        (SceneHarness h, Scene s, MirrorReflection mirror) = FloorMirror();
        using SceneHarness _ = h;
        Camera a = LookingAt(s, "a", new Vector3(0, 5, -6), Vector3.Zero);
        Camera b = LookingAt(s, "b", new Vector3(4, 3, 4), Vector3.Zero);
        h.Frames(1);

        Assert.Equal(2, mirror.ReflectionCameras.Count);
        Camera ra = mirror.ReflectionCameras[a], rb = mirror.ReflectionCameras[b];
        Assert.NotSame(ra, rb);
        Assert.False(ra.Enabled);   // drawn on request only
        Assert.Equal($"Mirror Refl Camera id{mirror.GameObject.InstanceId} for {a.GameObject.InstanceId}", ra.GameObject.Name);
        // Both reflection cameras draw into the one texture the mirror owns; there is no texture
        // per viewer.
        Assert.Same(mirror.ReflectionTexture, ra.TargetTexture);
        Assert.Same(mirror.ReflectionTexture, rb.TargetTexture);

        h.Frames(3);
        Assert.Equal(2, ReflectionCameraObjects(s));
        // One frame ran before and three now, so each reflection camera has drawn 4 times, and the
        // mirror's own counter adds up both viewers: 2 · 4 = 8.
        Assert.Equal((4, 4), (ra.RenderedOnRequest, rb.RenderedOnRequest));
        Assert.Equal(8, mirror.Reflections);
        // Each one looks from the viewer's place mirrored in the plane pushed up by the clip offset (y = 0.07), and is moved back
        // to the viewer's place afterwards.
        Assert.True(Matrix4x4.Invert(ra.WorldToCamera, out Matrix4x4 eye));
        // The inverse of the view matrix carries the eye position as its translation. The viewer's
        // height of 5 mirrored in y = 0.07 is 2 · 0.07 − 5 = −4.86. The matrix keeps that mirrored
        // eye even though the transform has been moved back.
        Near(new Vector3(0, -4.86f, -6), eye.Translation, 1e-3f);
        Near(a.Transform.Position, ra.Transform.Position);

        // A viewing camera that goes takes its reflection camera with it.
        s.DestroyImmediate(b.GameObject);
        Camera c = LookingAt(s, "c", new Vector3(-4, 3, 4), Vector3.Zero);
        h.Frames(1);
        // Sorted by instance id because a dictionary promises no order for its keys.
        Assert.Equal(new[] { a, c }.OrderBy(x => x.GameObject.InstanceId), mirror.ReflectionCameras.Keys.OrderBy(x => x.GameObject.InstanceId));
        Assert.True(rb.IsDestroyed);
        // One viewer left and one came, so the count stays at 2; a leftover camera for the
        // destroyed viewer would make it 3.
        Assert.Equal(2, ReflectionCameraObjects(s));
    }

    /// <summary>
    /// Each refused case changes one thing about the "sees it" camera: its direction, the side of
    /// the mirror it stands on, or its culling mask.
    /// </summary>
    [Theory]
    [InlineData("looks away", 0)]
    [InlineData("from below", 0)]
    [InlineData("mask without its layer", 0)]
    [InlineData("sees it", 1)]
    public void Only_a_camera_about_to_draw_the_mirror_from_its_front_gets_a_reflection(string how, int expected)
    {
        (SceneHarness h, Scene s, MirrorReflection mirror) = FloorMirror();
        using SceneHarness _ = h;
        // Gives the mirror a layer that the mask case can switch off by clearing that single bit.
        mirror.GameObject.Layer = Layers.Water;
        Camera cam = how switch
        {
            "looks away" => LookingAt(s, "cam", new Vector3(0, 5, -6), new Vector3(0, 5, -20)),
            "from below" => LookingAt(s, "cam", new Vector3(0, -5, -6), Vector3.Zero),
            _ => LookingAt(s, "cam", new Vector3(0, 5, -6), Vector3.Zero),
        };
        if (how == "mask without its layer") cam.CullingMask = ~(1 << Layers.Water);
        h.Frames(2);
        Assert.Equal(expected, mirror.ReflectionCameras.Count);
        // Two frames were run, so a camera that qualifies causes one reflection in each, and one
        // that doesn't causes none at all.
        Assert.Equal(expected * 2, mirror.Reflections);
    }

    [Fact]
    public void Changing_the_texture_size_recreates_the_texture_on_the_next_reflection_and_only_then()
    {
        (SceneHarness h, Scene s, MirrorReflection mirror) = FloorMirror();
        using SceneHarness _ = h;
        LookingAt(s, "cam", new Vector3(0, 5, -6), Vector3.Zero);
        h.Frames(1);
        RenderTexture first = mirror.ReflectionTexture!;
        Assert.Equal((256, 256, 16), (first.Width, first.Height, first.DepthBits));
        Assert.Equal($"__MirrorReflection{mirror.GameObject.InstanceId}", first.Name);
        h.Frames(3);
        // Three more frames at an unchanged size must keep the very same texture object, not
        // merely an equal one.
        Assert.Same(first, mirror.ReflectionTexture);

        mirror.m_TextureSize = 128;
        Assert.Same(first, mirror.ReflectionTexture);   // nothing happens until the next reflection
        h.Frames(1);
        RenderTexture second = mirror.ReflectionTexture!;
        Assert.NotSame(first, second);
        Assert.Equal((128, 128), (second.Width, second.Height));
        // The new texture has to reach both its users: the reflection camera that draws into it
        // and the material that samples it. If either kept the old one, the mirror would show a
        // stale or released picture.
        Assert.Same(second, mirror.ReflectionCameras.Values.Single().TargetTexture);
        Assert.Same(second, mirror.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture(MirrorReflection.ReflectionTexProperty));
    }

    [Fact]
    public void A_mirror_inside_another_mirrors_reflection_is_drawn_without_its_own_update()
    {
        // Two wall mirrors face each other across a corridor; the camera between them sees both, and each sees the other.
        MirrorReflection? east = null, west = null;
        (SceneHarness h, Scene s, MirrorReflection floor) = FloorMirror(scene =>
        {
            // The quarter turns about z swing local up from +y to −x and +x, so the walls at x = 6
            // and x = −6 face each other; this is checked once the scene has loaded.
            east = AddMirror(scene, "east", new Vector3(6, 1, 0), MathX.Euler(0, 0, 90), new Material(MirrorSurfaces.Mirror));
            west = AddMirror(scene, "west", new Vector3(-6, 1, 0), MathX.Euler(0, 0, -90), new Material(MirrorSurfaces.Mirror));
        });
        using SceneHarness _ = h;
        Near(-Vector3.UnitX, east!.Transform.Up);
        Near(Vector3.UnitX, west!.Transform.Up);
        Camera cam = LookingAt(s, "cam", new Vector3(0, 4, -10), new Vector3(0, 0, 0));
        // Widened to take in both walls, whose centres lie about 31° to either side of the line of
        // sight (6 m across at 10 m ahead).
        cam.FieldOfView = 100f;
        h.Frames(2);

        // One reflection camera each, for the one viewing camera: none was made for another mirror's reflection camera.
        foreach (MirrorReflection m in new[] { east, west, floor })
        {
            Assert.Equal(cam, m.ReflectionCameras.Keys.Single());
            // Two frames for one viewer make 2. A nested update, run while another mirror's
            // reflection was being drawn, would push the count higher and add a second key.
            Assert.Equal(2, m.Reflections);
        }
        Assert.Equal(3, ReflectionCameraObjects(s));
    }

    /// <summary>
    /// Notes the global graphics settings in force each time a camera is about to draw. The hook
    /// runs for reflection cameras as well as for the viewer, so one probe sees the state inside
    /// and outside the reflection.
    /// </summary>
    private sealed class StateProbe : Component
    {
        public readonly List<(string Camera, int PixelLights, bool Inverted, float LodBias)> Seen = new();

        public override void OnBeforeRender(Camera camera) =>
            Seen.Add((camera.GameObject.Name, Engine.Graphics.PixelLightCount, Engine.Graphics.InvertCulling, Engine.Graphics.TerrainLodBias));
    }

    [Fact]
    public void The_reflection_draws_with_culling_turned_over_no_pixel_lights_and_coarser_terrain_and_puts_them_back()
    {
        StateProbe? probe = null;
        (SceneHarness h, Scene s, MirrorReflection mirror) = FloorMirror(scene => probe = scene.CreateObject("probe").AddComponent(new StateProbe()));
        using SceneHarness _ = h;
        LookingAt(s, "cam", new Vector3(0, 5, -6), Vector3.Zero);
        // The values are set by hand so that putting them back can be told from resetting them to
        // some fixed value. The terrain bias of 1.5 is expected as 4.5 inside the reflection,
        // three times the viewer's.
        h.Engine.Graphics.PixelLightCount = 3;
        h.Engine.Graphics.TerrainLodBias = 1.5f;
        h.Frames(1);

        // Inside the reflection the probe sees the reflection's state; for the viewing camera, the state it had.
        Assert.Contains(probe!.Seen, x => x.Camera.StartsWith("Mirror Refl Camera", StringComparison.Ordinal) && x == (x.Camera, 0, true, 4.5f));
        Assert.Contains(probe.Seen, x => x == ("cam", 3, false, 1.5f));
        Assert.Equal((3, false, 1.5f), (h.Engine.Graphics.PixelLightCount, h.Engine.Graphics.InvertCulling, h.Engine.Graphics.TerrainLodBias));

        // With the pixel lights left on, the reflection keeps them.
        mirror.m_DisablePixelLights = false;
        // Emptied so that the check below sees only the frame drawn with the new setting.
        probe.Seen.Clear();
        h.Frames(1);
        Assert.Contains(probe.Seen, x => x.Camera.StartsWith("Mirror Refl Camera", StringComparison.Ordinal) && x.PixelLights == 3);
    }

    [Fact]
    public void Only_materials_that_read_the_reflection_get_it_and_disabling_the_mirror_drops_its_cameras_and_texture()
    {
        var lit = new Material(Shader.Lit);
        var water = MirrorSurfaces.WaterMaterial(new Vector4(0.2f, 0.2f, 0.2f, 0.8f));
        SceneHarness h = GameSetup.Harness();
        using SceneHarness _ = h;
        h.Engine.Scenes.Register("s", _ => { });
        Scene s = h.Engine.Scenes.LoadNow("s");
        MirrorReflection mirror = AddMirror(s, "mirror", Vector3.Zero, Quaternion.Identity, water, lit);
        Camera cam = LookingAt(s, "cam", new Vector3(0, 5, -6), Vector3.Zero);
        h.Frames(1);
        Assert.Same(mirror.ReflectionTexture, water.GetTexture(MirrorReflection.ReflectionTexProperty));
        Assert.False(lit.HasProperty(MirrorReflection.ReflectionTexProperty));
        // Taken after the first reflection and compared after two more frames, to show that the
        // mirror leaves a material without the property untouched.
        int version = lit.Version;
        h.Frames(2);
        Assert.Equal(version, lit.Version);

        // Fetched before disabling, because the dictionary is emptied by then and the camera could
        // no longer be looked up.
        Camera refl = mirror.ReflectionCameras[cam];
        mirror.Enabled = false;
        // No frame runs between the switch and these checks, so the release has to happen as the
        // mirror is disabled.
        Assert.Null(mirror.ReflectionTexture);
        Assert.Empty(mirror.ReflectionCameras);
        Assert.True(refl.IsDestroyed);
        h.Frames(2);
        Assert.Equal(0, ReflectionCameraObjects(s));

        mirror.Enabled = true;
        h.Frames(1);
        Assert.NotNull(mirror.ReflectionTexture);
        Assert.Equal(1, ReflectionCameraObjects(s));
    }

    [Fact]
    public void The_garage_mirror_faces_the_stand_and_the_garage_camera_sees_a_reflection_of_it()
    {
        using SceneHarness h = GameSetup.Harness();
        h.Engine.Scenes.LoadNow(GarageScene.Name);
        h.Frames(3);
        MirrorReflection mirror = h.Scene.FindObjectOfType<MirrorReflection>()!;
        // Takes the stand to be at the origin: the negated position, flattened to the ground,
        // points from the mirror to it. A dot product above 0.99 allows about 8° of error.
        Vector3 toStand = Vector3.Normalize(-mirror.Transform.Position with { Y = 0 });
        Assert.True(Vector3.Dot(mirror.Transform.Up, toStand) > 0.99f, $"the mirror faces {mirror.Transform.Up}");
        Camera main = Camera.Main(h.Scene)!;
        Assert.Equal(main, mirror.ReflectionCameras.Keys.Single());
        Assert.Equal(CameraClear.SolidColor, mirror.ReflectionCameras[main].ClearFlags);
    }
}
