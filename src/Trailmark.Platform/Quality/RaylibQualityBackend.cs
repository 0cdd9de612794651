using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailmark.Platform.Quality;

/// <summary>
/// Quality settings applied to the raylib window. Full screen is a borderless window over the monitor (no video
/// mode switch); the chosen size is the window's size when full screen is left. Vertical sync is the swap
/// interval (raylib offers on and off, so counts 2 to 4 sync to every blank). Multisampling is a property of the
/// window's frame buffer, fixed when the window is made (raylib offers four samples): four samples are the
/// window's own, switched on and off here; two and eight are drawn into an off-screen multisampled target that
/// the window resolves at the end of the frame (as many samples as the GPU offers).
/// </summary>
public sealed class RaylibQualityBackend : IQualityBackend
{
    private const int GlMultisample = 0x809D;
    private static readonly GlSwitch? Gl = GlSwitch.TryLoad();

    private readonly Rendering.RaylibWindow? _window;

    /// <param name="windowHasMultisampling">The window was made with (four) samples.</param>
    /// <param name="window">When given, counts the window was not made with are drawn through an off-screen
    /// multisampled target of that many samples.</param>
    public RaylibQualityBackend(bool windowHasMultisampling, Rendering.RaylibWindow? window = null)
    {
        WindowHasMultisampling = windowHasMultisampling;
        _window = window;
    }

    public bool WindowHasMultisampling { get; }

    public (int Width, int Height, bool FullScreen) CurrentScreen =>
        (Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen());

    public void ApplyResolution(int width, int height, bool fullScreen)
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (fullScreen)
        {
            if (!borderless)
            {
                Raylib.SetWindowSize(width, height);
                Raylib.ToggleBorderlessWindowed();
            }
        }
        else
        {
            if (borderless) Raylib.ToggleBorderlessWindowed();
            Raylib.SetWindowSize(width, height);
        }
    }

    public void ApplyVSync(int count)
    {
        if (count > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public void ApplyAntiAliasing(int samples)
    {
        // Four samples come from the window itself when it has them; any other count is drawn off screen.
        bool windowSamples = WindowHasMultisampling && samples == 4;
        if (_window != null)
        {
            _window.OffscreenSamples = samples > 0 && !windowSamples ? samples : 0;
            _window.WindowSamples = windowSamples ? samples : 0;
        }
        if (Gl == null) return;
        Rlgl.DrawRenderBatchActive(); // what is already batched keeps the state it was drawn with
        if (samples > 0) Gl.Enable(GlMultisample);
        else if (WindowHasMultisampling) Gl.Disable(GlMultisample);
    }

    public void ApplyTargetFrameRate(int fps) => Raylib.SetTargetFPS(fps <= 0 ? 0 : fps);

    /// <summary>glEnable / glDisable from the system's OpenGL library, the only GL calls rlgl does not wrap.</summary>
    private sealed class GlSwitch
    {
        private readonly unsafe delegate* unmanaged<int, void> _enable;
        private readonly unsafe delegate* unmanaged<int, void> _disable;

        private unsafe GlSwitch(IntPtr enable, IntPtr disable)
        {
            _enable = (delegate* unmanaged<int, void>)enable;
            _disable = (delegate* unmanaged<int, void>)disable;
        }

        public unsafe void Enable(int cap) => _enable(cap);
        public unsafe void Disable(int cap) => _disable(cap);

        public static GlSwitch? TryLoad()
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (string n in names)
            {
                if (!NativeLibrary.TryLoad(n, out IntPtr lib)) continue;
                if (NativeLibrary.TryGetExport(lib, "glEnable", out IntPtr en) && NativeLibrary.TryGetExport(lib, "glDisable", out IntPtr dis))
                    return new GlSwitch(en, dis);
            }
            return null;
        }
    }
}
