using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Game.settings;

/// <summary>Starts or stops the scene's ambient sound from the stored switch when the scene starts.</summary>
public sealed class SettingsLoader : Component
{
    public AudioSource? AmbiantSound;
    public Camera? mainCamera;

    public override void OnCreate()
    {
        if (AmbiantSound != null)
        {
            if (Prefs.GetInt(Keys.AmbientSound) == Codes.On) AmbiantSound.Play();
            else AmbiantSound.Stop();
        }
        mainCamera ??= Scene.FindWithTag(Camera.MainCameraTag)?.GetComponent<Camera>();
    }
}
