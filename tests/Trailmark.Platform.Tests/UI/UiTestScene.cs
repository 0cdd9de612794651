/*
 * Wraps a SceneHarness stepping at 1/60 s and turns player actions into input states plus frames.
 * The constructor sets the window size before loading, because the canvas is fitted to it, and
 * then runs two frames so that positions can be read. The input helpers run a frame after each
 * change, so a press and its release fall in separate frames.
 */
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Tests.UiTests;

/// <summary>A headless engine with a window size and helpers to click and press like a player.</summary>
internal sealed class UiTestScene : IDisposable
{
    public readonly SceneHarness H;
    public Scene Scene => H.Scene;
    public Engine Engine => H.Engine;
    public UiSystem Ui => UiSystem.Of(Scene);

    public UiTestScene(Action<Scene, Transform> build, int width = 1280, int height = 720)
    {
        H = new SceneHarness(1f / 60f);
        H.Engine.Screen.Width = width;
        H.Engine.Screen.Height = height;
        H.Load(s => build(s, UiBuild.Canvas(s).Transform));
        H.Frames(2);
    }

    /// <summary>
    /// Also finds inactive objects, and names the missing control in the exception instead of
    /// leaving a null to fail later.
    /// </summary>
    public T Find<T>(string name) where T : class =>
        Scene.Find(name, includeInactive: true)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{name}'");

    /// <summary>The window pixel at the centre of a named object.</summary>
    public Vector2 PixelOf(string name) => Ui.WindowPointOf(Scene.Find(name, true)!.GetComponent<RectTransform>()!);

    public void MoveTo(Vector2 pixel) { Engine.Input.SetPointer(pixel); H.Frames(1); }

    /// <summary>
    /// The pointer gets a frame of its own first, so it is already over the control when the button
    /// goes down.
    /// </summary>
    public void Click(Vector2 pixel)
    {
        Engine.Input.SetPointer(pixel);
        H.Frames(1);
        Engine.Input.SetMouseButton(MouseButton.Left, true);
        H.Frames(1);
        Engine.Input.SetMouseButton(MouseButton.Left, false);
        H.Frames(1);
    }

    public void Click(string name) => Click(PixelOf(name));

    /// <summary>
    /// The key is down for a single frame, too short for a held key's repeat to begin.
    /// </summary>
    public void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        H.Frames(1);
        Engine.Input.SetKey(key, false);
        H.Frames(1);
    }

    public void Pad(PadButton b)
    {
        Engine.Input.SetPadButton(b, true);
        H.Frames(1);
        Engine.Input.SetPadButton(b, false);
        H.Frames(1);
    }

    public void Dispose() => H.Dispose();
}
