/*
 * Records 3600 frames of the scripted test drive on one headless engine, plays the recording back
 * twice on fresh ones and reports how much faster than real time the second playback ran. Record
 * returns the recording as a ReplayFile, and each Play works from that and a temporary directory
 * of its own, which it deletes. The final state hash is compared with the recorded one, but a
 * mismatch changes only the printed line, not the returned figure.
 */
using System.Diagnostics;
using Trailmark.Game;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;

namespace Trailmark.Bench;

/// <summary>How fast a recorded drive plays back headless: a minute of the scripted test drive at 60 fps, recorded
/// through the executable's recorder, then replayed on a fresh engine and a copy of its store.</summary>
public sealed class ReplaySpeedBench : IBench
{
    public string Name => "replay-speed";
    public string Description => "a 60 s test_drive recorded at 60 fps, replayed headless: times faster than real time";

    private const float Dt = 1f / 60f;
    private const int Frames = 3600;

    public string Run(string[] args)
    {
        DirectoryInfo recordDir = Directory.CreateTempSubdirectory("trailmark-bench-");
        try
        {
            ReplayFile file = Record(recordDir.FullName);
            // The runtime's warm-up is not the replay's cost: a first replay optimises the code, the second is timed.
            Play(file, Directory.CreateTempSubdirectory("trailmark-bench-").FullName, out _, out _);
            Play(file, Directory.CreateTempSubdirectory("trailmark-bench-").FullName, out string hash, out double seconds);
            // 3600 frames of 1/60 s are 60 s of driving, so a replay that takes 1.5 s gives 40x.
            double speed = Frames * Dt / seconds;
            Console.WriteLine($"recorded {Frames} frames ({file.ToBytes().Length / 1024.0:0.0} KB); replayed in {seconds:0.00} s; " +
                              (hash == file.FinalHash ? "the replay ended in the recorded state" : "THE REPLAY ENDED IN ANOTHER STATE"));
            return $"{speed:0.0}x real time";
        }
        finally
        {
            recordDir.Delete(recursive: true);
        }
    }

    private static ReplayFile Record(string dir)
    {
        using Engine engine = GameSetup.CreateHeadless(dir);
        using var recorder = new ReplayRecorder(engine, new ReplayFile
        {
            GameVersion = Trailmark.Program.Version, Seed = 0, Scene = "", Language = engine.Device.Language, Frames = [], FinalHash = "",
        });
        engine.Scenes.LoadNow(TestDriveScene.Name);
        recorder.Started(engine);
        MainLoop.Run(engine, new LoopOptions
        {
            Frames = Frames,
            FixedDt = Dt,
            BeforeFrame = (e, f) =>
            {
                // The script sets this frame's input before the recorder's turn, so the recorder
                // meets the input the frame will run on.
                DriveScript.Apply(e, f * Dt);
                recorder.BeforeFrame(e, f);
            },
            AfterFrame = recorder.AfterFrame,
        });
        return recorder.Finish(engine, ReplayHash.Of(engine));
    }

    private static void Play(ReplayFile file, string dir, out string hash, out double seconds)
    {
        try
        {
            // The store is filled before an engine is created on the same directory, and Prepare
            // comes before the scene loads, so that loading starts from what the file holds.
            ReplayPlayer.SeedStore(file, dir);
            using Engine engine = GameSetup.CreateHeadless(dir);
            ReplayPlayer.Prepare(file, engine);
            engine.Scenes.LoadNow(file.Scene);
            using var player = new ReplayPlayer(file);
            long t0 = Stopwatch.GetTimestamp();
            MainLoop.Run(engine, new LoopOptions
            {
                Frames = file.FrameCount,
                BeforeFrame = (e, f) => player.BeforeFrame(e, f, headless: true),
                FrameDt = player.FrameDt,
            });
            player.Finish(engine);
            // The clock covers the frames and Finish; creating the engine, loading the scene and
            // hashing the state fall outside it.
            seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            hash = ReplayHash.Of(engine);
        }
        finally
        {
            // The engine is declared inside the try, so it is disposed before its directory is
            // deleted here.
            Directory.Delete(dir, recursive: true);
        }
    }
}
