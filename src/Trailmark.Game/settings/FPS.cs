using System.Globalization;
using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.settings;

/// <summary>
/// A frame-time and frame-rate readout in the top-left corner, smoothed over recent frames. Every scene has one;
/// it shows while the settings' "ShowFPS" switch is on and follows the switch at once.
/// </summary>
public sealed class FPS : Component
{
    /// <summary>Gives <paramref name="scene"/> its readout (scene builders call it).</summary>
    public static FPS AddTo(Scene scene) => scene.CreateObject("FPS").AddComponent(new FPS { color = new Vector4(1f, 1f, 1f, 0.55f) });

    /// <summary>True while the readout is switched on.</summary>
    public bool Shown => Codes.IsThree(Prefs.GetInt(Keys.ShowFPS));

    public float deltaTime;
    public Vector4 color = new(1f, 1f, 1f, 1f);

    private readonly GuiStyle _style = new() { alignment = TextAlign.UpperLeft };

    /// <summary>The readout's font size for a screen <paramref name="height"/> pixels high (2/30 of it, truncated).</summary>
    public static int FontSizeFor(int height) => height * 2 / 30;

    /// <summary>The readout for a smoothed frame time.</summary>
    public static string Format(float frameSeconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", frameSeconds * 1000f, 1f / frameSeconds);

    public override void OnFrame() => deltaTime += (Clock.UnscaledDeltaTime - deltaTime) * 0.1f;

    public override void OnGui()
    {
        if (!Shown) return;
        GuiPass gui = this.Gui();
        int w = gui.ScreenWidth, h = gui.ScreenHeight;
        int size = FontSizeFor(h);
        _style.fontSize = size;
        _style.textColor = color;
        gui.Label(new Rect(0, 0, w, size), Format(deltaTime), _style);
    }
}
