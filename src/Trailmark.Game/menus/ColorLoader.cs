using System.Numerics;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.menus;

/// <summary>
/// Sits on a vehicle model and paints it from the colour stored for its vehicle ("CarColor" + id) when it is
/// created. Colours 0 to 7 are the paint shop's; any other stored value leaves the model's own paint.
/// </summary>
public sealed class ColorLoader : Component
{
    public Vector4[] Colors = Array.Empty<Vector4>();
    /// <summary>The model's paint material.</summary>
    public Material? mat;
    /// <summary>The id of the vehicle this model belongs to, as text.</summary>
    public string CarID = "0";

    public override void OnCreate()
    {
        int k = Engine.Prefs.GetInt(Keys.CarColorPrefix + CarID, 0);
        if (mat != null && k >= 0 && k <= 7 && k < Colors.Length) mat.Color = Colors[k];
    }
}
