using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.settings;

/// <summary>A fixed label: at creation its text widget gets the localised text of <see cref="key"/>, once.</summary>
public sealed class TextLocaliserUI : Component
{
    /// <summary>The label to fill; when left unset, the text widget on the same object.</summary>
    public Text? textField;
    public string key = "";

    public override void OnCreate()
    {
        Text? field = textField ?? GetComponent<Text>();
        if (field == null) return;
        field.text = LocalisationSystem.GetLocalisedValue(key);
    }
}
