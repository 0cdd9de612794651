namespace Trailmark.Platform.Vehicles;

/// <summary>
/// The engine: a torque curve shaped by points over the rev range and scaled so that its power peak is the set
/// horsepower. Power, top speed and brake power may change while driving (garage upgrades, tuning).
/// </summary>
public sealed class VehicleEngine
{
    public const float WattsPerHorsepower = 745.7f;

    private float _horsepower = 120f;
    private float _scale;
    private bool _dirty = true;

    /// <summary>Torque curve shape: (rpm, fraction of peak torque), rpm ascending.</summary>
    private (float Rpm, float Fraction)[] _curve =
    {
        (800f, 0.62f), (1800f, 0.92f), (2600f, 1.0f), (3600f, 0.95f), (4600f, 0.78f), (5200f, 0.62f),
    };

    public float IdleRpm = 800f;
    public float MaxRpm = 5000f;

    /// <summary>Top speed in km/h: the gearing is worked out from it and the throttle is cut above it.</summary>
    public float TopSpeed = 140f;

    /// <summary>Total brake torque of the vehicle in newton metres, split between the axles by the vehicle.</summary>
    public float BrakePower = 9000f;

    /// <summary>Friction torque at the maximum rpm with the throttle closed, as a fraction of the peak torque.</summary>
    public float EngineBraking = 0.25f;

    public float Horsepower
    {
        get => _horsepower;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Horsepower must be a positive number.");
            _horsepower = value;
            _dirty = true;
        }
    }

    /// <summary>Replaces the curve shape; points must have ascending rpm and positive fractions.</summary>
    public void SetTorqueCurve(IReadOnlyList<(float Rpm, float Fraction)> points)
    {
        if (points.Count < 2) throw new ArgumentException("A torque curve needs at least two points.", nameof(points));
        for (int i = 0; i < points.Count; i++)
        {
            if (!(points[i].Fraction > 0f)) throw new ArgumentException($"Torque point {i} must be positive.", nameof(points));
            if (i > 0 && !(points[i].Rpm > points[i - 1].Rpm)) throw new ArgumentException("Torque curve rpm must ascend.", nameof(points));
        }
        _curve = points.ToArray();
        _dirty = true;
    }

    /// <summary>Full-throttle torque at <paramref name="rpm"/>, newton metres.</summary>
    public float MaxTorqueAt(float rpm)
    {
        if (_dirty) Rescale();
        return Shape(rpm) * _scale;
    }

    /// <summary>The highest torque of the curve.</summary>
    public float PeakTorque
    {
        get
        {
            if (_dirty) Rescale();
            float best = 0f;
            foreach (var p in _curve) best = MathF.Max(best, p.Fraction);
            return best * _scale;
        }
    }

    /// <summary>Torque out of the crank for a throttle 0..1: drive torque, or friction when the throttle is closed.</summary>
    public float Torque(float rpm, float throttle)
    {
        throttle = Math.Clamp(throttle, 0f, 1f);
        if (rpm >= MaxRpm) throttle = 0f; // rev limiter
        float drive = MaxTorqueAt(rpm) * throttle;
        float friction = (1f - throttle) * EngineBraking * PeakTorque * Math.Clamp((rpm - IdleRpm) / (MaxRpm - IdleRpm), 0f, 1f);
        return drive - friction;
    }

    private float Shape(float rpm)
    {
        if (rpm <= _curve[0].Rpm) return _curve[0].Fraction;
        for (int i = 1; i < _curve.Length; i++)
        {
            if (rpm <= _curve[i].Rpm)
            {
                var (r0, f0) = _curve[i - 1];
                var (r1, f1) = _curve[i];
                return f0 + (f1 - f0) * (rpm - r0) / (r1 - r0);
            }
        }
        return _curve[^1].Fraction;
    }

    private void Rescale()
    {
        // Scale so that the largest torque × angular speed over the rev range equals the rated power.
        float bestPower = 0f;
        for (float rpm = IdleRpm; rpm <= MaxRpm; rpm += 25f)
            bestPower = MathF.Max(bestPower, Shape(rpm) * rpm * MathF.PI / 30f);
        _scale = _horsepower * WattsPerHorsepower / bestPower;
        _dirty = false;
    }
}

/// <summary>
/// Automatic gearbox with reverse. Gear 0 is neutral, -1 reverse, 1.. the forward gears. A shift takes
/// <see cref="ShiftTime"/> seconds during which no torque passes.
/// </summary>
public sealed class Gearbox
{
    public float[] ForwardRatios = { 4.1f, 2.45f, 1.55f, 1.1f, 0.85f };
    /// <summary>Lower than first: reverse pulls hard and runs out of revs at walking-to-jogging pace (about
    /// 20 km/h with the default gearing), as a reverse gear does.</summary>
    public float ReverseRatio = 6f;

    /// <summary>Shift up above this fraction of the maximum rpm, down below the other.</summary>
    public float UpshiftFraction = 0.86f;
    public float DownshiftFraction = 0.42f;
    public float ShiftTime = 0.25f;

    public int Gear { get; private set; } = 1;
    public float ShiftTimer { get; private set; }
    public bool Shifting => ShiftTimer > 0f;

    /// <summary>Ratio of the selected gear, negative in reverse, 0 in neutral or while shifting.</summary>
    public float Ratio => Shifting ? 0f : RatioOf(Gear);

    public float RatioOf(int gear) => gear switch
    {
        0 => 0f,
        < 0 => -ReverseRatio,
        _ => ForwardRatios[Math.Min(gear, ForwardRatios.Length) - 1],
    };

    public float TopRatio => ForwardRatios[^1];

    public void Select(int gear)
    {
        gear = Math.Clamp(gear, -1, ForwardRatios.Length);
        if (gear == Gear) return;
        Gear = gear;
        ShiftTimer = ShiftTime;
    }

    /// <summary>Picks the gear for the engine speed the current gear gives; call once a step.</summary>
    public void Update(float dt, float engineRpm, float maxRpm, float throttle)
    {
        if (ShiftTimer > 0f)
        {
            ShiftTimer = MathF.Max(0f, ShiftTimer - dt);
            return;
        }
        if (Gear < 1) return;
        if (engineRpm > UpshiftFraction * maxRpm && Gear < ForwardRatios.Length && throttle > 0.05f) Select(Gear + 1);
        else if (engineRpm < DownshiftFraction * maxRpm && Gear > 1) Select(Gear - 1);
    }
}

/// <summary>
/// A slipping launch clutch: below the engaged speed the engine is held at a launch rpm that rises with the
/// throttle, and the torque passes through; above it engine and gearbox turn together.
/// </summary>
public sealed class Clutch
{
    /// <summary>Engine rpm held at full throttle while the clutch slips.</summary>
    public float LaunchRpm = 2200f;

    /// <summary>0 = open, 1 = fully engaged, for the last step.</summary>
    public float Engagement { get; private set; }

    /// <summary>Engine rpm for the rpm the gearbox input turns at.</summary>
    public float EngineRpm(float inputRpm, float throttle, float idleRpm)
    {
        float hold = idleRpm + (LaunchRpm - idleRpm) * Math.Clamp(throttle, 0f, 1f);
        float rpm = MathF.Abs(inputRpm);
        Engagement = hold <= idleRpm ? Math.Clamp((rpm - idleRpm * 0.8f) / (idleRpm * 0.2f), 0f, 1f) : Math.Clamp(rpm / hold, 0f, 1f);
        return MathF.Max(rpm, hold);
    }
}
