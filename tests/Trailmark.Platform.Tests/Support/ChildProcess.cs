using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Trailmark.Platform.Tests;

/// <summary>
/// Starts the processes tests need (the game, Xvfb, helper programs) so that none outlives its test run. Each runs
/// under a small shell that stops it when this test process is gone, also when the test host was killed and never
/// ran its exit handlers; stopping the shell (<c>Kill(entireProcessTree: true)</c>) stops the command with it. The
/// command's output, error output and exit code pass through unchanged.
/// </summary>
internal static class ChildProcess
{
    // $1 is the test process, the rest the command. Descriptors inherited from whoever started the test run
    // (a lock held by `flock` around it, for one) are closed first, so a child can never keep them open.
    // A process counts as gone once it is a zombie too: an ended test host may wait a while to be reaped.
    // The watcher checks once a second and ends by itself once the command has ended.
    private const string Guard =
        "p=$1; shift; " +
        "alive() { case $(sed 's/.*) //;s/ .*//' /proc/$1/stat 2>/dev/null) in ''|Z|X) return 1;; esac; }; " +
        "for fd in 3 4 5 6 7 8 9; do eval \"exec $fd>&-\"; done; " +
        "\"$@\" & c=$!; " +
        "trap 'kill $c 2>/dev/null; wait $c; exit 143' TERM INT HUP; " +
        "( while alive $c; do alive $p || { kill $c 2>/dev/null; exit 0; }; sleep 1; done ) & " +
        "wait $c; exit $?";

    /// <summary>
    /// Starts <paramref name="file"/> with <paramref name="args"/>, output and error output redirected.
    /// <paramref name="environment"/> adds to or replaces variables of this process's environment.
    /// </summary>
    public static Process Start(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo("sh")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(Guard);
        psi.ArgumentList.Add("guard");
        psi.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        psi.ArgumentList.Add(file);
        foreach (string a in args) psi.ArgumentList.Add(a);
        // No diagnostics pipes: a .NET child that is killed would leave them in the temporary folder.
        psi.Environment["DOTNET_EnableDiagnostics"] = "0";
        if (environment != null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        return Process.Start(psi) ?? throw new InvalidOperationException($"{file} did not start.");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    private const int SigTerm = 15;

    /// <summary>
    /// Stops a process started here and waits for it: the guard is asked to end its command and waits for it, and
    /// only what has not ended after <paramref name="waitMs"/> is killed outright. (Killing the whole tree at once
    /// stops each process before it kills it, which leaves stopped processes behind when the test host exits half
    /// way through.)
    /// </summary>
    public static void Stop(Process p, int waitMs = 5000)
    {
        try
        {
            if (p.HasExited) return;
            _ = kill(p.Id, SigTerm);
            if (p.WaitForExit(waitMs)) return;
            p.Kill(entireProcessTree: true);
            p.WaitForExit(waitMs);
        }
        catch (InvalidOperationException) { /* already gone */ }
        catch (System.ComponentModel.Win32Exception) { /* already gone */ }
    }
}
