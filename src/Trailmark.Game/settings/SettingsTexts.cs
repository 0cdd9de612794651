namespace Trailmark.Game.settings;

/// <summary>Localisation keys of the settings screen and the advert overlays that the shared key list does not hold.</summary>
public static class SettingsTexts
{
    public const string graphics_sound_text = "graphics_sound_text";
    public const string medium_text = "medium_text";
    public const string ultra_text = "ultra_text";
    public const string texture_size_text = "texture_size_text";
    public const string texture_full_text = "texture_full_text";
    public const string texture_half_text = "texture_half_text";
    public const string texture_quarter_text = "texture_quarter_text";
    public const string texture_eighth_text = "texture_eighth_text";
    public const string ad_title_text = "ad_title_text";
    public const string ad_countdown_text = "ad_countdown_text";
    public const string ad_reward_earned_text = "ad_reward_earned_text";
    public const string share_copied_text = "share_copied_text";

    public static readonly string[] All =
    [
        graphics_sound_text, medium_text, ultra_text, texture_size_text, texture_full_text, texture_half_text,
        texture_quarter_text, texture_eighth_text, ad_title_text, ad_countdown_text, ad_reward_earned_text, share_copied_text,
    ];
}
