using System.Diagnostics;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.app;

/// <summary>Runs the built game executable as a child process and collects what it printed.</summary>
internal static class GameProcess
{
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Trailmark.dll");

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, int timeoutMs = 120_000)
    {
        using Process p = ChildProcess.Start("dotnet", [ExecutablePath, .. args]);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            ChildProcess.Stop(p);
            throw new TimeoutException($"the game did not exit within {timeoutMs} ms: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A data folder of its own for one run of the game, deleted when disposed.</summary>
    public static TempFolder TempDir() => new("trailmark-app-");
}
