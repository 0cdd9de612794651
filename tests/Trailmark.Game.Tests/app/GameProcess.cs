using System.Diagnostics;

namespace Trailmark.Game.Tests.app;

/// <summary>Runs the built game executable as a child process and collects what it printed.</summary>
internal static class GameProcess
{
    public static string ExecutablePath => Path.Combine(AppContext.BaseDirectory, "Trailmark.dll");

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ExecutablePath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeoutMs} ms: {string.Join(' ', args)}");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir() => Directory.CreateTempSubdirectory("trailmark-app-").FullName;
}
