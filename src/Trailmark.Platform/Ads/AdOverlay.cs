using System.Globalization;
using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.UI;

namespace Trailmark.Platform.Ads;

public enum AdKind { Rewarded, Interstitial }

/// <summary>The words the overlays show; the game sets them from its localisation table.</summary>
public sealed record AdTexts
{
    public string Title { get; init; } = "Advertisement";
    /// <summary>Filled with the whole seconds left.</summary>
    public string RewardCountdown { get; init; } = "Reward in {0} s";
    public string RewardEarned { get; init; } = "Reward earned";
    public string Close { get; init; } = "Close";
}

/// <summary>
/// A full-screen advert over the scene, counted in real time. A rewarded one pays when its countdown reaches
/// zero and then closes; closed before that (button or Esc) it pays nothing. An interstitial waits to be closed.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";

    private Action? _onFinished;
    private Text? _countdownLabel;

    public AdKind Kind { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }

    /// <summary>Closed by the player or finished; the object goes at the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    public bool ClosedByPlayer { get; private set; }
    public bool Finished { get; private set; }

    public AdTexts Texts { get; private set; } = new();

    public float Remaining => MathF.Max(0f, Duration - Elapsed);

    internal static AdOverlay Open(Scene scene, AdKind kind, float seconds, Action? onFinished, AdTexts texts)
    {
        GameObject root = scene.CreateObject(ObjectName);
        var overlay = root.AddComponent(new AdOverlay { Kind = kind, Duration = seconds, _onFinished = onFinished, Texts = texts });
        AdOverlayView.Build(overlay, root, texts);
        return overlay;
    }

    internal void SetCountdownLabel(Text label)
    {
        _countdownLabel = label;
        UpdateLabel();
    }

    /// <summary>Closes the advert now; a rewarded video closed before its end pays nothing.</summary>
    public void Close()
    {
        if (IsClosed) return;
        IsClosed = true;
        ClosedByPlayer = !Finished;
        Scene.Destroy(GameObject);
    }

    public override void OnFrame()
    {
        if (IsClosed) return;
        if (Input.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (Kind != AdKind.Rewarded) return;
        Elapsed += Clock.UnscaledDeltaTime;
        UpdateLabel();
        if (Elapsed >= Duration && !Finished)
        {
            Finished = true;
            IsClosed = true;
            Scene.Destroy(GameObject);
            Action? pay = _onFinished;
            _onFinished = null;
            if (pay != null) Engine.Invoke(this, "reward", pay);
        }
    }

    private void UpdateLabel()
    {
        if (_countdownLabel == null) return;
        _countdownLabel.text = Kind == AdKind.Rewarded
            ? Finished ? Texts.RewardEarned : string.Format(CultureInfo.InvariantCulture, Texts.RewardCountdown, (int)MathF.Ceiling(Remaining))
            : "";
    }
}

/// <summary>How an advert overlay looks.</summary>
internal static class AdOverlayView
{
    public static void Build(AdOverlay overlay, GameObject root, AdTexts texts)
    {
        Scene scene = root.Scene;
        scene.CreateObject("Title", root.Transform).AddComponent(new Text
        {
            text = texts.Title, FontSize = 90, Position = new Vector2(0, 300), Size = new Vector2(1920, 140),
            Color = new Vector4(1f, 0.85f, 0.4f, 1f),
        });
        var countdown = scene.CreateObject("Countdown", root.Transform).AddComponent(new Text
        {
            FontSize = 64, Position = new Vector2(0, 480), Size = new Vector2(1920, 100),
        });
        overlay.SetCountdownLabel(countdown);
    }
}
