using Trailmark.Game.state;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;

namespace Trailmark.Game.levels;

/// <summary>
/// The short sounds that tell the player something happened, by the name of the object whose source plays them:
/// the chime ("banner_sound") for a checkpoint passed or a hidden box found, and the finish jingle
/// ("level_success_sound"). Call these instead of reaching for the sources.
/// </summary>
public static class AudioCues
{
    public const string ChimeName = "banner_sound";
    public const string FinishJingleName = "level_success_sound";

    /// <summary>A hidden box was found: the chime, from its start.</summary>
    public static void BoxFound(Scene scene) => RestartChime(scene);

    /// <summary>A checkpoint was passed: the chime, from its start.</summary>
    public static void CheckpointPassed(Scene scene) => RestartChime(scene);

    /// <summary>
    /// The course is finished: every source but the jingle falls silent, and the jingle plays while music is on
    /// ("musicStatus" 1, or 0 before the first choice); with music switched off the finish is silent.
    /// </summary>
    public static void Finish(Scene scene)
    {
        foreach (AudioSource s in AudioSource.AllIn(scene))
            if (s.GameObject.Name != FinishJingleName) s.Enabled = false;
        if (scene.Engine.Prefs.GetInt(Keys.musicStatus) is not (Codes.MusicOn or 0)) return;
        foreach (AudioSource s in AudioSource.AllIn(scene))
        {
            if (s.GameObject.Name != FinishJingleName) continue;
            s.Enabled = true;
            StartClip(s);
        }
    }

    /// <summary>Disables and enables every chime source, which starts it from the beginning (also a source that does
    /// not play on being enabled).</summary>
    private static void RestartChime(Scene scene)
    {
        foreach (AudioSource s in AudioSource.AllIn(scene))
        {
            if (s.GameObject.Name != ChimeName) continue;
            s.Enabled = false;
            s.Enabled = true;
            StartClip(s);
        }
    }

    /// <summary>A source just switched on plays its clip from the start, also one that does not play on being enabled.</summary>
    internal static void StartClip(AudioSource s)
    {
        if (s.IsActiveAndEnabled && !s.isPlaying) s.Play();
    }
}

/// <summary>
/// The sound switches of the settings as a drive hears them. With music off ("musicStatus" 2) every source of the
/// scene stays silent except the chime; with the ambient switch off ("AmbientSound" not 3) the ambient sound does.
/// That holds for sources made later too (a flipped vehicle is a new one), and after the pause menu's resume.
/// </summary>
public sealed class SoundSwitches : Component
{
    public const string AmbientName = "ambient_sound";

    private Func<AudioSource, bool>? _rule;

    public static bool MusicOn(Engine engine) => engine.Prefs.GetInt(Keys.musicStatus) != Codes.MusicOff;

    public static bool AmbientOn(Engine engine) => engine.Prefs.GetInt(Keys.AmbientSound) == Codes.On;

    /// <summary>Whether the switches keep this source silent now.</summary>
    public static bool KeepsSilent(Engine engine, AudioSource s)
    {
        string name = s.GameObject.Name;
        if (name == AudioCues.ChimeName) return false;
        return !MusicOn(engine) || (name == AmbientName && !AmbientOn(engine));
    }

    // The scene builders add it first, so it is created before the scene's sources and switches them before any plays.
    public override void OnCreate()
    {
        Apply();
        _rule = s => s.Scene == Scene && KeepsSilent(Engine, s);
        Engine.Audio.KeepOff = _rule;
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(Engine.Audio.KeepOff, _rule)) Engine.Audio.KeepOff = null;
    }

    /// <summary>Applies both switches to every source of the scene as it is now.</summary>
    public void Apply()
    {
        foreach (AudioSource s in AudioSource.AllIn(Scene))
            if (KeepsSilent(Engine, s)) s.Enabled = false;
    }
}
