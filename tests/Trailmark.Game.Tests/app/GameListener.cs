using System.Diagnostics;
using Trailmark.Platform.Tests;

namespace Trailmark.Game.Tests.app;

/// <summary>
/// Plays the built game on a private display with a private sound server and returns what it played, recorded
/// from the server's sink: the game's own raylib audio, exactly as on a player's machine. The script holds timed
/// key presses (see the game's --script) and ends the run with "quit"; its times count from the first frame of
/// the first scene, which is when a drive's first sound starts, so script time t is recording time onset + t.
/// </summary>
internal static class GameListener
{
    public static Recording Play(IEnumerable<string> script, IEnumerable<string> args, int timeoutMs = 120_000)
    {
        if (!SoundServer.Available) throw new InvalidOperationException("pulseaudio and parec are needed to listen to the game (Debian: pulseaudio, pulseaudio-utils)");
        using var sound = new SoundServer();
        using var screen = new XSession(1280, 720);
        using TempFolder data = GameProcess.TempDir();
        string scriptPath = Path.Combine(data.Path, "drive.txt");
        File.WriteAllLines(scriptPath, script);
        using SoundServer.Listening listening = sound.Listen();
        Process game = screen.StartGame(["--data-dir", data.Path, "--script", scriptPath, .. args], sound.Environment);
        if (!game.WaitForExit(timeoutMs)) throw new TimeoutException($"the game did not end within {timeoutMs} ms");
        game.WaitForExit();
        if (game.ExitCode != 0) throw new InvalidOperationException($"the game ended with code {game.ExitCode}");
        return listening.Stop();
    }
}
