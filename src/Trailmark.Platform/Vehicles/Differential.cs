namespace Trailmark.Platform.Vehicles;

/// <summary>Something the drivetrain turns: a wheel, or a differential feeding two more.</summary>
public interface IDriveShaft
{
    /// <summary>Angular velocity, rad/s, positive driving forward.</summary>
    float AngularVelocity { get; }

    /// <summary>Moment of inertia of everything behind this shaft, kg m².</summary>
    float Inertia { get; }

    /// <summary>Torque the ground puts back on this shaft at its current speed (negative while it pulls), N m.</summary>
    float LoadTorque { get; }

    /// <summary>Adds drive torque for the current sub-step.</summary>
    void ApplyDriveTorque(float torque);
}

/// <summary>Types of differential; the numbers are fixed.</summary>
public enum DifferentialType { Open = 0, Locked = 1, ViscousLSD = 2, ClutchLSD = 3, External = 4 }

/// <summary>The three places of the default differentials of a drivetrain.</summary>
public enum DifferentialPosition { Front, Center, Rear }

/// <summary>
/// Where the lock state of the default differentials comes from. It is asked at the start of every drivetrain
/// sub-step, so a change takes effect at the next sub-step.
/// </summary>
public interface IDifferentialLockSource
{
    /// <summary>True when the differential at <paramref name="position"/> is locked, false when it is open.</summary>
    bool IsLocked(DifferentialPosition position);
}

/// <summary>What a torque-split function sees for one sub-step.</summary>
public readonly record struct DifferentialInput(
    float Torque, float SpeedA, float SpeedB, float InertiaA, float InertiaB, float LoadA, float LoadB, float Dt);

/// <summary>Splits the input torque of a differential between its outputs A and B.</summary>
public delegate (float TorqueA, float TorqueB) TorqueSplit(Differential diff, in DifferentialInput input);

/// <summary>
/// A differential with two outputs. Its split function is chosen from its type at the start of every drivetrain
/// sub-step; the three default names follow the lock source of the drivetrain.
/// </summary>
public sealed class Differential : IDriveShaft
{
    public const string FrontName = "Front Differential";
    public const string CenterName = "Center Differential";
    public const string RearName = "Rear Differential";

    private float _pendingTorque;

    public Differential(string name, IDriveShaft outputA, IDriveShaft outputB, DifferentialType type = DifferentialType.Open)
    {
        Name = name;
        OutputA = outputA;
        OutputB = outputB;
        Type = type;
        Split = OpenSplit;
    }

    public string Name { get; set; }
    public IDriveShaft OutputA { get; }
    public IDriveShaft OutputB { get; }
    public DifferentialType Type { get; set; }

    /// <summary>The default place this differential's name stands for, or null for any other name.</summary>
    public DifferentialPosition? Position => Name switch
    {
        FrontName => DifferentialPosition.Front,
        CenterName => DifferentialPosition.Center,
        RearName => DifferentialPosition.Rear,
        _ => null,
    };

    /// <summary>The split function in use this sub-step.</summary>
    public TorqueSplit? Split { get; set; }

    /// <summary>Split function set from outside, used when <see cref="Type"/> is External.</summary>
    public TorqueSplit? ExternalSplit { get; set; }

    /// <summary>Share of the torque output A gets from an open split (0.5 is even).</summary>
    public float Bias = 0.5f;

    /// <summary>Viscous coupling, N m per rad/s of speed difference.</summary>
    public float ViscousCoefficient = 60f;

    /// <summary>Clutch-pack locking torque: preload plus this fraction of the input torque.</summary>
    public float ClutchPreload = 150f;
    public float ClutchRamp = 0.6f;

    // ---- the shaft that feeds it ----

    public float AngularVelocity => 0.5f * (OutputA.AngularVelocity + OutputB.AngularVelocity);
    public float Inertia => OutputA.Inertia + OutputB.Inertia;
    public float LoadTorque => OutputA.LoadTorque + OutputB.LoadTorque;

    public void ApplyDriveTorque(float torque) => _pendingTorque += torque;

    /// <summary>
    /// Chooses the split function for this sub-step: the default names take their type from
    /// <paramref name="locks"/> (locked or open; null leaves the type as set), then the type picks the function;
    /// External keeps the function set from outside and falls back to Open when there is none.
    /// </summary>
    public void SelectSplit(IDifferentialLockSource? locks)
    {
        if (locks != null && Position is DifferentialPosition position)
            Type = locks.IsLocked(position) ? DifferentialType.Locked : DifferentialType.Open;
        Split = Type switch
        {
            DifferentialType.Open => OpenSplit,
            DifferentialType.Locked => LockedSplit,
            DifferentialType.ViscousLSD => ViscousSplit,
            DifferentialType.ClutchLSD => ClutchSplit,
            DifferentialType.External => ExternalSplit,
            _ => null,
        };
        if (Split == null)
        {
            Split = OpenSplit;
            Type = DifferentialType.Open;
        }
    }

    /// <summary>Passes the torque gathered this sub-step through the split function to the outputs.</summary>
    public void Distribute(float dt)
    {
        var input = new DifferentialInput(_pendingTorque, OutputA.AngularVelocity, OutputB.AngularVelocity,
            OutputA.Inertia, OutputB.Inertia, OutputA.LoadTorque, OutputB.LoadTorque, dt);
        _pendingTorque = 0f;
        var (a, b) = (Split ?? OpenSplit)(this, input);
        OutputA.ApplyDriveTorque(a);
        OutputB.ApplyDriveTorque(b);
        if (OutputA is Differential da) da.Distribute(dt);
        if (OutputB is Differential db) db.Distribute(dt);
    }

    // ---- split functions ----

    /// <summary>Fixed shares whatever the speeds: the wheel with the least grip limits both.</summary>
    public static readonly TorqueSplit OpenSplit = static (Differential d, in DifferentialInput i) =>
        (i.Torque * d.Bias, i.Torque * (1f - d.Bias));

    /// <summary>Both outputs end the sub-step at one common speed; momentum of the pair is kept.</summary>
    public static readonly TorqueSplit LockedSplit = static (Differential d, in DifferentialInput i) => Locked(i);

    /// <summary>Open split plus a coupling torque proportional to the speed difference.</summary>
    public static readonly TorqueSplit ViscousSplit = static (Differential d, in DifferentialInput i) =>
    {
        // The coupling is explicit, so it is capped where one sub-step would close the whole speed difference.
        float reduced = i.InertiaA * i.InertiaB / MathF.Max(i.InertiaA + i.InertiaB, 1e-6f);
        float k = MathF.Min(d.ViscousCoefficient, i.Dt > 0f ? reduced / i.Dt : 0f);
        float open = i.Torque * d.Bias;
        float coupling = -k * (i.SpeedA - i.SpeedB);
        return (open + coupling, i.Torque - open - coupling);
    };

    /// <summary>Acts locked until the torque it must transfer exceeds preload plus a share of the input torque.</summary>
    public static readonly TorqueSplit ClutchSplit = static (Differential d, in DifferentialInput i) =>
    {
        var (la, _) = Locked(i);
        float open = i.Torque * d.Bias;
        float limit = d.ClutchPreload + d.ClutchRamp * MathF.Abs(i.Torque);
        float transfer = Math.Clamp(la - open, -limit, limit);
        return (open + transfer, i.Torque - open - transfer);
    };

    private static (float, float) Locked(in DifferentialInput i)
    {
        float inertia = i.InertiaA + i.InertiaB;
        if (inertia <= 0f || i.Dt <= 0f) return (i.Torque * 0.5f, i.Torque * 0.5f);
        float common = (i.InertiaA * i.SpeedA + i.InertiaB * i.SpeedB + i.Dt * (i.Torque + i.LoadA + i.LoadB)) / inertia;
        float a = i.InertiaA * (common - i.SpeedA) / i.Dt - i.LoadA;
        return (a, i.Torque - a);
    }

    public override string ToString() => $"{Name} ({Type})";
}
