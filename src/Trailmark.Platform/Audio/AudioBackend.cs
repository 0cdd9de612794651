namespace Trailmark.Platform.Audio;

/// <summary>What actually makes sound. The sources keep their own playing state; a backend only mirrors it.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend.</summary>
    bool IsAudible { get; }

    /// <summary>Makes a voice for one source; null when the backend has none to give.</summary>
    IAudioVoice? CreateVoice(AudioClip clip);
}

/// <summary>One source's sound on the device.</summary>
public interface IAudioVoice : IDisposable
{
    void Play();
    void Stop();

    /// <summary>Whether the device is still playing it (it may have run out before the source's own clock says so).</summary>
    bool IsPlaying { get; }

    /// <summary>Whether the voice wraps to its start by itself at the clip's end.</summary>
    bool Loop { get; set; }

    void Set(float volume, float pitch, float pan);
}

/// <summary>No device: nothing is heard, every source keeps the same state as with sound.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;
    public IAudioVoice? CreateVoice(AudioClip clip) => null;
    public void Dispose() { }
}

/// <summary>
/// The game's mix without a device: the same <see cref="SoftwareMixer"/> the device plays, rendered by whoever
/// holds it (a benchmark renders one frame's worth of sound after each frame), so the mix can be measured faster
/// than real time.
/// </summary>
public sealed class OfflineAudioBackend(SoftwareMixer mixer) : IAudioBackend
{
    public SoftwareMixer Mixer { get; } = mixer;
    public bool IsAudible => true;
    public IAudioVoice? CreateVoice(AudioClip clip) => Mixer.CreateVoice(clip);
    public void Dispose() { }
}
