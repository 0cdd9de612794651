namespace Trailmark.Platform.Tests.Services;

/// <summary>The log file: a crash is written with the version and the stack, and a log that cannot be written never
/// throws. (The log is one per process, so these tests take it over briefly and give it back closed.)</summary>
[Collection(nameof(LogFileCollection))]
public sealed class LogTests : IDisposable
{
    private readonly TempFolder _temp = new("trailmark-log-");

    public void Dispose()
    {
        Log.CloseFile();
        _temp.Dispose();
    }

    private static Exception Thrown()
    {
        try { throw new InvalidOperationException("the frame went wrong"); }
        catch (Exception e) { return e; }
    }

    [Fact]
    public void A_crash_is_logged_with_the_version_and_the_stack()
    {
        Log.OpenFile(_temp.Path);
        Log.Crash(Thrown(), "1.2.3-test");
        Log.CloseFile();
        string text = File.ReadAllText(Path.Combine(_temp.Path, Log.FileName));
        Assert.Contains("Trailmark 1.2.3-test stopped on an unexpected error", text);
        Assert.Contains("the frame went wrong", text);
        Assert.Contains(nameof(Thrown), text);   // the stack
    }

    [Fact]
    public void A_log_that_cannot_be_written_does_not_throw_and_resumes_where_it_can()
    {
        // The log's folder is a file: nothing can be opened in it, yet every line and a crash go through.
        string notAFolder = Path.Combine(_temp.Path, "file");
        File.WriteAllText(notAFolder, "");
        Log.OpenFile(notAFolder);
        Log.Error("lost line");
        Log.Crash(Thrown(), "1.0");
        Log.OpenFile(_temp.Path);
        Log.Info("kept line");
        Log.CloseFile();
        Assert.Contains("kept line", File.ReadAllText(Path.Combine(_temp.Path, Log.FileName)));
    }
}

[CollectionDefinition(nameof(LogFileCollection), DisableParallelization = true)]
public sealed class LogFileCollection;
