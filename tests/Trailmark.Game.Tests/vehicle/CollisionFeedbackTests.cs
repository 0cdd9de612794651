/*
 * Checks how vehicle contacts turn into crash sounds, and how a trigger volume and a breakable
 * prop react to real contacts. The sound tests build Collision values by hand, pass them to
 * ProcessContact and then run a frame in which the gathered impact speed is sampled, so contact
 * comes first and sample second. The two behaviour tests instead let simulated physics produce the
 * contacts, by dropping or driving bodies and reading the result after enough time has passed.
 */
using System.Numerics;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Physics;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.vehicle;

public class CollisionFeedbackTests
{
    /// <summary>
    /// With gravity off and the wall 30 m away, the chassis stays clear of it, so the impact speed
    /// comes from the contacts a test passes in.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly SceneHarness H = GameSetup.Harness();
        public collisionSound Sound = null!;
        public Collider Own = null!, OwnSecond = null!, Wall = null!;
        public WheelCollider Wheel = null!;
        public readonly AudioClip Middle = ClipSynth.Make(ClipSynth.CrashMedium), Great = ClipSynth.Make(ClipSynth.CrashHeavy);
        public readonly AudioMixer Mixer = new();

        public Rig()
        {
            H.Load(s =>
            {
                GameObject v = VehicleFactory.BuildChassis(s, new Vector3(0f, 5f, 0f), Quaternion.Identity);
                v.GetComponent<Rigidbody>()!.UseGravity = false;
                Own = v.GetComponent<BoxCollider>()!;
                // A child of the vehicle with its own collider, needed to show that two colliders
                // of one vehicle don't count as a crash.
                OwnSecond = s.CreateObject("bumper", v.Transform).AddComponent(new BoxCollider { Size = new Vector3(1.8f, 0.3f, 0.3f) });
                Wheel = VehicleFactory.Wheel(v, 0);
                Wall = s.CreateObject("wall", new Vector3(0f, 5f, 30f), Quaternion.Identity).AddComponent(new BoxCollider { Size = new Vector3(5, 5, 1) });
                // Each set holds a single clip, so the clip to expect is known whatever index the
                // seeded random gives.
                Sound = v.AddComponent(new collisionSound
                {
                    middleSound = new[] { Middle },
                    greatSound = new[] { Great },
                    masterMixer = Mixer,
                    random = new Random(3),
                });
            });
            H.Frames(1);
        }

        /// <summary>
        /// Needs at least one contact, because the first one's Other also becomes the collision's
        /// collider; an empty list throws. Point and normal are the same for each contact, so only
        /// colliders and velocity vary.
        /// </summary>
        public Collision Hit(Vector3 relativeVelocity, params (Collider Mine, Collider Other)[] contacts) =>
            new(contacts[0].Other, contacts.Select(c => new ContactPoint(Vector3.Zero, Vector3.UnitZ, c.Mine, c.Other)).ToArray(), relativeVelocity);

        /// <summary>Runs one frame in which a sample is due.</summary>
        public void Sample()
        {
            // A time before the clock's start leaves a gap of over a second, longer than the
            // sampling interval of about a seventh of a second.
            Sound.lastTime = -1f;
            H.Frames(1);
        }

        public void Dispose() => H.Dispose();
    }

    /// <summary>
    /// The two "middle" rows fit 0.15 + speed / 80: 60 gives 0.9, and 80 gives 1.15, held at 1. The
    /// medium set covers speeds above 20 and below 100, the heavy set those above 100.
    /// </summary>
    [Theory]
    [InlineData(60f, 0.9f, "middle")]
    [InlineData(80f, 1f, "middle")]      // 1.15 clamped
    [InlineData(20f, 1f, null)]          // at the threshold: silent, volume untouched
    [InlineData(10f, 1f, null)]
    [InlineData(100f, 1f, null)]         // exactly the heavy threshold: neither set
    [InlineData(130f, 1f, "great")]
    public void Impact_speed_picks_the_set_and_the_volume(float speed, float volume, string? set)
    {
        using var r = new Rig();
        r.Sound.ProcessContact(r.Hit(new Vector3(0f, 0f, -speed), (r.Own, r.Wall)));
        r.Sample();
        // The velocity points along negative Z, yet the speed comes out positive: its length
        // counts, not its sign.
        Assert.Equal(speed, r.Sound.impactSpeed, 2);
        AudioSource a = r.Sound.colAudio!;
        Assert.Equal(set != null, a.isPlaying);
        Assert.Equal(volume, a.volume, 3);
        if (set != null) Assert.Same(set == "great" ? r.Great : r.Middle, a.clip);
        // These settings are checked for the silent rows too, so they can't depend on a clip
        // having been played.
        Assert.Same(r.Mixer.Find(collisionSound.CollisionsGroup), a.outputAudioMixerGroup);
        Assert.Equal(0.8f, a.spatialBlend);
        Assert.False(a.loop);
    }

    [Fact]
    public void Wheel_and_own_body_contacts_are_ignored_and_contacts_add_up_as_a_running_sum()
    {
        using var r = new Rig();
        var v = new Vector3(0f, -90f, 0f);
        r.Sound.ProcessContact(r.Hit(v, (r.Wheel, r.Wall)));          // a hard landing on a wheel
        r.Sound.ProcessContact(r.Hit(v, (r.Own, r.Wheel)));           // something's wheel against the body
        r.Sound.ProcessContact(r.Hit(v, (r.Own, r.OwnSecond)));       // the body against its own bumper
        r.Sample();
        Assert.Equal(0f, r.Sound.impactSpeed);
        Assert.False(r.Sound.colAudio!.isPlaying);

        // Two qualifying contacts of 10 m/s add 10 + 20.
        r.Sound.ProcessContact(r.Hit(new Vector3(10f, 0f, 0f), (r.Own, r.Wall), (r.OwnSecond, r.Wall), (r.Wheel, r.Wall)));
        r.Sample();
        // The total so far is added again at each contact: 10 after the first, then 20 more,
        // giving 30 where a plain sum would give 20. The wheel contact adds nothing. 30 is above
        // the threshold of 20, so a clip plays.
        Assert.Equal(30f, r.Sound.impactSpeed, 3);
        Assert.True(r.Sound.colAudio.isPlaying);
    }

    [Fact]
    public void A_hit_between_samples_is_heard_at_the_next_sample_within_about_a_seventh_of_a_second()
    {
        using var r = new Rig();
        r.H.FrameTime = 0.01f;
        // A hit right after a sample has the longest wait for the next one, which makes this the
        // worst case for the delay.
        r.H.Until(() => r.Sound.lastTime > 0f, 100);                  // just sampled
        float hitAt = r.H.Engine.Clock.Time;
        r.Sound.ProcessContact(r.Hit(new Vector3(50f, 0f, 0f), (r.Own, r.Wall)));
        r.H.Until(() => r.Sound.colAudio!.isPlaying, 100);
        Assert.InRange(r.H.Engine.Clock.Time - hitAt, 0f, 0.145f);
        Assert.Equal(50f, r.Sound.impactSpeed, 2);
    }
}

public class ContactBehaviourTests
{
    [Fact]
    public void Trigger_flag_follows_wheels_entering_and_leaving()
    {
        using var h = GameSetup.Harness();
        hitScript trigger = null!;
        Vehicle v = null!;
        h.Load(s =>
        {
            VehicleTestGrounds.BuildFlat(s);
            // A thin volume on the ground under the front wheels only: the body never reaches it.
            GameObject zone = s.CreateObject("zone", new Vector3(0f, 0.1f, 1.4f), Quaternion.Identity);
            // Spans heights 0 to 0.2 m and Z from 0.9 to 1.9 m.
            zone.AddComponent(new BoxCollider { Size = new Vector3(4f, 0.2f, 1f), IsTrigger = true });
            trigger = zone.AddComponent<hitScript>();
            v = VehicleFactory.BuildPhysicsVehicle(s, new Vector3(0f, 0.75f, 0f), Quaternion.Identity);
        });
        // Gives the vehicle time to drop from its start height and rest its wheels in the zone.
        h.Seconds(1f);
        Assert.True(trigger.getHit());
        v.SetCommands(0.6f, 0f, 0f, false);
        // The rear wheels cross the zone as well, so the flag is read only once the vehicle is
        // well past its far edge at 1.9 m.
        h.Until(() => v.Transform.Position.Z > 4f, 500);
        h.Frames(2);
        Assert.False(trigger.getHit());
    }

    [Fact]
    public void Prop_hides_its_box_only_when_a_vehicle_runs_into_it()
    {
        using var h = GameSetup.Harness();
        KukaScript prop = null!;
        GameObject box = null!;
        // The cube's underside starts at 2.75 m and the prop's top is at 1 m, so it falls 1.75 m,
        // about 0.6 s under normal gravity and well within the 1.5 s each drop is given.
        GameObject Drop(Scene s, string tag, float x)
        {
            GameObject o = s.CreateObject(tag + "_drop", new Vector3(x, 3f, 0f), Quaternion.Identity);
            o.Tag = tag;
            o.AddComponent(new Rigidbody { Mass = 50f });
            o.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
            return o;
        }
        GameObject rock = null!, car = null!;
        h.Load(s =>
        {
            box = s.CreateObject("box");
            GameObject p = s.CreateObject("prop", new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
            p.AddComponent(new BoxCollider { Size = new Vector3(4f, 1f, 1f) });
            prop = p.AddComponent(new KukaScript { Box = box });
            rock = Drop(s, "Untagged", -1f);
        });
        h.Seconds(1.5f);
        Assert.True(box.ActiveSelf);
        // Same mass, size and height as the rock, which landed without effect; the tag is what
        // makes this one count.
        car = Drop(h.Scene, "Vehicle", 1f);
        h.Seconds(1.5f);
        Assert.False(box.ActiveSelf);
    }
}
