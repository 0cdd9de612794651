namespace Trailmark.Platform.Core;

/// <summary>Game time (scaled) and real time. Moves only when the loop advances it, never on being read.</summary>
public sealed class GameClock
{
    private double _time;
    private double _unscaledTime;
    private double _fixedTime;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)_time;
    public double TimeExact => _time;

    /// <summary>Scaled seconds of this frame; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : FrameDelta;

    /// <summary>Scaled seconds of this frame, also when read inside a physics step.</summary>
    public float FrameDelta { get; private set; }

    public float UnscaledDeltaTime { get; private set; }
    public float UnscaledTime => (float)_unscaledTime;
    public double UnscaledTimeExact => _unscaledTime;

    /// <summary>Game time at the start of the current (or last) physics step.</summary>
    public float FixedTime => (float)_fixedTime;

    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest stretch of game time one frame may take, so a stall does not trigger a burst of steps.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public bool InPhysicsStep { get; internal set; }

    public long FrameCount { get; private set; }

    /// <summary>0 freezes game time, physics and every game-time wait; 1 is normal speed.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f) throw new ArgumentOutOfRangeException(nameof(value), "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Starts a new frame that took <paramref name="unscaledDt"/> real seconds.</summary>
    public void Advance(float unscaledDt)
    {
        if (float.IsNaN(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDt;
        _unscaledTime += unscaledDt;
        FrameDelta = MathF.Min(unscaledDt, MaximumDeltaTime) * _timeScale;
        _time += FrameDelta;
    }

    internal void AdvanceFixed() => _fixedTime += FixedDeltaTime;
}
