using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Tests.Gpu;

/// <summary>
/// An X display for tests that need a real OpenGL context. When DISPLAY is set it is used as it is; otherwise
/// one private Xvfb is started for the whole test process (it picks a free display number itself) and stopped
/// when the process exits. Child processes started after <see cref="Ensure"/> inherit the display.
/// </summary>
public static class XvfbDisplay
{
    private static readonly object Gate = new();
    private static Process? _server;
    private static string? _display;

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    /// <summary>The display in use (":N"), starting a private Xvfb when there is none.</summary>
    public static string Ensure(int width = 1920, int height = 1080)
    {
        lock (Gate)
        {
            if (_display != null) return _display;
            string? existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _display = existing;

            var psi = new ProcessStartInfo("Xvfb")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -displayfd 1: Xvfb chooses a free display and prints its number once it is ready for clients.
            foreach (string a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "+extension", "GLX" })
                psi.ArgumentList.Add(a);
            Process server;
            try { server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start."); }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("GPU tests need an X display: set DISPLAY or install Xvfb.", e);
            }
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            Task<string?> line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
            {
                try { server.Kill(); } catch { /* already gone */ }
                throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
            }
            _server = server;
            _display = ":" + line.Result.Trim();
            // GLFW reads the C environment, which Environment.SetEnvironmentVariable does not touch on Unix.
            setenv("DISPLAY", _display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return _display;
        }
    }

    /// <summary>True when this process started its own server (rather than using the caller's DISPLAY).</summary>
    public static bool IsPrivate => _server != null;

    private static void Stop()
    {
        lock (Gate)
        {
            if (_server == null) return;
            try
            {
                if (!_server.HasExited) { _server.Kill(); _server.WaitForExit(2000); }
            }
            catch { /* shutting down anyway */ }
            _server.Dispose();
            _server = null;
        }
    }
}

/// <summary>
/// One OpenGL window (the game's own <see cref="RaylibWindow"/>) for all GPU tests of the process (raylib allows one). Tests that use it join the
/// <see cref="GpuCollection"/> so they run one after another on the same context.
/// </summary>
public sealed class XvfbFixture : IDisposable
{
    public const int Width = 1280, Height = 720;

    public XvfbFixture()
    {
        Display = XvfbDisplay.Ensure();
        // Multisampled like the game's window; multisampling starts switched off, so drawing is single-sample
        // until a test turns it on through the quality settings.
        Window = new RaylibWindow(new WindowOptions(Width, Height, "Trailmark GPU tests", TargetFps: 0, Resizable: false, MsaaSamples: 4));
        new Quality.RaylibQualityBackend(windowHasMultisampling: true).ApplyAntiAliasing(0);
        OutputDir = Path.Combine(AppContext.BaseDirectory, "gpu-output");
        Directory.CreateDirectory(OutputDir);
    }

    public string Display { get; }

    /// <summary>The window; use it as an engine's renderer (<c>engine.Renderer = gpu.Window</c>).</summary>
    public RaylibWindow Window { get; }

    /// <summary>Where tests leave screenshots for a person to look at.</summary>
    public string OutputDir { get; }

    public string OutputPath(string fileName) => Path.Combine(OutputDir, fileName);

    /// <summary>Writes an 8-bit render texture to the output folder as PNG, the right way up; returns the path.</summary>
    public string Save(RenderTexture rt, string fileName)
    {
        System.Numerics.Vector4[] px = Window.Scene3D.ReadPixels(rt);
        Image img = Raylib.GenImageColor(rt.Width, rt.Height, Color.Black);
        for (int y = 0; y < rt.Height; y++)
            for (int x = 0; x < rt.Width; x++)
            {
                System.Numerics.Vector4 c = px[(rt.Height - 1 - y) * rt.Width + x];
                Raylib.ImageDrawPixel(ref img, x, y, RaylibWindow.ToColor(c with { W = 1f }));
            }
        string path = OutputPath(fileName);
        Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        return path;
    }

    public void Dispose() => Window.Dispose();
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Gpu";
}
