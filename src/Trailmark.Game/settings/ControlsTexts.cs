/*
 * Holds the lookup keys for the texts of the controls-and-language screen and the screenshot
 * toast, not the texts themselves. Each constant's value repeats its own name, while ActionNames
 * maps a DriveAction to a key that must itself be looked up before it is shown. CSVLoader builds
 * its dictionary with ordinal comparison, so a key has to match its table row in spelling and
 * case. LocalisationKeys.All reflects over its own class only, so a key added here does not appear
 * in that list. Indexing ActionNames with an action that has no entry throws, so a new DriveAction
 * shown by name needs an entry here too.
 */
using System.Collections.Immutable;
using Trailmark.Platform.Input;

namespace Trailmark.Game.settings;

/// <summary>Localisation keys of the controls-and-language screen and the screenshot toast.</summary>
public static class ControlsTexts
{
    public const string controls_screen_text = "controls_screen_text";
    public const string binding_key_text = "binding_key_text";
    public const string binding_second_key_text = "binding_second_key_text";
    public const string binding_pad_text = "binding_pad_text";
    public const string binding_press_key_text = "binding_press_key_text";
    public const string binding_press_button_text = "binding_press_button_text";
    public const string binding_hint_text = "binding_hint_text";
    public const string binding_clash_text = "binding_clash_text";
    public const string binding_swap_text = "binding_swap_text";
    public const string binding_reserved_text = "binding_reserved_text";
    public const string binding_reset_text = "binding_reset_text";
    public const string binding_reset_done_text = "binding_reset_done_text";
    public const string language_text = "language_text";
    /// <summary>
    /// LanguageChoice.Names leaves its first entry empty, because that choice is localised while
    /// the seven languages are named in themselves.
    /// </summary>
    public const string language_system_text = "language_system_text";
    public const string onscreen_controls_text = "onscreen_controls_text";
    public const string onscreen_auto_text = "onscreen_auto_text";
    public const string onscreen_always_text = "onscreen_always_text";
    public const string onscreen_never_text = "onscreen_never_text";
    public const string screenshot_saved_text = "screenshot_saved_text";
    public const string screenshot_failed_text = "screenshot_failed_text";

    /// <summary>Each driving action's name.</summary>
    public static readonly ImmutableDictionary<DriveAction, string> ActionNames = new Dictionary<DriveAction, string>
    {
        [DriveAction.Throttle] = "action_throttle_text",
        [DriveAction.Brake] = "action_brake_text",
        [DriveAction.SteerLeft] = "action_steer_left_text",
        [DriveAction.SteerRight] = "action_steer_right_text",
        [DriveAction.Handbrake] = "action_handbrake_text",
        [DriveAction.FrontDifferential] = "action_front_diff_text",
        [DriveAction.CentreDifferential] = "action_centre_diff_text",
        [DriveAction.RearDifferential] = "action_rear_diff_text",
        [DriveAction.Flip] = "action_flip_text",
        [DriveAction.Camera] = "action_camera_text",
        [DriveAction.Pause] = "action_pause_text",
        [DriveAction.Horn] = "action_horn_text",
        [DriveAction.Minimap] = "action_minimap_text",
    }.ToImmutableDictionary();
}
