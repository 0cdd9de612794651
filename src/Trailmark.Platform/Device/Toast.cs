using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Device;

/// <summary>A short message near the bottom of the screen that goes away by itself, counted in real time.</summary>
public sealed class Toast : Component
{
    public const string ObjectName = "Toast";

    public float Seconds = 2.5f;
    public float Elapsed { get; private set; }

    /// <summary>Shows <paramref name="message"/> over the active scene; a toast already showing is replaced.</summary>
    public static Toast? Show(Engine engine, string message, float seconds = 2.5f)
    {
        Scene? scene = engine.Scenes.Active;
        if (scene == null) return null;
        foreach (Toast old in scene.FindObjectsOfType<Toast>()) scene.Destroy(old.GameObject);
        // Its own canvas above everything (adverts included), clicks passing through to the screen below.
        GameObject go = UiBuild.Canvas(scene, ObjectName, sortOrder: 32500);
        go.AddComponent(new CanvasGroup { BlocksRaycasts = false });
        GameObject pill = UiBuild.Panel(go.Transform, "Pill", new Vector4(0.05f, 0.06f, 0.07f, 0.92f));
        pill.Rect().SetTopLeft(460, 900, 1000, 96);
        Text label = UiBuild.Label(pill.Transform, "Label", message, 38f, TextAlign.MiddleCenter);
        label.GameObject.Rect().SetFill(30, 6, 30, 6);
        return go.AddComponent(new Toast { Seconds = seconds });
    }

    public override void OnFrame()
    {
        Elapsed += Clock.UnscaledDeltaTime;
        if (Elapsed >= Seconds) Scene.Destroy(GameObject);
    }
}

/// <summary>Sharing on the desktop: the text goes to the clipboard and a toast says so.</summary>
public static class Sharing
{
    /// <summary>Shares <paramref name="text"/> and shows <paramref name="copiedMessage"/> (or <paramref name="failedMessage"/> without a clipboard).</summary>
    public static bool ShareWithToast(Engine engine, string text, string copiedMessage, string? failedMessage = null)
    {
        bool ok = engine.Device.ShareText(text);
        Toast.Show(engine, ok ? copiedMessage : failedMessage ?? copiedMessage);
        return ok;
    }
}
