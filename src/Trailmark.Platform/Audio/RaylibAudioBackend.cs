using Raylib_cs;

namespace Trailmark.Platform.Audio;

/// <summary>
/// Sound through raylib's audio device. The game's own <see cref="SoftwareMixer"/> makes the whole mix; raylib
/// plays it as one stereo float stream, so the device only ever gets the limited master bus, and every loop wraps
/// sample-exact inside the mixer. A thread of its own keeps the stream's two blocks filled: the device's thread
/// never runs managed code, so a pause of the collector (or a slow frame) never makes it late, as long as it is
/// shorter than a block.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>Frames a block of the stream holds: two are queued, 46 to 93 ms of sound.</summary>
    public const int BlockFrames = 2048;

    // raylib has one audio device per process.
    private static RaylibAudioBackend? _current;

    private readonly AudioStream _stream;
    private readonly Thread _feeder;
    private readonly float[] _block = new float[BlockFrames * SoftwareMixer.Channels];
    private volatile bool _open;

    private RaylibAudioBackend(SoftwareMixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        _stream = stream;
        _open = true;
        _feeder = new Thread(Feed) { IsBackground = true, Name = "audio mix", Priority = ThreadPriority.AboveNormal };
    }

    /// <summary>The master bus the device plays.</summary>
    public SoftwareMixer Mixer { get; }

    /// <summary>Opens the default audio device, or returns null when there is none (servers, CI, no sound card).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            if (_current != null)
            {
                Log.Warn("the audio device is already open in this process: this engine runs silently");
                return null;
            }
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("no audio device: the game runs silently");
                return null;
            }
            var mixer = new SoftwareMixer(ClipSynth.DefaultSampleRate);
            Raylib.SetAudioStreamBufferSizeDefault(BlockFrames);
            AudioStream stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, SoftwareMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warn("the audio device gave no stream: the game runs silently");
                Raylib.CloseAudioDevice();
                return null;
            }
            Raylib.SetMasterVolume(1f);
            var backend = new RaylibAudioBackend(mixer, stream);
            backend.Fill(); // both blocks ready before the stream starts
            backend.Fill();
            Raylib.PlayAudioStream(stream);
            _current = backend;
            backend._feeder.Start();
            return backend;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"audio could not start ({e.Message}): the game runs silently");
        }
        return null;
    }

    // Refills each block the device has played, a few times a block.
    private void Feed()
    {
        while (_open)
        {
            bool filled = false;
            lock (_block)
            {
                if (_open && Raylib.IsAudioStreamProcessed(_stream))
                {
                    Fill();
                    filled = true;
                }
            }
            if (!filled) Thread.Sleep(5);
        }
    }

    private void Fill()
    {
        try
        {
            Mixer.Render(_block);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Array.Clear(_block); // a failure in the mix is this block's silence, not the end of sound
        }
        fixed (float* p = _block) Raylib.UpdateAudioStream(_stream, p, BlockFrames);
    }

    public bool IsAudible => _open;

    public IAudioVoice? CreateVoice(AudioClip clip) => _open ? Mixer.CreateVoice(clip) : null;

    public void Dispose()
    {
        if (!_open) return;
        lock (_block) _open = false;
        _feeder.Join(1000);
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _current = null;
    }
}
