using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Trailmark.Platform.Audio;

/// <summary>
/// Sound through raylib's audio device. The game's own <see cref="SoftwareMixer"/> makes the whole mix; raylib
/// plays it as one stereo float stream that pulls each block from the mixer on the device's thread. So the
/// device only ever gets the limited master bus, and every loop wraps sample-exact inside the mixer.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    // raylib has one audio device per process, and its stream callback carries no context: the mixer it pulls
    // from is this one.
    private static SoftwareMixer? _pulling;

    private readonly AudioStream _stream;
    private bool _open;

    private RaylibAudioBackend(SoftwareMixer mixer, AudioStream stream)
    {
        Mixer = mixer;
        _stream = stream;
        _open = true;
    }

    /// <summary>The master bus the device plays.</summary>
    public SoftwareMixer Mixer { get; }

    /// <summary>Opens the default audio device, or returns null when there is none (servers, CI, no sound card).</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            if (_pulling != null)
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
            // Blocks of 1024 frames (23 ms): short enough that a frame's change is heard at once, long enough
            // that the device never runs dry while a frame takes long.
            Raylib.SetAudioStreamBufferSizeDefault(1024);
            AudioStream stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, SoftwareMixer.Channels);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Log.Warn("the audio device gave no stream: the game runs silently");
                Raylib.CloseAudioDevice();
                return null;
            }
            _pulling = mixer;
            Raylib.SetAudioStreamCallback(stream, &Pull);
            Raylib.SetMasterVolume(1f);
            Raylib.PlayAudioStream(stream);
            return new RaylibAudioBackend(mixer, stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Warn($"audio could not start ({e.Message}): the game runs silently");
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Pull(void* buffer, uint frames)
    {
        var block = new Span<float>(buffer, (int)frames * SoftwareMixer.Channels);
        SoftwareMixer? mixer = _pulling;
        if (mixer == null)
        {
            block.Clear();
            return;
        }
        try
        {
            mixer.Render(block);
        }
        catch (Exception)
        {
            // An exception must not cross into the device's thread: this block is silence instead.
            block.Clear();
        }
    }

    public bool IsAudible => _open;

    public IAudioVoice? CreateVoice(AudioClip clip) => _open ? Mixer.CreateVoice(clip) : null;

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _pulling = null;
    }
}
