/*
 * Holds the keys by which the settings screen and the advert overlays find their texts. Each
 * constant's value repeats its own name, and it is the value that a lookup such as
 * LocalisationSystem.GetLocalisedValue matches against the table, so renaming a constant alone
 * changes no text, while altering its value does. A key that the table lacks for the current
 * language gives null, not the English text.
 */
using System.Collections.Immutable;
namespace Trailmark.Game.settings;

/// <summary>Localisation keys of the settings screen and the advert overlays that the shared key list does not hold.</summary>
public static class SettingsTexts
{
    /// <summary>
    /// Constants are copied into the code that uses them when it is compiled, so another assembly
    /// that uses one must be rebuilt after its value changes.
    /// </summary>
    public const string graphics_sound_text = "graphics_sound_text";
    public const string medium_text = "medium_text";
    public const string ultra_text = "ultra_text";
    public const string texture_size_text = "texture_size_text";
    /// <summary>
    /// A misspelt value still compiles: the lookup then returns null, which
    /// LocalisedString.ToString turns into an empty string.
    /// </summary>
    public const string texture_full_text = "texture_full_text";
    public const string texture_half_text = "texture_half_text";
    public const string texture_quarter_text = "texture_quarter_text";
    public const string texture_eighth_text = "texture_eighth_text";
    public const string ad_title_text = "ad_title_text";
    public const string ad_countdown_text = "ad_countdown_text";
    public const string ad_reward_earned_text = "ad_reward_earned_text";
    public const string share_copied_text = "share_copied_text";
    public const string ad_tip_heading_text = "ad_tip_heading_text";
    /// <summary>
    /// The five tips are gathered in AdTips below, in this order. A further tip needs its own
    /// constant, its text in the table and an entry in that list.
    /// </summary>
    public const string ad_tip_1_text = "ad_tip_1_text";
    public const string ad_tip_2_text = "ad_tip_2_text";
    public const string ad_tip_3_text = "ad_tip_3_text";
    public const string ad_tip_4_text = "ad_tip_4_text";
    public const string ad_tip_5_text = "ad_tip_5_text";
    public const string ad_dismiss_text = "ad_dismiss_text";
    public const string interstitials_text = "interstitials_text";

    /// <summary>The driving tips the interstitial's card takes turns to show.</summary>
    public static readonly ImmutableArray<string> AdTips = [ad_tip_1_text, ad_tip_2_text, ad_tip_3_text, ad_tip_4_text, ad_tip_5_text];

    // Keys of the shared table that these screens show.
    public const string quality_text = "quality_text";
    public const string resolution_text = "resolution_text";
    public const string anti_aliasing_text = "anti_aliasing_text";
    public const string off_text = "off_text";
    public const string on_text = "on_text";
    /// <summary>
    /// A separate key from texture_size_text above, so each has its own text in the table.
    /// </summary>
    public const string texture_quality_text = "texture_quality_text";
    public const string very_low_text = "very_low_text";
    public const string very_high_text = "very_high_text";
    public const string controls_text = "controls_text";
    public const string music_text = "music_text";
    public const string color_grading_text = "color_grading_text";
    public const string ambient_sound_text = "ambient_sound_text";
    public const string sun_shafts_text = "sun_shafts_text";
    public const string show_fps_text = "show_fps_text";
    public const string bloom_text = "bloom_text";
    public const string vsync_text = "vsync_text";
    public const string low_text = "low_text";
    public const string high_text = "high_text";
    public const string normal_text = "normal_text";
    public const string back_text = "back_text";
    public const string settings_menu_text = "settings_menu_text";
    public const string buttons_text = "buttons_text";
    public const string close_text = "close_text";
    public const string steering_text = "steering_text";
}
