using System.Collections.Immutable;
namespace Trailmark.Game.settings;

/// <summary>
/// Every localisation key the code itself asks for. Add a constant here whenever code looks up a new key (and a row
/// with all seven languages to the table): a test checks the shipped table against every constant of this class.
/// </summary>
public static class LocalisationKeys
{
    // Titles of the main-menu screens: the screen's name followed by "_text".
    public const string main_menu_text = "main_menu_text";
    public const string car_select_menu_text = "car_select_menu_text";
    public const string adv_ride_menu_text = "adv_ride_menu_text";
    public const string free_ride_menu_text = "free_ride_menu_text";
    public const string extreme_ride_menu_text = "extreme_ride_menu_text";
    public const string settings_menu_text = "settings_menu_text";
    public const string shop_menu_text = "shop_menu_text";

    public const string exit_text = "exit_text";
    /// <summary>The question the menu asks before the game quits.</summary>
    public const string quit_confirm_text = "quit_confirm_text";
    public const string courses_text = "courses_text";
    public const string level_text = "level_text";
    public const string locked_text = "locked_text";
    public const string yes_text = "yes_text";
    public const string no_text = "no_text";
    public const string test_drive_text = "test_drive_text";
    public const string back_text = "back_text";
    /// <summary>Text sent by the share action.</summary>
    public const string body_text = "body_text";
    public const string owned_text = "owned_text";
    public const string car_buy_message_text = "car_buy_message_text";
    public const string not_enough_coin_text = "not_enough_coin_text";
    public const string buttons_text = "buttons_text";
    public const string steering_text = "steering_text";
    public const string music_on_text = "music_on_text";
    public const string music_off_text = "music_off_text";
    public const string low_text = "low_text";
    public const string normal_text = "normal_text";
    public const string high_text = "high_text";
    public const string awerded_coins_text = "awerded_coins_text";
    public const string best_time_text = "best_time_text";
    public const string current_time_text = "current_time_text";
    /// <summary>A format with one placeholder {0}: the coins a found box paid.</summary>
    public const string hidden_box_text = "hidden_box_text";
    public const string front_dif = "front_dif";
    public const string center_dif = "center_dif";
    public const string rear_dif = "rear_dif";

    // The course screens: finish, failure, statistics.
    public const string level_complete_text = "level_complete_text";
    public const string level_failed_text = "level_failed_text";
    public const string extra_time_hint_text = "extra_time_hint_text";
    public const string extra_time_button_text = "extra_time_button_text";
    public const string retry_text = "retry_text";
    public const string continue_text = "continue_text";
    public const string statistics_text = "statistics_text";
    public const string double_coins_text = "double_coins_text";
    public const string total_passed_text = "total_passed_text";
    public const string total_failed_text = "total_failed_text";
    public const string passed_levels_text = "passed_levels_text";
    public const string total_collisions_text = "total_collisions_text";
    public const string coins_text = "coins_text";
    public const string experience_text = "experience_text";
    // The garage.
    public const string garage_text = "garage_text";
    public const string buy_text = "buy_text";
    public const string select_text = "select_text";
    public const string paint_text = "paint_text";
    public const string upgrade_text = "upgrade_text";
    public const string engine_text = "engine_text";
    public const string speed_text = "speed_text";
    public const string brake_text = "brake_text";
    public const string watch_video_text = "watch_video_text";
    public const string free_coins_text = "free_coins_text";
    public const string loading_text = "loading_text";
    public const string close_text = "close_text";
    public const string camera_view_text = "camera_view_text";
    /// <summary>The price label of an upgrade track bought to its last level.</summary>
    public const string completed_text = "completed_text";
    public const string customize_text = "customize_text";
    /// <summary>Shown by the garage's free-ride button while this build has no free-ride map.</summary>
    public const string free_ride_unavailable_text = "free_ride_unavailable_text";
    public const string shop_soon_text = "shop_soon_text";
    public const string video_reward_text = "video_reward_text";
    // The menu.
    public const string lets_offroad_text = "lets_offroad_text";
    public const string extreme_question_text = "extreme_question_text";
    /// <summary>A format: {0} videos left of {1} today.</summary>
    public const string videos_left_text = "videos_left_text";
    public const string share_text = "share_text";
    public const string share_copied_text = "share_copied_text";
    public const string share_failed_text = "share_failed_text";
    public const string rate_text = "rate_text";
    public const string controls_text = "controls_text";
    public const string music_text = "music_text";
    public const string texture_quality_text = "texture_quality_text";
    public const string graphics_sound_text = "graphics_sound_text";
    /// <summary>The advertising service's own offer (100 coins) in the shop.</summary>
    public const string small_video_reward_text = "small_video_reward_text";
    // The course and free-ride lists.
    public const string play_text = "play_text";
    public const string drive_text = "drive_text";
    public const string map_text = "map_text";
    public const string ok_text = "ok_text";
    // The traction coach and the ghost of the best run.
    public const string coach_title_text = "coach_title_text";
    public const string coach_legend_text = "coach_legend_text";
    public const string coach_front_spinning = "coach_front_spinning";
    public const string coach_rear_spinning = "coach_rear_spinning";
    public const string coach_left_spinning = "coach_left_spinning";
    public const string coach_right_spinning = "coach_right_spinning";
    public const string coach_diagonal_spinning = "coach_diagonal_spinning";
    public const string coach_lock_front = "coach_lock_front";
    public const string coach_lock_center = "coach_lock_center";
    public const string coach_lock_rear = "coach_lock_rear";
    public const string coach_lock_front_rear = "coach_lock_front_rear";
    public const string dpad_text = "dpad_text";
    public const string coach_setting_text = "coach_setting_text";
    public const string coach_first_courses_text = "coach_first_courses_text";
    public const string ghost_setting_text = "ghost_setting_text";

    /// <summary>Every key above, for the table check.</summary>
    public static IReadOnlyList<string> All { get; } = typeof(LocalisationKeys)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToImmutableArray();
}
