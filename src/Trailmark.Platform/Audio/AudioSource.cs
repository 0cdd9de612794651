using System.Numerics;
using Trailmark.Platform.Core;
using Trailmark.Platform.Rendering;

namespace Trailmark.Platform.Audio;

/// <summary>
/// Plays a clip from an object. Enabling the source (or its object) restarts the clip when it plays on awake;
/// disabling it stops it. A loop that something else starts and stops (a skid, the horn) sets playOnAwake false. The playing state is kept here, in real time, whether or not a device is
/// there, so a headless run sees the same <see cref="isPlaying"/> as a run with sound. A scene builder adds a
/// source before the behaviours that start or stop it, so its own start-up play comes first.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;
    private long _startedFrame = -1;

    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (isPlaying) Stop();
            _clip = value;
        }
    }

    public bool loop;
    public bool playOnAwake = true;
    public bool mute;

    /// <summary>Linear gain, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Playback speed; 1 is the clip's own.</summary>
    public float pitch = 1f;

    /// <summary>0 plays flat (2D); 1 fades and pans with distance from the main camera.</summary>
    public float spatialBlend;

    /// <summary>Inside this distance a spatial source plays at full volume.</summary>
    public float minDistance = 5f;

    /// <summary>Beyond this distance a spatial source is silent.</summary>
    public float maxDistance = 300f;

    public AudioMixerGroup? outputAudioMixerGroup;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    /// <summary>How many times the clip has been started (tests read it).</summary>
    public int PlayCount { get; private set; }

    /// <summary>The gain and pan last given to the device (also computed when silent).</summary>
    public float EffectiveVolume { get; private set; }
    public float EffectivePan { get; private set; } = 0.5f;

    // A source the game's sound switches keep off starts disabled, so it never plays, not even for a frame.
    public override void OnCreate()
    {
        if (Engine.Audio.KeepOff?.Invoke(this) == true) Enabled = false;
    }

    /// <summary>The audio sources of the scene's active objects, enabled or not.</summary>
    public static AudioSource[] AllIn(Scene scene) => scene.FindObjectsOfType<AudioSource>();

    /// <summary>Starts the clip from its beginning (also when it was already playing). A disabled source, or one on
    /// an inactive object, stays silent: switching sources off is how the game mutes them.</summary>
    public void Play()
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        time = 0f;
        isPlaying = true;
        PlayCount++;
        _startedFrame = Clock.FrameCount;
        IAudioVoice? v = Voice();
        if (v != null)
        {
            v.Loop = loop;
            ApplyMix(v);
            v.Play();
        }
    }

    public void Stop()
    {
        isPlaying = false;
        time = 0f;
        _voice?.Stop();
    }

    public override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnFrame()
    {
        if (!isPlaying || _clip == null) return;
        if (_startedFrame == Clock.FrameCount) { Mix(); return; } // started during this frame: its time begins now
        time += Clock.UnscaledDeltaTime * MathF.Max(pitch, 0f);
        float length = _clip.Length;
        if (time >= length)
        {
            if (!loop)
            {
                isPlaying = false;
                time = 0f;
                _voice?.Stop();
                return;
            }
            time %= length;
            if (_voice is { Loop: false }) _voice.Play(); // a voice that does not wrap by itself starts again where ours wrapped
        }
        Mix();
    }

    public override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
    }

    private void Mix()
    {
        if (_voice != null) ApplyMix(_voice);
        else ComputeMix();
    }

    private void ApplyMix(IAudioVoice v)
    {
        ComputeMix();
        v.Set(EffectiveVolume, pitch, EffectivePan);
    }

    private void ComputeMix()
    {
        float gain = mute ? 0f : Math.Clamp(volume, 0f, 1f) * Engine.Audio.Mixer.GainOf(outputAudioMixerGroup);
        float pan = 0.5f;
        float blend = Math.Clamp(spatialBlend, 0f, 1f);
        if (blend > 0f && Camera.Main(Scene) is { } listener)
        {
            Vector3 rel = Transform.Position - listener.Transform.Position;
            float d = rel.Length();
            float atten = d <= minDistance ? 1f : MathF.Max(0f, minDistance / d * (1f - (d - minDistance) / MathF.Max(maxDistance - minDistance, 1e-3f)));
            Vector3 right = Vector3.Transform(Vector3.UnitX, listener.Transform.Rotation);
            float side = d > 1e-4f ? Vector3.Dot(rel / d, right) : 0f;
            gain *= 1f + (atten - 1f) * blend;
            pan = 0.5f - 0.5f * side * blend; // raylib pans 1 = left, 0 = right
        }
        EffectiveVolume = gain;
        EffectivePan = Math.Clamp(pan, 0f, 1f);
    }

    private IAudioVoice? Voice()
    {
        if (_voice != null && ReferenceEquals(_voiceClip, _clip)) return _voice;
        _voice?.Dispose();
        _voice = null;
        AudioService audio = Engine.Audio;
        if (audio.IsSilent || _clip == null) return null;
        _voice = audio.Backend.CreateVoice(_clip);
        _voiceClip = _clip;
        return _voice;
    }
}
