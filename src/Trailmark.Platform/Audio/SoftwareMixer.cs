using System.Diagnostics;

namespace Trailmark.Platform.Audio;

/// <summary>
/// The master bus: sums every playing voice into interleaved stereo floats, then a peak limiter holds every
/// sample at or under <see cref="Ceiling"/>. The device pulls <see cref="Render"/> from its own thread; the main
/// loop changes the voices under the same lock, so a block is always mixed from one consistent set of settings.
/// Loops wrap inside the mixer, sample for sample, so a looping clip never clicks or gaps at its end.
/// </summary>
public sealed class SoftwareMixer
{
    public const int Channels = 2;

    /// <summary>The limiter's ceiling, dBFS: far enough under full scale that the device's conversion to 16 bits
    /// and a sound server's resampling cannot reach −1 dBFS.</summary>
    public const float CeilingDb = -1.5f;

    /// <summary>Seconds for the limiter's gain to recover 63 % of the way back to 1 after a peak.</summary>
    public const float ReleaseSeconds = 0.15f;

    private readonly List<MixerVoice> _voices = new();
    private readonly float _release;
    private float _gain = 1f;

    public SoftwareMixer(int sampleRate = ClipSynth.DefaultSampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate is above 0.");
        SampleRate = sampleRate;
        _release = 1f - MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>The highest sample the mixer ever puts out, linear.</summary>
    public static float Ceiling { get; } = MathF.Pow(10f, CeilingDb / 20f);

    internal object Gate { get; } = new();

    /// <summary>Frames mixed so far.</summary>
    public long FramesRendered { get; private set; }

    /// <summary>Time spent mixing so far (all blocks together).</summary>
    public TimeSpan RenderTime { get; private set; }

    /// <summary>The lowest gain the limiter has applied (1 = it never had to act).</summary>
    public float DeepestGain { get; private set; } = 1f;

    /// <summary>Highest absolute sample of the sum before the limiter, since the mixer was made.</summary>
    public float PeakBeforeLimiter { get; private set; }

    public int VoiceCount
    {
        get { lock (Gate) return _voices.Count; }
    }

    public MixerVoice CreateVoice(AudioClip clip)
    {
        var v = new MixerVoice(this, clip);
        lock (Gate) _voices.Add(v);
        return v;
    }

    internal void Remove(MixerVoice v)
    {
        lock (Gate) _voices.Remove(v);
    }

    /// <summary>Mixes the next <c>output.Length / 2</c> frames into <paramref name="output"/> (left, right, left ...).</summary>
    public void Render(Span<float> output)
    {
        long t0 = Stopwatch.GetTimestamp();
        output.Clear();
        int frames = output.Length / Channels;
        lock (Gate)
        {
            foreach (MixerVoice v in _voices) v.MixInto(output, frames);
            Limit(output, frames);
            FramesRendered += frames;
            RenderTime += Stopwatch.GetElapsedTime(t0);
        }
    }

    private void Limit(Span<float> s, int frames)
    {
        float ceiling = Ceiling, gain = _gain, deepest = DeepestGain, peakIn = PeakBeforeLimiter;
        for (int i = 0; i < frames; i++)
        {
            float l = s[2 * i], r = s[2 * i + 1];
            if (!float.IsFinite(l)) l = 0f;
            if (!float.IsFinite(r)) r = 0f;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak > peakIn) peakIn = peak;
            // Instant attack: the gain never lets a sample past the ceiling; then it recovers smoothly.
            float needed = peak > ceiling ? ceiling / peak : 1f;
            gain = needed < gain ? needed : gain + (1f - gain) * _release;
            if (gain > needed) gain = needed;
            if (gain < deepest) deepest = gain;
            s[2 * i] = Math.Clamp(l * gain, -ceiling, ceiling);
            s[2 * i + 1] = Math.Clamp(r * gain, -ceiling, ceiling);
        }
        _gain = gain;
        DeepestGain = deepest;
        PeakBeforeLimiter = peakIn;
    }
}

/// <summary>
/// One clip playing on a <see cref="SoftwareMixer"/>: position, loop, gain, pitch and pan. Gain and pitch glide
/// to a new setting over one block instead of jumping, so changes made once a frame do not crackle.
/// </summary>
public sealed class MixerVoice : IAudioVoice
{
    private readonly SoftwareMixer _mixer;
    private readonly float[] _samples;
    private readonly float _rateRatio;
    private double _position;
    private bool _playing;
    private bool _disposed;
    private float _left, _right, _pitch = 1f;          // what the last block ended with
    private float _toLeft, _toRight, _toPitch = 1f;    // what the next block glides to

    internal MixerVoice(SoftwareMixer mixer, AudioClip clip)
    {
        _mixer = mixer;
        _samples = clip.Samples;
        _rateRatio = clip.SampleRate / (float)mixer.SampleRate;
    }

    public bool Loop
    {
        get { lock (_mixer.Gate) return _loop; }
        set { lock (_mixer.Gate) _loop = value; }
    }

    private bool _loop;

    public bool IsPlaying
    {
        get { lock (_mixer.Gate) return _playing; }
    }

    public void Play()
    {
        lock (_mixer.Gate)
        {
            if (_disposed) return;
            _position = 0;
            _playing = true;
            // A fresh start takes the new settings at once: the clip begins from silence anyway.
            _left = _toLeft;
            _right = _toRight;
            _pitch = _toPitch;
        }
    }

    public void Stop()
    {
        lock (_mixer.Gate) _playing = false;
    }

    /// <param name="volume">0..1.</param>
    /// <param name="pitch">Playback speed, 1 = the clip's own.</param>
    /// <param name="pan">1 = left, 0.5 = centre, 0 = right; the centre plays at full gain on both sides.</param>
    public void Set(float volume, float pitch, float pan)
    {
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        float p = float.IsFinite(pan) ? Math.Clamp(pan, 0f, 1f) : 0.5f;
        lock (_mixer.Gate)
        {
            _toLeft = v * MathF.Min(1f, 2f * p);
            _toRight = v * MathF.Min(1f, 2f * (1f - p));
            _toPitch = float.IsFinite(pitch) ? Math.Clamp(pitch, 0.05f, 8f) : 1f;
        }
    }

    // Called with the mixer's lock held.
    internal void MixInto(Span<float> output, int frames)
    {
        if (!_playing || frames == 0) return;
        float[] s = _samples;
        int n = s.Length;
        float dl = (_toLeft - _left) / frames, dr = (_toRight - _right) / frames, dp = (_toPitch - _pitch) / frames;
        float gl = _left, gr = _right, pitch = _pitch;
        double pos = _position;
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            if (i0 >= n)
            {
                if (!_loop) { _playing = false; break; }
                pos -= n * Math.Floor(pos / n);
                i0 = (int)pos;
            }
            float frac = (float)(pos - i0);
            int i1 = i0 + 1 < n ? i0 + 1 : (_loop ? 0 : i0);
            float x = s[i0] + (s[i1] - s[i0]) * frac;
            output[2 * i] += x * gl;
            output[2 * i + 1] += x * gr;
            gl += dl;
            gr += dr;
            pitch += dp;
            pos += pitch * _rateRatio;
        }
        _position = pos;
        _left = _toLeft;
        _right = _toRight;
        _pitch = _toPitch;
    }

    public void Dispose()
    {
        lock (_mixer.Gate)
        {
            if (_disposed) return;
            _disposed = true;
            _playing = false;
        }
        _mixer.Remove(this);
    }
}
