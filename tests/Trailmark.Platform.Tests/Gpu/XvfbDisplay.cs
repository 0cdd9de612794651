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

            var (server, display) = StartServer(width, height);
            _server = server;
            _display = display;
            // GLFW reads the C environment, which Environment.SetEnvironmentVariable does not touch on Unix.
            setenv("DISPLAY", _display, 1);
            Environment.SetEnvironmentVariable("DISPLAY", _display);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
            return _display;
        }
    }

    /// <summary>Starts a private Xvfb of its own (for tests that need a display of their own rather than the
    /// process-wide one) and returns it with its display name. Stop it with <c>Kill(entireProcessTree: true)</c>.</summary>
    public static (Process Server, string Display) StartServer(int width, int height)
    {
        if (!OnPath("Xvfb")) throw new InvalidOperationException("GPU tests need an X display: set DISPLAY or install Xvfb.");
        // -displayfd 1: Xvfb chooses a free display and prints its number once it is ready for clients.
        // A small shell keeps watch and stops the server when this process is gone, even when it was killed
        // (a test host stopped by its runner never gets to run exit handlers).
        // Descriptors this process inherited (a lock held by `flock` around the test run, for one, usually
        // fd 3) are closed first, so a server that outlives its test run can never hold them.
        string script =
            "for fd in 3 4 5 6 7 8 9; do eval \"exec $fd>&-\"; done; " +
            $"Xvfb -displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp +extension GLX & x=$!; " +
            "trap 'kill $x 2>/dev/null; exit 0' TERM INT; " +
            $"while kill -0 {Environment.ProcessId} 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null";
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(script);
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
            try { server.Kill(entireProcessTree: true); } catch { /* already gone */ }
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
            try
            {
                if (!_server.HasExited) { _server.Kill(entireProcessTree: true); _server.WaitForExit(2000); }
            }
            catch { /* shutting down anyway */ }
            _server.Dispose();
            _server = null;
        }
    }
}
