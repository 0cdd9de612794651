using System.Globalization;
using System.Numerics;
using Trailmark.Platform.Core;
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

/// <summary>How an advert overlay looks: a modal canvas over everything, a dimmed screen, a card and a close button.</summary>
internal static class AdOverlayView
{
    // Above every other canvas, drop-down lists included.
    public const int SortOrder = 32000;

    public static void Build(AdOverlay overlay, GameObject root, AdTexts texts)
    {
        root.AddComponent(new RectTransform()).SetFill();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new CanvasGroup { Modal = true });

        GameObject dim = UiBuild.Object("Dim", root.Transform);
        dim.Rect().SetFill();
        dim.AddComponent(new Image { Sprite = Sprites.White, Color = new Vector4(0f, 0f, 0f, 0.78f) }); // takes the clicks meant for the screen below

        GameObject card = UiBuild.Panel(root.Transform, "Card", UiTheme.PanelRaised);
        card.Rect().SetTopLeft(460, 250, 1000, 580);

        GameObject icon = UiBuild.Icon(card.Transform, "Icon", overlay.Kind == AdKind.Rewarded ? "video" : "info", 110f, UiTheme.Accent);
        icon.Rect().SetTopLeft(445, 50, 110, 110);

        Text title = UiBuild.Title(card.Transform, "Title", texts.Title, UiTheme.HeadingSize);
        title.GameObject.Rect().SetTopLeft(40, 180, 920, 90);

        Text countdown = UiBuild.Label(card.Transform, "Countdown", "", UiTheme.HeadingSize, TextAlign.MiddleCenter, UiTheme.TextSecondary);
        countdown.GameObject.Rect().SetTopLeft(40, 280, 920, 90);
        overlay.SetCountdownLabel(countdown);

        Button close = UiBuild.Button(card.Transform, "Close", texts.Close, overlay.Close, ButtonStyle.Secondary, icon: "close");
        close.IsCancel = true;
        close.GameObject.Rect().SetTopLeft(310, 430, 380, 96);
        close.Select();
    }
}
