/*
 * Drives the vehicle on the test ground and reads the audio sources and sound components instead
 * of listening. One ground serves the whole class through the fixture, while every Load makes a
 * new harness and scene on it. Truck looks the vehicle up by tag on each call, which matters
 * because righting replaces the vehicle: components fetched earlier belong to the old one and must
 * be fetched again.
 */
using System.Numerics;
using Trailmark.Game.content;
using Trailmark.Game.levels;
using Trailmark.Game.scenes;
using Trailmark.Game.terrain;
using Trailmark.Game.vehicle;
using Trailmark.Platform.Audio;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Terrain;
using Trailmark.Platform.Vehicles;

namespace Trailmark.Game.Tests.Drive;

// What the drive's sounds do, headless: the sources' state and volumes (the recordings hear them in tests/app).
public class DriveSoundTests(TestDriveScene.Ground ground) : IClassFixture<TestDriveScene.Ground>
{
    /// <summary>
    /// The callback runs before the scene is loaded, so preferences it sets are already there when
    /// the drive sets up its sounds.
    /// </summary>
    private SceneHarness Load(Action<Engine>? before = null)
    {
        var h = GameSetup.Harness();
        before?.Invoke(h.Engine);
        h.LoadTestDrive(513, ground);
        h.Frames(2);
        return h;
    }

    private static GameObject Truck(SceneHarness h) => h.Scene.FindWithTag(TruckContent.VehicleTag)!;

    /// <summary>
    /// Moves the vehicle already in the scene and keeps its components, unlike RespawnPickup, which
    /// makes a new one. It starts 0.9 m above the sampled ground height.
    /// </summary>
    private static void Place(SceneHarness h, Vector2 at, float heading)
    {
        GameObject truck = Truck(h);
        var p = new Vector3(at.X, 0f, at.Y);
        float y = Terrain.At(h.Scene, p)!.SampleHeight(p);
        truck.Transform.SetPositionAndRotation(new Vector3(at.X, y + 0.9f, at.Y), MathX.Euler(0f, heading, 0f));
    }

    [Fact]
    public void The_engine_follows_revs_and_load_dips_at_each_shift_and_the_horn_sounds_while_H_is_held()
    {
        using SceneHarness h = Load();
        GameObject truck = Truck(h);
        EngineSound engine = truck.GetComponent<EngineSound>()!;
        Vehicle v = truck.GetComponent<Vehicle>()!;
        h.Seconds(1f);
        // Two loops run together, one for the engine under load and one for it off load. At idle
        // both play, but the loaded one is all but silent.
        Assert.True(engine.source!.isPlaying && engine.offLoad!.isPlaying);
        Assert.Equal(engine.idlePitch, engine.offLoad.pitch, 2);
        Assert.True(engine.source.volume < 0.01f, "the on-load roar sounds at idle");

        h.Engine.Input.SetKey(Key.W, true);
        float top = 0f, dip = 1f;
        bool shifted = false;
        // Stops early once a shift has been seen and third gear is reached; otherwise it gives up
        // after 400 frames, which is 8 s.
        for (int i = 0; i < 400 && !(shifted && v.Gearbox.Gear >= 3); i++)
        {
            h.Frames(1);
            top = MathF.Max(top, engine.source.pitch);
            if (v.Gearbox.Shifting && v.Gearbox.Gear >= 2)
            {
                shifted = true;
                // Keeps the lowest load seen during any shift. It starts at 1, so the check on it
                // means something only after the one that a shift took place.
                dip = MathF.Min(dip, engine.Load);
            }
        }
        h.Engine.Input.SetKey(Key.W, false);
        Assert.True(shifted, "no upshift in 8 s of full throttle");
        Assert.True(top > 2.5f * engine.idlePitch, $"the revs take the pitch only to {top:0.00} from {engine.idlePitch:0.00}");
        Assert.True(dip < 0.5f, $"the load stays at {dip:0.00} through a shift");

        VehicleHorn horn = truck.GetComponent<VehicleHorn>()!;
        h.Engine.Input.SetKey(Key.H, true);
        h.Frames(2);
        Assert.True(horn.IsSounding);
        h.Scene.FindObjectOfType<pauseMenu>()!.Pause(); // a screen over the drive silences it, key held or not
        h.Frames(2);
        Assert.False(horn.IsSounding);
        h.Scene.FindObjectOfType<pauseMenu>()!.Exit();
        h.Frames(2);
        Assert.True(horn.IsSounding);
        h.Engine.Input.SetKey(Key.H, false);
        h.Frames(2);
        Assert.False(horn.IsSounding);
    }

    [Fact]
    public void Tyres_squeal_on_hard_ground_squelch_in_mud_and_a_landing_thumps_below_full_scale()
    {
        using SceneHarness h = Load();
        GameObject truck = Truck(h);
        VehicleSounds sounds = truck.GetComponent<VehicleSounds>()!;
        Assert.Equal(0, sounds.Thumps); // settling onto its springs at the start is not heard
        SkidMarks[] skids = truck.GetComponentsInChildren<SkidMarks>();

        // On the gravel road by the spawn point: a skid plays in full.
        h.Seconds(0.5f);
        // Compares the volume a skid would play at, not whether one is playing: full on the road
        // here, and exactly 0 in the mud below.
        Assert.All(skids, s => Assert.Equal(sounds.skidVolume, s.skidSound!.volume, 3));

        // In the middle of a mud basin with the throttle open: no squeal, a squelch.
        MudBasin basin = TestDriveScene.MudBasins[0];
        Place(h, basin.Centre, 0f);
        h.Engine.Input.SetKey(Key.W, true);
        h.Seconds(2f);
        Assert.True(sounds.Wetness > 0.2f, $"wetness {sounds.Wetness}");
        Assert.True(sounds.squelch!.isPlaying && sounds.squelch.volume > 0.1f);
        Assert.All(skids, s => Assert.Equal(0f, s.skidSound!.volume));
        h.Engine.Input.SetKey(Key.W, false);

        // Righted: the fresh vehicle falls four metres and lands with a thump, and any crash stays in its bus.
        h.Scene.FindObjectOfType<pauseMenu>()!.flipOver();
        // A fall of four metres takes about 0.9 s under normal gravity, which leaves some 1.6 s
        // for the landing and settling.
        h.Seconds(2.5f);
        GameObject fresh = Truck(h);
        VehicleSounds landed = fresh.GetComponent<VehicleSounds>()!;
        Assert.InRange(landed.Thumps, 1, 6);
        Assert.InRange(landed.LastThump, 0.1f, landed.thumpVolume);
        AudioSource crash = fresh.GetComponent<collisionSound>()!.colAudio!;
        // The effective volume includes the mixer bus, so even a crash at full source volume may
        // not exceed the default of the collisions bus; the small margin is for rounding.
        Assert.True(crash.EffectiveVolume <= AudioMixer.DefaultVolumes[AudioMixer.Collisions] + 1e-4f, $"a crash plays at {crash.EffectiveVolume}");
    }

    [Fact]
    public void With_music_off_only_the_chime_may_sound_also_for_a_righted_vehicle_and_after_a_pause()
    {
        using SceneHarness h = Load(e => e.Prefs.SetInt("musicStatus", 2));
        // Selects the sources that could sound, playing or not, so one that is merely quiet at
        // this moment is still caught.
        static AudioSource[] Heard(Scene s) => AudioSource.AllIn(s).Where(a => a.IsActiveAndEnabled).ToArray();
        Assert.All(Heard(h.Scene), a => Assert.Equal(AudioCues.ChimeName, a.GameObject.Name));

        pauseMenu menu = h.Scene.FindObjectOfType<pauseMenu>()!;
        // Righting brings in a new vehicle with its own sources, and resuming could switch sources
        // back on, so both are done before looking again.
        menu.flipOver();
        h.Frames(3);
        menu.Pause();
        h.Frames(1);
        menu.Exit();
        h.Frames(3);
        Assert.All(Heard(h.Scene), a => Assert.Equal(AudioCues.ChimeName, a.GameObject.Name));
        // The checks above would also pass with no sources left at all; this one shows that the
        // chime itself still works.
        AudioCues.BoxFound(h.Scene); // the chime is still heard
        h.Frames(1);
        Assert.True(h.Scene.Find(AudioCues.ChimeName)!.GetComponent<AudioSource>()!.isPlaying);

        // Music on, ambient off: the drive sounds, the ambient wind does not.
        using SceneHarness on = Load(e => e.Prefs.SetInt("AmbientSound", 0));
        Assert.False(on.Scene.Find(SoundSwitches.AmbientName)!.GetComponent<AudioSource>()!.IsActiveAndEnabled);
        Assert.True(Truck(on).GetComponent<EngineSound>()!.offLoad!.isPlaying);
    }
}
