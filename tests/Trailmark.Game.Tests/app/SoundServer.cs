using System.Diagnostics;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// A private sound server (PulseAudio) whose only output is a silent virtual sink, and a recorder of that sink.
/// A program started with <see cref="Environment"/> plays into it through its ordinary audio device, in real time,
/// as through speakers; <see cref="Listen"/> records what it plays. The server, the recorder and their folder go
/// when this is disposed (or with the test process).
/// </summary>
internal sealed class SoundServer : IDisposable
{
    public const int SampleRate = 44100;
    private const string Sink = "listen";

    private readonly TempFolder _run;
    private readonly Process _server;

    public SoundServer()
    {
        _run = new TempFolder("trailmark-sound-");
        Environment = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = _run.Path,
            ["HOME"] = _run.Path,
            ["PULSE_SERVER"] = $"unix:{Path.Combine(_run.Path, "pulse", "native")}",
        };
        var serverEnv = new Dictionary<string, string>(Environment);
        serverEnv.Remove("PULSE_SERVER");
        _server = ChildProcess.Start("pulseaudio",
        [
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-null-sink sink_name={Sink} rate={SampleRate}", "--load=module-native-protocol-unix",
        ], serverEnv);
        _server.OutputDataReceived += (_, _) => { };
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginOutputReadLine();
        _server.BeginErrorReadLine();
        string socket = Path.Combine(_run.Path, "pulse", "native");
        WaitFor(() => File.Exists(socket) || _server.HasExited, TimeSpan.FromSeconds(15), "the sound server did not open its socket");
        if (_server.HasExited) throw new InvalidOperationException($"the sound server ended at once (code {_server.ExitCode})");
    }

    /// <summary>What a program needs in its environment to play into this server.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>True when the server and recorder programs are installed (CI installs them).</summary>
    public static bool Available => OnPath("pulseaudio") && OnPath("parec");

    /// <summary>Starts recording the sink; the recording runs until <see cref="Listening.Stop"/>.</summary>
    public Listening Listen() => new(this);

    public void Dispose()
    {
        ChildProcess.Stop(_server, 3000);
        _server.Dispose();
        _run.Dispose();
    }

    private static bool OnPath(string tool) =>
        (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    internal static void WaitFor(Func<bool> condition, TimeSpan timeout, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > timeout) throw new TimeoutException(what);
            Thread.Sleep(20); // the polling interval, not a wait for the server
        }
    }

    /// <summary>A recording of the sink in progress: 16-bit stereo at <see cref="SampleRate"/>.</summary>
    internal sealed class Listening : IDisposable
    {
        private readonly Process _recorder;
        private readonly MemoryStream _bytes = new();
        private readonly Task _copy;
        private readonly object _gate = new();

        public Listening(SoundServer server)
        {
            _recorder = ChildProcess.Start("parec",
                ["-d", $"{Sink}.monitor", "--format=s16le", $"--rate={SampleRate}", "--channels=2", "--latency-msec=20"], server.Environment);
            _recorder.ErrorDataReceived += (_, _) => { };
            _recorder.BeginErrorReadLine();
            _copy = Task.Run(async () =>
            {
                var buffer = new byte[16384];
                Stream from = _recorder.StandardOutput.BaseStream;
                int n;
                while ((n = await from.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                    lock (_gate) _bytes.Write(buffer, 0, n);
            });
            // The monitor of a null sink streams silence from the start: the first bytes say the recorder is on.
            WaitFor(() => Length > 0 || _recorder.HasExited, TimeSpan.FromSeconds(15), "the recorder did not start");
            if (_recorder.HasExited) throw new InvalidOperationException($"the recorder ended at once (code {_recorder.ExitCode})");
        }

        /// <summary>Seconds recorded so far.</summary>
        public double Seconds => Length / 4.0 / SampleRate;

        private long Length
        {
            get { lock (_gate) return _bytes.Length; }
        }

        /// <summary>Records <paramref name="tail"/> seconds more (what the program played last), then stops.</summary>
        public Recording Stop(double tail = 0.5)
        {
            double until = Seconds + tail;
            WaitFor(() => Seconds >= until || _recorder.HasExited, TimeSpan.FromSeconds(tail + 10), "the recorder stopped delivering");
            ChildProcess.Stop(_recorder, 3000);
            _copy.Wait(TimeSpan.FromSeconds(10));
            byte[] raw;
            lock (_gate) raw = _bytes.ToArray();
            int frames = raw.Length / 4;
            var left = new float[frames];
            var right = new float[frames];
            for (int i = 0; i < frames; i++)
            {
                left[i] = BitConverter.ToInt16(raw, 4 * i) / 32768f;
                right[i] = BitConverter.ToInt16(raw, 4 * i + 2) / 32768f;
            }
            return new Recording(SampleRate, left, right);
        }

        public void Dispose()
        {
            ChildProcess.Stop(_recorder, 3000);
            _recorder.Dispose();
            _bytes.Dispose();
        }
    }
}
