using Trailmark.Game.settings;
using Trailmark.Platform.Storage;

namespace Trailmark.Game.menus;

/// <summary>
/// The texture size limit the vehicle selection sets at its creation, from the stored quality preset: the first
/// preset key holding 1 in the order very low, low, normal, high, very high wins (8, 4, 1, 0 or −1 halvings), and
/// with none set it is 2.
/// </summary>
public static class ShowroomTextureLimit
{
    public const int WithNoPreset = 2;

    public static int FromStore(Prefs prefs)
    {
        int preset = qualiyChange.StoredPreset(prefs);
        return preset < 0 ? WithNoPreset : qualiyChange.Presets[preset].Limit;
    }
}
