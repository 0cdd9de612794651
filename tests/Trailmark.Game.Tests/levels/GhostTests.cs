using System.Buffers.Binary;
using System.Numerics;
using Trailmark.Game.levels;
using Trailmark.Game.state;
using Trailmark.Platform;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.levels;

/// <summary>The ghost of a course's best run: kept only on a new best, in the store's table of ghosts, driven on the
/// next start (also of a new engine on the same data folder), and ignored when its record is damaged or not this course's.</summary>
public class GhostTests
{
    private static readonly string Key = GhostRecorder.KeyOf(CourseFixture.SceneName, 0);

    /// <summary>Course 0 (three gates 40 m apart) driven by the runner at <paramref name="speed"/> m/s, on an engine
    /// over <paramref name="dataDir"/>.</summary>
    private static SceneHarness Start(string dataDir, float speed, Action<Trailmark.Platform.Storage.Prefs>? prefs = null)
    {
        SceneHarness h = GameSetup.Harness(0.02f, dataDir);
        prefs?.Invoke(h.Engine.Prefs);
        h.Engine.Scenes.Register(CourseFixture.SceneName, s => CourseFixture.Build(s, i => CourseFixture.Straight(i, 3), 1, null));
        h.Engine.Scenes.LoadNow(CourseFixture.SceneName);
        h.Frames(1);
        h.Runner().Speed = speed;
        return h;
    }

    private static GhostRecorder Recorder(SceneHarness h) => h.Scene.FindObjectOfType<GhostRecorder>()!;

    private static void Finish(SceneHarness h) => h.Until(() => h.Course().isFinised, 50 * 60);

    private static GhostRun Stored(SceneHarness h) => GhostRun.Decode(h.Engine.Prefs.GetRecord(GhostRecorder.Table, Key), out _)!;

    [Fact]
    public void A_ghost_is_kept_only_on_a_new_best_survives_a_restart_and_drives_the_next_start_with_its_splits()
    {
        using var dir = new TempFolder("trailmark-ghost-");
        float firstTime;
        using (SceneHarness h = Start(dir.Path, 12f))
        {
            Assert.Null(Recorder(h).Ghost);
            Assert.Null(h.Scene.Find(GhostCar.ObjectName));
            Finish(h);
            GhostRun run = Stored(h);
            firstTime = run.Time;
            Assert.Equal(3, run.Splits.Count);
            Assert.InRange(run.Time, 9f, 12f); // 130 m at 12 m/s
            Assert.InRange(run.Poses.Count, (int)(run.Time * GhostRun.SampleRate) - 2, (int)(run.Time * GhostRun.SampleRate) + 2);
            Assert.True(run.Poses[^1].Position.Z > 115f, $"the last pose is at {run.Poses[^1].Position}");
        }

        // A new engine on the same folder: the ghost is there, and a slower run (not a new best) leaves it as it was.
        byte[] kept;
        using (SceneHarness h = Start(dir.Path, 8f))
        {
            kept = h.Engine.Prefs.GetRecord(GhostRecorder.Table, Key)!;
            h.Frames(2);
            GhostRecorder rec = Recorder(h);
            Assert.NotNull(rec.Ghost);
            GameObject ghost = h.Scene.Find(GhostCar.ObjectName)!;
            // A copy of the vehicle's meshes, drawn translucent, and nothing that takes part in the drive.
            Assert.NotEmpty(ghost.GetComponentsInChildren<MeshRenderer>());
            Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(Shader.TransparentName, r.SharedMaterial!.Shader.Name));
            Assert.Empty(ghost.GetComponentsInChildren<Collider>(includeInactive: true));
            Assert.Empty(ghost.GetComponentsInChildren<Rigidbody>(includeInactive: true));
            Assert.Single(h.Scene.FindObjectsWithTag("Vehicle"));
            // It drives ahead of the slower runner, and the split at the first gate says how far behind it is.
            h.Seconds(2f);
            Assert.True(ghost.Transform.Position.Z > h.Runner().Transform.Position.Z + 5f);
            h.Until(() => h.Course().currentCheckpoint == 1, 50 * 20);
            Assert.InRange(rec.LastSplit!.Value, 1f, 3f); // 40 m at 8 m/s against 12 m/s
            Assert.StartsWith("+", rec.SplitText!.text);
            Assert.True(rec.SplitText.GameObject.ActiveInHierarchy);
            Finish(h);
            Assert.Equal(kept, h.Engine.Prefs.GetRecord(GhostRecorder.Table, Key));
        }

        // A faster run sets a new best and takes the ghost's place; its splits are ahead of the old ghost.
        using (SceneHarness h = Start(dir.Path, 16f))
        {
            GhostRecorder rec = Recorder(h);
            Finish(h);
            Assert.True(rec.LastSplit < 0f);
            Assert.StartsWith("\u2013", rec.SplitText!.text);
            Assert.True(Stored(h).Time < firstTime - 1f);
        }
    }

    [Fact]
    public void With_ghosts_switched_off_none_drives_but_the_best_run_is_still_kept()
    {
        using var dir = new TempFolder("trailmark-ghost-");
        using (SceneHarness h = Start(dir.Path, 12f)) Finish(h);
        using (SceneHarness h = Start(dir.Path, 16f, p => p.SetInt(Keys.Ghosts, Codes.Off)))
        {
            h.Frames(2);
            Assert.Null(h.Scene.Find(GhostCar.ObjectName));
            Finish(h);
            Assert.InRange(Stored(h).Time, 6f, 9f);
        }
    }

    public static TheoryData<string> Damage() => ["flipped byte", "cut short", "other version", "other course", "not a ghost", "empty"];

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_ghost_row_is_ignored_with_a_log_line_and_the_next_best_replaces_it(string damage)
    {
        using var dir = new TempFolder("trailmark-ghost-");
        byte[] good;
        using (SceneHarness h = Start(dir.Path, 12f))
        {
            Finish(h);
            good = h.Engine.Prefs.GetRecord(GhostRecorder.Table, Key)!;
        }
        byte[] bad = damage switch
        {
            "flipped byte" => Flip(good, good.Length / 2),
            "cut short" => good[..(good.Length - 30)],
            "other version" => Resealed(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(4), 2)),
            "other course" => Resealed(good, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), 7)),
            "not a ghost" => "PNG not a ghost at all, just some bytes"u8.ToArray(),
            _ => [],
        };
        var lines = new List<string>();
        void Hook(LogLevel level, string line) { if (line.Contains(Key, StringComparison.Ordinal)) lock (lines) lines.Add(line); }
        Log.Written += Hook;
        try
        {
            using SceneHarness h = Start(dir.Path, 16f, p =>
            {
                p.SetRecord(GhostRecorder.Table, Key, bad);
                p.SetInt(Keys.LapTime(0), 0);
            });
            h.Frames(2);
            Assert.Null(Recorder(h).Ghost);
            Assert.Null(h.Scene.Find(GhostCar.ObjectName));
            Finish(h);
            Assert.Equal(0, h.Engine.FailureCount);
            Assert.NotNull(Stored(h));
        }
        finally
        {
            Log.Written -= Hook;
        }
        lock (lines) Assert.Contains(lines, l => l.Contains("is ignored", StringComparison.Ordinal));
    }

    private static byte[] Flip(byte[] b, int at)
    {
        byte[] c = (byte[])b.Clone();
        c[at] ^= 0x5a;
        return c;
    }

    /// <summary>A copy changed by <paramref name="change"/> with its checksum made right again: it reads as sound.</summary>
    private static byte[] Resealed(byte[] b, Action<byte[]> change)
    {
        byte[] c = (byte[])b.Clone();
        change(c);
        System.Security.Cryptography.SHA256.HashData(c.AsSpan(0, c.Length - 8)).AsSpan(0, 8).CopyTo(c.AsSpan(c.Length - 8));
        return c;
    }

    [Fact]
    public void A_run_reads_back_as_it_was_written_and_poses_between_samples_are_interpolated()
    {
        var run = new GhostRun
        {
            Course = 3,
            VehicleId = 12,
            Layout = 0xdeadbeef,
            Time = 1.5f,
            Splits = [0.5f, 1.5f],
            Poses = [new(new Vector3(0, 1, 2), Quaternion.Identity, -12.5f), new(new Vector3(1, 1, 4), MathX.Euler(0, 90, 0), 30f)],
        };
        GhostRun back = GhostRun.Decode(run.Encode(), out string why)!;
        Assert.Equal("", why);
        Assert.Equal((3, 12, 0xdeadbeefu, 1.5f), (back.Course, back.VehicleId, back.Layout, back.Time));
        Assert.Equal([0.5f, 1.5f], back.Splits);
        Assert.Equal(-12.5f, back.Poses[0].Steer);
        GhostPose mid = back.PoseAt(0.5f * GhostRun.SampleInterval);
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, 3f), mid.Position) < 1e-5f);
        Assert.InRange(MathX.ToEuler(mid.Rotation).Y, 44.9f, 45.1f);
        Assert.Equal(8.75f, mid.Steer, 0.01f);
        Assert.Equal(back.Poses[^1], back.PoseAt(99f));
    }
}
