/*
 * Exercises the rendering components through a headless engine: owned copies of shared assets, the
 * renderer list, materials, pooled textures, camera matrices, camera order and particles. Most
 * tests register a scene, load it with LoadNow, and then either call the components directly or
 * advance time with Frame. Loading must come first, because the scene callback is what creates the
 * objects. Rendering is observed through a probe component and the headless renderer's counter,
 * not through pixels.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Rendering;

public sealed class RenderingComponentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test has its own directory
    /// and Dispose runs after that test's engine is gone.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tm-render-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch { /* best effort */ } }

    [Fact]
    public void Owned_mesh_and_material_copies_leave_the_shared_ones_alone()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        e.Scenes.Register("s", _ => { });
        Scene s = e.Scenes.LoadNow("s");
        Mesh shared = Primitives.Box(1f);
        var sharedMat = new Material(Shader.Lit) { Color = new Vector4(1, 0, 0, 1) };
        GameObject a = s.CreateObject("a"), b = s.CreateObject("b");
        MeshFilter fa = a.AddComponent(new MeshFilter { SharedMesh = shared });
        b.AddComponent(new MeshFilter { SharedMesh = shared });
        MeshRenderer ra = a.AddComponent(new MeshRenderer(sharedMat));
        MeshRenderer rb = b.AddComponent(new MeshRenderer(sharedMat));

        // The first read of Mesh makes a copy and puts it in the filter's SharedMesh; later reads
        // return that same copy. Code that only wants to look at the mesh should read SharedMesh,
        // or it gives up sharing.
        Mesh own = fa.Mesh!;
        Assert.NotSame(shared, own);
        Assert.Same(own, fa.Mesh);
        Assert.Same(own, fa.SharedMesh);
        own.Vertices = new Vector3[] { Vector3.Zero };
        Assert.Equal(24, shared.VertexCount);

        // Material works the same way: reading it gives this renderer its own copy, so the blue
        // colour reaches neither sharedMat nor the other renderer.
        ra.Material!.Color = new Vector4(0, 0, 1, 1);
        Assert.Equal(new Vector4(1, 0, 0, 1), sharedMat.Color);
        Assert.Same(sharedMat, rb.SharedMaterial);
        Assert.Equal(new Vector4(0, 0, 1, 1), ra.SharedMaterial!.Color);

        b.Transform.Position = new Vector3(5, 0, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        // The unit box reaches 0.5 from its centre, doubled to 1 by the scale, so around x = 5 it
        // spans 4 to 6.
        Assert.Equal(new Vector3(4, -1, -1), rb.Bounds.Min);
        Assert.Equal(new Vector3(6, 1, 1), rb.Bounds.Max);
    }

    [Fact]
    public void The_renderer_list_keeps_registration_order_lists_a_renderer_once_and_marks_coming_and_going_allocate_nothing()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        e.Scenes.Register("s", _ => { });
        Scene s = e.Scenes.LoadNow("s");
        var mat = new Material(Shader.Lit);
        GameObject Make(string name)
        {
            GameObject go = s.CreateObject(name);
            go.AddComponent(new MeshFilter { SharedMesh = Primitives.Box(1f) });
            go.AddComponent(new MeshRenderer(mat));
            // RunCreates is called for each object in turn, which fixes the registration order the
            // test relies on.
            s.RunCreates(); // enabled, so registered
            return go;
        }
        GameObject a = Make("a"), b = Make("b"), c = Make("c");
        RenderWorld world = RenderWorld.Of(s);
        string Names() => string.Join(",", world.Renderers.Select(r => r.GameObject.Name));
        Assert.Equal("a,b,c", Names());
        // Switched off and on again before anything reads the list: listed once, at the end.
        b.SetActive(false);
        b.SetActive(true);
        Assert.Equal("a,c,b", Names());
        s.Destroy(a);
        // Destroy only marks the object; the flush carries it out, so the list is read after it.
        s.FlushDestroys();
        Assert.Equal("c,b", Names());

        // A slide's marks: one made and one destroyed a frame, the list read in between.
        var marks = new Queue<GameObject>();
        for (int i = 0; i < 40; i++) marks.Enqueue(Make($"mark{i}"));
        // Reading the list here lets it take in the 40 new marks before measuring starts.
        _ = world.Renderers.Count;
        long bytes = 0;
        // The queue holds 40 marks, so 200 rounds go well past the first ones and also destroy
        // marks made inside the loop.
        for (int i = 0; i < 200; i++)
        {
            GameObject gone = marks.Dequeue();
            GameObject made = Make($"new{i}");
            marks.Enqueue(made);
            s.Destroy(gone);
            s.FlushDestroys();
            // Only the read is measured, since making and destroying objects may allocate. The
            // counter covers this thread alone, so work on other threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            int n = world.Renderers.Count;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            // The two renderers left over, c and b, plus 40 marks; each round adds one and removes
            // one.
            Assert.Equal(42, n);
        }
        Assert.Equal(0, bytes);
        Assert.Equal(42, world.Renderers.Distinct().Count());
    }

    [Fact]
    public void Material_properties_fall_back_to_shader_defaults_and_HasProperty_follows_the_shader()
    {
        var m = new Material(Shader.Lit);
        Assert.Equal(Vector4.One, m.Color);
        Assert.True(m.HasProperty("_TintColor"));
        Assert.False(m.HasProperty("_ReflectionTex"));
        m.SetColor("_TintColor", new Vector4(1, 0, 0, 1));
        // The copy takes the values as they are now, so clearing the tint on m afterwards must not
        // reach it.
        var copy = new Material(m);
        m.SetColor("_TintColor", Vector4.Zero);
        Assert.Equal(new Vector4(1, 0, 0, 1), copy.GetColor("_TintColor"));
        // Never set on m, so this value comes from the shader's defaults.
        Assert.Equal(0.2f, m.GetFloat("_Glossiness"), 5);
    }

    [Fact]
    public void Temporary_pool_hands_back_a_released_texture_and_refuses_a_second_release()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        Graphics g = e.Graphics;
        RenderTexture a = g.GetTemporary(64, 64, 0, RenderTextureFormat.ARGBFloat);
        RenderTexture b = g.GetTemporary(64, 64, 0, RenderTextureFormat.ARGBFloat);
        // Neither has been released yet, so equal size and format must still give two textures.
        Assert.NotSame(a, b);
        g.ReleaseTemporary(a);
        Assert.Same(a, g.GetTemporary(64, 64, 0, RenderTextureFormat.ARGBFloat));
        Assert.NotSame(b, g.GetTemporary(64, 64, 0, RenderTextureFormat.ARGB32)); // another format is another texture
        g.ReleaseTemporary(b);
        Assert.Throws<InvalidOperationException>(() => g.ReleaseTemporary(b));
        // A texture that did not come from GetTemporary is refused as well.
        Assert.Throws<InvalidOperationException>(() => g.ReleaseTemporary(new RenderTexture(8, 8)));
        Assert.Throws<ArgumentException>(() => g.CopyTexture(new RenderTexture(8, 8), new RenderTexture(16, 16)));
    }

    [Fact]
    public void Camera_matrices_project_left_handed_and_oblique_near_plane_clips_at_the_given_plane()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        e.Scenes.Register("s", _ => { });
        Scene s = e.Scenes.LoadNow("s");
        GameObject go = s.CreateObject("cam", new Vector3(0, 0, -10), Quaternion.Identity);
        go.Tag = Camera.MainCameraTag;
        Camera cam = go.AddComponent(new Camera { FieldOfView = 60f, NearClip = 0.5f, FarClip = 100f });
        e.Frame(0.02f);
        Assert.Same(cam, Camera.Main(s));

        Vector3 centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(960f, centre.X, 2); // headless: the 1920 × 1080 screen of the interface
        Assert.Equal(540f, centre.Y, 2);
        // Z is the distance along the view direction: from the camera at z = -10 to the origin is
        // 10.
        Assert.Equal(10f, centre.Z, 4);
        Vector3 upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 0));
        Assert.True(upRight.X > 960f && upRight.Y < 540f); // +x is to the right, +y up (pixels count down, as the pointer's)
        (Vector3 o, Vector3 d) = cam.ScreenPointToRay(new Vector2(900, 500));
        // Any distance along the ray must project back to the pixel it was cast from; 7 is just a
        // sample.
        Vector3 onRay = o + d * 7f;
        Vector3 back = cam.WorldToScreenPoint(onRay);
        Assert.Equal(900f, back.X, 1);
        Assert.Equal(500f, back.Y, 1);

        // A clip plane 3 m in front of the camera: points on it land on the near plane, points before it are cut.
        var plane = new Vector4(0, 0, 1, -3);
        // The plane is in camera space and reads z - 3 = 0. A point at z = 3 gives 0 and lands on
        // the near plane, where depth after the divide is -1; z = 2 gives -1 and falls before it.
        Matrix4x4 p = cam.CalculateObliqueMatrix(plane);
        Vector4 on = Vector4.Transform(new Vector4(0.4f, -0.2f, 3f, 1f), p);
        Assert.Equal(-1f, on.Z / on.W, 3);
        Vector4 before = Vector4.Transform(new Vector4(0, 0, 2f, 1f), p);
        Assert.True(before.Z < -before.W);
        Vector4 beyond = Vector4.Transform(new Vector4(0, 0, 50f, 1f), p);
        Assert.InRange(beyond.Z / beyond.W, -1f, 1f);

        Span<Vector4> planes = stackalloc Vector4[6];
        cam.FrustumPlanes(planes);
        Assert.True(Camera.Visible(planes, new Bounds(Vector3.Zero, Vector3.One)));
        // The box is centred 10 units behind the camera, which looks along +z from z = -10.
        Assert.False(Camera.Visible(planes, new Bounds(new Vector3(0, 0, -20), Vector3.One)));
    }

    /// <summary>
    /// Notes each camera about to render, in order, which lets a test see the render sequence
    /// without a real renderer.
    /// </summary>
    private sealed class BeforeRenderProbe : Component
    {
        public readonly List<Camera> Seen = new();
        public override void OnBeforeRender(Camera camera) => Seen.Add(camera);
    }

    [Fact]
    public void Cameras_draw_into_textures_first_then_by_depth_and_a_disabled_one_renders_on_request()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        // Filled in by the scene callback when LoadNow runs it, hence the null-forgiving marks
        // further down.
        Camera? screenLow = null, screenHigh = null, texture = null, request = null;
        BeforeRenderProbe? probe = null;
        e.Scenes.Register("s", sc =>
        {
            screenHigh = sc.CreateObject("high").AddComponent(new Camera { Depth = 5 });
            screenLow = sc.CreateObject("low").AddComponent(new Camera { Depth = -1 });
            texture = sc.CreateObject("tex").AddComponent(new Camera { Depth = 10, TargetTexture = new RenderTexture(32, 32) });
            request = sc.CreateObject("req").AddComponent(new Camera { Enabled = false });
            probe = sc.CreateObject("probe").AddComponent(new BeforeRenderProbe());
        });
        e.Scenes.LoadNow("s");
        e.Frame(0.02f);
        // The texture camera comes first although its depth of 10 is the highest; the screen
        // cameras follow by rising depth, not in creation order. The disabled one is absent.
        Assert.Equal(new[] { texture, screenLow, screenHigh }, probe!.Seen);
        probe.Seen.Clear();
        request!.Render();
        Assert.Equal(new[] { request }, probe.Seen);
        Assert.Equal(1, request.RenderedOnRequest);
        // Three cameras from the frame plus the one requested.
        Assert.Equal(4, ((HeadlessRenderer)e.Renderer).CameraRenders);
        // A switched-off sky box is no sky box (the renderer would draw its material).
        Skybox sky = request.GameObject.AddComponent(new Skybox { Material = new Material(Shader.Sky) });
        Assert.Same(sky, request.Skybox);
        sky.Enabled = false;
        Assert.Null(request.Skybox);
    }

    [Fact]
    public void Particle_emission_switch_stops_new_particles_and_the_live_ones_finish()
    {
        using Engine e = Engine.CreateHeadless(_dir);
        ParticleEmitter? pe = null;
        e.Scenes.Register("s", sc => pe = sc.CreateObject("smoke").AddComponent(new ParticleEmitter { Lifetime = 1f, MaxParticles = 500 }));
        e.Scenes.LoadNow("s");
        pe!.Emission.RateOverTime = 50f;
        for (int i = 0; i < 25; i++) e.Frame(0.02f); // 0.5 s
        // 50 per second for 0.5 s makes about 25, far below MaxParticles; the range allows for
        // rounding and for when emission starts.
        Assert.InRange(pe.ParticleCount, 22, 26);
        Assert.All(pe.Particles.ToArray(), p => Assert.True(p.Position.Y >= 0f)); // smoke goes up
        Assert.Contains(pe.Particles.ToArray(), p => p.Position.Y > 0.2f);
        pe.Emission.Enabled = false;
        e.Frame(0.02f);
        // Counted after a frame with emission already off, so from here the number can only fall.
        int after = pe.ParticleCount;
        e.Frame(0.02f);
        Assert.True(pe.ParticleCount <= after);
        // 70 frames are 1.4 s, against a longest life of 1.25 s.
        for (int i = 0; i < 70; i++) e.Frame(0.02f); // longer than the longest life (1.25 × lifetime)
        Assert.Equal(0, pe.ParticleCount);
        // With time stopped before emission is switched on again, the ten frames add no scaled
        // time; at normal speed they would emit about ten particles.
        e.Clock.TimeScale = 0f;
        pe.Emission.Enabled = true;
        for (int i = 0; i < 10; i++) e.Frame(0.02f);
        Assert.Equal(0, pe.ParticleCount); // a paused game emits nothing
    }
}
