using Trailmark.Platform.Core;

namespace Trailmark.Platform.Device;

/// <summary>
/// Tells the player on screen, once, that progress is not being saved: a toast over the first scene that runs after
/// the store said so. A scene change before the toast has had its time shows it again in the new scene for the rest.
/// </summary>
internal sealed class SaveNotice
{
    public const float Seconds = 6f;
    private string? _message;
    private float _left;
    private Toast? _toast;
    private Scene? _shownIn;

    /// <summary>The text of the last notice raised (for tests).</summary>
    public string? Message => _message;

    public void Raise(string reason)
    {
        _message = $"Progress cannot be saved: {reason}";
        _left = Seconds;
        _shownIn = null;
    }

    public void Frame(Engine engine, Scene scene)
    {
        if (_message == null) return;
        if (_toast != null && !_toast.GameObject.IsDestroyed) _left = _toast.Seconds - _toast.Elapsed;
        if (_left <= 0.05f) { _message = null; _toast = null; return; }
        if (scene == _shownIn) return;
        _toast = Toast.Show(engine, _message, _left);
        _shownIn = scene;
    }
}
