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

    /// <summary>What the interstitial's card shows: a heading and a line or two (a driving tip, say).</summary>
    public string CardHeading { get; init; } = "Advertisement";
    public string CardBody { get; init; } = "";
    /// <summary>The card's icon (a name of <see cref="Sprites.Icon"/>).</summary>
    public string CardIcon { get; init; } = "info";
    public string DismissHint { get; init; } = "Press any key to continue";
}

/// <summary>
/// A full-screen advert over the scene, drawn opaque and counted in real time. A rewarded one pays when its
/// countdown reaches zero and then closes; closed before that (button or Esc) it pays nothing. An interstitial is
/// a card that closes on any key, click or pad button, or by itself when its time is up.
/// </summary>
public sealed class AdOverlay : Component
{
    public const string ObjectName = "AdOverlay";

    private Action? _onFinished;
    private Text? _countdownLabel;
    private RectTransform? _timeBar;

    public AdKind Kind { get; private set; }
    public float Duration { get; private set; }
    public float Elapsed { get; private set; }

    /// <summary>Closed by the player or finished; the object goes at the end of the frame.</summary>
    public bool IsClosed { get; private set; }

    public bool ClosedByPlayer { get; private set; }
    public bool Finished { get; private set; }

    public AdTexts Texts { get; private set; } = new();

    public float Remaining => MathF.Max(0f, Duration - Elapsed);

    internal static AdOverlay Open(Scene scene, AdKind kind, float seconds, Action? onFinished, AdTexts texts, float elapsed = 0f)
    {
        GameObject root = scene.CreateObject(ObjectName);
        var overlay = root.AddComponent(new AdOverlay { Kind = kind, Duration = seconds, Elapsed = elapsed, _onFinished = onFinished, Texts = texts });
        if (kind == AdKind.Interstitial) AdOverlayView.BuildCard(overlay, root, texts);
        else AdOverlayView.Build(overlay, root, texts);
        return overlay;
    }

    internal void SetCountdownLabel(Text label)
    {
        _countdownLabel = label;
        UpdateLabel();
    }

    internal void SetTimeBar(RectTransform fill)
    {
        _timeBar = fill;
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
        if (Kind == AdKind.Interstitial)
        {
            // Any key, click or pad button lets the player go on at once (Esc and the Close button land here too).
            if (Input.AnyPressed) { Close(); return; }
            Elapsed += Clock.UnscaledDeltaTime;
            UpdateLabel();
            if (Elapsed >= Duration)
            {
                Finished = true;
                Close();
            }
            return;
        }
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
        if (_timeBar != null && !_timeBar.IsDestroyed)
            _timeBar.AnchorMax = new Vector2(Duration > 0 ? Math.Clamp(Remaining / Duration, 0f, 1f) : 0f, 1f);
        if (_countdownLabel == null) return;
        _countdownLabel.text = Kind == AdKind.Rewarded
            ? Finished ? Texts.RewardEarned : string.Format(CultureInfo.InvariantCulture, Texts.RewardCountdown, (int)MathF.Ceiling(Remaining))
            : "";
    }
}

/// <summary>How an advert overlay looks: a modal canvas over everything, an opaque backdrop, a card and a close button.</summary>
internal static class AdOverlayView
{
    // Above every other canvas, drop-down lists included.
    public const int SortOrder = 32000;

    private static readonly Vector4 Backdrop = new(0.045f, 0.055f, 0.07f, 1f);
    private static readonly Vector4 CardFill = new(0.13f, 0.155f, 0.185f, 1f);

    private static void Root(GameObject root)
    {
        root.AddComponent(new RectTransform()).SetFill();
        root.AddComponent(new Canvas { SortOrder = SortOrder });
        root.AddComponent(new CanvasGroup { Modal = true });

        // Opaque: nothing of the screen below shows through, and it takes the clicks meant for it.
        GameObject dim = UiBuild.Object("Dim", root.Transform);
        dim.Rect().SetFill();
        dim.AddComponent(new Image { Sprite = Sprites.White, Color = Backdrop });
    }

    public static void Build(AdOverlay overlay, GameObject root, AdTexts texts)
    {
        Root(root);
        GameObject card = UiBuild.Panel(root.Transform, "Card", CardFill);
        card.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 580));

        GameObject icon = UiBuild.Icon(card.Transform, "Icon", "video", 110f, UiTheme.Accent);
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

    /// <summary>The interstitial's card: the advert's tag, an icon, a heading and a short text, a bar running down
    /// the seconds left, how to go on, and a Close button.</summary>
    public static void BuildCard(AdOverlay overlay, GameObject root, AdTexts texts)
    {
        Root(root);
        const float w = 1120, h = 600;
        GameObject card = UiBuild.Panel(root.Transform, "Card", CardFill);
        card.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(w, h));
        Transform c = card.Transform;

        GameObject band = UiBuild.Object("Band", c);
        band.Rect().SetTopLeft(0, 0, w, 8);
        band.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 4f / 32f, Color = UiTheme.Accent, RaycastTarget = false });

        Text tag = UiBuild.Label(c, "Tag", texts.Title, UiTheme.SmallSize, TextAlign.MiddleLeft, UiTheme.TextSecondary);
        tag.GameObject.Rect().SetTopLeft(56, 30, 700, 44);

        GameObject iconDisc = UiBuild.Object("IconDisc", c);
        iconDisc.Rect().SetTopLeft(56, 110, 170, 170);
        iconDisc.AddComponent(new Image { Sprite = Sprites.Circle, Color = UiTheme.WithAlpha(UiTheme.Accent, 0.16f), RaycastTarget = false });
        GameObject icon = UiBuild.Icon(iconDisc.Transform, "Icon", texts.CardIcon, 104f, UiTheme.AccentBright);
        icon.Rect().SetAnchored(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(104, 104));

        Text heading = UiBuild.Label(c, "Heading", texts.CardHeading, 58f, TextAlign.MiddleLeft, UiTheme.AccentBright, bold: true);
        heading.GameObject.Rect().SetTopLeft(268, 104, w - 268 - 56, 80);
        Text body = UiBuild.Label(c, "Body", texts.CardBody, 40f, TextAlign.UpperLeft, UiTheme.TextPrimary);
        body.Wrap = true;
        body.GameObject.Rect().SetTopLeft(268, 196, w - 268 - 56, 200);

        GameObject track = UiBuild.Object("TimeTrack", c);
        track.Rect().SetTopLeft(56, 428, w - 112, 10);
        track.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 5f / 32f, Color = UiTheme.Track, RaycastTarget = false });
        GameObject fill = UiBuild.Object("TimeLeft", track.Transform);
        fill.Rect().AnchorMin = Vector2.Zero;
        fill.Rect().AnchorMax = Vector2.One;
        fill.Rect().SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 5f / 32f, Color = UiTheme.Accent, RaycastTarget = false });
        overlay.SetTimeBar(fill.Rect());

        Text hint = UiBuild.Label(c, "Hint", texts.DismissHint, UiTheme.SmallSize + 4, TextAlign.MiddleLeft, UiTheme.TextSecondary);
        hint.GameObject.Rect().SetTopLeft(56, 476, 620, 90);

        Button close = UiBuild.Button(c, "Close", texts.Close, overlay.Close, ButtonStyle.Secondary, icon: "close");
        close.IsCancel = true;
        close.GameObject.Rect().SetTopLeft(w - 56 - 360, 476, 360, 90);
        close.Select();
    }
}
