using System.Numerics;

namespace Trailmark.Game.content;

/// <summary>The silhouette a vehicle is built with.</summary>
public enum BodyStyle
{
    /// <summary>Cab and an open bed behind it.</summary>
    Pickup,
    /// <summary>Short, open-topped, a roll bar over the seats and a spare wheel on the tail.</summary>
    Jeep,
    /// <summary>A tall closed box from nose to tail.</summary>
    Van,
    /// <summary>Long roof over the whole body, a roof rack.</summary>
    Wagon,
    /// <summary>Four doors, a short bed.</summary>
    CrewCab,
    /// <summary>Cab and a flat tray with a headboard.</summary>
    Flatbed,
    /// <summary>Open tube frame, no body panels, the engine bare at the back.</summary>
    Buggy,
    /// <summary>A small body riding high on huge wheels.</summary>
    Monster,
    /// <summary>Truck: flat-fronted cab over the engine and a tall cargo box.</summary>
    BoxTruck,
    /// <summary>Truck: cab over the engine and a tipping body.</summary>
    Tipper,
    /// <summary>Truck: cab and a long tank.</summary>
    Tanker,
    /// <summary>Truck: long bonnet in front of the cab and a covered cargo bed.</summary>
    Bonneted,
}

/// <summary>
/// The plan one vehicle is built from: what the showroom shows, the body, the wheels and suspension, the mass, the
/// engine and gearbox, the brakes and the eight paint colours. Lengths are metres in the vehicle's frame (+z forward).
/// </summary>
public sealed record VehicleDesign
{
    public required int Id { get; init; }
    public required string Name { get; init; }
    public VehicleClass Class => Id >= VehicleCatalogue.FirstLargeId ? VehicleClass.Large : VehicleClass.Light;
    public required int Price { get; init; }
    public required int Horsepower { get; init; }
    /// <summary>km/h.</summary>
    public required float TopSpeed { get; init; }
    public required BodyStyle Style { get; init; }

    // ---- body ----
    public required float Length { get; init; }
    public required float Width { get; init; }
    /// <summary>Height of the roof above the body's origin (the body's origin is 0.75 m above flat ground for vehicle 0).</summary>
    public required float RoofHeight { get; init; }

    // ---- wheels and suspension ----
    public required float Wheelbase { get; init; }
    /// <summary>Distance between left and right wheel centres.</summary>
    public required float Track { get; init; }
    public required float WheelRadius { get; init; }
    public required float WheelWidth { get; init; }
    /// <summary>2 or 3; a third axle sits behind the middle one, <see cref="BogieSpacing"/> apart.</summary>
    public int Axles { get; init; } = 2;
    public float BogieSpacing { get; init; }
    public required float SuspensionTravel { get; init; }
    public required float Spring { get; init; }
    public required float Damper { get; init; }
    /// <summary>Height of the wheel mounts relative to the body's origin.</summary>
    public float MountHeight { get; init; } = -0.1f;

    // ---- mass ----
    public required float Mass { get; init; }
    public required Vector3 CenterOfMass { get; init; }

    // ---- engine, gearbox, brakes ----
    /// <summary>Torque curve shape: (rpm, fraction of peak torque).</summary>
    public required (float Rpm, float Fraction)[] TorqueCurve { get; init; }
    public required float IdleRpm { get; init; }
    public required float MaxRpm { get; init; }
    public required float LaunchRpm { get; init; }
    public required float[] Gears { get; init; }
    public required float ReverseGear { get; init; }
    /// <summary>Total brake torque, N m.</summary>
    public required float BrakePower { get; init; }
    public float AirDrag { get; init; } = 0.9f;

    // ---- paint ----
    /// <summary>The eight colours of the paint shop; the template leaves the factory in the first.</summary>
    public required Vector4[] Paints { get; init; }

    public string TemplateName => $"vehicle_{Id}_{Name.ToLowerInvariant().Replace(' ', '_')}";
}

/// <summary>The twenty plans of the fleet, indexed by vehicle id.</summary>
public static class VehicleDesigns
{
    // Petrol engines: torque builds to a peak in the middle of the range; the buggies rev high.
    private static readonly (float, float)[] Petrol = { (800f, 0.62f), (1800f, 0.92f), (2600f, 1.0f), (3600f, 0.95f), (4600f, 0.78f), (5200f, 0.62f) };
    private static readonly (float, float)[] HighRevving = { (1000f, 0.5f), (2500f, 0.78f), (4000f, 0.95f), (5200f, 1.0f), (6200f, 0.9f), (6800f, 0.75f) };
    // Diesels: a broad, flat torque plateau low in the range.
    private static readonly (float, float)[] Diesel = { (600f, 0.7f), (1000f, 0.95f), (1300f, 1.0f), (1800f, 0.96f), (2300f, 0.8f), (2600f, 0.65f) };

    // One spread for every light vehicle: with the final drive worked out from the top speed, each of them shifts
    // twice on the way to 60 km/h, so the sprint compares engines and weights, not shift points.
    private static readonly float[] FiveSpeed = { 4.1f, 2.45f, 1.55f, 1.1f, 0.85f };
    private static readonly float[] TruckGears = { 6.6f, 4.7f, 3.4f, 2.5f, 1.8f, 1.35f, 1.0f };

    private static Vector4 C(float r, float g, float b) => new(r, g, b, 1f);

    private static readonly Vector4[] Palette =
    {
        C(0.78f, 0.18f, 0.12f), C(0.16f, 0.36f, 0.66f), C(0.93f, 0.72f, 0.18f), C(0.2f, 0.48f, 0.26f),
        C(0.86f, 0.86f, 0.84f), C(0.18f, 0.19f, 0.21f), C(0.9f, 0.45f, 0.12f), C(0.45f, 0.25f, 0.55f),
    };

    /// <summary>The shop's eight colours with the vehicle's factory colour first.</summary>
    private static Vector4[] Paints(Vector4 factory)
    {
        var list = new List<Vector4> { factory };
        foreach (Vector4 c in Palette)
            if (list.Count < 8 && Vector4.Distance(c, factory) > 0.05f) list.Add(c);
        return list.ToArray();
    }

    private static VehicleDesign Light(int id, string name, BodyStyle style, int price, int hp, float top, float mass, Vector4 paint,
        float length, float width, float roof, float wheelbase, float track, float radius, float tyreWidth,
        float travel, float spring, float damper, float comY, (float, float)[] curve, float maxRpm, float[] gears, float brakeShare) => new()
        {
            Id = id,
            Name = name,
            Style = style,
            Price = price,
            Horsepower = hp,
            TopSpeed = top,
            Mass = mass,
            Length = length,
            Width = width,
            RoofHeight = roof,
            Wheelbase = wheelbase,
            Track = track,
            WheelRadius = radius,
            WheelWidth = tyreWidth,
            SuspensionTravel = travel,
            Spring = spring,
            Damper = damper,
            CenterOfMass = new Vector3(0f, comY, 0.1f),
            TorqueCurve = curve,
            IdleRpm = 800f,
            MaxRpm = maxRpm,
            LaunchRpm = 2200f,
            Gears = gears,
            ReverseGear = 3.8f,
            BrakePower = Brakes(mass, radius, brakeShare),
            Paints = Paints(paint),
            MountHeight = -0.1f,
        };

    /// <summary>
    /// Stock brakes: a share of the torque that would lock the wheels on firm ground, so that stopping is firm but
    /// leaves room for the garage's brake upgrade (a quarter again at its last level, about where the tyres would
    /// lock).
    /// </summary>
    private static float Brakes(float mass, float radius, float share) => share * mass * 9.81f * radius;

    private static VehicleDesign Large(int id, string name, BodyStyle style, int price, int hp, float top, float mass, Vector4 paint,
        float length, float width, float roof, float wheelbase, float radius, int axles = 2, float bogie = 0f) => new()
        {
            Id = id,
            Name = name,
            Style = style,
            Price = price,
            Horsepower = hp,
            TopSpeed = top,
            Mass = mass,
            Length = length,
            Width = width,
            RoofHeight = roof,
            Wheelbase = wheelbase,
            Track = width - 0.45f,
            WheelRadius = radius,
            WheelWidth = 0.42f,
            Axles = axles,
            BogieSpacing = bogie,
            // Stiff springs for the weight: about a third of the travel taken up standing still.
            SuspensionTravel = 0.38f,
            Spring = mass * 9.81f / (2 * axles) / 0.13f,
            Damper = 1.1f * MathF.Sqrt(mass * 9.81f / (2 * axles) / 0.13f * mass / (2 * axles)),
            CenterOfMass = new Vector3(0f, -0.15f, 0f),
            MountHeight = -0.2f,
            TorqueCurve = Diesel,
            IdleRpm = 600f,
            MaxRpm = 2600f,
            LaunchRpm = 1300f,
            Gears = TruckGears,
            ReverseGear = 6.2f,
            BrakePower = Brakes(mass, radius, 0.85f + 0.005f * id),
            AirDrag = 2.6f,
            Paints = Paints(paint),
        };

    public static readonly VehicleDesign[] All =
    {
        // The pickup every player starts with.
        Light(0, "Ridgeback", BodyStyle.Pickup, 0, 150, 140f, 1500f, C(0.78f, 0.18f, 0.12f),
            4.5f, 1.86f, 1.5f, 2.9f, 1.68f, 0.42f, 0.3f, 0.3f, 26000f, 3300f, -0.3f, Petrol, 5000f, FiveSpeed, 0.850f),
        Light(1, "Marten", BodyStyle.Jeep, 2500, 165, 135f, 1400f, C(0.2f, 0.48f, 0.26f),
            3.7f, 1.74f, 1.45f, 2.35f, 1.6f, 0.4f, 0.28f, 0.3f, 39000f, 3900f, -0.3f, Petrol, 5200f, FiveSpeed, 0.855f),
        Light(2, "Packhorse", BodyStyle.Van, 5000, 180, 135f, 1500f, C(0.86f, 0.86f, 0.84f),
            4.6f, 1.9f, 1.95f, 3.0f, 1.66f, 0.41f, 0.3f, 0.28f, 44000f, 4400f, -0.25f, Petrol, 5000f, FiveSpeed, 0.860f),
        Light(3, "Stockman", BodyStyle.Wagon, 8000, 200, 145f, 1600f, C(0.16f, 0.36f, 0.66f),
            4.7f, 1.9f, 1.62f, 2.85f, 1.66f, 0.42f, 0.3f, 0.3f, 45000f, 4500f, -0.3f, Petrol, 5200f, FiveSpeed, 0.865f),
        Light(4, "Foreman", BodyStyle.CrewCab, 11500, 220, 150f, 1700f, C(0.18f, 0.19f, 0.21f),
            5.1f, 1.92f, 1.55f, 3.2f, 1.7f, 0.44f, 0.32f, 0.3f, 47000f, 4700f, -0.3f, Petrol, 5200f, FiveSpeed, 0.870f),
        Light(5, "Dingo", BodyStyle.Flatbed, 15000, 240, 150f, 1650f, C(0.93f, 0.72f, 0.18f),
            4.8f, 1.88f, 1.5f, 3.0f, 1.7f, 0.44f, 0.32f, 0.32f, 45000f, 4500f, -0.3f, Petrol, 5400f, FiveSpeed, 0.875f),
        Light(6, "Kestrel", BodyStyle.Wagon, 19500, 260, 165f, 1480f, C(0.9f, 0.45f, 0.12f),
            4.4f, 1.86f, 1.42f, 2.7f, 1.66f, 0.41f, 0.3f, 0.3f, 48000f, 4800f, -0.32f, HighRevving, 6400f, FiveSpeed, 0.880f),
        Light(7, "Coyote", BodyStyle.Pickup, 24500, 280, 160f, 1650f, C(0.93f, 0.72f, 0.18f),
            4.9f, 2.05f, 1.62f, 3.1f, 1.86f, 0.47f, 0.34f, 0.38f, 44000f, 4600f, -0.3f, Petrol, 5600f, FiveSpeed, 0.885f),
        Light(8, "Marten Long", BodyStyle.Jeep, 30000, 300, 150f, 1700f, C(0.45f, 0.25f, 0.55f),
            4.4f, 1.84f, 1.5f, 2.8f, 1.66f, 0.46f, 0.32f, 0.36f, 46000f, 4700f, -0.28f, Petrol, 5600f, FiveSpeed, 0.890f),
        Light(9, "Overlander", BodyStyle.Wagon, 36000, 320, 155f, 1750f, C(0.86f, 0.86f, 0.84f),
            4.9f, 1.96f, 1.75f, 2.95f, 1.74f, 0.48f, 0.34f, 0.36f, 50000f, 5000f, -0.26f, Petrol, 5600f, FiveSpeed, 0.895f),
        Light(10, "Sandpiper", BodyStyle.Buggy, 43000, 340, 170f, 1150f, C(0.16f, 0.36f, 0.66f),
            3.9f, 1.9f, 1.45f, 2.7f, 1.76f, 0.45f, 0.34f, 0.42f, 32000f, 3400f, -0.32f, HighRevving, 6800f, FiveSpeed, 0.900f),
        Light(11, "Raider", BodyStyle.Pickup, 51000, 365, 175f, 1200f, C(0.18f, 0.19f, 0.21f),
            5.0f, 2.1f, 1.55f, 3.2f, 1.9f, 0.48f, 0.36f, 0.45f, 33000f, 3600f, -0.3f, HighRevving, 6600f, FiveSpeed, 0.905f),
        Light(12, "Mammoth", BodyStyle.Monster, 60000, 390, 140f, 1100f, C(0.9f, 0.45f, 0.12f),
            4.2f, 2.3f, 1.55f, 2.9f, 2.05f, 0.62f, 0.5f, 0.5f, 30000f, 3500f, -0.55f, HighRevving, 6400f, FiveSpeed, 0.910f),

        Large(13, "Haulier", BodyStyle.BoxTruck, 70000, 400, 100f, 6000f, C(0.86f, 0.86f, 0.84f), 7.4f, 2.45f, 3.0f, 4.2f, 0.55f),
        Large(14, "Longbed", BodyStyle.Flatbed, 80000, 430, 100f, 6200f, C(0.16f, 0.36f, 0.66f), 7.8f, 2.45f, 2.7f, 4.6f, 0.56f),
        Large(15, "Quarryman", BodyStyle.Tipper, 90000, 460, 95f, 6400f, C(0.93f, 0.72f, 0.18f), 7.0f, 2.5f, 2.8f, 4.0f, 0.58f),
        Large(16, "Bowser", BodyStyle.Tanker, 100000, 500, 100f, 6600f, C(0.78f, 0.18f, 0.12f), 7.6f, 2.5f, 2.8f, 4.4f, 0.58f),
        Large(17, "Bulwark", BodyStyle.Bonneted, 115000, 540, 95f, 6500f, C(0.2f, 0.48f, 0.26f), 8.0f, 2.5f, 3.0f, 4.0f, 0.6f, axles: 3, bogie: 1.5f),
        Large(18, "Timberjack", BodyStyle.Bonneted, 130000, 580, 100f, 6800f, C(0.9f, 0.45f, 0.12f), 7.6f, 2.55f, 3.0f, 4.5f, 0.62f),
        Large(19, "Leviathan", BodyStyle.BoxTruck, 150000, 640, 105f, 6700f, C(0.18f, 0.19f, 0.21f), 8.6f, 2.55f, 3.3f, 4.3f, 0.64f, axles: 3, bogie: 1.55f),
    };
}
