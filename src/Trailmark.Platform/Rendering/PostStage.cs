using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Trailmark.Platform.Rendering;

/// <summary>
/// The post effects over the screen's 3D picture. While one is on, the cameras that draw on the screen draw into a
/// texture of their own (colour and depth, resolved from the multisampled buffer when there is one); before the
/// interface, one quarter-size pass gathers the bright parts of the picture and the rays (the sky near the sun, read
/// along the way toward it), a second spreads both over rings of reads of that small texture, and one full-size pass puts the
/// picture, both lights and the colour grade on the screen. Three passes in all: on a software rasteriser each pass
/// that reads the one before waits for it, and those waits, not the texel reads, were most of the cost. With every effect off none of this exists and the cameras draw on the screen as they would.
/// </summary>
internal sealed class PostStage : IDisposable
{
    private const float BloomThreshold = 0.875f, BloomKnee = 0.075f, BloomIntensity = 1.2f;
    private const float ShaftRadius = 0.4f, ShaftStrength = 0.8f, RayReach = 0.9f;

    private readonly TextureBlitter _blitter;
    private readonly ScreenBinding _screen;
    private readonly Material?[] _gather = new Material?[4];
    private readonly Material _spread;
    private readonly Material?[] _composite = new Material?[8];

    private uint _fbo, _color, _depth;
    private int _width, _height;
    private ExternalTexture? _colorTex, _depthTex;
    private MultisampleTarget? _ownMsaa;
    private RenderTexture? _gathered, _light;
    private uint _drawFbo, _uiFbo;
    private bool _resolve, _failed;

    private bool _haveView, _viewDrewSky;
    private Matrix4x4 _viewProj;
    private Vector3 _sunDir, _sunColor;

    public PostStage(TextureBlitter blitter, ScreenBinding screen)
    {
        _blitter = blitter;
        _screen = screen;
        _spread = new Material(Program("SPREAD")) { Name = "post spread" };
    }

    /// <summary>The effects of the frame being drawn (none outside <see cref="Begin"/> … <see cref="Finish"/>).</summary>
    public PostEffect Active { get; private set; }

    /// <summary>Where the sun was on the screen in the last frame drawn through this stage (x, y in 0..1 from the bottom left) and how
    /// strongly its rays showed (0: behind the camera or far off screen). For tests and measurements.</summary>
    public Vector3 LastSun { get; private set; }

    private static Shader Program(params string[] defines)
    {
        string fs = Shader.Source("post.fs");
        int eol = fs.IndexOf('\n', StringComparison.Ordinal);
        string head = string.Concat(defines.Select(d => $"#define {d}\n"));
        return new Shader("Trailmark/Post " + string.Join(' ', defines), Shader.Source("blit.vs"), fs[..(eol + 1)] + head + fs[(eol + 1)..], cull: false);
    }

    /// <summary>
    /// Called after the window has bound its frame buffer for the frame: with any effect on, the 3D drawing goes into
    /// this stage's targets from here on. <paramref name="windowSamples"/> is the sample count of the window's own
    /// buffer when that is what anti-aliases the frame (the picture is then drawn into a buffer of as many samples).
    /// </summary>
    public bool Begin(PostEffect effects, int width, int height, int windowSamples)
    {
        Active = PostEffect.None;
        _haveView = false;
        LastSun = Vector3.Zero;
        if (effects == PostEffect.None || _failed || width < 8 || height < 8) return false;
        if (!EnsureTargets(width, height)) return false;
        _uiFbo = _screen.Framebuffer;
        _resolve = true;
        if (_uiFbo != 0)
        {
            _drawFbo = _uiFbo; // the window's off-screen multisampled target
        }
        else if (windowSamples > 0 && EnsureOwnMsaa(width, height, windowSamples))
        {
            _drawFbo = _ownMsaa!.Fbo;
        }
        else
        {
            _drawFbo = _fbo;
            _resolve = false;
        }
        _screen.Framebuffer = _drawFbo;
        _screen.Bind();
        Rlgl.Viewport(0, 0, width, height);
        Active = effects;
        return true;
    }

    /// <summary>A camera drew on the screen with these matrices and this sun: the rays come from its view (the first
    /// camera that draws the sky, else the first camera).</summary>
    public void NoteCamera(Matrix4x4 viewProj, Vector3 sunDirection, Vector3 sunColor, bool drawsSky)
    {
        if (Active == PostEffect.None || (_haveView && (_viewDrewSky || !drawsSky))) return;
        _haveView = true;
        _viewDrewSky = drawsSky;
        _viewProj = viewProj;
        _sunDir = sunDirection;
        _sunColor = sunColor;
    }

    /// <summary>Before the interface: the effects, and the picture on the window's buffer, which the interface then
    /// draws on as it would have.</summary>
    /// <param name="timing">Given when measuring: milliseconds of the resolve, the gather, the spread and the composite
    /// (each waited for).</param>
    public void Finish(double[]? timing = null)
    {
        PostEffect fx = Active;
        if (fx == PostEffect.None) return;
        Active = PostEffect.None;
        bool bloom = (fx & PostEffect.Bloom) != 0;
        Vector4 sun = SunOnScreen();
        LastSun = new Vector3(sun.X, sun.Y, sun.W);
        bool shafts = (fx & PostEffect.SunShafts) != 0 && sun.W > 0.001f;
        Rlgl.DrawRenderBatchActive();
        long t = Stopwatch.GetTimestamp();
        void Lap(int part)
        {
            if (timing == null) return;
            Gl.Finish();
            timing[part] += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            t = Stopwatch.GetTimestamp();
        }
        if (_resolve)
        {
            // The depth is read only for the rays.
            Gl.BindFramebuffer(Gl.ReadFramebuffer, _drawFbo);
            Gl.BindFramebuffer(Gl.DrawFramebuffer, _fbo);
            Gl.BlitFramebuffer(_width, _height, Gl.ColorBufferBit | (shafts ? Gl.DepthBufferBit : 0), Gl.Nearest);
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
        }
        _screen.Framebuffer = _uiFbo;
        Lap(0);

        int variant = (bloom ? 1 : 0) | (shafts ? 2 : 0);
        if (variant != 0)
        {
            Material gather = Gather(variant);
            gather.SetTexture("_Depth", _depthTex);
            gather.SetVector("_Texel", new Vector4(1f / _width, 1f / _height, 0, 0));
            gather.SetVector("_Sun", new Vector4(sun.X, sun.Y, _width / (float)_height, ShaftRadius));
            _blitter.Blit(_colorTex, _gathered, gather);
            Lap(1);
            _spread.SetVector("_Direction", new Vector4(1f / _gathered!.Width, 1f / _gathered.Height, 0, 0));
            _blitter.Blit(_gathered, _light, _spread);
            Lap(2);
        }

        Material composite = Composite(variant | ((fx & PostEffect.ColorGrading) != 0 ? 4 : 0));
        if (variant != 0) composite.SetTexture("_Light", _light);
        if (shafts)
        {
            Vector3 c = Vector3.Clamp(_sunColor, Vector3.Zero, new Vector3(1.5f)) * (ShaftStrength * sun.W);
            composite.SetVector("_ShaftColor", new Vector4(c, 0));
        }
        _blitter.Blit(_colorTex, null, composite);
        Lap(3);
    }

    /// <summary>The sun on the screen (x, y in 0..1) and in w how strongly its rays show: fading out as it leaves the
    /// screen, nothing when it is behind the camera.</summary>
    private Vector4 SunOnScreen()
    {
        if (!_haveView) return Vector4.Zero;
        Vector4 clip = Vector4.Transform(new Vector4(-_sunDir, 0f), _viewProj);
        if (clip.W <= 1e-4f) return Vector4.Zero;
        var uv = new Vector2(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f);
        float outside = MathF.Max(MathF.Max(-uv.X, uv.X - 1f), MathF.Max(-uv.Y, uv.Y - 1f));
        float t = Math.Clamp(outside / 0.4f, 0f, 1f);
        float strength = 1f - t * t * (3f - 2f * t);
        // Far off screen the position itself is of no use (and the taps would run off in a straight line).
        if (strength <= 0f) return Vector4.Zero;
        return new Vector4(uv, 0f, strength);
    }

    /// <summary>The pass's define and those of the variant's bits (1 bloom, 2 sun shafts, 4 grading).</summary>
    private static string[] Defines(string pass, int variant)
    {
        var defines = new List<string> { pass };
        if ((variant & 1) != 0) defines.Add("BLOOM");
        if ((variant & 2) != 0) defines.Add("SUN_SHAFTS");
        if ((variant & 4) != 0) defines.Add("GRADING");
        return [.. defines];
    }

    private Material Gather(int variant)
    {
        if (_gather[variant] is { } m) return m;
        m = new Material(Program(Defines("GATHER", variant))) { Name = "post gather" };
        // What does not change from frame to frame is set once.
        m.SetVector("_Threshold", new Vector4(BloomThreshold, BloomKnee, 0, 0));
        m.SetVector("_Rays", new Vector4(RayReach, 0, 0, 0));
        return _gather[variant] = m;
    }

    private Material Composite(int variant)
    {
        if (_composite[variant] is { } m) return m;
        m = new Material(Program(Defines("COMPOSITE", variant))) { Name = "post composite" };
        m.SetVector("_BloomIntensity", new Vector4(BloomIntensity, 0, 0, 0));
        m.SetVector("_Lift", new Vector4(ColorGrade.Lift, 0));
        m.SetVector("_Gain", new Vector4(ColorGrade.Gain, 1));
        m.SetVector("_Grade", new Vector4(ColorGrade.Contrast, ColorGrade.Saturation, 0, 0));
        return _composite[variant] = m;
    }

    private bool EnsureTargets(int w, int h)
    {
        if (_fbo != 0 && _width == w && _height == h) return true;
        ReleaseTargets();
        Rlgl.DrawRenderBatchActive();
        _width = w;
        _height = h;
        _color = Gl.NewTexture(w, h, Gl.Rgba8, Gl.Rgba, Gl.UnsignedByte, linear: true);
        _depth = Gl.NewTexture(w, h, Gl.DepthComponent24, Gl.DepthComponent, Gl.UnsignedInt, linear: false);
        _fbo = Gl.GenFramebuffer();
        Gl.BindFramebuffer(Gl.Framebuffer, _fbo);
        Gl.FramebufferTexture(Gl.ColorAttachment0, _color);
        Gl.FramebufferTexture(Gl.DepthAttachment, _depth);
        bool complete = Gl.FramebufferIsComplete();
        _screen.Bind();
        if (!complete)
        {
            Log.Warn("the GPU cannot draw the picture into a texture; post effects are off");
            ReleaseTargets();
            _failed = true;
            return false;
        }
        _colorTex = new ExternalTexture(w, h) { Id = _color, Name = "post picture" };
        _depthTex = new ExternalTexture(w, h) { Id = _depth, Name = "post depth" };
        int qw = Math.Max(1, w / 4), qh = Math.Max(1, h / 4);
        _gathered = new RenderTexture(qw, qh, 0) { Name = "post gathered" };
        _light = new RenderTexture(qw, qh, 0) { Name = "post light" };
        return true;
    }

    private bool EnsureOwnMsaa(int w, int h, int samples)
    {
        if (_ownMsaa != null && _ownMsaa.Width == w && _ownMsaa.Height == h && _ownMsaa.Samples == Math.Min(samples, MultisampleTarget.MaxSamples)) return true;
        _ownMsaa?.Dispose();
        _ownMsaa = MultisampleTarget.Create(w, h, samples);
        _screen.Bind();
        return _ownMsaa != null;
    }

    private void ReleaseTargets()
    {
        if (Gl.ContextAlive)
        {
            Gl.DeleteFramebuffer(_fbo);
            Gl.DeleteTexture(_color);
            Gl.DeleteTexture(_depth);
        }
        _fbo = _color = _depth = 0;
        _gathered?.Release();
        _light?.Release();
        _gathered = _light = null;
        _colorTex = _depthTex = null;
    }

    public void Dispose()
    {
        ReleaseTargets();
        _ownMsaa?.Dispose();
        _ownMsaa = null;
    }
}
