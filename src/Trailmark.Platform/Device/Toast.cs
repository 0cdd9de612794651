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
        GameObject go = scene.CreateObject(ObjectName);
        go.AddComponent(new Text
        {
            text = message, FontSize = 40, Alignment = TextAlign.MiddleCenter, Wrap = true,
            Position = new Vector2(360, 900), Size = new Vector2(1200, 90), Color = new Vector4(1f, 1f, 1f, 0.95f),
        });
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
