using System.Diagnostics;
using Xunit;

namespace Trailmark.Platform.Tests.Storage;

/// <summary>What this machine lets a test do to a folder: immutable files (chattr) and small disks (tmpfs mounts).
/// Found once, by trying.</summary>
internal static class FolderRights
{
    private static readonly Lazy<string?> Missing = new(Probe);

    /// <summary>Null when the tests can make files immutable and mount a small disk; else why not.</summary>
    public static string? WhyNot => Missing.Value;

    /// <summary>Fills the disk under <paramref name="dir"/> to the last byte.</summary>
    public static void Fill(string dir)
    {
        // Unbuffered, so what does not fit fails at once and nothing is left to fail at closing.
        using var f = new FileStream(Path.Combine(dir, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try { while (true) f.Write(block); }
        catch (IOException) { }
        try { while (true) f.Write(block, 0, 1); }
        catch (IOException) { }
    }

    /// <summary>Runs a system tool; its exit code (127 when it is not there).</summary>
    public static int Tool(string name, params string[] args)
    {
        using Process p = ChildProcess.Start(name, args);
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    private static string? Probe()
    {
        string dir = Directory.CreateTempSubdirectory("trailmark-rights-").FullName;
        string file = Path.Combine(dir, "probe");
        try
        {
            File.WriteAllText(file, "x");
            if (Tool("chattr", "+i", file) != 0) return "chattr +i is not available or not allowed here";
            bool bound;
            try { File.AppendAllText(file, "y"); bound = false; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { bound = true; }
            Tool("chattr", "-i", file);
            if (!bound) return "an immutable file can still be written here";
            string mnt = Path.Combine(dir, "mnt");
            Directory.CreateDirectory(mnt);
            if (Tool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mnt) != 0) return "this user cannot mount a small tmpfs disk";
            Tool("umount", mnt);
            return null;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>A theory that needs the rights <see cref="FolderRights"/> finds; skipped with the reason without them.</summary>
public sealed class RootTheoryAttribute : TheoryAttribute
{
    public RootTheoryAttribute()
    {
        if (FolderRights.WhyNot is { } why) Skip = why;
    }
}

public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (FolderRights.WhyNot is { } why) Skip = why;
    }
}
