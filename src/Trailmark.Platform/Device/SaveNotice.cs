using Trailmark.Platform.Core;

namespace Trailmark.Platform.Device;

/// <summary>
/// Tells the player on screen, once, that progress is not being saved: a toast over the first scene that runs after
/// the store said so. A scene change before the toast has had its time shows it again in the new scene for the rest.
/// </summary>
public sealed class SaveNotice
{
    public const float Seconds = 6f;

    /// <summary>The text keys of the notice, looked up through <see cref="Engine.Texts"/> when it is shown: the
    /// headline, and one per reason the store gives (any other reason reads as the last one).</summary>
    public const string TitleKey = "save_problem_title";
    public const string OtherKey = "save_problem_other";
    private static readonly Dictionary<string, string> ReasonKeys = new()
    {
        ["the save file is a folder"] = "save_problem_folder",
        ["the data folder cannot be made"] = "save_problem_no_folder",
        ["the save file is read-only"] = "save_problem_read_only",
        ["another program is using the save file"] = "save_problem_locked",
        ["the disk is full"] = "save_problem_disk_full",
        ["the data folder cannot be written"] = "save_problem_folder_read_only",
        ["the disk reported an error"] = "save_problem_disk_error",
        ["the damaged save file cannot be moved aside"] = "save_problem_cannot_move",
    };

    public static IEnumerable<string> TextKeys => ReasonKeys.Values.Append(TitleKey).Append(OtherKey);

    private string? _reason;
    private string? _message;
    private float _left;
    private Toast? _toast;
    private Scene? _shownIn;

    /// <summary>The text of the last notice raised (for tests).</summary>
    internal string? Message => _message;

    internal void Raise(string reason)
    {
        _reason = reason;
        _message = null;
        _left = Seconds;
        _shownIn = null;
    }

    /// <summary>The notice in the player's language where the game gives the words, else in English.</summary>
    private static string Words(Engine engine, string reason)
    {
        string? title = engine.Texts?.Invoke(TitleKey);
        string? why = engine.Texts?.Invoke(ReasonKeys.TryGetValue(reason, out string? key) ? key : OtherKey);
        return $"{(string.IsNullOrEmpty(title) ? "Progress cannot be saved" : title)}: {(string.IsNullOrEmpty(why) ? reason : why)}";
    }

    internal void Frame(Engine engine, Scene scene)
    {
        if (_reason == null) return;
        _message ??= Words(engine, _reason);
        if (_toast != null && !_toast.GameObject.IsDestroyed) _left = _toast.Seconds - _toast.Elapsed;
        if (_left <= 0.05f) { _reason = null; _toast = null; return; }
        if (scene == _shownIn) return;
        _toast = Toast.Show(engine, _message, _left);
        _shownIn = scene;
    }
}
