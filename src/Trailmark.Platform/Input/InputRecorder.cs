using System.Numerics;

namespace Trailmark.Platform.Input;

/// <summary>
/// Writes and reads what the devices and scripts have fed into an <see cref="InputState"/> since the last frame, so a
/// recorded frame's input can be fed again exactly: held keys and buttons, the taps and releases that fell between
/// two frames, the pointer, the wheel, the pad's axes and buttons, forced axes and the tilt. What the state worked out
/// from earlier frames (held last frame, the eased axes) is not written: feeding the same input frame by frame makes
/// it again.
/// </summary>
public static class InputRecorder
{
    /// <summary>Writes the input fed since the last frame.</summary>
    public static void Write(InputState input, BinaryWriter w)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(w);
        input.WriteFeed(w);
    }

    /// <summary>Replaces the input fed since the last frame with one written by <see cref="Write"/>; a stream that does
    /// not hold one throws <see cref="InvalidDataException"/>.</summary>
    public static void Read(InputState input, BinaryReader r)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(r);
        try
        {
            input.ReadFeed(r);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("the recorded input ends in the middle of a frame", e);
        }
    }
}

public sealed partial class InputState
{
    private const int MaxForcedAxes = 64;

    internal void WriteFeed(BinaryWriter w)
    {
        KeyList(w, _next);
        KeyList(w, _tappedSince);
        KeyList(w, _releasedSince);
        w.Write((ushort)(Bits(_mouseNext) | Bits(_mouseTapped) << 3 | Bits(_mouseUpSince) << 6));
        w.Write(Bits(_padNext));
        w.Write(Bits(_padPressed));
        foreach (float a in _padAxes) w.Write(a);
        w.Write(_pointerNext.X);
        w.Write(_pointerNext.Y);
        w.Write(_wheelNext);
        w.Write(GamepadConnected);
        w.Write(Acceleration.X);
        w.Write(Acceleration.Y);
        w.Write(Acceleration.Z);
        // In name order: the file must not depend on the order the axes were first forced in.
        w.Write((byte)_axisOverride.Count);
        foreach (var (name, value) in _axisOverride.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            w.Write(name);
            w.Write(value);
        }
    }

    internal void ReadFeed(BinaryReader r)
    {
        ReadKeys(r, _next);
        ReadKeys(r, _tappedSince);
        ReadKeys(r, _releasedSince);
        int mouse = r.ReadUInt16();
        if (mouse >= 1 << 9) throw new InvalidDataException("a recorded frame names a mouse button that does not exist");
        SetBits(_mouseNext, mouse);
        SetBits(_mouseTapped, mouse >> 3);
        SetBits(_mouseUpSince, mouse >> 6);
        SetBits(_padNext, r.ReadInt32());
        SetBits(_padPressed, r.ReadInt32());
        for (int a = 0; a < _padAxes.Length; a++) _padAxes[a] = Finite(r.ReadSingle(), -1f, 1f);
        _pointerNext = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        _wheelNext = Finite(r.ReadSingle());
        GamepadConnected = r.ReadBoolean();
        Acceleration = new Vector3(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        int forced = r.ReadByte();
        if (forced > MaxForcedAxes) throw new InvalidDataException("a recorded frame forces more axes than there are");
        _axisOverride.Clear();
        for (int i = 0; i < forced; i++)
        {
            string name = r.ReadString();
            _axisOverride[name] = Finite(r.ReadSingle());
        }
    }

    private static void KeyList(BinaryWriter w, bool[] keys)
    {
        int count = 0;
        foreach (bool k in keys) if (k) count++;
        w.Write((ushort)count);
        for (int k = 0; k < keys.Length; k++) if (keys[k]) w.Write((ushort)k);
    }

    private static void ReadKeys(BinaryReader r, bool[] keys)
    {
        Array.Clear(keys);
        int count = r.ReadUInt16();
        if (count > keys.Length) throw new InvalidDataException("a recorded frame holds more keys than there are");
        for (int i = 0; i < count; i++)
        {
            int k = r.ReadUInt16();
            if (k >= keys.Length) throw new InvalidDataException($"a recorded frame names key {k}, which does not exist");
            keys[k] = true;
        }
    }

    private static int Bits(bool[] flags)
    {
        int bits = 0;
        for (int i = 0; i < flags.Length; i++) if (flags[i]) bits |= 1 << i;
        return bits;
    }

    private static void SetBits(bool[] flags, int bits)
    {
        for (int i = 0; i < flags.Length; i++) flags[i] = (bits & 1 << i) != 0;
    }

    private static float Finite(float v, float min = -1e7f, float max = 1e7f) =>
        float.IsFinite(v) && v >= min && v <= max ? v : throw new InvalidDataException($"a recorded frame holds the number {v}, out of range");
}
