using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.UI;

namespace Trailmark.Game.levels;

/// <summary>
/// Brings a star display in, one star after another, each growing past its size and settling. It runs on real
/// time: the finish screen holds the game clock still.
/// </summary>
public sealed class StarReveal : Component
{
    public RectTransform[] stars = [];
    public float delay = 0.25f, grow = 0.35f;

    private float _t;

    /// <summary>True once every star stands at its size.</summary>
    public bool Done => _t >= delay * Math.Max(0, stars.Length - 1) + grow + delay;

    public override void OnEnable()
    {
        _t = 0f;
        Apply();
    }

    public override void OnFrame()
    {
        _t += Clock.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        for (int i = 0; i < stars.Length; i++)
        {
            float u = Math.Clamp((_t - delay - i * delay) / grow, 0f, 1f);
            // Overshoot to 1.25 at two thirds, then settle at 1.
            float s = u < 2f / 3f ? 1.25f * (u * 1.5f) : 1.25f - 0.25f * ((u - 2f / 3f) * 3f);
            stars[i].AnimatedScale = u >= 1f ? 1f : s;
            if (stars[i].GameObject.GetComponent<Image>() is { } image)
            {
                Vector4 c = image.Color;
                image.Color = new Vector4(c.X, c.Y, c.Z, Math.Min(1f, u * 2f));
            }
        }
    }
}
