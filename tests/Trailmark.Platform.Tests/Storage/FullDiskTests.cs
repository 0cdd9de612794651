using Microsoft.Data.Sqlite;
using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Storage;
using static Trailmark.Platform.Tests.Storage.FolderRights;

namespace Trailmark.Platform.Tests.Storage;

/// <summary>A disk that fills during play, with the store and the log on it.</summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trailmark-full-").FullName;
    private bool _mounted;

    public void Dispose()
    {
        Log.CloseFile();
        SqliteConnection.ClearAllPools();
        if (_mounted) Tool("umount", "-l", _dir);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Saves a counter every frame, as a game saves progress as it happens.</summary>
    private sealed class Saver : Component
    {
        public int Next;
        public override void OnFrame()
        {
            Engine.Prefs.SetInt("count", Next);
            Engine.Prefs.SetString("note" + Next, new string('n', 300));
            Next++;
        }
    }

    [RootFact]
    public void Writes_fail_on_a_full_disk_without_taking_the_game_down_and_resume_once_there_is_room()
    {
        Assert.Equal(0, Tool("mount", "-t", "tmpfs", "-o", "size=2m", "tmpfs", _dir));
        _mounted = true;
        Log.OpenFile(_dir);
        var warnings = new List<string>();
        void Collect(LogLevel level, string message) { if (level >= LogLevel.Warning && message.Contains(_dir)) lock (warnings) warnings.Add(message); }
        Log.Written += Collect;
        try
        {
            Saver saver = null!;
            SortedDictionary<string, object> acknowledged;
            using (var h = new SceneHarness(0.02f, dataDir: _dir))
            {
                h.Load(s => saver = s.CreateObject("saver").AddComponent(new Saver()));
                h.Frames(20);
                Assert.Equal(0, h.Engine.FailureCount);

                Fill(_dir);
                h.Frames(60);   // every frame's write fails, and every failure is logged on a full disk
                Assert.True(h.Engine.FailureCount > 0);
                Assert.NotNull(h.Engine.Prefs.LastWriteError);
                // A write that failed is not in the store's copy either (a failure is never reported as done).
                Assert.Contains(Enumerable.Range(20, 60), n => !h.Engine.Prefs.HasKey("note" + n));
                Assert.Single(warnings, w => w.Contains("progress cannot be saved"));
                string? toast = h.Scene.Find(Toast.ObjectName)?.GetComponentInChildren<UI.Text>()?.text;
                Assert.Equal("Progress cannot be saved: the disk is full", toast);

                File.Delete(Path.Combine(_dir, "filler"));
                h.Frames(20);
                Assert.Null(h.Engine.Prefs.LastWriteError);
                Assert.Equal(saver.Next - 1, h.Engine.Prefs.GetInt("count"));
                acknowledged = h.Engine.Prefs.Snapshot();
            }
            // Every write that returned is on disk, and nothing else.
            using Prefs reopened = Prefs.Open(_dir);
            Assert.Null(reopened.SetAsidePath);
            Assert.Null(reopened.NotSavedReason);
            Assert.Equal(acknowledged, reopened.Snapshot());
        }
        finally
        {
            Log.Written -= Collect;
        }
    }
}
