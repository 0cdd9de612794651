using System.Numerics;
using Raylib_cs;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;
using RlColor = Raylib_cs.Color;

namespace Trailmark.Platform.Rendering;

/// <summary>Window options: size, title, frame rate.</summary>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Trailmark", int TargetFps = 60,
    bool Resizable = true, bool VSync = false, int MsaaSamples = 0);

/// <summary>The native window through raylib: input polling, drawing and screenshots.</summary>
public sealed class RaylibWindow : IRenderer, IDisposable
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
    private Font _font;
    private bool _fontLoaded;
    private bool _open;
    private string? _screenshotPath;
    private X11ClickWatcher? _clicks;

    public RaylibWindow(WindowOptions options)
    {
        Options = options;
        // Without a display the windowing library crashes rather than failing, so say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set).");
        }

        ConfigFlags flags = 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.MsaaSamples >= 4) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the game's back key, not a quit key
        Raylib.SetTargetFPS(options.TargetFps);
        _clicks = X11ClickWatcher.TryStart();
        LoadFont();
        Scene3D = new SceneRenderer();
    }

    /// <summary>The 3D drawing of the cameras (meshes, terrain, sky, particles) and the texture work.</summary>
    public SceneRenderer Scene3D { get; }

    public int ScreenWidth => Raylib.GetRenderWidth();
    public int ScreenHeight => Raylib.GetRenderHeight();

    public WindowOptions Options { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>Called at the end of every frame to draw the canvas; the UI package replaces the simple default.</summary>
    public Action<Scene, RaylibWindow>? DrawUi { get; set; }

    /// <summary>Called for each camera after its 3D drawing (debug overlays in the camera's view).</summary>
    public Action<Scene, Camera, RaylibWindow>? DrawCamera { get; set; }

    /// <summary>Real seconds of the last frame.</summary>
    public float FrameTime => _frameTime;

    /// <summary>Frames actually drawn and presented (frames skipped by the render interval are not).</summary>
    public long FramesDrawn { get; private set; }


    private float _frameTime = 1f / 60f;
    private long _lastPoll = System.Diagnostics.Stopwatch.GetTimestamp();
    private long _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool _skipDrawing;
    private MultisampleTarget? _msaa;
    private bool _msaaFailed;

    /// <summary>Samples of the off-screen target the frame is drawn into and resolved from (0: straight to the
    /// window). Used for the counts the window itself was not made with; clamped to what the GPU offers.</summary>
    public int OffscreenSamples { get; set; }

    /// <summary>Samples of the window's own buffer while they are what anti-aliases the frame (0: not in use). A
    /// frame drawn through the post effects keeps them by drawing into a buffer of as many.</summary>
    public int WindowSamples { get; set; }

    /// <summary>The samples the last drawn frame really had off screen (0 when it went straight to the window).</summary>
    public int ActiveOffscreenSamples { get; private set; }

    /// <summary>The next presented frame is also written to <paramref name="path"/> (PNG).</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    private void LoadFont()
    {
        byte[] data = FontSource.Load(FontSource.Regular);
        int[] cps = FontSource.Codepoints();
        _font = Raylib.LoadFontFromMemory(".ttf", data, 64, cps, cps.Length);
        _fontLoaded = _font.GlyphCount > 0 && _font.Texture.Id != 0;
        Log.Debug($"font: {_font.GlyphCount} glyphs, atlas {_font.Texture.Width}x{_font.Texture.Height} id {_font.Texture.Id}");
        if (_fontLoaded) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        else Log.Warn("the bundled font could not be loaded; falling back to the built-in font");
        if (!_fontLoaded) _font = Raylib.GetFontDefault();
    }

    /// <summary>Feeds this frame's keys, mouse, wheel, gamepad and typed text into the engine's input.</summary>
    private Vector2 _lastMouse = new(float.NaN);

    public void PollInput(InputState input)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _frameTime = (float)Math.Clamp(System.Diagnostics.Stopwatch.GetElapsedTime(_lastPoll, now).TotalSeconds, 0.0, 0.25);
        _lastPoll = now;
        // Only changes are fed, so input a script injected (a held key, a click at a point) is not undone by the
        // idle real devices on the next frame.
        foreach (Key k in AllKeys)
        {
            var rk = (KeyboardKey)(int)k;
            if (Raylib.IsKeyPressed(rk)) input.SetKey(k, true);
            if (Raylib.IsKeyReleased(rk)) input.SetKey(k, false);
        }
        // A key pressed and released between two frames is only in the pressed-key queue: replay it as a tap.
        bool screenshotKey = Raylib.IsKeyPressed(KeyboardKey.F12);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)k;
            screenshotKey |= rk == KeyboardKey.F12;
            if (Raylib.IsKeyDown(rk) || Raylib.IsKeyPressed(rk) || Raylib.IsKeyReleased(rk)) continue;
            input.SetKey((Key)k, true);
            input.SetKey((Key)k, false);
        }
        int taps = _clicks?.TakePresses() ?? 0;
        bool inside = Raylib.IsWindowFocused() && Raylib.GetMouseX() >= 0 && Raylib.GetMouseY() >= 0 &&
                      Raylib.GetMouseX() < Width && Raylib.GetMouseY() < Height;
        for (int b = 0; b < 3; b++)
        {
            var rb = (Raylib_cs.MouseButton)b;
            if (Raylib.IsMouseButtonPressed(rb)) input.SetMouseButton((Input.MouseButton)b, true);
            if (Raylib.IsMouseButtonReleased(rb)) input.SetMouseButton((Input.MouseButton)b, false);
            if (inside && (taps & (1 << b)) != 0 && !Raylib.IsMouseButtonDown(rb) && !Raylib.IsMouseButtonPressed(rb) &&
                !Raylib.IsMouseButtonReleased(rb))
            {
                // The press and the release both came since the last frame: a whole click.
                input.SetMouseButton((Input.MouseButton)b, true);
                input.SetMouseButton((Input.MouseButton)b, false);
            }
        }
        Vector2 mouse = Raylib.GetMousePosition();
        if (mouse != _lastMouse) input.SetPointer(mouse);
        _lastMouse = mouse;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.AddScroll(wheel);
        input.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (input.GamepadConnected)
        {
            for (int a = 0; a < 6; a++) input.SetPadAxis((PadAxis)a, Raylib.GetGamepadAxisMovement(0, (GamepadAxis)a));
            for (int b = 1; b <= 17; b++) input.SetPadButton((PadButton)b, Raylib.IsGamepadButtonDown(0, (GamepadButton)b));
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (screenshotKey && ScreenshotFolder != null && _screenshotPath == null) TakePlayerScreenshot();
    }

    /// <summary>Where F12 saves screenshots; null leaves F12 alone.</summary>
    public string? ScreenshotFolder { get; set; }

    /// <summary>Raised after an F12 screenshot: the file's path, and whether it was written.</summary>
    public event Action<string, bool>? ScreenshotTaken;

    private bool _playerShot;

    private void TakePlayerScreenshot()
    {
        try
        {
            Directory.CreateDirectory(ScreenshotFolder!);
            RequestScreenshot(ScreenshotFiles.NextPath(ScreenshotFolder!, DateTime.Now));
            _playerShot = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the screenshot folder {ScreenshotFolder} could not be made: {e.Message}");
            ScreenshotTaken?.Invoke(ScreenshotFolder!, false);
        }
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    public void BeginFrame(Scene scene)
    {
        // On-demand rendering: between drawn frames the game runs and reads input, but nothing is drawn.
        _skipDrawing = _screenshotPath == null && !scene.Engine.Quality.ShouldRender(scene.Engine.Clock.FrameCount);
        if (_skipDrawing) return;
        Raylib.BeginDrawing();
        BindOffscreenTarget();
        // With a post effect on, the cameras draw into a texture from here; the window's own samples (four, when
        // they are what anti-aliases the frame) are then kept by drawing into a buffer of as many.
        int windowSamples = ActiveOffscreenSamples == 0 && Options.MsaaSamples > 0 ? WindowSamples : 0;
        Scene3D.BeginPost(scene.Engine.Graphics.ActivePostEffects, ScreenWidth, ScreenHeight, windowSamples);
        Raylib.ClearBackground(new RlColor(18, 22, 28, 255));
        Scene3D.BeginFrame(scene, ScreenWidth, ScreenHeight);
    }

    public void RenderCamera(Scene scene, Camera camera)
    {
        if (_skipDrawing) return;
        Scene3D.RenderCamera(scene, camera);
        DrawCamera?.Invoke(scene, camera, this);
    }

    public void Blit(Texture? source, RenderTexture? target, Material? material) => Scene3D.Blit(source, target, material);

    public void CopyTexture(Texture source, RenderTexture target) => Scene3D.CopyTexture(source, target);

    public void Blit(Texture? source, RenderTexture target, Material? material, TexelRect region) => Scene3D.Blit(source, target, material, region);

    public void CopyTexture(Texture source, RenderTexture target, TexelRect region) => Scene3D.CopyTexture(source, target, region);

    public void DrawTexture(Texture texture, Vector4 screenRect, bool alphaBlend = true) => Scene3D.DrawTexture(texture, screenRect, alphaBlend);

    public void EndFrame(Scene scene)
    {
        if (_skipDrawing)
        {
            // raylib polls input at the end of a drawn frame; a skipped one polls itself and keeps the frame rate.
            Raylib.PollInputEvents();
            int fps = scene.Engine.Quality.TargetFrameRate;
            double spent = System.Diagnostics.Stopwatch.GetElapsedTime(_lastFrameEnd).TotalSeconds;
            if (fps > 0 && spent < 1.0 / fps) Raylib.WaitTime(1.0 / fps - spent);
            _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        Scene3D.FinishPost();
        long ui = System.Diagnostics.Stopwatch.GetTimestamp();
        if (DrawUi != null) DrawUi(scene, this);
        else DrawTexts(scene);
        if (Scene3D.PreciseTiming) { Rlgl.DrawRenderBatchActive(); Gl.Finish(); }
        Scene3D.Stats.UiMs = System.Diagnostics.Stopwatch.GetElapsedTime(ui).TotalMilliseconds;
        Scene3D.EndFrame();
        if (_msaa != null && ActiveOffscreenSamples > 0)
        {
            _msaa.ResolveToScreen(screenIsMultisampled: Options.MsaaSamples > 0);
            Scene3D.ScreenFramebuffer = 0;
        }
        if (_screenshotPath != null)
        {
            string path = _screenshotPath;
            _screenshotPath = null;
            Rlgl.DrawRenderBatchActive(); // drawing is batched: flush it before reading the frame back
            Raylib_cs.Image img = Raylib.LoadImageFromScreen();
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            bool written = Raylib.ExportImage(img, path);
            if (!written) Log.Error($"the screenshot could not be written to {path}");
            Raylib.UnloadImage(img);
            if (_playerShot)
            {
                _playerShot = false;
                ScreenshotTaken?.Invoke(path, written);
            }
        }
        Raylib.EndDrawing();
        FramesDrawn++;
        _lastFrameEnd = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void BindOffscreenTarget()
    {
        ActiveOffscreenSamples = 0;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (OffscreenSamples <= 0 || _msaaFailed || w <= 0 || h <= 0)
        {
            Scene3D.ScreenFramebuffer = 0;
            return;
        }
        int want = Math.Min(OffscreenSamples, MultisampleTarget.MaxSamples);
        if (_msaa == null || _msaa.Width != w || _msaa.Height != h || _msaa.Samples != want)
        {
            _msaa?.Dispose();
            _msaa = MultisampleTarget.Create(w, h, want);
            if (_msaa == null)
            {
                _msaaFailed = true;
                Log.Warn($"the GPU cannot draw into a {want}-sample frame buffer; anti-aliasing falls back to the window's own");
                Scene3D.ScreenFramebuffer = 0;
                return;
            }
            if (want < OffscreenSamples) Log.Info($"anti-aliasing: {OffscreenSamples} samples asked for, the GPU offers {want}");
        }
        Rlgl.EnableFramebuffer(_msaa.Fbo);
        Rlgl.Viewport(0, 0, w, h);
        Scene3D.ScreenFramebuffer = _msaa.Fbo;
        ActiveOffscreenSamples = _msaa.Samples;
    }

    /// <summary>Canvas units (1920 × 1080) to window pixels: uniform scale by height, centred.</summary>
    public (float Scale, Vector2 Offset) CanvasTransform()
    {
        float scale = MathF.Min(Width / 1920f, Height / 1080f);
        var offset = new Vector2((Width - 1920f * scale) / 2f, (Height - 1080f * scale) / 2f);
        return (scale, offset);
    }

    /// <summary>The plain drawing of text labels, used until a canvas renderer is plugged in.</summary>
    private void DrawTexts(Scene scene)
    {
        var (scale, offset) = CanvasTransform();
        foreach (Text t in scene.FindObjectsOfType<Text>())
        {
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.text)) continue;
            float size = t.FontSize * scale;
            Vector2 measured = Raylib.MeasureTextEx(_font, t.text, size, 0f);
            Vector2 box = t.Position * scale + offset;
            Vector2 boxSize = t.Size * scale;
            int col = (int)t.Alignment % 3, row = (int)t.Alignment / 3;
            float x = box.X + (boxSize.X - measured.X) * col / 2f;
            float y = box.Y + (boxSize.Y - measured.Y) * row / 2f;
            Raylib.DrawTextEx(_font, t.text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, ToColor(t.Color));
        }
    }

    public static RlColor ToColor(Vector4 c) =>
        new((byte)Math.Clamp(c.X * 255f, 0, 255), (byte)Math.Clamp(c.Y * 255f, 0, 255), (byte)Math.Clamp(c.Z * 255f, 0, 255), (byte)Math.Clamp(c.W * 255f, 0, 255));

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Scene3D.Dispose();
        if (_fontLoaded) Raylib.UnloadFont(_font);
        _clicks?.Dispose();
        _msaa?.Dispose();
        Raylib.CloseWindow();
    }
}
