using System.Diagnostics;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// A private Xvfb display for driving the built game with real X11 input (xdotool) and reading its window back.
/// Only the processes this session starts are given the display; it is stopped when the session is disposed.
/// </summary>
internal sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly List<Process> _started = new();

    public XSession(int width, int height)
    {
        Width = width;
        Height = height;
        (_server, Display) = Trailmark.Platform.Tests.Gpu.XvfbDisplay.StartServer(width, height);
    }

    public string Display { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Starts the game on this display; it keeps running until it ends or the session is disposed.</summary>
    public Process StartGame(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        psi.ArgumentList.Add(GameProcess.ExecutablePath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        Process p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    /// <summary>Runs xdotool with these arguments on this display and returns what it printed.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = Display;
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>Waits until a visible window of the game is mapped (the game has drawn its first frames).</summary>
    public void WaitForWindow(Process game, TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (game.HasExited) throw new InvalidOperationException($"the game ended early with code {game.ExitCode}");
            if (XDoTool("search", "--onlyvisible", "--name", "Trailmark").Trim().Length > 0) return;
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game window did not appear");
    }

    /// <summary>Moves the real pointer to screen pixel (x, y) and clicks the left button.</summary>
    public void Click(float x, float y)
    {
        XDoTool("mousemove", ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString());
        Thread.Sleep(120);
        // Held for a few frames: a press and release that both fall between two polls of the window are lost.
        XDoTool("mousedown", "1");
        Thread.Sleep(120);
        XDoTool("mouseup", "1");
        Thread.Sleep(350); // a few frames for the click to be handled
    }

    public void Dispose()
    {
        foreach (Process p in _started)
        {
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); } } catch { /* already gone */ }
            p.Dispose();
        }
        try { if (!_server.HasExited) { _server.Kill(entireProcessTree: true); _server.WaitForExit(3000); } } catch { /* already gone */ }
        _server.Dispose();
    }
}
