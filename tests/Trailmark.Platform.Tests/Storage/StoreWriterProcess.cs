using System.Diagnostics;

namespace Trailmark.Platform.Tests.Storage;

/// <summary>Starts the store-writing child process and reads the keys it acknowledges.</summary>
internal sealed class StoreWriterProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _acknowledged = new();
    private readonly Task _reader;
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Text.StringBuilder _stderr = new();

    public StoreWriterProcess(string dataDir, string prefix, int first, int count)
    {
        _process = ChildProcess.Start("dotnet",
            [Path.Combine(AppContext.BaseDirectory, "Trailmark.StoreWriter.dll"), dataDir, prefix, first.ToString(), count.ToString()]);
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        _process.BeginErrorReadLine();
        _reader = Task.Run(async () =>
        {
            while (await _process.StandardOutput.ReadLineAsync() is { } line)
            {
                if (line == "ready") { _ready.TrySetResult(); continue; }
                lock (_acknowledged) _acknowledged.Add(line);
            }
            _ready.TrySetResult();
        });
    }

    public int AcknowledgedCount { get { lock (_acknowledged) return _acknowledged.Count; } }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    public bool WaitReady(int timeoutMs) => _ready.Task.Wait(timeoutMs);

    /// <summary>Waits until at least <paramref name="n"/> writes were acknowledged (or the process ended).</summary>
    public void WaitForAcknowledged(int n, int timeoutMs = 60_000)
    {
        var sw = Stopwatch.StartNew();
        while (AcknowledgedCount < n && !_process.HasExited)
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"only {AcknowledgedCount} of {n} writes in {timeoutMs} ms; stderr: {Stderr}");
            Thread.Sleep(5);
        }
    }

    /// <summary>SIGKILL on Unix: no finaliser, no flush, no clean close of the database.</summary>
    public void KillHard()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Waits for the process to end by itself and returns its exit code.</summary>
    public int WaitForExit(int timeoutMs = 120_000)
    {
        if (!_process.WaitForExit(timeoutMs))
        {
            KillHard();
            throw new TimeoutException($"the store writer did not finish in {timeoutMs} ms; stderr: {Stderr}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Every key acknowledged, including lines still in the pipe when the process died.</summary>
    public IReadOnlyList<string> Acknowledged()
    {
        _reader.Wait(30_000);
        lock (_acknowledged) return _acknowledged.ToArray();
    }

    public void Dispose()
    {
        if (!_process.HasExited) KillHard();
        _process.Dispose();
    }
}
