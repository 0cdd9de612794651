using Raylib_cs;

namespace Trailmark.Platform.Audio;

/// <summary>Sound through raylib's audio device. Each clip is loaded once; each source plays an alias of it.</summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    private readonly Dictionary<AudioClip, Sound> _loaded = new(ReferenceEqualityComparer.Instance);
    private bool _open;

    private RaylibAudioBackend() { _open = true; }

    /// <summary>Opens the default audio device, or returns null when there is none (servers, CI, no sound card).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Info("no audio device: the game runs silently");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"audio could not start ({e.Message}): the game runs silently");
        }
        return null;
    }

    public bool IsAudible => _open;

    public IAudioVoice? CreateVoice(AudioClip clip)
    {
        if (!_open) return null;
        if (!_loaded.TryGetValue(clip, out Sound baseSound))
        {
            short[] pcm = clip.ToPcm16();
            fixed (short* p = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = p,
                };
                baseSound = Raylib.LoadSoundFromWave(wave); // copies the samples into the device buffer
            }
            if (!Raylib.IsSoundValid(baseSound))
            {
                Log.Warn($"the clip {clip.Name} could not be loaded into the audio device");
                return null;
            }
            _loaded[clip] = baseSound;
        }
        return new Voice(this, Raylib.LoadSoundAlias(baseSound));
    }

    private sealed class Voice(RaylibAudioBackend owner, Sound sound) : IAudioVoice
    {
        private bool _disposed;

        public void Play() { if (Live) Raylib.PlaySound(sound); }
        public void Stop() { if (Live) Raylib.StopSound(sound); }
        public bool IsPlaying => Live && Raylib.IsSoundPlaying(sound);

        public void Set(float volume, float pitch, float pan)
        {
            if (!Live) return;
            Raylib.SetSoundVolume(sound, volume);
            Raylib.SetSoundPitch(sound, MathF.Max(pitch, 0.01f));
            Raylib.SetSoundPan(sound, pan);
        }

        private bool Live => !_disposed && owner._open;

        public void Dispose()
        {
            if (!Live) { _disposed = true; return; }
            _disposed = true;
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        foreach (Sound s in _loaded.Values) Raylib.UnloadSound(s);
        _loaded.Clear();
        _open = false;
        Raylib.CloseAudioDevice();
    }
}
