using System.Collections.Immutable;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Trailmark.Platform.Device;

namespace Trailmark;

/// <summary>
/// A recorded drive: what the run started from (the game's version, the session's seed, the scene, the vehicle, the
/// language, the development flag, the window size, the store as it was and the --set options) and every frame's time
/// and input, then the state hash the run ended in. On disk: "TRAILMARK-REPLAY", the format number, the header, the
/// frames (deflated), and a SHA-256 of everything before it, so any changed, missing or added byte is refused.
/// </summary>
public sealed record ReplayFile
{
    public static ReadOnlySpan<byte> Magic => "TRAILMARK-REPLAY"u8;
    public const int Format = 1;
    private const int HashLength = 32;

    /// <summary>The largest file read back (a drive of many hours is a few megabytes).</summary>
    public const long MaxFileBytes = 256L << 20;

    public required string GameVersion { get; init; }
    public required int Seed { get; init; }
    public required string Scene { get; init; }

    /// <summary>The vehicle chosen when the drive started ("CarID"); informative, the store carries it.</summary>
    public int Vehicle { get; init; }
    public required string Language { get; init; }
    public bool Development { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool SizeGiven { get; init; }

    /// <summary>The store as the engine had it before the --set options were written.</summary>
    public ImmutableArray<StoreSetting> Store { get; init; } = [];

    /// <summary>The --set options of the recorded run, in order.</summary>
    public ImmutableArray<StoreSetting> Sets { get; init; } = [];

    public int FrameCount { get; init; }

    /// <summary>Frames the loop ran after the last recorded one with no input of their own (the screenshot frame).</summary>
    public int TailFrames { get; init; }

    /// <summary>Every frame: its time (float seconds), the interface's screen size (two ushorts) and its input.</summary>
    public required byte[] Frames { get; init; }

    /// <summary>The state hash the recorded run ended in.</summary>
    public required string FinalHash { get; init; }

    public byte[] ToBytes()
    {
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write(Format);
            w.Write(GameVersion);
            w.Write(Seed);
            w.Write(Scene);
            w.Write(Vehicle);
            w.Write(Language);
            w.Write(Development);
            w.Write(Width);
            w.Write(Height);
            w.Write(SizeGiven);
            WriteSettings(w, Store);
            WriteSettings(w, Sets);
            w.Write(FrameCount);
            w.Write(TailFrames);
            w.Write(FinalHash);
            byte[] packed = Deflate(Frames);
            w.Write(packed.Length);
            w.Write(packed);
        }
        byte[] sum = SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length));
        body.Write(sum);
        return body.ToArray();
    }

    /// <summary>Writes the file through a temporary one beside it, so a failed write leaves an older file as it was.</summary>
    public void Save(string path) => DeviceServices.ReplaceFile(path, stream => stream.Write(ToBytes()));

    /// <summary>Reads a replay recorded by <paramref name="currentVersion"/>; a file that is not one, is damaged, or
    /// comes from another version throws <see cref="ReplayRefusedException"/> saying which.</summary>
    public static ReplayFile Load(string path, string currentVersion)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (Directory.Exists(path)) throw new ReplayRefusedException($"{path} is a folder, not a replay file");
            if (!info.Exists) throw new ReplayRefusedException($"there is no replay file {path}");
            if (info.Length > MaxFileBytes) throw new ReplayRefusedException($"{path} is too large to be a replay ({info.Length} bytes)");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayRefusedException($"the replay {path} cannot be read: {e.Message}");
        }
        return Parse(bytes, currentVersion, path);
    }

    public static ReplayFile Parse(byte[] bytes, string currentVersion, string name = "the replay")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < Magic.Length + HashLength || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new ReplayRefusedException($"{name} is not a Trailmark replay");
        int bodyLength = bytes.Length - HashLength;
        if (!SHA256.HashData(bytes.AsSpan(0, bodyLength)).AsSpan().SequenceEqual(bytes.AsSpan(bodyLength)))
            throw new ReplayRefusedException($"{name} is damaged: its checksum does not match its contents (the file was changed or cut short)");
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes, Magic.Length, bodyLength - Magic.Length), Encoding.UTF8);
            int format = r.ReadInt32();
            if (format != Format) throw new ReplayRefusedException($"{name} is in replay format {format}; this game reads format {Format}");
            string version = r.ReadString();
            if (version != currentVersion)
            {
                throw new ReplayRefusedException(
                    $"{name} was recorded by Trailmark {Shown(version)}; this is Trailmark {currentVersion}, whose simulation may differ, so the drive cannot be replayed");
            }
            var file = new ReplayFile
            {
                GameVersion = version,
                Seed = r.ReadInt32(),
                Scene = r.ReadString(),
                Vehicle = r.ReadInt32(),
                Language = r.ReadString(),
                Development = r.ReadBoolean(),
                Width = r.ReadInt32(),
                Height = r.ReadInt32(),
                SizeGiven = r.ReadBoolean(),
                Store = ReadSettings(r),
                Sets = ReadSettings(r),
                FrameCount = r.ReadInt32(),
                TailFrames = r.ReadInt32(),
                FinalHash = r.ReadString(),
                Frames = [],
            };
            int packed = r.ReadInt32();
            if (packed < 0 || packed > bodyLength) throw new InvalidDataException("the frames' length is out of range");
            file = file with { Frames = Inflate(r.ReadBytes(packed)) };
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes follow the frames");
            if (file.FrameCount < 0 || file.TailFrames is < 0 or > 1 || file.Width is < 1 or > 16384 || file.Height is < 1 or > 16384)
                throw new InvalidDataException("a count or size is out of range");
            return file;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or FormatException or ArgumentException or OverflowException)
        {
            // The checksum held, so this file was written so by something other than this game.
            throw new ReplayRefusedException($"{name} is damaged: {e.Message}");
        }
    }

    /// <summary>Text from the file as it may be shown on a terminal: no control characters, not too long.</summary>
    private static string Shown(string s)
    {
        string clean = new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 80 ? clean[..80] + "…" : clean;
    }

    private static void WriteSettings(BinaryWriter w, ImmutableArray<StoreSetting> settings)
    {
        w.Write(settings.Length);
        foreach (StoreSetting s in settings)
        {
            w.Write(s.Key);
            w.Write((byte)s.Type);
            switch (s.Type)
            {
                case StoreSetting.Kind.Int: w.Write(s.Int); break;
                case StoreSetting.Kind.Float: w.Write(s.Float); break;
                default: w.Write(s.Text); break;
            }
        }
    }

    private static ImmutableArray<StoreSetting> ReadSettings(BinaryReader r)
    {
        int n = r.ReadInt32();
        if (n < 0 || n > 100_000) throw new InvalidDataException("the number of stored entries is out of range");
        var list = ImmutableArray.CreateBuilder<StoreSetting>(n);
        for (int i = 0; i < n; i++)
        {
            string key = r.ReadString();
            var kind = (StoreSetting.Kind)r.ReadByte();
            list.Add(kind switch
            {
                StoreSetting.Kind.Int => new StoreSetting(key, kind, r.ReadInt32(), 0f, ""),
                StoreSetting.Kind.Float => new StoreSetting(key, kind, 0, r.ReadSingle(), ""),
                StoreSetting.Kind.Text => new StoreSetting(key, kind, 0, 0f, r.ReadString()),
                _ => throw new InvalidDataException($"a stored entry has an unknown kind {(int)kind}"),
            });
        }
        return list.MoveToImmutable();
    }

    private static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return output.ToArray();
    }

    private static byte[] Inflate(byte[] data)
    {
        using var z = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        // Bounded, so a hostile file cannot unpack to all of memory.
        byte[] buffer = new byte[81920];
        for (int n; (n = z.Read(buffer)) > 0;)
        {
            if (output.Length + n > 16 * MaxFileBytes) throw new InvalidDataException("the frames unpack to more than a replay can hold");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}

/// <summary>A replay file that cannot be played: not one, damaged, or from another version.</summary>
public sealed class ReplayRefusedException(string message) : Exception(message);
