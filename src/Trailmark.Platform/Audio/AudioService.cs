using Trailmark.Platform.Core;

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

    /// <summary>The synthesised clips; made on first use unless given (start-up makes them eagerly).</summary>
    public ClipLibrary Clips => _clips ??= ClipLibrary.Shared;

    /// <summary>
    /// Sets up the engine's audio: with <paramref name="useDevice"/>, the default audio device when one opens,
    /// otherwise (or when it fails) the silent backend. The clips are synthesised here, at start-up.
    /// </summary>
    public static AudioService Install(Engine engine, bool useDevice)
    {
        IAudioBackend backend = (useDevice ? RaylibAudioBackend.TryOpen() : null) ?? (IAudioBackend)new SilentAudioBackend();
        var service = new AudioService(backend, ClipLibrary.Shared);
        engine.GetService<AudioService>()?.Dispose();
        engine.SetService(service);
        return service;
    }

    /// <summary>The engine's audio; an engine that was never given one gets the silent backend.</summary>
    public static AudioService For(Engine engine)
    {
        AudioService? s = engine.GetService<AudioService>();
        if (s != null) return s;
        s = new AudioService(new SilentAudioBackend());
        engine.SetService(s);
        return s;
    }

    public void Dispose() => Backend.Dispose();
}
