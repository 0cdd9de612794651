using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.state;
using Trailmark.Platform.Core;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.levels;

/// <summary>
/// A driver that is no expert, for trying courses without a player: it steers toward the active checkpoint,
/// holds a speed that drops for turns and near a gate, brakes when too fast, locks the differentials once a wheel
/// spins, backs up and tries again when it is stuck, and puts the vehicle back on its wheels when it rolls.
/// It drives the scene's vehicle through its commands, once per physics step. Given a <see cref="goal"/> it drives
/// to that place instead of a course's gate (free ride's box hunt).
/// </summary>
public sealed class CourseAutopilot : Component
{
    /// <summary>Cruising speed on the straight, and the least it slows to for a sharp turn (km/h).</summary>
    public float cruise = 42f, turning = 12f;

    /// <summary>Speed near a gate (km/h), within <see cref="gateSlowDistance"/> metres of it.</summary>
    public float atGate = 26f, gateSlowDistance = 18f;

    public CheckpointManager? course;

    /// <summary>A place to drive to instead of the course's active gate; while it is set no course is needed.</summary>
    public Vector3? goal;

    /// <summary>The name ending of a course's coupling step, and how far behind the vehicle's origin its tow ball sits.</summary>
    public const string CouplingSuffix = "_Trailer";
    public float tailOffset = 2.4f;

    /// <summary>Whether it has locked the differentials, how often it has backed up and put the vehicle back.</summary>
    public bool Locked { get; private set; }
    public int Reversals { get; private set; }
    public int Rights { get; private set; }

    private float _stuckFor, _reverseFor, _upsideFor, _spinFor;
    private float _reverseSteer, _side, _sideFor;

    public override void OnPhysicsStep()
    {
        GameObject? car = Scene.FindWithTag(TruckContent.VehicleTag);
        Vehicle? v = car?.GetComponent<Vehicle>();
        if (v == null) return;
        Vector3 target;
        bool coupling = false;
        if (goal is Vector3 place)
        {
            target = place;
        }
        else
        {
            course ??= Scene.FindObjectOfType<LevelLoader>(includeInactive: true)?.Active?.GetComponent<CheckpointManager>()
                       ?? Scene.FindObjectOfType<CheckpointManager>();
            if (course == null || course.isFinised || course.failedMenuOpen) return;
            if (course.currentCheckpoint >= course.checkpoints.Length) return;
            GameObject gate = course.checkpoints[course.currentCheckpoint];
            target = gate.Transform.Position;
            coupling = gate.Name.EndsWith(CouplingSuffix, StringComparison.Ordinal);
        }
        float dt = Clock.DeltaTime;

        Vector3 at = car!.Transform.Position;
        Vector3 fwd = car.Transform.Forward;
        var to = new Vector2(target.X - at.X, target.Z - at.Z);
        // After backing out of a hole, take another line for a while: a few metres to one side of the gate's
        // centre (still inside its posts), so the wheels do not drop into the same ruts.
        if (_sideFor > 0f && to.LengthSquared() > 1f)
        {
            _sideFor -= dt;
            Vector2 d = Vector2.Normalize(to);
            to += new Vector2(d.Y, -d.X) * _side;
        }
        float distance = to.Length();
        float angle = SignedAngle(new Vector2(fwd.X, fwd.Z), to);   // degrees, positive to the right

        // On its side or roof for two seconds: back on its wheels, as a player would with the flip button.
        _upsideFor = car.Transform.Up.Y < 0.35f ? _upsideFor + dt : 0f;
        if (_upsideFor > 2f)
        {
            _upsideFor = 0f;
            Rights++;
            Scene.FindObjectOfType<pauseMenu>()?.flipOver();
            return;
        }

        float speed = v.Speed, forward = v.ForwardSpeed * 3.6f;
        // The course's trailer waits behind the start: back up to its hitch slowly, steering the tail onto it.
        // The coupling itself (on the vehicle) moves the course on to the next gate.
        if (coupling)
        {
            Vector3 right = car.Transform.Right;
            Vector3 rear = at - fwd * tailOffset;
            var offset = new Vector2(target.X - rear.X, target.Z - rear.Z);
            float along = -(offset.X * fwd.X + offset.Y * fwd.Z), across = offset.X * right.X + offset.Y * right.Z;
            float tailAngle = MathF.Atan2(across, MathF.Max(along, 0.1f)) * (180f / MathF.PI);
            // Backing up, the tail swings the way the front wheels are turned.
            float backSteer = Math.Clamp(tailAngle / 20f, -1f, 1f);
            bool tooFast = -forward > 5f;
            v.SetCommands(0f, tooFast ? 0f : 0.45f, backSteer, false);
            return;
        }
        if (_reverseFor > 0f)
        {
            _reverseFor -= dt;
            v.SetCommands(0f, 1f, _reverseSteer, false);
            return;
        }

        // Lock up once a driven wheel has spun well past the vehicle's speed for half a second (not a launch's chirp).
        _spinFor = Spinning(v) ? _spinFor + dt : 0f;
        if (!Locked && _spinFor > 0.5f) LockAll();

        // Stuck: going nowhere with the throttle open. First the locks, then back up a little and try again.
        _stuckFor = speed < 2.5f ? _stuckFor + dt : 0f;
        if (_stuckFor > 3f)
        {
            _stuckFor = 0f;
            if (!Locked)
            {
                LockAll();
            }
            else
            {
                Reversals++;
                _reverseFor = 2.2f;
                _side = Reversals % 2 == 1 ? 4.5f : -4.5f;
                _sideFor = 10f;
                _reverseSteer = angle > 0f ? -1f : 1f;
                return;
            }
        }

        float turn = Math.Clamp(MathF.Abs(angle) / 80f, 0f, 1f);
        float want = cruise + (turning - cruise) * turn;
        if (distance < gateSlowDistance) want = MathF.Min(want, atGate);
        float steer = Math.Clamp(angle / 28f, -1f, 1f);
        // A target well behind: swing round at walking pace with the wheel hard over.
        if (MathF.Abs(angle) > 100f) { want = MathF.Min(want, 10f); steer = MathF.Sign(angle); }

        float throttle = forward < want ? Math.Clamp((want - forward) / 8f, 0.25f, 1f) : 0f;
        float brake = forward > want + 6f ? Math.Clamp((forward - want - 6f) / 10f, 0f, 1f) : 0f;
        v.SetCommands(throttle, brake, steer, false);
    }

    private void LockAll()
    {
        Locked = true;
        Prefs.SetInt(Keys.front_differancial, 1);
        Prefs.SetInt(Keys.center_differancial, 1);
        Prefs.SetInt(Keys.rear_differancial, 1);
    }

    /// <summary>A grounded wheel whose tread runs more than twice the vehicle's speed plus 2 m/s.</summary>
    private static bool Spinning(Vehicle v)
    {
        float ground = MathF.Abs(v.ForwardSpeed);
        foreach (WheelCollider w in v.Wheels)
        {
            float tread = MathF.Abs(w.rpm) * MathF.Tau / 60f * w.radius;
            if (w.isGrounded && tread > ground * 2f + 2f) return true;
        }
        return false;
    }

    private static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-6f) return 0f;
        // The game's frame is left-handed (+x right, +z forward): a target to the right has a positive angle.
        float a = MathF.Atan2(to.X, to.Y) - MathF.Atan2(from.X, from.Y);
        while (a > MathF.PI) a -= MathF.Tau;
        while (a < -MathF.PI) a += MathF.Tau;
        return a * (180f / MathF.PI);
    }
}
