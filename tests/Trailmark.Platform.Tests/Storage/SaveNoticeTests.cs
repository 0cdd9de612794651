using Trailmark.Platform.Core;
using Trailmark.Platform.Device;
using Trailmark.Platform.Storage;

namespace Trailmark.Platform.Tests.Storage;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly TempFolder _temp = new("trailmark-notice-");

    public void Dispose() => _temp.Dispose();

    private static string? ToastText(Scene scene) => scene.Find(Toast.ObjectName)?.GetComponentInChildren<UI.Text>()?.text;

    [Fact]
    public void A_session_that_cannot_save_says_so_on_screen_and_again_in_the_next_scene_until_it_was_read()
    {
        Directory.CreateDirectory(Path.Combine(_temp.Path, Prefs.FileName));
        using var h = new SceneHarness(0.1f, dataDir: _temp.Path);
        Assert.Equal("the save file is a folder", h.Engine.Prefs.NotSavedReason);
        h.Engine.Scenes.Register("second", _ => { });
        h.Load(_ => { }, "first");
        h.Frames(2);
        Assert.Equal("Progress cannot be saved: the save file is a folder", ToastText(h.Scene));

        // A scene change half-way through: the rest of its time in the new scene, then it goes for good.
        h.Frames(20);
        h.Engine.Scenes.LoadNow("second");
        h.Frames(2);
        Assert.Equal("Progress cannot be saved: the save file is a folder", ToastText(h.Scene));
        h.Frames(50);
        Assert.Null(ToastText(h.Scene));
        h.Engine.Scenes.LoadNow("first");
        h.Frames(2);
        Assert.Null(ToastText(h.Scene));

        // Play goes on: changes hold for the session, and the folder in the file's place is left as it was.
        h.Engine.Prefs.SetInt("Coins", 5);
        Assert.Equal(5, h.Engine.Prefs.GetInt("Coins"));
        Assert.True(Directory.Exists(Path.Combine(_temp.Path, Prefs.FileName)));
    }

    [Fact]
    public void A_store_that_saves_shows_nothing()
    {
        using var h = new SceneHarness(0.1f, dataDir: _temp.Path);
        h.Load(_ => { });
        h.Frames(3);
        Assert.Null(ToastText(h.Scene));
    }
}
