using System.Numerics;
using Trailmark.Game.menus;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;
using Trailmark.Platform.UI;

namespace Trailmark.Game.scenes;

/// <summary>
/// The course list and the free-ride list on a bare "Canvas_new", without the menu around them, for looking at
/// them at any window size and language (<c>--scene ListScreens</c>): the course list opens first, and whenever
/// one list is closed (Esc, the pad's B) the other one opens.
/// </summary>
public static class ListScreensScene
{
    public const string Name = "ListScreens";

    public static void Build(Scene scene)
    {
        GameObject cam = scene.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        cam.AddComponent(new Camera { ClearFlags = CameraClear.SolidColor, BackgroundColor = new Vector4(0.2f, 0.24f, 0.2f, 1f) });

        GameObject canvas = UiBuild.Canvas(scene, CanvasAnimations.CanvasName);
        LevelSelect courses = LevelSelect.Build(scene, canvas.Transform);
        FreeRideSelect maps = FreeRideSelect.Build(scene, canvas.Transform);
        courses.Closed += maps.Open;
        maps.Closed += courses.Open;
        courses.Open();
    }
}
