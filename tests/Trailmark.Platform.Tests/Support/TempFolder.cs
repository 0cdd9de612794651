using System.Runtime.CompilerServices;

namespace Trailmark.Platform.Tests;

/// <summary>A fresh folder under the temporary folder, deleted with everything in it when disposed.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix) => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public override string ToString() => Path;

    public void Dispose() => TestTempRoot.TryDelete(Path);
}

/// <summary>
/// Gives this test process a temporary folder of its own, "trailmark-tests-PID" under the one it was started
/// with, and makes it the temporary folder of the process and of every child it starts. Whatever a test leaves
/// there is deleted when the process ends; the folder of a test process that was killed is deleted by the next
/// test run, once no process of that id is alive. When <see cref="ReportVariable"/> names a file, the names of
/// what the tests left behind are added to it first, so a check after the run can fail on them.
/// </summary>
internal static class TestTempRoot
{
    public const string Prefix = "trailmark-tests-";
    public const string ReportVariable = "TRAILMARK_TEST_LEFTOVERS";

    public static string Path { get; private set; } = "";

#pragma warning disable CA2255 // a test assembly's own start-up: it must run before any test makes a folder
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialise()
    {
        string parent = System.IO.Path.GetTempPath();
        SweepKilledRuns(parent);
        Path = System.IO.Path.Combine(parent, Prefix + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(Path);
        // Path.GetTempPath reads TMPDIR on every call, and child processes inherit it.
        Environment.SetEnvironmentVariable("TMPDIR", Path);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish();
    }

    private static void Finish()
    {
        string? report = Environment.GetEnvironmentVariable(ReportVariable);
        if (!string.IsNullOrEmpty(report) && Directory.Exists(Path))
        {
            string[] left = Directory.GetFileSystemEntries(Path);
            if (left.Length > 0)
            {
                string assembly = typeof(TestTempRoot).Assembly.GetName().Name ?? "tests";
                try { File.AppendAllLines(report, left.Select(e => $"{assembly}: {System.IO.Path.GetFileName(e)}")); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
        }
        TryDelete(Path);
    }

    public static void TryDelete(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (DirectoryNotFoundException) { }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void SweepKilledRuns(string parent)
    {
        string[] roots;
        try { roots = Directory.GetDirectories(parent, Prefix + "*"); }
        catch (IOException) { return; }
        catch (UnauthorizedAccessException) { return; }
        foreach (string root in roots)
        {
            string id = System.IO.Path.GetFileName(root)[Prefix.Length..];
            if (int.TryParse(id, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int pid)
                && pid != Environment.ProcessId && !Alive(pid))
            {
                TryDelete(root);
            }
        }
    }

    private static bool Alive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
