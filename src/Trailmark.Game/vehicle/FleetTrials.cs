using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.vehicle;

/// <summary>What one vehicle did on the proving grounds.</summary>
public sealed record TrialResult(int Id)
{
    /// <summary>Seconds from a standstill to 60 km/h at full throttle on flat ground (NaN if never).</summary>
    public float ZeroToSixty { get; set; } = float.NaN;
    /// <summary>Fastest km/h within the run after the sprint.</summary>
    public float TopSpeed { get; set; }
    /// <summary>Metres from 60 km/h to a stop under full brakes.</summary>
    public float StopFromSixty { get; set; } = float.NaN;
    /// <summary>Degrees the heading turned in 6 s of full lock at walking pace.</summary>
    public float Turned { get; set; }
    /// <summary>Height of the body's origin above flat ground after settling.</summary>
    public float RestHeight { get; set; }
    /// <summary>The largest tilt from upright seen, degrees.</summary>
    public float WorstTilt { get; set; }
    public bool AllFinite { get; set; } = true;
    public int Failures { get; set; }
    public string Note { get; set; } = "";
}

/// <summary>
/// Drives the fleet's templates on the proving grounds, headless at 50 frames a second, one engine per run so runs
/// can go side by side: the sprint and brake run on flat ground, the slope, the cross-axle course and the mud pit.
/// </summary>
public static class FleetTrials
{
    public const string SceneName = "proving_grounds";

    /// <summary>A proving-grounds harness with vehicle <paramref name="id"/> chosen in the store and spawned at
    /// <paramref name="at"/> (the ground point under its middle); <paramref name="prepare"/> writes the store first.</summary>
    public static (SceneHarness H, Vehicle V) Spawn(int id, Vector3 at, Quaternion rotation, Action<Engine>? prepare = null)
    {
        SceneHarness h = GameSetup.Harness();
        try
        {
            h.Engine.Prefs.SetInt(Keys.CarID, id);
            prepare?.Invoke(h.Engine);
            GameObject? root = null;
            h.Load(s =>
            {
                VehicleTestGrounds.BuildAll(s);
                Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
                root = s.Instantiate(VehicleCatalogue.Template(id, _ => null), at + up * SpawnHeight(id), rotation);
            }, SceneName);
            return (h, root!.GetComponent<Vehicle>()!);
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>Height of the body's origin above the ground to drop a vehicle from: the wheels just touch.</summary>
    public static float SpawnHeight(int id) => VehicleCatalogue.RideHeight(id);

    public static float Tilt(Vehicle v) => MathF.Acos(Math.Clamp(v.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Settle, sprint to 60 km/h, run on for <paramref name="topSpeedSeconds"/>, brake from 60 km/h to a stop, then turn at full lock.</summary>
    public static TrialResult Flat(int id, float topSpeedSeconds = 20f, Action<Engine>? prepare = null)
    {
        var r = new TrialResult(id);
        // Corner to corner across the field: almost three kilometres of straight.
        var (h, v) = Spawn(id, new Vector3(-950f, 0f, -950f), MathX.Euler(0f, 45f, 0f), prepare);
        using (h)
        {
            void Watch()
            {
                Vector3 p = v.Transform.Position;
                if (!float.IsFinite(p.X + p.Y + p.Z) || !float.IsFinite(v.Speed)) r.AllFinite = false;
                r.WorstTilt = MathF.Max(r.WorstTilt, Tilt(v));
            }
            bool Step(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    h.Frames(1);
                    Watch();
                    if (!r.AllFinite) return false;
                }
                return true;
            }

            if (!Step(100)) return r;
            r.RestHeight = v.Transform.Position.Y;

            v.SetCommands(1f, 0f, 0f, false);
            int frames = 0;
            while (v.Speed < 60f && frames < 50 * 40 && r.AllFinite) { Step(1); frames++; }
            if (v.Speed >= 60f) r.ZeroToSixty = frames * h.FrameTime;
            for (int i = 0; i < topSpeedSeconds * 50 && r.AllFinite; i++)
            {
                Step(1);
                r.TopSpeed = MathF.Max(r.TopSpeed, v.Speed);
            }

            // Down to 60 km/h on the throttle's release, then full brakes.
            v.SetCommands(0f, 0.3f, 0f, false);
            int slow = 0;
            while (v.Speed > 60f && slow++ < 50 * 30 && r.AllFinite) Step(1);
            v.SetCommands(0f, 1f, 0f, false);
            Vector3 from = v.Transform.Position;
            int guard = 0;
            while (v.ForwardSpeed > 0.05f && guard++ < 50 * 20 && r.AllFinite) Step(1);
            r.StopFromSixty = Vector3.Distance(from, v.Transform.Position);

            // Full lock at walking pace.
            Step(50);
            static float Heading(Vehicle v) => MathF.Atan2(v.Transform.Forward.X, v.Transform.Forward.Z) * 180f / MathF.PI;
            float heading0 = Heading(v);
            v.SetCommands(0.35f, 0f, 1f, false);
            float turned = 0f, last = heading0;
            for (int i = 0; i < 300 && r.AllFinite; i++)
            {
                Step(1);
                if (v.Speed > 15f) v.SetCommands(0f, 0.2f, 1f, false);
                else v.SetCommands(0.35f, 0f, 1f, false);
                float now = Heading(v);
                turned += ((now - last + 540f) % 360f) - 180f;
                last = now;
            }
            r.Turned = turned;
            r.Failures = h.Engine.FailureCount;
        }
        return r;
    }

    /// <summary>On the 15° slope facing uphill: settled for 4 s, then parked for 5 s, how far it slid (metres); then full throttle for 3 s, how far it climbed.</summary>
    public static (float Slid, float Climbed, float WorstTilt, bool Finite) Slope(int id)
    {
        Quaternion q = VehicleTestGrounds.SlopeRotation;
        // A little up the slab (its lower half runs under the flat field), facing up it.
        Vector3 at = VehicleTestGrounds.SlopeOrigin + Vector3.Transform(new Vector3(0f, 0f, 4f), q);
        var (h, v) = Spawn(id, at, q);
        using (h)
        {
            float worst = 0f;
            bool finite = true;
            void Run(int frames)
            {
                for (int i = 0; i < frames; i++)
                {
                    h.Frames(1);
                    worst = MathF.Max(worst, Tilt(v) - VehicleTestGrounds.SlopeDegrees);
                    Vector3 p = v.Transform.Position;
                    finite &= float.IsFinite(p.X + p.Y + p.Z);
                }
            }
            v.SetCommands(0f, 0f, 0f, false);
            Run(200);
            Vector3 parked = v.Transform.Position;
            Run(250);
            float slid = Vector3.Distance(parked, v.Transform.Position);
            Vector3 start = v.Transform.Position;
            // Full throttle for 3 s: the slab's top edge is some 26 m on, out of reach in that time.
            v.SetCommands(1f, 0f, 0f, false);
            Run(150);
            Vector3 slopeForward = Vector3.Transform(Vector3.UnitZ, q);
            float climbed = Vector3.Dot(v.Transform.Position - start, slopeForward);
            return (slid, climbed, worst, finite);
        }
    }

    /// <summary>On the cross-axle course with every differential locked: metres gained in 10 s of full throttle, and the worst tilt.</summary>
    public static (float Moved, float WorstTilt) CrossAxle(int id)
    {
        Vector3 c = VehicleTestGrounds.CrossAxleCenter + new Vector3(0f, VehicleTestGrounds.CrossAxleBlockHeight, 0f);
        var (h, v) = Spawn(id, c, Quaternion.Identity, e =>
        {
            e.Prefs.SetInt(Keys.front_differancial, 1);
            e.Prefs.SetInt(Keys.center_differancial, 1);
            e.Prefs.SetInt(Keys.rear_differancial, 1);
        });
        using (h)
        {
            h.Seconds(2f);
            float z0 = v.Transform.Position.Z, worst = 0f;
            v.SetCommands(1f, 0f, 0f, false);
            for (int i = 0; i < 500; i++)
            {
                h.Frames(1);
                worst = MathF.Max(worst, Tilt(v));
                if (v.Speed > 12f) v.SetCommands(0f, 0f, 0f, false);
            }
            return (v.Transform.Position.Z - z0, worst);
        }
    }

    /// <summary>What one drive at the mud pit did: whether the whole vehicle came out on the far side, how far it moved
    /// (metres), the seconds it took (or the time allowed) and the deepest any wheel dug.</summary>
    public readonly record struct MudPitRun(int Id, float Depth, bool Through, float Reached, float Seconds, float Dug);

    /// <summary>
    /// At the mud pit of <paramref name="depth"/> metres (<see cref="VehicleTestGrounds.BuildMudPit"/>), from rest in the
    /// mud (its tail a metre past the near edge, the whole vehicle in it), every differential locked, full throttle for at most
    /// <paramref name="seconds"/>: through when the whole vehicle stands on the grass beyond.
    /// </summary>
    public static MudPitRun MudPit(int id, float depth, float seconds = 20f)
    {
        VehicleDesign d = VehicleDesigns.All[VehicleCatalogue.Entry(id).Id];
        SceneHarness h = GameSetup.Harness();
        using (h)
        {
            h.Engine.Prefs.SetInt(Keys.CarID, id);
            h.Engine.Prefs.SetInt(Keys.front_differancial, 1);
            h.Engine.Prefs.SetInt(Keys.center_differancial, 1);
            h.Engine.Prefs.SetInt(Keys.rear_differancial, 1);
            GameObject? root = null;
            float startZ = VehicleTestGrounds.MudPitStartZ + d.Length / 2f + 1f;
            h.Load(s =>
            {
                VehicleTestGrounds.BuildMudPit(s, depth);
                var at = new Vector3(VehicleTestGrounds.MudPitTileSize / 2f, VehicleTestGrounds.MudPitSurface + SpawnHeight(id), startZ);
                root = s.Instantiate(VehicleCatalogue.Template(id, _ => null), at, Quaternion.Identity);
            }, SceneName);
            Vehicle v = root!.GetComponent<Vehicle>()!;
            h.Seconds(1.5f);
            v.SetCommands(1f, 0f, 0f, false);
            float outZ = VehicleTestGrounds.MudPitEndZ + d.Length / 2f;
            float dug = 0f;
            int frames = 0, limit = (int)(seconds / h.FrameTime);
            while (frames < limit && v.Transform.Position.Z < outZ)
            {
                h.Frames(1);
                frames++;
                foreach (WheelCollider w in v.Wheels) dug = MathF.Max(dug, w.Physics.Sinkage);
                if (!float.IsFinite(v.Transform.Position.Z)) break;
            }
            float z = v.Transform.Position.Z;
            return new MudPitRun(id, depth, z >= outZ, z - startZ, frames * h.FrameTime, dug);
        }
    }
}
