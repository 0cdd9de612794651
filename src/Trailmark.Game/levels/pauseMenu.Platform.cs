using Trailmark.Game.settings;
using Trailmark.Platform.Ads;
using Trailmark.Platform.Audio;

namespace Trailmark.Game.levels;

// The half of the pause menu that talks to the scene's audio sources, and the adverts.
public sealed partial class pauseMenu
{
    public AudioSource[] sources = Array.Empty<AudioSource>();

    partial void StopAllAudioCore()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
            if (s.GameObject.Name != ChimeName) s.Enabled = false;
    }

    partial void StartAllAudioCore()
    {
        sources = AudioSource.AllIn(Scene);
        foreach (AudioSource s in sources)
            s.Enabled = s.GameObject.Name != FinishJingleName;
    }

    partial void ShowInterstitialCore() => Engine.GetService<IAdsService>()?.ShowInterstitial();
}
