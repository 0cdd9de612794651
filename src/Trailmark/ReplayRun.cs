using Trailmark.Game.rendering;
using Trailmark.Platform;
using Trailmark.Platform.Core;

namespace Trailmark;

/// <summary>
/// The executable's side of --record, --replay and --export-terrain: files checked before the run, a replay's own
/// data folder, and the work done once the last frame has run (the state hash, the recording, the ground's export).
/// </summary>
internal sealed class ReplayRun : IDisposable
{
    /// <summary>The exit code of a replay that ran to its end in another state than the recorded one.</summary>
    public const int DivergedExit = 3;

    private readonly ReplayFile _file;
    private readonly ReplayPlayer _player;

    private ReplayRun(ReplayFile file)
    {
        _file = file;
        _player = new ReplayPlayer(file);
    }

    public void Dispose() => _player.Dispose();

    /// <summary>A file the run will write: refused (exit 2) when it names a folder, or a folder that does not exist or
    /// cannot be written.</summary>
    public static void CheckOutput(string option, string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new UsageException($"{option}: {full} is a folder; give a file name");
        string? folder = Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) throw new UsageException($"{option}: the folder {folder ?? full} does not exist");
        string probe = Path.Combine(folder, $".trailmark-write-test-{Guid.NewGuid():N}");
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"{option}: {full} cannot be written: {e.Message}");
        }
    }

    public static ReplayRecorder StartRecording(Engine engine, CommandLine cl) =>
        new(engine, new ReplayFile
        {
            Sets = cl.Sets,
            Width = cl.Width,
            Height = cl.Height,
            SizeGiven = cl.SizeGiven,
            GameVersion = Program.Version,
            Seed = 0,
            Scene = engine.Scenes.Active?.Name ?? "",
            Language = engine.Device.Language,
            Development = engine.Device.IsDevelopment,
            Frames = [],
            FinalHash = "",
        });

    /// <summary>--replay: reads the file (a refused one exits 2) and runs it on a copy of its store in a folder of its
    /// own, so the player's progress is never touched; the log stays in <paramref name="logDir"/>.</summary>
    public static int Replay(CommandLine cl, string logDir)
    {
        ReplayFile file;
        try
        {
            file = ReplayFile.Load(cl.ReplayFile!, Program.Version);
        }
        catch (ReplayRefusedException e)
        {
            throw new UsageException($"--replay: {e.Message}");
        }
        using var run = Open(file);
        DirectoryInfo store = Directory.CreateTempSubdirectory("trailmark-replay-");
        try
        {
            ReplayPlayer.SeedStore(file, store.FullName);
            CommandLine asRecorded = cl with
            {
                Scene = file.Scene,
                Lang = file.Language,
                Dev = file.Development,
                Width = file.Width,
                Height = file.Height,
                SizeGiven = file.SizeGiven,
            };
            Log.Info($"replaying {cl.ReplayFile}: {file.FrameCount} frames of {file.Scene}, vehicle {file.Vehicle}; the log of this run stays in {logDir}");
            return Program.RunGame(asRecorded, store.FullName, file.Development, run);
        }
        finally
        {
            try { store.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"the replay's folder {store.FullName} could not be removed: {e.Message}"); }
        }
    }

    private static ReplayRun Open(ReplayFile file)
    {
        try
        {
            return new ReplayRun(file);
        }
        catch (ReplayRefusedException e)
        {
            throw new UsageException($"--replay: {e.Message}");
        }
    }

    /// <summary>The recorded run's seed and --set options, on the fresh engine.</summary>
    public void Prepare(Engine engine) => ReplayPlayer.Prepare(_file, engine);

    /// <summary>The loop's options with the recording, the replay and the end-of-run work wired in.</summary>
    public static LoopOptions Wire(LoopOptions options, CommandLine cl, ReplayRecorder? recorder, ReplayRun? replay, bool headless,
        Action<int> exitCode)
    {
        if (recorder == null && replay == null && cl.ExportTerrain == null) return options;
        Action<Engine, long>? before = options.BeforeFrame;
        if (replay != null)
        {
            ReplayPlayer player = replay._player;
            options = options with
            {
                Frames = replay._file.FrameCount,
                BeforeFrame = (e, f) => player.BeforeFrame(e, f, headless),
                FrameDt = player.FrameDt,
            };
        }
        else if (recorder != null)
        {
            options = options with
            {
                BeforeFrame = (e, f) =>
                {
                    before?.Invoke(e, f);
                    recorder.BeforeFrame(e, f);
                },
                AfterFrame = recorder.AfterFrame,
            };
        }
        return options with { AtEnd = engine => exitCode(AtEnd(engine, cl, recorder, replay)) };
    }

    /// <summary>After the last frame: the hash printed, the recording written, the replay judged, the ground exported.</summary>
    private static int AtEnd(Engine engine, CommandLine cl, ReplayRecorder? recorder, ReplayRun? replay)
    {
        int code = 0;
        if (recorder != null || replay != null)
        {
            replay?._player.Finish(engine);
            string hash = ReplayHash.Of(engine);
            Console.Out.WriteLine($"state hash: {hash}");
            if (recorder != null)
            {
                try
                {
                    recorder.Finish(engine, hash).Save(cl.RecordFile!);
                    Console.Out.WriteLine($"recorded {recorder.FrameCount} frames to {Path.GetFullPath(cl.RecordFile!)}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"Trailmark: the recording could not be written to {cl.RecordFile}: {e.Message}");
                    code = 1;
                }
            }
            if (replay != null)
            {
                ReplayFile f = replay._file;
                if (replay._player.FramesPlayed < f.FrameCount)
                {
                    Console.Error.WriteLine($"Trailmark: the replay stopped after {replay._player.FramesPlayed} of its {f.FrameCount} frames");
                    code = DivergedExit;
                }
                else if (hash != f.FinalHash)
                {
                    Console.Error.WriteLine($"Trailmark: the replay ended in another state than the recorded drive (recorded {f.FinalHash})");
                    code = DivergedExit;
                }
                else
                {
                    Console.Out.WriteLine("the replay ended in the recorded state");
                }
            }
        }
        if (cl.ExportTerrain != null)
        {
            try
            {
                Scene scene = engine.Scenes.Active ?? throw new InvalidOperationException("no scene is running");
                Console.Out.WriteLine($"ground written to {TerrainObjExport.ExportUnderVehicle(scene, cl.ExportTerrain)}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Console.Error.WriteLine($"Trailmark: the ground could not be exported to {cl.ExportTerrain}: {e.Message}");
                code = code == 0 ? 1 : code;
            }
        }
        return code;
    }
}
