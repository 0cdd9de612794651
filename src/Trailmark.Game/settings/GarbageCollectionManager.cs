/*
 * Sets the frame pacing when created, then counts unscaled frame time and collects once the count
 * passes the limit. Between collections the collector stays disabled, so garbage builds up until
 * the next one; before the first, its mode is left as found.
 */
using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Quality;

namespace Trailmark.Game.settings;

/// <summary>Fixes the frame rate at 60 and forces one memory collection every 10 s of real time instead of letting it run on its own.</summary>
public sealed class GarbageCollectionManager : Component
{
    public float maxTimeBetweenGarbageCollections = 10f;
    public float _timeSinceLastGarbageCollection;
    public AudioSource[] sources = [];

    public override void OnCreate()
    {
        QualitySettings q = Engine.Quality;
        q.TargetFrameRate = 60;
        q.RenderFrameInterval = 1;
        if (Prefs.GetInt(Keys.musicStatus) == Codes.MusicOff) StopAllAudio();
    }

    public override void OnFrame()
    {
        _timeSinceLastGarbageCollection += Clock.UnscaledDeltaTime;
        // The comparison is strict and Collect resets to zero, dropping any overshoot: a count of
        // 10.01 s starts again at 0, not 0.01.
        if (_timeSinceLastGarbageCollection > maxTimeBetweenGarbageCollections) Collect();
    }

    private void Collect()
    {
        _timeSinceLastGarbageCollection = 0f;
        QualitySettings q = Engine.Quality;
        q.CollectorMode = GarbageCollectorMode.Enabled;
        q.CollectorMode = GarbageCollectorMode.Enabled;
        q.Collect();
        q.CollectorMode = GarbageCollectorMode.Disabled;
    }

    private void StopAllAudio()
    {
        sources = AudioSource.AllIn(Scene);
        // Only sources found at creation are switched off; the one named "banner_sound" keeps
        // playing.
        foreach (AudioSource s in sources)
            if (s.Name != "banner_sound") s.Enabled = false;
    }
}
