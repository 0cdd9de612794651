namespace Trailmark.Platform.Vehicles;

/// <summary>
/// Engine, clutch, gearbox and the tree of differentials down to the driven wheels. <see cref="SubStep"/> runs
/// one drivetrain sub-step: split functions chosen, engine torque through the gearbox into the tree, wheels spun.
/// </summary>
public sealed class Drivetrain
{
    private readonly List<Differential> _differentials = new();

    public Drivetrain(IDriveShaft root, IReadOnlyList<WheelPhysics> wheels)
    {
        Root = root;
        Wheels = wheels;
        Collect(root);
    }

    /// <summary>A four-wheel drive with the default front, centre and rear differentials, all open.</summary>
    public static Drivetrain FourWheelDrive(WheelPhysics frontLeft, WheelPhysics frontRight, WheelPhysics rearLeft, WheelPhysics rearRight)
    {
        var front = new Differential(Differential.FrontName, frontLeft, frontRight);
        var rear = new Differential(Differential.RearName, rearLeft, rearRight);
        var center = new Differential(Differential.CenterName, front, rear);
        return new Drivetrain(center, new[] { frontLeft, frontRight, rearLeft, rearRight });
    }

    /// <summary>
    /// Six-wheel drive: the front axle and a rear bogie of two axles. The bogie's inter-axle differential carries the
    /// centre name and both rear axles the rear name, so the centre and rear locks reach them too. The centre
    /// differential splits evenly between the front axle and the bogie: on a truck the bogie carries about half the
    /// weight, and torque shared as the load is shared lets every wheel pull to its grip.
    /// </summary>
    public static Drivetrain SixWheelDrive(WheelPhysics frontLeft, WheelPhysics frontRight, WheelPhysics middleLeft, WheelPhysics middleRight,
        WheelPhysics rearLeft, WheelPhysics rearRight)
    {
        var front = new Differential(Differential.FrontName, frontLeft, frontRight);
        var middle = new Differential(Differential.RearName, middleLeft, middleRight);
        var rear = new Differential(Differential.RearName, rearLeft, rearRight);
        var bogie = new Differential(Differential.CenterName, middle, rear);
        var center = new Differential(Differential.CenterName, front, bogie);
        return new Drivetrain(center, new[] { frontLeft, frontRight, rearLeft, rearRight, middleLeft, middleRight });
    }

    /// <summary>Rear-wheel drive through one differential.</summary>
    public static Drivetrain RearWheelDrive(WheelPhysics frontLeft, WheelPhysics frontRight, WheelPhysics rearLeft, WheelPhysics rearRight)
    {
        var rear = new Differential(Differential.RearName, rearLeft, rearRight);
        return new Drivetrain(rear, new[] { frontLeft, frontRight, rearLeft, rearRight });
    }

    public IDriveShaft Root { get; }
    public IReadOnlyList<WheelPhysics> Wheels { get; }
    public IReadOnlyList<Differential> Differentials => _differentials;

    public VehicleEngine Engine { get; } = new();
    public Gearbox Gearbox { get; } = new();
    public Clutch Clutch { get; } = new();

    /// <summary>Final drive ratio; worked out from the top speed by <see cref="UpdateGearing"/>.</summary>
    public float FinalDrive { get; private set; } = 4.5f;

    /// <summary>Engine rpm of the last sub-step.</summary>
    public float EngineRpm { get; private set; }

    /// <summary>Torque at the gearbox output of the last sub-step, N m.</summary>
    public float OutputTorque { get; private set; }

    public Differential? Find(string name) => _differentials.Find(d => d.Name == name);

    /// <summary>Final drive so that the top gear reaches the top speed just below the maximum rpm.</summary>
    public void UpdateGearing(float wheelRadius)
    {
        float wheelSpeed = Engine.TopSpeed / 3.6f / wheelRadius;                 // rad/s at top speed
        float engineSpeed = Engine.MaxRpm * 0.95f * MathF.PI / 30f;
        FinalDrive = engineSpeed / (wheelSpeed * Gearbox.TopRatio);
    }

    /// <summary>
    /// One sub-step of <paramref name="h"/> seconds with throttle 0..1. <paramref name="locks"/> locks or opens the
    /// default differentials (null leaves every type as set).
    /// </summary>
    public void SubStep(float h, float throttle, IDifferentialLockSource? locks)
    {
        foreach (Differential d in _differentials) d.SelectSplit(locks);
        foreach (WheelPhysics w in Wheels) w.PrepareSubStep();

        float ratio = Gearbox.Ratio * FinalDrive;
        float inputRpm = Root.AngularVelocity * ratio * 30f / MathF.PI;
        EngineRpm = Clutch.EngineRpm(inputRpm, throttle, Engine.IdleRpm);
        float crank = Engine.Torque(EngineRpm, throttle);
        if (crank < 0f) crank *= Clutch.Engagement; // engine braking only through a closed clutch
        // Engine braking opposes the direction the wheels turn the engine.
        if (crank < 0f && inputRpm < 0f) crank = -crank;
        OutputTorque = ratio == 0f ? 0f : crank * ratio;
        Root.ApplyDriveTorque(OutputTorque);
        if (Root is Differential root) root.Distribute(h);
        foreach (WheelPhysics w in Wheels) w.IntegrateSubStep(h);
    }

    private void Collect(IDriveShaft shaft)
    {
        if (shaft is not Differential d) return;
        _differentials.Add(d);
        Collect(d.OutputA);
        Collect(d.OutputB);
    }
}
