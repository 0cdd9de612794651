using System.Diagnostics;
using Raylib_cs;
using Trailmark.Platform.Tests;
using Trailmark.Platform.Tests.Gpu;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// A private Xvfb display for driving the built game with real X11 input (xdotool) and reading its screen back.
/// Only the processes this session starts are given the display; they and the display stop when the session is
/// disposed, or with the test process if that ends first.
/// </summary>
internal sealed class XSession : IDisposable
{
    private readonly Process _server;
    private readonly List<Process> _started = new();
    private readonly TempFolder _shots;
    private int _shotCount;

    public XSession(int width, int height)
    {
        Width = width;
        Height = height;
        (_server, Display) = XvfbDisplay.StartServer(width, height);
        _shots = new TempFolder("trailmark-xsession-");
    }

    public string Display { get; }
    public int Width { get; }
    public int Height { get; }

    private Dictionary<string, string> OnDisplay => new() { ["DISPLAY"] = Display };

    /// <summary>Starts the game on this display (with <paramref name="environment"/> added); it keeps running until
    /// it ends or the session is disposed.</summary>
    public Process StartGame(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Dictionary<string, string> env = OnDisplay;
        if (environment != null)
            foreach (var (k, v) in environment) env[k] = v;
        Process p = ChildProcess.Start("dotnet", [GameProcess.ExecutablePath, .. args], env);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    /// <summary>Runs a tool of the X display (xdotool, import) with these arguments and returns what it printed.</summary>
    private string Tool(string file, params string[] args)
    {
        using Process p = ChildProcess.Start(file, args, OnDisplay);
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(20_000))
        {
            ChildProcess.Stop(p);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish within 20 s");
        }
        _ = errors.Result;
        return output.Result;
    }

    /// <summary>Runs xdotool with these arguments on this display and returns what it printed.</summary>
    public string XDoTool(params string[] args) => Tool("xdotool", args);

    /// <summary>Waits until a visible window of the game is mapped.</summary>
    public void WaitForWindow(Process game, TimeSpan timeout) =>
        WaitUntil(game, () => XDoTool("search", "--onlyvisible", "--name", "Trailmark").Trim().Length > 0, timeout, "the game window did not appear");

    /// <summary>The whole screen as it is now.</summary>
    public Screenshot Capture()
    {
        string path = Path.Combine(_shots.Path, $"screen-{_shotCount++}.png");
        Tool("import", "-display", Display, "-window", "root", path);
        return new Screenshot(path);
    }

    /// <summary>Waits until the screen shows what <paramref name="condition"/> looks for.</summary>
    public void WaitForScreen(Process game, Func<Screenshot, bool> condition, TimeSpan timeout, string what) =>
        WaitUntil(game, () =>
        {
            using Screenshot shot = Capture();
            return condition(shot);
        }, timeout, what);

    /// <summary>
    /// Moves the real pointer to screen pixel (x, y) and clicks the left button at once: press and release can
    /// fall between two frames, which the game's input still counts as a click.
    /// </summary>
    public void Click(float x, float y) =>
        XDoTool("mousemove", ((int)MathF.Round(x)).ToString(), ((int)MathF.Round(y)).ToString(), "click", "1");

    /// <summary>Checks <paramref name="condition"/> until it holds, the game ends or the time is up.</summary>
    public static void WaitUntil(Process game, Func<bool> condition, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (true)
        {
            if (game.HasExited) throw new InvalidOperationException($"the game ended early with code {game.ExitCode} ({what})");
            if (condition()) return;
            if (sw.Elapsed > timeout) throw new TimeoutException(what);
            Thread.Sleep(100); // the polling interval, not a wait for the game
        }
    }

    public void Dispose()
    {
        foreach (Process p in _started)
        {
            ChildProcess.Stop(p);
            p.Dispose();
        }
        ChildProcess.Stop(_server, 3000);
        _server.Dispose();
        _shots.Dispose();
    }
}

/// <summary>A screen read back from the X display.</summary>
internal sealed class Screenshot : IDisposable
{
    private Image _image;

    public Screenshot(string path)
    {
        _image = Raylib.LoadImage(path);
        if (_image.Width == 0) throw new InvalidOperationException($"the screenshot {path} could not be read");
    }

    public int Width => _image.Width;
    public int Height => _image.Height;

    public Color At(float x, float y) => Raylib.GetImageColor(_image, (int)MathF.Round(x), (int)MathF.Round(y));

    public Color At((float X, float Y) point) => At(point.X, point.Y);

    /// <summary>True when the two pixels differ by more than <paramref name="tolerance"/> in some channel.</summary>
    public bool Differ(float x1, float y1, float x2, float y2, int tolerance = 8) => !Same(At(x1, y1), At(x2, y2), tolerance);

    public static bool Same(Color a, Color b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public void Dispose()
    {
        if (_image.Width == 0) return;
        Raylib.UnloadImage(_image);
        _image = default;
    }
}
