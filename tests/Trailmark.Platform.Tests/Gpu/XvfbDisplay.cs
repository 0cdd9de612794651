using System.Diagnostics;
using System.Runtime.InteropServices;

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

    [DllImport("libc", SetLastError = true, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    /// <summary>The display in use (":N"), starting a private Xvfb when there is none.</summary>
    public static string Ensure(int width = 1920, int height = 1080)
    {
        lock (Gate)
        {
            if (_display != null) return _display;
            string? existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing)) return _display = existing;

            var (server, display) = StartServer(width, height);
            _server = server;
            _display = display;
            ExportVariable("DISPLAY", _display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return _display;
        }
    }

    /// <summary>Sets an environment variable where native libraries read it too (GLFW, Mesa): the C environment, which
    /// Environment.SetEnvironmentVariable does not touch on Unix.</summary>
    public static void ExportVariable(string name, string value)
    {
        _ = setenv(name, value, 1);
        Environment.SetEnvironmentVariable(name, value);
    }

    /// <summary>Starts a private Xvfb of its own (for tests that need a display of their own rather than the
    /// process-wide one) and returns it with its display name. Stop it with <see cref="ChildProcess.Stop"/>.</summary>
    public static (Process Server, string Display) StartServer(int width, int height)
    {
        if (!OnPath("Xvfb")) throw new InvalidOperationException("GPU tests need an X display: set DISPLAY or install Xvfb.");
        // -displayfd 1: Xvfb chooses a free display and prints its number once it is ready for clients.
        // It runs under the child-process guard, so it stops with this process even when this process is killed.
        Process server;
        try
        {
            server = ChildProcess.Start("Xvfb", ["-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "+extension", "GLX"]);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("GPU tests need an X display: set DISPLAY or install Xvfb.", e);
        }
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            ChildProcess.Stop(server);
            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display within 20 s.");
        }
        return (server, ":" + line.Result.Trim());
    }

    private static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(dir => File.Exists(Path.Combine(dir, exe)));

    /// <summary>True when this process started its own server (rather than using the caller's DISPLAY).</summary>
    public static bool IsPrivate => _server != null;

    private static void Stop()
    {
        lock (Gate)
        {
            if (_server == null) return;
            ChildProcess.Stop(_server, 2000);
            _server.Dispose();
            _server = null;
        }
    }
}
