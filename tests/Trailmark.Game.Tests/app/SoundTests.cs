using Xunit.Abstractions;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// The game heard from its real output: each test plays a scripted drive in real time under a private sound
/// server and measures the recording. They are few and each one checks several things on one recording.
/// </summary>
public class SoundTests(ITestOutputHelper output)
{
    // The horn's two reeds and their first overtones.
    private const double HornLo = 380, HornHi = 1700;

    [Fact]
    public void A_drive_with_a_slide_a_crash_and_a_landing_never_clips_and_the_horn_is_heard_over_it()
    {
        Recording r = GameListener.Play(
        [
            "4 down H",       // the horn over the idling engine and the wind
            "5 up H",
            "6 down W",
            "12 down D",      // full lock at speed: the vehicle slides and tips into the hillside
            "13.5 up D",
            "13.5 up W",
            "13.6 down Space",
            "14.4 up Space",
            "15 key F",       // righted: the fresh vehicle falls four metres onto its wheels
            "20 quit",
        ], ["--scene", "test_drive", "--set", "AmbientSound=3"]);
        double t0 = r.Onset();
        double peak = r.PeakDb(), flat = r.FlatFactor();
        double start = r.PeakDb(t0, t0 + 1), idle = r.PeakDb(t0 + 1.5, t0 + 2.8);
        double hornBefore = r.BandDb(t0 + 3.1, t0 + 3.9, HornLo, HornHi), horn = r.BandDb(t0 + 4.15, t0 + 4.9, HornLo, HornHi);
        output.WriteLine($"onset {t0:0.00} s, peak {peak:0.0} dBFS, flat factor {flat:0.00}, first second {start:0.0}, idle {idle:0.0}, horn band {hornBefore:0.0} -> {horn:0.0} dB");

        Assert.True(r.Seconds - t0 > 19, $"the recording ends {r.Seconds - t0:0.0} s after the first sound");
        Assert.True(peak <= -1.0, $"the mix peaks at {peak:0.00} dBFS");
        Assert.Equal(0.0, flat);
        Assert.True(idle > -40, $"the idling engine is hardly heard ({idle:0.0} dBFS)");
        Assert.True(start <= idle + 3, $"the scene starts with a burst: {start:0.0} dBFS against {idle:0.0} idling");
        Assert.True(horn - hornBefore >= 10, $"the horn raises its band by only {horn - hornBefore:0.0} dB");
    }

    [Fact]
    public void A_course_run_is_heard_engine_revs_gear_changes_chimes_and_the_finish_jingle()
    {
        Recording r = GameListener.Play(["3 down W", "26 quit"], ["--scene", "course_trial", "--set", "CarID=0"]);
        double t0 = r.Onset();
        double idle = r.StrongestHz(t0 + 1, t0 + 2.8, 20, 500);

        // The engine's pitch while the throttle is held: every 0.1 s, the strongest line of a quarter second.
        var track = new List<(double T, double Hz)>();
        for (double t = t0 + 3.3; t < t0 + 14; t += 0.1) track.Add((t - t0, r.StrongestHz(t, t + 0.25, 20, 500)));
        // An upshift: the pitch falls by a fifth or more within half a second of where it was.
        var shifts = new List<int>();
        for (int i = 5; i < track.Count; i++)
        {
            double before = track.Skip(i - 5).Take(5).Max(p => p.Hz);
            if (track[i].Hz < 0.8 * before && (shifts.Count == 0 || i - shifts[^1] > 6)) shifts.Add(i);
        }
        output.WriteLine($"onset {t0:0.00} s, idle {idle:0.0} Hz, shifts at {string.Join(", ", shifts.Select(i => $"{track[i].T:0.0}"))} s");
        output.WriteLine(string.Join(" ", track.Select(p => $"{p.Hz:0}")));

        Assert.InRange(idle, 30, 55); // 800 rpm, three firings a turn: 40 Hz
        Assert.True(shifts.Count >= 2, "fewer than two gear changes are heard");
        int thirdStart = shifts[1], thirdEnd = shifts.Count > 2 ? shifts[2] : track.Count;
        double third = track.Skip(thirdStart).Take(thirdEnd - thirdStart).Max(p => p.Hz);
        output.WriteLine($"third gear tops out at {third:0.0} Hz, {third / idle:0.00} x idle");
        Assert.True(third >= 1.5 * idle, $"in third gear at full throttle the engine sounds {third:0.0} Hz, idle {idle:0.0} Hz");

        // The chime of each gate: both of its notes stand out as lines over the spectrum around them.
        bool Chime(double t) => Line(r, t, 1318.5) > 12 && Line(r, t, 1760) > 12;
        var chimes = new List<double>();
        for (double t = t0 + 3; t < r.Seconds - 0.3; t += 0.05)
            if (Chime(t) && (chimes.Count == 0 || t - chimes[^1] > 1)) chimes.Add(t);
        output.WriteLine($"chimes at {string.Join(", ", chimes.Select(t => $"{t - t0:0.0}"))} s");
        // The last gate is the finish: there the jingle takes over from everything, its chime included.
        Assert.Equal(2, chimes.Count);
        double finish = chimes[1] + 0.5;
        while (finish < r.Seconds - 2 && r.BandDb(finish, finish + 0.2, 20, 300) > -70) finish += 0.05;
        double engineBefore = r.BandDb(finish - 1.2, finish - 0.2, 20, 250), engineAfter = r.BandDb(finish + 0.2, finish + 1.4, 20, 250);
        double jingle = r.BandDb(finish + 0.2, finish + 1.4, 500, 1100);
        output.WriteLine($"finish at {finish - t0:0.0} s");
        output.WriteLine($"engine band {engineBefore:0.0} dB before the finish, {engineAfter:0.0} dB after; jingle band {jingle:0.0} dB");
        // What is left under the jingle's lowest note is its own window leakage, not an engine.
        Assert.True(engineAfter < -55 && engineAfter < engineBefore - 30, $"the engine still sounds after the finish ({engineAfter:0.0} dB)");
        Assert.True(jingle > -45, $"no finish jingle ({jingle:0.0} dB)");
        Assert.True(r.PeakDb() <= -1.0, $"the run peaks at {r.PeakDb():0.00} dBFS");
    }

    [Fact]
    public void Pausing_silences_everything_but_the_chime_and_resuming_brings_the_drive_back()
    {
        // Throttle held; then the pause key toggles every 0.6 s, so the vehicle creeps on to the first gate in short
        // runs and the gate's chime rings on into the pause that follows. (The course loads while the script's
        // clock runs, so the pauses are found in the recording, not at the script's times.)
        var script = new List<string> { "7 down W" };
        const double first = 8, step = 0.6;
        const int toggles = 30;
        for (int i = 0; i < toggles; i++) script.Add(FormattableString.Invariant($"{first + i * step:0.0} key P"));
        script.Add(FormattableString.Invariant($"{first + toggles * step + 1:0.0} quit"));
        Recording r = GameListener.Play(script, ["--scene", "level_1", "--set", "freeRide=0", "--set", "LevelID=0", "--set", "CarID=0", "--set", "AmbientSound=3"]);

        // Stretches of 50 ms slices in which nothing sounds below 1 kHz (engine, tyres, wind, ambient), and those in which it does.
        const double slice = 0.05;
        var stretches = new List<(double From, double To, bool Silent)>();
        for (double t = r.Onset(); t + slice < r.Seconds; t += slice)
        {
            bool silent = r.BandDb(t, t + slice, 20, 1000) < -60;
            if (stretches.Count > 0 && stretches[^1].Silent == silent) stretches[^1] = (stretches[^1].From, t + slice, silent);
            else stretches.Add((t, t + slice, silent));
        }
        var pauses = stretches.Where(s => s.Silent && s.To - s.From >= 0.4 && s.To < r.Seconds - 0.2).ToList();
        var resumes = stretches.Where(s => !s.Silent && s.To - s.From >= 0.4).ToList();
        var heard = pauses.Select(p => (p, Chime: Line(r, p.From + 0.05, 1318.5) > 12 && Line(r, p.From + 0.05, 1760) > 12, Level: r.PeakDb(p.From + 0.05, p.To - 0.05))).ToList();
        output.WriteLine($"pauses at {string.Join(", ", heard.Select(h => FormattableString.Invariant($"{h.p.From:0.00}-{h.p.To:0.00} {h.Level:0}{(h.Chime ? " chime" : "")}")))}");
        output.WriteLine($"{resumes.Count} stretches with the drive heard");

        // Fifteen pauses are pressed; a few may fall in the load.
        Assert.True(pauses.Count >= 8, $"only {pauses.Count} silent stretches for 15 pauses");
        Assert.True(resumes.Count >= pauses.Count, "the drive does not come back after each pause");
        // In a pause nothing sounds at all but the chime.
        Assert.All(heard, h => Assert.True(h.Chime || h.Level < -60, $"a pause without the chime is heard at {h.Level:0.0} dBFS"));
        Assert.Contains(heard, h => h.Chime);
    }

    /// <summary>How far, dB, a tone at <paramref name="hz"/> stands over the spectrum just either side of it, in the
    /// 0.2 s from <paramref name="t"/>.</summary>
    private static double Line(Recording r, double t, double hz) =>
        r.BandDb(t, t + 0.2, hz - 12, hz + 12) - 0.5 * (r.BandDb(t, t + 0.2, hz - 90, hz - 40) + r.BandDb(t, t + 0.2, hz + 40, hz + 90));

    [Fact]
    public void With_music_switched_off_a_drive_is_silent_but_for_the_chime()
    {
        Recording r = GameListener.Play(["1 down W", "5 key F", "7.5 down H", "8 up H", "9 quit"],
            ["--scene", "test_drive", "--set", "musicStatus=2", "--set", "AmbientSound=3"]);
        // Slice by slice: silent, or within the chime of a box found on the way (the music switch leaves it) with
        // nothing under it. The chime's onset and a cut in its tail spread a little below its notes, far under an engine.
        var chimeAt = new List<double>();
        for (double t = 0; t + 0.1 < r.Seconds; t += 0.1)
            if (Line(r, t, 1318.5) > 12 || Line(r, t, 1760) > 12) chimeAt.Add(t);
        var loud = new List<string>();
        int chimes = chimeAt.Count;
        for (double t = 0; t + 0.1 < r.Seconds; t += 0.1)
        {
            double peak = r.PeakDb(t, t + 0.1);
            if (peak < -60) continue;
            double under = r.BandDb(t, t + 0.1, 20, 1100);
            bool inChime = chimeAt.Any(c => t >= c - 0.3 && t <= c + 1.0);
            // An idling engine or the wind would stand at -35 dB or more in that band.
            if (!inChime || under > -45) loud.Add(FormattableString.Invariant($"{t:0.0} s: {peak:0} dBFS, {under:0} dB below 1.1 kHz"));
        }
        output.WriteLine($"{r.Seconds:0.0} s, {chimes} slices of chime; heard otherwise: {string.Join("; ", loud)}");
        Assert.True(r.Seconds > 8, "the recording is too short to have heard the drive");
        Assert.Empty(loud);
    }
}
