using Trailmark.Platform.Core;

namespace Trailmark.Platform.UI;

/// <summary>
/// Texts that stand side by side (the labels of one row of buttons) shown at one size: the largest at which every
/// shown member fits its own box, so a longer label does not leave its neighbours looking larger. Members that
/// are hidden or empty do not count. The interface settles the size in every layout pass.
/// </summary>
public sealed class TextSizeGroup : Component
{
    private readonly List<Text> _members = new();

    /// <summary>The size the shown members share after the last layout pass (infinity when none was shown).</summary>
    public float SharedSize { get; private set; } = float.PositiveInfinity;

    public TextSizeGroup Add(params Text?[] texts)
    {
        foreach (Text? t in texts)
            if (t != null && !_members.Contains(t)) _members.Add(t);
        return this;
    }

    public override void OnCreate() => UiSystem.Of(Scene).Register(this);

    public override void OnDisable()
    {
        foreach (Text t in _members) t.SharedSize = float.PositiveInfinity;
    }

    /// <summary>Works out the shared size from the members laid out in pass <paramref name="frame"/>.</summary>
    internal void Resolve(long frame)
    {
        float shared = float.PositiveInfinity;
        foreach (Text t in _members)
        {
            if (t.IsDestroyed || !Shown(t, frame)) continue;
            TextLayout? alone = t.LayoutAlone();
            if (alone != null) shared = MathF.Min(shared, alone.FontSize);
        }
        SharedSize = shared;
        foreach (Text t in _members)
            if (!t.IsDestroyed) t.SharedSize = shared;
    }

    private static bool Shown(Text t, long frame) =>
        t.IsActiveAndEnabled && !string.IsNullOrEmpty(t.text) && t.Rect.LaidOutFrame == frame;
}
