/*
 * Loads the gallery scene in a 1280 x 720 window and works it like a player, checking the Status
 * text along the way. The order of steps matters: a list or dialog opened by one step is what a
 * later one clicks or closes.
 */
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

public sealed class UiGalleryTests
{
    [Fact]
    public void The_gallery_answers_clicks_and_keys()
    {
        using var h = new SceneHarness(1f / 60f);
        h.Engine.Screen.Width = 1280;
        h.Engine.Screen.Height = 720;
        h.Load(UiGallery.Build, UiGallery.SceneName);
        h.Frames(2);
        var ui = UiSystem.Of(h.Scene);
        Text status = h.Scene.Find("Status")!.GetComponent<Text>()!;
        // Looks the target up and converts its position anew for each click, then gives move,
        // press and release a frame each.
        void Click(string name)
        {
            h.Engine.Input.SetPointer(ui.WindowPointOf(h.Scene.Find(name)!.GetComponent<RectTransform>()!));
            h.Frames(1);
            h.Engine.Input.SetMouseButton(MouseButton.Left, true);
            h.Frames(1);
            h.Engine.Input.SetMouseButton(MouseButton.Left, false);
            h.Frames(1);
        }
        Click("Garage");
        Assert.Equal("Garage pressed", status.text);
        Click("Quality");
        Assert.True(h.Scene.Find("Quality")!.GetComponent<Dropdown>()!.IsExpanded);
        h.Frames(1);
        Click("Item 3");
        Assert.Equal("Quality 3", status.text);
        Click("Open Dialog");
        // Twenty frames at 1/60 s give the dialog a third of a second to finish opening.
        h.Frames(20);
        Assert.Equal("Open", h.Scene.Find("Dialog")!.GetComponent<Animator>()!.CurrentState);
        h.Engine.Input.SetKey(Key.Escape, true);
        h.Frames(1);
        h.Engine.Input.SetKey(Key.Escape, false);
        h.Frames(20);
        Assert.Equal("No", status.text);
        Assert.Equal("Closed", h.Scene.Find("Dialog")!.GetComponent<Animator>()!.CurrentState);
    }
}
