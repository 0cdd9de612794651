namespace Trailmark.Platform.Audio;

/// <summary>The engine's audio: the backend that makes sound, the mixer and the synthesised clips.</summary>
public sealed class AudioService : IDisposable
{
    private ClipLibrary? _clips;

    public AudioService(IAudioBackend backend, ClipLibrary? clips = null)
    {
        Backend = backend;
        _clips = clips;
    }

    public IAudioBackend Backend { get; }

    /// <summary>True when nothing can be heard (headless runs, no audio device); the sources behave the same.</summary>
    public bool IsSilent => !Backend.IsAudible;

    public AudioMixer Mixer { get; } = new();

    /// <summary>
    /// Asked as each source is created: true makes it start disabled. The game's sound switches set it, so a
    /// source made after they were applied (a vehicle spawned later) is silent from its first frame.
    /// </summary>
    public Func<AudioSource, bool>? KeepOff { get; set; }

    /// <summary>The synthesised clips; made on first use unless given (start-up makes them eagerly).</summary>
    public ClipLibrary Clips => _clips ??= ClipLibrary.Shared;

    /// <summary>
    /// Audio for a new engine: with <paramref name="useDevice"/>, the default audio device when one opens,
    /// otherwise (or when it fails) the silent backend. The clips are synthesised here, at start-up.
    /// </summary>
    public static AudioService Open(bool useDevice)
    {
        IAudioBackend backend = (useDevice ? RaylibAudioBackend.TryOpen() : null) ?? (IAudioBackend)new SilentAudioBackend();
        return new AudioService(backend, ClipLibrary.Shared);
    }

    public void Dispose() => Backend.Dispose();
}
