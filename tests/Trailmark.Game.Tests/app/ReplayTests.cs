/*
 * Checks that a recorded drive can be replayed to the same end state, judged by comparing state
 * hashes. Record feeds Drive's input to an engine while a ReplayRecorder stores it, and Replay
 * plays the resulting ReplayFile on a fresh engine with its own data folder. The same round trip
 * is repeated through the real program in separate processes, where the hash is read from the
 * printed output. Other tests cover the file format: damaged or unsuitable files must be refused,
 * and one frame's input must survive writing and reading.
 */
using System.Numerics;
using Trailmark.Game.scenes;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.app;

public class ReplayTests
{
    /// <summary>
    /// Step length in seconds of the in-process recordings. Replays take theirs from the player's
    /// FrameDt instead.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Recording and replay both register the scene with this value through NewEngine, so the two
    /// drives run on the same setup.
    /// </summary>
    private const int Resolution = 129;

    /// <summary>A drive with everything the input can carry: keys held and tapped (a differential lock), a forced
    /// steering axis, and a click on the HUD's camera button.</summary>
    private static void Drive(Engine engine, long frame)
    {
        // The input depends on the frame number alone. W is held from 0.5 s to 40 s and again
        // after 44 s, with S in between.
        InputState input = engine.Input;
        double t = frame * Dt;
        input.SetKey(Key.W, t is > 0.5 and < 40 or > 44);
        input.SetKey(Key.S, t is >= 40 and <= 44);
        // Steering is forced for the first 2.5 s of every 7 s and cleared for the rest, so the
        // recording holds frames both with and without an axis override.
        if (t % 7 < 2.5) input.SetAxis("Horizontal", (float)Math.Sin(t)); else input.ClearAxis("Horizontal");
        // At 12 s the key goes down and up before the frame runs, so it is never held at a frame's
        // start; the recording has to carry the tap itself.
        if (frame == 600)
        {
            input.SetKey(Key.D3, true);
            input.SetKey(Key.D3, false);
        }
        if (frame == 900) input.SetPointer(new Vector2(1280 - 100, 60));
        // Called every frame, so the button is down in frame 900 (18 s) only and comes up in frame
        // 901, which makes a complete click.
        input.SetMouseButton(MouseButton.Left, frame == 900);
    }

    private static Engine NewEngine(string dir)
    {
        Engine engine = GameSetup.CreateHeadless(dir);
        TestDriveScene.Register(engine, Resolution);
        return engine;
    }

    private static (ReplayFile File, Vector3 Travelled) Record(string dir, int frames)
    {
        using Engine engine = NewEngine(dir);
        using var recorder = new ReplayRecorder(engine, new ReplayFile
        {
            GameVersion = Program.Version, Seed = 0, Scene = "", Language = engine.Device.Language, Frames = [], FinalHash = "",
        });
        // The recorder already exists when the scene loads, and Started follows the load but
        // precedes the first frame.
        engine.Scenes.LoadNow(TestDriveScene.Name);
        recorder.Started(engine);
        Vector3? start = null;
        MainLoop.Run(engine, new LoopOptions
        {
            Frames = frames,
            FixedDt = Dt,
            BeforeFrame = (e, f) =>
            {
                // Taken before the first frame moves anything. If no vehicle is found it stays
                // null, and the distance returned below is zero.
                start ??= e.Scenes.Active!.FindWithTag("Vehicle")?.Transform.Position;
                // Drive must come before the recorder's BeforeFrame, otherwise the recorder would
                // store the input left over from the previous frame.
                Drive(e, f);
                recorder.BeforeFrame(e, f);
            },
            AfterFrame = recorder.AfterFrame,
            AtEnd = e => { },
        });
        Vector3 end = engine.Scenes.Active!.FindWithTag("Vehicle")!.Transform.Position;
        // The hash is taken while the engine is still alive and stored in the file as the end
        // state that replays are compared with.
        return (recorder.Finish(engine, ReplayHash.Of(engine)), end - (start ?? end));
    }

    private static string Replay(ReplayFile file, string dir)
    {
        // The order matters: the store is filled before the engine is created on that folder, and
        // Prepare runs before the scene loads, so that loading already sees the recorded settings.
        ReplayPlayer.SeedStore(file, dir);
        using Engine engine = NewEngine(dir);
        ReplayPlayer.Prepare(file, engine);
        engine.Scenes.LoadNow(file.Scene);
        using var player = new ReplayPlayer(file);
        MainLoop.Run(engine, new LoopOptions
        {
            Frames = file.FrameCount,
            BeforeFrame = (e, f) => player.BeforeFrame(e, f, headless: true),
            FrameDt = player.FrameDt,
        });
        player.Finish(engine);
        // A replay that stopped early could not be compared fairly, so the frame count is checked
        // before the hash is returned.
        Assert.Equal(file.FrameCount, player.FramesPlayed);
        return ReplayHash.Of(engine);
    }

    [Fact]
    public void A_replayed_minute_of_driving_ends_in_the_recorded_state_and_another_drive_does_not()
    {
        using var a = new TempFolder("trailmark-replay-");
        using var b = new TempFolder("trailmark-replay-");
        (ReplayFile recorded, Vector3 travelled) = Record(a.Path, 3000);
        // A vehicle that never moved would give equal hashes whatever the input, so the drive must
        // first cover more than 30 units.
        Assert.True(travelled.Length() > 30f, $"the recorded drive went nowhere ({travelled})");

        // Through the bytes, as a file on disk would be.
        ReplayFile read = ReplayFile.Parse(recorded.ToBytes(), Program.Version);
        Assert.Equal(3000, read.FrameCount);
        Assert.Equal(TestDriveScene.Name, read.Scene);
        Assert.Equal(recorded.FinalHash, Replay(read, b.Path));

        // One frame's throttle let go: the replay must end elsewhere, or the hash proves nothing.
        using var c = new TempFolder("trailmark-replay-");
        byte[] frames = (byte[])read.Frames.Clone();
        // Drive first holds W at frame 26 (0.52 s), so this finds the opening frame of throttle.
        int firstW = FirstFrameHolding(frames, Key.W, read.FrameCount);
        frames[firstW] = 0; // its key count: no key held in that frame
        frames[firstW + 1] = 0;
        // With the two-byte count set to 0, the two-byte key code after it must go as well, or the
        // reader would take it for the next field and misread everything that follows.
        byte[] shifted = [.. frames.AsSpan(0, firstW + 2), .. frames.AsSpan(firstW + 4)];
        Assert.NotEqual(recorded.FinalHash, Replay(read with { Frames = shifted }, c.Path));
    }

    /// <summary>The offset of the held-key count of the first frame whose only held key is <paramref name="key"/>.</summary>
    private static int FirstFrameHolding(byte[] frames, Key key, int count)
    {
        using var r = new BinaryReader(new MemoryStream(frames));
        var scratch = new InputState();
        for (int i = 0; i < count; i++)
        {
            r.ReadSingle();
            r.ReadUInt32();
            // Each frame starts with a 4-byte float and a 4-byte integer, so the held-key count
            // lies 8 bytes in. It is a little-endian 16-bit number: bytes 1, 0 mean one key, whose
            // code follows.
            int at = (int)r.BaseStream.Position;
            if (frames[at] == 1 && frames[at + 1] == 0 && BitConverter.ToUInt16(frames, at + 2) == (ushort)key) return at;
            // The input block varies in length, so it is read into a scratch state merely to move
            // the stream to the next frame.
            InputRecorder.Read(scratch, r);
        }
        throw new InvalidOperationException($"no frame holds {key} alone");
    }

    /// <summary>
    /// A file with no frames, enough for the parsing and refusal tests. An empty version argument
    /// selects the running program's version.
    /// </summary>
    private static ReplayFile SmallFile(string version = "") => new()
    {
        GameVersion = version.Length > 0 ? version : Program.Version,
        Seed = 5,
        Scene = TestDriveScene.Name,
        Language = "en",
        Store = [new StoreSetting("CarID", StoreSetting.Kind.Int, 0, 0f, "")],
        Frames = [],
        FinalHash = "00",
    };

    [Fact]
    public void Every_changed_byte_of_a_replay_file_is_refused_as_damaged()
    {
        byte[] good = SmallFile().ToBytes();
        Assert.Equal(5, ReplayFile.Parse(good, Program.Version).Seed);
        // The leading magic bytes are skipped because a file without them is refused as not being
        // a replay, with a different message.
        for (int i = ReplayFile.Magic.Length; i < good.Length; i++)
        {
            byte[] bad = (byte[])good.Clone();
            // Flipping one bit always changes the byte. The expected message is the same at every
            // offset, so damage has to be detected before any field, such as the version, is
            // judged.
            bad[i] ^= 0x20;
            var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Parse(bad, Program.Version));
            Assert.Contains("damaged", e.Message, StringComparison.Ordinal);
        }
        Assert.Contains("damaged", Assert.Throws<ReplayRefusedException>(() => ReplayFile.Parse(good[..^1], Program.Version)).Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first string selects a case in the test's switch, where "folder" is handled by the
    /// default branch; the second must appear in the error output.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "changed byte", "damaged: its checksum does not match" },
        { "other version", "was recorded by Trailmark 0.9-elsewhere" },
        { "cut short", "damaged" },
        { "not a replay", "is not a Trailmark replay" },
        { "folder", "is a folder" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_replay_that_cannot_be_played_is_refused_with_exit_code_2_and_says_why(string kind, string message)
    {
        using TempFolder dir = GameProcess.TempDir();
        string file = Path.Combine(dir.Path, "drive.replay");
        byte[] good = SmallFile().ToBytes();
        switch (kind)
        {
            case "changed byte": good[good.Length / 2] ^= 1; File.WriteAllBytes(file, good); break;
            case "other version": File.WriteAllBytes(file, SmallFile("0.9-elsewhere").ToBytes()); break;
            case "cut short": File.WriteAllBytes(file, good[..(good.Length - 5)]); break;
            case "not a replay": File.WriteAllText(file, "0.5 key W\n"); break;
            default: Directory.CreateDirectory(file); break;
        }
        var (code, _, err) = GameProcess.Run(["--headless", "--replay", file, "--data-dir", dir.Path]);
        Assert.True(code == 2, $"exit {code}: {err}");
        Assert.Contains(message, err, StringComparison.Ordinal);
        Assert.DoesNotContain("state hash", err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_records_a_drive_and_replays_it_headless_to_the_same_printed_hash_without_touching_the_store()
    {
        using TempFolder dir = GameProcess.TempDir();
        string script = Path.Combine(dir.Path, "drive.txt"), file = Path.Combine(dir.Path, "drive.replay");
        // The tap of 3 at 2 s is what the rear_differancial check below looks for in the dumped
        // state. The 300 frames of 0.02 s last 6 s, so every step falls inside the run.
        File.WriteAllLines(script, ["0.3 down W", "2 key 3", "3 down D", "3.6 up D", "4 key C"]);
        var rec = GameProcess.Run(["--headless", "--scene", "test_drive", "--fixed-dt", "0.02", "--frames", "300", "--script", script,
            "--set", "CarID=0", "--data-dir", dir.Path, "--record", file]);
        Assert.True(rec.Code == 0, rec.Err);
        string hash = HashLine(rec.Out);

        string store = Path.Combine(dir.Path, "prefs.db");
        // Read after the recording has written the store and before the replay starts, so any
        // write by the replay would show as a later time.
        DateTime written = File.GetLastWriteTimeUtc(store);
        var play = GameProcess.Run(["--headless", "--replay", file, "--data-dir", dir.Path, "--dump-state"]);
        Assert.True(play.Code == 0, play.Out + play.Err);
        Assert.Equal(hash, HashLine(play.Out));
        Assert.Contains("the replay ended in the recorded state", play.Out, StringComparison.Ordinal);
        Assert.Contains("\"rear_differancial\":1", play.Out, StringComparison.Ordinal);
        Assert.Equal(written, File.GetLastWriteTimeUtc(store));

        // Options that would start the drive differently are refused rather than ignored.
        var clash = GameProcess.Run(["--headless", "--replay", file, "--scene", "level_1", "--frames", "3"]);
        Assert.Equal(2, clash.Code);
        Assert.Contains("drop --scene, --frames", clash.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Full throttle from the spawn point for 50 s runs the pickup into the world-edge fence and along it. The physics
    /// engine meets the fence's hulls, the ground and the pickup's body in an order that, left to itself, follows a
    /// hash seeded afresh by every process, so such a drive used to end in one of two states from one process to the
    /// next. Each replay here is a process of its own.
    /// </summary>
    [Fact]
    public void A_drive_into_the_edge_fence_replays_to_the_recorded_state_in_every_new_process()
    {
        using TempFolder dir = GameProcess.TempDir();
        string script = Path.Combine(dir.Path, "fence.txt"), file = Path.Combine(dir.Path, "fence.replay");
        File.WriteAllLines(script, ["0.2 down W"]);
        var rec = GameProcess.Run(["--headless", "--scene", "test_drive", "--fixed-dt", "0.02", "--frames", "2500", "--script", script,
            "--set", "CarID=0", "--data-dir", dir.Path, "--record", file]);
        Assert.True(rec.Code == 0, rec.Err);
        string hash = HashLine(rec.Out);

        // Held W from the start, the pickup ends pressed against the west or east fence (their lines are at x = ±165).
        using (TempFolder here = GameProcess.TempDir())
        {
            using Engine engine = GameSetup.CreateHeadless(here.Path);
            TestDriveScene.Register(engine);
            engine.Scenes.LoadNow(TestDriveScene.Name);
            // Repeats the scripted drive in this process to prove that it reaches the fence;
            // without that contact, matching hashes would say nothing about the collision order.
            MainLoop.Run(engine, new LoopOptions { Frames = 2500, FixedDt = Dt, BeforeFrame = (e, f) => e.Input.SetKey(Key.W, f > 10) });
            Assert.InRange(MathF.Abs(engine.Scenes.Active!.FindWithTag("Vehicle")!.Transform.Position.X), 158f, 165f);
        }

        // All eight results are gathered before the assertion, so a failure can show each
        // differing run. The exit code is part of the string, so a run with the right hash but a
        // failing code also counts as different.
        var ends = new List<string>();
        for (int run = 0; run < 8; run++)
        {
            var play = GameProcess.Run(["--headless", "--replay", file, "--data-dir", dir.Path]);
            ends.Add($"{play.Code} {HashLine(play.Out)}");
        }
        Assert.All(ends, e => Assert.Equal($"0 {hash}", e));
    }

    /// <summary>
    /// Returns what follows the 12-character prefix "state hash: " on the first line that has it.
    /// Trimming first removes a carriage return, which would otherwise end up in the hash.
    /// </summary>
    private static string HashLine(string output) =>
        output.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("state hash: ", StringComparison.Ordinal))?[12..]
        ?? throw new Xunit.Sdk.XunitException("no state hash printed:\n" + output);

    [Fact]
    public void The_input_of_a_frame_reads_back_exactly_as_it_was_fed()
    {
        var fed = new InputState();
        fed.SetKey(Key.W, true);
        fed.SetKey(Key.Space, true);
        fed.SetKey(Key.Space, false); // a tap between two frames
        fed.SetMouseButton(MouseButton.Right, true);
        fed.SetPointer(new Vector2(12.5f, 700f));
        fed.AddScroll(-2f);
        fed.GamepadConnected = true;
        fed.SetPadAxis(PadAxis.RightTrigger, 0.75f);
        fed.SetPadButton(PadButton.DPadLeft, true);
        fed.SetAxis("Horizontal", -0.4f);
        fed.Acceleration = new Vector3(0.3f, -1f, 0f);
        using var bytes = new MemoryStream();
        // The stream is left open because it is rewound and read below.
        using (var w = new BinaryWriter(bytes, System.Text.Encoding.UTF8, leaveOpen: true)) InputRecorder.Write(fed, w);

        var read = new InputState();
        read.SetKey(Key.S, true); // whatever was fed before is replaced
        bytes.Position = 0;
        InputRecorder.Read(read, new BinaryReader(bytes));
        using var again = new MemoryStream();
        using (var w = new BinaryWriter(again)) InputRecorder.Write(read, w);
        // Writing the restored state again and comparing bytes covers every field the format
        // carries, including the tap. The checks after it look at the values directly, since equal
        // bytes alone would not reveal a field that Write leaves out.
        Assert.Equal(bytes.ToArray(), again.ToArray());
        Assert.Equal((true, false), (read.GamepadConnected, read.GetKey(Key.S)));
        Assert.Equal(-0.4f, read.GetAxis("Horizontal"));
    }
}
