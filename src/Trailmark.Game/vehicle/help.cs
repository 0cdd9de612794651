using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

#pragma warning disable CS8981, IDE1006 // the behaviour keeps the game's own name

namespace Trailmark.Game.vehicle;

/// <summary>The on-screen box with the keyboard hints of the car controller; H hides and shows it.</summary>
public sealed class help : Component
{
    public const string HintText = "Press 'C' to switch cameras \nPress 'H' to hide help\nfor driving switch button 'controlled' \n on the car script ";

    public bool hide;

    /// <summary>What the last GUI pass drew, for tests and the overlay.</summary>
    public string? Shown { get; private set; }

    public override void OnFrame()
    {
        if (Input.GetKeyDown(Trailmark.Platform.Input.Key.H)) hide = !hide;
    }

    public override void OnGui()
    {
        Shown = hide ? null : HintText;
        if (!hide) this.Gui().Box(new Rect(Box.X, Box.Y, Box.Z, Box.W), HintText);
    }

    /// <summary>The box in screen pixels: x, y, width, height.</summary>
    public static readonly System.Numerics.Vector4 Box = new(0f, 0f, 300f, 80f);
}
