using System.Buffers.Binary;
using System.Numerics;
using System.Security.Cryptography;

namespace Trailmark.Game.levels;

/// <summary>One pose of a recorded run: where the vehicle was, how it was turned, and the front wheels' steer (degrees).</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation, float Steer);

/// <summary>
/// A recorded run of one course: the vehicle it was driven with, the poses at a fixed rate from the start, the time
/// at which each checkpoint was passed, and the whole run's time. Kept as one compact record: a header with a
/// version, the splits, the poses (position as floats, rotation and steer as 16-bit fixed point) and a checksum.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Poses a second.</summary>
    public const int SampleRate = 20;
    public const float SampleInterval = 1f / SampleRate;
    /// <summary>The format written; a record of any other version is refused.</summary>
    public const ushort Version = 1;
    /// <summary>The longest run kept: half an hour of poses (about 790 KB).</summary>
    public const int MaxPoses = 30 * 60 * SampleRate;

    private static ReadOnlySpan<byte> Magic => "TMGH"u8;
    private const int HeaderSize = 4 + 2 + 2 + 4 + 4 + 4 + 4 + 2 + 4;
    private const int PoseSize = 12 + 8 + 2;
    private const int ChecksumSize = 8;
    private const float SteerScale = 100f;

    public int Course { get; init; }
    public int VehicleId { get; init; }
    /// <summary>A fingerprint of the course's spawn point and gates: a run of a course laid out otherwise is not this course's.</summary>
    public uint Layout { get; init; }
    /// <summary>Seconds from the start to the last checkpoint.</summary>
    public float Time { get; init; }
    public IReadOnlyList<float> Splits { get; init; } = [];
    public IReadOnlyList<GhostPose> Poses { get; init; } = [];

    /// <summary>The pose at <paramref name="t"/> seconds from the start, between the two poses around it; the last
    /// pose after the end.</summary>
    public GhostPose PoseAt(float t)
    {
        if (Poses.Count == 0) return new GhostPose(Vector3.Zero, Quaternion.Identity, 0f);
        float f = MathF.Max(0f, t) * SampleRate;
        int i = (int)f;
        if (i >= Poses.Count - 1) return Poses[^1];
        float k = f - i;
        GhostPose a = Poses[i], b = Poses[i + 1];
        return new GhostPose(Vector3.Lerp(a.Position, b.Position, k), Quaternion.Slerp(a.Rotation, b.Rotation, k), a.Steer + (b.Steer - a.Steer) * k);
    }

    public byte[] Encode()
    {
        if (Poses.Count > MaxPoses) throw new InvalidOperationException($"a run of {Poses.Count} poses is longer than a ghost keeps");
        if (Splits.Count > ushort.MaxValue) throw new InvalidOperationException("too many checkpoints for a ghost");
        var bytes = new byte[HeaderSize + 4 * Splits.Count + PoseSize * Poses.Count + ChecksumSize];
        Span<byte> s = bytes;
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Course);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], VehicleId);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], Layout);
        BinaryPrimitives.WriteSingleLittleEndian(s[20..], Time);
        BinaryPrimitives.WriteUInt16LittleEndian(s[24..], (ushort)Splits.Count);
        BinaryPrimitives.WriteInt32LittleEndian(s[26..], Poses.Count);
        int o = HeaderSize;
        foreach (float split in Splits)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], split);
            o += 4;
        }
        foreach (GhostPose p in Poses)
        {
            BinaryPrimitives.WriteSingleLittleEndian(s[o..], p.Position.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 4)..], p.Position.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(o + 8)..], p.Position.Z);
            Quaternion q = Quaternion.Normalize(p.Rotation);
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 12)..], Fixed(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 14)..], Fixed(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 16)..], Fixed(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 18)..], Fixed(q.W));
            BinaryPrimitives.WriteInt16LittleEndian(s[(o + 20)..], (short)Math.Clamp(MathF.Round(p.Steer * SteerScale), short.MinValue, short.MaxValue));
            o += PoseSize;
        }
        Checksum(s[..o]).CopyTo(s[o..]);
        return bytes;
    }

    private static short Fixed(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    private static ReadOnlySpan<byte> Checksum(ReadOnlySpan<byte> body) => SHA256.HashData(body).AsSpan(0, ChecksumSize);

    /// <summary>Reads a record written by <see cref="Encode"/>; null, with the reason, for anything else: too short,
    /// not a ghost, another version, a checksum that does not match, counts that do not fit, numbers out of range.</summary>
    public static GhostRun? Decode(ReadOnlySpan<byte> s, out string why)
    {
        why = "";
        if (s.Length < HeaderSize + ChecksumSize) { why = $"it is {s.Length} bytes, too short for a ghost"; return null; }
        if (!s[..4].SequenceEqual(Magic)) { why = "it is not a ghost record"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) { why = $"it is of format version {version}, this game reads {Version}"; return null; }
        if (!Checksum(s[..^ChecksumSize]).SequenceEqual(s[^ChecksumSize..])) { why = "its checksum does not match"; return null; }
        int splitCount = BinaryPrimitives.ReadUInt16LittleEndian(s[24..]);
        int poseCount = BinaryPrimitives.ReadInt32LittleEndian(s[26..]);
        if (poseCount is < 1 or > MaxPoses || (long)HeaderSize + 4L * splitCount + (long)PoseSize * poseCount + ChecksumSize != s.Length)
        {
            why = $"its counts ({splitCount} splits, {poseCount} poses) do not fit its {s.Length} bytes";
            return null;
        }
        float time = BinaryPrimitives.ReadSingleLittleEndian(s[20..]);
        if (!float.IsFinite(time) || time <= 0f) { why = $"its time {time} is not a run's"; return null; }
        var splits = new float[splitCount];
        int o = HeaderSize;
        for (int i = 0; i < splitCount; i++, o += 4)
        {
            splits[i] = BinaryPrimitives.ReadSingleLittleEndian(s[o..]);
            if (!float.IsFinite(splits[i]) || splits[i] < 0f || (i > 0 && splits[i] < splits[i - 1]))
            {
                why = $"its split {i} ({splits[i]}) is out of order";
                return null;
            }
        }
        var poses = new GhostPose[poseCount];
        for (int i = 0; i < poseCount; i++, o += PoseSize)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[o..]), BinaryPrimitives.ReadSingleLittleEndian(s[(o + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(s[(o + 8)..]));
            var q = new Quaternion(Unfixed(s[(o + 12)..]), Unfixed(s[(o + 14)..]), Unfixed(s[(o + 16)..]), Unfixed(s[(o + 18)..]));
            if (!float.IsFinite(p.X + p.Y + p.Z) || q.LengthSquared() < 0.5f) { why = $"its pose {i} is not a pose"; return null; }
            poses[i] = new GhostPose(p, Quaternion.Normalize(q), BinaryPrimitives.ReadInt16LittleEndian(s[(o + 20)..]) / SteerScale);
        }
        return new GhostRun
        {
            Course = BinaryPrimitives.ReadInt32LittleEndian(s[8..]),
            VehicleId = BinaryPrimitives.ReadInt32LittleEndian(s[12..]),
            Layout = BinaryPrimitives.ReadUInt32LittleEndian(s[16..]),
            Time = time,
            Splits = splits,
            Poses = poses,
        };
    }

    private static float Unfixed(ReadOnlySpan<byte> s) => BinaryPrimitives.ReadInt16LittleEndian(s) / (float)short.MaxValue;
}
