using System.Collections.Immutable;
using System.Text;
using Trailmark.Platform.Core;
using Trailmark.Platform.Input;
using Trailmark.Platform.Storage;

namespace Trailmark;

/// <summary>
/// Records a drive frame by frame: before each frame the input the devices and any script fed in (and the screen
/// size), after it the frame's time. <see cref="Finish"/> makes the file with the state hash the run ended in.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private readonly MemoryStream _frames = new();
    private readonly BinaryWriter _w;
    private readonly MemoryStream _input = new();
    private readonly BinaryWriter _inputWriter;
    private ReplayFile _start;
    private ushort _screenW, _screenH;
    private int _count;
    private long _framesBefore;

    /// <summary>Starts a recording; <paramref name="start"/> says what the run starts from (its frames and hash are
    /// filled in by <see cref="Finish"/>). Call it after the engine is made and before the --set options are written,
    /// so the store it keeps is the one they were written over.</summary>
    public ReplayRecorder(Engine engine, ReplayFile start)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _w = new BinaryWriter(_frames, Encoding.UTF8, leaveOpen: true);
        _inputWriter = new BinaryWriter(_input, Encoding.UTF8, leaveOpen: true);
        _start = start with { Seed = engine.Device.Seed, Store = StoreOf(engine.Prefs) };
    }

    public int FrameCount => _count;

    /// <summary>After the --set options and the first scene's load: the scene and the vehicle the drive starts with.</summary>
    public void Started(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        _start = _start with { Scene = engine.Scenes.Active?.Name ?? _start.Scene, Vehicle = engine.Prefs.GetInt("CarID") };
        _framesBefore = engine.Clock.FrameCount;
    }

    /// <summary>Before a frame, after the devices and scripts have fed it.</summary>
    public void BeforeFrame(Engine engine, long frame)
    {
        _input.SetLength(0);
        InputRecorder.Write(engine.Input, _inputWriter);
        _inputWriter.Flush();
        _screenW = (ushort)Math.Clamp(engine.Screen.Width, 1, ushort.MaxValue);
        _screenH = (ushort)Math.Clamp(engine.Screen.Height, 1, ushort.MaxValue);
    }

    /// <summary>After a frame: its time, as the clock took it.</summary>
    public void AfterFrame(Engine engine, long frame)
    {
        _w.Write(engine.Clock.UnscaledDeltaTime);
        _w.Write(_screenW);
        _w.Write(_screenH);
        _w.Write(_input.GetBuffer(), 0, (int)_input.Length);
        _count++;
    }

    /// <summary>The recording, ended in the engine's state of now (call it after the last frame).</summary>
    public ReplayFile Finish(Engine engine, string finalHash)
    {
        _w.Flush();
        return _start with
        {
            FrameCount = _count,
            TailFrames = (int)Math.Clamp(engine.Clock.FrameCount - _framesBefore - _count, 0, 1),
            Frames = _frames.ToArray(),
            FinalHash = finalHash,
        };
    }

    public void Dispose()
    {
        _w.Dispose();
        _inputWriter.Dispose();
        _frames.Dispose();
        _input.Dispose();
    }

    /// <summary>Every entry of the store, in key order.</summary>
    public static ImmutableArray<StoreSetting> StoreOf(Prefs prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        var list = ImmutableArray.CreateBuilder<StoreSetting>();
        foreach (var (key, value) in prefs.Snapshot())
        {
            list.Add(value switch
            {
                int i => new StoreSetting(key, StoreSetting.Kind.Int, i, 0f, ""),
                float f => new StoreSetting(key, StoreSetting.Kind.Float, 0, f, ""),
                _ => new StoreSetting(key, StoreSetting.Kind.Text, 0, 0f, value?.ToString() ?? ""),
            });
        }
        return list.ToImmutable();
    }
}

/// <summary>
/// Plays a recorded drive back: the store it started from goes into a fresh data folder before the engine is made,
/// then each frame gets its recorded time and input (over whatever the window's devices fed), so the run ends in the
/// recorded state.
/// </summary>
public sealed class ReplayPlayer : IDisposable
{
    private readonly ReplayFile _file;
    private readonly BinaryReader _r;
    private float _dt;

    /// <summary>A player of <paramref name="file"/>; frames that do not read back whole, or bytes after them, are
    /// refused here, before anything runs.</summary>
    public ReplayPlayer(ReplayFile file)
    {
        _file = file ?? throw new ArgumentNullException(nameof(file));
        Check(file);
        _r = new BinaryReader(new MemoryStream(file.Frames, writable: false), Encoding.UTF8);
    }

    private static void Check(ReplayFile file)
    {
        var scratch = new InputState();
        using var r = new BinaryReader(new MemoryStream(file.Frames, writable: false), Encoding.UTF8);
        try
        {
            for (int i = 0; i < file.FrameCount; i++)
            {
                float dt = r.ReadSingle();
                if (!float.IsFinite(dt) || dt < 0f || dt > 1f) throw new InvalidDataException($"frame {i} has a time of {dt} s");
                r.ReadUInt32();
                InputRecorder.Read(scratch, r);
            }
            if (r.BaseStream.Position != r.BaseStream.Length) throw new InvalidDataException("bytes follow the last frame");
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
        {
            throw new ReplayRefusedException($"the replay is damaged: {e.Message}");
        }
    }

    public int FramesPlayed { get; private set; }

    /// <summary>The recorded store written into <paramref name="dataDir"/> (a fresh folder) before the engine is made.</summary>
    public static void SeedStore(ReplayFile file, string dataDir)
    {
        ArgumentNullException.ThrowIfNull(file);
        using Prefs prefs = Prefs.Open(dataDir);
        foreach (StoreSetting s in file.Store) Write(prefs, s);
    }

    /// <summary>What the recorded run did to its engine after making it: the session's seed and the --set options.</summary>
    public static void Prepare(ReplayFile file, Engine engine)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(engine);
        engine.Device.Seed = file.Seed;
        foreach (StoreSetting s in file.Sets) Write(engine.Prefs, s);
    }

    internal static void Write(Prefs prefs, StoreSetting s)
    {
        switch (s.Type)
        {
            case StoreSetting.Kind.Int: prefs.SetInt(s.Key, s.Int); break;
            case StoreSetting.Kind.Float: prefs.SetFloat(s.Key, s.Float); break;
            default: prefs.SetString(s.Key, s.Text); break;
        }
    }

    /// <summary>Before a frame: its recorded input replaces what the devices fed; headless, the recorded screen size.</summary>
    public void BeforeFrame(Engine engine, long frame, bool headless)
    {
        try
        {
            _dt = _r.ReadSingle();
            int w = _r.ReadUInt16(), h = _r.ReadUInt16();
            if (!float.IsFinite(_dt) || _dt < 0f || _dt > 1f) throw new InvalidDataException($"frame {frame} has a time of {_dt} s");
            if (headless && w > 0 && h > 0)
            {
                engine.Screen.Width = w;
                engine.Screen.Height = h;
            }
            InputRecorder.Read(engine.Input, _r);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException($"the recorded frames end before frame {frame}", e);
        }
        FramesPlayed++;
    }

    /// <summary>The recorded time of the frame <see cref="BeforeFrame"/> read.</summary>
    public float FrameDt(Engine engine, long frame) => _dt;

    public void Dispose() => _r.Dispose();

    /// <summary>After the last frame: the frames the recorded run ran with no input of their own.</summary>
    public void Finish(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        for (int i = 0; i < _file.TailFrames; i++) engine.Frame(0f);
    }
}
