/*
 * Runs the built game headless as a separate process and checks the JSON telemetry it leaves
 * behind, one object per line. Both tests keep the game's data and the telemetry file in a
 * temporary folder. They check the exit code first, with the error output as the failure message,
 * and read the file only after that.
 */
using System.Text.Json;

namespace Trailmark.Game.Tests.app;

public class TelemetryTests
{
    [Fact]
    public void A_course_run_writes_one_line_a_frame_with_the_vehicle_and_its_next_gate()
    {
        using var temp = GameProcess.TempDir();
        string file = Path.Combine(temp.Path, "drive.telemetry");
        // Forty frames at a fixed 0.02 s make 0.8 s of game time however fast the machine runs.
        var (code, _, err) = GameProcess.Run(new[]
        {
            "--headless", "--frames", "40", "--fixed-dt", "0.02", "--data-dir", temp.Path, "--telemetry", file,
            "--set", "LevelID=0", "--set", "freeRide=0", "--set", "CarID=0", "--scene", "level_1",
        });
        Assert.True(code == 0, err);
        string[] lines = File.ReadAllLines(file);
        Assert.Equal(40, lines.Length);
        for (int i = 0; i < lines.Length; i++)
        {
            using JsonDocument doc = JsonDocument.Parse(lines[i]);
            JsonElement line = doc.RootElement;
            // Frame numbers start at 0 and have no gaps, so the line index must match.
            Assert.Equal(i, line.GetProperty("frame").GetInt64());
            Assert.Equal("level_1", line.GetProperty("scene").GetString());
            // Nobody drives in this run, so the first gate stays the next one on every line.
            Assert.Equal(0, line.GetProperty("gate").GetInt32());
            Assert.Equal(3, line.GetProperty("target").GetArrayLength());
        }
        // The vehicle is set down once the level has loaded: the last frames place it, on the ground, at rest.
        using JsonDocument last = JsonDocument.Parse(lines[^1]);
        JsonElement pos = last.RootElement.GetProperty("pos");
        Assert.Equal(3, pos.GetArrayLength());
        Assert.True(pos[1].GetSingle() > 0f, lines[^1]);
        // The limit is loose, leaving room for small movement as the vehicle settles.
        Assert.True(last.RootElement.GetProperty("speed").GetSingle() < 5f, lines[^1]);
        Assert.InRange(last.RootElement.GetProperty("heading").GetSingle(), -180f, 180f);
    }

    [Fact]
    public void A_free_ride_run_targets_an_unfound_box_and_a_menu_run_has_no_vehicle()
    {
        using var temp = GameProcess.TempDir();
        string file = Path.Combine(temp.Path, "ride.telemetry");
        var (code, _, err) = GameProcess.Run(new[]
        {
            "--headless", "--frames", "40", "--fixed-dt", "0.02", "--data-dir", temp.Path, "--telemetry", file,
            "--set", "freeRide=1", "--set", "freeRideID=0", "--set", "CarID=0", "--scene", "level_1",
        });
        Assert.True(code == 0, err);
        using (JsonDocument doc = JsonDocument.Parse(File.ReadAllLines(file)[^1]))
        {
            Assert.True(doc.RootElement.GetProperty("box").GetInt32() >= 1);
            Assert.Equal(3, doc.RootElement.GetProperty("target").GetArrayLength());
            // The property must be absent altogether: TryGetProperty would also return true for
            // one written as null.
            Assert.False(doc.RootElement.TryGetProperty("gate", out _));
        }

        // A separate file keeps the count of 3 below free of the first run's 40 lines.
        string menu = Path.Combine(temp.Path, "menu.telemetry");
        (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "3", "--data-dir", temp.Path, "--telemetry", menu });
        Assert.True(code == 0, err);
        string[] lines = File.ReadAllLines(menu);
        Assert.Equal(3, lines.Length);
        using JsonDocument first = JsonDocument.Parse(lines[0]);
        Assert.False(first.RootElement.TryGetProperty("pos", out _));
    }
}
